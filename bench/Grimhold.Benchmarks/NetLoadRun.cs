using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Benchmarks;

/// <summary>
/// Bounded load run of the network layer: one host and N clients (runtimes in this process on
/// 127.0.0.1). Every client sends 30 state calls and 10 reliable calls per second to all others
/// through the host. Reports the host's frame cost and busy share, bytes per second per client,
/// and relay latency (client send → other client's handler) percentiles.
/// `dotnet run -c Release --project bench/Grimhold.Benchmarks -- net-load [--clients 31] [--seconds 20]`
/// </summary>
public static class NetLoadRun
{
    static readonly Stopwatch Clock = Stopwatch.StartNew();
    static float NowMs => (float)Clock.Elapsed.TotalMilliseconds;

    public sealed class LoadProbe : Behaviour
    {
        [NotCopied] public List<float> ReliableLatency = new();
        [NotCopied] public List<float> StateLatency = new();
        [NotCopied] public bool Measure;

        [RemoteCall(From.Anyone, State = true)]
        void Pose(Vector3 position, Quaternion rotation, float sentMs)
        {
            if (Measure) StateLatency.Add(NowMs - sentMs);
        }

        [RemoteCall(From.Anyone)]
        void Act(int sender, string what, float sentMs)
        {
            if (Measure) ReliableLatency.Add(NowMs - sentMs);
        }
    }

