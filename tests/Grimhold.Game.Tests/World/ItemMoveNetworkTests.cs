/*
 * Runs item moves between two clients, their host and one stock box. Arrive places a character and
 * has the host grant its items, Open shows the box to a client, and Settled waits until the copies
 * match the host's. A move starts as a request from a client; the host checks it, applies it to
 * both inventories and spreads the result, or raises its refusal counters and logs why. Copies
 * also agree before a request is handled, so tests wait for a change on the host before they call
 * Settled.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Character;
using Grimhold.Game.UI.Canvas;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Game.Tests.World.WorldObjectFixture;
using static Grimhold.Tests.Shared.NetRig;
using NetRig = Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.World;

/// <summary>
/// Moves between slots over 127.0.0.1: one request the host checks against its own copies and
/// applies to both sides, so every copy ends the same and two players racing for one stack cannot
/// both get it.
/// </summary>
public class ItemMoveNetworkTests
{
    static readonly Vector3 NearA = BoxAt + new Vector3(0f, 0f, -1.2f), NearB = BoxAt + new Vector3(0f, 0f, 1.2f);

    /// <summary>
    /// One character as three peers see it: the host's deciding copy, the copy on its own client
    /// and the one on the other client.
    /// </summary>
    sealed record Player(PlayerCharacter OnHost, PlayerCharacter Mine, PlayerCharacter OnOther);

    /// <summary>Client <paramref name="c"/>'s character at <paramref name="at"/>, granted the given stacks by the host; its copies on the host, its client and <paramref name="other"/>.</summary>
    static Player Arrive(NetRig rig, Runtime c, Runtime other, Vector3 at, params (int Item, int Num)[] grants)
    {
        var onHost = PlayerAt(rig.Host, CharacterFixture.PlayerOf(c), at);
        var p = new Player(onHost, CharacterFixture.CopyOn(rig, c, onHost), CharacterFixture.CopyOn(rig, other, onHost));
        // Grants come from the host, since a client is refused when it tries to add items itself.
        foreach (var (item, num) in grants) In(rig.Host, () => onHost.inventory!.GrantSync(Item(rig.Host, item), num, -1));
        string want = Slots(rig.Host, onHost.inventory!);
        rig.Pump(() => Slots(c, p.Mine.inventory!) == want && Slots(other, p.OnOther.inventory!) == want);
        return p;
    }

    static void Open(NetRig rig, Runtime c, PlayerCharacter mine)
    {
        Use(c, Stocker(c).gameObject, mine);
        // The host's text is read once, before the wait, so nothing else may change the box while
        // it is being opened.
        string want = Slots(rig.Host, Stocker(rig.Host).inventory!);
        rig.Pump(() => Slots(c, Stocker(c).inventory!) == want);
    }

    /// <summary>Waits until the player's inventory and the box read the same on every peer, and returns that.</summary>
    static (string Carried, string Box) Settled(NetRig rig, Player p)
    {
        string carried = "", box = "";
        rig.Pump(() =>
        {
            // Read anew on each poll, because the host may still be applying a move when the wait
            // begins.
            carried = Slots(rig.Host, p.OnHost.inventory!);
            box = Slots(rig.Host, Stocker(rig.Host).inventory!);
            return Slots(rig.A, p.Mine.inventory!) == carried && Slots(rig.B, p.OnOther.inventory!) == carried
                && Slots(rig.A, Stocker(rig.A).inventory!) == box && Slots(rig.B, Stocker(rig.B).inventory!) == box;
        });
        return (carried, box);
    }

    [Fact]
    public void Moves_with_exact_counts_to_chosen_slots_leave_every_copy_equal()
    {
        using var rig = Yard(clients: 2);
        var a = Arrive(rig, rig.A, rig.B, NearA, (Knife, 1), (Bread, 3));
        var b = Arrive(rig, rig.B, rig.A, NearB);
        Open(rig, rig.A, a.Mine);
        Open(rig, rig.B, b.Mine);
        var mine = a.Mine.inventory!;
        var box = Stocker(rig.A).inventory!;
        // Each slot reads item, then count: the player holds 1 Knife (item 1) and 3 Bread (item
        // 5), the box 4 Stone (item 7).
        Assert.Equal(("1:1:-1:-1 5:3:-1:-1", "7:4:-1:0"), Settled(rig, a));

        // part of a stack to wherever it fits: a new slot in the box
        Assert.True(In(rig.A, () => ItemMove.Request(mine, 1, box, ItemMove.Anywhere, 2)));
        Assert.Equal("1:1:-1:-1 5:3:-1:-1", Slots(rig.A, mine)); // asked, not done
        rig.Pump(() => Slots(rig.Host, Stocker(rig.Host).inventory!) == "7:4:-1:0 5:2:-1:-1");
        // Two of the three breads left, so slot 1 keeps one and the box gains a second slot with
        // two.
        Assert.Equal(("1:1:-1:-1 5:1:-1:-1", "7:4:-1:0 5:2:-1:-1"), Settled(rig, a));

        // one unit of the box's bread onto the player's bread slot
        Assert.True(In(rig.A, () => DropSwapItem.Move(box, box.Items[1], mine, mine.Items[1], 1)));
        rig.Pump(() => Slots(rig.Host, a.OnHost.inventory!) == "1:1:-1:-1 5:2:-1:-1");
        Assert.Equal(("1:1:-1:-1 5:2:-1:-1", "7:4:-1:0 5:1:-1:-1"), Settled(rig, a));

        // the whole knife onto the box's stones: the two change places
        Assert.True(In(rig.A, () => DropSwapItem.Move(mine, mine.Items[0], box, box.Items[0], 1)));
        // Moving a whole stack onto a different item swaps the slots, so the stones land in the
        // player's slot 0 and the knife in the box's.
        rig.Pump(() => Slots(rig.Host, a.OnHost.inventory!) == "7:4:-1:-1 5:2:-1:-1");
        Assert.Equal(("7:4:-1:-1 5:2:-1:-1", "1:1:-1:-1 5:1:-1:-1"), Settled(rig, a));

        // within its own inventory: two slots change places
        Assert.True(In(rig.A, () => DropSwapItem.Move(mine, mine.Items[0], mine, mine.Items[1], 4)));
        // The count of 4 is the whole stack of stones, as the swap needs.
        rig.Pump(() => Slots(rig.Host, a.OnHost.inventory!) == "5:2:-1:-1 7:4:-1:-1");
        Assert.Equal(("5:2:-1:-1 7:4:-1:-1", "1:1:-1:-1 5:1:-1:-1"), Settled(rig, a));

        // the box's last bread onto the player's stones, whole: a swap would make a second bread stack, so it joins the first
        Assert.True(In(rig.A, () => DropSwapItem.Move(box, box.Items[1], mine, mine.Items[1], 1)));
        // The single bread joins the player's two to make three and the stones stay where they
        // are. The emptied slot disappears from the box, leaving just the knife.
        rig.Pump(() => Slots(rig.Host, a.OnHost.inventory!) == "5:3:-1:-1 7:4:-1:-1");
        Assert.Equal(("5:3:-1:-1 7:4:-1:-1", "1:1:-1:-1"), Settled(rig, a));

        // Shows that the host accepted each of the five requests at the first attempt.
        Assert.Equal(0, In(rig.Host, () => Network.Stats.Refused));
        Assert.Equal(In(rig.Host, () => Stocker(rig.Host).inventory!.GetItemDataText()), In(rig.Host, () => Store.GetString(BoxId)));
    }

    /// <summary>
    /// The box starts with 4 stones. Taking 4 removes the slot, so the second request finds nothing
    /// there; taking 3 leaves 1, so the second asks for more than remains.
    /// </summary>
    [Theory]
    [InlineData(4, "no items in slot 0")]
    [InlineData(3, "a count of 3 from a stack of 1")]
    public void Two_clients_moving_the_same_box_slot_at_once_give_the_units_to_exactly_one(int count, string refusal)
    {
        using var rig = Yard(clients: 2);
        var a = Arrive(rig, rig.A, rig.B, NearA);
        var b = Arrive(rig, rig.B, rig.A, NearB);
        Open(rig, rig.A, a.Mine);
        Open(rig, rig.B, b.Mine);

        // both drop the box's first slot on their own grid in the same frame
        Assert.True(In(rig.A, () => DropSwapItem.Move(Stocker(rig.A).inventory!, Stocker(rig.A).inventory!.Items[0], a.Mine.inventory!, null, count)));
        // No frame runs between the two requests, so this client still sees the full stack and its
        // move is sent as well. Only the host can settle which comes first.
        Assert.True(In(rig.B, () => DropSwapItem.Move(Stocker(rig.B).inventory!, Stocker(rig.B).inventory!.Items[0], b.Mine.inventory!, null, count)));
        rig.Pump(() => Stocker(rig.Host).inventory!.Refusals == 1);
        var (_, left) = Settled(rig, a);
        Settled(rig, b);

        // Either client may win the race, so the checks ask for one full share and one empty
        // inventory without naming the winner.
        var got = new[] { Contents(rig.Host, a.OnHost.inventory!), Contents(rig.Host, b.OnHost.inventory!) };
        Assert.Single(got, s => s == $"Stonex{count}");
        Assert.Single(got, s => s == "");
        Assert.Equal(count == 4 ? "" : "7:1:-1:0", left);
        Assert.True(rig.Host.Log.Contains(refusal), refusal);
    }

    /// <summary>
    /// Pairs each forged request with words the host's log must contain. The first string must
    /// equal a case label in the test's switch; without a match nothing is sent and no refusal can
    /// follow.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "from far", "no living character of its own within" },
        { "a slot it does not have", "no items in slot 5" },
        { "an item the slot does not hold", $"slot 0 holds no item {Stone}" },
        { "a count above the stack", "a count of 4 from a stack of 3" },
        { "no count", "a count of 0" },
        { "onto a slot past the end", "no slot 7 to move to" },
        { "to a view that is no inventory", "no inventory on view" },
        { "into another player's inventory", "the other inventory is no stock box" },
        { "out of another player's inventory", "neither inventory is its own" },
        { "a slot write", "a client may not write slot 0" },
        { "an add", "a client may not add items" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_move_is_refused_and_changes_no_copy(string forgery, string refusal)
    {
        using var rig = Yard(clients: 2);
        var a = Arrive(rig, rig.A, rig.B, forgery == "from far" ? BoxAt + new Vector3(0f, 0f, -20f) : NearA, (Knife, 1), (Bread, 3));
        var b = Arrive(rig, rig.B, rig.A, NearB, (Cartridges, 9));
        // A character 20 away is out of the box's reach, so it does not open it.
        if (forgery != "from far") Open(rig, rig.A, a.Mine);
        Open(rig, rig.B, b.Mine);
        var before = Settled(rig, a);
        string bBefore = Slots(rig.Host, b.OnHost.inventory!);
        long refused = In(rig.Host, () => Network.Stats.Refused);

        // Sends the calls straight to the host, past the client's own move code. In requestMove
        // the view called on is the source; the arguments are source slot, item, target view,
        // target slot and count.
        In(rig.A, () =>
        {
            var mine = a.Mine.inventory!.NetworkViewer!;
            int box = Stocker(rig.A).inventory!.NetworkViewer!.ViewID;
            var theirs = CharacterFixture.CopyOn(rig, rig.A, b.OnHost).inventory!.NetworkViewer!;
            const string move = nameof(CharacterInventory.requestMove);
            switch (forgery)
            {
                // Slot, item and count all fit the box's 4 stones, so the distance is the only
                // thing wrong.
                case "from far": Stocker(rig.A).inventory!.NetworkViewer!.RPC(move, RPCMode.Server, 0, Stone, mine.ViewID, ItemMove.Anywhere, 4); break;
                case "a slot it does not have": mine.RPC(move, RPCMode.Server, 5, Bread, box, ItemMove.Anywhere, 1); break;
                case "an item the slot does not hold": mine.RPC(move, RPCMode.Server, 0, Stone, box, ItemMove.Anywhere, 1); break;
                // Slot 1 does hold Bread, but only 3 of it.
                case "a count above the stack": mine.RPC(move, RPCMode.Server, 1, Bread, box, ItemMove.Anywhere, 4); break;
                case "no count": mine.RPC(move, RPCMode.Server, 1, Bread, box, ItemMove.Anywhere, 0); break;
                case "onto a slot past the end": mine.RPC(move, RPCMode.Server, 1, Bread, box, 7, 1); break;
                case "to a view that is no inventory": mine.RPC(move, RPCMode.Server, 1, Bread, 99_999, ItemMove.Anywhere, 1); break;
                case "into another player's inventory": mine.RPC(move, RPCMode.Server, 1, Bread, theirs.ViewID, ItemMove.Anywhere, 1); break;
                // Names the other player's real slot, item and full count of 9, so that ownership
                // alone decides.
                case "out of another player's inventory": theirs.RPC(move, RPCMode.Server, 0, Cartridges, box, ItemMove.Anywhere, 9); break;
                case "a slot write": mine.RPC(nameof(CharacterInventory.putCollector), RPCMode.Server, "GH2", 0, 50, -1); break;
                case "an add": mine.RPC(nameof(CharacterInventory.requestAddItemSync), RPCMode.Server, "GH2", 1, -1, -1); break;
            }
        });
        rig.Pump(() => In(rig.Host, () => Network.Stats.Refused) > refused);
        Assert.True(rig.Host.Log.Contains(refusal), refusal);
        // Leaves time for a wrongly applied change to spread before the copies are compared.
        rig.Run(30);
        Assert.Equal(before, Settled(rig, a));
        Assert.Equal(bBefore, Slots(rig.Host, b.OnHost.inventory!));
        Assert.Equal(bBefore, Slots(rig.A, CharacterFixture.CopyOn(rig, rig.A, b.OnHost).inventory!));
    }

    [Fact]
    public void A_client_that_floods_moves_is_held_to_its_rate_and_every_copy_stays_equal()
    {
        using var rig = Yard(clients: 2);
        var a = Arrive(rig, rig.A, rig.B, NearA, (Knife, 1), (Bread, 3));
        Open(rig, rig.A, a.Mine);
        // The second client opens the box too, because Settled also compares its copy of the box.
        Open(rig, rig.B, Arrive(rig, rig.B, rig.A, NearB).Mine);
        const int asked = 200; // far past the burst, all in one frame
        In(rig.A, () =>
        {
            // each swap the host makes puts the other item first: the requests name them in turn
            var view = a.Mine.inventory!.NetworkViewer!;
            for (int i = 0; i < asked; i++)
                view.RPC(nameof(CharacterInventory.requestMove), RPCMode.Server, 0, i % 2 == 0 ? Knife : Bread, view.ViewID, 1, i % 2 == 0 ? 1 : 3);
        });
        int burst = (int)ItemMove.MoveBurst;
        // The allowance refills a little while the flood is handled, so up to two moves beyond the
        // burst may pass. With a burst of 20, for example, this waits for 178 refusals.
        rig.Pump(() => In(rig.Host, () => a.OnHost.inventory!.Refusals) >= asked - burst - 2);
        rig.Run(10);
        var (carried, _) = Settled(rig, a);
        // A request is either applied or refused, so the moves done are those asked minus the
        // refusals.
        int done = asked - In(rig.Host, () => a.OnHost.inventory!.Refusals);
        Assert.InRange(done, burst, burst + 2);
        // Each swap reverses the two slots: an even number brings the knife back to the front, an
        // odd number leaves the bread there.
        Assert.Equal(done % 2 == 0 ? "1:1:-1:-1 5:3:-1:-1" : "5:3:-1:-1 1:1:-1:-1", carried);
    }
}
