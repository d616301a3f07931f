/*
 * Plays the game in a real window for a set time and prints how long its frames took. Run reads
 * the flags, starts the game on a throwaway data folder and adds two modules: GameWalk, which
 * steers the character and collects the samples, and StopAfter, which ends the loop once enough
 * seconds are measured. Both must be added before DesktopWindow.Run, since the report is made when
 * that call returns. Report prints averages from the walk's lists, and WriteFrames saves them
 * frame by frame when a file is named.
 */
using System.Globalization;
using Grimhold.App;
using Grimhold.Content;
using Grimhold.Desktop;
using Grimhold.Engine;

namespace Grimhold.RenderBench;

/// <summary>
/// The real game in a window: the boot level, the quick start into Zombie Land offline, then the
/// scripted walk with its horde. Reports frames per second (mean and 1% low) and the frame time
/// split into update and draw, from the same frame and draw times the F3 counter reads.
/// </summary>
static class GameRun
{
    /// <summary>
    /// Gives the exit code: 2 for a bad flag or no display, 1 when the quick start fails or no
    /// frame was measured, 0 otherwise. Reading starts at args[1].
    /// </summary>
    public static int Run(string[] args)
    {
        int width = 1280, height = 720, zombies = 100;
        float seconds = 60f, warmup = 5f;
        string? framesFile = null;
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = a switch
            {
                "--width" => int.TryParse(v, CultureInfo.InvariantCulture, out width),
                "--height" => int.TryParse(v, CultureInfo.InvariantCulture, out height),
                "--seconds" => float.TryParse(v, CultureInfo.InvariantCulture, out seconds),
                "--warmup" => float.TryParse(v, CultureInfo.InvariantCulture, out warmup),
                "--zombies" => int.TryParse(v, CultureInfo.InvariantCulture, out zombies),
                "--frames" => (framesFile = v) != null,
                _ => false,
            };
            // Runs after each flag over the values so far; the defaults pass, so only the flag
            // just read can fail. A flag at the end with no value gets null, which each case turns
            // into false.
            if (!ok || width < 320 || height < 240 || seconds <= 0f || zombies < 0)
            {
                Console.Error.WriteLine($"render bench: bad flag {a} {v}");
                return 2;
            }
            i++;
        }
        if (!DisplayCheck.CanOpenDisplay(out var why))
        {
            Console.Error.WriteLine($"no display: use xvfb-run ({why})");
            return 2;
        }

