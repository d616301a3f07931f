using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Grimhold.AttackRuns;

/// <summary>
/// Bounded attack runs against a headless host of the game in its own process on 127.0.0.1. Each
/// run starts a host, lets one ordinary player measure its ping throughout, makes one kind of
/// trouble, lets the attacker leave, and reports what the host sent and kept, the player's
/// latency, the host's CPU and resident memory, and whether it stopped on time.
/// `dotnet run -c Release --project bench/Grimhold.AttackRuns -- reflect|slots|create|create-refused|buffered|backlog|all [--host-dll PATH] [--tail S]`
/// (--tail keeps each host running S seconds longer, to watch its memory settle).
///
/// The game registers no template that clients may create, so a creation flood of the game's own
/// templates is refused outright ("create-refused"). To reach the bounds on objects alive and
/// creations a second, "create" starts its host with <c>--set net-client-creatable=TestDummy</c>,
/// which lets clients create the test dummy there (a template with a body, colliders and a
/// dead-body copy, the costliest kind to make and to remove).
/// </summary>
public static class AttackRun
{
    const string Key = "grimhold-net-2"; // the key the game's executable names
    const string Dummy = "TestDummy";    // a registered template with a body, colliders and a dead-body copy
    static double tail;

    public static int Run(string[] args)
    {
        string which = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
        string? dll = Arg(args, "--host-dll") ?? FindHost();
        tail = double.TryParse(Arg(args, "--tail"), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t >= 0 ? t : 0;
        if (dll == null || !File.Exists(dll))
        {
            Console.Error.WriteLine("attack: the game's Grimhold.dll was not found; build it (dotnet build -c Release src/Grimhold) or pass --host-dll");
            return 2;
        }
        var runs = new (string name, Func<string, bool> run)[]
        {
            ("reflect", Reflect), ("slots", Slots), ("create", Create), ("create-refused", CreateRefused), ("buffered", Buffered), ("backlog", Backlog),
        };
        bool ok = true;
        foreach (var (name, run) in runs)
            if (which == "all" || which == name)
            {
                Console.WriteLine($"== attack {name} (host: {dll})");
                ok &= run(dll);
                Console.WriteLine();
            }
        return ok ? 0 : 1;
    }

    // ---- one request, never answered ---------------------------------------------------------------

    static bool Reflect(string dll)
    {
        using var host = new HostProcess(dll, 32 + tail);
        if (!Ready(host)) return false;
        using var probe = Join(host);
        if (probe == null) return false;
        Loop(5, probe); // past the start-up, for a baseline
        double start = host.Elapsed;
        foreach (var (what, key) in new[] { ("right key", Key), ("wrong key", "not the game's key") })
        {
            using var forged = new Forger(key);
            forged.Send(host.Port);
            Loop(10, probe, () => forged.Drain());
            Console.WriteLine($"{what}: one request of {forged.Request.Length} bytes from a socket that never answers got back " +
                              $"{forged.BytesBack} bytes in {forged.DatagramsBack} datagrams over 10 s ({(double)forged.BytesBack / forged.Request.Length:0.0} times its size)");
        }
        Console.WriteLine($"host dropped unanswered connections: {host.Count("did not answer within")} log line(s)");
        return Finish(host, probe, start, host.Elapsed);
    }

    // ---- 32 requests a second from fresh ports that never answer, while real players join ----------

    static bool Slots(string dll)
    {
        using var host = new HostProcess(dll, 36 + tail);
        if (!Ready(host)) return false;
        using var probe = Join(host);
        if (probe == null) return false;
        Loop(5, probe); // past the start-up, for a baseline
        double start = host.Elapsed;
        using var forged = new Forger(Key);
        var sw = Stopwatch.StartNew();
        double next = 0;
        var players = new List<(WireClient c, double asked)>();
        var joinTimes = new List<double>();
        Loop(20, probe, () =>
        {
            while (sw.Elapsed.TotalSeconds >= next) { forged.Send(host.Port); next += 1.0 / 32; }
            forged.Drain();
            double t = sw.Elapsed.TotalSeconds;
            // a real player every 2 s from the fifth second on, while the flood goes on
            if (t >= 5 + players.Count * 2 && players.Count < 6) players.Add((new WireClient(host.Port, Key), t));
            foreach (var (c, asked) in players)
            {
                bool was = c.Welcomed;
                c.Poll();
                if (!was && c.Welcomed) joinTimes.Add(t - asked);
            }
        });
        double end = host.Elapsed;
        Console.WriteLine($"flood: {forged.Sent} requests of {forged.Request.Length} bytes in 20 s ({forged.Sent * forged.Request.Length / 20.0 / 1024:0.0} KiB/s), " +
                          $"{forged.BytesBack} bytes back ({(double)forged.BytesBack / Math.Max(1, forged.Sent * forged.Request.Length):0.00} per byte sent)");
        Console.WriteLine($"real players during the flood: {joinTimes.Count} of {players.Count} joined, in " +
                          $"{(joinTimes.Count > 0 ? string.Join(", ", joinTimes.Select(t => $"{t * 1000:0} ms")) : "-")}; refused: {players.Count(p => p.c.Disconnected && !p.c.Welcomed)}");
        foreach (var (c, _) in players) c.Dispose();
        return Finish(host, probe, start, end);
    }

    // ---- creations: a flood as fast as it goes, then one at the allowed rate up to the objects bound --

    static bool Create(string dll)
    {
        using var host = new HostProcess(dll, 60 + tail, "--set", "net-client-creatable=" + Dummy);
        if (!Ready(host)) return false;
        using var probe = Join(host);
        if (probe == null) return false;
        Loop(5, probe); // past the start-up, for a baseline

        double start = host.Elapsed;
        var flooder = Attacker(host, probe);
        if (flooder == null) return false;
        int sent = 0;
        double floodStart = WireClient.Now, handedOver = double.NaN;
        // as fast as the library takes them, whatever the host does about it
        Loop(8, probe, () =>
        {
            for (int i = 0; i < 5000 && sent < 60_000; i++) flooder.SendCreate(++sent, Dummy);
            if (sent == 60_000 && double.IsNaN(handedOver)) handedOver = WireClient.Now - floodStart;
            flooder.Flush();
            flooder.Poll();
        });
        Console.WriteLine($"flood: {sent} creation requests handed to the library within {handedOver:0.00} s; the host created {probe.CreationsSeen.GetValueOrDefault(flooder.Number)} " +
                          $"and {(flooder.Disconnected ? "closed the sender" : "kept the sender")} ({host.Count("too many bad messages")} offender(s) closed)");
        double floodLeft = host.Elapsed;
        flooder.Leave();
        flooder.Dispose();
        Loop(4, probe);
        Report("after the flooder left", host, floodLeft, CpuBefore(host, start));

        // at the steady rate the host allows: only the objects bound stops it
        var paced = Attacker(host, probe);
        if (paced == null) return Finish(host, probe, start, host.Elapsed) && false;
        int pacedSent = 0;
        double pacedStart = WireClient.Now;
        Loop(15, probe, () =>
        {
            while (pacedSent < (WireClient.Now - pacedStart) * 20 && !paced.Disconnected) paced.SendCreate(++pacedSent, Dummy);
            paced.Flush();
            paced.Poll();
        });
        Console.WriteLine($"paced: {pacedSent} creation requests at 20 a second; the host created {probe.CreationsSeen.GetValueOrDefault(paced.Number)} " +
                          $"({(paced.Disconnected ? "sender closed" : "sender still connected")})");
        double pacedLeft = host.Elapsed;
        paced.Leave();
        paced.Dispose();
        Loop(5, probe);
        Report("after the paced creator left", host, pacedLeft, CpuBefore(host, start));
        return Finish(host, probe, start, host.Elapsed);
    }

    // ---- creations of a template clients may not create, as fast as they go ------------------------------

    static bool CreateRefused(string dll)
    {
        using var host = new HostProcess(dll, 30 + tail);
        if (!Ready(host)) return false;
        using var probe = Join(host);
        if (probe == null) return false;
        Loop(5, probe); // past the start-up, for a baseline

        double start = host.Elapsed;
        var flooder = Attacker(host, probe);
        if (flooder == null) return false;
        int sent = 0;
        double floodStart = WireClient.Now, closedAfter = double.NaN;
        Loop(8, probe, () =>
        {
            for (int i = 0; i < 5000 && sent < 60_000 && !flooder.Disconnected; i++) flooder.SendCreate(++sent, Dummy);
            flooder.Flush();
            flooder.Poll();
            if (flooder.Disconnected && double.IsNaN(closedAfter)) closedAfter = WireClient.Now - floodStart;
        });
        Console.WriteLine($"flood: {sent} creation requests of {Dummy}, which clients may not create; the host created {probe.CreationsSeen.GetValueOrDefault(flooder.Number)}, " +
                          $"logged {host.Count("clients may not create it")} refusal(s) and " +
                          (flooder.Disconnected ? $"closed the sender after {closedAfter:0.00} s" : "kept the sender") + $" ({host.Count("too many bad messages")} offender(s) closed)");
        double left = host.Elapsed;
        flooder.Leave();
        flooder.Dispose();
        Loop(4, probe);
        Report("after the flooder left", host, left, CpuBefore(host, start));
        return Finish(host, probe, start, left);
    }

    // ---- buffered calls of 1 KB, then a late joiner ----------------------------------------------------

    static bool Buffered(string dll)
    {
        using var host = new HostProcess(dll, 32 + tail);
        if (!Ready(host)) return false;
        using var probe = Join(host);
        if (probe == null) return false;
        Loop(5, probe); // past the start-up, for a baseline
        double start = host.Elapsed;
        var attacker = Attacker(host, probe);
        if (attacker == null) return false;
        string me = attacker.Number.ToString(CultureInfo.InvariantCulture);
        string kilobyte = new('k', 1000);
        int sent = 0;
        Loop(6, probe, () =>
        {
            for (int i = 0; i < 2000 && sent < 13_000; i++, sent++)
                attacker.SendCall(probe.ManagerView, "UpdateMyInfo", WireClient.ModeAllBuffered, me, kilobyte, "", true);
            attacker.Flush();
            attacker.Poll();
        });
        Console.WriteLine($"{sent} buffered calls of 1 KB handed to the library; sender {(attacker.Disconnected ? "closed by the host" : "still connected")}; " +
                          $"host refused {host.Count("dropped buffered call")} with a log line (the first few and every 50th)");

        // joins while the sender may still be there (its buffered calls go when it leaves)
        using var late = new WireClient(host.Port, Key);
        double asked = WireClient.Now;
        Loop(10, probe, () => { late.Poll(); attacker.Poll(); });
        double left = host.Elapsed;
        attacker.Leave();
        attacker.Dispose();
        Console.WriteLine($"late joiner: {(late.Welcomed ? "joined" : "did not join")}; replayed calls of the attacker: {late.CallsSeen.GetValueOrDefault("UpdateMyInfo")}; " +
                          $"{late.BytesReceived / 1024.0:0.0} KiB received in its first 10 s, the last at {(late.LastReceivedAt - asked):0.0} s");
        return Finish(host, probe, start, left);
    }

    // ---- a player that reads too slowly while another talks a lot --------------------------------------

    static bool Backlog(string dll)
    {
        using var host = new HostProcess(dll, 42 + tail);
        if (!Ready(host)) return false;
        using var probe = Join(host);
        if (probe == null) return false;
        Loop(5, probe); // past the start-up, for a baseline
        double start = host.Elapsed;
        var slow = Attacker(host, probe);
        var talker = Attacker(host, probe);
        if (slow == null || talker == null) return false;
        string me = talker.Number.ToString(CultureInfo.InvariantCulture);
        string big = new('n', 30_000);
        double lastSlowPoll = 0, closedAfter = double.NaN;
        double began = WireClient.Now;
        int calls = 0;
        Loop(25, probe, () =>
        {
            double now = WireClient.Now;
            // 60 relayed calls of 30 KB a second: 1.8 MB/s for each other player
            while (calls < (now - began) * 60) { talker.SendCall(probe.ManagerView, "UpdateMyInfo", WireClient.ModeOthers, me, big, "", true); calls++; }
            talker.Poll();
            if (now - lastSlowPoll >= 0.5) { slow.Poll(); lastSlowPoll = now; }
            if (double.IsNaN(closedAfter) && host.Saw("cannot keep up")) closedAfter = now - began;
        });
        Console.WriteLine($"talker sent {calls} calls of 30 KB; the slow reader (reads twice a second) was " +
                          (double.IsNaN(closedAfter) ? "not closed" : $"closed after {closedAfter:0.0} s: {host.Count("cannot keep up")} line(s) 'cannot keep up'"));
        Console.WriteLine($"the player who keeps up received {probe.CallsSeen.GetValueOrDefault("UpdateMyInfo")} of them and is {(probe.Disconnected ? "disconnected" : "still connected")}");
        double left = host.Elapsed;
        talker.Leave();
        slow.Dispose();
        talker.Dispose();
        return Finish(host, probe, start, left);
    }

    // ---- shared steps -------------------------------------------------------------------------------

    static bool Ready(HostProcess host)
    {
        if (host.WaitReady(60)) return true;
        Console.Error.WriteLine("attack: the host did not come up");
        return false;
    }

    /// <summary>An ordinary player that pings the host ten times a second for the whole run.</summary>
    static WireClient? Join(HostProcess host)
    {
        var c = new WireClient(host.Port, Key);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 15 && !(c.Welcomed && c.ManagerView != 0) && !c.Disconnected) { c.Poll(); Thread.Sleep(5); }
        if (c.Welcomed && c.ManagerView != 0) return c;
        Console.Error.WriteLine("attack: the measuring player could not join");
        c.Dispose();
        return null;
    }

