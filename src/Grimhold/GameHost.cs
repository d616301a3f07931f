using System.Diagnostics;
using Grimhold.Content;
using Grimhold.Engine;

namespace Grimhold.App;

/// <summary>Builds the runtime from the flags and runs it, headless or in a window.</summary>
public static class GameHost
{
    /// <summary>The connection key every build that plays together shares; a peer with another is refused at the door.</summary>
    public const string NetworkKey = "grimhold-net-2";

    /// <summary>The build's version, from the assembly (the project's Version property).</summary>
    public static string Version =>
        typeof(GameHost).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false) is [System.Reflection.AssemblyInformationalVersionAttribute a, ..]
            ? a.InformationalVersion.Split('+')[0]
            : typeof(GameHost).Assembly.GetName().Version?.ToString() ?? "unknown";

    public static int Run(GameOptions o)
    {
        string dataDir = DataPaths.Resolve(o.DataDir);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Grimhold: data folder {dataDir} cannot be created: {e.Message}");
            return 2;
        }

        if (o.MasterServerMode) return MasterServerMode.Run(o, dataDir);
        // a folder that takes no files would run with every save going nowhere: refuse it up front.
        // A full disk is let through: the store keeps the run in memory and the game says saving stopped.
        if (WriteProblem(dataDir) is { } unwritable)
        {
            Console.Error.WriteLine($"Grimhold: data folder {dataDir} is not writable: {unwritable}");
            return 2;
        }

        if (o.Bots > 1) return RunBots(o, dataDir);
        return RunOne(o, dataDir);
    }

    // Each bot is a runtime of its own with its own name and data folder; a few threads step them.
    static int RunBots(GameOptions o, string dataDir)
    {
        var runtimes = new List<Runtime>();
        try
        {
            for (int i = 0; i < o.Bots; i++)
            {
                var rt = BuildBot(o, dataDir, i, out int code);
                if (rt == null) return code;
                runtimes.Add(rt);
            }
            return BotWorkers.Run(runtimes, o, i => BuildBot(o, dataDir, i, out _));
        }
        finally
        {
            foreach (var rt in runtimes) rt.Dispose();
        }
    }

    static Runtime? BuildBot(GameOptions o, string dataDir, int index, out int code)
    {
        string dir = Path.Combine(dataDir, "bot-" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        return Build(o.ForBot(index), dir, out code);
    }

    static int RunOne(GameOptions o, string dataDir)
    {
        using var rt = Build(o, dataDir, out int code);
        if (rt == null) return code;
        if (!o.Headless)
        {
            int windowResult = WindowRunner.Run(rt, o);
            if (windowResult >= 0) return windowResult;
        }
        if (o.Screenshot != null) rt.Log.Write(LogLevel.Warning, "--screenshot needs a window; nothing is drawn with --headless");
        return RunHeadless(rt, o);
    }

    static Runtime? Build(GameOptions o, string dataDir, out int code)
    {
        code = 2;
        // every build that should play together shares this key; no call of the game asks a client
        // to buffer it for later joiners, so a client that does is refused
        var settings = new Dictionary<string, string> { ["net-key"] = NetworkKey, ["net-client-buffered-calls"] = "0" };
        // without a window nobody sees a tracer or a dead body: none is made (--set effects=on brings them back)
        if (o.Headless) settings[Game.Core.Effects.Setting] = "off";
        if (o.MasterServer != null) settings["master-server"] = o.MasterServer;
        if (o.Zombies is { } zombies) settings[Content.Levels.Hordes.ZombiesSetting] = zombies.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (o.View != null) settings[Content.Levels.LevelKit.ViewSetting] = o.View;
        foreach (var (name, value) in o.Settings) settings[name] = value;
        var rt = new Runtime(new RuntimeOptions
        {
            DataDir = dataDir,
            EchoLog = true,
            Headless = o.Headless,
            Seed = o.Seed,
            Settings = settings,
        });
        if (o.Stats != null) HostStats.Attach(rt, o.Stats, o.StatsEvery);
        rt.Screen.Width = o.Width;
        rt.Screen.Height = o.Height;
        rt.Log.Write(LogLevel.Info, $"Grimhold starting; data folder {dataDir}");

        GrimholdContent.Install(rt);
        string start = o.Level ?? GrimholdContent.BootLevel;
        if (!rt.Levels.Has(start))
        {
            Console.Error.WriteLine($"Grimhold: no level named \"{start}\" (levels: {string.Join(", ", rt.Levels.Names)})");
            rt.Dispose();
            return null;
        }
        rt.LoadLevelNow(start);
        if (QuickStart.Apply(rt, o) is { } problem)
        {
            Console.Error.WriteLine($"Grimhold: {problem}");
            rt.Dispose();
            return null;
        }
        code = 0;
        return rt;
    }

    static string? WriteProblem(string dir)
    {
        try
        {
            using var probe = new FileStream(Path.Combine(dir, ".grimhold-write-check"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            probe.WriteByte(0);
            return null;
        }
        catch (IOException e) when (IsDiskFull(e)) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    // ENOSPC and EDQUOT on Linux; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows
    static bool IsDiskFull(IOException e) => e.HResult is 28 or 122 or unchecked((int)0x80070027) or unchecked((int)0x80070070);

    static int RunHeadless(Runtime rt, GameOptions o)
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        using var stop = new ConsoleStop();
        while (!rt.QuitRequested && !stop.Requested)
        {
            double now = sw.Elapsed.TotalSeconds;
            float dt = frames == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            rt.Step(dt);
            frames++;
            if (o.Frames.HasValue && frames >= o.Frames.Value) break;
            if (o.Seconds.HasValue && sw.Elapsed.TotalSeconds >= o.Seconds.Value) break;
            int target = rt.Clock.TargetFrameRate > 0 ? rt.Clock.TargetFrameRate : 60;
            double wait = frames / (double)target - sw.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 0.1)));
        }
        // the failure was written to the log (and stderr) when it happened
        bool failed = QuickStart.FailureOf(rt) != null;
        rt.FindModule<HostStats>()?.Finish();
        rt.Shutdown();
        return failed ? 1 : 0;
    }
}
