using System.Numerics;

namespace Grimhold.Engine.Rendering;

/// <summary>The visible trees of one prototype at one level of detail: their world matrices (row vectors), for one instanced draw.</summary>
public sealed class TreeBatch
{
    public int Prototype;
    public bool Far;
    public readonly List<Matrix4x4> Transforms = new();
    /// <summary>Indices into <see cref="Terrain.Trees"/> of the trees in <see cref="Transforms"/>, in the same order.</summary>
    public readonly List<int> TreeIndices = new();
}
