/*
 * Tests who may change a stock box in a network game. The host alone loads and stores the
 * contents; a client's PutItem or TakeItem is a request, and its copies change when the host's
 * answer arrives. Tests therefore act on a client, pump the rig until the expected contents show
 * up, and then compare them with the host's inventory and store. The last two tests send calls
 * straight through the network view and check that the host refuses them and that no copy changes.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Character;
using Grimhold.Game.World;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Game.Tests.World.WorldObjectFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.World;

/// <summary>Stock boxes over the network: the host loads, checks, stores and tells; clients ask.</summary>
public class StockNetworkTests
{
    static readonly Vector3 AtBox = BoxAt + new Vector3(0f, 0f, -1.2f);

    /// <summary>A character of client <paramref name="c"/> at <paramref name="at"/> carrying <paramref name="stones"/> stones on every copy; its copy on the client.</summary>
    static (PlayerCharacter OnHost, PlayerCharacter Mine) Arrive(global::Grimhold.Tests.Shared.NetRig rig, Runtime c, Vector3 at, int stones = 0)
    {
        // The character is created on the host and then found on the client. Stones are also
        // granted by the host, and the wait below makes sure the client sees them before a test
        // uses its slots.
        var onHost = PlayerAt(rig.Host, CharacterFixture.PlayerOf(c), at);
        var mine = CharacterFixture.CopyOn(rig, c, onHost);
        if (stones > 0)
        {
            In(rig.Host, () => onHost.inventory!.GrantSync(Item(rig.Host, Stone), stones, -1));
            rig.Pump(() => Contents(c, mine.inventory!) == $"Stonex{stones}");
        }
        return (onHost, mine);
    }

    [Fact]
    public void A_client_opening_a_box_first_gets_what_the_hosts_store_holds()
    {
        using var rig = Yard(clients: 1);
        // what an earlier run of the host left in the store
        In(rig.Host, () => Store.SetString(BoxId, "GH1,|1,|-1,|-1,|"));
        var (_, mine) = Arrive(rig, rig.A, AtBox);
        // Having an entry in the store is not enough to load it; the client's request to open the
        // box makes the host do so.
        Assert.False(Stocker(rig.Host).StockLoaded);
        Use(rig.A, Stocker(rig.A).gameObject, mine);
        // The window opens at once on the client, while the contents follow later.
        Assert.True(Stocker(rig.A).IsOpen);
        // A knife and not the four starting stones, so what the client sees came from the stored
        // entry.
        rig.Pump(() => Contents(rig.A, Stocker(rig.A).inventory!) == "Knifex1");
        Assert.True(Stocker(rig.Host).StockLoaded);
        Assert.False(Stocker(rig.A).StockLoaded); // a client never keeps box contents
    }

    [Fact]
    public void A_clients_move_into_a_box_is_stored_on_the_host_and_reaches_every_other_client()
    {
        using var rig = Yard(clients: 2);
        var (onHost, mine) = Arrive(rig, rig.A, AtBox, stones: 3);
        var box = Stocker(rig.A);
        Use(rig.A, box.gameObject, mine);
        In(rig.A, () => box.PutItem(mine, mine.inventory!.Items[0], 2));
        Assert.Equal("Stonex3", Contents(rig.A, mine.inventory!)); // asked, not done
        // Of 3 stones 2 move: the box goes from 4 to 6 and 1 stays with the player. The second
        // client never opened the box and must see the change too.
        rig.Pump(() => Contents(rig.B, Stocker(rig.B).inventory!) == "Stonex6" && Contents(rig.A, box.inventory!) == "Stonex6"
                       && Contents(rig.A, mine.inventory!) == "Stonex1");
        Assert.Equal("Stonex1", Contents(rig.Host, onHost.inventory!));
        Assert.Equal(In(rig.Host, () => Stocker(rig.Host).inventory!.GetItemDataText()), In(rig.Host, () => Store.GetString(BoxId)));
        // and out again
        In(rig.A, () => box.TakeItem(mine, box.inventory!.Items[0], 6));
        // Taking all 6 empties the box and leaves the player with 1 + 6 = 7.
        rig.Pump(() => Contents(rig.B, Stocker(rig.B).inventory!) == "" && Contents(rig.A, mine.inventory!) == "Stonex7");
        Assert.Equal(0, Stocker(rig.Host).Refusals);
    }

    [Fact]
    public void A_late_joiner_opening_a_box_sees_it_as_the_host_keeps_it()
    {
        // No clients at first, so the box is changed before anyone else could have heard of it.
        using var rig = Yard(clients: 0);
        var box = Stocker(rig.Host);
        var host = PlayerAt(rig.Host, "0", AtBox);
        In(rig.Host, () => host.inventory!.AddItemByItemData(Item(rig.Host, Helmet), 1, -1, -1));
        Use(rig.Host, box.gameObject, host);
        In(rig.Host, () => box.PutItem(host, host.inventory!.Items.First(s => s.Index == Helmet), 1));
        rig.Run(2);
        Assert.Equal("Stonex4,Helmetx1", Contents(rig.Host, box.inventory!));
        var late = rig.Join("late");
        In(late, () => Grimhold.gameManager!.PlayerID = Network.Player.ToString());
        var (_, mine) = Arrive(rig, late, AtBox + new Vector3(0.5f, 0f, 0f));
        Use(late, Stocker(late).gameObject, mine);
        // The helmet is not part of the starting contents, so the late client must have been sent
        // the current state.
        rig.Pump(() => Contents(late, Stocker(late).inventory!) == "Stonex4,Helmetx1");
    }

    /// <summary>
    /// Each case breaks a single rule. The calls from far name slots and amounts that would be
    /// valid nearby, and the wrong slots are asked for by a player standing at the box, so the
    /// expected text in the log names the only possible reason.
    /// </summary>
    [Theory]
    [InlineData("put from far", "no living character of its own within")]
    [InlineData("take from far", "no living character of its own within")]
    [InlineData("put what it does not carry", "no items in slot 3 of its inventory")]
    [InlineData("take what the box does not hold", "no items in slot 9 of the box")]
    [InlineData("ask from far", "no living character of its own within")]
    public void A_forged_box_call_is_refused_and_changes_no_copy(string forgery, string refusal)
    {
        using var rig = Yard(clients: 2);
        bool far = forgery.Contains("far");
        var (onHost, mine) = Arrive(rig, rig.A, far ? BoxAt + new Vector3(0f, 0f, -20f) : AtBox, stones: 2);
        rig.Run(5);
        // Calling the view directly skips whatever PutItem and TakeItem check on the client, so
        // only the host's own checks stand in the way.
        var view = In(rig.A, () => Stocker(rig.A).GetComponent<NetworkView>()!);
        In(rig.A, () =>
        {
            switch (forgery)
            {
                case "put from far": view.RPC(nameof(ItemStocker.requestPutStock), RPCMode.Server, 0, 2); break;
                case "take from far": view.RPC(nameof(ItemStocker.requestTakeStock), RPCMode.Server, 0, 4); break;
                case "put what it does not carry": view.RPC(nameof(ItemStocker.requestPutStock), RPCMode.Server, 3, 1); break;
                case "take what the box does not hold": view.RPC(nameof(ItemStocker.requestTakeStock), RPCMode.Server, 9, 1); break;
                case "ask from far": view.RPC(nameof(ItemStocker.getSyncStock), RPCMode.Server); break;
            }
        });
        rig.Pump(() => Stocker(rig.Host).Refusals == 1);
        Assert.True(rig.Host.Log.Contains(refusal), refusal);
        // A change let through by mistake would need time to reach the other copies, so some
        // frames pass before all four are compared.
        rig.Run(30);
        Assert.Equal("Stonex4", Contents(rig.Host, Stocker(rig.Host).inventory!));
        Assert.Equal("Stonex4", Contents(rig.B, Stocker(rig.B).inventory!));
        Assert.Equal("Stonex2", Contents(rig.Host, onHost.inventory!));
        Assert.Equal("Stonex2", Contents(rig.A, mine.inventory!));
    }

    [Fact]
    public void The_boxs_own_inventory_calls_are_refused_to_clients()
    {
        using var rig = Yard(clients: 1);
        Arrive(rig, rig.A, AtBox);
        // The box carries an inventory of its own that answers calls on the same view. The client
        // stands within reach here, so distance is not what gets the call refused.
        In(rig.A, () => Stocker(rig.A).GetComponent<NetworkView>()!.RPC(nameof(CharacterInventory.requestAddItemSync), RPCMode.Server, "GH2", 1, -1, -1));
        // This refusal is counted by the box's inventory, not by the box as in the tests above.
        rig.Pump(() => Stocker(rig.Host).inventory!.Refusals == 1);
        rig.Run(10);
        Assert.Equal("Stonex4", Contents(rig.Host, Stocker(rig.Host).inventory!));
    }
}
