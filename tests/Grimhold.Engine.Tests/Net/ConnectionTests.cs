/*
 * Follows a connection through its whole life: numbering, refusal, failure to reach a host, being
 * closed by the host, time-out, leaving, and level loads. Errors known at once come back as the
 * result of InitializeServer or Connect; later outcomes arrive as callbacks, which the probe on
 * the manager object records as text in Events. Tests therefore pump until an event appears and
 * then compare the exact words, because the reason at the end tells one kind of ending from
 * another. Network is static, so its state is read through In for the peer in question.
 */
using Grimhold.Engine;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

public class ConnectionTests
{
    /// <summary>
    /// Clients get numbers in the order they join, starting at 1, and the host is 0. The host lists
    /// both clients, while a client lists just the host, even with another client connected.
    /// </summary>
    [Fact]
    public void Host_numbers_clients_and_each_side_sees_the_other()
    {
        using var rig = new NetRig(clients: 2);
        var hostProbe = ProbeOn(rig.Host, "manager");
        Assert.Equal(new[] { "ServerInitialized", "PlayerConnected 1", "PlayerConnected 2" }, hostProbe.Events);
        Assert.Equal(1, In(rig.A, () => Network.Player.Number));
        Assert.Equal(2, In(rig.B, () => Network.Player.Number));
        Assert.Contains("ConnectedToServer 1", ProbeOn(rig.A, "manager").Events);
        Assert.True(In(rig.Host, () => Network.IsServer && !Network.IsClient && Network.PeerType == NetworkPeerType.Server));
        Assert.True(In(rig.A, () => Network.IsClient && !Network.IsServer));

        var conns = In(rig.Host, () => Network.Connections);
        Assert.Equal(new[] { 1, 2 }, conns.Select(c => c.Number));
        Assert.All(conns, c => { Assert.Equal("127.0.0.1", c.Address); Assert.InRange(c.Port, 1, 65535); });
        var clientConns = In(rig.A, () => Network.Connections);
        var only = Assert.Single(clientConns);
        Assert.Equal(0, only.Number);
        Assert.Equal(rig.HostPort, only.Port);
        // the client's own address and port as the host saw them
        Assert.Equal(conns[0].Port, In(rig.A, () => Network.Player.Port));
    }

