/*
 * Checks the limits a host puts on its clients by asking for more than a setting allows and then
 * comparing the host, another client and sometimes a late joiner. With puts the settings in place
 * before the server starts; the tests then act as player 1 through rig.A, pump until counters or
 * scenes reach the expected figure, and often run a few more frames so that a surplus arrival
 * would show. The host's own creations and buffered calls are exercised beside them, since the
 * client limits must not touch those. The last test follows a leaving player's objects through
 * removal and out of the buffer.
 */
using System.Numerics;
using Grimhold.Engine;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

/// <summary>What one client can make the host keep or send: objects, buffered calls, unsent data.</summary>
public class PeerBoundsTests
{
    /// <summary>
    /// The returned setup runs once for each runtime built with it, so host and clients get the
    /// same settings and each has template objects of its own. With no pairs it still registers the
    /// two templates.
    /// </summary>
    static Action<Runtime> With(params (string key, string value)[] settings) => rt =>
    {
        foreach (var (k, v) in settings) rt.Options.Settings[k] = v;
        rt.Templates.RegisterClientCreatable("rack", Rack());
        rt.Templates.RegisterClientCreatable("witnessed", new GameObject("witnessed", typeof(NetworkView), typeof(Probe), typeof(RemovalWitness)));
    };

    /// <summary>A creation with a view below its root: one object, two views.</summary>
    static GameObject Rack()
    {
        // Only the root carries the witness, so removing a rack logs one line although two views
        // go.
        var root = new GameObject("rack", typeof(NetworkView), typeof(RemovalWitness));
        root.AddChild("shelf").AddComponent<NetworkView>();
        return root;
    }

    /// <summary>
    /// Owner 0 is the host and owner 1 is rig.A. ToList completes the query while the runtime is
    /// still entered.
    /// </summary>
    static List<GameObject> CratesOf(Runtime rt, int owner) =>
        In(rt, () => rt.Scene.Roots.Where(r => r.Name == "crate" && !r.IsDestroyed && r.GetComponent<NetworkView>()!.Owner.Number == owner).ToList());

    [Theory]
    // objects alive: a removal makes room for another
    [InlineData("net-client-objects", "3", "net-client-creation-burst", "1000", 3)]
    // creations a second: a removal gives back nothing, the rate is spent
    [InlineData("net-client-creations-per-second", "0", "net-client-creation-burst", "3", 2)]
    public void Client_creations_are_cut_at_its_bounds(string limit, string value, string other, string otherValue, int afterRemoval)
    {
        // Both rows let three of the six creations through: the first because only 3 objects may
        // be alive, with a burst of 1000 out of the way, the second because a burst of 3 is not
        // refilled at 0 a second.
        using var rig = new NetRig(clients: 2, setup: With((limit, value), (other, otherValue)));
        var stats = Peer(rig.Host).Stats;
        In(rig.A, () => { for (int i = 0; i < 6; i++) Network.Instantiate("crate", new Vector3(i, 0, 0), Quaternion.Identity, 0); });
        rig.Pump(() => stats.CreationsRefused == 3 && CratesOf(rig.B, 1).Count == 3);
        rig.Run(10);
        Assert.Equal(3, CratesOf(rig.Host, 1).Count);
        Assert.Equal(3, CratesOf(rig.B, 1).Count);
        // A refused creation must stay out of the buffer too, or later joiners would receive it.
        Assert.Equal(3, Peer(rig.Host).BufferedCount);
        Assert.True(rig.Host.Log.Contains("dropped creation of crate"));
        Assert.True(Peer(rig.A).IsClient, "a few creations over the bound should not cost the connection");

        // the client removes one of the objects the host let it make, then asks for two more
        int kept = CratesOf(rig.Host, 1)[0].GetComponent<NetworkView>()!.ViewID;
        // The id was read from the host's copy, so it names a creation that was accepted.
        In(rig.A, () => Network.Destroy(kept));
        rig.Pump(() => CratesOf(rig.B, 1).Count == 2 && CratesOf(rig.Host, 1).Count == 2);
        In(rig.A, () => { Network.Instantiate("crate", Vector3.One, Quaternion.Identity, 0); Network.Instantiate("crate", Vector3.One, Quaternion.Identity, 0); });
        // Both rows reach 7, made up of 3 earlier refusals, 2 crates left and 2 new requests.
        // Under the object limit that is 4 refused and 3 alive, with the burst spent 5 refused and
        // 2 alive.
        rig.Pump(() => stats.CreationsRefused + CratesOf(rig.Host, 1).Count == 3 + 2 + 2);
        rig.Run(10);
        Assert.Equal(afterRemoval, CratesOf(rig.Host, 1).Count);
        Assert.Equal(afterRemoval, CratesOf(rig.B, 1).Count);

        // the host's own creations are its business
        In(rig.Host, () => { for (int i = 0; i < 5; i++) Network.Instantiate("crate", Vector3.Zero, Quaternion.Identity, 0); });
        // Five is more than the 3 that either row allows a client.
        rig.Pump(() => CratesOf(rig.B, 0).Count == 5);
    }

