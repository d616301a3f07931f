/*
 * Checks the five PeerRole answers in four situations: offline, host, joined client and a peer
 * still connecting. Role reads them together inside one runtime, in the order of the tuple's
 * names, so that each situation is compared as a whole.
 */
using System.Net;
using System.Net.Sockets;
using Grimhold.Engine;
using Grimhold.Game.Net;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Net;

public class PeerRoleTests
{
    static (bool Offline, bool Networked, bool Authoritative, bool Host, bool Client) Role(Runtime rt) =>
        rt.In(() => (PeerRole.IsOffline, PeerRole.IsNetworked, PeerRole.IsAuthoritative, PeerRole.IsHost, PeerRole.IsClient));

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The socket is closed on return, so the
    /// number is known but nothing listens there.
    /// </summary>
    static int UnusedUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    [Fact]
    public void Offline_host_client_and_a_connection_still_being_made_each_answer_as_their_role()
    {
        using var alone = GameWorld.Playing("sandbox");
        Assert.Equal((true, false, true, false, false), Role(alone));

        using var net = GameRig.Hosting("sandbox");
        var client = net.Join("Ann");
        Assert.Equal((false, true, true, true, false), Role(net.Host));
        Assert.Equal((false, true, false, false, true), Role(client));

        // nothing answers there: the peer stays connecting, which is not yet a network game
        using var waiting = new Runtime(new RuntimeOptions { Settings = new() { ["net-bind"] = "127.0.0.1" } });
        // NoError means just that the attempt has begun; no answer follows, and the peer stays at
        // Connecting for the checks below.
        waiting.In(() => Assert.Equal(NetworkConnectionError.NoError, Network.Connect("127.0.0.1", UnusedUdpPort())));
        Assert.Equal(NetworkPeerType.Connecting, waiting.In(() => Network.PeerType));
        Assert.Equal((true, false, true, false, false), Role(waiting));
    }
}
