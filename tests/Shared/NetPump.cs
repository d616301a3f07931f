using System.Diagnostics;

namespace Grimhold.Tests.Shared;

/// <summary>
/// Stepping loops for rigs that run several runtimes over 127.0.0.1. Every wait is bounded in frames
/// and in wall time; a short sleep lets packets cross once the first frames are through.
/// </summary>
static class NetPump
{
    /// <summary>Runs <paramref name="frame"/> until <paramref name="done"/> holds; fails after the frame or time bound.</summary>
    public static void Until(Func<bool> done, Action frame, int maxFrames, double maxSeconds, int sleepAfter)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && sw.Elapsed.TotalSeconds < maxSeconds; i++)
        {
            if (done()) return;
            frame();
            if (i > sleepAfter) Thread.Sleep(1);
        }
        Assert.True(done(), $"condition not reached within {maxFrames} frames / {maxSeconds} s");
    }

    /// <summary>Runs a fixed number of frames with a little real time for packets, to show that something does not happen.</summary>
    public static void Frames(int frames, Action frame)
    {
        for (int i = 0; i < frames; i++) { frame(); Thread.Sleep(1); }
    }
}
