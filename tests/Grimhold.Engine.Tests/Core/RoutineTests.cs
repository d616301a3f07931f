/*
 * Runs routines and timers on a test runtime one frame at a time and checks on which frame, or at
 * what game time, they act. A test spawns a Host, starts its work inside rt.Enter(), then moves
 * the clock with Step or RunFrames. The iterators and callbacks write into lists and counters read
 * between steps, so the expected values depend on the exact number of frames run before a check.
 */
using System.Collections;
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Core;

public class RoutineTests
{
    public sealed class Host : Behaviour { }

    static IEnumerator Steps(List<string> log)
    {
        log.Add($"begin@{Clock.FrameCount}");
        yield return null;
        log.Add($"after-frame@{Clock.FrameCount}");
        yield return Wait.Seconds(1f);
        log.Add($"after-1s@{Clock.FrameCount}");
        // Yielding another iterator runs it as a nested routine: the outer one goes on in the same
        // frame in which the inner one ends.
        yield return Inner(log);
        log.Add($"after-inner@{Clock.FrameCount}");
        yield return Wait.EndOfFrame;
        log.Add($"end-of-frame@{Clock.FrameCount}");
    }

    static IEnumerator Inner(List<string> log)
    {
        log.Add($"inner@{Clock.FrameCount}");
        yield return null;
        log.Add($"inner-done@{Clock.FrameCount}");
    }

    [Fact]
    public void Routine_waits_one_frame_n_seconds_nests_and_ends_of_frame()
    {
        using var rt = TestRuntime.New();
        var host = new Host();
        rt.Spawn("h", host);
        var log = new List<string>();
        Routine r;
        using (rt.Enter()) r = host.StartRoutine(Steps(log));
        Assert.Equal(new[] { "begin@0" }, log); // ran at once up to its first wait

        rt.Step(0.1f); // frame 0 → resumes here
        Assert.Equal("after-frame@0", log[1]);
        // The one-second wait began in frame 0, so frames 1 to 9 bring 0.9 s and frame 10
        // completes it. Inner then starts in that same frame, which is why both entries carry 10.
        rt.RunFrames(9, 0.1f); // 0.9 s later: not yet
        Assert.Equal(2, log.Count);
        rt.Step(0.1f);
        Assert.Equal(new[] { "after-1s@10", "inner@10" }, log.Skip(2));
        rt.Step(0.1f);
        Assert.Equal(new[] { "inner-done@11", "after-inner@11", "end-of-frame@11" }, log.Skip(4));
        Assert.True(r.IsDone);
    }

    static IEnumerator Forever(List<int> ticks)
    {
        while (true) { ticks.Add(Clock.FrameCount); yield return null; }
    }

    [Fact]
    public void Routine_stops_when_its_object_is_removed_or_it_is_stopped()
    {
        using var rt = TestRuntime.New();
        var a = new Host();
        var b = new Host();
        var goA = rt.Spawn("a", a);
        rt.Spawn("b", b);
        var ta = new List<int>();
        var tb = new List<int>();
        Routine rb;
        using (rt.Enter())
        {
            a.StartRoutine(Forever(ta));
            rb = b.StartRoutine(Forever(tb));
        }
        rt.RunFrames(3);
        using (rt.Enter()) SceneObject.DestroyImmediate(goA);
        rb.Stop();
        rt.RunFrames(3);
        Assert.Equal(4, ta.Count); // the start plus three frames, nothing after removal
        Assert.Equal(4, tb.Count);
    }

    [Fact]
    public void Repeating_timer_fires_after_first_delay_then_every_interval_until_cancelled()
    {
        using var rt = TestRuntime.New();
        var host = new Host();
        rt.Spawn("h", host);
        var times = new List<double>();
        GameTimer t;
        // Rounding to two decimals takes out the error that builds up from adding 0.1f, so the
        // times can be compared exactly.
        using (rt.Enter()) t = host.Repeat(() => times.Add(Math.Round(rt.Clock.TimeD, 2)), 1f, 0.5f);
        rt.RunFrames(25, 0.1f); // to 2.5 s
        Assert.Equal(new[] { 1.0, 1.5, 2.0, 2.5 }, times);
        t.Cancel();
        // Another second would bring two more firings, at 3.0 and 3.5, if the cancel did not hold.
        rt.RunFrames(10, 0.1f);
        Assert.Equal(4, times.Count);
    }

    [Fact]
    public void One_shot_timer_and_timers_of_a_removed_owner()
    {
        using var rt = TestRuntime.New();
        var host = new Host();
        var go = rt.Spawn("h", host);
        int once = 0, repeating = 0;
        using (rt.Enter())
        {
            host.After(0.2f, () => once++);
            host.Repeat(() => repeating++, 0f, 0.1f);
        }
        // Half a second is more than twice the 0.2 s delay, enough for a second firing to show.
        rt.RunFrames(5, 0.1f);
        Assert.Equal(1, once);
        using (rt.Enter()) SceneObject.DestroyImmediate(go);
        int before = repeating;
        rt.RunFrames(5, 0.1f);
        Assert.Equal(before, repeating);
    }
}
