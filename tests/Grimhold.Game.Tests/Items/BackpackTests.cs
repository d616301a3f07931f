/*
 * Checks the bag that holds dropped items: its text form, its life time and how a pickup moves its
 * slots into an inventory. Bag lays one in a runtime and fills it, and results are read back as
 * text, with Contents for the bag and Slots for the inventory. The bag text has three sections
 * split by |, for IDs, counts and tags, and the same place in each section belongs to the same
 * slot. The last test runs a pickup over the network with a host, a client and a late joiner.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Character;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Game.Tests.Items.WorldItemFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Items;

public class BackpackTests
{
    static ItemCollector Slot(Runtime rt, int item, int num, int tag = -1, bool active = true) =>
        new() { Item = Item(rt, item), Num = num, NumTag = tag, Active = active };

    static ItemBackpack Bag(Runtime rt, Vector3 at, params ItemCollector[] slots)
    {
        var bag = (ItemBackpack)Lay(rt, WorldItemFixture.Bag, at, 1);
        In(rt, () => { foreach (var s in slots) bag.AddItem(s); });
        return bag;
    }

    static string Contents(Runtime rt, ItemBackpack bag) => In(rt, () => bag.BackpackText());

    [Fact]
    public void The_backpack_text_lists_ids_counts_and_tags_of_the_slots_with_an_item()
    {
        using var rt = Ground();
        // Two of these four slots reach the text: the second has no item and the Helmet's slot is
        // not active.
        var bag = Bag(rt, Vector3.Zero, Slot(rt, Rifle, 1, 30), new ItemCollector { Num = 4, Active = true }, Slot(rt, Bread, 12), Slot(rt, Helmet, 1, active: false));
        Assert.Equal("GH2,GH5,|1,12,|30,-1,", Contents(rt, bag));
        var empty = Bag(rt, Vector3.One);
        Assert.Equal("||", Contents(rt, empty));
    }

    [Theory]
    [InlineData("GH2,GH5,|1,12,|30,-1,", "2:1:30 5:12:-1")]
    // short sections read 0 for what they lack, the other slots are still read
    [InlineData("GH2,GH5,GH0,|1,|7,", "2:1:7 5:0:0 0:0:0")]
    // an ID the catalogue lacks gives a slot without an item
    [InlineData("GH99,GH0,|1,5,|-1,-1,", "-:1:-1 0:5:-1")]
    [InlineData("GH0,|x,|y,", "0:0:0")]
    public void A_backpack_text_is_read_into_slots(string text, string slots)
    {
        using var rt = Ground();
        // The Knife put in first shows that reading a text replaces the contents, since it is in
        // none of the expected results.
        var bag = Bag(rt, Vector3.Zero, Slot(rt, Knife, 1));
        In(rt, () => bag.GetItem(text));
        // Each slot is printed as catalogue position:count:tag, with - where the ID matched no
        // item. The ID section sets how many slots there are, so three IDs with one count and one
        // tag still give three slots.
        string read = In(rt, () => string.Join(" ", bag.Items.Select(s => $"{(s.Item == null ? "-" : Catalogue(rt).GetItemIndexByItemData(s.Item).ToString())}:{s.Num}:{s.NumTag}")));
        Assert.Equal(slots, read);
    }

    [Fact]
    public void A_backpack_nobody_empties_goes_after_its_life_time()
    {
        using var rt = Ground();
        var bag = Bag(rt, Vector3.Zero, Slot(rt, Knife, 1));
        In(rt, () => bag.LifeTime = 1f);
        // 30 steps stay short of the one second of life, and 60 more go past it.
        rt.Steps(30);
        Assert.False(bag.gameObject.IsDestroyed);
        rt.Steps(60);
        Assert.True(bag.gameObject.IsDestroyed);
    }

    [Fact]
    public void A_backpack_gives_stacks_into_one_slot_and_each_rifle_its_own_tag_then_goes()
    {
        using var rt = Ground();
        var inv = PlayerAt(rt, "0");
        In(rt, () => inv.RemoveAllItem());
        var bag = Bag(rt, new Vector3(0f, 0f, 1f), Slot(rt, Cartridges, 30), Slot(rt, Rifle, 1, 12), Slot(rt, Rifle, 1, 5));
        In(rt, () => bag.Pickup(inv.character));
        rt.Steps(2);
        // The two Rifles keep a slot each because a shared slot has room for one tag only, and 12
        // or 5 would be lost.
        Assert.Equal("0:30:-1:-1 2:1:12:-1 2:1:5:-1", Slots(rt, inv));
        Assert.True(Gone(rt, bag));
    }

    [Fact]
    public void A_full_inventory_takes_what_joins_its_stacks_and_the_rest_stays_in_the_bag()
    {
        using var rt = Ground();
        var inv = PlayerAt(rt, "0");
        In(rt, () =>
        {
            inv.RemoveAllItem();
            inv.Limited = true;
            inv.LimitedSlot = 2;
            inv.AddItemByIndex(Cartridges, 2, -1);
            inv.AddItemByIndex(Knife, 1, -1);
        });
        // Both allowed slots are taken, by Cartridges and Knife. The Rifle comes first in the bag,
        // so its refusal must not end the pickup: the 30 Cartridges behind it still join the 2
        // held and make 32.
        var bag = Bag(rt, new Vector3(0f, 0f, 1f), Slot(rt, Rifle, 1, 12), Slot(rt, Cartridges, 30), Slot(rt, Bread, 4));
        In(rt, () => bag.Pickup(inv.character));
        rt.Steps(2);
        Assert.Equal("0:32:-1:-1 1:1:-1:-1", Slots(rt, inv));
        Assert.False(Gone(rt, bag));
        Assert.Equal("GH2,GH5,|1,4,|12,-1,", Contents(rt, bag));
        // room made: the next pickup takes one more slot's worth, and the bag goes when it is empty
        In(rt, () => { inv.LimitedSlot = 4; bag.Pickup(inv.character); });
        rt.Steps(2);
        Assert.True(Gone(rt, bag));
        // A limit of 4 with two slots held leaves room for both the Rifle and the Bread, and the
        // Rifle arrives with its tag of 12.
        Assert.Equal("0:32:-1:-1 1:1:-1:-1 2:1:12:-1 5:4:-1:-1", Slots(rt, inv));
    }

    [Fact]
    public void A_death_leaves_a_backpack_another_player_empties_and_a_late_joiner_sees_what_is_left()
    {
        using var rig = Hosted(clients: 1);
        var victim = PlayerAt(rig.Host, "0", new Vector3(0f, 0f, 0f));
        var pickerOnHost = PlayerAt(rig.Host, CharacterFixture.PlayerOf(rig.A), new Vector3(1.5f, 0f, 0f));
        // The same player exists on the host and on the client; the pickups below are asked on the
        // client's copy.
        var picker = CopyOn(rig, rig.A, pickerOnHost);
        In(rig.Host, () =>
        {
            victim.RemoveAllItem();
            victim.GrantSync(Item(rig.Host, Rifle), 1, 12);
            victim.GrantSync(Item(rig.Host, Cartridges), 30, -1);
            victim.GrantSync(Item(rig.Host, Helmet), 1, -1);
            pickerOnHost.RemoveAllItem();
            pickerOnHost.Limited = true;
            pickerOnHost.LimitedSlot = 1;
        });
        rig.Run(3);
        In(rig.Host, () => victim.character!.ApplyDamage(500, Vec.Forward, "5", ""));
        // The death gives no reference to the bag, so it is looked up by the start of its name,
        // and the pump waits until it exists.
        ItemBackpack? Dropped() => In(rig.Host, () => SceneObject.FindAll<ItemBackpack>().FirstOrDefault(b => !b.IsDestroyed && b.gameObject.Name.StartsWith(WorldItemFixture.Bag)));
        rig.Pump(() => Dropped() != null);
        var bag = Dropped()!;
        var onA = CopyOf(rig, rig.A, bag);
        // The client must see all three slots before it picks up, or the test would act on a bag
        // that is still incomplete there.
        rig.Pump(() => Contents(rig.A, onA) == "GH2,GH0,GH3,|1,30,1,|12,-1,-1,");

        // the picker has room for one slot: the rifle goes to it, the rest stays for the others
        In(rig.A, () => onA.Pickup(picker.character));
        rig.Pump(() => Slots(rig.A, picker) == "2:1:12:-1" && Contents(rig.A, onA) == "GH0,GH3,|30,1,|-1,-1,");
        Assert.False(Gone(rig.Host, bag));
        // Joining after the first pickup shows that a newcomer gets the bag as it stands, with two
        // slots, and not as it was dropped.
        var late = rig.Join();
        var onLate = CopyOf(rig, late, bag);
        rig.Pump(() => Contents(late, onLate) == "GH0,GH3,|30,1,|-1,-1,");

        // with room it empties the bag, which then goes everywhere
        In(rig.Host, () => pickerOnHost.LimitedSlot = 5);
        In(rig.A, () => picker.LimitedSlot = 5);
        rig.Run(60); // past the wait before a client asks again
        In(rig.A, () => onA.Pickup(picker.character));
        rig.Pump(() => Gone(rig.A, onA) && Gone(late, onLate) && Gone(rig.Host, bag));
        // The Rifle leads because it was taken in the first pickup; Cartridges and Helmet follow
        // in the bag's order. The host and the client must agree on all of it.
        rig.Pump(() => Slots(rig.A, picker) == "2:1:12:-1 0:30:-1:-1 3:1:-1:-1" && Slots(rig.Host, pickerOnHost) == Slots(rig.A, picker));
        Assert.Equal(0, In(rig.Host, () => Network.Stats.Refused));
    }
}
