/*
 * Opens the level's inventory page with a storage box beside it, drags entries between the two
 * grids and the quick bar, and checks the inventories behind them. The nested fixture makes the
 * starting state: 3 Wood and one tool carried, and a box whose leading entries are asserted.
 * Positions are read from the layout at the moment of the call, so they must be asked for again
 * once a grid has changed. Each drag ends with extra frames, after which the tests compare whole
 * inventories as text.
 */
using System.Globalization;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Engine.UI;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Canvas;
using Grimhold.Game.World;

namespace Grimhold.Game.Tests.UI;

/// <summary>
/// The level's own canvas inventory page with the sandbox's tool-shed box open beside it, driven by
/// the pointer: enter, down, drag and drop on the grids and the quick-slot bar the player sees.
/// </summary>
public class CanvasLevelPageTests
{
    sealed class Page : IDisposable
    {
        public readonly Runtime Rt = GameWorld.Playing("sandbox");
        public readonly CharacterSystem Me;
        public readonly CharacterInventory Carried;
        public readonly ItemStocker Box;
        public readonly int Wood, Stone, Tool;

        public Page()
        {
            // Set before the box is opened, so that the inventory that comes up with it is the
            // canvas page.
            Rt.In(() => global::Grimhold.Game.Core.GameSettings.Current.SetCanvasInventory(true));
            Me = Rt.In(() => Grimhold.playerManager!.playingCharacter!);
            Carried = Me.inventory!;
            var catalogue = Rt.In(() => Grimhold.itemManager!);
            Wood = catalogue.GetIndexByName("Wood");
            Stone = catalogue.GetIndexByName("Stone");
            // The tool must not stack, so that it keeps a slot of its own, and must be equippable,
            // so that its quick-slot key has something to do.
            Tool = catalogue.ItemsList.FindIndex(i => !i.Stack && i.ItemEquip != null);
            // A catalogue lacking one of the three items fails here and not later as a puzzling
            // drag result.
            Assert.True(Wood >= 0 && Stone >= 0 && Tool >= 0);
            Assert.True(catalogue.GetItem(Wood)!.Stack);
            Box = Rt.In(() => SceneObject.FindAll<ItemStocker>().First(s => s.StockID == "sandbox tool shed"));
            Rt.In(() =>
            {
                // Tests address carried slots by number: after this, slot 0 is the 3 Wood and slot
                // 1 is the tool.
                Carried.RemoveAllItem();
                Assert.True(Carried.AddItemByIndex(Wood, 3, -1));
                Assert.True(Carried.AddItemByIndex(Tool, 1, -1));
                // beside the box, inside its reach
                var at = Box.transform.Position + new Vector3(0f, 0f, 1.2f);
                Me.transform.SetPositionAndRotation(at, Quaternion.Identity);
                // The box is opened by message, with the character as the one who opens it, so no
                // key press or aiming is involved. The character has to be in place first.
                Box.gameObject.SendMessage("Pickup", Me);
            });
            Frame(3);
            Assert.True(Box.IsOpen);
            // opened in the HUD's first frames: the pointer is free all the same
            Assert.False(Rt.In(() => MouseLock.MouseLocked));
            Assert.False(Rt.In(() => MouseLock.MouseLocked), "pointer held for look");
            Assert.True(Rt.In(() => Grimhold.Hud!.IsPanelOpened(CharacterHUDCanvas.Inventory)));
            // The box brings its own stock. Later expectations rest on these amounts, such as 3 +
            // 20 = 23 Wood after a merge.
            Assert.Equal("Wood:20 Stone:10 Scrap Metal:6", Rt.In(() => string.Join(" ", Box.inventory!.Items.Take(3).Select(s => s.Item!.ItemName + ":" + s.Num.ToString(CultureInfo.InvariantCulture)))));
        }

        RawInput Feed => Rt.GetModule<InputSystem>().Feed;
        public void Frame(int n = 1) { for (int i = 0; i < n; i++) Rt.Step(GameWorld.Frame); }
        public void MoveTo(Vector2 p) { Feed.MoveMouseTo(p); Frame(); }
        public void Press() { Feed.SetMouseButton(MouseButton.Left, true); Frame(); }
        public void Release() { Feed.SetMouseButton(MouseButton.Left, false); Frame(); }

