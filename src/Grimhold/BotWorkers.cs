using System.Diagnostics;
using System.Globalization;
using Grimhold.Engine;

namespace Grimhold.App;

/// <summary>
/// The bots of one process stepped on a few threads at once, so that each plays in real time as a
/// player's game would. Worker k of K owns the bots k, k + K, k + 2K, …: it alone steps, shuts down
/// and (with churn) replaces their runtimes, on a frame clock of its own, so no runtime is ever
/// touched by two threads. The calling thread prints the status line every 10 seconds, passes on
/// Ctrl+C or SIGTERM, and waits for every worker on every way out.
/// </summary>
public sealed class BotWorkers
{
    /// <summary>How long the caller waits for a worker to end its frame and shut its bots down.</summary>
    public static readonly TimeSpan JoinWait = TimeSpan.FromSeconds(30);

    const int Joining = 0, Connected = 1, Away = 2, Quit = 3;

    readonly GameOptions o;
    readonly Func<int, Runtime?> build;
    readonly bool churn;
    readonly Runtime?[] slots;
    // written by the slot's worker only, read by the caller for the status line
    readonly int[] states;
    readonly double[] leaveAt, backAt, stretchOf;
    readonly double longest, quietFrom;
    readonly Stopwatch clock = new();
    volatile bool stopping;
    int leaves, failures, returns, failed, crashed;

    BotWorkers(List<Runtime> runtimes, GameOptions o, Func<int, Runtime?> build)
    {
        this.o = o;
        this.build = build;
        churn = o.BotChurnMinutes.HasValue;
        slots = runtimes.ToArray<Runtime?>();
        states = new int[slots.Length];
        leaveAt = new double[slots.Length];
        stretchOf = new double[slots.Length];
        backAt = new double[slots.Length];
        longest = (o.BotChurnMinutes ?? 0) * 60;
        quietFrom = o.Seconds is { } total ? total - Math.Min(BotChurn.QuietSeconds, total / 4) : double.PositiveInfinity;
    }

    /// <summary>
    /// Steps the bots in <paramref name="runtimes"/> on <see cref="GameOptions.BotThreadCount"/> threads
    /// until they all quit, the run's time or frames are up, or the process is asked to stop; with
    /// <see cref="GameOptions.BotChurnMinutes"/> they leave and come back (<see cref="BotChurn"/>).
    /// On return the list holds the runtimes the caller is to dispose; each was shut down.
    /// </summary>
    public static int Run(List<Runtime> runtimes, GameOptions o, Func<int, Runtime?> build)
    {
        var w = new BotWorkers(runtimes, o, build);
        int code = w.RunAll(o.BotThreadCount, out var finished);
        runtimes.Clear();
        for (int i = 0; i < w.slots.Length; i++)
            if (finished[i % finished.Length] && w.slots[i] is { } r) runtimes.Add(r);
        return code;
    }

    int RunAll(int count, out bool[] finished)
    {
        count = Math.Clamp(count, 1, Math.Max(1, slots.Length));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bots: {slots.Length} on {count} thread{(count == 1 ? "" : "s")}"));
        finished = new bool[count];
        var threads = new Thread[count];
        using var stop = new ConsoleStop();
        clock.Start();
        for (int k = 0; k < count; k++)
        {
            int worker = k;
            threads[k] = new Thread(() => Work(worker, count)) { IsBackground = true, Name = "bots " + (k + 1).ToString(CultureInfo.InvariantCulture) };
        }
        double nextStatus = BotChurn.StatusSeconds;
        try
        {
            foreach (var t in threads) t.Start();
            while (Array.Exists(threads, t => t.IsAlive))
            {
                if (stop.Requested) stopping = true;
                if (clock.Elapsed.TotalSeconds >= nextStatus)
                {
                    nextStatus += BotChurn.StatusSeconds;
                    PrintStatus();
                }
                // the last one may stop between the check above and this look
                Array.Find(threads, t => t.IsAlive)?.Join(50);
            }
        }
        finally
        {
            stopping = true;
            for (int k = 0; k < count; k++)
            {
                finished[k] = !threads[k].IsAlive || threads[k].Join(JoinWait);
                if (!finished[k]) Console.Error.WriteLine($"Grimhold: bot thread {k + 1} did not stop within {JoinWait.TotalSeconds:F0} s; its bots are left as they are");
            }
        }
        // the closing status: how the run ended, for a roster check against the host
        PrintStatus();
        if (crashed != 0 || !Array.TrueForAll(finished, f => f)) return 1;
        return !churn && failed != 0 ? 1 : 0;
    }

