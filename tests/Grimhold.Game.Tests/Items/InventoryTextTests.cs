using System.Globalization;
using Grimhold.Engine;
using Grimhold.Game.Items;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Items;

public class InventoryTextTests
{
    /// <summary>A full inventory: stacks with and without tags and quick slots, several units of a non-stackable item, a loaded rifle.</summary>
    static void Fill(Runtime rt, CharacterInventory inv) => In(rt, () =>
    {
        inv.AddItemByItemData(Item(rt, Rifle), 1, 17, 0);
        inv.AddItemByItemData(Item(rt, Cartridges), 120, -1, 1);
        inv.AddItemByItemData(Item(rt, Knife), 2, -1, -1);
        inv.AddItemByItemData(Item(rt, Helmet), 1, -1, 2);
        inv.AddItemByItemData(Item(rt, Bread), 3, -1, -1);
        inv.AddItemByItemData(Item(rt, Stone), int.MaxValue, -1, 9);
        inv.AddItemByItemData(Item(rt, Rifle), 1, 0, -1);
    });

    [Fact]
    public void Two_slots_give_the_text_of_four_sections_each_element_followed_by_a_comma()
    {
        using var rt = Offline();
        var box = Box(rt);
        In(rt, () =>
        {
            box.AddItemByItemData(Item(rt, Helmet), 1, 30, 0);
            box.AddItemByItemData(Item(rt, Wall), 12, -1, -1);
        });
        Assert.Equal("GH3,GH6,|1,12,|30,-1,|0,-1,", In(rt, () => box.GetItemDataText()));
    }

    [Fact]
    public void A_full_inventory_comes_back_slot_for_slot_from_its_text()
    {
        using var rt = Offline();
        var source = Box(rt);
        Fill(rt, source);
        string text = In(rt, () => source.GetItemDataText());
        Assert.Equal("GH2,GH0,GH1,GH1,GH3,GH5,GH7,GH2,|1,120,1,1,1,3,2147483647,1,|17,-1,-1,-1,-1,-1,-1,0,|0,1,-1,-1,2,-1,9,-1,", text);

        var target = Box(rt);
        In(rt, () => target.AddItemByIndex(Bread, 4, -1)); // replaced, not added to
        In(rt, () => target.SetItemsFromText(text));
        Assert.Equal(Slots(rt, source), Slots(rt, target));
        Assert.Equal(text, In(rt, () => target.GetItemDataText()));
        Assert.All(In(rt, () => target.Items), s => Assert.True(s.Active));
        Assert.All(In(rt, () => target.Items), s => Assert.Same(Item(rt, s.Index), s.Item));
    }

    [Fact]
    public void An_empty_inventory_is_three_bars_which_empty_an_inventory_and_three_sections_change_nothing()
    {
        using var rt = Offline();
        var box = Box(rt);
        Assert.Equal("|||", In(rt, () => box.GetItemDataText()));
        Fill(rt, box);
        string full = Slots(rt, box);
        foreach (var text in new[] { "GH1,|1,|-1,", "", "no bars at all", null })
        {
            In(rt, () => box.SetItemsFromText(text));
            Assert.Equal(full, Slots(rt, box));
        }
        In(rt, () => box.SetItemsFromText("|||"));
        Assert.Empty(In(rt, () => box.Items));
    }

    public static TheoryData<string, string> HandWritten => new()
    {
        // unknown IDs are skipped, the others kept
        { "GH1,GH99,XX,GH0,|1,1,1,6,|-1,-1,-1,-1,|-1,-1,-1,-1,", "1:1:-1:-1 0:6:-1:-1" },
        // a count that is no number reads 0, so its slot is skipped; a tag or quick slot that is no number reads 0
        { "GH0,GH5,GH7,|abc,2,3,|1,x,4,|0,1,9.5,", "5:2:0:1 7:3:4:0" },
        // a number out of range and one after white space do not parse; a plus sign is a sign
        { "GH5,GH7,GH0,|99999999999,+4, 3,|-1,-1,-1,|-1,-1,-1,", "7:4:-1:-1" },
        // sections shorter than the IDs, or empty elements: a missing count skips the slot, a missing tag or quick slot is none
        { "GH0,GH5,GH7,|5,2,|3,|", "0:5:3:-1 5:2:-1:-1" },
        // the same stackable ID twice ends in one slot; sections after the fourth are ignored
        { "GH0,GH0,|5,6,|-1,-1,|2,-1,|junk|more", "0:11:-1:2" },
        // a non-stackable item named with a count of several takes a slot per unit
        { "GH1,|3,|-1,|4,", "1:1:-1:4 1:1:-1:4 1:1:-1:4" },
        // an empty ID and a count of millions for a non-stackable item: nothing allocated for it
        { ",GH1,GH5,|1,9000000,1,|-1,-1,-1,|-1,-1,-1,", "5:1:-1:-1" },
    };

    [Theory]
    [MemberData(nameof(HandWritten))]
    public void A_hand_written_inventory_text_keeps_what_it_can_read(string text, string slots)
    {
        using var rt = Offline();
        var box = Box(rt);
        In(rt, () => box.SetItemsFromText(text));
        Assert.Equal(slots, Slots(rt, box));
    }

    [Fact]
    public void An_inventory_text_past_its_longest_is_not_read()
    {
        using var rt = Offline();
        var box = Box(rt);
        In(rt, () => box.AddItemByIndex(Bread, 1, -1));
        var ids = string.Concat(Enumerable.Repeat("GH0,", CharacterInventory.MaxInventoryTextLength / 4 + 1));
        In(rt, () => box.SetItemsFromText(ids + "|1,|-1,|-1,"));
        Assert.Equal("5:1:-1:-1", Slots(rt, box));
    }

    [Theory]
    [InlineData("sv-SE")]  // writes a minus sign, not a hyphen, for negative numbers
    [InlineData("ar-EG")]
    [InlineData("fa-IR")]
    public void Both_texts_use_the_invariant_culture_whatever_the_machines_language(string culture)
    {
        using var rt = Offline();
        var inv = PlayerInventory(rt, "0");
        var keep = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.NotEqual("-1", (-1).ToString(CultureInfo.CurrentCulture)); // the culture does write numbers its own way
            In(rt, () =>
            {
                inv.AddItemByItemData(Item(rt, Rifle), 1, 12, -1);
                inv.AddItemByItemData(Item(rt, Cartridges), 1500, -1, 3);
                inv.EquipItemByCollector(inv.Items[0]);
            });
            Assert.Equal("GH2,GH0,|1,1500,|12,-1,|-1,3,", In(rt, () => inv.GetItemDataText()));
            Assert.Equal($"-1,{Rifle},-1,-1,-1,", In(rt, () => inv.GenStickerTextData()));
            var other = Box(rt);
            In(rt, () => other.SetItemsFromText("GH0,GH5,|7,2,|-1,4,|-1,-1,"));
            Assert.Equal("0:7:-1:-1 5:2:4:-1", Slots(rt, other));
        }
        finally
        {
            CultureInfo.CurrentCulture = keep;
        }
    }
}