    [Theory]
    [InlineData("8.8.8.8", true)]
    [InlineData("203.0.113.7", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("172.16.0.1", false)]
    [InlineData("172.31.255.255", false)]
    [InlineData("172.32.0.1", true)]
    [InlineData("192.168.1.10", false)]
    [InlineData("127.0.0.1", false)]
    [InlineData("169.254.3.4", false)]
    [InlineData("100.64.0.1", false)]
    [InlineData("100.128.0.1", true)]
    [InlineData("224.0.0.1", false)]
    public void Public_addresses_are_tellable(string address, bool isPublic) =>
        Assert.Equal(isPublic, NetworkPeer.IsPublic(System.Net.IPAddress.Parse(address)));

    /// <summary>
    /// The rig's host already holds the port, so the second runtime must get the error as a return
    /// value, keep a readable text in LastError and not become a server.
    /// </summary>
    [Fact]
    public void Second_server_on_the_same_port_reports_port_in_use()
    {
        using var rig = new NetRig(clients: 0);
        using var other = Make("other");
        var result = In(other, () => Network.InitializeServer(4, rig.HostPort, false));
        Assert.Equal(NetworkConnectionError.PortInUse, result);
        Assert.Contains("port in use", In(other, () => Network.LastError));
        Assert.False(In(other, () => Network.IsServer));
    }

    /// <summary>
    /// The rows break one thing apiece: an empty address, port 0, and a name that cannot be
    /// resolved. The error comes straight from Connect, and the peer stays Disconnected.
    /// </summary>
    [Theory]
    [InlineData("", 25000, NetworkConnectionError.IncorrectParameters)]
    [InlineData("127.0.0.1", 0, NetworkConnectionError.IncorrectParameters)]
    [InlineData("no such host.invalid", 25000, NetworkConnectionError.IncorrectParameters)]
    public void Bad_connect_arguments_are_reported_not_thrown(string address, int port, NetworkConnectionError expected)
    {
        using var rt = Make("c");
        Assert.Equal(expected, In(rt, () => Network.Connect(address, port)));
        Assert.Equal(NetworkPeerType.Disconnected, In(rt, () => Network.PeerType));
    }

    /// <summary>
    /// The limit counts clients and not the host: with a maximum of 1 the first client gets in and
    /// the second is refused. AddClient returns before the answer is known, so the refusal is read
    /// from the callback.
    /// </summary>
    [Fact]
    public void Full_server_refuses_with_too_many_connected_players()
    {
        using var rig = new NetRig(clients: 1, maxConnections: 1);
        var late = rig.AddClient();
        var probe = ProbeOn(late, "manager");
        rig.Pump(() => probe.Events.Count > 0);
        Assert.Equal(new[] { "FailedToConnect TooManyConnectedPlayers" }, probe.Events);
        Assert.Equal(NetworkPeerType.Disconnected, In(late, () => Network.PeerType));
        Assert.Single(In(rig.Host, () => Network.Connections));
    }

    [Fact]
    public void Nobody_listening_gives_connection_failed()
    {
        using var rig = new NetRig(clients: 0);
        // Reads the port before the host shuts down, then connects to it once nobody is listening
        // there.
        int port = rig.HostPort;
        In(rig.Host, () => Network.Disconnect());
        var c = rig.AddClient(port: port);
        var probe = ProbeOn(c, "manager");
        // No host will answer, so the client has to give up by itself; the limits are raised to
        // leave time for that.
        rig.Pump(() => probe.Events.Count > 0, maxFrames: 30000, maxSeconds: 20);
        Assert.Equal(new[] { "FailedToConnect ConnectionFailed" }, probe.Events);
    }

    /// <summary>
    /// Passing true notifies the client, which then reports Disconnected and not LostConnection.
    /// The remaining client keeps number 2 and goes on receiving calls.
    /// </summary>
    [Fact]
    public void Close_connection_tells_the_client_and_the_host()
    {
        using var rig = new NetRig(clients: 2);
        In(rig.Host, () => Network.CloseConnection(new NetworkPlayer(1), true));
        var a = ProbeOn(rig.A, "manager");
        var host = ProbeOn(rig.Host, "manager");
        rig.Pump(() => a.Events.Contains("DisconnectedFromServer Disconnected") && host.Events.Contains("PlayerDisconnected 1"));
        Assert.Equal(NetworkPeerType.Disconnected, In(rig.A, () => Network.PeerType));
        Assert.Equal(new[] { 2 }, In(rig.Host, () => Network.Connections).Select(p => p.Number));
        // the other client is still served
        ViewOn(rig.Host, "door").RPC("Hello", RPCMode.Others, "still", 1);
        var b = ProbeOn(rig.B, "door");
        rig.Pump(() => b.Calls.Count > 0);
        Assert.Equal("Hello still 1", b.Calls.Single());
    }

    [Fact]
    public void Closing_without_notice_leaves_the_client_to_time_out()
    {
        using var rig = new NetRig(clients: 0);
        // A time-out of 500 ms keeps the wait short. The client is made by hand to carry this
        // setting, so it must be added to the rig's list to be stepped, and connected explicitly.
        var c = Make("quick", settings: new() { ["net-timeout-ms"] = "500" });
        rig.Clients.Add(c);
        In(c, () => Network.Connect("127.0.0.1", rig.HostPort));
        rig.Pump(() => Peer(c).IsClient);
        In(rig.Host, () => Network.CloseConnection(new NetworkPlayer(1), false));
        var probe = ProbeOn(c, "manager");
        // Waits for any disconnect reason and checks the exact one afterwards, so a wrong reason
        // fails with a clear comparison and not by running out of frames.
        rig.Pump(() => probe.Events.Any(e => e.StartsWith("DisconnectedFromServer")), maxFrames: 100000, maxSeconds: 10);
        Assert.Equal("DisconnectedFromServer LostConnection", probe.Events.Last());
        Assert.Contains("PlayerDisconnected 1", ProbeOn(rig.Host, "manager").Events);
    }

    /// <summary>
    /// Client 1 leaves first, then the host closes for client 2. The host gets
    /// DisconnectedFromServer for its own shutdown as well.
    /// </summary>
    [Fact]
    public void Client_leaving_and_host_closing_raise_disconnect_callbacks()
    {
        using var rig = new NetRig(clients: 2);
        In(rig.A, () => Network.Disconnect());
        var host = ProbeOn(rig.Host, "manager");
        var a = ProbeOn(rig.A, "manager");
        rig.Pump(() => host.Events.Contains("PlayerDisconnected 1") && a.Events.Contains("DisconnectedFromServer Disconnected"));

        In(rig.Host, () => Network.Disconnect());
        var b = ProbeOn(rig.B, "manager");
        rig.Pump(() => b.Events.Contains("DisconnectedFromServer Disconnected") && host.Events.Contains("DisconnectedFromServer Disconnected"));
        Assert.False(In(rig.Host, () => Network.IsServer));
        // Gives a second callback time to arrive. Client 1 had already left when the host closed,
        // so it must still have exactly one.
        rig.Run(10);
        foreach (var p in new[] { host, a, b })
            Assert.Single(p.Events, e => e.StartsWith("DisconnectedFromServer"));
    }

    /// <summary>
    /// Loading a level replaces the scene but must not drop the connection, and the reloaded door
    /// must still receive calls.
    /// </summary>
    [Fact]
    public void Connection_survives_level_loads()
    {
        using var rig = new NetRig(clients: 1);
        In(rig.A, () => Level.Load(NetRig.Level));
        rig.Run(5);
        Assert.True(In(rig.A, () => Network.IsClient));
        ViewOn(rig.Host, "door").RPC("Hello", RPCMode.Others, "after load", 2);
        // Looked up after the load, so that this is the probe in the new scene and not one from
        // the scene it replaced.
        var door = ProbeOn(rig.A, "door");
        rig.Pump(() => door.Calls.Count > 0);
        Assert.Equal("Hello after load 2", door.Calls.Single());
    }
}
