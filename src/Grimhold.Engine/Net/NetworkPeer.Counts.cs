namespace Grimhold.Engine;

/// <summary>Bytes a host has sent to and received from one client since it connected, as the transport counts them (headers and resends included).</summary>
public readonly record struct ClientTraffic(int Number, long BytesSent, long BytesReceived);

public sealed partial class NetworkPeer
{
    /// <summary>
    /// On the host: fills <paramref name="into"/> with each client's traffic, in player-number order,
    /// and returns how many it wrote (no more than the span holds). Nothing is allocated.
    /// </summary>
    public int GetClientTraffic(Span<ClientTraffic> into)
    {
        if (type != NetworkPeerType.Server) return 0;
        int n = 0;
        foreach (var r in remotes.Values)
        {
            if (n == into.Length) break;
            var s = r.Peer.Statistics;
            into[n++] = new ClientTraffic(r.Number, s.BytesSent, s.BytesReceived);
        }
        return n;
    }
}
