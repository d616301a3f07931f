namespace Grimhold.Engine.Rendering;

/// <summary>Which shape of a mesh a renderer draws at its size on the screen.</summary>
public enum DetailLevel
{
    /// <summary>The mesh as made.</summary>
    Full,
    /// <summary>Its simplified copy (<see cref="MeshLod.FarMesh"/>).</summary>
    Far,
    /// <summary>Too small to see: not drawn.</summary>
    Hidden,
}
