/*
 * Steps enumerator-based routines and fires timers against the runtime's clock. Start runs a
 * routine at once up to its first real wait, and Advance then either parks it in one of two lists
 * or marks it done. RunFramePoint retests the waiting list and afterwards runs the timers, while
 * RunEndOfFrame resumes the other list later in the same frame. Stopping and cancelling only set
 * flags, and the entry is dropped when a later walk reaches it.
 */
using System.Collections;

namespace Grimhold.Engine;

/// <summary>What a routine yields to wait. <c>yield return null</c> also waits one frame.</summary>
public static class Wait
{
    /// <summary>
    /// Needs no case of its own in Advance: it lands in the default branch and waits one frame, as
    /// null does. Only EndOfFrame is compared by reference.
    /// </summary>
    public static readonly object NextFrame = new WaitMarker("next frame");
    public static readonly object EndOfFrame = new WaitMarker("end of frame");
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    sealed class WaitMarker(string name)
    {
        public override string ToString() => name;
    }
}

public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine. Yielding another routine or an enumerator waits for it to finish.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost enumerator is on top and is the one being stepped; when it ends it is popped
    /// and the one below continues. An empty stack means the routine is done.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly Behaviour? owner;
    internal enum WaitKind { Frame, Seconds, Until, Routine }
    internal WaitKind kind; // what a parked routine waits for (end-of-frame ones sit in their own list)
    internal int resumeFrame;
    internal double resumeAt;
    internal Func<bool>? until;
    internal Routine? awaited;

    internal Routine(IEnumerator e, Behaviour? owner)
    {
        stack.Push(e);
        this.owner = owner;
    }

    public bool IsDone { get; internal set; }
    /// <summary>
    /// A routine that stops itself still runs on to its next yield, because the flag is read only
    /// between steps.
    /// </summary>
    public void Stop() => IsDone = true;
}

/// <summary>A repeating or one-shot timer on the game clock.</summary>
public sealed class GameTimer
{
    internal readonly Action action;
    internal readonly SceneObject? owner;
    /// <summary>
    /// Due time in game seconds on the runtime's clock, moved forward by interval after each
    /// firing.
    /// </summary>
    internal double next;
    /// <summary>
    /// Zero or less makes the timer one-shot.
    /// </summary>
    internal readonly float interval;

    internal GameTimer(Action action, double next, float interval, SceneObject? owner)
    {
        this.action = action;
        this.next = next;
        this.interval = interval;
        this.owner = owner;
    }

    public bool IsCancelled { get; private set; }
    public void Cancel() => IsCancelled = true;
}

/// <summary>Runs routines and timers of one runtime at their points in the frame.</summary>
public sealed class RoutineScheduler
{
    readonly Runtime rt;
    readonly List<Routine> waiting = new();
    readonly List<Routine> endOfFrame = new();
    readonly List<GameTimer> timers = new();
    // copies walked while the originals may grow; taken while in use, so a nested walk gets its own
    List<Routine>? routineBatch;
    List<GameTimer>? timerBatch;

    internal RoutineScheduler(Runtime rt) => this.rt = rt;

    public int Count => waiting.Count + endOfFrame.Count;
    public int TimerCount => timers.Count;

