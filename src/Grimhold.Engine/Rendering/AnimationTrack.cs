using System.Numerics;

namespace Grimhold.Engine.Rendering;

/// <summary>Keyframes of one transform of a clip, found by its path below the animated object ("" is the object itself).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path) => Path = path;

    public string Path { get; }
    public readonly List<(float Time, Vector3 Value)> Positions = new();
    public readonly List<(float Time, Quaternion Value)> Rotations = new();

    public Vector3? PositionAt(float t)
    {
        var k = Positions;
        if (k.Count == 0) return null;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Count; i++)
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                return Vector3.Lerp(k[i - 1].Value, k[i].Value, span <= 0 ? 1 : (t - k[i - 1].Time) / span);
            }
        return k[^1].Value;
    }

    public Quaternion? RotationAt(float t)
    {
        var k = Rotations;
        if (k.Count == 0) return null;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Count; i++)
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                return Quaternion.Slerp(k[i - 1].Value, k[i].Value, span <= 0 ? 1 : (t - k[i - 1].Time) / span);
            }
        return k[^1].Value;
    }
}
