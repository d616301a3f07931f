using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Grimhold.Engine.Tests.Net;

/// <summary>
/// Connection requests from sockets that never answer: one real request is captured once, then sent
/// again from a fresh source port each time, the way a flood or a forged source would. Counts what
/// comes back to those sockets.
/// </summary>
public sealed class ForgedRequests : IDisposable
{
    readonly List<UdpClient> sockets = new();
    public readonly byte[] Request;

    public ForgedRequests(string key)
    {
        using var capture = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        capture.Client.ReceiveTimeout = 2000;
        var client = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
        Assert.True(client.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        try
        {
            client.Connect(new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)capture.Client.LocalEndPoint!).Port), key);
            client.ManualUpdate(16);
            IPEndPoint? from = null;
            Request = capture.Receive(ref from);
        }
        finally { client.Stop(); }
    }

    /// <summary>Sends the request once more from a new port; the socket stays open and silent.</summary>
    public void Send(int hostPort)
    {
        var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        sockets.Add(s);
        s.Send(Request, Request.Length, new IPEndPoint(IPAddress.Loopback, hostPort));
    }

    public int Sent => sockets.Count;

    /// <summary>Bytes received so far by all the sockets, read without blocking.</summary>
    public long BytesBack { get; private set; }

    public void Drain()
    {
        foreach (var s in sockets)
            while (s.Available > 0)
            {
                IPEndPoint? from = null;
                try { BytesBack += s.Receive(ref from).Length; }
                catch (SocketException) { break; }
            }
    }

    public void Dispose()
    {
        foreach (var s in sockets) s.Dispose();
    }
}
