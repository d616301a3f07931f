namespace Grimhold.Engine.Rendering;

/// <summary>A renderer the camera sees and the mesh to draw for it at its distance.</summary>
public readonly record struct VisibleMesh(MeshRenderer Renderer, Mesh Mesh);
