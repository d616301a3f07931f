namespace Grimhold.Game.Character;

/// <summary>A value by a key, straight between the given points and flat beyond the first and last.</summary>
public sealed class KeyedCurve
{
    readonly (float Time, float Value)[] keys;

    public KeyedCurve(params (float Time, float Value)[] points)
    {
        keys = points.OrderBy(p => p.Time).ToArray();
    }

    public IReadOnlyList<(float Time, float Value)> Keys => keys;

    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0f;
        if (float.IsNaN(time) || time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            var (t1, v1) = keys[i];
            if (time > t1) continue;
            var (t0, v0) = keys[i - 1];
            float span = t1 - t0;
            return span <= 0f ? v1 : v0 + (v1 - v0) * (time - t0) / span;
        }
        return keys[^1].Value;
    }
}
