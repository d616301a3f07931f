/*
 * Checks three pieces of canvas UI against a live runtime: rows that compare a needed amount with
 * an inventory, a manager that swaps pages, and a dialog that shows a stock box. The tests build
 * the objects in code, add them to the scene, step frames by hand and then read labels, flags or
 * child counts. Scene work goes through In, which is handed the runtime it concerns. Frame counts
 * matter: a page with an animator needs time to leave, while one without goes within the call.
 */
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.UI;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Canvas;
using Grimhold.Game.World;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.UI;

/// <summary>Need rows, pages that play their closing, and the stock dialog.</summary>
public class CanvasWidgetsTests
{
    /// <summary>
    /// The label reads "X" and the needed amount, never the held one: 9 held of 3 needed still
    /// gives "X 3 Ready". Holding exactly the need already counts as ready.
    /// </summary>
    [Theory]
    [InlineData(Bread, 2, 3, "X 3", false)]
    [InlineData(Bread, 3, 3, "X 3 Ready", true)]
    [InlineData(Bread, 9, 3, "X 3 Ready", true)]
    [InlineData(Bread, 0, 1, "X 1", false)]
    [InlineData(Knife, 2, 2, "X 2 Ready", true)] // one unit per slot: the slots add up
    [InlineData(Knife, 1, 2, "X 2", false)]
    public void A_need_row_reads_ready_in_green_once_the_inventory_holds_enough(int item, int held, int need, string text, bool ready)
    {
        using var rt = Offline();
        var box = Box(rt);
        var row = In(rt, () =>
        {
            // A held count of 0 skips the add, so that case runs against an empty box.
            if (held > 0) Assert.True(box.AddItemByIndex(item, held, -1));
            var go = new GameObject("need");
            var r = go.AddComponent(new GUIItemDataNeed
            {
                Item = Grimhold.itemManager!.GetItem(item),
                Inventory = box,
                Need = need,
                Icon = go.AddChild("icon").AddComponent<Image>(),
                Name = go.AddChild("name").AddComponent<TextLabel>(),
                Num = go.AddChild("num").AddComponent<TextLabel>(),
            });
            rt.Scene.Add(go);
            return r;
        });
        // The labels are filled while the row runs in the scene, so a frame has to pass before
        // they are read.
        rt.RunFrames(1, Frame);
        Assert.Equal(text, row.Num!.Text);
        Assert.Equal(ready ? row.Ready : row.NotReady, row.Num.Color);
        Assert.Equal(Names[item], row.Name!.Text);
        Assert.True(row.Icon!.Enabled);

        // the row follows the inventory: taking one unit away changes a ready row
        In(rt, () => box.RemoveItemByIndex(item, 1));
        rt.RunFrames(1, Frame);
        // The expected colour is asked of CheckItem because the cases differ after the removal:
        // bread at 3 of 3 drops to 2 and turns NotReady, while 9 of 3 drops to 8 and stays Ready.
        Assert.Equal(In(rt, () => box.CheckItem(row.Item, need)) ? row.Ready : row.NotReady, row.Num.Color);
    }

    [Fact]
    public void A_need_row_without_an_inventory_shows_the_item_and_leaves_the_count_alone()
    {
        using var rt = Offline();
        var row = In(rt, () =>
        {
            var go = new GameObject("need");
            var r = go.AddComponent(new GUIItemDataNeed { Item = Grimhold.itemManager!.GetItem(Stone), Need = 4, Name = go.AddChild("name").AddComponent<TextLabel>(), Num = go.AddChild("num").AddComponent<TextLabel>() });
            // A marker text that the row would not produce itself; had it written a count for a
            // need of 4, this would be gone.
            r.Num!.Text = "as built";
            rt.Scene.Add(go);
            return r;
        });
        rt.RunFrames(1, Frame);
        Assert.Equal("Stone", row.Name!.Text);
        Assert.Equal("as built", row.Num!.Text);
    }

    // three pages: two that fade through the panel animator, one without an animator
    static (PanelsManager Manager, PanelInstance Inventory, PanelInstance Craft, PanelInstance Plain) Pages(Runtime rt) => In(rt, () =>
    {
        var root = new GameObject("pages");
        PanelInstance Page(string name, bool animated)
        {
            var go = root.AddChild(name);
            if (animated)
            {
                // The 0.2 is the length of the fade in seconds, and the frame counts in the tests
                // below are chosen around it.
                go.AddComponent<CanvasGroup>();
                go.AddComponent(new Animator { Controller = AnimationController.Panel(0.2f) });
                go.AddComponent<PanelFade>();
            }
            var page = go.AddComponent<PanelInstance>();
            // Pages start inactive, so a page found active later was opened by the manager.
            go.SetActive(false);
            return page;
        }
        var inventory = Page("Inventory", true);
        var craft = Page("Craft", true);
        var plain = Page("Plain", false);
        // The order counts: the manager opens the first entry by itself, so Inventory has to lead.
        var manager = root.AddComponent(new PanelsManager { Pages = new PanelInstance?[] { inventory, craft, plain } });
        // The manager goes live here with its pages already set, and callers find Inventory open
        // without running a frame.
        rt.Scene.Add(root);
        return (manager, inventory, craft, plain);
    });

    /// <summary>
    /// Reads the page's own flag, which stays true while a closing page is still fading; it does
    /// not tell which page is current.
    /// </summary>
    static bool Active(Runtime rt, PanelInstance p) => In(rt, () => p.gameObject.ActiveSelf);