        /// <summary>
        /// The sixth step lies exactly on the target, so the release happens over it. Two frames
        /// follow for the drop to be carried out and the grids to be refilled.
        /// </summary>
        public void Drag(Vector2 from, Vector2 to)
        {
            MoveTo(from);
            Press();
            for (int i = 1; i <= 6; i++) MoveTo(Vector2.Lerp(from, to, i / 6f));
            Release();
            Frame(2);
        }

        /// <summary>
        /// Takes the first object of that name, active or not, and throws when there is none.
        /// </summary>
        GameObject Named(string name) => Rt.In(() => Rt.Scene.FindAll<RectTransform>(includeInactive: true).First(r => r.gameObject.Name == name).gameObject);

        /// <summary>Centre of slot <paramref name="i"/> of the "Carried" or "Second" grid, as drawn now.</summary>
        public Vector2 Slot(string side, int i) => Rt.In(() =>
            Named(side).Transform.Find("Grid")!.Children[i].gameObject.GetComponent<RectTransform>()!.ScreenRect.Center);

        /// <summary>
        /// Counts from 0 as ShortcutIndex does: Quick(0) is the slot that the key Digit1 works.
        /// </summary>
        public Vector2 Quick(int n) => Rt.In(() => Named("Quick " + n.ToString(CultureInfo.InvariantCulture)).GetComponent<RectTransform>()!.ScreenRect.Center);

        /// <summary>A point of the carried side's background, below its slots.</summary>
        public Vector2 CarriedBackground => Rt.In(() =>
        {
            // With y growing downwards, Y + Height is the lower edge; the point lies 12 pixels
            // above it, where a drop meets the panel and not a slot.
            var r = Named("Carried").GetComponent<RectTransform>()!.ScreenRect;
            return new Vector2(r.Center.X, r.Y + r.Height - 12f);
        });

        /// <summary>
        /// Writes the entries in list order, for example "Wood:3 Stone:10", so one comparison
        /// covers items, counts and order. An entry without an item shows as "?" and does not
        /// throw.
        /// </summary>
        public string Slots(CharacterInventory inv) => Rt.In(() =>
            string.Join(" ", inv.Items.Select(s => (s.Item?.ItemName ?? "?") + ":" + s.Num.ToString(CultureInfo.InvariantCulture))));

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void Pointing_at_a_slot_of_either_grid_shows_its_item_and_a_click_opens_the_usage_popup()
    {
        using var p = new Page();
        var details = p.Rt.In(() => TooltipDetails.Instance!);
        var popup = p.Rt.In(() => TooltipUsing.Instance!);
        // The box is tried at slot 1 because its slot 0 is Wood as well, which would not show that
        // the details changed between the grids.
        foreach (var (side, name) in new[] { ("Carried", "Wood"), ("Second", "Stone") })
        {
            var at = p.Slot(side, side == "Carried" ? 0 : 1);
            p.MoveTo(at);
            p.Frame();
            Assert.True(p.Rt.In(() => details.gameObject.ActiveSelf), side);
            Assert.Equal(name, details.Header!.Text);
            Assert.Equal(p.Rt.In(() => Grimhold.itemManager!.GetItemDataByName(name)!.Description), details.Content!.Text);
            Assert.Equal(at + new Vector2(0, TooltipTrigger.Below), p.Rt.In(() => details.GetComponent<RectTransform>()!.ScreenPosition));
        }
        // The pointer still rests on the box's Stone from the last pass of the loop, so the click
        // goes there.
        p.Press();
        p.Release();
        Assert.True(p.Rt.In(() => popup.gameObject.ActiveSelf));
        Assert.Equal("Stone", popup.Item!.Item!.ItemName);
        Assert.False(p.Rt.In(() => details.gameObject.ActiveSelf));
    }

