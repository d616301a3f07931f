using System.Net;
using System.Net.Sockets;

namespace Grimhold.EndToEnd.Tests.Operator;

/// <summary>UDP ports for tests: a free one, or one held by this process so the game finds it taken.</summary>
public static class FreePort
{
    public static int Udp()
    {
        using var s = Held();
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>A socket bound to a free port on every address; the port is taken until it is disposed.</summary>
    public static Socket Held()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Any, 0));
        return s;
    }

    public static int PortOf(Socket s) => ((IPEndPoint)s.LocalEndPoint!).Port;
}
