using System.Numerics;

namespace Grimhold.Engine;

/// <summary>One point of a contact between two colliders.</summary>
public readonly struct ContactPoint
{
    public readonly Vector3 Point;
    /// <summary>Points away from the other collider, toward the receiver.</summary>
    public readonly Vector3 Normal;
    public readonly float Separation;
    public readonly Collider ThisCollider;
    public readonly Collider OtherCollider;

    public ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point; Normal = normal; Separation = separation; ThisCollider = thisCollider; OtherCollider = otherCollider;
    }
}
