using System.Diagnostics;

namespace Grimhold.Engine;

/// <summary>Game time of one runtime. Frame time is clamped so a stall does not become a huge step.</summary>
public sealed class GameClock
{
    readonly Stopwatch real = Stopwatch.StartNew();
    internal double time;
    internal double fixedTime;
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal bool inFixedStep;
    internal double accumulator;

    /// <summary>Seconds per fixed step (default 50 Hz).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Most fixed steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    /// <summary>Longest frame time the game sees, in seconds.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float TimeScale { get; set; } = 1f;
    /// <summary>Frames per second the real loop aims for; -1 for as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public int FrameCount { get; internal set; }
    public double TimeD => inFixedStep ? fixedTime : time;
    public float Time => (float)TimeD;
    public float DeltaTime => inFixedStep ? FixedDeltaTime : deltaTime;
    public float UnscaledDeltaTime => unscaledDeltaTime;
    public float FixedTime => (float)fixedTime;
    public bool InFixedStep => inFixedStep;
    public float RealTimeSinceStart => (float)real.Elapsed.TotalSeconds;
    /// <summary>Real seconds the last finished frame spent at its draw point (painting and presenting in a window; near zero headless).</summary>
    public float LastDrawSeconds { get; internal set; }
    /// <summary>Real seconds the last finished frame spent in the whole step, draw included.</summary>
    public float LastStepSeconds { get; internal set; }
}

/// <summary>The clock of the runtime being stepped.</summary>
public static class Clock
{
    static GameClock C => Runtime.Require().Clock;

    /// <summary>Game seconds since the runtime started (fixed-step time inside fixed steps).</summary>
    public static float Time => C.Time;
    /// <summary>Seconds of this frame (the fixed step inside fixed steps).</summary>
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static int FrameCount => C.FrameCount;
    public static float RealTimeSinceStart => C.RealTimeSinceStart;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
    public static bool InFixedStep => C.InFixedStep;
    public static float LastDrawSeconds => C.LastDrawSeconds;
    public static float LastStepSeconds => C.LastStepSeconds;
}
