namespace Grimhold.Engine.Rendering;

/// <summary>One kind of tree of a terrain: a near mesh, a cheaper far mesh and the distance where one gives way to the other.</summary>
public sealed class TreePrototype
{
    public string Name = "Tree";
    public Mesh? Mesh;
    /// <summary>Drawn instead of <see cref="Mesh"/> beyond <see cref="FarDistance"/>; null keeps the near mesh.</summary>
    public Mesh? FarMesh;
    public Material? Material;
    public float FarDistance = 70f;
    /// <summary>Radius of a sphere around an unscaled tree's base that holds the whole tree (for culling).</summary>
    public float BoundingRadius = 6f;
    /// <summary>Height of that sphere's centre above the base.</summary>
    public float BoundingCenterHeight = 4f;
    /// <summary>Whether trees of this kind stand in the way (bushes and ferns do not).</summary>
    public bool HasCollider = true;
    /// <summary>Trunk of an unscaled tree for physics: an upright capsule of this radius reaching this high above the base.</summary>
    public float TrunkRadius = 0.3f;
    public float TrunkHeight = 6f;
}
