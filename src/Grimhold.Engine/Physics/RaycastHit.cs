using System.Numerics;

namespace Grimhold.Engine;

/// <summary>One hit of a ray or a cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.transform;
    public readonly GameObject? GameObject => Collider?.gameObject;

    public override readonly string ToString() => $"hit {Collider?.Name} at {Point} (distance {Distance})";
}
