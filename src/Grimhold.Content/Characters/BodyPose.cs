using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Characters;

/// <summary>
/// One moment of a body's motion while clips are made: Euler angles per bone (degrees, as
/// <see cref="Quat.Euler(float, float, float)"/> takes them) and the rig's offset. Bones left
/// unset stand at rest.
/// </summary>
internal sealed class BodyPose
{
    public readonly Dictionary<string, Vector3> Angles = new(StringComparer.Ordinal);
    public Vector3 Rig;

    public BodyPose Set(string bone, float x, float y = 0, float z = 0)
    {
        Angles[bone] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>
    /// A clip sampled from a motion: <paramref name="keys"/> evenly spaced keys over the clip for every
    /// bone in <paramref name="bones"/> and for <paramref name="rig"/>, so every clip of a controller moves
    /// the same bones and none keeps a stale angle after a blend. A looping clip's last key repeats its first.
    /// </summary>
    public static AnimationClip Clip(string name, float length, bool loop, int keys, IReadOnlyList<string> bones, string rig, Action<float, BodyPose> motion)
    {
        var clip = new AnimationClip(name, length, loop ? AnimationWrapMode.Loop : AnimationWrapMode.ClampForever);
        for (int k = 0; k <= keys; k++)
        {
            float t = length * k / keys;
            var pose = new BodyPose();
            motion(loop && k == keys ? 0 : t, pose);
            foreach (var bone in bones)
                clip.Rotation(bone, t, pose.Angles.TryGetValue(bone, out var e) ? Quat.Euler(e) : Quaternion.Identity);
            clip.Position(rig, t, pose.Rig);
        }
        return clip;
    }

    /// <summary>
    /// A value eased through (time, value) marks: smooth in and out of each mark, held before the first
    /// and after the last. For attack curves.
    /// </summary>
    public static float Ease(float t, params (float T, float V)[] marks)
    {
        if (t <= marks[0].T) return marks[0].V;
        for (int i = 1; i < marks.Length; i++)
            if (t <= marks[i].T)
            {
                float span = marks[i].T - marks[i - 1].T;
                float u = span <= 0 ? 1 : (t - marks[i - 1].T) / span;
                u = u * u * (3 - 2 * u);
                return marks[i - 1].V + (marks[i].V - marks[i - 1].V) * u;
            }
        return marks[^1].V;
    }

    /// <summary>The positive part of x: for knees, which bend one way only.</summary>
    public static float Pos(float x) => x > 0 ? x : 0;
}
