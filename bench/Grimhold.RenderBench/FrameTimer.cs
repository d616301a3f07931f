using System.Diagnostics;
using Grimhold.Engine;

namespace Grimhold.RenderBench;

/// <summary>Records the wall time between successive frames of the engine's loop.</summary>
public sealed class FrameTimer : Behaviour
{
    public readonly List<double> Milliseconds = new();
    long last = -1;

    public override void OnFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (last >= 0) Milliseconds.Add((now - last) * 1000.0 / Stopwatch.Frequency);
        last = now;
    }
}