    /// <summary>
    /// The body runs before this returns, so the routine handed back may already be done.
    /// </summary>
    public Routine Start(IEnumerator e, Behaviour? owner)
    {
        var r = new Routine(e, owner);
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in waiting) if (r.owner == owner) r.IsDone = true;
        foreach (var r in endOfFrame) if (r.owner == owner) r.IsDone = true;
    }

    /// <summary>
    /// A negative delay counts as zero. Even then the action does not run inside this call but at
    /// the next timer walk; a timer added by another timer's action waits for the following frame,
    /// since the current walk uses a copy.
    /// </summary>
    public GameTimer AddTimer(Action action, float firstDelay, float interval, SceneObject? owner)
    {
        var t = new GameTimer(action, rt.Clock.TimeD + Math.Max(0f, firstDelay), interval, owner);
        timers.Add(t);
        return t;
    }

    public void CancelTimers(SceneObject owner)
    {
        foreach (var t in timers) if (t.owner == owner) t.Cancel();
    }

    void Advance(Routine r)
    {
        // Bounds the steps taken without a real wait. A routine that keeps yielding a condition
        // that already holds would otherwise hang the frame; after 10000 steps it is ended
        // instead.
        for (int guard = 0; guard < 10000; guard++)
        {
            if (r.IsDone || r.stack.Count == 0) { r.IsDone = true; return; }
            if (r.owner != null && r.owner.IsDestroyed) { r.IsDone = true; return; }
            var top = r.stack.Peek();
            bool more;
            // An exception ends the whole routine, including the outer enumerators on the stack. A
            // routine awaiting this one sees only IsDone and carries on.
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                rt.Log.Write(LogLevel.Error, $"routine of {r.owner?.GetType().Name ?? "?"} threw {e.GetType().Name}: {e.Message}");
                r.IsDone = true;
                return;
            }
            if (!more) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case WaitSeconds ws:
                    Park(r, Routine.WaitKind.Seconds);
                    // Both limits must pass, so a wait of zero seconds still costs a frame.
                    // Yielding Seconds(0.5) in frame 10 at time 2.0 resumes in the first frame
                    // from 11 on whose time is at least 2.5.
                    r.resumeAt = rt.Clock.TimeD + ws.Seconds;
                    r.resumeFrame = NextFrame;
                    return;
                case WaitUntil wu:
                    // A condition that already holds costs no frame.
                    if (SafeCheck(wu.Condition)) continue;
                    Park(r, Routine.WaitKind.Until);
                    r.until = wu.Condition;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    // Once parked, the wait ends at the first walk that finds the other routine
                    // done: in the same frame if that one finished earlier in the walk, otherwise
                    // in the next.
                    Park(r, Routine.WaitKind.Routine);
                    r.awaited = other;
                    return;
                case IEnumerator nested:
                    // The nested enumerator starts within this same call, with no frame in
                    // between.
                    r.stack.Push(nested);
                    continue;
                default: // null, Wait.NextFrame and anything unknown wait one frame
                    // Yielded from an end-of-frame routine, this waits for the next frame's end,
                    // because RunEndOfFrame walks a copy taken earlier.
                    if (ReferenceEquals(top.Current, Wait.EndOfFrame)) { endOfFrame.Add(r); return; }
                    Park(r, Routine.WaitKind.Frame);
                    r.resumeFrame = NextFrame;
                    return;
            }
        }
        r.IsDone = true;
    }

    bool SafeCheck(Func<bool> f)
    {
        try { return f(); }
        catch (Exception e)
        {
            rt.Log.Write(LogLevel.Error, $"routine wait condition threw {e.GetType().Name}: {e.Message}");
            // A throwing condition counts as met, so the routine moves on instead of logging the
            // same error each frame.
            return true;
        }
    }

    // During frame N a one-frame wait ends in frame N+1; between frames, in the coming frame.
    int NextFrame => rt.InFrame ? rt.Clock.FrameCount + 1 : rt.Clock.FrameCount;

    void Park(Routine r, Routine.WaitKind kind)
    {
        r.kind = kind;
        waiting.Add(r);
    }

    /// <summary>Resumes routines whose wait is over and fires due timers; runs after the frame callbacks.</summary>
    internal void RunFramePoint()
    {
        if (waiting.Count > 0)
        {
            var batch = TakeRoutineBatch(waiting);
            // Emptied before the walk because Advance parks routines here again. Whatever is added
            // during the walk is first tested next frame, so no routine resumes twice in one walk.
            waiting.Clear();
            int frame = rt.Clock.FrameCount;
            double now = rt.Clock.TimeD;
            foreach (var r in batch)
            {
                if (r.IsDone || r.owner != null && r.owner.IsDestroyed) { r.IsDone = true; continue; }
                bool ready = r.kind switch
                {
                    Routine.WaitKind.Frame => frame >= r.resumeFrame,
                    Routine.WaitKind.Seconds => frame >= r.resumeFrame && now >= r.resumeAt,
                    Routine.WaitKind.Until => r.until == null || SafeCheck(r.until),
                    _ => r.awaited == null || r.awaited.IsDone,
                };
                if (ready) Advance(r);
                else waiting.Add(r);
            }
            GiveBack(batch);
        }
        RunTimers();
    }

    void RunTimers()
    {
        if (timers.Count == 0) return;
        double now = rt.Clock.TimeD;
        var batch = timerBatch ?? new List<GameTimer>();
        timerBatch = null;
        batch.AddRange(timers);
        foreach (var t in batch)
        {
            if (t.IsCancelled || t.owner != null && t.owner.IsDestroyed) { t.Cancel(); continue; }
            // Catches up on missed firings, at most 16 per frame. With interval 0.25, next 1.0 and
            // now 1.6, it fires for 1.0, 1.25 and 1.5 and leaves next at 1.75.
            for (int n = 0; n < 16 && !t.IsCancelled && now >= t.next; n++)
            {
                // A throwing action is logged but does not cancel a repeating timer.
                try { t.action(); }
                catch (Exception e) { rt.Log.Write(LogLevel.Error, $"timer threw {e.GetType().Name}: {e.Message}"); }
                if (t.interval <= 0f) t.Cancel();
                else t.next += t.interval;
            }
            // With interval 0.25, next 1.0 and now 10, sixteen firings bring next only to 5.0, so
            // it jumps to 10.25.
            if (!t.IsCancelled && now >= t.next) t.next = now + t.interval; // far behind: skip the backlog
        }
        batch.Clear();
        timerBatch = batch;
        // Removal waits until the walk is over; actions may cancel timers freely because that only
        // sets a flag.
        timers.RemoveAll(t => t.IsCancelled);
    }

    /// <summary>
    /// Called after the draw phase and before queued object removals are processed.
    /// </summary>
    internal void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var batch = TakeRoutineBatch(endOfFrame);
        endOfFrame.Clear();
        foreach (var r in batch)
        {
            if (r.IsDone || r.owner != null && r.owner.IsDestroyed) { r.IsDone = true; continue; }
            Advance(r);
        }
        GiveBack(batch);
    }

    List<Routine> TakeRoutineBatch(List<Routine> from)
    {
        var batch = routineBatch ?? new List<Routine>();
        routineBatch = null;
        batch.AddRange(from);
        return batch;
    }

    void GiveBack(List<Routine> batch)
    {
        batch.Clear();
        routineBatch = batch;
    }
}
