namespace Grimhold.Engine;

/// <summary>
/// One running game: its scene, clock, random numbers, store, log and modules. Static facades read
/// the runtime being stepped, so several runtimes can live in one process (tests step a host and
/// clients in turn) without seeing each other.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? current;

    // replaced, not changed, when a module is added, so a hook may add modules while the frame walks the list
    List<RuntimeModule> modules = new();
    internal object?[] locals = new object?[32];
    string? pendingLevel;
    bool shutDown;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        using var _ = Enter();
        Clock = new GameClock();
        Random = Options.Seed.HasValue ? new Random(Options.Seed.Value) : new Random();
        string? logPath = Options.DataDir == null ? null : Path.Combine(Options.DataDir, Options.LogFileName);
        Log = new GameLog(logPath, Options.EchoLog, Options.LogPrefix);
        Store = KeyValueStore.Open(Options.DataDir == null ? null : Path.Combine(Options.DataDir, Options.StoreFileName), Log);
        if (Options.Settings.TryGetValue("store-write-behind", out var wb)) Store.WriteBehind = wb is "1" or "true" or "on";
        Scene = new Scene(this);
        Routines = new RoutineScheduler(this);
    }

    /// <summary>The runtime being stepped on this thread, or null.</summary>
    public static Runtime? Current => current;

    public static Runtime Require() => current ?? throw new InvalidOperationException("no runtime is being stepped on this thread");

    internal static Runtime CurrentOrOf(Component c) => c.owner?.scene?.Runtime ?? Require();

    public RuntimeOptions Options { get; }
    public GameClock Clock { get; }
    public Random Random { get; }
    public GameLog Log { get; }
    public KeyValueStore Store { get; }
    public Scene Scene { get; }
    public RoutineScheduler Routines { get; }
    public LevelCatalog Levels { get; } = new();
    public TemplateLibrary Templates { get; } = new();
    public ScreenInfo Screen { get; } = new();

    public string LoadedLevelName { get; private set; } = "";
    public bool IsLoadingLevel { get; private set; }
    public int LevelLoadCount { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool IsQuitting { get; private set; }

    /// <summary>Makes this the current runtime until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var prev = current;
        current = this;
        return new Scope(prev);
    }

    public readonly struct Scope(Runtime? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }

    public T GetModule<T>() where T : RuntimeModule, new()
    {
        if (FindModule<T>() is { } found) return found;
        var created = new T();
        AddModule(created);
        return created;
    }

    public T? FindModule<T>() where T : RuntimeModule
    {
        foreach (var m in modules) if (m is T t) return t;
        return null;
    }

    public void AddModule(RuntimeModule module)
    {
        module.Runtime = this;
        var list = new List<RuntimeModule>(modules) { module };
        list.Sort((a, b) => a.Order.CompareTo(b.Order));
        modules = list;
        using var _ = Enter();
        module.OnAttached();
    }

    public IReadOnlyList<RuntimeModule> Modules => modules;

    /// <summary>Asks for a level by name; it is loaded after the current frame.</summary>
    public void LoadLevel(string name) => pendingLevel = name;

    /// <summary>Loads a level now (used at start-up, before the first frame).</summary>
    public void LoadLevelNow(string name)
    {
        using var _ = Enter();
        DoLoadLevel(name);
    }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// One frame of <paramref name="frameTime"/> real seconds. Order: network receive, input,
    /// pending starts, fixed steps (module pre-step, fixed callbacks, module step), frame callbacks,
    /// routines and timers, late callbacks, animation, GUI pass, draw, end-of-frame routines,
    /// delayed removals, level load, network flush.
    /// </summary>
    public void Step(float frameTime)
    {
        if (shutDown) return;
        using var _ = Enter();
        InFrame = true;
        try { StepFrame(frameTime); }
        finally { InFrame = false; }
    }

    void StepFrame(float frameTime)
    {
        var c = Clock;
        long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
        float unscaled = Math.Clamp(frameTime, 0f, c.MaximumDeltaTime);
        c.unscaledDeltaTime = unscaled;
        c.deltaTime = unscaled * c.TimeScale;
        c.time += c.deltaTime;

        EachModule("receive", static m => m.BeginFrame());
        EachModule("input", static m => m.PollInput());
        Scene.RunStarts();

        c.accumulator += c.deltaTime;
        int steps = 0;
        float fdt = c.FixedDeltaTime;
        while (c.accumulator >= fdt - 1e-7 && steps < c.MaxFixedStepsPerFrame)
        {
            c.accumulator -= fdt;
            c.fixedTime += fdt;
            c.inFixedStep = true;
            try
            {
                EachModule("pre-step", fdt, static (m, dt) => m.BeforeFixedStep(dt));
                Scene.Run(Scene.KindFixed);
                EachModule("step", fdt, static (m, dt) => m.FixedStep(dt));
            }
            finally { c.inFixedStep = false; }
            steps++;
            Scene.RunStarts();
        }
        if (steps == c.MaxFixedStepsPerFrame && c.accumulator > fdt) c.accumulator = 0;

        Scene.RunStarts();
        Scene.Run(Scene.KindFrame);
        Routines.RunFramePoint();
        Scene.RunStarts();
        Scene.Run(Scene.KindLate);
        EachModule("animation", static m => m.AfterLateFrame());
        EachModule("gui begin", static m => m.BeforeGui());
        Scene.Run(Scene.KindGui);
        EachModule("gui end", static m => m.AfterGui());
        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        EachModule("draw", static m => m.Draw());
        c.LastDrawSeconds = (float)System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalSeconds;
        Routines.RunEndOfFrame();
        Scene.ProcessDestroyQueue();
        if (pendingLevel != null)
        {
            var name = pendingLevel;
            pendingLevel = null;
            DoLoadLevel(name);
        }
        EachModule("flush", static m => m.EndFrame());
        Store.Pump();
        c.LastStepSeconds = (float)System.Diagnostics.Stopwatch.GetElapsedTime(stepStart).TotalSeconds;
        c.FrameCount++;
    }

    /// <summary>Steps <paramref name="frames"/> frames of a fixed frame time.</summary>
    public void RunFrames(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames && !shutDown; i++) Step(frameTime);
    }

    void DoLoadLevel(string name)
    {
        var build = Levels.Get(name);
        if (build == null)
        {
            Log.Write(LogLevel.Error, $"level \"{name}\" does not exist");
            return;
        }
        IsLoadingLevel = true;
        EachModule("level unloading", name, static (m, n) => m.LevelUnloading(n));
        try
        {
            Scene.RemoveAll(keepSurvivors: true);
            var builder = new LevelBuilder(this, name);
            try { build(builder); }
            catch (Exception e) { Log.Write(LogLevel.Error, $"level \"{name}\" failed to build: {e}"); }
            LoadedLevelName = name;
            LevelLoadCount++;
            Scene.AddMany(builder.Roots);
        }
        finally { IsLoadingLevel = false; }
        EachModule("level loaded", name, static (m, n) => m.LevelLoaded(n));
        Scene.SendLevelLoaded(name);
        Scene.RunStarts();
    }

    // static hooks and an explicit argument: the frame's module phases allocate nothing
    void EachModule(string phase, Action<RuntimeModule> hook)
    {
        foreach (var m in modules)
        {
            try { hook(m); }
            catch (Exception e) { ReportModule(m, phase, e); }
        }
    }

    void EachModule<TArg>(string phase, TArg arg, Action<RuntimeModule, TArg> hook)
    {
        foreach (var m in modules)
        {
            try { hook(m, arg); }
            catch (Exception e) { ReportModule(m, phase, e); }
        }
    }

    void ReportModule(RuntimeModule m, string phase, Exception e) =>
        Log.Write(LogLevel.Error, $"{m.GetType().Name} {phase} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>Sends the quit callback, removes every object, stops modules and closes the store and log.</summary>
    public void Shutdown()
    {
        if (shutDown) return;
        using var _ = Enter();
        IsQuitting = true;
        Scene.SendQuit();
        Scene.RemoveAll(keepSurvivors: false);
        for (int i = modules.Count - 1; i >= 0; i--)
        {
            var m = modules[i];
            try { m.Shutdown(); }
            catch (Exception e) { ReportModule(m, "shutdown", e); }
        }
        shutDown = true;
        Store.Dispose();
        Log.Dispose();
    }

    public bool IsShutDown => shutDown;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    public void Dispose() => Shutdown();
}
