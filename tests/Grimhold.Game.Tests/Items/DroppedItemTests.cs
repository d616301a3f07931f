using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Character;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Game.Tests.Items.WorldItemFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Items;

/// <summary>What a player or a death puts down lies for a while and counts toward the level's cap; nothing else does.</summary>
public class DroppedItemTests
{
    const float Life = 1f;
    static readonly int LifeFrames = (int)(Life / Frame);

    static List<ItemData> Lying(Runtime rt, int item) =>
        In(rt, () => SceneObject.FindAll<ItemData>().Where(d => !d.IsDestroyed && d.ItemName == Names[item]).ToList());

    /// <summary>What the host's join buffer holds, by kind and object.</summary>
    static List<string> Buffered(Runtime host) => In(host, () =>
    {
        var kept = new Dictionary<string, int>();
        Peer(host).TallyKept(kept);
        return kept.Keys.Where(k => !k.StartsWith("view ", StringComparison.Ordinal)).ToList();
    });

    /// <summary>Drops one unit from the player's slot of that item, with the slot's tag, and returns the world item it made.</summary>
    static ItemData DropOne(Runtime rt, CharacterInventory inv, int item)
    {
        var before = Lying(rt, item);
        Assert.True(In(rt, () => inv.DropItemByCollector(inv.Items.First(s => s.Index == item), 1)));
        return Assert.Single(Lying(rt, item).Except(before));
    }

    [Fact]
    public void An_old_drop_goes_on_the_host_the_client_and_from_a_joiners_catch_up_while_a_spawned_item_stays()
    {
        using var rig = Hosted(clients: 1);
        In(rig.Host, () => Catalogue(rig.Host).DropLifeTime = Life);
        var onHost = PlayerAt(rig.Host, CharacterFixture.PlayerOf(rig.A));
        var own = CopyOn(rig, rig.A, onHost);
        // laid as a spawner does: over the network, never handed to the catalogue as a drop
        var spawned = Lay(rig.Host, WorldTemplate(Stone), new Vector3(3f, 0f, 0f), 2);
        var spawnedOnA = CopyOf(rig, rig.A, spawned);
        In(rig.Host, () => onHost.GrantSync(Item(rig.Host, Rifle), 1, 9));
        rig.Pump(() => Slots(rig.A, own) == "2:1:9:-1");
        rig.Run(5);

        // the client's drop, made by the host as in play
        In(rig.A, () => own.DropItemByCollector(own.Items[0], 1));
        rig.Pump(() => Lying(rig.Host, Rifle).Count == 1);
        var dropped = Lying(rig.Host, Rifle)[0];
        var droppedOnA = CopyOf(rig, rig.A, dropped);
        rig.Pump(() => In(rig.A, () => droppedOnA.NumTag == 9));
        Assert.Contains(Buffered(rig.Host), k => k == "create " + WorldTemplate(Rifle));

        rig.Pump(() => Gone(rig.Host, dropped) && Gone(rig.A, droppedOnA), maxFrames: LifeFrames * 4);
        Assert.DoesNotContain(Buffered(rig.Host), k => k.Contains(WorldTemplate(Rifle)));
        var late = rig.Join();
        CopyOf(rig, late, spawned); // the catch-up has come
        Assert.Empty(Lying(late, Rifle));
        rig.Run(LifeFrames * 2);
        Assert.False(Gone(rig.Host, spawned));
        Assert.False(Gone(rig.A, spawnedOnA));
        Assert.Equal(0, In(rig.Host, () => Network.Stats.Refused));
    }

    [Fact]
    public void A_drop_lies_its_whole_life_time_before_it_goes()
    {
        using var rt = Ground();
        In(rt, () => Catalogue(rt).DropLifeTime = Life);
        var inv = PlayerAt(rt, "0");
        In(rt, () => inv.AddItemByIndex(Cartridges, 5, -1));
        var dropped = DropOne(rt, inv, Cartridges);
        rt.Steps(LifeFrames - 5);
        Assert.False(Gone(rt, dropped));
        rt.Steps(10);
        Assert.True(Gone(rt, dropped));
        Assert.Equal(0, In(rt, () => Catalogue(rt).DropsTracked));
    }