    void PrintStatus()
    {
        int connected = 0, away = 0, quit = 0;
        foreach (ref readonly int s in states.AsSpan())
        {
            switch (Volatile.Read(in s))
            {
                case Connected: connected++; break;
                case Away: away++; break;
                case Quit: quit++; break;
            }
        }
        // without churn a bot that quit counts as away: it is not stepped again
        if (churn) BotChurn.Status(connected, slots.Length, away, Volatile.Read(ref leaves), Volatile.Read(ref failures), Volatile.Read(ref returns));
        else BotChurn.Status(connected, slots.Length, quit, 0, 0, 0);
    }

    void Work(int worker, int count)
    {
        var mine = new List<int>();
        for (int i = worker; i < slots.Length; i += count) mine.Add(i);
        // each worker draws its own stretches: a generator is not shared between threads
        var rng = new Random((o.Seed ?? 1) + 7919 * worker);
        foreach (int i in mine) Play(i, rng);
        double started = clock.Elapsed.TotalSeconds, last = started;
        int frames = 0;
        try
        {
            while (!stopping)
            {
                double now = clock.Elapsed.TotalSeconds;
                float dt = frames == 0 ? 1f / 60f : (float)(now - last);
                last = now;
                bool playing = false;
                foreach (int i in mine) playing |= churn ? StepChurning(i, now, dt, rng) : StepPlaying(i, dt);
                frames++;
                if (!playing) break;
                if (o.Frames.HasValue && frames >= o.Frames.Value) break;
                if (o.Seconds.HasValue && clock.Elapsed.TotalSeconds >= o.Seconds.Value) break;
                int target = 60;
                foreach (int i in mine)
                    if (slots[i] is { } r) { if (r.Clock.TargetFrameRate > 0) target = r.Clock.TargetFrameRate; break; }
                double wait = frames / (double)target - (clock.Elapsed.TotalSeconds - started);
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 0.1)));
            }
        }
        catch (Exception e)
        {
            // a runtime catches what its frame throws; this is the last edge, so the others are stopped too
            Console.Error.WriteLine($"Grimhold: bot thread {worker + 1} failed: {e}");
            Interlocked.Exchange(ref crashed, 1);
            stopping = true;
        }
        finally
        {
            foreach (int i in mine) ShutDown(i);
        }
    }

    // without churn: a bot that quit is no longer stepped; true while it plays
    bool StepPlaying(int i, float dt)
    {
        var r = slots[i]!;
        if (!r.QuitRequested) r.Step(dt);
        Volatile.Write(ref states[i], r.QuitRequested ? Quit : BotChurn.IsConnected(r) ? Connected : Joining);
        return !r.QuitRequested;
    }

    bool StepChurning(int i, double now, float dt, Random rng)
    {
        bool quiet = now >= quietFrom;
        var r = slots[i];
        if (r == null)
        {
            if (now < backAt[i] && !quiet) return true;
            slots[i] = r = build(i);
            Play(i, rng);
            Interlocked.Increment(ref returns);
            if (r == null) { backAt[i] = now + BotChurn.MaxAwaySeconds; return true; }
        }
        bool ended = r.QuitRequested;
        if (ended || (now >= leaveAt[i] && !quiet))
        {
            Interlocked.Increment(ref ended ? ref failures : ref leaves);
            slots[i] = null;
            Volatile.Write(ref states[i], Away);
            r.Shutdown();
            r.Dispose();
            backAt[i] = now + BotChurn.MinAwaySeconds + rng.NextDouble() * (BotChurn.MaxAwaySeconds - BotChurn.MinAwaySeconds);
            return true;
        }
        r.Step(dt);
        bool connected = BotChurn.IsConnected(r);
        // the stretch is played from the join: on a starved machine a bot could otherwise leave before the host ever saw it
        if (connected && double.IsPositiveInfinity(leaveAt[i])) leaveAt[i] = now + stretchOf[i];
        Volatile.Write(ref states[i], connected ? Connected : Joining);
        return true;
    }

    void Play(int i, Random rng)
    {
        stretchOf[i] = BotChurn.Stretch(rng, longest);
        leaveAt[i] = double.PositiveInfinity;
    }

    void ShutDown(int i)
    {
        if (slots[i] is not { } r) return;
        try
        {
            // the failure was written to the log (and stderr) when it happened
            if (QuickStart.FailureOf(r) != null) Interlocked.Exchange(ref failed, 1);
            r.Shutdown();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Grimhold: bot {i + 1} did not shut down cleanly: {e.Message}");
            Interlocked.Exchange(ref crashed, 1);
        }
    }
}
