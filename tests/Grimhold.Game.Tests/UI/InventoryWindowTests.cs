/*
 * Plays the inventory window as a user does, with key taps and clicks on drawn labels, and checks
 * the results in the CharacterInventory, the crafter, the pointer lock and the world. Desk sets up
 * the ground world, the player's inventory, a pause menu and a MenuDriver that steps the same
 * runtime. Slots start empty apart from what the test's fill callback adds, so labels can be
 * picked by their position on the page. Input takes effect during steps, which is why taps and
 * state changes are followed by frames before anything is read.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Character;
using Grimhold.Game.UI.Immediate;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Game.Tests.Items.WorldItemFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.UI;

/// <summary>The inventory window played through its drawn buttons, offline, as the local player would.</summary>
public class InventoryWindowTests
{
    sealed class Desk : IDisposable
    {
        public readonly Runtime Rt = Ground();
        public readonly CharacterInventory Inv;
        public readonly MenuDriver Driver;
        public readonly GameMenu Menu;
        readonly RawInput feed;

        public Desk(Action<CharacterInventory> fill)
        {
            Inv = PlayerAt(Rt, "0");
            // Whatever the player started with is removed first. The tests count on slot numbers
            // and on the nth "Use" or "X" button, and leftover items would shift both.
            In(Rt, () => { Inv.RemoveAllItem(); fill(Inv); });
            // The pause menu is added so that Escape has two possible takers, which lets the first
            // test check that the inventory comes first.
            Menu = In(Rt, () => { var go = new GameObject("Menu"); var m = go.AddComponent<GameMenu>(); Rt.Scene.Add(go); return m; });
            Driver = new MenuDriver(Rt, () => Rt.Step(Frame));
            feed = Rt.GetModule<InputSystem>().Feed;
            Rt.Steps(3);
        }

        public void Tap(Key key)
        {
            // The second step gives the window a full frame in its new state, so the text read
            // afterwards is not from before the key.
            feed.TapKey(key);
            Rt.Steps(2);
        }

        public bool Open => In(Rt, () => Inv.Toggle);
        public bool Locked => In(Rt, () => MouseLock.MouseLocked);
        public string Texts => Driver.Texts;
        public DrawList Drawn => Driver.Drawn;

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void The_toggle_key_opens_the_window_and_frees_the_pointer_and_it_or_escape_closes_it_without_the_pause_menu()
    {
        using var desk = new Desk(i => i.AddItemByIndex(Knife, 1, -1));
        // Starts from a locked pointer, so that finding it free after opening, and locked after
        // closing, is the window's doing.
        In(desk.Rt, () => MouseLock.MouseLocked = true);
        desk.Tap(Key.E);
        Assert.True(desk.Open);
        Assert.False(desk.Locked);
        Assert.True(In(desk.Rt, () => UIInventory.IsOpen));
        desk.Tap(Key.E);
        Assert.False(desk.Open);
        Assert.True(desk.Locked);

        desk.Tap(Key.E);
        desk.Tap(Key.Escape);
        Assert.False(desk.Open);
        Assert.True(desk.Locked);
        Assert.False(In(desk.Rt, () => desk.Menu.Toggle));
        // with the window shut Escape is the pause menu's again, and E does not open the window over it
        desk.Tap(Key.Escape);
        Assert.True(In(desk.Rt, () => desk.Menu.Toggle));
        desk.Tap(Key.E);
        Assert.False(desk.Open);
    }

    [Fact]
    public void The_window_is_centred_on_the_screen()
    {
        using var desk = new Desk(i => i.AddItemByIndex(Knife, 1, -1));
        desk.Tap(Key.E);
        desk.Rt.Steps(2);
        var (w, h) = In(desk.Rt, () => (Screen.Width, Screen.Height));
        // The content area is 450 by 350 around the middle of the screen. The box found below
        // reaches 10 further on all sides, hence 470 by 370 at (x0 - 10, y0 - 10), and the tab
        // buttons stand above it.
        float x0 = w / 2 - 225f, y0 = h / 2 - 175f;
        // Finds boxes by exact size. Several commands may draw one button at the same spot, so
        // equal positions are merged before the nth is taken.
        Vector2 At(float width, float height, int nth = 0) => desk.Drawn.Commands
            .Where(c => c.Kind != DrawKind.Text && c.Rect.Width == width && c.Rect.Height == height)
            .Select(c => new Vector2(c.Rect.X, c.Rect.Y)).Distinct().ElementAt(nth);
        Assert.Equal(new Vector2(x0 - 10, y0 - 50), At(100, 35, 0));
        Assert.Equal(new Vector2(x0 + 95, y0 - 50), At(100, 35, 1));
        Assert.Equal(new Vector2(x0 - 10, y0 - 10), At(470, 370));
    }

    [Fact]
    public void Use_holds_the_item_and_X_drops_the_slots_own_count()
    {
        using var desk = new Desk(i =>
        {
            i.AddItemByIndex(Knife, 1, -1);
            // a slot of fifty rounds whose world stack gives thirty
            i.AddItemByIndex(Cartridges, 50, -1);
        });
        // Makes the item's own quantity differ from the slot's count, so that the 50 found on the
        // ground can only have come from the slot.
        In(desk.Rt, () => desk.Inv.Items[1].Item!.Quantity = 30);
        desk.Tap(Key.E);
        Assert.Contains("Knife", desk.Texts);
        Assert.Contains("Cartridges", desk.Texts);

        // The number picks among equal labels, counted from zero in draw order: the knife's row is
        // 0 and the cartridges' row is 1.
        desk.Driver.Click("Use", 0);
        Assert.Same(In(desk.Rt, () => desk.Inv.Items[0]), In(desk.Rt, () => desk.Inv.collectorAttachedTemp));
        Assert.NotNull(In(desk.Rt, () => desk.Inv.FPSEquipment));

        desk.Driver.Click("X", 1);
        // One entry is left, the knife with a count of 1, so dropping took away the whole slot of
        // cartridges and not just part of it.
        Assert.Equal("1:1:-1:-1", Slots(desk.Rt, desk.Inv));
        var dropped = In(desk.Rt, () => SceneObject.FindAll<ItemData>().Single(d => d.ItemName == Names[Cartridges] && !d.IsDestroyed));
        Assert.Equal(50, In(desk.Rt, () => dropped.Quantity));
    }

    [Fact]
    public void A_recipe_shows_what_is_missing_crafts_only_when_ready_and_shows_its_time_left()
    {
        using var desk = new Desk(i => i.AddItemByIndex(Stone, 1, -1));
        var crafter = Crafter(desk.Rt);
        desk.Tap(Key.E);
        desk.Driver.Click("Craft", 0);
        Assert.Contains("Wall kit", desk.Texts);
        desk.Driver.Click("Craft", 1); // the first recipe's button; the tab comes first
        Assert.Contains("Need 2", desk.Texts);
        desk.Driver.Click("Craft", 1); // the page's craft button does nothing without the stones
        Assert.False(In(desk.Rt, () => crafter.crafting));

        // One stone plus two makes the three that the recipe takes, which is why "Need 2" was
        // shown with one in hand.
        In(desk.Rt, () => desk.Inv.AddItemByIndex(Stone, 2, -1));
        desk.Rt.Steps(2);
        Assert.Contains("Ready", desk.Texts);
        // clicking waits a little for the draw to settle, so the craft starts about a second before it ends
        desk.Driver.Click("Craft", 1);
        Assert.True(In(desk.Rt, () => crafter.crafting));
        Assert.Contains(desk.Drawn.Texts(), t => t.StartsWith("Crafting.. ") && t.EndsWith(" s."));
        // the craft tab goes straight to the running job
        desk.Driver.ClickAt(desk.Drawn.FindText("Items")!.Value.Rect.Center);
        // ClickAt is used with a position read from the current frame, because the waiting in
        // Click could let the craft finish before Cancel is reached.
        desk.Driver.ClickAt(desk.Drawn.FindText("Craft")!.Value.Rect.Center);
        Assert.Equal(2, In(desk.Rt, () => desk.Rt.Scene.FindFirst<UIInventory>()!.Page));
        Assert.Contains("Cancel", desk.Texts);
        desk.Driver.ClickAt(desk.Drawn.FindText("Cancel")!.Value.Rect.Center);
        Assert.False(In(desk.Rt, () => crafter.crafting));
        // All three stones are there after the cancel, so an abandoned craft costs nothing.
        Assert.Equal("7:3:-1:-1", Slots(desk.Rt, desk.Inv));

        // Starts over from the item page: the first Craft click is the tab, the second opens the
        // recipe and the third starts the job.
        desk.Driver.Click("Items");
        desk.Driver.Click("Craft", 0);
        desk.Driver.Click("Craft", 1);
        desk.Driver.Click("Craft", 1);
        // The limit of 200 frames keeps a craft that does not end from hanging the test.
        // Afterwards the stones are gone and one wall kit is in their place.
        desk.Rt.RunUntil(() => !crafter.crafting, maxFrames: 200);
        Assert.Equal("6:1:-1:-1", Slots(desk.Rt, desk.Inv));
        // a finished craft leaves the window on the recipe list, not on an empty page
        desk.Rt.Steps(2);
        Assert.Contains("Wall kit", desk.Texts);
    }
}
