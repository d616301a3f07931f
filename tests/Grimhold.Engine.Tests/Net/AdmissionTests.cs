using System.Diagnostics;
using System.Numerics;
using Grimhold.Engine;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

/// <summary>
/// Who gets in, and what the host sends before it knows a connection is real: nothing that a
/// forged source could turn into a flood, and no slot to a connection that never answers.
/// </summary>
public class AdmissionTests
{
    [Theory]
    [InlineData(NetworkPeer.DefaultConnectionKey, 3)]
    [InlineData("someone else's game", 1)] // one refusal, no bigger than the request
    public void Unanswered_request_gets_back_only_a_few_times_its_size(string key, int timesItsSize)
    {
        using var rig = new NetRig(clients: 0);
        var manager = ProbeOn(rig.Host, "manager");
        ProbeOn(rig.Host, "door").Greet = true;
        // a world worth replaying: what a joiner would be sent once it is let in
        In(rig.Host, () =>
        {
            for (int i = 0; i < 4; i++) ViewOn(rig.Host, "door").RPC("Hello", RPCMode.AllBuffered, new string('w', 1000), i);
            Network.Instantiate("crate", Vector3.One, Quaternion.Identity, 0);
        });
        using var forged = new ForgedRequests(key);
        forged.Send(rig.HostPort);

        // past the host's time to answer (3 s), and a little more for anything sent late
        var stats = Peer(rig.Host).Stats;
        var sw = Stopwatch.StartNew();
        rig.Pump(() => sw.Elapsed.TotalSeconds > 4, maxFrames: 100_000, maxSeconds: 10, between: forged.Drain);
        forged.Drain();

        Assert.InRange(forged.BytesBack, 0, timesItsSize * forged.Request.Length);
        Assert.Empty(In(rig.Host, () => Network.Connections));
        Assert.Equal(0, Peer(rig.Host).WaitingConnections);
        Assert.DoesNotContain(manager.Events, e => e.StartsWith("PlayerConnected"));
        Assert.Equal(key == NetworkPeer.DefaultConnectionKey ? 1 : 0, stats.Unanswered);
    }

    [Fact]
    public void Flood_of_unanswered_requests_keeps_no_real_player_out()
    {
        using var rig = new NetRig(clients: 0, maxConnections: 2);
        using var forged = new ForgedRequests(NetworkPeer.DefaultConnectionKey);
        var host = Peer(rig.Host);
        var sw = Stopwatch.StartNew();
        double next = 0;
        int mostWaiting = 0;
        // 40 requests a second, each from a fresh port on the players' own address
        void Flood()
        {
            while (sw.Elapsed.TotalSeconds >= next)
            {
                forged.Send(rig.HostPort);
                next += 1.0 / 40;
            }
            forged.Drain();
            mostWaiting = Math.Max(mostWaiting, host.WaitingConnections);
        }
        rig.Pump(() => sw.Elapsed.TotalSeconds > 1, maxFrames: 100_000, maxSeconds: 5, between: Flood);

        var a = rig.AddClient();
        rig.Pump(() => Peer(a).IsClient, maxFrames: 100_000, maxSeconds: 10, between: Flood);
        var b = rig.AddClient();
        rig.Pump(() => Peer(b).IsClient, maxFrames: 100_000, maxSeconds: 10, between: Flood);
        // the game is full of real players now, and only now says so
        var c = rig.AddClient();
        var cEvents = ProbeOn(c, "manager").Events;
        rig.Pump(() => cEvents.Count > 0, maxFrames: 100_000, maxSeconds: 10, between: Flood);

        Assert.Equal(new[] { "FailedToConnect TooManyConnectedPlayers" }, cEvents);
        Assert.Equal(new[] { 1, 2 }, In(rig.Host, () => Network.Connections).Select(p => p.Number));
        Assert.True(forged.Sent >= 40, $"only {forged.Sent} forged requests went out");
        Assert.InRange(mostWaiting, 1, 16);
        Assert.True(host.Stats.Unanswered + host.Stats.TurnedAway > 0);
        // the flood stays far from a datagram back for every byte it sent
        Assert.True(forged.BytesBack < 3L * forged.Sent * forged.Request.Length, $"{forged.BytesBack} bytes back for {forged.Sent} requests");
    }

