/*
 * Measures what the network layer costs when one host and many clients run in one process. Run
 * picks the scenarios; each describes its level, what a client sends per frame and how deliveries
 * are counted, and hands that to Load. Load connects the clients, steps the host on one thread and
 * the clients on a few others, skips a warm-up, then prints traffic, frame cost and allocations. A
 * runtime is stepped by one thread at a time, and its scene is reached from outside a step only
 * after Enter.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Core;
using Grimhold.Game.Net;
using GH = Grimhold.Game.Grimhold;

namespace Grimhold.Benchmarks;

/// <summary>
/// Bounded load runs of the network layer: one host and N clients (runtimes in this process on
/// 127.0.0.1), each paced at 60 frames a second.
/// - mixed: every client sends 30 state calls and 10 reliable calls per second to all others through
///   the host; reports the host's frame cost and busy share, bytes per second per client and relay
///   latency percentiles.
/// - motion: every client sends its transform (position, rotation, velocity) as a state call every
///   frame, moving all the time; reports bytes per delivered call.
/// - roster: the game's roster with one row per player, the host's copy sent to every client the
///   way the game sends it; reports bytes per second per client.
/// Each run also reports the bytes allocated per frame on the host and on a client.
/// `dotnet run -c Release --project bench/Grimhold.Benchmarks -- net-load [--clients 31] [--seconds 20] [--only mixed|motion|roster]`
/// </summary>
public static class NetLoadRun
{
    /// <summary>
    /// One clock serves all the runtimes of the process, so a send time from one client can be
    /// subtracted from the receive time at another.
    /// </summary>
    static readonly Stopwatch Clock = Stopwatch.StartNew();
    static float NowMs => (float)Clock.Elapsed.TotalMilliseconds;

    /// <summary>
    /// Receives the calls of the mixed run. The handlers are called by name, as "Pose" and "Act",
    /// so renaming one means changing the senders too. Nothing is recorded until Measure is set,
    /// which keeps the warm-up out of the percentiles.
    /// </summary>
    public sealed class LoadProbe : Behaviour
    {
        [NotCopied] public List<float> ReliableLatency = new();
        [NotCopied] public List<float> StateLatency = new();
        [NotCopied] public bool Measure;
        [NotCopied] public long Delivered;

        [RemoteCall(From.Anyone, State = true)]
        void Pose(Vector3 position, Quaternion rotation, float sentMs)
        {
            if (!Measure) return;
            StateLatency.Add(NowMs - sentMs);
            Delivered++;
        }

        [RemoteCall(From.Anyone)]
        void Act(int sender, string what, float sentMs)
        {
            if (!Measure) return;
            ReliableLatency.Add(NowMs - sentMs);
            Delivered++;
        }
    }

    /// <summary>One transform per client, on an object of its own (what a player character sends).</summary>
    public sealed class MotionProbe : Behaviour
    {
        [NotCopied] public bool Measure;
        [NotCopied] public long Delivered;

        [RemoteCall(From.Anyone, State = true)]
        void Motion(Vector3 position, Quaternion rotation, Vector3 velocity)
        {
            // Only the arrival matters here; the values are sent to give the call its real size.
            if (Measure) Delivered++;
        }
    }

    /// <summary>Counts the roster rows a client's roster takes in.</summary>
    public sealed class RowCounter : Behaviour
    {
        [NotCopied] public long Rows;
        [NotCopied] public bool Measure;

        /// <summary>
        /// Name and parameters match the roster's own update call, so this counter on the same
        /// object sees the rows that arrive for the roster.
        /// </summary>
        [RemoteCall(From.Anyone)]
        public void UpdatePlayerInfo(string id, int score, int dead, string name, string team, string gameKey, bool isconnected)
        {
            if (Measure) Rows++;
        }
    }

    /// <summary>
    /// What sets one load run apart from another. Load calls these delegates with the runtime
    /// concerned entered, so they may use its scene directly.
    /// </summary>
    sealed class Scenario
    {
        public required string Name;
        public required Action<LevelBuilder, bool> Build;
        /// <summary>Called on a client's runtime before each of its frames (frame number, client index).</summary>
        public Action<Runtime, int, int>? ClientFrame;
        /// <summary>
        /// Called once, after every client has connected and before the timed threads start.
        /// </summary>
        public Action<Runtime>? HostReady;
        /// <summary>
        /// A running total for one client; Load takes the difference between the start and the end
        /// of the window.
        /// </summary>
        public required Func<Runtime, long> Delivered;
        public required Action<Runtime, bool> Measure;
    }

    /// <summary>
    /// Each chosen run adds 1 if it could not start or connect, and the next one still goes ahead;
    /// any failure makes the exit code 2.
    /// </summary>
    public static int Run(string[] args)
    {
        int clients = Arg(args, "--clients", 31);
        double seconds = Arg(args, "--seconds", 20.0);
        string only = Arg(args, "--only", "");
        int failed = 0;
        if (only is "" or "mixed") failed += RunMixed(clients, seconds);
        if (only is "" or "motion") failed += RunMotion(clients, seconds);
        if (only is "" or "roster") failed += RunRoster(clients, seconds);
        return failed == 0 ? 0 : 2;
    }

    static int RunMixed(int clients, double seconds)
    {
        Console.WriteLine($"net-load mixed: host + {clients} clients, 30 state + 10 reliable calls/s each to all others, {seconds} s");
        var s = new Scenario
        {
            Name = "mixed",
            Build = (b, _) => b.Add(new GameObject("stage", typeof(NetworkView), typeof(LoadProbe))),
            ClientFrame = (c, frame, idx) =>
            {
                var v = ViewOf(c, "stage");
                // Every second frame of 60 gives 30 state calls a second, every sixth gives 10
                // reliable ones. Adding the client's index staggers them: clients 0 and 1 send
                // their state on alternate frames, not all in one burst.
                int phase = frame + idx;
                if (phase % 2 == 0) v.RPC("Pose", RPCMode.Others, new Vector3(idx, frame * 0.01f, 0), Quaternion.Identity, NowMs);
                if (phase % 6 == 0) v.RPC("Act", RPCMode.Others, idx, "swing", NowMs);
            },
            Delivered = c => c.Scene.FindByName("stage")!.GetComponent<LoadProbe>()!.Delivered,
            Measure = (c, on) => c.Scene.FindByName("stage")!.GetComponent<LoadProbe>()!.Measure = on,
        };
        var r = Load(s, clients, seconds);
        if (r == null) return 1;

        var reliable = new List<float>();
        var state = new List<float>();
        foreach (var c in r.Clients)
        {
            // The load threads have ended by now, so the lists no longer change while they are
            // gathered.
            var p = In(c, () => c.Scene.FindByName("stage")!.GetComponent<LoadProbe>()!);
            reliable.AddRange(p.ReliableLatency);
            state.AddRange(p.StateLatency);
        }
        // Each client's calls reach all the other clients; the host's copy is left out as only the
        // clients' probes are read. 31 clients over 20 s give 31 * 30 * 10 * 20 = 186000.
        double expectedReliable = clients * (clients - 1) * 10.0 * seconds;
        Console.WriteLine($"  reliable relay latency: p50 {Percentile(reliable, 0.5):F1} ms, p99 {Percentile(reliable, 0.99):F1} ms, max {reliable.DefaultIfEmpty().Max():F1} ms ({reliable.Count} of ~{expectedReliable:F0} expected)");
        Console.WriteLine($"  state relay latency:    p50 {Percentile(state, 0.5):F1} ms, p99 {Percentile(state, 0.99):F1} ms ({state.Count} received, stale dropped {r.Clients.Sum(c => c.GetModule<NetworkPeer>().Stats.StaleState)})");
        r.Dispose();
        return 0;
    }

    static int RunMotion(int clients, double seconds)
    {
        Console.WriteLine($"net-load motion: host + {clients} clients, each sends its transform (position, rotation, velocity) as state every frame, {seconds} s");
        // Names are built once, so that the senders do not allocate a string every frame and spoil
        // the allocation figure.
        var movers = Enumerable.Range(0, clients).Select(i => "mover" + i).ToArray();
        var s = new Scenario
        {
            Name = "motion",
            // one mover per player slot, the same objects (and view ids) on every peer
            Build = (b, _) => { for (int i = 0; i < clients; i++) b.Add(new GameObject("mover" + i, typeof(NetworkView), typeof(MotionProbe))); },
            ClientFrame = (c, frame, idx) =>
            {
                var v = ViewOf(c, movers[idx]);
                // Seconds of play at 60 frames/s. The position runs a circle of radius 5 and the
                // velocity is its derivative, so the values change every frame and agree with each
                // other.
                float t = frame / 60f;
                var pos = new Vector3(idx + MathF.Sin(t) * 5, 1.5f, MathF.Cos(t) * 5);
                var rot = Quaternion.CreateFromYawPitchRoll(t, 0.1f, 0);
                var vel = new Vector3(MathF.Cos(t) * 5, 0, -MathF.Sin(t) * 5);
                // A client sends only through the mover with its own index, so each mover has one
                // sender.
                v.RPC("Motion", RPCMode.Others, pos, rot, vel);
            },
            Delivered = c => Enumerable.Range(0, clients).Sum(i => c.Scene.FindByName("mover" + i)!.GetComponent<MotionProbe>()!.Delivered),
            Measure = (c, on) => { for (int i = 0; i < clients; i++) c.Scene.FindByName("mover" + i)!.GetComponent<MotionProbe>()!.Measure = on; },
        };
        var r = Load(s, clients, seconds);
        if (r == null) return 1;
        r.Dispose();
        return 0;
    }

    static int RunRoster(int clients, double seconds)
    {
        // The host counts as a player too, hence one row more than there are clients.
        int players = clients + 1;
        Console.WriteLine($"net-load roster: host + {clients} clients ({players} players), the host's roster sent the way the game sends it, nothing else, {seconds} s");
        var s = new Scenario
        {
            Name = "roster",
            Build = (b, host) =>
            {
                b.Add(new GameObject("registry", typeof(GrimholdManager)));
                // the host runs the game's roster; a client only counts the rows it takes in
                b.Add(host ? new GameObject("roster", typeof(NetworkView), typeof(PlayersManager)) : new GameObject("roster", typeof(NetworkView), typeof(PlayersManager), typeof(RowCounter)));
                if (host) b.Add(new GameObject("server", typeof(GameServer)));
            },
            HostReady = h =>
            {
                GH.gameServer!.isActive = true;
                var roster = GH.playersManager!;
                // Every row gets its own id, score and name, and the teams alternate. No
                // ClientFrame is set, so the clients add no calls of their own.
                for (int i = 0; i < players; i++)
                    roster.UpdatePlayerInfo(i.ToString(CultureInfo.InvariantCulture), i, 0, "player" + i, i % 2 == 0 ? "PUPPY" : "KITTY", GH.GameKeyVersion, true);
            },
            Delivered = c => c.Scene.FindByName("roster")!.GetComponent<RowCounter>()!.Rows,
            Measure = (c, on) => c.Scene.FindByName("roster")!.GetComponent<RowCounter>()!.Measure = on,
        };
        var r = Load(s, clients, seconds);
        if (r == null) return 1;
        r.Dispose();
        return 0;
    }

    /// <summary>
    /// Keeps the runtimes alive after the load so that a run can still read its probes; the caller
    /// must dispose it, which closes the clients before the host.
    /// </summary>
    sealed class LoadResult : IDisposable
    {
        public required Runtime Host;
        public required List<Runtime> Clients;

        public void Dispose()
        {
            foreach (var c in Clients) c.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Runs a scenario in phases: start the host, connect the clients, warm up for 2 s, measure for
    /// the given seconds, print. Returns null if the host does not start or the clients do not all
    /// connect; otherwise the caller owns the result.
    /// </summary>
    static LoadResult? Load(Scenario s, int clients, double seconds)
    {
        const double warmup = 2;
        var host = Make("host", s, true);
        using (host.Enter())
            if (Network.InitializeServer(clients + 1, 0, false) != NetworkConnectionError.NoError) { Console.Error.WriteLine("host failed to start"); return null; }
        // The host was started with port 0, so the clients need the port it really got.
        int port = host.GetModule<NetworkPeer>().LocalPort;
        var clientRts = new List<Runtime>();
        for (int i = 0; i < clients; i++)
        {
            var c = Make("c" + i, s, false);
            using (c.Enter()) Network.Connect("127.0.0.1", port);
            clientRts.Add(c);
        }

        // connect: step everything on this thread until all are numbered
        var sw = Stopwatch.StartNew();
        // Connecting needs both ends to be stepped, so host and clients take turns on this thread,
        // for 30 s at most.
        while (clientRts.Any(c => !c.GetModule<NetworkPeer>().IsClient) && sw.Elapsed.TotalSeconds < 30)
        {
            host.Step(1f / 60f);
            foreach (var c in clientRts) c.Step(1f / 60f);
            Thread.Sleep(2);
        }
        if (clientRts.Any(c => !c.GetModule<NetworkPeer>().IsClient)) { Console.Error.WriteLine("not all clients connected"); return null; }
        if (s.HostReady != null) using (host.Enter()) s.HostReady(host);

        // host on its own thread, clients spread over a few threads, each paced at 60 frames/s
        int threads = Math.Clamp(Environment.ProcessorCount - 2, 1, 4);
        // Deals the clients out in turn: 31 over 4 threads make groups of 8, 8, 8 and 7. A client
        // stays in its group, so one thread alone steps it.
        var groups = Enumerable.Range(0, threads).Select(t => clientRts.Where((_, i) => i % threads == t).ToList()).ToList();
        double end = warmup + seconds;
        var hostFrames = new List<double>();
        double hostBusy = 0;
        long hostAlloc = 0;
        long hostBytesAtStart = 0, hostBytesAtEnd = 0;
        // These arrays need no lock: a client's thread writes only the entries of its own clients,
        // and they are read after the threads have been joined.
        var clientBytes = new long[clients, 2];
        var clientDelivered = new long[clients];
        var clientAlloc = new long[clients];
        var clientFrames = new long[clients];
        var start = Stopwatch.StartNew();

        var hostThread = new Thread(() =>
        {
            int frame = 0;
            var peer = host.GetModule<NetworkPeer>();
            while (start.Elapsed.TotalSeconds < end)
            {
                // Time and allocation are taken around Step alone, so the wait in Pace is not
                // counted as cost.
                double t0 = start.Elapsed.TotalSeconds;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                host.Step(1f / 60f);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
                double cost = start.Elapsed.TotalSeconds - t0;
                // Frames begun during the warm-up are run but not counted.
                if (t0 >= warmup)
                {
                    // The byte count starts from the first measured frame; the total is read again
                    // when the loop ends.
                    if (hostFrames.Count == 0) hostBytesAtStart = peer.Stats.BytesSent;
                    hostFrames.Add(cost * 1000);
                    hostBusy += cost;
                    hostAlloc += allocated;
                }
                frame++;
                Pace(start, frame);
            }
            hostBytesAtEnd = peer.Stats.BytesSent;
        });
        var clientThreads = groups.Select(g => new Thread(() =>
        {
            int frame = 0;
            bool started = false;
            while (start.Elapsed.TotalSeconds < end)
            {
                bool inWindow = start.Elapsed.TotalSeconds >= warmup;
                // Happens once per thread, at its first frame after the warm-up, and before that
                // frame's calls are sent.
                if (inWindow && !started)
                {
                    started = true;
                    foreach (var c in g)
                    {
                        int idx = clientRts.IndexOf(c);
                        using (c.Enter())
                        {
                            s.Measure(c, true);
                            // The starting totals are stored negated and the closing totals added
                            // at the end, which leaves the difference: -5000 + 65000 is 60000 for
                            // the window.
                            clientDelivered[idx] = -s.Delivered(c);
                        }
                        var st = c.GetModule<NetworkPeer>().Stats;
                        clientBytes[idx, 0] = -st.BytesSent;
                        clientBytes[idx, 1] = -st.BytesReceived;
                    }
                }
                foreach (var c in g)
                {
                    int idx = clientRts.IndexOf(c);
                    // The counter belongs to the current thread, which works as a client's sending
                    // and its step both run here. The figure therefore includes what the
                    // scenario's own ClientFrame allocates.
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    if (s.ClientFrame != null)
                        using (c.Enter()) s.ClientFrame(c, frame, idx);
                    c.Step(1f / 60f);
                    if (started)
                    {
                        clientAlloc[idx] += GC.GetAllocatedBytesForCurrentThread() - a0;
                        clientFrames[idx]++;
                    }
                }
                frame++;
                Pace(start, frame);
            }
            // The closing totals are read on the thread that stepped these clients, so none of
            // them is in the middle of a frame.
            foreach (var c in g)
            {
                int idx = clientRts.IndexOf(c);
                using (c.Enter())
                {
                    clientDelivered[idx] += s.Delivered(c);
                    s.Measure(c, false);
                }
                var st = c.GetModule<NetworkPeer>().Stats;
                clientBytes[idx, 0] += st.BytesSent;
                clientBytes[idx, 1] += st.BytesReceived;
            }
        })).ToList();

        // Process time covers the warm-up as well, which is why the report divides it by end and
        // not by seconds.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        hostThread.Start();
        foreach (var t in clientThreads) t.Start();
        hostThread.Join();
        foreach (var t in clientThreads) t.Join();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;

        var hostStats = host.GetModule<NetworkPeer>().Stats;
        Console.WriteLine($"  host frame cost: mean {hostFrames.Average():F3} ms, p99 {Percentile(hostFrames, 0.99):F3} ms, max {hostFrames.Max():F3} ms over {hostFrames.Count} frames");
        Console.WriteLine($"  host busy share of one core: {hostBusy / seconds * 100:F1} %  (whole process CPU {cpu.TotalSeconds / end * 100:F0} % of one core, {clients} clients included)");
        Console.WriteLine($"  host sends {(hostBytesAtEnd - hostBytesAtStart) / seconds / clients / 1024:F2} KiB/s per client; relayed {hostStats.CallsRelayed} calls in total");
        double up = Enumerable.Range(0, clients).Average(i => (double)clientBytes[i, 0]) / seconds / 1024;
        double down = Enumerable.Range(0, clients).Average(i => (double)clientBytes[i, 1]) / seconds / 1024;
        Console.WriteLine($"  per client: up {up:F2} KiB/s, down {down:F2} KiB/s");
        long delivered = clientDelivered.Sum();
        long received = Enumerable.Range(0, clients).Sum(i => clientBytes[i, 1]);
        // The received bytes are the client's whole traffic in the window, so the figure per call
        // carries a share of everything else that arrived. With no deliveries there is nothing to
        // divide by.
        Console.WriteLine(delivered > 0
            ? $"  calls delivered per client: {delivered / (double)clients / seconds:F0}/s; bytes received per delivered call: {received / (double)delivered:F1}"
            : "  calls delivered per client: none (nothing changed)");
        Console.WriteLine($"  allocated per frame: host {hostAlloc / (double)Math.Max(hostFrames.Count, 1) / 1024:F2} KiB, client {clientAlloc.Sum() / (double)Math.Max(clientFrames.Sum(), 1) / 1024:F2} KiB; offline frame of the same level {OfflineAlloc(s) / 1024:F2} KiB");
        Console.WriteLine($"  bad input counted on host: {hostStats.BadTotal}, handler errors: {hostStats.HandlerErrors}");
        return new LoadResult { Host = host, Clients = clientRts };
    }

    /// <summary>Bytes one frame of the same level allocates with no network running.</summary>
    static double OfflineAlloc(Scenario s)
    {
        // Built as the host's level but without starting a server, which gives a figure to set the
        // networked frames against.
        using var rt = Make("offline", s, true);
        // The first 60 frames are left out, so one-time allocations at the start do not raise the
        // average over the next 300.
        for (int i = 0; i < 60; i++) rt.Step(1f / 60f);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 300;
        for (int i = 0; i < frames; i++) rt.Step(1f / 60f);
        return (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)frames;
    }

    /// <summary>
    /// Waits until the given frame is due, counted from the start and not from the last frame:
    /// frame 60 is due at 1 s, so at 0.99 s it sleeps 10 ms. A late thread does not wait until it
    /// has caught up, and waits of half a millisecond or less are skipped.
    /// </summary>
    static void Pace(Stopwatch start, int frame)
    {
        double wait = frame / 60.0 - start.Elapsed.TotalSeconds;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    static double Percentile(IEnumerable<float> values, double q) => Percentile(values.Select(v => (double)v), q);

    /// <summary>
    /// Takes the nearest rank, without interpolation: the median of 5 values is ceil(2.5) - 1 =
    /// index 2, and p99 of 50 values is index 49, the largest. No values give NaN.
    /// </summary>
    static double Percentile(IEnumerable<double> values, double q)
    {
        var s = values.OrderBy(v => v).ToList();
        if (s.Count == 0) return double.NaN;
        return s[Math.Clamp((int)Math.Ceiling(q * s.Count) - 1, 0, s.Count - 1)];
    }

    /// <summary>
    /// Several client threads look up views at once, hence the concurrent dictionary. The runtime
    /// is part of the key because every client has objects of the same names.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Runtime, string), NetworkView> Views = new();

    /// <summary>A client's sending view, looked up once: the load should measure the network, not scene searches.</summary>
    static NetworkView ViewOf(Runtime rt, string name) => Views.GetOrAdd((rt, name), k => k.Item1.Scene.FindByName(k.Item2)!.GetComponent<NetworkView>()!);

    /// <summary>
    /// Runs f with the runtime entered and leaves it again on return, even if f throws.
    /// </summary>
    static T In<T>(Runtime rt, Func<T> f)
    {
        using var _ = rt.Enter();
        return f();
    }

    static Runtime Make(string name, Scenario s, bool host)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, LogPrefix = name, Settings = new() { ["net-bind"] = "127.0.0.1" } });
        rt.Levels.Register("load", b => s.Build(b, host));
        rt.LoadLevelNow("load");
        return rt;
    }

    /// <summary>
    /// The type comes from the fallback: 31 reads an int, 20.0 a double and "" a string. A missing,
    /// last or unparsable option yields the fallback.
    /// </summary>
    static T Arg<T>(string[] args, string name, T fallback) where T : IParsable<T>
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && T.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