        // The process id in the name keeps two runs at the same time out of each other's data.
        string data = Path.Combine(Path.GetTempPath(), "grimhold-renderbench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        try
        {
            var options = GameOptions.Parse(new[] { "--offline", "zombieland", "--data-dir", data }, out var error)!;
            // Declared inside the try, so the runtime is disposed before the finally block deletes
            // the data folder it was given.
            using var rt = new Runtime(new RuntimeOptions
            {
                DataDir = data,
                Seed = 1,
                EchoLog = Environment.GetEnvironmentVariable("GRIMHOLD_BENCH_LOG") == "1",
                Settings = new Dictionary<string, string> { ["net-key"] = "grimhold-net-1" },
            });
            rt.Screen.Width = width;
            rt.Screen.Height = height;
            GrimholdContent.Install(rt);
            rt.LoadLevelNow(GrimholdContent.BootLevel);
            if (QuickStart.Apply(rt, options) is { } problem)
            {
                Console.Error.WriteLine($"render bench: {problem} {error}");
                return 1;
            }
            var walk = new GameWalk(zombies, warmup);
            rt.AddModule(walk);
            // the walk's clock starts when the character appears; the window stops a little after the run
            var window = new WindowSettings { Vsync = false, Width = width, Height = height, Title = "Grimhold render run" };
            var stopper = new StopAfter(walk, seconds);
            rt.AddModule(stopper);
            DesktopWindow.Run(rt, window);
            Report(walk, width, height);
            if (framesFile != null) WriteFrames(walk, framesFile);
            return walk.Frames.Count > 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    static void Report(GameWalk walk, int width, int height)
    {
        var f = walk.Frames;
        if (f.Count == 0)
        {
            Console.WriteLine("no frames measured: the character never appeared");
            return;
        }
        double mean = f.Average(x => x.Frame) * 1000, draw = f.Average(x => x.Draw) * 1000;
        var sorted = f.Select(x => (double)x.Frame * 1000).OrderByDescending(x => x).ToList();
        // The slowest hundredth, but at least one frame: 3600 frames give 36, 150 give 1. The 1%
        // low is the rate of their mean time, and the p99 below is the quickest of them,
        // sorted[35] for 3600.
        int worst = Math.Max(1, sorted.Count / 100);
        double low = sorted.Take(worst).Average();
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine(string.Create(ci, $"render run {width}x{height}: {f.Count} frames in {walk.SecondsMeasured:0.0} s, walked {walk.Walked:0} m, zombies placed {walk.ZombiesPlaced}, alive {walk.ZombiesAlive}, most in view {walk.MostZombiesInView}"));
        Console.WriteLine(string.Create(ci, $"fps mean {1000 / mean:0.0}  1% low {1000 / low:0.0}  frame {mean:0.00} ms = update {mean - draw:0.00} + draw {draw:0.00}  (p99 frame {sorted[worst - 1]:0.00} ms, max {sorted[0]:0.00} ms)"));
        // CpuAtEnd is set only by StopMeasuring; if the loop ends without that call it is still
        // zero, and this figure is left out.
        if (walk.CpuAtEnd > walk.CpuAtStart)
            Console.WriteLine(string.Create(ci, $"processor time per frame, all threads: {(walk.CpuAtEnd - walk.CpuAtStart).TotalMilliseconds / f.Count:0.00} ms"));
        Console.WriteLine(string.Create(ci, $"per frame: {walk.Triangles / f.Count} triangles, {walk.DrawCalls / f.Count} draw calls, {walk.Posed / (double)f.Count:0.0} animators posed, {walk.PoseSkipped / (double)f.Count:0.0} skipped"));
    }

    /// <summary>Each measured frame: when, its time and draw time, and the collections during it, to see what the slow ones share.</summary>
    static void WriteFrames(GameWalk walk, string file)
    {
        using var w = new StreamWriter(file) { NewLine = "\n" };
        w.WriteLine("at_s,frame_ms,draw_ms,gc0,gc1,gc2,zombies_in_view,zombies_near,posed");
        var ci = CultureInfo.InvariantCulture;
        // One index serves all the lists because the walk adds one entry to each of them for every
        // measured frame.
        for (int i = 0; i < walk.Frames.Count; i++)
        {
            var (frame, draw) = walk.Frames[i];
            // Holds three counts, each capped at 255 by the walk so it fits in 8 bits: 258 is 2 |
            // 1 << 8, so gen0 is 2, gen1 is 1 and gen2 is 0.
            int c = walk.Collections[i];
            var (inView, near) = walk.Crowd[i];
            w.WriteLine(string.Create(ci, $"{walk.At[i]:F3},{frame * 1000:F2},{draw * 1000:F2},{c & 255},{(c >> 8) & 255},{c >> 16},{inView},{near},{walk.PosedAt[i]}"));
        }
        Console.WriteLine($"frames: {file}");
    }

    sealed class StopAfter(GameWalk walk, float seconds) : RuntimeModule
    {
        public override int Order => 2000;
        protected override void EndFrame()
        {
            // SecondsMeasured stays at 0 until the warm-up is over, so the warm-up does not count
            // towards the limit. The quit test keeps a later frame from moving CpuAtEnd again.
            if (walk.SecondsMeasured < seconds || Runtime.QuitRequested) return;
            walk.StopMeasuring();
            Runtime.Quit();
        }
    }
}
