using System.Net;
using Grimhold.Engine;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

public class MasterServerTests
{
    /// <summary>A master server driven by a clock the test moves by hand.</summary>
    sealed class Master : IDisposable
    {
        public readonly MasterServerService Service = new(0, IPAddress.Loopback, expirySeconds: 30);
        public double Now;
        public Master() => Assert.True(Service.Start(out var e), e);
        public void Poll() => Service.Poll(Now);
        public Dictionary<string, string> Settings => new() { ["master-server"] = $"127.0.0.1:{Service.Port}", ["master-server-heartbeat"] = "0.05" };
        public void Dispose() => Service.Dispose();
    }

    static Runtime Hosting(NetRig rig, Master m, string name, string type = "MS_Test", bool nat = false)
    {
        var h = Make(name, settings: m.Settings);
        rig.Extra.Add(h);
        In(h, () =>
        {
            Assert.Equal(NetworkConnectionError.NoError, Network.InitializeServer(4, 0, nat));
            MasterServer.RegisterHost(type, name, "a comment");
        });
        return h;
    }

    [Fact]
    public void Registered_hosts_are_listed_by_type_with_the_address_the_master_server_saw()
    {
        using var m = new Master();
        using var rig = new NetRig(clients: 0);
        rig.Pollers.Add(m.Poll);
        var h1 = Hosting(rig, m, "World one");
        var h2 = Hosting(rig, m, "World two");
        var other = Hosting(rig, m, "Other game", type: "MS_Other");
        rig.Pump(() => new[] { h1, h2, other }.All(h => ProbeOn(h, "manager").Events.Contains("MasterServer RegistrationSucceeded")));
        Assert.Equal(3, m.Service.Count);

        var player = Make("player", settings: m.Settings);
        rig.Extra.Add(player);
        In(player, () => MasterServer.RequestHostList("MS_Test"));
        rig.Pump(() => ProbeOn(player, "manager").Events.Contains("MasterServer HostListReceived"));
        var list = In(player, () => MasterServer.PollHostList());
        Assert.Equal(new[] { "World one", "World two" }, list.Select(h => h.GameName));
        Assert.All(list, h => { Assert.Equal("127.0.0.1", h.Address); Assert.Equal("a comment", h.Comment); Assert.Equal(5, h.PlayerLimit); Assert.Equal(1, h.ConnectedPlayers); });
        Assert.Equal(Peer(h1).LocalPort, list[0].Port);

        // the record is good enough to join by
        In(player, () => Assert.Equal(NetworkConnectionError.NoError, Network.Connect(list[0])));
        rig.Pump(() => Peer(player).IsClient);
        Assert.Single(In(h1, () => Network.Connections));
    }

    [Fact]
    public void Host_asking_for_nat_is_joined_through_an_introduction()
    {
        using var m = new Master();
        using var rig = new NetRig(clients: 0);
        rig.Pollers.Add(m.Poll);
        var h = Hosting(rig, m, "behind nat", nat: true);
        rig.Pump(() => m.Service.Count == 1);
        var player = Make("player", settings: m.Settings);
        rig.Extra.Add(player);
        In(player, () => MasterServer.RequestHostList("MS_Test"));
        rig.Pump(() => In(player, () => MasterServer.PollHostList()).Length == 1);
        var listed = In(player, () => MasterServer.PollHostList())[0];
        Assert.True(listed.UseNat);

        In(player, () => Assert.Equal(NetworkConnectionError.NoError, Network.Connect(listed)));
        rig.Pump(() => Peer(player).IsClient);
        Assert.Equal(1, m.Service.NatIntroductions);
        Assert.True(player.Log.Contains($"NAT introduction to {listed.Address}:{listed.Port} succeeded"));
        Assert.False(player.Log.Contains("no NAT introduction"));
        Assert.Equal(1, In(player, () => Network.Player.Number));
    }

    [Fact]
    public void Hosts_expire_without_heartbeats_and_unregister_at_once()
    {
        using var m = new Master();
        using var rig = new NetRig(clients: 0);
        rig.Pollers.Add(m.Poll);
        var stays = Hosting(rig, m, "stays");
        var leaves = Hosting(rig, m, "leaves");
        var dies = Hosting(rig, m, "dies");
        rig.Pump(() => m.Service.Count == 3);

        In(leaves, () => MasterServer.UnregisterHost());
        rig.Pump(() => m.Service.Count == 2);
        Assert.DoesNotContain(m.Service.Hosts("MS_Test"), h => h.GameName == "leaves");

        // "dies" stops stepping (its heartbeats stop); the clock passes the expiry time
        rig.Extra.Remove(dies);
        m.Now += 20;
        rig.Pump(() => m.Service.LastSeen("MS_Test", "stays") == m.Now); // its heartbeat at the new time
        Assert.Equal(m.Now - 20, m.Service.LastSeen("MS_Test", "dies"));
        m.Now += 15;
        rig.Pump(() => m.Service.LastSeen("MS_Test", "stays") == m.Now);
        Assert.Equal(new[] { "stays" }, m.Service.Hosts("MS_Test").Select(h => h.GameName));
        dies.Dispose();
    }

