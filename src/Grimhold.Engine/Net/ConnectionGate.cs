using System.Security.Cryptography;
using LiteNetLib;

namespace Grimhold.Engine;

/// <summary>
/// Connections the host has accepted that have not answered yet. Such a peer holds no slot, has no
/// player number and is sent nothing but the library's accept and pings and a small unreliable
/// challenge, until it echoes the challenge's random nonce; that proves the address is really its
/// own. A source that never answers (a forged address, a scanner, a flood of requests) costs the host
/// a few bytes and a few seconds. Waiting peers are bounded per address and in all; the connected
/// ones are not (players behind one address must all get in).
/// </summary>
internal sealed class ConnectionGate
{
    /// <summary>A waiting peer makes way for a newer one from its address only once it has had this long to answer.</summary>
    public const double FairChanceSeconds = 0.25;
    /// <summary>A challenge is repeated this often while unanswered: a lost one costs a moment, not the connection.</summary>
    public const double ChallengeEverySeconds = 0.75;
    public const int NonceBytes = 8;

    internal sealed class Waiting
    {
        public required NetPeer Peer;
        public required string Address;
        public required byte[] Nonce;
        public required double Since;
        public double NextChallenge;
        internal LinkedListNode<Waiting>? InAll, InAddress;
    }

    readonly LinkedList<Waiting> all = new(); // oldest first
    readonly Dictionary<string, LinkedList<Waiting>> byAddress = new();
    readonly List<Waiting> scratch = new();
    readonly byte[] packet = new byte[1 + 3 + NonceBytes];

    public int Count => all.Count;
    public int CountFrom(string address) => byAddress.TryGetValue(address, out var l) ? l.Count : 0;

    /// <summary>
    /// Makes room for one more waiting peer from <paramref name="address"/>: at a bound the oldest
    /// waiting peer (of that address, or of all) is dropped silently if it has had its fair chance.
    /// False when the request is to be turned away instead (its sender retries).
    /// </summary>
    public bool MakeRoom(string address, double now, HostLimits limits, NetManager net, NetworkStats stats)
    {
        if (byAddress.TryGetValue(address, out var mine) && mine.Count >= limits.PendingPerAddress && !Evict(mine.First!.Value, now, net, stats))
            return false;
        return all.Count < limits.PendingTotal || Evict(all.First!.Value, now, net, stats);
    }

    bool Evict(Waiting w, double now, NetManager net, NetworkStats stats)
    {
        if (now - w.Since < FairChanceSeconds) return false;
        Release(w);
        net.DisconnectPeerForce(w.Peer);
        stats.TurnedAway++;
        return true;
    }

    /// <summary>Starts waiting for an accepted peer's answer; the first challenge goes out on the next upkeep.</summary>
    public Waiting Hold(NetPeer peer, double now)
    {
        var w = new Waiting { Peer = peer, Address = peer.Address.ToString(), Nonce = RandomNumberGenerator.GetBytes(NonceBytes), Since = now, NextChallenge = now };
        w.InAll = all.AddLast(w);
        if (!byAddress.TryGetValue(w.Address, out var mine)) byAddress[w.Address] = mine = new LinkedList<Waiting>();
        w.InAddress = mine.AddLast(w);
        peer.Tag = w;
        return w;
    }

    /// <summary>Stops waiting for a peer (it answered, left or was dropped).</summary>
    public void Release(Waiting w)
    {
        if (w.InAll != null) all.Remove(w.InAll);
        if (w.InAddress != null && byAddress.TryGetValue(w.Address, out var mine))
        {
            mine.Remove(w.InAddress);
            if (mine.Count == 0) byAddress.Remove(w.Address);
        }
        w.InAll = w.InAddress = null;
        if (ReferenceEquals(w.Peer.Tag, w)) w.Peer.Tag = null;
    }

    /// <summary>True when the datagram is exactly the answer to this peer's challenge.</summary>
    public static bool IsAnswer(Waiting w, ReadOnlySpan<byte> data) =>
        data.Length == 4 + NonceBytes && data[0] == Wire.Magic && data[1] == Wire.Answer && data[2] == NonceBytes && data[3] == 0
        && data[4..].SequenceEqual(w.Nonce);

    /// <summary>
    /// Sends the challenges that are due and drops, without a word, the peers whose time is up.
    /// Returns how many were dropped.
    /// </summary>
    public int Upkeep(double now, double answerSeconds, NetManager net, NetworkStats stats)
    {
        scratch.Clear();
        foreach (var w in all)
            if (now - w.Since >= answerSeconds) scratch.Add(w);
        foreach (var w in scratch)
        {
            Release(w);
            net.DisconnectPeerForce(w.Peer);
        }
        int dropped = scratch.Count;
        foreach (var w in all)
        {
            if (now < w.NextChallenge) continue;
            w.NextChallenge = now + ChallengeEverySeconds;
            packet[0] = Wire.Magic;
            packet[1] = Wire.Challenge;
            packet[2] = NonceBytes;
            packet[3] = 0;
            w.Nonce.CopyTo(packet, 4);
            try
            {
                w.Peer.Send(packet, DeliveryMethod.Unreliable);
                stats.DatagramsSent++;
                stats.BytesSent += packet.Length;
            }
            catch (Exception) { } // a peer the library has already let go: it is dropped at its deadline
        }
        return dropped;
    }

    public void Clear()
    {
        foreach (var w in all)
            if (ReferenceEquals(w.Peer.Tag, w)) w.Peer.Tag = null;
        all.Clear();
        byAddress.Clear();
    }
}
