/*
 * Checks remote calls from sender to handler: which peers run a call, what arguments survive the
 * trip, which calls are refused before sending, and what a throwing handler does to the calls
 * after it. A test sends through a view inside In, pumps the rig until the receiving probe has
 * recorded something, and compares the record. The host is player 0 and the clients are 1 and 2 in
 * the order they joined. Where a call must not arrive, the rig runs some more frames first, since
 * absence cannot be waited for.
 */
using System.Numerics;
using Grimhold.Engine;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

public class CallTests
{
    /// <summary>
    /// The sender's own letter appears in the last column for All and AllBuffered, and when the
    /// host itself calls Server; Others and OthersBuffered leave it out.
    /// </summary>
    public static TheoryData<string, RPCMode, string> Targets => new()
    {
        // sender, mode, who runs it (H = host, A = client 1, B = client 2)
        { "H", RPCMode.Server, "H" },
        { "H", RPCMode.Others, "AB" },
        { "H", RPCMode.All, "HAB" },
        { "A", RPCMode.Server, "H" },
        { "A", RPCMode.Others, "HB" },
        { "A", RPCMode.All, "HAB" },
        { "A", RPCMode.OthersBuffered, "HB" },
        { "A", RPCMode.AllBuffered, "HAB" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Each_mode_reaches_exactly_its_targets(string sender, RPCMode mode, string expected)
    {
        using var rig = new NetRig(clients: 2);
        var peers = new Dictionary<char, Runtime> { ['H'] = rig.Host, ['A'] = rig.A, ['B'] = rig.B };
        var from = peers[sender[0]];
        In(from, () => ViewOn(from, "door").RPC("Hello", mode, "hi", 7));
        // Waits for the expected peers alone; the ten frames after it give stray or repeated
        // deliveries time to arrive before the exact comparison.
        rig.Pump(() => expected.All(k => ProbeOn(peers[k], "door").Calls.Count > 0));
        rig.Run(10);
        foreach (var (k, rt) in peers)
        {
            var calls = ProbeOn(rt, "door").Calls;
            // Comparing with a one-element array also catches double delivery. With sender A and
            // mode All, A runs the call itself and must not get it a second time by way of the
            // host.
            if (expected.Contains(k)) Assert.Equal(new[] { "Hello hi 7" }, calls);
            else Assert.Empty(calls);
        }
    }

    /// <summary>
    /// The number is the target player and the last letter the peer it stands for. The row A, 2, B
    /// is a call from one client to the other, which the host must neither run nor record.
    /// </summary>
    [Theory]
    [InlineData("H", 2, "B")]
    [InlineData("A", 2, "B")]
    [InlineData("A", 0, "H")]
    [InlineData("B", 1, "A")]
    public void Call_to_one_player_reaches_only_that_player(string sender, int target, string expected)
    {
        using var rig = new NetRig(clients: 2);
        var peers = new Dictionary<char, Runtime> { ['H'] = rig.Host, ['A'] = rig.A, ['B'] = rig.B };
        var from = peers[sender[0]];
        In(from, () => ViewOn(from, "door").RPC("Hello", new NetworkPlayer(target), "you", target));
        rig.Pump(() => ProbeOn(peers[expected[0]], "door").Calls.Count > 0);
        rig.Run(10);
        foreach (var (k, rt) in peers)
            Assert.Equal(k == expected[0] ? 1 : 0, ProbeOn(rt, "door").Calls.Count);
    }

    /// <summary>
    /// Client 2's call reaches client 1 by way of the host, yet the sender must read 2 there and
    /// not 0.
    /// </summary>
    [Fact]
    public void Host_stamps_the_real_sender_on_relayed_calls()
    {
        using var rig = new NetRig(clients: 2);
        In(rig.B, () => ViewOn(rig.B, "door").RPC("Hello", RPCMode.Others, "from b", 0));
        var onA = ProbeOn(rig.A, "door");
        var onHost = ProbeOn(rig.Host, "door");
        rig.Pump(() => onA.Infos.Count > 0 && onHost.Infos.Count > 0);
        Assert.Equal(2, onA.Infos[0].Sender.Number);
        Assert.Equal(2, onHost.Infos[0].Sender.Number);
        // The info must carry the receiver's own view object, so that a handler can answer through
        // it.
        Assert.Same(ViewOn(rig.A, "door"), onA.Infos[0].NetworkView);
    }

    [Fact]
    public void Every_argument_kind_arrives_intact()
    {
        using var rig = new NetRig(clients: 1);
        // The cast wraps at 256, so the last of the 3000 bytes is 2999 - 11 * 256 = 183. The
        // comparison below covers the array's length and that last byte.
        var bytes = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        var q = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, -1f);
        In(rig.Host, () => ViewOn(rig.Host, "door").RPC("Kinds", RPCMode.Others, -5, 2.5f, true, "žluť ünïcode", new Vector3(1, -2, 3), q, bytes, new NetworkPlayer(1)));
        var door = ProbeOn(rig.A, "door");
        rig.Pump(() => door.Calls.Count > 0);
        Assert.Equal($"Kinds -5 2.5 True žluť ünïcode {new Vector3(1, -2, 3)} {q} 3000:{bytes[^1]} 1", door.Calls.Single());
    }

    /// <summary>
    /// Three of the six calls are refused: a string of 40,000 characters, an array of 40,000 bytes,
    /// and a StringBuilder, which fails by its type and not its size. Counts 1 and 2 stand at
    /// either end to show that a refusal does not take the rest of the frame with it.
    /// </summary>
    [Fact]
    public void Oversized_arguments_are_refused_at_the_sender_and_the_frames_other_calls_go_through()
    {
        using var rig = new NetRig(clients: 1);
        In(rig.Host, () =>
        {
            var door = ViewOn(rig.Host, "door");
            door.RPC("Count", RPCMode.Others, 1);
            door.RPC("Hello", RPCMode.Others, new string('x', 40_000), 0);
            door.RPC("Kinds", RPCMode.Others, 0, 0f, false, "", default(Vector3), Quaternion.Identity, new byte[40_000], new NetworkPlayer(0));
            door.RPC("Hello", RPCMode.Others, new System.Text.StringBuilder(), 0);
            door.RPC("Hello", RPCMode.Others, new string('y', 20_000), 3); // long but allowed: split by the transport
            door.RPC("Count", RPCMode.Others, 2);
        });
        var onA = ProbeOn(rig.A, "door");
        rig.Pump(() => onA.Sequence.Count == 2 && onA.Calls.Count == 1);
        rig.Run(5);
        Assert.Equal(new[] { 1, 2 }, onA.Sequence);
        Assert.Equal($"Hello {new string('y', 20_000)} 3", Assert.Single(onA.Calls));
        Assert.Equal(3, rig.Host.Log.Count("not sent"));
        // Zero here means the refusals happened at the sender, so the receiver never had a
        // malformed message to count.
        Assert.Equal(0, Peer(rig.A).Stats.BadTotal);
    }

    /// <summary>
    /// Sends 201 calls that match no method, then one good one. They must stop at the client;
    /// otherwise the host would count them as bad traffic from that peer.
    /// </summary>
    [Fact]
    public void Calls_that_fit_no_method_are_reported_at_the_sender_and_not_held_against_it()
    {
        using var rig = new NetRig(clients: 1);
        In(rig.A, () =>
        {
            var door = ViewOn(rig.A, "door");
            for (int i = 0; i < 100; i++)
            {
                door.RPC("Helo", RPCMode.Server, "typo", 1);        // no such method
                door.RPC("Hello", RPCMode.Server, 1, "swapped");    // wrong argument order
            }
            door.RPC("Pose", RPCMode.Server, 3);                    // a whole number for a Vector3: refused
            door.RPC("Count", RPCMode.Server, 4);
        });
        var onHost = ProbeOn(rig.Host, "door");
        // Count 4 was sent last, so once it has run, misfit calls sent ahead of it would have
        // reached the host as well.
        rig.Pump(() => onHost.Sequence.Count == 1);
        Assert.Equal(0, Peer(rig.Host).Stats.BadTotal);
        Assert.True(Peer(rig.A).IsClient);
        // The same mistake was made 100 times but is logged once, which keeps a call made in a
        // loop from flooding the log.
        Assert.Equal(1, rig.A.Log.Count("remote call Helo on door not sent: no [RemoteCall] method"));
        Assert.Equal(1, rig.A.Log.Count("remote call Hello on door not sent: its arguments (Int32, String) fit no"));
    }

    /// <summary>
    /// An int argument is accepted for a float parameter, so 7 arrives as 7f. This is the one
    /// widening tested; an int for a Vector3 is refused in the test above.
    /// </summary>
    [Fact]
    public void Whole_numbers_reach_float_parameters()
    {
        using var rig = new NetRig(clients: 1, setup: rt => rt.Levels.Register("floats", b => b.Add(new GameObject("gauge", typeof(NetworkView), typeof(Gauge)))));
        // Both peers must load the level, or the client would have no gauge view for the call to
        // land on.
        foreach (var rt in new[] { rig.Host, rig.A }) In(rt, () => rt.LoadLevelNow("floats"));
        In(rig.Host, () => ViewOn(rig.Host, "gauge").RPC("Set", RPCMode.Others, 7, "hp"));
        var gauge = In(rig.A, () => rig.A.Scene.FindByName("gauge")!.GetComponent<Gauge>()!);
        rig.Pump(() => gauge.Values.Count == 1);
        Assert.Equal(7f, gauge.Values[0]);
    }

    public sealed class Gauge : Behaviour
    {
        [NotCopied] public List<float> Values = new();
        [RemoteCall(From.Host)] void Set(float value, string what) => Values.Add(value);
    }

    /// <summary>
    /// Twenty calls made in one frame must leave as one datagram and still run in the order they
    /// were made.
    /// </summary>
    [Fact]
    public void Calls_to_one_peer_in_one_frame_share_datagrams()
    {
        using var rig = new NetRig(clients: 1);
        // Connecting has already sent datagrams, so the test compares against this starting count.
        var sent = Peer(rig.Host).Stats.DatagramsSent;
        In(rig.Host, () => { for (int i = 0; i < 20; i++) ViewOn(rig.Host, "door").RPC("Count", RPCMode.Others, i); });
        // Steps the host alone and just once, so that the difference covers a single frame of
        // sending.
        rig.Host.Step(1f / 60f);
        Assert.Equal(1, Peer(rig.Host).Stats.DatagramsSent - sent);
        var door = ProbeOn(rig.A, "door");
        rig.Pump(() => door.Sequence.Count == 20);
        Assert.Equal(Enumerable.Range(0, 20), door.Sequence);
    }

    /// <summary>
    /// A call is addressed to a view, not to a component. With two Probe components on the object,
    /// both must run Count 9, once each.
    /// </summary>
    [Fact]
    public void Components_of_the_views_object_all_receive_the_call()
    {
        using var rig = new NetRig(clients: 1, setup: rt => rt.Levels.Register("two", b => b.Add(new GameObject("pair", typeof(NetworkView), typeof(Probe), typeof(Probe)))));
        foreach (var rt in new[] { rig.Host, rig.A }) In(rt, () => rt.LoadLevelNow("two"));
        In(rig.Host, () => ViewOn(rig.Host, "pair").RPC("Count", RPCMode.Others, 9));
        var probes = In(rig.A, () => rig.A.Scene.FindByName("pair")!.GetComponents<Probe>());
        rig.Pump(() => probes.All(p => p.Sequence.Count == 1));
        Assert.All(probes, p => Assert.Equal(9, p.Sequence.Single()));
    }

    /// <summary>
    /// A call can find its target on another peer only if both sides gave the view the same id. The
    /// ids must also differ between views and not be 0, and scene views belong to the host, so
    /// IsMine is false on the client.
    /// </summary>
    [Fact]
    public void Scene_views_get_the_same_ids_on_every_peer()
    {
        using var rig = new NetRig(clients: 1);
        var hostIds = new[] { "manager", "door" }.Select(n => ViewOn(rig.Host, n).ViewID).ToArray();
        var clientIds = new[] { "manager", "door" }.Select(n => ViewOn(rig.A, n).ViewID).ToArray();
        Assert.Equal(hostIds, clientIds);
        Assert.NotEqual(hostIds[0], hostIds[1]);
        Assert.All(hostIds, id => Assert.NotEqual(0, id));
        Assert.Same(ViewOn(rig.A, "door"), In(rig.A, () => NetworkView.Find(clientIds[1])));
        Assert.True(ViewOn(rig.Host, "door").IsMine);
        Assert.False(ViewOn(rig.A, "door").IsMine);
    }

    /// <summary>
    /// Boom and Count leave in the same frame. The exception is counted and logged on the receiver,
    /// and Count must still run after it.
    /// </summary>
    [Fact]
    public void Throwing_handler_is_caught_and_later_calls_still_arrive()
    {
        using var rig = new NetRig(clients: 1);
        var door = ProbeOn(rig.A, "door");
        door.ThrowOnBoom = true;
        In(rig.Host, () =>
        {
            var v = ViewOn(rig.Host, "door");
            v.RPC("Boom", RPCMode.Others, 1);
            v.RPC("Count", RPCMode.Others, 2);
        });
        rig.Pump(() => door.Sequence.Count > 0);
        Assert.Equal(1, Peer(rig.A).Stats.HandlerErrors);
        Assert.True(rig.A.Log.Contains("boom 1"));
        // The same handler must work again once it stops throwing, so one failure does not switch
        // it off. Boom 3 is the single entry because the throwing call recorded nothing.
        door.ThrowOnBoom = false;
        In(rig.Host, () => ViewOn(rig.Host, "door").RPC("Boom", RPCMode.Others, 3));
        rig.Pump(() => door.Calls.Count > 0);
        Assert.Equal("Boom 3", door.Calls.Single());
    }

    /// <summary>
    /// All normally includes the sender, but without a connection even the local run is skipped.
    /// The two frames would reveal a call that was merely delayed.
    /// </summary>
    [Fact]
    public void Offline_calls_do_nothing()
    {
        using var rt = Make("solo");
        In(rt, () => ViewOn(rt, "door").RPC("Hello", RPCMode.All, "x", 1));
        rt.RunFrames(2);
        Assert.Empty(ProbeOn(rt, "door").Calls);
    }
}