    [Fact]
    public void Closing_the_server_unregisters_it()
    {
        using var m = new Master();
        using var rig = new NetRig(clients: 0);
        rig.Pollers.Add(m.Poll);
        var h = Hosting(rig, m, "short game");
        rig.Pump(() => m.Service.Count == 1);
        In(h, () => Network.Disconnect());
        rig.Pump(() => m.Service.Count == 0);
    }

    [Fact]
    public void Unreachable_master_server_is_reported()
    {
        using var rig = new NetRig(clients: 0);
        int closedPort = rig.HostPort; // our own game port: nothing there answers master-server requests
        var player = Make("player", settings: new() { ["master-server"] = $"127.0.0.1:{closedPort}" });
        rig.Extra.Add(player);
        In(player, () => MasterServer.RequestHostList("MS_Test"));
        var probe = ProbeOn(player, "manager");
        rig.Pump(() => probe.Events.Count > 0, maxFrames: 100000, maxSeconds: 15);
        Assert.Equal(new[] { "MasterServerFailed ConnectionFailed" }, probe.Events);
        Assert.Empty(In(player, () => MasterServer.PollHostList()));
    }

    [Fact]
    public void Registration_needs_a_running_server_and_a_named_game()
    {
        using var rt = Make("solo");
        In(rt, () => MasterServer.RegisterHost("MS_Test", "x"));
        In(rt, () => Network.InitializeServer(2, 0, false));
        In(rt, () => MasterServer.RegisterHost("", "x"));
        In(rt, () => MasterServer.RegisterHost("MS_Test", " "));
        rt.RunFrames(2);
        Assert.Equal(new[] { "MasterServer RegistrationFailedNoServer", "ServerInitialized", "MasterServer RegistrationFailedGameType", "MasterServer RegistrationFailedGameName" },
            ProbeOn(rt, "manager").Events);
    }

    [Theory]
    [InlineData(null, "127.0.0.1", 23466)]
    [InlineData("10.1.2.3:4000", "10.1.2.3", 4000)]
    [InlineData("garbage", "127.0.0.1", 23466)]
    public void Master_server_address_comes_from_the_setting(string? setting, string address, int port)
    {
        var settings = new Dictionary<string, string>();
        if (setting != null) settings["master-server"] = setting;
        using var rt = Make("s", settings: settings);
        Assert.Equal(address, In(rt, () => MasterServer.Address));
        Assert.Equal(port, In(rt, () => MasterServer.Port));
    }

    [Fact]
    public void The_record_holds_the_seen_address_not_the_claimed_one()
    {
        using var m = new Master();
        var raw = new LiteNetLib.NetManager(new LiteNetLib.EventBasedNetListener()) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        Assert.True(raw.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        var w = new WireWriter();
        MasterProtocol.Header(w, MasterProtocol.Register);
        w.String("MS_Test"); w.String("liar"); w.String(""); w.Int(1); w.Int(1); w.Int(8); w.Bool(false); w.String("10.9.9.9");
        raw.SendUnconnectedMessage(w.ToArray(), new IPEndPoint(IPAddress.Loopback, m.Service.Port));
        raw.ManualUpdate(10);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (m.Service.Count == 0 && sw.Elapsed.TotalSeconds < 5) { m.Poll(); Thread.Sleep(1); }
        var h = Assert.Single(m.Service.Hosts("MS_Test"));
        Assert.Equal("127.0.0.1", h.Address);
        Assert.Equal(raw.LocalPort, h.Port);
        raw.Stop();
    }

    [Fact]
    public void Malformed_master_server_requests_are_counted_and_ignored()
    {
        using var m = new Master();
        var raw = new LiteNetLib.NetManager(new LiteNetLib.EventBasedNetListener()) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        Assert.True(raw.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        var forged = new[]
        {
            new byte[] { (byte)'G', (byte)'M', 1, MasterProtocol.Register, 0xFF, 0xFF, 1 },        // text length beyond the end
            new byte[] { (byte)'G', (byte)'M', 9, MasterProtocol.ListRequest },                   // another version
            new byte[] { (byte)'X', (byte)'Y' },                                                    // not ours
            new byte[] { (byte)'G', (byte)'M', 1, 200, 1, 2, 3 },                                   // unknown request
            new byte[] { (byte)'G', (byte)'M', 1, MasterProtocol.Unregister },                     // missing type
        };
        for (int i = 0; i < 10; i++) raw.SendUnconnectedMessage(forged[i % forged.Length], new IPEndPoint(IPAddress.Loopback, m.Service.Port));
        raw.ManualUpdate(10);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (m.Service.BadMessages < 10 && sw.Elapsed.TotalSeconds < 5) { m.Poll(); Thread.Sleep(1); }
        raw.Stop();
        Assert.Equal(10, m.Service.BadMessages);
        Assert.Equal(0, m.Service.Count);
    }
}