    [Fact]
    public void Back_from_craft_to_inventory_lets_craft_play_its_closing_before_it_goes()
    {
        using var rt = Offline();
        var (m, inventory, craft, _) = Pages(rt);
        Assert.True(Active(rt, inventory)); // the first page opens with the manager
        // Three frames of 0.1 s outlast the 0.2 s fade, so Inventory is fully open before it is
        // sent away.
        rt.RunFrames(3, 0.1f);

        In(rt, () => m.OpenPanelByName("Craft"));
        Assert.True(Active(rt, craft));
        Assert.True(inventory.Closing);
        // No frame runs between the two page changes, so Inventory is called back while its
        // closing has only just begun.
        In(rt, m.OpenPreviousPanel);
        Assert.Same(inventory, m.currentPanel);
        Assert.False(inventory.Closing); // opened again on its way out: it stays
        Assert.True(craft.Closing);
        Assert.True(Active(rt, craft));
        rt.RunFrames(1, 0.1f);
        Assert.True(Active(rt, craft)); // half way through its fade
        // This makes 0.5 s since Craft began to close, well past the 0.2 s fade, so the page must
        // be inactive and its Closing flag reset.
        rt.RunFrames(4, 0.1f);
        Assert.False(Active(rt, craft));
        Assert.False(craft.Closing);
        Assert.True(Active(rt, inventory));
        // The active flag alone would not show an animator left in its closing state, so the state
        // it settled in is checked too.
        Assert.Equal("Opened", In(rt, () => inventory.GetComponent<Animator>()!.GetCurrentStateInfo().Name));
    }

    [Fact]
    public void Toggling_closes_through_the_animation_and_a_page_without_one_goes_at_once()
    {
        using var rt = Offline();
        var (m, inventory, _, plain) = Pages(rt);
        rt.RunFrames(3, 0.1f);
        // The toggle returns where the page is heading, false for closing, while IsPanelOpened
        // stays true until the fade is over.
        Assert.False(In(rt, () => m.TogglePanelByName("Inventory")));
        Assert.True(In(rt, () => m.IsPanelOpened("Inventory"))); // still fading
        rt.RunFrames(5, 0.1f);
        Assert.False(In(rt, () => m.IsPanelOpened("Inventory")));
        Assert.True(In(rt, () => m.TogglePanelByName("Inventory")));
        rt.RunFrames(5, 0.1f);
        Assert.True(In(rt, () => m.IsPanelOpened("Inventory")));

        In(rt, () => m.OpenPanelByName("Plain"));
        Assert.True(Active(rt, plain));
        In(rt, () => m.ClosePanelByName("Plain"));
        // No frame has run since the close call, so the page without an animator must have gone
        // inside that call.
        Assert.False(Active(rt, plain));
        // An unknown page name gives false and does not throw.
        Assert.False(In(rt, () => m.TogglePanelByName("No such page")));
        // No frame has run since Plain was opened, so Inventory has had no time to finish a fade;
        // only an immediate switch-off can make it inactive here.
        In(rt, m.DisableAllPanels);
        Assert.False(Active(rt, inventory)); // at once, fading or not
    }

    [Fact]
    public void The_stock_dialog_shows_a_box_in_its_grid_on_its_own_page()
    {
        using var rt = GameWorld.Playing("sandbox");
        var (hud, page, box) = rt.In(() =>
        {
            var hud = Grimhold.Hud!;
            var go = hud.gameObject.AddChild(NPCDialogManager.Page);
            var p = go.AddComponent<PanelInstance>();
            go.SetActive(false);
            // The page joins the live HUD's list under the dialog's own page name, before the
            // dialog exists, because the dialog opens it as soon as it starts.
            hud.Pages = hud.Pages.Append(p).ToArray();
            // A box with an entry is picked so that the grid has something to show.
            return (hud, p, SceneObject.FindAll<ItemStocker>().First(s => s.HasEntry));
        });
        var dialog = rt.In(() =>
        {
            var go = new GameObject("stock dialog");
            // The dialog shares the HUD's second item loader, so what it displays can be read from
            // the HUD. Its HUD reference is not set here; it has to find that by itself during the
            // first step.
            var d = go.AddComponent(new NPCDialogManager { SecondItemLoader = hud.SecondItemLoader });
            rt.Scene.Add(go);
            return d;
        });
        rt.Step(GameWorld.Frame);
        Assert.Same(hud, dialog.HUD);
        Assert.True(rt.In(() => page.gameObject.ActiveSelf)); // it opens its page when it starts
        rt.In(dialog.CloseStock);
        Assert.False(rt.In(() => page.gameObject.ActiveSelf));

        // Opening with null is allowed and leaves the loader without an inventory.
        rt.In(() => dialog.OpenStock(null));
        Assert.Null(hud.SecondItemLoader!.currentInventory);
        rt.In(() => dialog.OpenStock(box));
        Assert.True(rt.In(() => page.gameObject.ActiveSelf));
        Assert.Same(box.inventory, hud.SecondItemLoader.currentInventory);
        Assert.Equal("Stock", hud.SecondItemLoader.Type);
        // Counts only entries with an amount, an item and an index of zero or more, since the grid
        // holds one child for each of those and none for the rest.
        int entries = rt.In(() => box.inventory!.Items.Count(e => e is { Num: > 0, Item: not null, Index: >= 0 }));
        // Guards the next check, which would also pass with an empty box and an empty grid.
        Assert.True(entries > 0);
        Assert.Equal(entries, rt.In(() => hud.SecondItemLoader.Canvas!.gameObject.Transform.ChildCount));
    }
}
