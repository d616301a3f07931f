/*
 * Covers the stock box on a single machine: opening and closing it, moving items in and out, its
 * window, and the store entry it keeps under its StockID. A test usually gets a box, puts a player
 * within reach, opens the box with Use, calls PutItem or TakeItem and compares both inventories as
 * text. Where storage matters, the box's inventory text must equal the store entry under its ID.
 * Two tests deal with identity: built boxes that get their ID only after creation, and level boxes
 * that share one.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Character;
using Grimhold.Game.Tests.UI;
using Grimhold.Game.World;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Game.Tests.World.WorldObjectFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.World;

/// <summary>Stock boxes: their store entries, their users, and the host's checks of every move in and out.</summary>
public class StockBoxTests
{
    /// <summary>
    /// 1.2 from the box, which is within reach; the walking test below shows a box staying open at
    /// 1.5 and closing at 2.5.
    /// </summary>
    static readonly Vector3 AtBox = BoxAt + new Vector3(0f, 0f, -1.2f);

    /// <summary>
    /// Looks a slot up by item and skips emptied ones. Call it afresh for each move, since a move
    /// can empty or remove the slot found before; it throws when the item is not there.
    /// </summary>
    static ItemCollector SlotOf(CharacterInventory inv, int item) => inv.Items.First(s => s.Index == item && s.Num > 0);

    [Fact]
    public void A_fresh_box_stores_its_starting_contents_on_first_open()
    {
        using var rt = OfflineYard();
        var box = Stocker(rt);
        // Nothing is stored or loaded until somebody opens the box, so the entry checked after Use
        // must come from the opening itself.
        Assert.False(In(rt, () => Store.HasKey(BoxId)));
        Assert.False(box.StockLoaded);
        Use(rt, box.gameObject, PlayerAt(rt, "0", AtBox));
        Assert.True(box.IsOpen);
        Assert.Equal(In(rt, () => box.inventory!.GetItemDataText()), In(rt, () => Store.GetString(BoxId)));
        Assert.Equal("Stonex4", Contents(rt, box.inventory!));
    }

    /// <summary>
    /// The two distances lie on either side of the reach, which must fall between 1.5 and 2.5.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2.5f, false)]
    public void Walking_away_from_an_open_box_closes_it_and_lets_go_of_its_user(float away, bool stillOpen)
    {
        using var rt = OfflineYard();
        var box = Stocker(rt);
        var user = PlayerAt(rt, "0", BoxAt + new Vector3(0f, 0f, -1f));
        Use(rt, box.gameObject, user);
        // The user is moved directly, without closing the box, so the box itself has to notice the
        // distance, and within a single step.
        In(rt, () => user.transform.Position = BoxAt + new Vector3(0f, 0.05f, -away));
        rt.Steps(1);
        Assert.Equal(stillOpen, box.IsOpen);
        Assert.Equal(stillOpen ? user : null, box.characterTemp);
    }

    [Fact]
    public void Items_put_in_and_taken_out_move_between_the_player_and_the_box_and_are_stored()
    {
        using var rt = OfflineYard();
        var box = Stocker(rt);
        var user = PlayerAt(rt, "0", AtBox);
        var carried = user.inventory!;
        In(rt, () =>
        {
            carried.AddItemByItemData(Item(rt, Stone), 3, -1, -1);
            carried.AddItemByItemData(Item(rt, Knife), 1, -1, -1);
        });
        Use(rt, box.gameObject, user);
        // The box starts with 4 stones and the player with 3. Putting in 2 leaves 1 carried and 6
        // stored.
        In(rt, () => box.PutItem(user, SlotOf(carried, Stone), 2));
        In(rt, () => box.PutItem(user, SlotOf(carried, Knife), 5)); // more than the slot holds: what is there moves
        In(rt, () => box.PutItem(user, SlotOf(carried, Stone), 0)); // nothing at all
        rt.Steps(1);
        Assert.Equal("Stonex1", Contents(rt, carried));
        Assert.Equal("Stonex6,Knifex1", Contents(rt, box.inventory!));
        Assert.Equal(In(rt, () => box.inventory!.GetItemDataText()), In(rt, () => Store.GetString(BoxId)));

        // Asking for 100 takes the 6 that are there, so the player ends with 1 + 6 = 7 and the
        // stone slot disappears from the box.
        In(rt, () => box.TakeItem(user, SlotOf(box.inventory!, Stone), 100));
        rt.Steps(1);
        Assert.Equal("Stonex7", Contents(rt, carried));
        Assert.Equal("Knifex1", Contents(rt, box.inventory!));
        Assert.Equal(In(rt, () => box.inventory!.GetItemDataText()), In(rt, () => Store.GetString(BoxId)));
    }

    [Fact]
    public void The_windows_sides_scroll_to_slots_below_their_rows_and_their_buttons_move_them()
    {
        using var rt = OfflineYard();
        var box = Stocker(rt);
        var user = PlayerAt(rt, "0", AtBox);
        var carried = user.inventory!;
        In(rt, () =>
        {
            // Emptied first so that the knives fill the rows from the top and the bread is surely
            // the last slot.
            carried.RemoveAllItem();
            // more single knives than the rows show, and the bread below them
            for (int i = 0; i < ItemStocker.WindowRows + 2; i++) carried.AddItemByItemData(Item(rt, Knife), 1, -1, -1);
            carried.AddItemByItemData(Item(rt, Bread), 1, -1, -1);
        });
        Use(rt, box.gameObject, user);
        var driver = new MenuDriver(rt, () => rt.Steps(1));
        var feed = rt.GetModule<InputSystem>().Feed;
        driver.Frames(2);
        // Finds a text that is really visible: its centre must lie inside its clip area, because
        // rows scrolled out of view may still be among the draw commands. With a row given, the
        // text must also sit within 4 units of that height, which picks the button belonging to
        // one item.
        DrawCommand? Shown(string text, float? row = null) => driver.Drawn.Commands
            .Where(c => c.Kind == DrawKind.Text && c.Text == text && c.Clip.Contains(c.Rect.Center) && (row == null || MathF.Abs(c.Rect.Center.Y - row.Value) < 4f))
            .Select(c => (DrawCommand?)c).FirstOrDefault();

        var knife = Shown("Knife x 1");
        Assert.NotNull(knife);
        Assert.Null(Shown("Bread x 1"));
        // One visible button for each visible row, although the player carries three more slots
        // than the window has rows.
        Assert.Equal(ItemStocker.WindowRows, driver.Drawn.Commands.Count(c => c.Kind == DrawKind.Text && c.Text == "In" && c.Clip.Contains(c.Rect.Center)));

        // the wheel over the carried side brings the bread up, with its button beside it
        feed.MoveMouseTo(knife.Value.Rect.Center);
        // The pointer has to be over the carried side for a frame before the wheel turns, as the
        // wheel scrolls the side under it.
        driver.Frames(1);
        feed.AddWheel(-20);
        driver.Frames(2);
        var bread = Shown("Bread x 1");
        Assert.NotNull(bread);
        // Searched for by the bread's height, since the first "In" found anywhere could belong to
        // a knife.
        var put = Shown("In", bread.Value.Rect.Center.Y);
        Assert.NotNull(put);
        driver.ClickAt(put.Value.Rect.Center);
        Assert.Equal("Stonex4,Breadx1", Contents(rt, box.inventory!));
        Assert.DoesNotContain("Bread", Contents(rt, carried));
        // All the knives are still carried, one in each slot, so the click moved the bread and
        // nothing else.
        Assert.Equal(ItemStocker.WindowRows + 2, Contents(rt, carried).Split(',').Length);
    }

    [Fact]
    public void Two_built_boxes_keep_separate_contents_across_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("grimhold-stock-");
        try
        {
            var uids = new[] { "5F0A-1-2", "5F0A-1-3" };
            // Mimics the builder: instantiate first, then send the unique ID. Until the ID arrives
            // the box must have no entry, or it would claim one under an ID that is not its own.
            ItemStocker Build(Runtime rt, string uid, Vector3 at) => In(rt, () =>
            {
                var go = SceneObject.Instantiate(rt.Templates.Get(BuiltBox)!, at, Quaternion.Identity);
                var stocker = go.GetComponent<ItemStocker>()!;
                // the unique ID arrives after the box is first enabled, as the builder hands it on
                Assert.False(stocker.HasEntry);
                go.SendMessage("SetItemUID", uid);
                return stocker;
            });
            using (var rt = Started(dir.FullName))
            {
                var a = Build(rt, uids[0], new Vector3(-2f, 0f, -8f));
                var b = Build(rt, uids[1], new Vector3(2f, 0f, -8f));
                rt.Steps(1);
                Assert.Equal((uids[0], uids[1]), (a.StockID, b.StockID));
                // About 2.2 from either box, so the player can use both without moving.
                var user = PlayerAt(rt, "0", new Vector3(0f, 0f, -9f));
                In(rt, () =>
                {
                    user.inventory!.AddItemByItemData(Item(rt, Stone), 5, -1, -1);
                    user.inventory.AddItemByItemData(Item(rt, Knife), 1, -1, -1);
                });
                Use(rt, a.gameObject, user);
                In(rt, () => a.PutItem(user, SlotOf(user.inventory!, Stone), 5));
                Use(rt, b.gameObject, user);
                In(rt, () => b.PutItem(user, SlotOf(user.inventory!, Knife), 1));
                rt.Steps(1);
                // Everything must be stored under the two unique IDs. An entry under a common key
                // would be shared by all built boxes and mix their contents.
                Assert.False(In(rt, () => Store.HasKey("mybox") || Store.HasKey("")));
            }
            // The boxes are built anew with the same IDs and nothing is put in, so the contents
            // can only come from the store.
            using (var rt = Started(dir.FullName))
            {
                var a = Build(rt, uids[0], new Vector3(-2f, 0f, -8f));
                var b = Build(rt, uids[1], new Vector3(2f, 0f, -8f));
                rt.Steps(1);
                var user = PlayerAt(rt, "0", new Vector3(0f, 0f, -9f));
                Use(rt, a.gameObject, user);
                Use(rt, b.gameObject, user);
                Assert.Equal("Stonex5", Contents(rt, a.inventory!));
                Assert.Equal("Knifex1", Contents(rt, b.inventory!));
            }
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Starts the yard on a given data directory, so that two runs in a row can share one store.
    /// The caller disposes the runtime, and must do so before starting the next on the same
    /// directory.
    /// </summary>
    static Runtime Started(string dataDir)
    {
        var rt = new Runtime(new RuntimeOptions { DataDir = dataDir, Seed = 3, LogPrefix = "stock" });
        WorldObjectFixture.Content.Install(rt);
        rt.LoadLevelNow(YardLevel);
        return rt;
    }

    [Fact]
    public void Two_level_boxes_under_one_StockID_are_reported_once_and_only_the_first_keeps_the_entry()
    {
        using var rt = OfflineYard(Twins);
        rt.Steps(1);
        In(rt, () => Engine.Level.Load(Twins)); // a second load meets the same fault
        rt.Steps(3);
        // One report over both loads: the fault is remembered beyond the level that showed it.
        Assert.Equal(1, rt.Log.Count("share the StockID \"" + BoxId + "\""));
        // Looked up after the second load, because boxes found before it would belong to the level
        // that was replaced.
        var (a, b) = (Stocker(rt, "Twin A"), Stocker(rt, "Twin B"));
        Assert.True(a.HasEntry);
        Assert.False(b.HasEntry);
        var user = PlayerAt(rt, "0", new Vector3(0f, 0f, -1f));
        In(rt, () => user.inventory!.AddItemByItemData(Item(rt, Knife), 2, -1, -1));
        Use(rt, a.gameObject, user);
        In(rt, () => a.PutItem(user, SlotOf(user.inventory!, Knife), 1));
        // the second box neither opens nor takes anything, so it cannot overwrite the first one's entry
        Use(rt, b.gameObject, user);
        In(rt, () => b.PutItem(user, SlotOf(user.inventory!, Knife), 1));
        rt.Steps(2);
        Assert.False(b.IsOpen);
        // Of two knives one went into the first box. The other is still carried, so the second box
        // took nothing.
        Assert.Equal("Knifex1", Contents(rt, user.inventory!));
        Assert.Equal("Stonex4,Knifex1", Contents(rt, a.inventory!));
        // The entry still matches the first box, knife included, after the attempts on the second.
        Assert.Equal(In(rt, () => a.inventory!.GetItemDataText()), In(rt, () => Store.GetString(BoxId)));
    }
}
