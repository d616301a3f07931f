using System.Numerics;

namespace Grimhold.Engine.Rendering;

/// <summary>How a surface looks: a colour, an optional texture and whether vertex colours count. Shared by reference.</summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public Material(string name, Color color) : this(name) => Color = color;

    public string Name { get; set; }
    /// <summary>Multiplies the texture and the vertex colours; alpha below 1 draws the surface see-through, after the solid ones.</summary>
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>Repeats of the texture across the mesh's texture coordinates.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Multiply by the mesh's vertex colours (when it has them).</summary>
    public bool VertexColors { get; set; } = true;
    /// <summary>Ignore lights and fog (sky, effects).</summary>
    public bool Unlit { get; set; }

    public bool IsTransparent => Color.A < 0.999f;

    public override string ToString() => $"Material {Name}";
}
