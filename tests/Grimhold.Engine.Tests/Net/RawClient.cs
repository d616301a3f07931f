using System.Net;
using LiteNetLib;

namespace Grimhold.Engine.Tests.Net;

/// <summary>A bare LiteNetLib client that sends whatever bytes a test hands it: a misbehaving peer.</summary>
public sealed class RawClient : IDisposable
{
    readonly EventBasedNetListener listener = new();
    public readonly NetManager Net;
    public NetPeer? Peer;
    public bool Disconnected;
    public readonly List<byte[]> Received = new();

    public RawClient(int port, string key = Grimhold.Engine.NetworkPeer.DefaultConnectionKey)
    {
        listener.PeerConnectedEvent += p => Peer = p;
        listener.PeerDisconnectedEvent += (p, i) => Disconnected = true;
        listener.NetworkReceiveEvent += (p, r, ch, m) => Received.Add(r.GetRemainingBytes());
        Net = new NetManager(listener) { IPv6Enabled = false, DisconnectTimeout = 10_000 };
        Assert.True(Net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        Net.Connect(new IPEndPoint(IPAddress.Loopback, port), key);
    }

    public bool Connected => Peer != null && !Disconnected;

    public void Poll()
    {
        Net.PollEvents();
        Net.ManualUpdate(16);
    }

    public void Send(byte[] data, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Peer!.Send(data, method);

    public void Dispose() => Net.Stop();
}
