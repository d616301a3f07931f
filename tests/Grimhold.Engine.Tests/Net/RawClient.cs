using System.Net;
using LiteNetLib;

namespace Grimhold.Engine.Tests.Net;

/// <summary>
/// A bare LiteNetLib client that sends whatever bytes a test hands it: a misbehaving peer. It echoes
/// the host's challenge, as every client must to be let in, unless told not to.
/// </summary>
public sealed class RawClient : IDisposable
{
    readonly EventBasedNetListener listener = new();
    public readonly NetManager Net;
    public NetPeer? Peer;
    public bool Disconnected;
    /// <summary>The host has let it in (its welcome arrived).</summary>
    public bool Welcomed;
    public readonly List<byte[]> Received = new();

    public RawClient(int port, string key = Grimhold.Engine.NetworkPeer.DefaultConnectionKey, bool answer = true)
    {
        listener.PeerConnectedEvent += p => Peer = p;
        listener.PeerDisconnectedEvent += (p, i) => Disconnected = true;
        listener.NetworkReceiveEvent += (p, r, ch, m) =>
        {
            var data = r.GetRemainingBytes();
            Received.Add(data);
            if (IsChallenge(data) && answer) p.Send(Answer(data), DeliveryMethod.ReliableOrdered);
            if (Kinds(data).Contains(Wire.Welcome)) Welcomed = true;
        };
        Net = new NetManager(listener) { IPv6Enabled = false, DisconnectTimeout = 10_000 };
        Assert.True(Net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        Net.Connect(new IPEndPoint(IPAddress.Loopback, port), key);
    }

    /// <summary>Let in by the host and still connected.</summary>
    public bool Connected => Peer != null && !Disconnected && Welcomed;

    public void Poll()
    {
        Net.PollEvents();
        Net.ManualUpdate(16);
    }

    public void Send(byte[] data, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Peer!.Send(data, method);

    public void Dispose() => Net.Stop();

    public static bool IsChallenge(byte[] d) => d.Length == 4 + ConnectionGate.NonceBytes && d[0] == Wire.Magic && d[1] == Wire.Challenge;

    /// <summary>The echo of a challenge datagram: the same nonce under the answer's kind.</summary>
    public static byte[] Answer(byte[] challenge)
    {
        var a = (byte[])challenge.Clone();
        a[1] = Wire.Answer;
        return a;
    }

    /// <summary>The kinds of the messages packed in one of our datagrams.</summary>
    public static List<byte> Kinds(byte[] d)
    {
        var kinds = new List<byte>();
        if (d.Length == 0 || d[0] != Wire.Magic) return kinds;
        for (int pos = 1; pos + 3 <= d.Length; pos += 3 + (d[pos + 1] | (d[pos + 2] << 8))) kinds.Add(d[pos]);
        return kinds;
    }
}
