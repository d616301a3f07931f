/*
 * Tests dragging items between inventories with a host and two clients. A drag calls
 * DropSwapItem.Move on the client, which only sends a request; the host decides, and the outcome
 * is read from the copies once it has travelled back. One test races two players for the same
 * slot, the other drags between two players' inventories, where no box is involved.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Tests.Character;
using Grimhold.Game.UI.Canvas;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Game.Tests.World.WorldObjectFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.World;

/// <summary>Drags between a player's grid and a stock box over 127.0.0.1: one request the host checks, so two players racing for one slot cannot both get it.</summary>
public class StockDragNetworkTests
{
    /// <summary>
    /// Creates the player's character on the host and returns the client's own copy of it, the one
    /// the client acts with.
    /// </summary>
    static PlayerCharacter Mine(global::Grimhold.Tests.Shared.NetRig rig, Runtime c, Vector3 at)
    {
        var onHost = PlayerAt(rig.Host, CharacterFixture.PlayerOf(c), at);
        return CharacterFixture.CopyOn(rig, c, onHost);
    }

    [Fact]
    public void Two_clients_dragging_the_same_box_slot_at_once_give_the_units_to_exactly_one()
    {
        using var rig = Yard(clients: 2);
        var a = Mine(rig, rig.A, BoxAt + new Vector3(0f, 0f, -1.2f));
        var b = Mine(rig, rig.B, BoxAt + new Vector3(0f, 0f, 1.2f));
        Use(rig.A, Stocker(rig.A).gameObject, a);
        Use(rig.B, Stocker(rig.B).gameObject, b);
        // Both clients must see the stones before they drag, since Items[0] is read from their own
        // copy of the box.
        rig.Pump(() => Contents(rig.A, Stocker(rig.A).inventory!) == "Stonex4" && Contents(rig.B, Stocker(rig.B).inventory!) == "Stonex4");

        // both drop the box's first slot on their own grid in the same frame
        Assert.True(In(rig.A, () => DropSwapItem.Move(a, Stocker(rig.A).inventory!, Stocker(rig.A).inventory!.Items[0], a.inventory!)));
        // True for both: it says that a request went out, not that it was granted.
        Assert.True(In(rig.B, () => DropSwapItem.Move(b, Stocker(rig.B).inventory!, Stocker(rig.B).inventory!.Items[0], b.inventory!)));
        // Exactly one refusal shows that the host has handled both requests, the second against a
        // slot the first had emptied.
        rig.Pump(() => Stocker(rig.Host).Refusals == 1 && Contents(rig.A, Stocker(rig.A).inventory!) == "" && Contents(rig.B, Stocker(rig.B).inventory!) == "");
        rig.Run(20);

        // Either client may arrive first, so the test asks only that one has all four stones and
        // the other none.
        var got = new[] { Contents(rig.A, a.inventory!), Contents(rig.B, b.inventory!) };
        Assert.Single(got, s => s == "Stonex4");
        Assert.Single(got, s => s == "");
        Assert.Equal("", Contents(rig.Host, Stocker(rig.Host).inventory!));
        Assert.True(rig.Host.Log.Contains("no items in slot 0 of the box"));
    }

    [Fact]
    public void A_drag_between_two_inventories_neither_of_which_is_a_box_moves_nothing()
    {
        using var rig = Yard(clients: 2);
        var a = Mine(rig, rig.A, BoxAt + new Vector3(0f, 0f, -1.2f));
        var b = Mine(rig, rig.B, BoxAt + new Vector3(0f, 0f, 1.2f));
        // Granted on the host, which passes the stones on to the client's copy.
        In(rig.Host, () => CharacterFixture.CopyOn(rig, rig.Host, a).inventory!.GrantSync(Item(rig.Host, Stone), 2, -1));
        rig.Pump(() => Contents(rig.A, a.inventory!) == "Stonex2");
        var bOnA = CharacterFixture.CopyOn(rig, rig.A, b);
        // False means the move was turned down on the client itself.
        Assert.False(In(rig.A, () => DropSwapItem.Move(a, a.inventory!, a.inventory!.Items[0], bOnA.inventory!)));
        rig.Run(20);
        Assert.Equal("Stonex2", Contents(rig.A, a.inventory!));
        Assert.Equal("", Contents(rig.B, b.inventory!));
    }
}