    [Fact]
    public void Dragging_the_boxs_wood_onto_the_carried_wood_moves_every_unit_and_the_box_stores_what_is_left()
    {
        using var p = new Page();
        p.Drag(p.Slot("Second", 0), p.Slot("Carried", 0));
        // The same stacking item on both sides merges and does not swap: 3 + 20 = 23. The box's
        // emptied entry goes, so Stone becomes its first.
        Assert.Equal("Wood:23 " + p.Rt.In(() => Grimhold.itemManager!.GetItem(p.Tool)!.ItemName) + ":1", p.Slots(p.Carried));
        Assert.StartsWith("Stone:10 Scrap Metal:6", p.Slots(p.Box.inventory!));
        // The text stored under the box's StockID must match its present contents, so the drop has
        // to save and not only change the list in memory.
        Assert.Equal(p.Rt.In(() => p.Box.inventory!.GetItemDataText()), p.Rt.In(() => Store.GetString(p.Box.StockID)));
        // the grids were rebuilt from what moved
        p.Frame();
        // Equal counts mean that no entry with zero units stayed behind; the next line then holds
        // the box's grid to one child per entry.
        Assert.Equal(p.Rt.In(() => p.Box.inventory!.Items.Count), p.Rt.In(() => p.Box.inventory!.Items.Count(e => e.Num > 0)));
        Assert.Equal(p.Rt.In(() => p.Box.inventory!.Items.Count), p.Rt.In(() => Grimhold.Hud!.SecondItemLoader!.Canvas!.gameObject.Transform.ChildCount));
    }

    [Fact]
    public void Dragging_a_carried_tool_onto_the_boxs_stone_changes_their_places()
    {
        using var p = new Page();
        string tool = p.Rt.In(() => Grimhold.itemManager!.GetItem(p.Tool)!.ItemName);
        p.Drag(p.Slot("Carried", 1), p.Slot("Second", 1));
        // Different items trade places whole: all 10 Stone take the tool's slot, the tool takes
        // theirs, and the neighbours stay where they were.
        Assert.Equal("Wood:3 Stone:10", p.Slots(p.Carried));
        Assert.StartsWith($"Wood:20 {tool}:1 Scrap Metal:6", p.Slots(p.Box.inventory!));
    }

    [Fact]
    public void A_slot_dragged_onto_the_bar_is_bound_its_key_equips_and_dragged_back_it_leaves_the_bar()
    {
        using var p = new Page();
        var tool = p.Rt.In(() => p.Carried.Items[1]);
        // the bar lies along the bottom of the 1280×720 screen, above the health, food and water bars
        for (int n = 0; n < DropShortcut.BarSlots; n++)
        {
            var r = p.Rt.In(() => p.Rt.Scene.FindByName("Quick " + n.ToString(CultureInfo.InvariantCulture))!.GetComponent<RectTransform>()!.ScreenRect);
            // In numbers, a quick slot must lie between y 560 and y 660, and within the screen's
            // width.
            Assert.True(r.X >= 0 && r.X + r.Width <= 1280 && r.Y >= 720 - 160 && r.Y + r.Height <= 720 - 60, r.ToString());
        }
        p.Drag(p.Slot("Carried", 1), p.Quick(0));
        Assert.Equal(0, tool.Shortcut);
        Assert.Same(tool, p.Rt.In(() => p.Carried.GetItemByShortCutIndex(0)));
        string equip = "Equip Item " + tool.Index.ToString(CultureInfo.InvariantCulture);
        // Counted before the tap, so that equip lines already in the log do not matter.
        int before = p.Rt.Log.Count(equip);
        p.Rt.GetModule<InputSystem>().Feed.TapKey(Key.Digit1);
        p.Frame();
        Assert.Equal(before + 1, p.Rt.Log.Count(equip));

        // from one quick slot to another: the entry takes the other number
        p.Drag(p.Quick(0), p.Quick(1));
        Assert.Equal(1, tool.Shortcut);
        // The old number must be given up as well, or the first key would still find the tool.
        Assert.Null(p.Rt.In(() => p.Carried.GetItemByShortCutIndex(0)));

        // back onto the carried side: off the bar, and the quick slot shows nothing
        p.Drag(p.Quick(1), p.CarriedBackground);
        Assert.Equal(-1, tool.Shortcut);
        // One more frame before reading the quick slot, whose display is separate from the entry's
        // own Shortcut.
        p.Frame();
        Assert.Null(p.Rt.In(() => p.Rt.Scene.FindByName("Quick 1")!.GetComponent<GUIItemCollector>()!.Item));
        Assert.Equal("Wood:3 " + tool.Item!.ItemName + ":1", p.Slots(p.Carried)); // nothing else moved
    }
}
