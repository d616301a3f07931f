/*
 * Drives the player's item grid with synthetic pointer and key input and checks what the
 * inventory, the tooltips and the quick slots hold afterwards. The first class builds its own
 * canvas over a playing sandbox world, with two known entries and one quick slot at fixed pixels,
 * so its tests can aim at computed slot centres. The second class uses the page and bar that the
 * level already has and finds them by object name. In both, input goes to the runtime's feed and a
 * frame is stepped before anything is asserted.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Engine.UI;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Canvas;

namespace Grimhold.Game.Tests.UI;

/// <summary>The player's canvas grid in a playing world, driven by the pointer: hover, click, drags onto slots and onto the quick-slot bar.</summary>
public class CanvasInventoryTests
{
    /// <summary>
    /// Owns the runtime for one test; disposing the fixture disposes the world with it. The field
    /// initializer starts the world before the constructor body runs, and the body then goes in
    /// order: entries first, then the canvas, the slot pattern, the loader and the quick slot.
    /// </summary>
    sealed class Grid : IDisposable
    {
        public readonly Runtime Rt = GameWorld.Playing("sandbox");
        public readonly CharacterInventory Inv;
        public readonly TooltipDetails Details;
        public readonly TooltipUsing Popup;
        public readonly DropShortcut Quick;
        public readonly GUIPlayerItemLoader Loader;

        public Grid()
        {
            Inv = Rt.In(() => Grimhold.playerManager!.playingCharacter!.inventory!);
            Rt.In(() =>
            {
                // Whatever the character starts with is dropped, so that entries 0 and 1 are known
                // to the tests: 4 units of the stacking item, then one unit of the other.
                Inv.Items.Clear();
                // a stack of one item, then one unit of another: two slots that differ
                var items = Grimhold.itemManager!.ItemsList;
                int stacked = items.FindIndex(i => i.Stack);
                // Any index but the stacking one will do. If the first stacking item is at 0 the
                // other is 1; if it is at 3, say, the other is 0.
                int other = stacked == 0 ? 1 : 0;
                Assert.True(Inv.AddItemByIndex(stacked, 4, -1));
                Assert.True(Inv.AddItemByIndex(other, 1, -1));
                MouseLock.MouseLocked = false;
            });
            var root = Rt.In(() =>
            {
                var go = new GameObject("test canvas");
                // With a constant pixel size one canvas unit is one screen pixel, so the positions
                // given to Element match the pointer positions from SlotCentre. A scaling mode
                // would pull the two apart.
                go.AddComponent(new Engine.UI.Canvas { SortOrder = 50, ScaleMode = CanvasScaleMode.ConstantPixelSize });
                go.AddComponent<RectTransform>();
                Rt.Scene.Add(go);
                return go;
            });
            // This slot is never parented or added to the scene; it is handed to the loader as the
            // pattern for the grid's slots. Its 60 pixel side is why SlotCentre adds 30 to reach
            // the middle.
            var slot = Rt.In(() =>
            {
                var t = new GameObject("slot");
                var rt = t.AddComponent<RectTransform>();
                rt.SizeDelta = new Vector2(60, 60);
                var icon = t.AddComponent<Image>();
                var num = Element("num", 0, 40, 60, 20, t).AddComponent<TextLabel>();
                // The count covers the lower 20 pixels of the slot. It is kept out of pointer hits
                // so that hovering, pressing and dropping there still reach the slot itself.
                num.RaycastTarget = false;
                t.AddComponent(new GUIItemCollector { Icon = icon, Num = num });
                t.AddComponent<DragItem>();
                t.AddComponent<DropSwapItem>();
                t.AddComponent<TooltipTrigger>();
                return rt;
            });
            Loader = Rt.In(() =>
            {
                var grid = Element("grid", 100, 100, 400, 200, root);
                return grid.AddComponent(new GUIPlayerItemLoader { Canvas = grid.GetComponent<RectTransform>(), Item = slot });
            });
            // the level's own tooltips serve every grid
            Details = Rt.In(() => TooltipDetails.Instance!);
            Popup = Rt.In(() => TooltipUsing.Instance!);
            Quick = Rt.In(() =>
            {
                // Lies at y 600 to 660, well clear of the grid that ends at y 300, so a drop here
                // cannot land on an inventory slot.
                var q = Element("quick 0", 300, 600, 60, 60, root);
                q.AddComponent<Image>();
                q.AddComponent<GUIItemCollector>();
                return q.AddComponent(new DropShortcut { ShortcutIndex = 0, Key = DropShortcut.KeyOf(0) });
            });
            // The slots must exist before a test aims at them, so two frames are stepped for the
            // new components to start and the grid to fill.
            Frame(2);
        }

        /// <summary>
        /// Places an object in pixels from its parent's top left corner, with y counted downwards.
        /// The anchored position counts upwards, hence the flipped sign: y 600 becomes -600.
        /// Parenting with keepWorld off keeps the position relative to the parent.
        /// </summary>
        static GameObject Element(string name, float x, float y, float w, float h, GameObject parent)
        {
            var go = new GameObject(name);
            var rt = go.AddComponent<RectTransform>();
            rt.AnchorTopLeft();
            rt.AnchoredPosition = new Vector2(x, -y);
            rt.SizeDelta = new Vector2(w, h);
            go.Transform.SetParent(parent.Transform, keepWorld: false);
            return go;
        }

        RawInput Feed => Rt.GetModule<InputSystem>().Feed;
        public void Frame(int n = 1) { for (int i = 0; i < n; i++) Rt.Step(GameWorld.Frame); }
        public void MoveTo(float x, float y) { Feed.MoveMouseTo(new Vector2(x, y)); Frame(); }
        /// <summary>
        /// Steps a frame with the button down, so that press and release are seen in different
        /// frames. The button stays held through later moves until Release, which Drag relies on.
        /// </summary>
        public void Press() { Feed.SetMouseButton(MouseButton.Left, true); Frame(); }
        public void Release() { Feed.SetMouseButton(MouseButton.Left, false); Frame(); }

        // slot n of the first row: its centre on the screen
        public static Vector2 SlotCentre(int n) => new(100 + 3 + 63 * n + 30, 100 + 3 + 30);

        /// <summary>
        /// Moves to the start before pressing, so that the slot there receives the press, then
        /// travels in five equal steps with a frame for each. From slot 0 at (133, 133) to slot 1
        /// at (196, 133) a step is 12.6 pixels. The last step lies on the target itself, so the
        /// release happens there, and one more frame follows for the drop's effects to show.
        /// </summary>
        public void Drag(Vector2 from, Vector2 to)
        {
            MoveTo(from.X, from.Y);
            Press();
            for (int i = 1; i <= 5; i++)
            {
                var p = Vector2.Lerp(from, to, i / 5f);
                MoveTo(p.X, p.Y);
            }
            Release();
            Frame();
        }

        /// <summary>
        /// Gives the entry object itself, so a test that keeps it sees later changes, such as the
        /// Shortcut that a drop sets.
        /// </summary>
        public ItemCollector Entry(int i) => Rt.In(() => Inv.Items[i]);
        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void Hover_shows_the_details_below_the_pointer_and_a_click_swaps_them_for_the_usage_popup()
    {
        using var g = new Grid();
        var first = g.Entry(0);
        Assert.False(g.Rt.In(() => g.Details.gameObject.ActiveSelf));
        var c = Grid.SlotCentre(0);
        g.MoveTo(c.X, c.Y);
        g.Frame();
        Assert.True(g.Rt.In(() => g.Details.gameObject.ActiveSelf));
        Assert.Equal(first.Item!.ItemName, g.Details.Header!.Text);
        Assert.Equal(first.Item.Description, g.Details.Content!.Text);
        // Below is added to a y that grows downwards: for slot 0 the details are expected at (133,
        // 133 + Below).
        Assert.Equal(new Vector2(c.X, c.Y + TooltipTrigger.Below), g.Rt.In(() => g.Details.GetComponent<RectTransform>()!.ScreenPosition));
        // it follows the pointer within the slot
        g.MoveTo(c.X + 10, c.Y + 5);
        Assert.Equal(new Vector2(c.X + 10, c.Y + 5 + TooltipTrigger.Below), g.Rt.In(() => g.Details.GetComponent<RectTransform>()!.ScreenPosition));

        // No move comes between press and release, so this is a click and not the start of a drag.
        g.Press();
        g.Release();
        Assert.True(g.Rt.In(() => g.Popup.gameObject.ActiveSelf));
        Assert.Same(first, g.Popup.Item);
        Assert.False(g.Rt.In(() => g.Details.gameObject.ActiveSelf));

        // leaving the grid: no details
        g.MoveTo(700, 400);
        // The click had already hidden the details, so this holds that moving away, right of and
        // below the grid, does not bring them back.
        Assert.False(g.Rt.In(() => g.Details.gameObject.ActiveSelf));
    }

    [Fact]
    public void Dragging_one_slot_onto_another_swaps_their_entries_and_the_grid_rebuilds()
    {
        using var g = new Grid();
        // Index and count are copied before the drag and compared as values, so the test holds
        // whether the entries change places in the list or trade their contents.
        var a = g.Rt.In(() => (g.Entry(0).Index, g.Entry(0).Num));
        var b = g.Rt.In(() => (g.Entry(1).Index, g.Entry(1).Num));
        // If both slots held the same pair, a swap could not be told from no swap.
        Assert.NotEqual(a, b);
        g.Drag(Grid.SlotCentre(0), Grid.SlotCentre(1));
        Assert.Equal(b, g.Rt.In(() => (g.Entry(0).Index, g.Entry(0).Num)));
        Assert.Equal(a, g.Rt.In(() => (g.Entry(1).Index, g.Entry(1).Num)));
        // the picture that followed the pointer is gone with the drag
        Assert.Empty(g.Rt.In(() => g.Rt.Scene.FindAll<Image>().Where(i => i.gameObject.Name == "icon").ToList()));
    }

    [Fact]
    public void Dragging_a_slot_onto_the_bar_binds_it_and_the_bar_key_equips_it()
    {
        using var g = new Grid();
        var second = g.Entry(1);
        var to = g.Rt.In(() => g.Quick.GetComponent<RectTransform>()!.ScreenRect.Center);
        g.Drag(Grid.SlotCentre(1), to);
        Assert.Equal(0, second.Shortcut);
        Assert.Same(second, g.Rt.In(() => g.Inv.GetItemByShortCutIndex(0)));
        Assert.Same(second, g.Rt.In(() => g.Quick.GetComponent<GUIItemCollector>()!.Item));

        // The log may already hold such a line, so the count is taken before the tap; exactly one
        // more afterwards means that one tap equips once.
        int before = g.Rt.Log.Lines.Count(l => l.Contains("Equip Item " + second.Index.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        g.Rt.GetModule<InputSystem>().Feed.TapKey(Key.Digit1);
        g.Frame();
        Assert.Equal(before + 1, g.Rt.Log.Lines.Count(l => l.Contains("Equip Item " + second.Index.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// Tries the numbers on either side of the valid range, which runs from 0 to BarSlots - 1. The
    /// number is set after the fixture is built, so it is the drop that has to turn it down.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(DropShortcut.BarSlots)]
    public void A_quick_slot_numbered_off_the_bar_refuses_drops(int number)
    {
        using var g = new Grid();
        g.Rt.In(() => g.Quick.ShortcutIndex = number);
        var to = g.Rt.In(() => g.Quick.GetComponent<RectTransform>()!.ScreenRect.Center);
        g.Drag(Grid.SlotCentre(0), to);
        // An entry on no quick slot has Shortcut -1, so the refused drop must leave that value
        // alone and be counted once.
        Assert.Equal(-1, g.Entry(0).Shortcut);
        Assert.Equal(1, g.Quick.Refused);
    }
}

/// <summary>The level's own HUD with either inventory: the setting picks what E opens; both work.</summary>
public class InventoryChoiceTests
{
    /// <summary>
    /// Steps the one frame in which the key is taken; callers step another before they look at the
    /// page.
    /// </summary>
    static void Tap(Runtime rt, Key key)
    {
        rt.GetModule<InputSystem>().Feed.TapKey(key);
        rt.Step(GameWorld.Frame);
    }

    /// <summary>
    /// Inactive objects are searched too, because the page is inactive until E opens it. First
    /// throws when no object has the name, so a renamed one fails here.
    /// </summary>
    static GameObject Find(Runtime rt, string name) => rt.In(() => rt.Scene.FindAll<RectTransform>(includeInactive: true).First(r => r.gameObject.Name == name).gameObject);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void E_opens_the_chosen_inventory_and_closes_it_again(bool canvas)
    {
        using var rt = GameWorld.Playing("sandbox");
        rt.In(() => global::Grimhold.Game.Core.GameSettings.Current.SetCanvasInventory(canvas));
        var inv = rt.In(() => Grimhold.playerManager!.playingCharacter!.inventory!);
        var page = Find(rt, "Canvas inventory");
        var bar = Find(rt, "Quick bar");
        rt.Step(GameWorld.Frame);
        // The bar follows the setting alone: it is checked before E is pressed.
        Assert.Equal(canvas, rt.In(() => bar.ActiveSelf));
        Tap(rt, Key.E);
        rt.Step(GameWorld.Frame);
        Assert.Equal(canvas, rt.In(() => page.ActiveSelf));
        // Toggle belongs to the window inventory, so together with the line above this holds that
        // exactly one of the two opens.
        Assert.Equal(!canvas, rt.In(() => inv.Toggle));
        Assert.False(rt.In(() => MouseLock.MouseLocked));
        Tap(rt, Key.E);
        rt.Step(GameWorld.Frame);
        Assert.False(rt.In(() => inv.Toggle));
        // the canvas page fades out before it goes; the window goes at once
        Assert.Equal(canvas, rt.In(() => page.ActiveSelf));
        // PageFade divided by the frame time gives the frames of one fade. Three fades' worth are
        // run, and the cast drops any fraction, so the page has ample time to go.
        rt.RunFrames((int)(3 * global::Grimhold.Content.Levels.LevelCanvas.PageFade / GameWorld.Frame), GameWorld.Frame);
        Assert.False(rt.In(() => page.ActiveSelf));
    }

    [Fact]
    public void The_canvas_page_fills_the_players_grid_with_one_slot_per_entry()
    {
        using var rt = GameWorld.Playing("sandbox");
        rt.In(() => global::Grimhold.Game.Core.GameSettings.Current.SetCanvasInventory(true));
        var inv = rt.In(() => Grimhold.playerManager!.playingCharacter!.inventory!);
        Tap(rt, Key.E);
        rt.Step(GameWorld.Frame);
        // An entry without an item, with no units or with a negative index is not expected to get
        // a slot, so those are left out of the count.
        int entries = rt.In(() => inv.Items.Count(e => e is { Num: > 0, Item: not null, Index: >= 0 }));
        var grid = Find(rt, "Carried").Transform.Find("Grid")!.gameObject;
        Assert.Equal(entries, rt.In(() => grid.Transform.ChildCount));
        // every slot lies inside a 1280×720 screen
        Assert.All(rt.In(() => grid.Transform.Children.Select(c => c.gameObject.GetComponent<RectTransform>()!.ScreenRect).ToList()),
            r => Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 1280 && r.Y + r.Height <= 720, r.ToString()));
    }
}
