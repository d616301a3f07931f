using System.Diagnostics;
using System.Globalization;
using Grimhold.Engine;

namespace Grimhold.App;

/// <summary>
/// Bots that come and go, as players do over an evening: each plays for a random stretch of up to
/// <see cref="GameOptions.BotChurnMinutes"/>, leaves (its runtime shut down, as a closed game is),
/// stays away a few seconds and joins again as a fresh runtime with the same name and data. A bot
/// whose game ended on its own comes back the same way. In the last stretch of a run with
/// <c>--seconds</c> nobody leaves and whoever is away returns, so the run ends with every bot in
/// and the host's roster can be checked against them. Prints a status line every 10 seconds.
/// </summary>
public static class BotChurn
{
    public const double StatusSeconds = 10;
    public const double MinAwaySeconds = 2, MaxAwaySeconds = 8;
    /// <summary>A stretch of play is at least this share of the longest.</summary>
    public const double ShortestShare = 0.2;
    /// <summary>The quiet end of a timed run: this long, or a quarter of the run when that is shorter.</summary>
    public const double QuietSeconds = 60;

    /// <summary>Steps the bots in <paramref name="runtimes"/> with churn; on return the list holds the bots still running, for the caller to dispose.</summary>
    public static int Run(List<Runtime> runtimes, GameOptions o, Func<int, Runtime?> build)
    {
        var rng = new Random(o.Seed ?? 1);
        double longest = o.BotChurnMinutes!.Value * 60;
        double quietFrom = o.Seconds is { } total ? total - Math.Min(QuietSeconds, total / 4) : double.PositiveInfinity;
        int n = runtimes.Count;
        var slots = runtimes.ToArray<Runtime?>();
        var leaveAt = new double[n];
        var backAt = new double[n];
        for (int i = 0; i < n; i++) leaveAt[i] = Stretch(rng, longest);
        int leaves = 0, returns = 0, failures = 0;
        double nextStatus = StatusSeconds;

        var sw = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        using var stop = new ConsoleStop();
        try
        {
            while (!stop.Requested)
            {
                double now = sw.Elapsed.TotalSeconds;
                float dt = frames == 0 ? 1f / 60f : (float)(now - last);
                last = now;
                bool quiet = now >= quietFrom;
                for (int i = 0; i < n; i++)
                {
                    var r = slots[i];
                    if (r == null)
                    {
                        if (now < backAt[i] && !quiet) continue;
                        slots[i] = r = build(i);
                        leaveAt[i] = now + Stretch(rng, longest);
                        returns++;
                        if (r == null) { backAt[i] = now + MaxAwaySeconds; continue; }
                    }
                    bool failed = r.QuitRequested;
                    if (failed || (now >= leaveAt[i] && !quiet))
                    {
                        if (failed) failures++;
                        else leaves++;
                        r.Shutdown();
                        r.Dispose();
                        slots[i] = null;
                        backAt[i] = now + MinAwaySeconds + rng.NextDouble() * (MaxAwaySeconds - MinAwaySeconds);
                        continue;
                    }
                    r.Step(dt);
                }
                frames++;
                if (now >= nextStatus)
                {
                    nextStatus += StatusSeconds;
                    Status(slots.Count(r => r != null && IsConnected(r)), n, slots.Count(r => r == null), leaves, failures, returns);
                }
                if (o.Frames.HasValue && frames >= o.Frames.Value) break;
                if (o.Seconds.HasValue && sw.Elapsed.TotalSeconds >= o.Seconds.Value) break;
                var first = Array.Find(slots, r => r != null);
                int target = first != null && first.Clock.TargetFrameRate > 0 ? first.Clock.TargetFrameRate : 60;
                double wait = frames / (double)target - sw.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 0.1)));
            }
            // the closing status: how the run ended, for a roster check against the host
            Status(slots.Count(r => r != null && IsConnected(r)), n, slots.Count(r => r == null), leaves, failures, returns);
            foreach (var r in slots) r?.Shutdown();
            return 0;
        }
        finally
        {
            runtimes.Clear();
            foreach (var r in slots)
                if (r != null) runtimes.Add(r);
        }
    }

    /// <summary>The bots' status line, which the load run reads to check the host's roster against.</summary>
    public static void Status(int connected, int bots, int away, int leaves, int failures, int returns) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bots: {connected} of {bots} connected, {away} away; {leaves} left, {failures} ended on their own, {returns} came back"));

    static double Stretch(Random rng, double longest) => longest * (ShortestShare + rng.NextDouble() * (1 - ShortestShare));

    /// <summary>A bot counts as in the game once the host has given it its player number.</summary>
    public static bool IsConnected(Runtime r) => r.FindModule<NetworkPeer>() is { PeerType: NetworkPeerType.Client, LocalNumber: > 0 };
}