    /// <summary>A modified client that joins like anyone and learns the manager's view from the measuring player.</summary>
    static WireClient? Attacker(HostProcess host, WireClient probe)
    {
        var c = new WireClient(host.Port, Key);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 15 && !c.Welcomed && !c.Disconnected) { c.Poll(); probe.Poll(); Thread.Sleep(5); }
        if (!c.Welcomed) { Console.Error.WriteLine("attack: the attacker could not join"); c.Dispose(); return null; }
        return c;
    }

    static double lastPing;

    /// <summary>Runs for a number of seconds at about 100 steps a second: the measuring player polls and pings, then the step.</summary>
    static void Loop(double seconds, WireClient probe, Action? step = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            probe.Poll();
            if (WireClient.Now - lastPing >= 0.1 && !probe.Disconnected) { probe.Ping(); probe.Flush(); lastPing = WireClient.Now; }
            step?.Invoke();
            Thread.Sleep(8);
        }
    }

    /// <summary>How soon after <paramref name="leftAt"/> the host's CPU came back near the baseline, and its memory then.</summary>
    static void Report(string when, HostProcess host, double leftAt, double baselineCpu)
    {
        var after = host.Between(leftAt, host.Elapsed);
        double? idle = null;
        for (int i = 0; i + 1 < after.Count; i++)
            if (after[i].cpuPercent <= baselineCpu + 10 && after[i + 1].cpuPercent <= baselineCpu + 10) { idle = after[i].at - leftAt; break; }
        Console.WriteLine($"{when}: host CPU back within 10 points of its {baselineCpu:0} % after {(idle is { } s ? $"{s:0.00} s" : "more than the window")}; " +
                          $"resident memory {(after.Count > 0 ? after[^1].rssMb : double.NaN):0} MB");
    }

    static double CpuBefore(HostProcess host, double at) => Avg(host.Between(at - 2, at), s => s.cpuPercent);

    /// <summary>Prints latency, CPU and memory before, during and after the attack, and whether the host stopped on time.</summary>
    static bool Finish(HostProcess host, WireClient probe, double attackStart, double attackEnd)
    {
        var before = host.Between(attackStart - 2, attackStart);
        var during = host.Between(attackStart, attackEnd);
        Loop(5, probe);
        var after = host.Between(attackEnd + 3, attackEnd + 5);
        var pingsDuring = probe.Pings.Where(p => p.at >= attackStart && p.at <= attackEnd).Select(p => p.ms).ToList();
        Console.WriteLine($"measuring player: {(probe.Disconnected ? "DISCONNECTED" : "connected")}, ping during the attack p50 {Pct(pingsDuring, 0.5):0.0} ms, " +
                          $"p99 {Pct(pingsDuring, 0.99):0.0} ms, max {(pingsDuring.Count > 0 ? pingsDuring.Max() : double.NaN):0.0} ms ({pingsDuring.Count} replies)");
        Console.WriteLine($"host CPU (% of one core): before {Avg(before, s => s.cpuPercent):0}, during mean {Avg(during, s => s.cpuPercent):0} max {Max(during, s => s.cpuPercent):0}, " +
                          $"3-5 s after {Avg(after, s => s.cpuPercent):0}");
        Console.WriteLine($"host resident memory: before {Avg(before, s => s.rssMb):0} MB, peak during {Max(during, s => s.rssMb):0} MB, 3-5 s after {Avg(after, s => s.rssMb):0} MB");
        probe.Leave();
        double exited = host.WaitExit(60);
        var last = host.Between(attackEnd, host.Elapsed);
        if (last.Count > 0)
        {
            var marks = new[] { 10.0, 20, 40 }.Where(m => m < last[^1].at - attackEnd)
                .Select(m => $"+{m:0} s {last.First(x => x.at - attackEnd >= m).rssMb:0} MB");
            Console.WriteLine($"host resident memory after the attack: {string.Join(", ", marks.Append($"last sample (+{last[^1].at - attackEnd:0} s) {last[^1].rssMb:0} MB"))}");
        }
        Console.WriteLine(double.IsNaN(exited)
            ? $"host did not stop within 60 s past its --seconds {host.Seconds:0}"
            : $"host stopped {exited - host.ReadyAt:0.0} s after it was ready (--seconds {host.Seconds:0})");
        return !probe.Disconnected && !double.IsNaN(exited);
    }

    static double Avg(List<(double at, double rssMb, double cpuPercent)> s, Func<(double at, double rssMb, double cpuPercent), double> f) => s.Count > 0 ? s.Average(f) : double.NaN;
    static double Max(List<(double at, double rssMb, double cpuPercent)> s, Func<(double at, double rssMb, double cpuPercent), double> f) => s.Count > 0 ? s.Max(f) : double.NaN;

    static double Pct(List<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var s = values.OrderBy(v => v).ToList();
        return s[Math.Clamp((int)Math.Ceiling(q * s.Count) - 1, 0, s.Count - 1)];
    }

    static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The executable built beside this benchmark (same configuration), in either output layout.</summary>
    static string? FindHost()
    {
        var here = AppContext.BaseDirectory.Replace('\\', '/');
        foreach (var candidate in new[] { here.Replace("/bench/Grimhold.AttackRuns/", "/src/Grimhold/"), here.Replace("/Grimhold.AttackRuns/", "/Grimhold/") })
        {
            var dll = Path.Combine(candidate, "Grimhold.dll");
            if (candidate != here && File.Exists(dll)) return dll;
        }
        return null;
    }

    /// <summary>One real connection request captured once, then sent again from a fresh port each time.</summary>
    sealed class Forger : IDisposable
    {
        readonly List<UdpClient> sockets = new();
        public readonly byte[] Request;
        public long BytesBack, DatagramsBack;

        public Forger(string key)
        {
            using var capture = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            capture.Client.ReceiveTimeout = 2000;
            var client = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
            client.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            try
            {
                client.Connect(new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)capture.Client.LocalEndPoint!).Port), key);
                client.ManualUpdate(16);
                IPEndPoint? from = null;
                Request = capture.Receive(ref from);
            }
            finally { client.Stop(); }
        }

        public int Sent => sockets.Count;

        public void Send(int port)
        {
            var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            sockets.Add(s);
            s.Send(Request, Request.Length, new IPEndPoint(IPAddress.Loopback, port));
        }

        public void Drain()
        {
            foreach (var s in sockets)
                while (s.Available > 0)
                {
                    IPEndPoint? from = null;
                    try { BytesBack += s.Receive(ref from).Length; DatagramsBack++; }
                    catch (SocketException) { break; }
                }
        }

        public void Dispose()
        {
            foreach (var s in sockets) s.Dispose();
        }
    }
}