    [Fact]
    public void The_wood_a_felled_tree_leaves_is_a_drop_too()
    {
        using var rt = Ground();
        In(rt, () => Catalogue(rt).DropLifeTime = Life);
        var trees = In(rt, () => new GameObject("Trees").AddComponent(new Game.World.TreesManager { WoodDrop = rt.Templates.Get(WorldTemplate(Stone)), DropNum = 3 }));
        In(rt, () => trees.Drop(new Vector3(0f, 0f, 5f)));
        Assert.Equal(3, Lying(rt, Stone).Count);
        Assert.Equal(3, In(rt, () => Catalogue(rt).DropsTracked));
        rt.Steps(LifeFrames + 5);
        Assert.Empty(Lying(rt, Stone));
    }

    [Theory]
    // d: a player drops a unit, p: the newest drop is picked up, b: a death leaves a backpack;
    // what each made is then + lying or - gone
    [InlineData("ddddd", 3, "--+++")]
    // a picked-up drop leaves room: counting it would take a lying one too soon
    [InlineData("dddpdd", 3, "-+--++")]
    [InlineData("bddd", 3, "-+++")]
    [InlineData("ddb", 2, "-++")]
    [InlineData("dd", 0, "--")]
    public void Past_the_levels_cap_the_oldest_drops_go_first(string steps, int cap, string after)
    {
        using var rt = Ground();
        In(rt, () => Catalogue(rt).MaxDrops = cap);
        var inv = PlayerAt(rt, "0");
        In(rt, () => inv.AddItemByIndex(Cartridges, 50, -1));
        var made = new List<ItemData>();
        foreach (char step in steps)
        {
            switch (step)
            {
                case 'd':
                    made.Add(DropOne(rt, inv, Cartridges));
                    break;
                case 'p':
                    var newest = made.Last(m => !Gone(rt, m));
                    In(rt, () => newest.Pickup(inv.character));
                    made.Add(newest);
                    break;
                case 'b':
                    var bags = In(rt, () => SceneObject.FindAll<ItemBackpack>().Where(b => !b.IsDestroyed).ToList());
                    In(rt, () => inv.GetComponent<CharacterItemDroper>()!.DropItem());
                    made.Add(Assert.Single(In(rt, () => SceneObject.FindAll<ItemBackpack>().Where(b => !b.IsDestroyed).Except(bags).ToList())));
                    break;
            }
            rt.Steps(1);
        }
        // a pick-up step names the drop it took, which is gone
        string state = string.Concat(steps.Select((s, i) => s == 'p' ? '-' : Gone(rt, made[i]) ? '-' : '+'));
        Assert.Equal(after, state);
    }

    [Fact]
    public void A_picked_up_drop_stays_in_the_pickers_inventory_and_hands_after_its_life_time()
    {
        using var rt = Ground();
        In(rt, () => Catalogue(rt).DropLifeTime = Life);
        var inv = PlayerAt(rt, "0");
        In(rt, () =>
        {
            inv.RemoveAllItem();
            inv.AddItemByItemData(Item(rt, Rifle), 1, 12, -1);
        });
        var dropped = DropOne(rt, inv, Rifle);
        Assert.Equal("", Slots(rt, inv));
        In(rt, () => dropped.Pickup(inv.character));
        rt.Steps(2);
        Assert.True(Gone(rt, dropped));
        In(rt, () => inv.EquipItemByCollector(inv.Items[0]));
        rt.Steps(LifeFrames * 2);
        Assert.Equal("2:1:12:-1", Slots(rt, inv));
        Assert.Equal($"-1,{Rifle},-1,-1,-1", Hung(rt, inv));
        In(rt, () =>
        {
            var held = Assert.IsType<FPSWeaponEquipment>(inv.FPSEquipment);
            Assert.False(held.IsDestroyed);
            Assert.Same(inv.Items[0], held.CollectorSlot);
            // the catalogue's entry the slot names is not the world item the clock took
            Assert.False(Item(rt, Rifle).IsDestroyed);
        });
        // and the rifle can be put down again, as a new drop
        Assert.False(Gone(rt, DropOne(rt, inv, Rifle)));
    }
}