    /// <summary>
    /// In the last row two texts take 800 characters of the 1 KB and a third would make 1200, so
    /// the size cap refuses it although 64 calls are allowed.
    /// </summary>
    public static TheoryData<string, string, int[], int> BufferedCaps => new()
    {
        // settings (calls, KB), text length of each call, how many of them the host keeps
        { "0", "32", new[] { 10, 10 }, 0 },
        { "2", "32", new[] { 10, 10, 10 }, 2 },
        { "64", "1", new[] { 400, 400, 400 }, 2 },
    };

    [Theory]
    [MemberData(nameof(BufferedCaps))]
    public void Client_buffered_calls_over_the_cap_are_refused_everywhere(string calls, string kb, int[] lengths, int kept)
    {
        using var rig = new NetRig(clients: 2, setup: With(("net-client-buffered-calls", calls), ("net-client-buffered-kb", kb)));
        var stats = Peer(rig.Host).Stats;
        In(rig.A, () =>
        {
            // The index travels with each call, so the recorded lists show which calls survived
            // and in what order.
            for (int i = 0; i < lengths.Length; i++) ViewOn(rig.A, "door").RPC("Hello", RPCMode.AllBuffered, new string('b', lengths[i]), i);
            ViewOn(rig.A, "door").RPC("Count", RPCMode.Others, 1); // an unbuffered call is not affected
        });
        // the host buffers what it likes, cap or no cap
        In(rig.Host, () => { for (int i = 0; i < 3; i++) ViewOn(rig.Host, "manager").RPC("Count", RPCMode.AllBuffered, 10 + i); });
        // Waits for the refusals as well as the unbuffered call, so the host has judged every
        // buffered one; the second row expects 3 - 2 = 1 refusal.
        rig.Pump(() => ProbeOn(rig.B, "door").Sequence.Count == 1 && stats.BufferedRefused == lengths.Length - kept);
        rig.Run(10);

        // The cap cuts off the tail, so the first calls are the ones expected. A refused call is
        // neither run on the host nor relayed to B.
        var expected = Enumerable.Range(0, kept).Select(i => $"Hello {new string('b', lengths[i])} {i}").ToArray();
        Assert.Equal(expected, ProbeOn(rig.Host, "door").Calls);
        Assert.Equal(expected, ProbeOn(rig.B, "door").Calls);
        // The 3 are the host's own calls on manager, which come on top of what the client was
        // allowed.
        Assert.Equal(kept + 3, Peer(rig.Host).BufferedCount);
        if (kept == 0) Assert.True(rig.Host.Log.Contains("clients may not buffer calls"));

        var late = rig.AddClient();
        // The manager calls can reach a newcomer only from the buffer, so their arrival shows the
        // replay at work; the frames after it give a wrongly kept call time to turn up.
        rig.Pump(() => Peer(late).IsClient && ProbeOn(late, "manager").Sequence.Count == 3);
        rig.Run(10);
        Assert.Equal(expected, ProbeOn(late, "door").Calls);
        Assert.Equal(new[] { 10, 11, 12 }, ProbeOn(late, "manager").Sequence);
    }