    [Fact]
    public void Last_slot_goes_to_the_first_to_answer_and_the_other_is_told_the_game_is_full()
    {
        using var rig = new NetRig(clients: 0, maxConnections: 1);
        // both ask before the host's next frame: both wait to answer, neither holds the slot yet
        var first = rig.AddClient();
        var second = rig.AddClient();
        var events = new[] { first, second }.Select(c => ProbeOn(c, "manager").Events).ToArray();
        rig.Pump(() => events.All(e => e.Count > 0));
        rig.Run(10);

        var outcomes = events.Select(e => Assert.Single(e)).OrderBy(e => e).ToArray();
        Assert.Equal(new[] { "ConnectedToServer 1", "FailedToConnect TooManyConnectedPlayers" }, outcomes);
        Assert.True(rig.Host.Log.Contains("the game is full"));
        Assert.Single(In(rig.Host, () => Network.Connections));
    }

    [Fact]
    public void Players_behind_one_address_all_get_in()
    {
        // more at once than may wait from one address: the rest are turned away and come back by themselves
        using var rig = new NetRig(clients: 0, maxConnections: 8, setup: rt => rt.Options.Settings["net-pending-per-address"] = "2");
        for (int i = 0; i < 6; i++) rig.AddClient();
        rig.Pump(() => rig.Clients.All(c => Peer(c).IsClient), maxFrames: 100_000, maxSeconds: 20);
        Assert.Equal(Enumerable.Range(1, 6), In(rig.Host, () => Network.Connections).Select(p => p.Number));
        Assert.True(Peer(rig.Host).Stats.TurnedAway > 0);
    }

    [Fact]
    public void Client_with_another_key_is_refused_at_the_request()
    {
        using var rig = new NetRig(clients: 0);
        var c = Make("other build", settings: new() { ["net-key"] = "someone else's game" });
        rig.Clients.Add(c);
        In(c, () => Network.Connect("127.0.0.1", rig.HostPort));
        var events = ProbeOn(c, "manager").Events;
        rig.Pump(() => events.Count > 0, maxFrames: 100_000, maxSeconds: 15);
        Assert.Equal(new[] { "FailedToConnect ConnectionFailed" }, events);
        // told, not left to give up after its attempts
        Assert.True(c.Log.Contains("(ConnectionRejected)"));
        Assert.Equal(0, Peer(rig.Host).WaitingConnections);
    }

    [Fact]
    public void Client_with_its_messages_on_hold_still_answers_and_gets_in()
    {
        using var rig = new NetRig(clients: 0);
        var c = rig.AddClient(connect: false);
        In(c, () =>
        {
            Network.IsMessageQueueRunning = false;
            Network.Connect("127.0.0.1", rig.HostPort);
        });
        rig.Pump(() => Peer(c).IsClient);
        Assert.Equal(new[] { 1 }, In(rig.Host, () => Network.Connections).Select(p => p.Number));
    }

    [Fact]
    public void Connection_that_never_answers_is_sent_nothing_and_dropped()
    {
        using var rig = new NetRig(clients: 1, setup: rt => rt.Options.Settings["net-answer-ms"] = "500");
        ProbeOn(rig.Host, "door").Greet = true;
        In(rig.Host, () => ViewOn(rig.Host, "door").RPC("Count", RPCMode.AllBuffered, 1));
        using var silent = new RawClient(rig.HostPort, answer: false);
        rig.Pollers.Add(silent.Poll);
        rig.Pump(() => silent.Peer != null && Peer(rig.Host).WaitingConnections == 1);
        In(rig.Host, () => ViewOn(rig.Host, "door").RPC("Count", RPCMode.Others, 2));
        rig.Pump(() => Peer(rig.Host).Stats.Unanswered == 1, maxFrames: 100_000, maxSeconds: 5);

        // challenges only: no welcome, no greeting, no world, no live traffic
        Assert.NotEmpty(silent.Received);
        Assert.All(silent.Received, d => Assert.True(RawClient.IsChallenge(d), $"{d.Length} bytes of kinds {string.Join(",", RawClient.Kinds(d))}"));
        Assert.Equal(new[] { 1 }, In(rig.Host, () => Network.Connections).Select(p => p.Number));
        Assert.True(rig.Host.Log.Contains("did not answer within 0.5 s"));
        Assert.Equal(new[] { 1, 2 }, ProbeOn(rig.A, "door").Sequence);
    }
}
