using System.Diagnostics;
using System.Globalization;
using Grimhold.Engine;
using Grimhold.Game.AI;

namespace Grimhold.Benchmarks;

/// <summary>
/// Bounded run: 100 zombies chasing 8 players on the Zombie Land terrain, on a host with two
/// joined clients on 127.0.0.1 at 60 frames/s; the players walk circles, so the chase goes on.
/// Reports the host's frame time (AI, motors, physics, replication) and the bytes a second each
/// client receives. `--central` drives the zombies with one <see cref="MassiveAIController"/>,
/// `--idle` switches their AI off, `--no-zombies` runs the players alone, `--players N` sets how many
/// players (8 by default), `--alloc-types` lists which types the host frame allocates (sampled).
/// `dotnet run -c Release --project bench/Grimhold.Benchmarks -- horde-load [--seconds 10] [--players 31] [--central|--idle|--no-zombies] [--alloc-types]`
/// </summary>
public static class HordeLoadRun
{
    public static int Run(string[] args)
    {
        double seconds = 10;
        int i = Array.IndexOf(args, "--seconds");
        if (i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;

        int playerCount = HordeField.Players;
        i = Array.IndexOf(args, "--players");
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0) playerCount = n;

        var host = HordeField.Make("host");
        var clients = Enumerable.Range(1, 2).Select(n => HordeField.Make("client" + n)).ToList();
        try
        {
            int count = args.Contains("--no-zombies") ? 0 : HordeField.Zombies;
            var (players, zombies) = HordeField.Populate(host, clients, count, playerCount);
            var starts = players.Select(p => p.transform.Position).ToList();
            float time = 0f;
            void Walk()
            {
                time += HordeField.Frame;
                using (host.Enter()) HordeField.Walk(players, starts, time);
            }
            if (args.Contains("--central"))
                using (host.Enter()) host.Scene.Add(new GameObject("Central AI", typeof(MassiveAIController)));
            if (args.Contains("--idle"))
                using (host.Enter()) foreach (var z in zombies) z.Enabled = false;
            // a few seconds for the zombies to close in before measuring
            Pace(host, clients, 3, null, Walk);
            Console.WriteLine($"horde-load: host + 2 clients, {count} zombies chasing {playerCount} players walking circles on the zombieland terrain, {seconds} s at 60 frames/s");
            if (zombies.Count > 0)
                using (host.Enter())
                {
                    var body = zombies[0].gameObject;
                    Console.WriteLine($"a zombie is {body.SelfAndDescendants().Count()} objects with {body.GetComponentsInChildren<Collider>(true).Count} colliders; {players[0].gameObject.SelfAndDescendants().Count()} objects in a player");
                }
            var sample = new HostSample((int)(seconds * 60) + 64);
            var stats = clients[0].GetModule<NetworkPeer>().Stats;
            long down0 = stats.BytesReceived;
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            double elapsed = Pace(host, clients, seconds, sample, Walk);
            long down = stats.BytesReceived - down0;
            var times = sample.Times;
            times.Sort();
            int chasing = zombies.Count(z => z.ObjectTarget != null);
            double total = times.Sum();
            Console.WriteLine($"host frame: mean {times.Average():F2} ms, median {times[times.Count / 2]:F2} ms, p95 {times[(int)(times.Count * 0.95)]:F2} ms, p99 {times[(int)(times.Count * 0.99)]:F2} ms, max {times[^1]:F2} ms over {times.Count} frames");
            Console.WriteLine($"host CPU: {100 * total / 1000 / elapsed:F1}% of one core by the host steps' wall time, {100 * sample.CpuSeconds / elapsed:F1}% by their thread CPU time ({1000 * sample.CpuSeconds / times.Count:F2} ms a frame)");
            Console.WriteLine($"host allocates {(double)sample.Bytes / times.Count:F0} B per frame ({sample.Bytes / elapsed / 1024:F1} KiB/s)");
            // collections in the whole process: the clients and this harness allocate too
            Console.WriteLine($"GC collections in the process: gen0 {GC.CollectionCount(0) - gen0} ({(GC.CollectionCount(0) - gen0) * 60 / elapsed:F1}/min), gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}");
            Console.WriteLine($"each client receives {down / elapsed:F0} B/s; {chasing} of {zombies.Count} zombies chasing at the end");
            if (args.Contains("--alloc-types"))
            {
                // the host alone for a while, so the samples are its own (the clients catch up after)
                using var types = new AllocationTypes();
                int hostGen0 = GC.CollectionCount(0);
                long hostBytes = GC.GetAllocatedBytesForCurrentThread();
                const int frames = 3600;
                for (int f = 0; f < frames; f++)
                {
                    Walk();
                    host.Step(HordeField.Frame);
                }
                types.Stop();
                Console.WriteLine($"the host alone for {frames} frames (a minute of play): {(GC.GetAllocatedBytesForCurrentThread() - hostBytes) / frames} B per frame, {GC.CollectionCount(0) - hostGen0} gen0 collections");
                types.Print(Console.Out, 25);
            }
            Console.WriteLine($"refused on the host: {host.GetModule<NetworkPeer>().Stats.Refused}");
            return 0;
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            host.Dispose();
        }
    }

    /// <summary>The host's frame times and the bytes its steps allocated.</summary>
    sealed class HostSample(int capacity)
    {
        public readonly List<double> Times = new(capacity);
        public long Bytes;
        public double CpuSeconds;
    }

    static double Pace(Runtime host, List<Runtime> clients, double seconds, HostSample? hostSample, Action walk)
    {
        var sw = Stopwatch.StartNew();
        int frame = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            walk();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double c0 = hostSample != null ? ThreadCpu.Seconds() : 0;
            long t0 = Stopwatch.GetTimestamp();
            host.Step(HordeField.Frame);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (hostSample != null)
            {
                hostSample.CpuSeconds += ThreadCpu.Seconds() - c0;
                hostSample.Bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                hostSample.Times.Add(ms);
            }
            foreach (var c in clients) c.Step(HordeField.Frame);
            frame++;
            double wait = frame * HordeField.Frame - sw.Elapsed.TotalSeconds;
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return sw.Elapsed.TotalSeconds;
    }
}
