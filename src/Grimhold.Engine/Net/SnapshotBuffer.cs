namespace Grimhold.Engine;

/// <summary>
/// The received states of something that moves (a transform sent as state at the network tick),
/// kept with the time each was sent, and sampled a little in the past: between two received
/// states, so that motion stays smooth at any frame rate although states come at the tick, late
/// by a varying delay, and now and then not at all.
///
/// How far in the past follows what arrives: the largest recent delay plus two tick intervals
/// (one lost state is bridged). It changes by at most a tenth of the time that passes, so the
/// sampled motion runs at most 10 % faster or slower than the sender's, and never jumps.
/// </summary>
public sealed class SnapshotBuffer<T>
{
    /// <summary>How much faster or slower than real time the sampled motion may run while the delay adapts.</summary>
    public const double MaxStretch = 0.1;
    /// <summary>Received states the delay is worked out over.</summary>
    const int Window = 32;

    readonly Func<T, T, float, T> blend;
    readonly double[] times;
    readonly T[] values;
    readonly double[] ages = new double[Window];
    int first, count, ageCount, ageNext;
    double interval;
    double delay = double.NaN;
    double lastSample = double.NaN;

    /// <param name="blend">The state a fraction of the way from one state to the next.</param>
    /// <param name="capacity">States kept; a second's worth at the tick is plenty.</param>
    public SnapshotBuffer(Func<T, T, float, T> blend, int capacity = 32)
    {
        if (capacity < 2) throw new ArgumentOutOfRangeException(nameof(capacity), "a buffer interpolates between two states at least");
        this.blend = blend;
        times = new double[capacity];
        values = new T[capacity];
    }

    /// <summary>States held.</summary>
    public int Count => count;

    /// <summary>How far behind the clock the buffer samples now, in seconds (NaN before the first sample).</summary>
    public double Delay => delay;

    /// <summary>
    /// Takes a received state. <paramref name="sentAt"/> is when it was sent, on this peer's clock
    /// (<see cref="NetworkMessageInfo.Timestamp"/>); <paramref name="now"/> is that clock now
    /// (<see cref="Network.Time"/>). A state older than one held is put in its place; one with
    /// the time of a held one is the same state again.
    /// </summary>
    public void Add(double sentAt, T value, double now)
    {
        ages[ageNext] = now - sentAt;
        ageNext = (ageNext + 1) % Window;
        if (ageCount < Window) ageCount++;
        int at = count;
        while (at > 0 && times[Index(at - 1)] > sentAt) at--;
        if (at > 0 && times[Index(at - 1)] == sentAt) return;
        if (count == times.Length)
        {
            if (at == 0) return; // older than everything kept
            first = (first + 1) % times.Length;
            count--;
            at--;
        }
        for (int i = count; i > at; i--)
        {
            times[Index(i)] = times[Index(i - 1)];
            values[Index(i)] = values[Index(i - 1)];
        }
        times[Index(at)] = sentAt;
        values[Index(at)] = value;
        count++;
        if (count >= 2)
        {
            double gap = times[Index(count - 1)] - times[Index(count - 2)];
            if (at == count - 1 && gap > 0) interval = interval == 0 ? gap : interval + (Math.Min(gap, 4 * interval) - interval) * 0.1;
        }
    }

    int Index(int i) => (first + i) % times.Length;

    /// <summary>The state to show at <paramref name="now"/>; false while nothing has arrived.</summary>
    public bool TrySample(double now, out T value)
    {
        value = default!;
        if (count == 0) return false;
        if (interval == 0)
        {
            // one state so far: nothing to interpolate, nor a tick to size the delay by
            value = values[Index(count - 1)];
            return true;
        }
        double target = TargetDelay();
        if (double.IsNaN(delay)) delay = target;
        else
        {
            double step = Math.Max(now - lastSample, 0) * MaxStretch;
            delay += Math.Clamp(target - delay, -step, step);
        }
        lastSample = now;
        double at = now - delay;
        // states before the one just ahead of the sampled time are not needed again
        while (count > 2 && times[Index(1)] <= at)
        {
            first = (first + 1) % times.Length;
            count--;
        }
        if (at <= times[Index(0)]) { value = values[Index(0)]; return true; }
        for (int i = 1; i < count; i++)
        {
            double t1 = times[Index(i)];
            if (at > t1) continue;
            double t0 = times[Index(i - 1)];
            value = blend(values[Index(i - 1)], values[Index(i)], (float)((at - t0) / (t1 - t0)));
            return true;
        }
        value = values[Index(count - 1)]; // nothing newer yet: hold the last state
        return true;
    }

    double TargetDelay()
    {
        double worst = double.NegativeInfinity;
        for (int i = 0; i < ageCount; i++) worst = Math.Max(worst, ages[i]);
        return Math.Max(worst, 0) + 2 * interval + 0.005;
    }

    /// <summary>Forgets every state (the object was moved to a new place, or its sender changed).</summary>
    public void Clear()
    {
        first = count = ageCount = ageNext = 0;
        interval = 0;
        delay = lastSample = double.NaN;
    }
}
