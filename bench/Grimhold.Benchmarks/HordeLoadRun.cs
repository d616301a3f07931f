using System.Diagnostics;
using System.Globalization;
using Grimhold.Engine;
using Grimhold.Game.AI;
using Grimhold.Game.Character;

namespace Grimhold.Benchmarks;

/// <summary>
/// Bounded run: 100 zombies chasing the players on the Zombie Land terrain, on a host with joined
/// clients on 127.0.0.1 at 60 frames/s; the players walk circles, so the chase goes on, and the host
/// sends their transforms as it would pass on their drivers'. Each client is the player of one of
/// them (the host's focus for it): the first in the thick of the horde, the others spread out.
/// Reports the host's frame time (AI, motors, physics, replication), the bytes a second the clients
/// receive (mean and most), what the host's frames allocate and the collections over the run.
/// `--players N` (default 8; 31 for a full host), `--clients N` (default 2), `--central` drives
/// the zombies with one <see cref="MassiveAIController"/>, `--idle` switches their AI off,
/// `--no-zombies` runs the players alone, `--alloc-types` then runs the host alone for a minute of
/// play and lists which types its frames allocate (sampled).
/// `dotnet run -c Release --project bench/Grimhold.Benchmarks -- horde-load [--seconds 10] [--players 31] [--clients 4] [--central|--idle|--no-zombies] [--alloc-types]`
/// </summary>
public static class HordeLoadRun
{
    static int IntArg(string[] args, string name, int fallback, int min, int max)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v >= min && v <= max ? v : fallback;
    }

    public static int Run(string[] args)
    {
        double seconds = 10;
        int i = Array.IndexOf(args, "--seconds");
        if (i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
        int playerCount = IntArg(args, "--players", HordeField.Players, 1, 64);
        int clientCount = IntArg(args, "--clients", 2, 1, playerCount);

        var host = HordeField.Make("host");
        var clients = Enumerable.Range(1, clientCount).Select(n => HordeField.Make("client" + n)).ToList();
        try
        {
            int count = args.Contains("--no-zombies") ? 0 : HordeField.Zombies;
            var (players, zombies) = HordeField.Populate(host, clients, count, playerCount);
            var starts = players.Select(p => p.transform.Position).ToList();
            var focusOf = clients.Select(c => new NetworkPlayer(c.GetModule<NetworkPeer>().LocalNumber)).ToArray();
            // client 1 plays in the thick of the horde, the others spread over the players
            var focus = Enumerable.Range(0, clientCount).Select(k => k * playerCount / clientCount).ToArray();
            float time = 0f;
            void Walk()
            {
                time += HordeField.Frame;
                using (host.Enter())
                {
                    HordeField.Walk(players, starts, time);
                    foreach (var p in players)
                        p.networkViewer!.RPC(nameof(CharacterSystem.UpdateTransform), RPCMode.Others, p.transform.Position, p.transform.Rotation, HordeField.WalkSpeed * p.transform.Forward);
                    for (int k = 0; k < clientCount; k++) Network.SetFocus(focusOf[k], players[focus[k]].transform.Position);
                }
            }
            if (args.Contains("--central"))
                using (host.Enter()) host.Scene.Add(new GameObject("Central AI", typeof(MassiveAIController)));
            if (args.Contains("--idle"))
                using (host.Enter()) foreach (var z in zombies) z.Enabled = false;
            // a few seconds for the zombies to close in before measuring
            Pace(host, clients, 3, null, Walk);
            Console.WriteLine($"horde-load: host + {clientCount} clients, {count} zombies chasing {playerCount} players walking circles on the zombieland terrain, {seconds} s at 60 frames/s");
            if (zombies.Count > 0)
                using (host.Enter())
                {
                    var body = zombies[0].gameObject;
                    Console.WriteLine($"a zombie is {body.SelfAndDescendants().Count()} objects with {body.GetComponentsInChildren<Collider>(true).Count} colliders; {players[0].gameObject.SelfAndDescendants().Count()} objects in a player");
                }
            var sample = new HostSample((int)(seconds * 60) + 64);
            var stats = clients.Select(c => c.GetModule<NetworkPeer>().Stats).ToList();
            var down0 = stats.Select(st => st.BytesReceived).ToList();
            long up0 = host.GetModule<NetworkPeer>().Stats.BytesReceived;
            int[] gc0 = { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
            double elapsed = Pace(host, clients, seconds, sample, Walk);
            int[] gc = { GC.CollectionCount(0) - gc0[0], GC.CollectionCount(1) - gc0[1], GC.CollectionCount(2) - gc0[2] };
            var down = stats.Select((st, k) => (st.BytesReceived - down0[k]) / elapsed).ToList();
            double up = (host.GetModule<NetworkPeer>().Stats.BytesReceived - up0) / elapsed;
            var times = sample.Times;
            times.Sort();
            int chasing = zombies.Count(z => z.ObjectTarget != null);
            double total = times.Sum();
            Console.WriteLine($"host frame: mean {times.Average():F2} ms, median {times[times.Count / 2]:F2} ms, p95 {times[(int)(times.Count * 0.95)]:F2} ms, p99 {times[(int)(times.Count * 0.99)]:F2} ms, max {times[^1]:F2} ms over {times.Count} frames");
            Console.WriteLine($"host CPU: {100 * total / 1000 / elapsed:F1}% of one core by the host steps' wall time, {100 * sample.CpuSeconds / elapsed:F1}% by their thread CPU time ({1000 * sample.CpuSeconds / times.Count:F2} ms a frame)");
            Console.WriteLine($"each client receives {down.Average():F0} B/s on average, {down.Max():F0} B/s the most (client {down.IndexOf(down.Max()) + 1}); the host receives {up:F0} B/s; {chasing} of {zombies.Count} zombies chasing at the end");
            // the network ticks by frame time: a loaded machine that makes fewer frames sends less a real second
            double simulated = times.Count * HordeField.Frame;
            if (simulated < elapsed * 0.97)
                Console.WriteLine($"only {times.Count} frames in {elapsed:F1} s: a second of game time costs each client {down.Average() * elapsed / simulated:F0} B on average, {down.Max() * elapsed / simulated:F0} B the most");
            Console.WriteLine($"host frames allocate {sample.Bytes / elapsed:F0} B/s ({sample.Bytes / (double)times.Count:F0} B a frame), the players' walk and its sends {sample.WalkBytes / elapsed:F0} B/s");
            // collections in the whole process: the clients and this harness allocate too
            Console.WriteLine($"GC collections in the process (host and clients): gen0 {gc[0]} ({gc[0] * 60 / elapsed:F1}/min), gen1 {gc[1]}, gen2 {gc[2]} in {elapsed:F1} s");
            var hostStats = host.GetModule<NetworkPeer>().Stats;
            Console.WriteLine($"refused on the host: {hostStats.Refused}, bad input on the host: {hostStats.BadTotal}, on the clients: {stats.Sum(st => st.BadTotal)}");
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
            return 0;
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            host.Dispose();
        }
    }

    /// <summary>The host's frame times, the CPU and bytes its steps took, and what the players' walk allocated apart.</summary>
    sealed class HostSample(int capacity)
    {
        public readonly List<double> Times = new(capacity);
        public long Bytes, WalkBytes;
        public double CpuSeconds;
    }

    static double Pace(Runtime host, List<Runtime> clients, double seconds, HostSample? hostSample, Action walk)
    {
        var sw = Stopwatch.StartNew();
        int frame = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            // the players' moves stand for what the host would pass on from their drivers: timed with the
            // host's frame; their allocations apart (the run's own ground rays are in them)
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double c0 = hostSample != null ? ThreadCpu.Seconds() : 0;
            long t0 = Stopwatch.GetTimestamp();
            walk();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            host.Step(HordeField.Frame);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (hostSample != null)
            {
                hostSample.CpuSeconds += ThreadCpu.Seconds() - c0;
                hostSample.Bytes += GC.GetAllocatedBytesForCurrentThread() - a1;
                hostSample.WalkBytes += a1 - a0;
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
