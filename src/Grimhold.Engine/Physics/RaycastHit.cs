using System.Numerics;

namespace Grimhold.Engine;

/// <summary>One hit of a ray or a cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
    int treeSlot; // tree index + 1, so a default hit is not a tree

    /// <summary>The terrain tree whose trunk was hit (the collider is then the terrain's), or -1.</summary>
    public int TreeIndex
    {
        readonly get => treeSlot - 1;
        set => treeSlot = value + 1;
    }

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.transform;
    public readonly GameObject? GameObject => Collider?.gameObject;

    public override readonly string ToString() => $"hit {Collider?.Name} at {Point} (distance {Distance})";
}
