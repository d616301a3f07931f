namespace Grimhold.Engine.Rendering;

/// <summary>A message sent by name to every component of the animated object when play passes <see cref="NormalizedTime"/> (0 start, 1 end).</summary>
public sealed record AnimationEvent(float NormalizedTime, string Function, object? Argument = null)
{
    /// <summary>How often play from <paramref name="prev"/> to <paramref name="now"/> (normalized) passed the mark: once per loop for looping play.</summary>
    internal int TimesPassed(float prev, float now, bool loop)
    {
        if (!loop) return NormalizedTime > prev && NormalizedTime <= now ? 1 : 0;
        int n = 0;
        for (float k = MathF.Max(0, MathF.Ceiling(prev - NormalizedTime)); k + NormalizedTime <= now; k++)
            if (k + NormalizedTime > prev) n++;
        return n;
    }
}
