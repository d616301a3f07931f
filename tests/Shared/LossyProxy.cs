using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Grimhold.Tests.Shared;

/// <summary>
/// A loopback UDP relay between clients and a host that drops a share of the datagrams and delays
/// the rest, each way, by a fixed time plus up to <see cref="JitterSeconds"/> more (so datagrams
/// also overtake each other). Pumped by the test's frame loop (no threads); seeded, so a run repeats.
/// </summary>
public sealed class LossyProxy : IDisposable
{
    readonly Socket front;
    readonly IPEndPoint host;
    readonly Dictionary<string, (Socket back, IPEndPoint client)> links = new();
    readonly List<(double due, Socket via, byte[] data, IPEndPoint to)> inFlight = new();
    readonly Random random;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly byte[] buf = new byte[65536];
    public readonly double DropChance;
    public readonly double DelaySeconds;
    public readonly double JitterSeconds;
    public int Forwarded, Dropped;
    /// <summary>While set, every datagram either way is dropped (a link that went dead for a moment).</summary>
    public bool Blackout;

    public LossyProxy(int hostPort, double dropChance = 0.05, double delaySeconds = 0.05, int seed = 7, double jitterSeconds = 0)
    {
        host = new IPEndPoint(IPAddress.Loopback, hostPort);
        DropChance = dropChance;
        DelaySeconds = delaySeconds;
        JitterSeconds = jitterSeconds;
        random = new Random(seed);
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    public void Pump()
    {
        double now = clock.Elapsed.TotalSeconds;
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (front.Available > 0)
        {
            int n;
            try { n = front.ReceiveFrom(buf, ref from); } catch (SocketException) { break; }
            var client = (IPEndPoint)from;
            if (!links.TryGetValue(client.ToString(), out var link))
            {
                var back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
                back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                link = (back, new IPEndPoint(client.Address, client.Port));
                links[client.ToString()] = link;
            }
            Schedule(now, link.back, n, host);
        }
        foreach (var (back, client) in links.Values)
        {
            EndPoint any = new IPEndPoint(IPAddress.Any, 0);
            while (back.Available > 0)
            {
                int n;
                try { n = back.ReceiveFrom(buf, ref any); } catch (SocketException) { break; }
                Schedule(now, front, n, client);
            }
        }
        for (int i = 0; i < inFlight.Count; i++)
        {
            var p = inFlight[i];
            if (p.due > now) continue;
            try { p.via.SendTo(p.data, p.to); } catch (SocketException) { }
            Forwarded++;
            inFlight.RemoveAt(i--);
        }
    }

    void Schedule(double now, Socket via, int length, IPEndPoint to)
    {
        if (random.NextDouble() < DropChance || Blackout) { Dropped++; return; }
        inFlight.Add((now + DelaySeconds + random.NextDouble() * JitterSeconds, via, buf.AsSpan(0, length).ToArray(), to));
    }

    public void Dispose()
    {
        front.Dispose();
        foreach (var (back, _) in links.Values) back.Dispose();
    }
}
