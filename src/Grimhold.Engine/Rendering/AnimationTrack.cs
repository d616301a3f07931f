/*
 * Holds position and rotation keys in two independent lists and samples either at a given time,
 * through one shared search that takes the blend function as an argument.
 */
using System.Numerics;

namespace Grimhold.Engine.Rendering;

/// <summary>Keyframes of one transform of a clip, found by its path below the animated object ("" is the object itself).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path) => Path = path;

    public string Path { get; }
    public readonly List<(float Time, Vector3 Value)> Positions = new();
    public readonly List<(float Time, Quaternion Value)> Rotations = new();

    public Vector3? PositionAt(float t) => Sample(Positions, t, static (a, b, u) => Vector3.Lerp(a, b, u));

    public Quaternion? RotationAt(float t) => Sample(Rotations, t, static (a, b, u) => Quaternion.Slerp(a, b, u));

    /// <summary>
    /// Keys must be in ascending time, since the search stops at the first one not before t. No
    /// keys gives null; times outside the range hold the end value.
    /// </summary>
    static T? Sample<T>(List<(float Time, T Value)> k, float t, Func<T, T, float, T> blend) where T : struct
    {
        if (k.Count == 0) return null;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Count; i++)
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                // Keys at 1 and 3 sampled at 1.5 blend by 0.25.
                return blend(k[i - 1].Value, k[i].Value, span <= 0 ? 1 : (t - k[i - 1].Time) / span);
            }
        return k[^1].Value;
    }
}
