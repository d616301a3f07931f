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
/// `--idle` switches their AI off, `--no-zombies` runs the players alone.
/// `dotnet run -c Release --project bench/Grimhold.Benchmarks -- horde-load [--seconds 10] [--central|--idle|--no-zombies]`
/// </summary>
public static class HordeLoadRun
{
    public static int Run(string[] args)
    {
        double seconds = 10;
        int i = Array.IndexOf(args, "--seconds");
        if (i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;

        var host = HordeField.Make("host");
        var clients = Enumerable.Range(1, 2).Select(n => HordeField.Make("client" + n)).ToList();
        try
        {
            int count = args.Contains("--no-zombies") ? 0 : HordeField.Zombies;
            var (players, zombies) = HordeField.Populate(host, clients, count);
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
            Console.WriteLine($"horde-load: host + 2 clients, {count} zombies chasing {HordeField.Players} players walking circles on the zombieland terrain, {seconds} s at 60 frames/s");
            var times = new List<double>();
            var stats = clients[0].GetModule<NetworkPeer>().Stats;
            long down0 = stats.BytesReceived;
            double elapsed = Pace(host, clients, seconds, times, Walk);
            long down = stats.BytesReceived - down0;
            times.Sort();
            int chasing = zombies.Count(z => z.ObjectTarget != null);
            Console.WriteLine($"host frame: mean {times.Average():F2} ms, median {times[times.Count / 2]:F2} ms, p95 {times[(int)(times.Count * 0.95)]:F2} ms, max {times[^1]:F2} ms over {times.Count} frames");
            Console.WriteLine($"each client receives {down / elapsed:F0} B/s; {chasing} of {zombies.Count} zombies chasing at the end");
            Console.WriteLine($"refused on the host: {host.GetModule<NetworkPeer>().Stats.Refused}");
            return 0;
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            host.Dispose();
        }
    }

    static double Pace(Runtime host, List<Runtime> clients, double seconds, List<double>? hostTimes, Action walk)
    {
        var sw = Stopwatch.StartNew();
        int frame = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            walk();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(HordeField.Frame);
            hostTimes?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            foreach (var c in clients) c.Step(HordeField.Frame);
            frame++;
            double wait = frame * HordeField.Frame - sw.Elapsed.TotalSeconds;
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return sw.Elapsed.TotalSeconds;
    }
}
