namespace Grimhold.Engine;

/// <summary>
/// A subsystem owned by a runtime (physics world, network peer, input state, GUI state, backend).
/// The runtime calls each hook at its point in the frame, modules in ascending <see cref="Order"/>.
/// </summary>
public abstract class RuntimeModule
{
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    protected internal virtual void OnAttached() { }
    /// <summary>Start of frame: network receive.</summary>
    protected internal virtual void BeginFrame() { }
    /// <summary>Input devices are read.</summary>
    protected internal virtual void PollInput() { }
    /// <summary>Before the fixed callbacks of one fixed step (wheel impulses go here).</summary>
    protected internal virtual void BeforeFixedStep(float dt) { }
    /// <summary>After the fixed callbacks of one fixed step: physics step, triggers, contacts.</summary>
    protected internal virtual void FixedStep(float dt) { }
    /// <summary>After late callbacks: animation.</summary>
    protected internal virtual void AfterLateFrame() { }
    protected internal virtual void BeforeGui() { }
    protected internal virtual void AfterGui() { }
    /// <summary>Drawing (only a window backend does anything here).</summary>
    protected internal virtual void Draw() { }
    /// <summary>Before the current level's objects are removed to build <paramref name="next"/> (per-level settings reset here).</summary>
    protected internal virtual void LevelUnloading(string next) { }
    /// <summary>After a level has been built and its creation callbacks have run.</summary>
    protected internal virtual void LevelLoaded(string level) { }
    /// <summary>End of frame: network flush.</summary>
    protected internal virtual void EndFrame() { }
    protected internal virtual void Shutdown() { }
}

public sealed class RuntimeOptions
{
    /// <summary>Folder for the store and the log file; null keeps the store in memory and writes no log file.</summary>
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    /// <summary>Copy log lines to stdout/stderr.</summary>
    public bool EchoLog { get; init; }
    public string? LogPrefix { get; init; }
    public bool Headless { get; init; } = true;
    public string StoreFileName { get; init; } = "grimhold.db";
    public string LogFileName { get; init; } = "grimhold.log";
    /// <summary>Replaces xdg-open (tests record the address instead).</summary>
    public Action<string>? UrlOpener { get; init; }
    /// <summary>Free-form settings for subsystems (master-server address, sensitivity, ...).</summary>
    public Dictionary<string, string> Settings { get; init; } = new();
}