    public static int Run(string[] args)
    {
        int clients = Arg(args, "--clients", 31);
        double seconds = Arg(args, "--seconds", 20);
        const double warmup = 2;
        Console.WriteLine($"net-load: host + {clients} clients, 30 state + 10 reliable calls/s each to all others, {seconds} s (+{warmup} s warm-up)");

        var host = Make("host");
        using (host.Enter())
            if (Network.InitializeServer(clients + 1, 0, false) != NetworkConnectionError.NoError) { Console.Error.WriteLine("host failed to start"); return 2; }
        int port = host.GetModule<NetworkPeer>().LocalPort;
        var clientRts = new List<Runtime>();
        for (int i = 0; i < clients; i++)
        {
            var c = Make("c" + i);
            using (c.Enter()) Network.Connect("127.0.0.1", port);
            clientRts.Add(c);
        }

        // connect: step everything on this thread until all are numbered
        var sw = Stopwatch.StartNew();
        while (clientRts.Any(c => !c.GetModule<NetworkPeer>().IsClient) && sw.Elapsed.TotalSeconds < 30)
        {
            host.Step(1f / 60f);
            foreach (var c in clientRts) c.Step(1f / 60f);
            Thread.Sleep(2);
        }
        if (clientRts.Any(c => !c.GetModule<NetworkPeer>().IsClient)) { Console.Error.WriteLine("not all clients connected"); return 2; }

        // host on its own thread, clients spread over a few threads, each paced at 60 frames/s
        int threads = Math.Clamp(Environment.ProcessorCount - 2, 1, 4);
        var groups = Enumerable.Range(0, threads).Select(t => clientRts.Where((_, i) => i % threads == t).ToList()).ToList();
        double end = warmup + seconds;
        var hostFrames = new List<double>();
        double hostBusy = 0;
        long hostBytesAtStart = 0, hostBytesAtEnd = 0;
        var clientBytes = new long[clients, 2];
        var start = Stopwatch.StartNew();
        bool measuring = false;

        var hostThread = new Thread(() =>
        {
            int frame = 0;
            var peer = host.GetModule<NetworkPeer>();
            while (start.Elapsed.TotalSeconds < end)
            {
                double t0 = start.Elapsed.TotalSeconds;
                host.Step(1f / 60f);
                double cost = start.Elapsed.TotalSeconds - t0;
                if (t0 >= warmup)
                {
                    if (hostFrames.Count == 0) hostBytesAtStart = peer.Stats.BytesSent;
                    hostFrames.Add(cost * 1000);
                    hostBusy += cost;
                }
                frame++;
                Pace(start, frame);
            }
            hostBytesAtEnd = peer.Stats.BytesSent;
        });
        var clientThreads = groups.Select((g, gi) => new Thread(() =>
        {
            int frame = 0;
            var probes = g.Select(c => In(c, () => c.Scene.FindByName("stage")!.GetComponent<LoadProbe>()!)).ToList();
            var views = g.Select(c => In(c, () => c.Scene.FindByName("stage")!.GetComponent<NetworkView>()!)).ToList();
            bool started = false;
            while (start.Elapsed.TotalSeconds < end)
            {
                bool inWindow = start.Elapsed.TotalSeconds >= warmup;
                if (inWindow && !started)
                {
                    started = true;
                    for (int k = 0; k < g.Count; k++)
                    {
                        probes[k].Measure = true;
                        int idx = clientRts.IndexOf(g[k]);
                        var st = g[k].GetModule<NetworkPeer>().Stats;
                        clientBytes[idx, 0] = -(st.BytesSent);
                        clientBytes[idx, 1] = -(st.BytesReceived);
                    }
                }
                for (int k = 0; k < g.Count; k++)
                {
                    var c = g[k];
                    int idx = clientRts.IndexOf(c);
                    using (c.Enter())
                    {
                        var v = views[k];
                        int phase = frame + idx;
                        if (phase % 2 == 0) v.RPC("Pose", RPCMode.Others, new Vector3(idx, frame * 0.01f, 0), Quaternion.Identity, NowMs);
                        if (phase % 6 == 0) v.RPC("Act", RPCMode.Others, idx, "swing", NowMs);
                    }
                    c.Step(1f / 60f);
                }
                frame++;
                Pace(start, frame);
            }
            for (int k = 0; k < g.Count; k++)
            {
                int idx = clientRts.IndexOf(g[k]);
                var st = g[k].GetModule<NetworkPeer>().Stats;
                clientBytes[idx, 0] += st.BytesSent;
                clientBytes[idx, 1] += st.BytesReceived;
            }
        })).ToList();

        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        hostThread.Start();
        foreach (var t in clientThreads) t.Start();
        hostThread.Join();
        foreach (var t in clientThreads) t.Join();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        _ = measuring;

        var reliable = new List<float>();
        var state = new List<float>();
        foreach (var c in clientRts)
        {
            var p = In(c, () => c.Scene.FindByName("stage")!.GetComponent<LoadProbe>()!);
            reliable.AddRange(p.ReliableLatency);
            state.AddRange(p.StateLatency);
        }
        var hostStats = host.GetModule<NetworkPeer>().Stats;
        double expectedReliable = clients * (clients - 1) * 10.0 * seconds;
        Console.WriteLine($"host frame cost: mean {hostFrames.Average():F3} ms, p99 {Percentile(hostFrames, 0.99):F3} ms, max {hostFrames.Max():F3} ms over {hostFrames.Count} frames");
        Console.WriteLine($"host busy share of one core: {hostBusy / seconds * 100:F1} %  (whole process CPU {cpu.TotalSeconds / (end) * 100:F0} % of one core, {clients} clients included)");
        Console.WriteLine($"host sends {(hostBytesAtEnd - hostBytesAtStart) / seconds / clients / 1024:F1} KiB/s per client; relayed {hostStats.CallsRelayed} calls in total");
        double up = Enumerable.Range(0, clients).Average(i => (double)clientBytes[i, 0]) / seconds / 1024;
        double down = Enumerable.Range(0, clients).Average(i => (double)clientBytes[i, 1]) / seconds / 1024;
        Console.WriteLine($"per client: up {up:F1} KiB/s, down {down:F1} KiB/s");
        Console.WriteLine($"reliable relay latency: p50 {Percentile(reliable, 0.5):F1} ms, p99 {Percentile(reliable, 0.99):F1} ms, max {reliable.DefaultIfEmpty().Max():F1} ms ({reliable.Count} of ~{expectedReliable:F0} expected)");
        Console.WriteLine($"state relay latency:    p50 {Percentile(state, 0.5):F1} ms, p99 {Percentile(state, 0.99):F1} ms ({state.Count} received, stale dropped {clientRts.Sum(c => c.GetModule<NetworkPeer>().Stats.StaleState)})");
        Console.WriteLine($"bad input counted on host: {hostStats.BadTotal}, handler errors: {hostStats.HandlerErrors}");

        foreach (var c in clientRts) c.Dispose();
        host.Dispose();
        return 0;
    }

    static void Pace(Stopwatch start, int frame)
    {
        double wait = frame / 60.0 - start.Elapsed.TotalSeconds;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    static double Percentile(IEnumerable<float> values, double q) => Percentile(values.Select(v => (double)v), q);

    static double Percentile(IEnumerable<double> values, double q)
    {
        var s = values.OrderBy(v => v).ToList();
        if (s.Count == 0) return double.NaN;
        return s[Math.Clamp((int)Math.Ceiling(q * s.Count) - 1, 0, s.Count - 1)];
    }

    static T In<T>(Runtime rt, Func<T> f)
    {
        using var _ = rt.Enter();
        return f();
    }

    static Runtime Make(string name)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, LogPrefix = name, Settings = new() { ["net-bind"] = "127.0.0.1" } });
        rt.Levels.Register("load", b => b.Add(new GameObject("stage", typeof(NetworkView), typeof(LoadProbe))));
        rt.LoadLevelNow("load");
        return rt;
    }

    static T Arg<T>(string[] args, string name, T fallback) where T : IParsable<T>
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && T.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
