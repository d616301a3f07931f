using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Items;

/// <summary>
/// How an item looks, as a list of coloured shapes in metres: the one recipe its world model, the
/// models held in the hands and worn on the body, and its icon are all made from. A buildable's
/// built object is the same recipe scaled up by <see cref="BuiltScale"/>.
/// </summary>
public sealed class ItemModel
{
    public ItemModel(params ModelPart[] parts) => Parts = parts;

    public IReadOnlyList<ModelPart> Parts { get; }
    /// <summary>How much bigger the built object of a buildable is than the kit lying on the ground.</summary>
    public float BuiltScale { get; init; } = 1f;
    /// <summary>Turn of the model in its icon, about Y (degrees), for shapes that read best from another side.</summary>
    public float IconYaw { get; init; } = -35f;

    /// <summary>The model as one vertex-coloured mesh, scaled by <paramref name="scale"/> about its origin.</summary>
    public Mesh ToMesh(string name, float scale = 1f)
    {
        var b = new MeshBuilder();
        foreach (var p in Parts)
        {
            b.Paint(p.Color);
            b.Place(p.Center * scale, Quat.Euler(p.Turn), p.Size * scale);
            switch (p.Shape)
            {
                case ModelShape.Box: b.AddBox(Vector3.Zero, Vector3.One); break;
                case ModelShape.Cylinder: b.AddCylinder(Vector3.Zero, 0.5f, 1f, 12); break;
                case ModelShape.Sphere: b.AddSphere(Vector3.Zero, 0.5f, 12, 8); break;
                case ModelShape.Cone: b.AddCone(new Vector3(0f, -0.5f, 0f), 0.5f, 1f, 12); break;
                case ModelShape.Prism: b.AddCylinder(Vector3.Zero, 0.5f, 1f, 6); break;
            }
        }
        return b.ToMesh(name);
    }
}
