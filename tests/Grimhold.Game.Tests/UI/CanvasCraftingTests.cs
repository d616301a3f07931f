/*
 * Tests crafting through the canvas page, from the rows on screen down to the items taken and
 * made. Page wraps a playing world whose page is used with the pointer, and a networked test
 * repeats a craft with the host doing the work on its own copy of the inventory. List puts a small
 * page of its own with three recipes into the scene, so that row positions and heights can be
 * worked out by hand. Choosing a row expands it with its needs, confirming starts a job in the
 * crafter manager, and the rows show that job's progress as frames pass.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Engine.UI;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Canvas;

namespace Grimhold.Game.Tests.UI;

/// <summary>The canvas crafting page of a playing world: recipe rows, need rows, the craft button and its progress, by pointer.</summary>
public class CanvasCraftingTests
{
    sealed class Page : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world is already playing when
        /// the constructor reads the inventory from it.
        /// </summary>
        public readonly Runtime Rt = GameWorld.Playing("sandbox");
        public readonly CharacterInventory Inv;
        public readonly ItemCrafterManager Manager;
        public readonly GUICraftListLoader Loader;

        public Page()
        {
            Inv = Rt.In(() => Grimhold.playerManager!.playingCharacter!.inventory!);
            Manager = Rt.In(() => Grimhold.itemCraftManager!);
            Rt.In(() =>
            {
                // The canvas inventory is chosen before the panel is opened, so that it is the
                // canvas page that appears.
                GameSettings.Current.SetCanvasInventory(true);
                // Starts from an empty inventory, so the amounts the tests give are the amounts
                // held.
                Inv.Items.Clear();
                Grimhold.Hud!.OpenPanelByName(CharacterHUDCanvas.Craft);
                // Set after the panel is opened, because the clicks need a free pointer.
                MouseLock.MouseLocked = false;
            });
            // The page gets two frames to come up before its loader is looked for.
            Frame(2);
            Loader = Rt.In(() => SceneObject.FindFirst<GUICraftListLoader>()!);
        }

        RawInput Feed => Rt.GetModule<InputSystem>().Feed;
        public void Frame(int n = 1) { for (int i = 0; i < n; i++) Rt.Step(GameWorld.Frame); }

        public void Click(RectTransform target)
        {
            // Read at the moment of the click, since rows move when another one expands or
            // collapses.
            var at = Rt.In(() => target.ScreenRect.Center);
            Feed.MoveMouseTo(at);
            // The pointer rests on the target for one frame before the press, and the press lasts
            // a frame before the release. With the two frames after it, a click takes four frames
            // in all, which matters when a job's time is counted.
            Frame();
            Feed.SetMouseButton(MouseButton.Left, true);
            Frame();
            Feed.SetMouseButton(MouseButton.Left, false);
            Frame(2);
        }

        /// <summary>
        /// Read afresh on each access, because choosing a recipe changes which rows exist.
        /// </summary>
        public List<GameObject> Rows => Rt.In(() => Loader.Canvas!.gameObject.Transform.Children.Select(c => c.gameObject).ToList());
        /// <summary>
        /// Single throws when no row or more than one is expanded, so reading this also checks that
        /// just one recipe is open.
        /// </summary>
        public GUICrafting Expanded => Rt.In(() => Rows.Select(r => r.GetComponent<GUICrafting>()).Single(r => r != null)!);
        public List<GUIItemDataNeed> Needs => Rt.In(() => Rows.Select(r => r.GetComponent<GUIItemDataNeed>()).Where(n => n != null).ToList())!;
        /// <summary>
        /// Gives -1 when no recipe makes the item. Recipes without a result are passed over by the
        /// null check.
        /// </summary>
        public int Recipe(string result) => Rt.In(() => Manager.ItemCraftList.FindIndex(r => r.ItemResult?.ItemName == result));
        public void Give(string item, int num) => Rt.In(() =>
            Assert.True(Inv.AddItemByIndex(Grimhold.itemManager!.ItemsList.FindIndex(i => i.ItemName == item), num, -1)));
        public int Held(string item) => Rt.In(() => Inv.GetItemNum(Grimhold.itemManager!.ItemsList.First(i => i.ItemName == item)));
        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void A_recipe_is_crafted_through_the_page_with_its_need_rows_turning_green()
    {
        using var p = new Page();
        int recipes = p.Rt.In(() => p.Manager.ItemCraftList.Count);
        Assert.Equal(recipes, p.Rows.Count);
        Assert.All(p.Rows, r => Assert.NotNull(r.GetComponent<GUICraft>()));
        // While nothing is expanded there is one row per recipe in the same order, so the recipe's
        // index also finds its row.
        int door = p.Recipe("Wooden Door");
        Assert.Equal("Wooden Door", p.Rows[door].GetComponent<GUICraft>()!.NameText!.Text);

        // two of the three wood and no scrap: both rows red, no craft button
        p.Give("Wood", 2);
        p.Click(p.Rows[door].GetComponent<RectTransform>()!);
        Assert.Equal(door, p.Loader.IndexSelected);
        // Kept for the whole test. The later checks read these same objects, so the rows have to
        // be updated in place and not replaced.
        var needs = p.Needs;
        Assert.Equal(new[] { "Wood", "Scrap Metal" }, needs.Select(n => n.Name!.Text));
        Assert.Equal(new[] { "X 3", "X 1" }, needs.Select(n => n.Num!.Text));
        // Two wood out of three is still not ready: a need counts only when its full amount is
        // held.
        Assert.All(needs, n => Assert.Equal(n.NotReady, n.Num!.Color));
        Assert.False(p.Rt.In(() => p.Expanded.CraftButton!.gameObject.ActiveSelf));

        // the rows follow the inventory while they show: one ready, then both
        p.Give("Wood", 1);
        // One frame lets the rows read the inventory again; nothing in the test tells them that it
        // changed.
        p.Frame();
        Assert.Equal(("X 3 Ready", needs[0].Ready), (needs[0].Num!.Text, needs[0].Num!.Color));
        Assert.Equal(("X 1", needs[1].NotReady), (needs[1].Num!.Text, needs[1].Num!.Color));
        Assert.False(p.Rt.In(() => p.Expanded.CraftButton!.gameObject.ActiveSelf));
        p.Give("Scrap Metal", 1);
        p.Frame();
        Assert.All(needs, n => Assert.Equal(n.Ready, n.Num!.Color));
        Assert.True(p.Rt.In(() => p.Expanded.CraftButton!.gameObject.ActiveSelf));

        p.Click(p.Expanded.CraftButton!.GetComponent<RectTransform>()!);
        Assert.True(p.Manager.crafting);
        // The job belongs to the recipe of the expanded row, which is how a row can tell its own
        // job from another's.
        Assert.Same(p.Expanded.Crafter, p.Manager.ItemSelected);
        Assert.False(p.Rt.In(() => p.Expanded.CraftButton!.gameObject.ActiveSelf));
        var bar = p.Expanded.Process!;
        Assert.True(p.Rt.In(() => bar.gameObject.ActiveSelf));
        // the ingredients stay until the job completes
        Assert.Equal((3, 1), (p.Held("Wood"), p.Held("Scrap Metal")));

        // 4 seconds of crafting, 0.87 s in (the click's frames and 50 more): 3.13 s left, a little over a fifth done
        p.Frame(50);
        // The remaining 3.13 s are shown as 3, with the fraction cut off. The value is the part
        // done: 0.87 of 4 s is about 0.22, inside the range below.
        Assert.Equal("3 SEC.", bar.CustomText);
        Assert.InRange(bar.Value, 0.2f, 0.24f);
        // The fill is measured against its background, so the drawn bar has to agree with the
        // value and not merely hold it.
        Assert.InRange(p.Rt.In(() => bar.Bar!.Width), 0.2f * bar.BarBG!.Width, 0.24f * bar.BarBG.Width);

        // About 3.1 s are left and 240 frames make 4 s, so the job ends well inside the limit. A
        // job that never ends fails here and does not hang the test.
        Assert.True(p.Rt.StepUntil(() => !p.Manager.crafting, 4 * 60));
        // Needs are taken and the result is added on completion: three wood and one scrap have
        // become one door.
        Assert.Equal((0, 0, 1), (p.Held("Wood"), p.Held("Scrap Metal"), p.Held("Wooden Door")));
        p.Frame();
        Assert.False(p.Rt.In(() => bar.gameObject.ActiveSelf));
        // With the ingredients used up, each row goes back to its plain amount without "Ready" and
        // to the colour for not ready.
        Assert.All(needs, n => Assert.Equal(("X " + n.Need, n.NotReady), (n.Num!.Text, n.Num!.Color)));
    }

    [Fact]
    public void A_clients_craft_from_the_page_is_done_by_the_host_on_its_copy()
    {
        using var net = Net.GameRig.Hosting("sandbox");
        // The setting belongs to the client's runtime, so it is made there through the setup
        // callback.
        var player = net.Join("Ann", setup: r => r.In(() => GameSettings.Current.SetCanvasInventory(true)));
        string id = player.In(() => Grimhold.gameManager!.PlayerID);
        // Waits for two separate inventories, the client's own and the host's copy of it. Both are
        // read straight after and would otherwise be null.
        net.Pump(() => player.In(() => Grimhold.playerManager?.playingCharacter?.inventory != null)
            && net.Host.In(() => SceneObject.FindAll<CharacterSystem>().Any(c => c.ID == id && c.inventory != null)));
        var own = player.In(() => Grimhold.playerManager!.playingCharacter!.inventory!);
        var onHost = net.Host.In(() => SceneObject.FindAll<CharacterSystem>().Single(c => c.ID == id).inventory!);
        // Each runtime has its own item list, so an item is looked up in the runtime whose
        // inventory is asked.
        ItemData Item(Runtime rt, string name) => rt.In(() => Grimhold.itemManager!.ItemsList.First(i => i.ItemName == name));
        int Held(Runtime rt, CharacterInventory inv, string name) => rt.In(() => inv.GetItemNum(Item(rt, name)));
        // the cloth is the host's to give
        net.Host.In(() => onHost.GrantSync(Item(net.Host, "Cloth"), 2, -1));
        // The grant is made on the host and has to reach the client before its page can offer the
        // recipe.
        net.Pump(() => Held(player, own, "Cloth") == 2);
        // The inventory is not emptied here, so the result is compared with the number of bandages
        // held beforehand.
        int bandages = Held(net.Host, onHost, "Bandage");

        player.In(() =>
        {
            Grimhold.Hud!.OpenPanelByName(CharacterHUDCanvas.Craft);
            MouseLock.MouseLocked = false;
        });
        net.Run(2);
        var loader = player.In(() => SceneObject.FindFirst<GUICraftListLoader>()!);
        int recipe = player.In(() => Grimhold.itemCraftManager!.ItemCraftList.FindIndex(r => r.ItemResult?.ItemName == "Bandage"));
        // The driver advances time through the rig's frame, so host and client move on together
        // while it clicks.
        var driver = new CanvasMenuDriver(player, () => net.Frame());
        driver.Click("Bandage");
        // The click finds the row by its text, so this confirms that it opened the intended
        // recipe.
        Assert.Equal(recipe, loader.IndexSelected);
        var expanded = player.In(() => SceneObject.FindFirst<GUICrafting>()!);
        Assert.True(player.In(() => expanded.CraftButton!.gameObject.ActiveSelf));
        driver.Click("Craft");
        // The client has a job of its own to show, although the items are changed by the host.
        Assert.True(player.In(() => Grimhold.itemCraftManager!.crafting));
        // the host runs the job on its copy and both copies end equal
        net.Pump(() => Held(net.Host, onHost, "Bandage") == bandages + 1 && Held(player, own, "Bandage") == bandages + 1);
        // Two cloth were granted and the recipe used them all, leaving none in either copy.
        Assert.Equal((0, 0), (Held(net.Host, onHost, "Cloth"), Held(player, own, "Cloth")));
        // The host must not keep the client's job on its books once it is done.
        Assert.Equal(0, net.Host.In(() => Grimhold.itemCraftManager!.RemoteJobs));
    }
}

/// <summary>The crafting list's layout and choices on a small list of its own: three recipes, rows 40 high, need rows 30 high.</summary>
public class CraftListLayoutTests
{
    /// <summary>
    /// Three recipes are few enough to follow each position by hand. Making the template rows here
    /// fixes their heights, whatever the game's own page looks like.
    /// </summary>
    sealed class List : IDisposable
    {
        public readonly Runtime Rt = GameWorld.Playing("sandbox");
        public readonly GUICraftListLoader Loader;
        public readonly ItemCrafterManager Manager;
        public readonly List<ItemCrafter> Recipes;

        public List()
        {
            Manager = Rt.In(() => Grimhold.itemCraftManager!);
            Recipes = Rt.In(() =>
            {
                var items = Grimhold.itemManager!.ItemsList;
                ItemData Item(string name) => items.First(i => i.ItemName == name);
                // the middle one has two needs, one of them an entry without an item
                var made = new List<ItemCrafter>
                {
                    new() { ItemResult = Item("Bandage"), ItemNeeds = { new() { Item = Item("Cloth"), Num = 2 } }, CraftTime = 10f },
                    new() { ItemResult = Item("Cap"), ItemNeeds = { new() { Item = Item("Cloth"), Num = 3 }, new() { Item = null, Num = 1 } }, CraftTime = 10f },
                    new() { ItemResult = Item("Axe"), ItemNeeds = { new() { Item = Item("Wood"), Num = 2 } }, CraftTime = 10f },
                };
                // Replaces the game's recipes before the loader exists, because the loader builds
                // its rows from this list.
                Manager.ItemCraftList = made;
                return made;
            });
            Loader = Rt.In(() =>
            {
                var root = new GameObject("craft test canvas");
                root.AddComponent(new Engine.UI.Canvas { SortOrder = 60 });
                root.AddComponent<RectTransform>();
                // The list starts with a height of 0, so the height the tests read is one that the
                // loader has set.
                var list = root.AddChild("list").AddComponent(new RectTransform { SizeDelta = new Vector2(300, 0) });
                // Makes a stand-alone row of the given height to be used as a template. It is not
                // added to the scene, so it does not appear as a row itself.
                RectTransform Template<T>(float h) where T : Behaviour, new()
                {
                    var go = new GameObject(typeof(T).Name);
                    var rt = go.AddComponent(new RectTransform { SizeDelta = new Vector2(280, h) });
                    go.AddComponent(new T());
                    return rt;
                }
                // the chosen row with a progress bar and a craft button
                RectTransform Expanded()
                {
                    // As high as a collapsed row, so opening a recipe moves the rows below it only
                    // by the height of its needs.
                    var rt = Template<GUICrafting>(40);
                    var row = rt.gameObject.GetComponent<GUICrafting>()!;
                    var back = rt.gameObject.AddChild("bar");
                    var bg = back.AddComponent(new RectTransform { SizeDelta = new Vector2(200, 10) });
                    var fill = back.AddChild("fill").AddComponent(new RectTransform { SizeDelta = new Vector2(200, 10) });
                    // Fill and background are both 200 wide at the start, so a full bar covers its
                    // background exactly.
                    row.Process = back.AddComponent(new ValueBar { Bar = fill, BarBG = bg });
                    var button = rt.gameObject.AddChild("craft");
                    button.AddComponent(new RectTransform { SizeDelta = new Vector2(60, 30) });
                    row.CraftButton = button.AddComponent<Button>();
                    return rt;
                }
                var loader = root.AddComponent(new GUICraftListLoader
                {
                    Canvas = list,
                    GUICraftPrefab = Template<GUICraft>(40),
                    GUICraftingPrefab = Expanded(),
                    GUICraftNeed = Template<GUIItemDataNeed>(30),
                });
                // Added only after the loader has its list and templates, so it never runs half
                // set up.
                Rt.Scene.Add(root);
                return loader;
            });
            // The rows are built in this frame; Layout and Row would find nothing before it.
            Rt.Step(GameWorld.Frame);
        }

        /// <summary>
        /// Y falls as rows go down, so sorting from the largest Y gives the order on screen,
        /// whatever the order of the children. An expanded row is also a GUICraft, so GUICrafting
        /// has to be tested first or it would be reported as a plain row.
        /// </summary>
        public (string Kind, float X, float Y)[] Layout => Rt.In(() => Loader.Canvas!.gameObject.Transform.Children
            .Select(c => (c.gameObject.GetComponent<GUICrafting>() != null ? "chosen" : c.gameObject.GetComponent<GUICraft>() != null ? "row" : "need",
                c.gameObject.GetComponent<RectTransform>()!.AnchoredPosition.X, c.gameObject.GetComponent<RectTransform>()!.AnchoredPosition.Y))
            .OrderByDescending(r => r.Y).ToArray());

        public float Height => Loader.Canvas!.SizeDelta.Y;
        /// <summary>
        /// Finds a row by its recipe index and not by its place among the children, which need rows
        /// would shift. First throws if there is none.
        /// </summary>
        public GUICraft Row(int i) => Rt.In(() => Loader.Canvas!.gameObject.Transform.Children.Select(c => c.gameObject.GetComponent<GUICraft>()).First(r => r != null && r.Index == i)!);
        /// <summary>
        /// Calls the same method for opening and closing: on a collapsed row it expands it, on the
        /// chosen row it collapses it.
        /// </summary>
        public void Choose(int i) => Rt.In(() => Row(i).Craft());
        public void Dispose() => Rt.Dispose();
    }

    /// <summary>
    /// Holds the choices made in turn, the expected rows, the list's height and the chosen index,
    /// with -1 for none. Heights add up from the rows: with the second recipe open, three rows of
    /// 40 and two needs of 30 make 180. With the first open there is a single need, so 150.
    /// </summary>
    public static TheoryData<int[], (string, float, float)[], float, int> Choices => new()
    {
        // nothing chosen: three rows from the top, 120 high
        { new int[0], new[] { ("row", 5f, 0f), ("row", 5f, -40f), ("row", 5f, -80f) }, 120f, -1 },
        // the second chosen: its two needs (one without an item) under it, the third row after them
        { new[] { 1 }, new[] { ("row", 5f, 0f), ("chosen", 5f, -40f), ("need", 5f, -80f), ("need", 5f, -110f), ("row", 5f, -140f) }, 180f, 1 },
        // chosen again: collapsed
        { new[] { 1, 1 }, new[] { ("row", 5f, 0f), ("row", 5f, -40f), ("row", 5f, -80f) }, 120f, -1 },
        // another chosen: the expansion moves there
        { new[] { 1, 0 }, new[] { ("chosen", 5f, 0f), ("need", 5f, -40f), ("row", 5f, -70f), ("row", 5f, -110f) }, 150f, 0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Rows_stack_from_the_top_and_the_chosen_one_carries_its_needs(int[] choices, (string, float, float)[] expected, float height, int chosen)
    {
        using var l = new List();
        // Choices are made back to back with no frame in between, so each one has to rebuild the
        // rows before it returns.
        foreach (int c in choices) l.Choose(c);
        Assert.Equal(expected, l.Layout);
        Assert.Equal(height, l.Height);
        Assert.Equal(chosen, l.Loader.IndexSelected);
    }

    [Fact]
    public void A_cancel_on_another_recipes_row_leaves_the_running_job_and_only_collapses()
    {
        using var l = new List();
        var inv = l.Rt.In(() => Grimhold.playerManager!.playingCharacter!.inventory!);
        l.Rt.In(() =>
        {
            inv.Items.Clear();
            Assert.True(inv.AddItemByIndex(Grimhold.itemManager!.ItemsList.FindIndex(i => i.ItemName == "Cloth"), 5, -1));
        });
        // Opens the bandage recipe, which needs two cloth; five are held, so its craft button may
        // show after the next frame.
        l.Choose(0);
        l.Rt.Step(GameWorld.Frame);
        // The cast works only while this recipe is expanded, as a collapsed row is a plain
        // GUICraft.
        var first = (GUICrafting)l.Row(0);
        Assert.True(l.Rt.In(() => first.CraftButton!.gameObject.ActiveSelf));
        l.Rt.In(first.ConfirmCraft);
        Assert.True(l.Manager.crafting);
        // 2.5 s of a 10 s job: a quarter done, 7 whole seconds left
        for (int i = 0; i < 150; i++) l.Rt.Step(GameWorld.Frame);
        // 7.5 s remain and the text drops the half. The job has to keep running here, since the
        // steps below compare it with another recipe's row.
        Assert.Equal("7 SEC.", first.Process!.CustomText);
        Assert.Equal(0.25f, first.Process.Value, 2);
        Assert.False(l.Rt.In(() => first.CraftButton!.gameObject.ActiveSelf));

        // Moves the expansion to the second recipe while the first one's job goes on in the
        // manager.
        l.Choose(1);
        var second = (GUICrafting)l.Row(1);
        l.Rt.Step(GameWorld.Frame);
        // while a job runs no expanded row offers to craft, and another recipe's row shows no progress
        Assert.False(l.Rt.In(() => second.CraftButton!.gameObject.ActiveSelf));
        Assert.False(l.Rt.In(() => second.Process!.gameObject.ActiveSelf));
        // Cancelling stops a job only from the row of the recipe being made. From this row it just
        // closes the expansion, so the manager keeps its job and the chosen index becomes -1.
        l.Rt.In(second.CancelCraft);
        Assert.True(l.Manager.crafting);
        Assert.Same(l.Recipes[0], l.Manager.ItemSelected);
        Assert.Equal(-1, l.Loader.IndexSelected);

        // The first recipe has to be opened again to get a row that can cancel. Its job is still
        // unfinished, so the cleared state below comes from the cancel and not from completion.
        l.Choose(0);
        l.Rt.In(((GUICrafting)l.Row(0)).CancelCraft);
        Assert.False(l.Manager.crafting);
        Assert.Null(l.Manager.ItemSelected);
        Assert.Equal(-1, l.Loader.IndexSelected);
    }
}
