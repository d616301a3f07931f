namespace Grimhold.Engine;

/// <summary>
/// A token bucket: up to <c>burst</c> actions at once, then <c>rate</c> a second. Starts full, so an
/// honest peer's first actions never wait.
/// </summary>
internal struct RateBucket
{
    double tokens;
    double at;
    bool started;

    /// <summary>Takes one token at time <paramref name="now"/> (seconds); false when the bucket is empty.</summary>
    public bool Take(double now, double rate, double burst)
    {
        if (!started)
        {
            started = true;
            tokens = burst;
        }
        else tokens = Math.Min(burst, tokens + Math.Max(0, now - at) * rate);
        at = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
