/*
 * Checks CharacterInventory: adding, removing and moving slots, hanging equipment on a body, and
 * dropping items into the world. Many results are compared as text. Slots prints each slot as
 * catalogue position:count:tag:quick slot, so 0:10:-1:-1 is ten Cartridges with no tag and no
 * quick slot. Hung prints the catalogue position of what hangs at each of five points, with -1 for
 * a bare one. Box gives a plain inventory and PlayerInventory one on a body with those points. A
 * model that is taken down goes at the end of a frame, so tests that remove one run a frame before
 * they read Hung.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;
using Grimhold.Game.Items;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Items;

public class CharacterInventoryTests
{
    // ---- adding ----------------------------------------------------------------------------------

    [Fact]
    public void A_stackable_item_shares_one_slot_and_a_non_stackable_one_takes_a_slot_per_unit()
    {
        using var rt = Offline();
        var box = Box(rt);
        In(rt, () =>
        {
            Assert.True(box.AddItemByItemData(Item(rt, Cartridges), 5, -1, -1));
            Assert.True(box.AddItemByItemData(Item(rt, Cartridges), 5, 7, 3));
            Assert.True(box.AddItemByIndex(Knife, 3, -1));
        });
        Assert.Equal("0:10:-1:-1 1:1:-1:-1 1:1:-1:-1 1:1:-1:-1", Slots(rt, box)); // a second add keeps the slot's tag and quick slot
        // The three Knife slots share one template object: a slot refers to a kind of item and
        // does not own an object of its own.
        Assert.All(In(rt, () => box.Items.Skip(1).ToList()), s => Assert.Same(Item(rt, Knife), s.Item));
    }

    [Fact]
    public void Slots_always_point_at_the_catalogue_template_never_at_the_world_item_given()
    {
        using var rt = Offline();
        var box = Box(rt);
        // The item handed over is an instance placed in the scene, a different object from the
        // catalogue's template. A slot that kept it would depend on an object that can be
        // destroyed in the world.
        var world = In(rt, () => SceneObject.Instantiate(rt.Templates.Get(WorldTemplate(Bread))!, Vector3.Zero, Quaternion.Identity).GetComponent<ItemData>()!);
        Assert.True(In(rt, () => box.AddItemByItemData(world, 2, -1, -1)));
        Assert.Same(Item(rt, Bread), In(rt, () => box.Items[0].Item));
        Assert.Equal(Bread, In(rt, () => box.Items[0].Index));
    }

    [Fact]
    public void A_limited_inventory_refuses_new_slots_when_full_but_takes_more_of_what_it_holds()
    {
        using var rt = Offline();
        var box = Box(rt);
        In(rt, () =>
        {
            box.Limited = true;
            box.LimitedSlot = 2;
            box.AddItemByIndex(Cartridges, 4, -1);
            // AddItemTest only asks. The Helmet it says yes to is in no slot at the end of the
            // test.
            Assert.True(box.AddItemTest(Item(rt, Helmet), 1));
            // with one slot taken, three non-stackable units are tested once and all go in
            Assert.True(box.AddItemByIndex(Knife, 3, -1));
            // Four slots stand against a limit of 2: the limit decides whether an add may open new
            // slots at all, not how many it opens. A caller that needs a strict limit has to add
            // units one at a time.
            Assert.Equal(4, box.Items.Count);
            // The inventory is now full, so Bread, which needs a new slot, is refused by the add
            // and by the test alike, while Cartridges still pass because they join a slot that
            // exists.
            Assert.False(box.AddItemByIndex(Bread, 1, -1));
            Assert.False(box.AddItemTest(Item(rt, Bread), 1));
            Assert.True(box.AddItemTest(Item(rt, Cartridges), 1));
            Assert.True(box.AddItemByIndex(Cartridges, 6, -1));
            // the text readers ignore the limit
            Assert.True(box.AddItemByItemDataNoLimit(Item(rt, Bread), 1, -1, -1));
        });
        Assert.Equal("0:10:-1:-1 1:1:-1:-1 1:1:-1:-1 1:1:-1:-1 5:1:-1:-1", Slots(rt, box));
    }

    /// <summary>
    /// 5 plus int.MaxValue would wrap to a negative count, so the sum stops at int.MaxValue. The
    /// last row shows that the cap does not bite early: int.MaxValue - 3 plus 2 still fits and
    /// gives int.MaxValue - 1.
    /// </summary>
    [Theory]
    [InlineData(5, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 3, 2, int.MaxValue - 1)]
    public void A_stack_count_saturates_instead_of_wrapping(int held, int added, int expected)
    {
        using var rt = Offline();
        var box = Box(rt);
        In(rt, () =>
        {
            box.AddItemByIndex(Cartridges, held, -1);
            Assert.True(box.AddItemByIndex(Cartridges, added, -1));
        });
        Assert.Equal(expected, In(rt, () => box.GetItemNumByIndex(Cartridges)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(int.MinValue)]
    public void An_add_of_no_units_fails_and_changes_nothing(int num)
    {
        using var rt = Offline();
        var box = Box(rt);
        // Each || goes on only after a false, so when this passes all three calls have run and
        // refused. int.MinValue is among the cases because negating it overflows back to itself.
        Assert.False(In(rt, () => box.AddItemByIndex(Cartridges, num, -1) || box.AddItemByIndex(Knife, num, -1) || box.AddItemTest(Item(rt, Knife), num)));
        Assert.Empty(In(rt, () => box.Items));
    }

    [Fact]
    public void An_add_of_non_stackable_units_never_takes_the_inventory_past_its_most_slots()
    {
        using var rt = Offline();
        var box = Box(rt);
        In(rt, () =>
        {
            // a count from a text or a peer: refused whole, nothing allocated
            Assert.False(box.AddItemTest(Item(rt, Knife), 5_000_000));
            // The form that ignores LimitedSlot still obeys MaxSlots.
            Assert.False(box.AddItemByItemDataNoLimit(Item(rt, Knife), 5_000_000, -1, -1));
            Assert.Empty(box.Items);
            // This leaves exactly one free slot. Two Knives do not fit and are refused together
            // rather than one being let in, then the Cartridges take the last slot and Bread finds
            // none.
            Assert.True(box.AddItemByItemDataNoLimit(Item(rt, Knife), CharacterInventory.MaxSlots - 1, -1, -1));
            Assert.False(box.AddItemByIndex(Knife, 2, -1));
            Assert.True(box.AddItemByIndex(Cartridges, 9, -1));
            Assert.False(box.AddItemByIndex(Bread, 1, -1));
            Assert.True(box.AddItemByIndex(Cartridges, 1, -1)); // more of a held stack needs no slot
        });
        Assert.Equal(CharacterInventory.MaxSlots, In(rt, () => box.Items.Count));
    }

    [Fact]
    public void Starter_items_are_granted_on_creation_each_on_the_next_quick_slot()
    {
        using var rt = Offline();
        // The template is copied first, so the starter items below are set on the copy and not on
        // the one the runtime hands out to other boxes.
        var template = In(rt, () => TemplateCopier.Copy(rt.Templates.Get(BoxTemplate)!));
        In(rt, () =>
        {
            // The list has to be filled before the copy joins the scene, because the grant happens
            // when the inventory is created there.
            template.GetComponent<CharacterInventory>()!.StarterItems = new()
            {
                new ItemDataPackage { item = Item(rt, Knife), Num = 1 },
                new ItemDataPackage { item = null, Num = 4 },
                new ItemDataPackage { item = Item(rt, Cartridges), Num = 20 },
                new ItemDataPackage { item = Item(rt, Bread), Num = 2 },
            };
        });
        var box = In(rt, () => rt.Scene.Add(template).GetComponent<CharacterInventory>()!);
        // The entry without an item is skipped and uses up no quick slot: Knife gets 0, Cartridges
        // 1 and Bread 2, with no gap.
        Assert.Equal("1:1:-1:0 0:20:-1:1 5:2:-1:2", Slots(rt, box));
        Assert.Same(In(rt, () => box.Items[1]), In(rt, () => box.GetItemByShortCutIndex(1)));
    }

    [Fact]
    public void A_copied_inventory_has_slot_records_of_its_own()
    {
        using var rt = Offline();
        var box = Box(rt);
        In(rt, () => box.AddItemByIndex(Cartridges, 3, -1));
        // The copy starts with the 3 Cartridges of the box and reaches 7 by its own add. If the
        // two shared slot records, the box would read 7 as well.
        var copy = In(rt, () => SceneObject.Instantiate(box.gameObject).GetComponent<CharacterInventory>()!);
        In(rt, () => copy.AddItemByIndex(Cartridges, 4, -1));
        Assert.Equal(3, In(rt, () => box.GetItemNumByIndex(Cartridges)));
        Assert.Equal(7, In(rt, () => copy.GetItemNumByIndex(Cartridges)));
    }

    // ---- removing --------------------------------------------------------------------------------

    public static TheoryData<string, int, int, bool, int, string> Removals => new()
    {
        // operation, slot count before, units asked, success, units removed, slots after
        { "RemoveItem", 3, 5, true, 3, "" },
        { "RemoveItem", 3, 2, true, 2, "0:1:-1:-1" },
        { "RemoveItem", 3, 3, true, 3, "" },
        { "RemoveItem", 3, 0, false, 0, "0:3:-1:-1" },
        { "RemoveItemByIndex", 3, 5, true, 3, "" },
        { "RemoveItemByIndex", 4, 1, true, 1, "0:3:-1:-1" },
        { "RemoveItemByCollectorIndex", 3, int.MaxValue, true, 3, "" },
        { "RemoveItemByCollectorIndex", 3, -1, false, 0, "0:3:-1:-1" },
        { "RemoveItemByCollector", 3, 5, true, 3, "" },
        { "RemoveItemByCollector", 3, 1, true, 1, "0:2:-1:-1" },
    };

    /// <summary>
    /// Asking for too much still succeeds: 5 asked of 3 gives true, a count of 3 and no slot left.
    /// Zero and negative amounts fail and report 0. A caller that hands the units on must therefore
    /// use the count that comes back, not the amount it asked for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_more_than_a_slot_holds_removes_what_is_there_and_says_how_many(string operation, int held, int asked, bool ok, int removed, string after)
    {
        using var rt = Offline();
        var box = Box(rt);
        In(rt, () => box.AddItemByIndex(Cartridges, held, -1));
        // The value is needed because the compiler does not see that the lambda below assigns it.
        int count = 0;
        bool result = In(rt, () => operation switch
        {
            "RemoveItem" => box.RemoveItem(Item(rt, Cartridges), asked, out count),
            "RemoveItemByIndex" => box.RemoveItemByIndex(Cartridges, asked, out count),
            "RemoveItemByCollectorIndex" => box.RemoveItemByCollectorIndex(0, asked, out count),
            _ => box.RemoveItemByCollector(box.Items[0], asked, out count),
        });
        Assert.Equal((ok, removed, after), (result, count, Slots(rt, box)));
    }

    [Fact]
    public void Removing_from_an_empty_slot_fails_and_logs_that_the_item_is_no_more()
    {
        using var rt = Offline();
        var box = Box(rt);
        In(rt, () =>
        {
            box.AddItemByIndex(Bread, 2, -1);
            // The count is set by hand because a removal takes the slot away once it reaches zero,
            // so the calls above do not leave a slot in this state.
            box.Items[0].Num = 0;
            Assert.False(box.RemoveItem(Item(rt, Bread), 1));
            Assert.True(rt.Log.Contains("Bread Is no more"));
            // slots that are not there, or of another item, are not found at all
            Assert.False(box.RemoveItemByCollectorIndex(1, 1));
            // This record names the same item as the slot in the box but is not in its list, so a
            // matching Item is not enough to be found.
            Assert.False(box.RemoveItemByCollector(new ItemCollector { Item = Item(rt, Bread), Num = 4 }, 1));
            Assert.False(box.RemoveItemByIndex(99, 1));
        });
        // The failed removals leave the slot with zero units where it is; they do not tidy it
        // away.
        Assert.Single(In(rt, () => box.Items));
    }

    [Fact]
    public void RemoveAllItem_clears_every_attachment_point_and_empties_the_list()
    {
        using var rt = Offline();
        var inv = PlayerInventory(rt, "0");
        In(rt, () =>
        {
            foreach (int item in new[] { Knife, Helmet, Vest }) inv.AddItemByIndex(item, 1, -1);
            foreach (var slot in inv.Items.ToList()) inv.EquipItemByCollector(slot);
        });
        rt.RunFrames(1, Frame);
        // The second, third and fourth points are the hand, the head and the chest, and each item
        // went to the one for its kind.
        Assert.Equal($"-1,{Knife},{Helmet},{Vest},-1", Hung(rt, inv));
        In(rt, () => inv.RemoveAllItem());
        rt.RunFrames(1, Frame);
        Assert.Equal("-1,-1,-1,-1,-1", Hung(rt, inv));
        Assert.Empty(In(rt, () => inv.Items));
        Assert.Null(In(rt, () => inv.collectorAttachedTemp));
    }

    /// <summary>
    /// GetCollectorFPSindex returns 0 when nothing is held and also when the first slot is held, so
    /// 0 alone does not say whether the hands are full. collectorAttachedTemp does: it is null when
    /// no slot is held.
    /// </summary>
    [Fact]
    public void The_held_slot_is_forgotten_when_its_slot_goes_and_its_index_then_reads_0()
    {
        using var rt = Offline();
        var inv = PlayerInventory(rt, "0");
        In(rt, () =>
        {
            inv.AddItemByIndex(Knife, 2, -1);
            inv.AddItemByIndex(Cartridges, 10, -1);
            Assert.Equal(0, inv.GetCollectorFPSindex()); // nothing held
            inv.EquipItemByCollector(inv.Items[1]);
            Assert.Equal(1, inv.GetCollectorFPSindex());
            // The two Knives fill slots 0 and 1 with one unit each, so taking one unit removes the
            // whole held slot. The Knife in slot 0 stays, but the hold does not pass to it.
            Assert.True(inv.RemoveItemByCollector(inv.Items[1], 1));
            Assert.Null(inv.collectorAttachedTemp);
            Assert.Equal(0, inv.GetCollectorFPSindex());
        });
        rt.RunFrames(1, Frame);
        // the held knife's point was cleared with its slot
        Assert.Equal("-1,-1,-1,-1,-1", Hung(rt, inv));
        In(rt, () =>
        {
            inv.EquipItemByCollector(inv.Items[0]);
            Assert.Same(inv.Items[0], inv.collectorAttachedTemp);
            Assert.Equal(0, inv.GetCollectorFPSindex()); // the first slot held reads 0 as well
        });
    }

    // ---- queries ---------------------------------------------------------------------------------

    [Fact]
    public void CheckItem_counts_a_non_stackable_items_units_over_its_slots_and_a_stack_in_its_slot()
    {
        using var rt = Offline();
        var box = Box(rt);
        In(rt, () =>
        {
            box.AddItemByIndex(Knife, 2, -1);
            box.AddItemByIndex(Cartridges, 5, -1);
            // GetItemNum reads one slot and gives 1, while CheckItem adds up both Knife slots and
            // finds 2. To ask whether enough units are there, use CheckItem.
            Assert.Equal(1, box.GetItemNum(Item(rt, Knife))); // counts are per slot
            Assert.True(box.CheckItem(Item(rt, Knife), 2));
            Assert.True(box.CheckItemByIndex(Knife, 2));
            Assert.False(box.CheckItem(Item(rt, Knife), 3));
            Assert.True(box.CheckItem(Item(rt, Cartridges), 5));
            Assert.False(box.CheckItem(Item(rt, Cartridges), 6));
            Assert.False(box.CheckItem(Item(rt, Helmet), 1));
            // A position the catalogue lacks counts as an item not held: the answers are false and
            // 0, not an exception.
            Assert.False(box.CheckItemByIndex(99, 1));
            Assert.Equal(0, box.GetItemNumByIndex(99));
        });
    }

    // ---- shortcuts and slot moves ----------------------------------------------------------------

    [Fact]
    public void Quick_slots_swap_copy_and_move_to_one_slot_only()
    {
        using var rt = Offline();
        var box = Box(rt);
        In(rt, () =>
        {
            box.AddItemByItemData(Item(rt, Knife), 1, -1, 0);
            box.AddItemByItemData(Item(rt, Bread), 1, -1, 1);
            box.AddItemByItemData(Item(rt, Stone), 1, -1, -1);
            // The quick slots start as 0, 1 and -1. The swap makes them 1, 0 and -1, then the copy
            // gives the Stone the Knife's 1. The Knife keeps its own, so two slots now share quick
            // slot 1.
            box.SwarpShortcut(box.Items[0], box.Items[1]);
            box.CopyShortcut(box.Items[2], box.Items[0]);
        });
        Assert.Equal("1:1:-1:1 5:1:-1:0 7:1:-1:1", Slots(rt, box));
        // Going by its effect, this call gives quick slot 1 to the Bread and sets the other slots
        // that had it, Knife and Stone, to -1. That restores one holder per quick slot.
        In(rt, () => box.DeleteShortcut(box.Items[1], 1));
        Assert.Equal("1:1:-1:-1 5:1:-1:1 7:1:-1:-1", Slots(rt, box));
        // Here the slots' contents change places, so Stone comes first and Knife last, with the
        // Bread between them untouched.
        In(rt, () => box.SwarpCollector(box.Items[0], box.Items[2]));
        Assert.Equal("7:1:-1:-1 5:1:-1:1 1:1:-1:-1", Slots(rt, box));
    }

    [Fact]
    public void Moving_a_slot_with_putCollector_overwrites_it_and_a_position_outside_the_list_changes_nothing()
    {
        using var rt = Offline();
        var box = Box(rt);
        In(rt, () =>
        {
            box.AddItemByItemData(Item(rt, Knife), 1, -1, 2);
            box.AddItemByIndex(Bread, 3, -1);
            int count = box.UpdateCount;
            // The list has two slots, so positions 5 and -1 both lie outside it. An unchanged
            // UpdateCount shows that such a call does not even signal a change.
            box.putCollector("GH7", 5, 9, 1);
            box.putCollector("GH7", -1, 9, 1);
            Assert.Equal(count, box.UpdateCount);
            // The arguments are the ID, the position in the list, the count and the tag.
            box.putCollector("GH0", 0, 12, 4);
        });
        // the slot keeps its catalogue position; its quick slot goes
        Assert.Equal("1:12:4:-1 5:3:-1:-1", Slots(rt, box));
        // Item is now the Cartridges template although the printed position is still the Knife's
        // 1, so the item has to be checked by itself.
        Assert.Same(Item(rt, Cartridges), In(rt, () => box.Items[0].Item));
        // an ID the catalogue does not have leaves the slot without an item, and the texts skip it
        In(rt, () => box.putCollector("GH42", 1, 3, -1));
        Assert.Null(In(rt, () => box.Items[1].Item));
        // This text has four sections: IDs, counts, tags and quick slots.
        Assert.Equal("GH0,|12,|4,|-1,", In(rt, () => box.GetItemDataText()));
        // offline, the host's form is made here at once
        In(rt, () => box.PutCollectorSync(new ItemCollector { Item = Item(rt, Stone), Num = 2, NumTag = -1 }, 1));
        Assert.Equal("1:12:4:-1 5:2:-1:-1", Slots(rt, box));
        Assert.Same(Item(rt, Stone), In(rt, () => box.Items[1].Item));
    }

    // ---- equipment -------------------------------------------------------------------------------

    [Fact]
    public void Equipping_hangs_the_model_on_the_primary_point_of_its_kind_and_holds_the_first_person_model()
    {
        using var rt = Offline();
        var inv = PlayerInventory(rt, "0");
        In(rt, () =>
        {
            inv.AddItemByItemData(Item(rt, Rifle), 1, 12, -1);
            inv.EquipItemByCollector(inv.Items[0]);
        });
        Assert.Equal($"-1,{Rifle},-1,-1,-1", Hung(rt, inv));
        In(rt, () =>
        {
            var hand = inv.itemStickers[HandPoint];
            // Equipping makes two models. This one hangs on the hand, while the first-person one
            // sits under the view point, which still reads -1 in the text above.
            var model = Assert.Single(hand.gameObject.GetComponentsInChildren<ItemEquipment>());
            Assert.Same(model, inv.TDEquipment);
            // turned by the point's offset
            Assert.True(Quat.Angle(model.transform.Rotation, Quat.Euler(0f, 90f, 0f)) < 0.5f);
            var held = Assert.IsType<FPSWeaponEquipment>(inv.FPSEquipment);
            Assert.Same(inv.itemStickers[ViewPoint].transform, held.transform.Parent);
            Assert.Same(inv.Items[0], held.CollectorSlot);
            Assert.Equal(12, held.Ammo); // the slot's tag is the magazine
            Assert.Same(inv.Items[0], inv.collectorAttachedTemp);
            Assert.Equal($"-1,{Rifle},-1,-1,-1,", inv.GenStickerTextData());
        });
    }

    /// <summary>
    /// A tag of -1 gives a full magazine of 30, while another negative such as -40 gives 0. Tags
    /// from 0 to 30 are taken as they are, and 5000 is cut to 30, so no tag here loads more than
    /// the weapon holds.
    /// </summary>
    [Theory]
    [InlineData(-1, 30)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(5000, 30)]
    [InlineData(-40, 0)]
    public void A_held_weapon_takes_its_slots_tag_as_its_magazine_at_most_full(int tag, int ammo)
    {
        using var rt = Offline();
        var inv = PlayerInventory(rt, "0");
        In(rt, () =>
        {
            inv.AddItemByItemData(Item(rt, Rifle), 1, tag, -1);
            inv.EquipItemByCollector(inv.Items[0]);
        });
        Assert.Equal(ammo, In(rt, () => ((FPSWeaponEquipment)inv.FPSEquipment!).Ammo));
    }

    [Fact]
    public void Clearing_any_point_empties_the_hands_and_the_next_frame_holds_the_bare_hands()
    {
        using var rt = Offline();
        var inv = PlayerInventory(rt, "0");
        rt.RunFrames(1, Frame);
        var hands = In(rt, () => inv.FPSEquipment);
        Assert.NotNull(hands); // nothing held: the bare hands
        In(rt, () =>
        {
            // hanging any model empties the hands, so the helmet goes on first
            inv.AddItemByIndex(Helmet, 1, -1);
            inv.AddItemByIndex(Knife, 1, -1);
            inv.EquipItemByCollector(inv.Items[0]);
            inv.EquipItemByCollector(inv.Items[1]);
        });
        rt.RunFrames(1, Frame);
        // The bare hands are a model of their own and are destroyed when an item takes their
        // place.
        Assert.True(hands!.IsDestroyed);
        Assert.Equal("GH1", In(rt, () => inv.FPSEquipment!.ItemID));
        // Only the head point is cleared, yet the Knife leaves the first-person view too. Its slot
        // and the model on the hand are not touched.
        In(rt, () => inv.RemoveEquipItem(inv.itemStickers[HeadPoint]));
        Assert.Null(In(rt, () => inv.FPSEquipment));
        rt.RunFrames(1, Frame); // the knife's model goes at the end of the frame
        // One frame is not enough: the bare hands come in the frame after the old model has gone.
        // Code that reads FPSEquipment has to accept null in between.
        Assert.Null(In(rt, () => inv.FPSEquipment));
        rt.RunFrames(1, Frame);
        Assert.Equal("", In(rt, () => inv.FPSEquipment!.ItemID)); // the bare hands again
        Assert.Equal($"-1,{Knife},-1,-1,-1", Hung(rt, inv)); // the knife still hangs in the hand
    }

    // ---- the equipment text ----------------------------------------------------------------------

    [Fact]
    public void The_equipment_text_lists_each_points_item_and_an_equal_text_changes_no_model()
    {
        using var rt = Offline();
        var inv = PlayerInventory(rt, "0");
        In(rt, () =>
        {
            inv.EquipItemByItemIndex(Vest);
            Assert.Equal($"-1,-1,-1,{Vest},-1,", inv.GenStickerTextData());
        });
        var vest = In(rt, () => inv.itemStickers[ChestPoint].gameObject.GetComponentsInChildren<ItemEquipment>().Single());
        // The text names the Vest that already hangs there. Its model must be the same object
        // afterwards, not a new one built in its place.
        In(rt, () => inv.UpdateOtherInventory($"-1,-1,-1,{Vest},-1,"));
        rt.RunFrames(1, Frame);
        Assert.False(vest.IsDestroyed);
        Assert.Equal($"-1,-1,-1,{Vest},-1,", In(rt, () => inv.StickerTextData));
    }

    public static TheoryData<string, string> EquipmentTexts => new()
    {
        // text applied to a body wearing a vest, and what hangs after it
        { $"{Helmet},{Knife},", $"{Helmet},{Knife},-1,{Vest},-1" },          // by position, whatever the point; the rest as they were
        { $"-1,-1,{Helmet},-1,", $"-1,-1,{Helmet},-1,-1" },                  // -1 clears
        { $"-1,,x,{Vest},-1,{Knife},{Knife},", $"-1,-1,-1,{Vest},-1" },      // empty and garbage elements, and those past the last point, are skipped
        { $"-1,-1,99,1.5,", $"-1,-1,-1,{Vest},-1" },                          // no item at 99, no number 1.5: unchanged
        { "", $"-1,-1,-1,{Vest},-1" },
    };

    /// <summary>
    /// A skipped element leaves its point as it was, while -1 clears it. That is why the Vest
    /// survives short or unreadable texts but not a -1 in the fourth place.
    /// </summary>
    [Theory]
    [MemberData(nameof(EquipmentTexts))]
    public void An_equipment_text_hangs_models_by_catalogue_position_and_skips_what_it_cannot_read(string text, string hung)
    {
        using var rt = Offline();
        var inv = PlayerInventory(rt, "0");
        // The body wears a Vest beforehand, so that each case can show what a text replaces,
        // clears or leaves alone.
        In(rt, () => inv.EquipItemByItemIndex(Vest));
        In(rt, () => inv.UpdateOtherInventory(text));
        rt.RunFrames(1, Frame);
        Assert.Equal(hung, Hung(rt, inv));
        // The text is kept as it came, with the elements that could not be read, so
        // StickerTextData is no proof of what really hangs on the body.
        Assert.Equal(text, In(rt, () => inv.StickerTextData));
    }

    // ---- dropping --------------------------------------------------------------------------------

    [Theory]
    [InlineData(10, 4, 4, 6)]
    [InlineData(3, 10, 3, 0)]
    [InlineData(3, 3, 3, 0)]
    public void A_drop_puts_exactly_the_units_removed_into_the_world_with_the_tag(int held, int asked, int dropped, int left)
    {
        using var rt = Offline();
        var box = Box(rt);
        In(rt, () =>
        {
            box.transform.Position = new Vector3(3f, 0f, -2f);
            box.AddItemByItemData(Item(rt, Cartridges), held, 5, -1);
            Assert.True(box.DropItemByCollector(box.Items[0], asked));
        });
        var world = In(rt, () => SceneObject.FindAll<ItemData>().Single());
        // The world item gets the units that were really removed: 4 of 10 leaves 6, and 10 asked
        // of 3 drops 3 and leaves none. Dropped and left add up to what was held, so a drop
        // neither makes nor loses units.
        Assert.Equal((dropped, 5), (world.Quantity, world.NumTag));
        Assert.Equal(new Vector3(3f, 0f, -2f), world.transform.Position);
        Assert.Equal(left, In(rt, () => box.GetItemNumByIndex(Cartridges)));
    }

    [Fact]
    public void DropItem_drops_by_item_with_the_tag_given_and_a_failed_removal_drops_nothing()
    {
        using var rt = Offline();
        var box = Box(rt);
        In(rt, () =>
        {
            box.AddItemByIndex(Bread, 2, -1);
            // 9 asked of 2 drops both and counts as a success. The tag of 4 given here goes to the
            // world item in place of the slot's own -1.
            Assert.True(box.DropItem(Item(rt, Bread), 9, 4));
            // The Bread slot went with the first drop, so a second finds nothing. Stone was never
            // held, and the record in the last call is not in the list.
            Assert.False(box.DropItem(Item(rt, Bread), 1, -1));
            Assert.False(box.DropItem(Item(rt, Stone), 1, -1));
            Assert.False(box.DropItemByCollector(new ItemCollector { Item = Item(rt, Stone), Num = 3 }, 1));
        });
        // Single also proves that the three failed drops put nothing into the world.
        var world = In(rt, () => SceneObject.FindAll<ItemData>().Single());
        Assert.Equal(("Bread", 2, 4), (world.ItemName, world.Quantity, world.NumTag));
        Assert.True(In(rt, () => rt.Log.Contains("Drop Bread (GH5)")));
    }
}
