/*
 * Checks pings to game hosts over loopback sockets: what a player reads back for each host, and
 * how many answers a host gives to a flood. Host starts a server runtime for the rig to step, and
 * Listing turns it into the record a ping needs. The flood test leaves out the player side and
 * writes ping messages by hand through a NetManager of its own, which the test has to drive.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

public class HostPingTests
{
    static Runtime Host(NetRig rig)
    {
        var h = Make("host");
        rig.Extra.Add(h);
        In(h, () => Assert.Equal(NetworkConnectionError.NoError, Network.InitializeServer(4, 0, false)));
        return h;
    }

    static HostData Listing(Runtime host) => new() { GameName = "w", Address = "127.0.0.1", Port = Peer(host).LocalPort };

    [Fact]
    public void A_listed_host_answers_a_ping_and_the_round_trip_is_read_per_host()
    {
        using var rig = new NetRig(clients: 0);
        var a = Host(rig);
        var player = Make("player");
        rig.Extra.Add(player);
        var games = new[] { Listing(a), new HostData { GameName = "gone", Address = "127.0.0.1", Port = FreePort() } };
        In(player, () => MasterServer.PingHosts(games));
        // No frame has run since PingHosts, so no answer can have been read yet; -1 stands for
        // that.
        Assert.Equal(-1, In(player, () => MasterServer.PingOf(games[0])));
        rig.Pump(() => In(player, () => MasterServer.PingOf(games[0])) >= 0);
        Assert.InRange(In(player, () => MasterServer.PingOf(games[0])), 0, (int)(MaxSeconds * 1000));
        // nothing listens there: no answer, and never a made-up one
        rig.Run(10);
        Assert.Equal(-1, In(player, () => MasterServer.PingOf(games[1])));
        // a new round forgets the old answers
        In(player, () => MasterServer.PingHosts(new[] { games[1] }));
        Assert.Equal(-1, In(player, () => MasterServer.PingOf(games[0])));
    }

    [Fact]
    public void A_flood_of_pings_gets_no_more_answers_than_the_hosts_budget()
    {
        using var rig = new NetRig(clients: 0);
        var host = Host(rig);
        int pongs = 0;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (_, r, _) => { pongs++; r.Recycle(); };
        var flooder = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        Assert.True(flooder.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        try
        {
            var to = new IPEndPoint(IPAddress.Loopback, Peer(host).LocalPort);
            var w = new WireWriter(16);
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < 400; i++)
            {
                w.Clear();
                MasterProtocol.Header(w, MasterProtocol.HostPing);
                w.Int(i);
                flooder.SendUnconnectedMessage(w.Buffer, 0, w.Length, to);
                if (i % 50 == 0) flooder.ManualUpdate(1);
            }
            flooder.ManualUpdate(1);
            rig.Run(20, () => { flooder.PollEvents(); flooder.ManualUpdate(1); });
            double seconds = clock.Elapsed.TotalSeconds;
            Assert.True(pongs > 0, "no ping was answered");
            // The upper bound is a full burst plus the refill over the measured time, with one
            // more for rounding. The clock starts before the first ping, so a slow machine widens
            // the bound.
            Assert.InRange(pongs, 1, MasterProtocol.PongBurst + MasterProtocol.PongRate * seconds + 1);
        }
        finally { flooder.Stop(); }
    }

    static int FreePort()
    {
        // Port 0 lets the system pick a free port, and disposing the socket on return leaves that
        // port with no listener.
        using var s = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }
}
