/*
 * Checks what the host keeps for players who join later: buffered calls and networked creations
 * are held, replayed to a new peer, and dropped when their object, view, group or player is
 * removed. The online tests build a NetRig, act on a peer through In so that the static Network
 * calls apply to that peer's runtime, then pump frames until a condition holds. Removals come
 * before AddClient, so what the late joiner receives shows what was left in the buffer.
 * Peer(rig.Host).BufferedCount gives the same answer from the host's side, counting creations as
 * well as calls.
 */
using System.Numerics;
using Grimhold.Engine;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

public class BufferTests
{
    /// <summary>
    /// ToList runs inside In, so the query is finished while rt is the active runtime and later
    /// asserts work on a fixed list. Destroyed crates are filtered out so that one still listed in
    /// the scene is not counted.
    /// </summary>
    static List<GameObject> Crates(Runtime rt) => In(rt, () => rt.Scene.Roots.Where(r => r.Name == "crate" && !r.IsDestroyed).ToList());

    /// <summary>
    /// Host and client 1 buffer one call and one crate apiece; 99 and the stream of 100s are live.
    /// The late joiner must see 1, 2 and after that nothing but 100s.
    /// </summary>
    [Fact]
    public void Late_joiner_gets_buffered_calls_and_objects_before_live_traffic()
    {
        using var rig = new NetRig(clients: 1);
        In(rig.Host, () =>
        {
            ViewOn(rig.Host, "door").RPC("Count", RPCMode.AllBuffered, 1);
            ViewOn(rig.Host, "door").RPC("Count", RPCMode.Others, 99); // not buffered
            Network.Instantiate("crate", new Vector3(1, 2, 3), Quaternion.Identity, 2);
        });
        In(rig.A, () =>
        {
            ViewOn(rig.A, "door").RPC("Count", RPCMode.OthersBuffered, 2);
            Network.Instantiate("crate", new Vector3(4, 5, 6), Quaternion.Identity, 2);
        });
        // The host's count is 2 from its own call 1 and the client's call 2; the 99 went to
        // Others, which leaves out the sender. Waiting here makes sure the client's entries are in
        // the host's buffer before anyone joins.
        rig.Pump(() => Crates(rig.Host).Count == 2 && ProbeOn(rig.Host, "door").Sequence.Count == 2);

        var late = rig.AddClient();
        // the host sends live traffic in the frame the late joiner is let in, and every frame after
        rig.Pump(() => Peer(late).IsClient, between: () => In(rig.Host, () => ViewOn(rig.Host, "door").RPC("Count", RPCMode.Others, 100)));
        var door = ProbeOn(late, "door");
        // Three entries means the two buffered calls plus at least one live 100, so the order of
        // the two kinds is really put to the test.
        rig.Pump(() => door.Sequence.Count >= 3 && Crates(late).Count == 2);
        Assert.Equal(new[] { 1, 2 }, door.Sequence.Take(2));
        // This also proves that 99, sent before the join and not buffered, was not replayed.
        Assert.All(door.Sequence.Skip(2), n => Assert.Equal(100, n));
        var positions = Crates(late).Select(c => c.Transform.Position).OrderBy(p => p.X).ToArray();
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) }, positions);
        // The host does the replaying, yet the client's crate must still belong to player 1 and
        // not to player 0.
        var owners = Crates(late).Select(c => c.GetComponent<NetworkView>()!.Owner.Number).OrderBy(n => n);
        Assert.Equal(new[] { 0, 1 }, owners);
        Assert.Contains("Instantiated by 1", Crates(late).SelectMany(c => c.GetComponent<Probe>()!.Events));
    }

    /// <summary>
    /// The host's probe greets the new player as it connects, and that call must overtake the two
    /// already waiting in the buffer. Order is checked because it lists Hello and Count entries
    /// together, while Sequence holds just the Count numbers.
    /// </summary>
    [Fact]
    public void Greeting_sent_on_connect_goes_ahead_of_the_buffered_world()
    {
        using var rig = new NetRig(clients: 0);
        ProbeOn(rig.Host, "door").Greet = true;
        In(rig.Host, () =>
        {
            ViewOn(rig.Host, "door").RPC("Count", RPCMode.AllBuffered, 1);
            ViewOn(rig.Host, "door").RPC("Count", RPCMode.AllBuffered, 2);
        });
        var late = rig.AddClient();
        var door = ProbeOn(late, "door");
        rig.Pump(() => door.Order.Count == 3);
        Assert.Equal(new[] { "Hello greeting", "Count 1", "Count 2" }, door.Order);
    }

    /// <summary>
    /// Empties the buffer by three different routes, then lets a client join to prove that nothing
    /// is left to replay.
    /// </summary>
    [Fact]
    public void Removed_objects_and_calls_are_not_replayed()
    {
        using var rig = new NetRig(clients: 2);
        GameObject? hostCrate = null;
        In(rig.Host, () =>
        {
            hostCrate = Network.Instantiate("crate", Vector3.One, Quaternion.Identity, 2);
            hostCrate!.GetComponent<NetworkView>()!.RPC("Count", RPCMode.AllBuffered, 5);
            ViewOn(rig.Host, "door").RPC("Count", RPCMode.AllBuffered, 6);
            ViewOn(rig.Host, "manager").RPC("Count", RPCMode.AllBuffered, 7);
        });
        In(rig.A, () => ViewOn(rig.A, "door").RPC("Count", RPCMode.AllBuffered, 8));
        // The two calls on the host's door are its own 6 and the client's 8. Without this wait the
        // 8 might not be buffered yet when the count is taken.
        rig.Pump(() => Crates(rig.A).Count == 1 && Crates(rig.B).Count == 1 && ProbeOn(rig.Host, "door").Sequence.Count == 2);
        // Five entries: the crate's creation and calls 5, 6, 7 and 8. Destroy takes the creation
        // and 5, removal by player takes 8, and removal of group 0 takes 6 and 7. The crate is in
        // group 2 and belongs to the host, so neither of the later removals would cover it.
        Assert.Equal(5, Peer(rig.Host).BufferedCount);

        In(rig.Host, () =>
        {
            Network.Destroy(hostCrate);                 // its creation and its calls go
            Network.RemoveRPCs(new NetworkPlayer(1));   // the call client 1 buffered
            Network.RemoveRPCsInGroup(0);               // door and manager are group 0 ...
        });
        rig.Pump(() => Crates(rig.A).Count == 0 && Crates(rig.B).Count == 0);
        Assert.Empty(Crates(rig.Host));
        Assert.Equal(0, Peer(rig.Host).BufferedCount);

        var late = rig.AddClient();
        rig.Pump(() => Peer(late).IsClient);
        // There is no event to wait for when nothing should arrive, so extra frames give a wrongly
        // replayed entry time to show up.
        rig.Run(20);
        Assert.Empty(Crates(late));
        Assert.Empty(ProbeOn(late, "door").Sequence);
        Assert.Empty(ProbeOn(late, "manager").Sequence);
    }

    /// <summary>
    /// Uses the plain SceneObject.Destroy instead of Network.Destroy. The host must still forget
    /// the object: two creations and one call are buffered, and after a frame just the creation of
    /// the kept crate remains.
    /// </summary>
    [Fact]
    public void Object_removed_only_on_the_host_is_not_replayed_either()
    {
        using var rig = new NetRig(clients: 0);
        In(rig.Host, () =>
        {
            var kept = Network.Instantiate("crate", Vector3.UnitX, Quaternion.Identity, 2)!;
            var gone = Network.Instantiate("crate", Vector3.UnitY, Quaternion.Identity, 2)!;
            gone.GetComponent<NetworkView>()!.RPC("Count", RPCMode.AllBuffered, 1);
            SceneObject.Destroy(gone);
        });
        rig.Frame();
        Assert.Equal(1, Peer(rig.Host).BufferedCount);
        var late = rig.AddClient();
        rig.Pump(() => Crates(late).Count == 1);
        rig.Run(10);
        Assert.Equal(Vector3.UnitX, Crates(late).Single().Transform.Position);
    }

    /// <summary>
    /// Calls 1 and 3 belong to the door and 2 to the manager. Removing by view takes both door
    /// calls although another view's call lies between them, which leaves a count of 1.
    /// </summary>
    [Fact]
    public void Removing_calls_of_one_view_or_group_keeps_the_rest()
    {
        using var rig = new NetRig(clients: 0);
        In(rig.Host, () =>
        {
            var door = ViewOn(rig.Host, "door");
            var manager = ViewOn(rig.Host, "manager");
            manager.Group = 1;
            door.RPC("Count", RPCMode.AllBuffered, 1);
            manager.RPC("Count", RPCMode.AllBuffered, 2);
            door.RPC("Count", RPCMode.AllBuffered, 3);
            Network.RemoveRPCs(door);
        });
        Assert.Equal(1, Peer(rig.Host).BufferedCount);
        var late = rig.AddClient();
        rig.Pump(() => ProbeOn(late, "manager").Sequence.Count == 1);
        rig.Run(10);
        Assert.Empty(ProbeOn(late, "door").Sequence);
        Assert.Equal(2, ProbeOn(late, "manager").Sequence.Single());
    }

    /// <summary>
    /// Four crates exist: two from client 1, one from client 2 and one from the host. Destroying
    /// player 1's objects must leave owners 0 and 2 on all three peers.
    /// </summary>
    [Fact]
    public void Destroy_player_objects_removes_only_that_players_objects_everywhere()
    {
        using var rig = new NetRig(clients: 2);
        In(rig.A, () => { Network.Instantiate("crate", Vector3.UnitX, Quaternion.Identity, 0); Network.Instantiate("crate", Vector3.UnitY, Quaternion.Identity, 0); });
        In(rig.B, () => Network.Instantiate("crate", Vector3.UnitZ, Quaternion.Identity, 0));
        In(rig.Host, () => Network.Instantiate("crate", Vector3.Zero, Quaternion.Identity, 0));
        rig.Pump(() => new[] { rig.Host, rig.A, rig.B }.All(rt => Crates(rt).Count == 4));

        In(rig.Host, () => Network.DestroyPlayerObjects(new NetworkPlayer(1)));
        rig.Pump(() => new[] { rig.Host, rig.A, rig.B }.All(rt => Crates(rt).Count == 2));
        foreach (var rt in new[] { rig.Host, rig.A, rig.B })
            Assert.Equal(new[] { 0, 2 }, Crates(rt).Select(c => c.GetComponent<NetworkView>()!.Owner.Number).OrderBy(n => n));
        // The buffered creations go along with the objects, 4 - 2 = 2, so a later joiner would not
        // bring player 1's crates back.
        Assert.Equal(2, Peer(rig.Host).BufferedCount);
    }

    /// <summary>
    /// Client 1 tries to destroy the host's crate and nothing may change, neither on the host nor
    /// in its own scene. Client 2 then destroys its own crate, and that must spread to the other
    /// peers.
    /// </summary>
    [Fact]
    public void Client_may_remove_only_its_own_objects()
    {
        using var rig = new NetRig(clients: 2);
        In(rig.Host, () => Network.Instantiate("crate", Vector3.Zero, Quaternion.Identity, 0));
        rig.Pump(() => Crates(rig.A).Count == 1);
        In(rig.A, () => Network.Destroy(Crates(rig.A)[0]));
        rig.Run(10);
        Assert.Single(Crates(rig.A));
        Assert.Single(Crates(rig.Host));

        In(rig.B, () => Network.Instantiate("crate", Vector3.One, Quaternion.Identity, 0));
        rig.Pump(() => Crates(rig.A).Count == 2 && Crates(rig.Host).Count == 2);
        // Client 2's scene can hold the host's crate too, so IsMine picks the one it created
        // itself.
        In(rig.B, () => Network.Destroy(Crates(rig.B).Single(c => c.GetComponent<NetworkView>()!.IsMine)));
        rig.Pump(() => Crates(rig.A).Count == 1 && Crates(rig.Host).Count == 1 && Crates(rig.B).Count == 1);
    }

    /// <summary>
    /// With no connection, Instantiate still returns a local object whose view has a non-zero id,
    /// counts as the caller's own and keeps the group passed in. An unknown template gives null and
    /// a log line, not an exception.
    /// </summary>
    [Fact]
    public void Offline_instantiate_creates_locally_with_a_view()
    {
        using var rt = Make("solo");
        var go = In(rt, () => Network.Instantiate("crate", new Vector3(3, 0, 0), Quaternion.Identity, 2));
        Assert.NotNull(go);
        var view = go!.GetComponent<NetworkView>()!;
        Assert.NotEqual(0, view.ViewID);
        Assert.True(view.IsMine);
        Assert.Equal(2, view.Group);
        Assert.Null(In(rt, () => Network.Instantiate("no such template", Vector3.Zero, Quaternion.Identity, 0)));
        Assert.True(rt.Log.Contains("no template named \"no such template\""));
    }
}