    [Fact]
    public void Peer_that_stops_reading_is_closed_once_its_backlog_passes_the_bound()
    {
        using var rig = new NetRig(clients: 1, setup: With(("net-backlog-kb", "64")));
        using var raw = new RawClient(rig.HostPort);
        // The rig polls the raw client once a frame while it connects, so taking it out of Pollers
        // is enough to make it fall silent.
        rig.Pollers.Add(raw.Poll);
        rig.Pump(() => raw.Connected && In(rig.Host, () => Network.Connections.Length) == 2);
        rig.Pollers.Remove(raw.Poll); // from now on it neither reads nor acknowledges

        int sent = 0;
        var stats = Peer(rig.Host).Stats;
        // Runs once a frame through between. The counter numbers each call and ends as the total
        // that rig.A must have received.
        void Talk() => In(rig.Host, () => ViewOn(rig.Host, "door").RPC("Hello", RPCMode.Others, new string('t', 4000), sent++));
        rig.Pump(() => stats.SlowPeersDisconnected == 1, maxFrames: 2000, between: Talk);

        Assert.True(rig.Host.Log.Contains("closing the connection of player 2: it cannot keep up"));
        Assert.Equal(new[] { 1 }, In(rig.Host, () => Network.Connections).Select(p => p.Number));
        // the one that keeps up is served throughout, and well before the link would have timed out
        var a = ProbeOn(rig.A, "door");
        rig.Pump(() => a.Calls.Count == sent);
        // About 16 texts of 4000 characters fill 64 KB. At one call a frame, 200 calls are some
        // 3.3 simulated seconds.
        Assert.True(sent < 200, $"{sent} calls of 4 KB went out before the bound of 64 KB took effect");
        Assert.True(Peer(rig.A).IsClient);
    }

    [Fact]
    public void Objects_of_a_leaving_player_go_marked_on_every_peer_and_leave_the_buffer()
    {
        using var rig = new NetRig(clients: 2, setup: With());
        In(rig.A, () =>
        {
            Network.Instantiate("witnessed", Vector3.UnitX, Quaternion.Identity, 0);
            Network.Instantiate("rack", Vector3.UnitY, Quaternion.Identity, 0);
            // Destroyed while its owner is still connected, so its log line must read False where
            // those of the departed player's objects read True.
            Network.Destroy(Network.Instantiate("witnessed", Vector3.UnitZ, Quaternion.Identity, 0)); // by its owner
        });
        In(rig.Host, () => Network.Instantiate("witnessed", Vector3.One, Quaternion.Identity, 0));
        rig.Pump(() => In(rig.B, () => rig.B.Scene.Roots.Count(r => r.Name == "witnessed" && !r.IsDestroyed)) == 2
                       && In(rig.B, () => rig.B.Scene.FindByName("rack")) != null);
        rig.Run(5);
        // Two objects of rig.A and one of the host remain; the creation of the destroyed one has
        // left the buffer.
        Assert.Equal(3, Peer(rig.Host).BufferedCount);
        foreach (var rt in new[] { rig.Host, rig.B })
            Assert.Equal(1, rt.Log.Count("witnessed removed, owner left: False"));

        In(rig.A, () => Network.Disconnect());
        // The host must have noticed the departure first, so that the removal below concerns a
        // player who is already gone.
        rig.Pump(() => ProbeOn(rig.Host, "manager").Events.Contains("PlayerDisconnected 1"));
        In(rig.Host, () => Network.DestroyPlayerObjects(new NetworkPlayer(1)));
        rig.Pump(() => In(rig.B, () => rig.B.Scene.FindByName("rack")) == null);
        rig.Run(5);

        foreach (var rt in new[] { rig.Host, rig.B })
        {
            Assert.Equal(1, rt.Log.Count("witnessed removed, owner left: True"));
            Assert.Equal(1, rt.Log.Count("rack removed, owner left: True"));
            // The survivor is the host's own, which shows that removal goes by owner and not by
            // template.
            Assert.Equal(1, In(rt, () => rt.Scene.Roots.Count(r => r.Name == "witnessed" && !r.IsDestroyed)));
        }
        Assert.Equal(1, Peer(rig.Host).BufferedCount); // the host's own object
        // B must not be sent anything about views it has already dropped, including the second
        // view of the rack.
        Assert.Equal(0, Peer(rig.B).Stats.BadTotal + Peer(rig.B).Stats.UnknownView);

        // a joiner gets only what is left
        var late = rig.AddClient();
        rig.Pump(() => Peer(late).IsClient && In(late, () => late.Scene.FindByName("witnessed")) != null);
        rig.Run(10);
        Assert.Null(In(late, () => late.Scene.FindByName("rack")));
        Assert.Single(In(late, () => late.Scene.Roots.Where(r => r.Name == "witnessed" && !r.IsDestroyed).ToList()));
    }

    /// <summary>Logs, when its object is removed, whether it went because its owner left.</summary>
    public sealed class RemovalWitness : Behaviour
    {
        /// <summary>
        /// The view is read during the removal, while it can still be reached from the object. The
        /// tests count this exact text, with the flag written as True or False, so a change of
        /// wording must be made in both places.
        /// </summary>
        public override void OnRemove() =>
            Log.Info($"{gameObject.Name} removed, owner left: {GetComponent<NetworkView>()!.RemovedWithOwner}");
    }
}
