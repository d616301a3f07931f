/*
 * Checks that the copies of one inventory on a host and its clients agree, and that the host turns
 * down changes a peer may not make. Each test lets the host create the inventory, waits for its
 * copies, then acts on one peer and pumps the rig until the others show the expected text. Slots
 * are compared as item:number:tag:shortcut, and worn equipment as five item numbers in a fixed
 * order of places, with -1 for an empty place. Slot contents are decided by the host, while
 * equipment is driven by the peer that owns the character.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Items;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Items;

public class InventoryNetworkTests
{
    /// <summary>
    /// The player's network identity as text, which is the form PlayerInventory takes as the owner.
    /// </summary>
    static string PlayerOf(Runtime rt) => In(rt, () => Network.Player.ToString());

    /// <summary>Client A's character, made by the host as spawning does, with its inventory's copies on every peer.</summary>
    static (CharacterInventory OnA, CharacterInventory OnHost, CharacterInventory OnB) SpawnA(NetRig rig)
    {
        var onHost = PlayerInventory(rig.Host, PlayerOf(rig.A), new Vector3(2f, 0f, 0f));
        return (CopyOn(rig, rig.A, onHost), onHost, CopyOn(rig, rig.B, onHost));
    }

    /// <summary>
    /// Builds a loose slot that belongs to no inventory yet. The item is looked up in the given
    /// runtime, so pass the same peer whose inventory will receive it.
    /// </summary>
    static ItemCollector Grant(Runtime rt, int item, int num, int tag = -1, int shortcut = -1) =>
        new() { Item = Item(rt, item), Num = num, NumTag = tag, Shortcut = shortcut };

    /// <summary>Counts the equipment texts that reach the object it sits on.</summary>
    sealed class EquipmentTextProbe : Behaviour
    {
        /// <summary>
        /// Raised while the rig runs and read by the test between runs.
        /// </summary>
        public int Calls;

        /// <summary>
        /// It bears the same name as the inventory's own call, so a text sent to this object's view
        /// arrives here as well.
        /// </summary>
        [RemoteCall(From.Anyone, State = true)]
        public void UpdateOtherInventory(string text, NetworkMessageInfo info) => Calls++;
    }

    [Fact]
    public void Copies_of_a_joined_players_inventory_stay_in_step_through_add_remove_and_equip()
    {
        using var rig = Rig(clients: 2);
        var (own, onHost, onB) = SpawnA(rig);
        var peers = new[] { (rig.A, own), (rig.Host, onHost), (rig.B, onB) };
        bool InStep(string slots) => peers.All(p => Slots(p.Item1, p.Item2) == slots);

        // a client adds nothing of its own accord
        In(rig.A, () => own.AddItemByCollectorSync(Grant(rig.A, Rifle, 1)));
        // The last call passes a collector of 99 but an explicit 10, and the 10 counts: it joins
        // the 30 already held to make one slot of 40. The helmet's explicit 4 likewise becomes its
        // shortcut.
        In(rig.Host, () =>
        {
            onHost.AddItemByCollectorSync(Grant(rig.Host, Knife, 1, shortcut: 0));
            onHost.AddItemByCollectorSync(Grant(rig.Host, Cartridges, 30));
            onHost.AddItemByCollectorSync(Grant(rig.Host, Helmet, 1), 1, 4);
            onHost.AddItemByCollectorSync(Grant(rig.Host, Cartridges, 99), 10, -1);
        });
        // the host makes the change at once and sends it to everyone
        Assert.Equal("1:1:-1:0 0:40:-1:-1 3:1:-1:4", Slots(rig.Host, onHost));
        rig.Pump(() => InStep("1:1:-1:0 0:40:-1:-1 3:1:-1:4"));

        // The client asks by slot and the host carries it out: 40 - 15 leaves 25 on all three
        // peers.
        In(rig.A, () => own.RemoveItemByCollectorSync(own.Items[1], 15));
        rig.Pump(() => InStep("1:1:-1:0 0:25:-1:-1 3:1:-1:4"));
        In(rig.A, () => own.RemoveItemByCollectorSync(own.Items[0], 5)); // more than the slot holds: the slot goes everywhere
        rig.Pump(() => InStep("0:25:-1:-1 3:1:-1:4"));

        // equipment follows the driver's text on every other peer
        In(rig.A, () =>
        {
            // This add is local to the client's copy, so slots are not compared after it. The list
            // there is now cartridges, helmet, rifle, which makes Items[1] the helmet and Items[2]
            // the rifle.
            own.AddItemByItemData(Item(rig.A, Rifle), 1, 9, -1);
            own.EquipItemByCollector(own.Items[1]);
            own.EquipItemByCollector(own.Items[2]);
        });
        // The rifle comes first although the helmet was put on first, because the text follows the
        // places on the body and not the order of equipping.
        string worn = $"-1,{Rifle},{Helmet},-1,-1";
        rig.Pump(() => peers.All(p => Hung(p.Item1, p.Item2) == worn));
        In(rig.A, () => own.RemoveEquipItemByIndex(Helmet));
        rig.Pump(() => peers.All(p => Hung(p.Item1, p.Item2) == $"-1,{Rifle},-1,-1,-1"));
        // The client's add at the top was dropped on the client itself, since a request sent to
        // the host would have been refused and counted here.
        Assert.Equal(0, In(rig.Host, () => Network.Stats.Refused));
        Assert.All(peers, p => Assert.Equal(0, p.Item2.Refusals));
    }

    [Fact]
    public void The_hosts_own_inventory_and_equipment_reach_every_client()
    {
        using var rig = Rig(clients: 1);
        // "0" names the host's own player, so here the driver of the equipment and the authority
        // over the slots are the same peer.
        var own = PlayerInventory(rig.Host, "0");
        var onA = CopyOn(rig, rig.A, own);
        In(rig.Host, () =>
        {
            own.AddItemByCollectorSync(Grant(rig.Host, Vest, 1));
            own.AddItemByCollectorSync(Grant(rig.Host, Bread, 3, shortcut: 2));
        });
        Assert.Equal("4:1:-1:-1 5:3:-1:2", Slots(rig.Host, own)); // the host's own change is made at once
        rig.Pump(() => Slots(rig.A, onA) == Slots(rig.Host, own));
        In(rig.Host, () => own.EquipItemByCollector(own.Items[0]));
        rig.Pump(() => Hung(rig.A, onA) == $"-1,-1,-1,{Vest},-1");
        // Taking away the slot of a worn vest must also take the vest off the body, on the
        // client's copy too.
        In(rig.Host, () => own.RemoveItemByCollectorSync(own.Items[0], 1));
        rig.Pump(() => Slots(rig.A, onA) == "5:3:-1:2" && Hung(rig.A, onA) == "-1,-1,-1,-1,-1");
    }

    [Fact]
    public void The_equipment_text_goes_out_when_it_changes_and_at_the_refresh_not_every_frame()
    {
        using var rig = Rig(clients: 2);
        var (own, _, onB) = SpawnA(rig);
        // Equipping by item index needs no slot holding the item, so these tests can change
        // equipment without touching the slots.
        In(rig.A, () => own.EquipItemByItemIndex(Knife));
        rig.Pump(() => Hung(rig.B, onB) == $"-1,{Knife},-1,-1,-1");
        // Added once the knife has arrived, so the text that brought it is not counted.
        var probe = In(rig.B, () => onB.gameObject.AddComponent(new EquipmentTextProbe()));
        const int frames = 100; // two seconds of unchanged equipment: the driver offers it every frame, and again every second
        rig.Run(frames);
        Assert.Equal(0, probe.Calls);
        In(rig.A, () => own.EquipItemByItemIndex(Vest));
        rig.Pump(() => Hung(rig.B, onB) == $"-1,{Knife},-1,{Vest},-1" && probe.Calls > 0);
        int calls = probe.Calls;
        // One text carries the change, and a second is tolerated. The count must then stay the
        // same through another hundred frames.
        Assert.InRange(calls, 1, 2);
        rig.Run(frames);
        Assert.Equal(calls, probe.Calls);
    }

    /// <summary>
    /// Each text is both the name of the case and the key of the switch below, and its opening
    /// words choose the sender. A new entry needs a matching case, or no call goes out and the wait
    /// for a refusal cannot succeed.
    /// </summary>
    public static TheoryData<string> Forgeries => new()
    {
        "another player asks to add",
        "another player asks everyone to add",
        "another player adds as the host",
        "another player removes",
        "another player moves a slot",
        "another player sends the equipment",
        "the owner removes a slot that is not there",
        "the owner adds nothing",
        "the owner asks for millions of knives",
        "the owner adds an item the catalogue does not have",
        "the owner sends an equipment text too long for the body",
        "the owner moves a slot outside the list",
        "the owner asks for a knife",
        "the owner writes fifty rifles into its slot",
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_or_unbounded_call_changes_no_copy_and_is_counted_on_the_host(string forgery)
    {
        using var rig = Rig(clients: 2);
        var (own, onHost, onB) = SpawnA(rig);
        In(rig.Host, () => onHost.AddItemByCollectorSync(Grant(rig.Host, Cartridges, 8)));
        In(rig.A, () => own.EquipItemByItemIndex(Knife));
        var peers = new[] { (rig.A, own), (rig.Host, onHost), (rig.B, onB) };
        // All copies must have settled before the refusal count is read, so that later differences
        // come from the forged call alone.
        rig.Pump(() => peers.All(p => Slots(p.Item1, p.Item2) == "0:8:-1:-1" && Hung(p.Item1, p.Item2) == $"-1,{Knife},-1,-1,-1"));
        long refusedBefore = In(rig.Host, () => Network.Stats.Refused);

        // Client A owns the character. Client B merely holds a copy of it, so its calls are wrong
        // by sender even when their contents are valid.
        var (from, copy) = forgery.StartsWith("the owner") ? (rig.A, own) : (rig.B, onB);
        In(from, () =>
        {
            // Calling through the view bypasses the checks in the inventory's own methods on the
            // sending side.
            var view = copy.NetworkViewer!;
            switch (forgery)
            {
                case "another player asks to add":
                    view.RPC(nameof(CharacterInventory.requestAddItemSync), RPCMode.Server, "GH1", 1, -1, -1);
                    break;
                case "another player asks everyone to add":
                    view.RPC(nameof(CharacterInventory.requestAddItemSync), RPCMode.All, "GH1", 1, -1, -1);
                    break;
                case "another player adds as the host":
                    // This is the call by which the host announces an add, sent here by a client
                    // to all the others at once, so the host and client A must both leave their
                    // copies alone.
                    view.RPC(nameof(CharacterInventory.addItemSync), RPCMode.Others, "GH1", 1, -1, -1);
                    break;
                case "another player removes":
                    // Slot 0 with all 8 rounds: if it were obeyed, the list would be empty.
                    view.RPC(nameof(CharacterInventory.requestRemoveItemSync), RPCMode.Server, 0, 8);
                    break;
                case "another player moves a slot":
                    view.RPC(nameof(CharacterInventory.putCollector), RPCMode.Server, "GH7", 0, 50, -1);
                    break;
                case "another player sends the equipment":
                    view.RPC(nameof(CharacterInventory.UpdateOtherInventory), RPCMode.Server, $"-1,-1,{Helmet},-1,-1,");
                    break;
                case "the owner removes a slot that is not there":
                    // The list has a single slot, so index 3 is past its end.
                    view.RPC(nameof(CharacterInventory.requestRemoveItemSync), RPCMode.Server, 3, 1);
                    break;
                case "the owner adds nothing":
                    view.RPC(nameof(CharacterInventory.requestAddItemSync), RPCMode.Server, "GH0", 0, -1, -1);
                    break;
                case "the owner asks for millions of knives":
                    view.RPC(nameof(CharacterInventory.requestAddItemSync), RPCMode.Server, "GH1", 5_000_000, -1, -1);
                    break;
                case "the owner adds an item the catalogue does not have":
                    // Four hundred nines fit no integer type, so reading the number has to fail
                    // without an exception stopping the host.
                    view.RPC(nameof(CharacterInventory.requestAddItemSync), RPCMode.Server, "GH" + new string('9', 400), 1, -1, -1);
                    break;
                case "the owner sends an equipment text too long for the body":
                    // Read as a number, two hundred zeros and a 3 are simply 3, so it is the
                    // length that makes this text unacceptable.
                    view.RPC(nameof(CharacterInventory.UpdateOtherInventory), RPCMode.Server, "-1," + new string('0', 200) + "3,-1,-1,-1,");
                    break;
                case "the owner moves a slot outside the list":
                    view.RPC(nameof(CharacterInventory.putCollector), RPCMode.Server, "GH7", 4, 50, -1);
                    break;
                case "the owner asks for a knife":
                    // The sender, the item and the number are all in order, and it is still
                    // refused: owning a character does not let a client give itself items.
                    view.RPC(nameof(CharacterInventory.requestAddItemSync), RPCMode.Server, "GH1", 1, -1, -1);
                    break;
                case "the owner writes fifty rifles into its slot":
                    // The slot exists and the sender owns it, but obeying would turn eight rounds
                    // into fifty rifles.
                    view.RPC(nameof(CharacterInventory.putCollector), RPCMode.Server, "GH2", 0, 50, -1);
                    break;
            }
        });
        rig.Pump(() => In(rig.Host, () => Network.Stats.Refused) > refusedBefore);
        // Gives a change that was wrongly passed on time to reach the other peers before the
        // copies are compared.
        rig.Run(30);
        Assert.All(peers, p => Assert.Equal("0:8:-1:-1", Slots(p.Item1, p.Item2)));
        Assert.All(peers, p => Assert.Equal($"-1,{Knife},-1,-1,-1", Hung(p.Item1, p.Item2)));
    }

    [Fact]
    public void A_client_may_not_change_an_inventory_without_a_character_which_is_the_hosts()
    {
        using var rig = Rig(clients: 1);
        // An inventory with no character has no owning player among the clients, so both calls
        // below must be refused although their contents are ordinary.
        var box = Box(rig.Host);
        In(rig.Host, () => box.AddItemByIndex(Bread, 2, -1));
        int viewId = In(rig.Host, () => box.NetworkViewer!.ViewID);
        // The client can call through the view only after the object has been created on its side.
        rig.Pump(() => In(rig.A, () => Network.FindView(viewId) != null));
        var onA = In(rig.A, () => Network.FindView(viewId)!.GetComponent<CharacterInventory>()!);
        In(rig.A, () =>
        {
            onA.NetworkViewer!.RPC(nameof(CharacterInventory.requestAddItemSync), RPCMode.Server, "GH7", 5, -1, -1);
            onA.NetworkViewer!.RPC(nameof(CharacterInventory.putCollector), RPCMode.Server, "GH7", 0, 5, -1);
        });
        // Refusals is counted on the inventory itself, one for each of the two calls.
        rig.Pump(() => box.Refusals == 2);
        rig.Run(20);
        Assert.Equal("5:2:-1:-1", Slots(rig.Host, box));
        // The bread was added on the host with the plain local method, which sends nothing, so an
        // empty list here also shows that neither call changed the caller's own copy.
        Assert.Empty(In(rig.A, () => onA.Items));
    }
}
