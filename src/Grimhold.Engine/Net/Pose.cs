using System.Numerics;

namespace Grimhold.Engine;

/// <summary>A position with a rotation, the state a moving object sends; blends for a <see cref="SnapshotBuffer{T}"/>.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static Pose Blend(Pose a, Pose b, float t) => new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
}
