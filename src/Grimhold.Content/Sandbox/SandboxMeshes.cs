using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Sandbox;

/// <summary>Low-poly meshes of the sandbox: fir trees (near and far), figure parts, a crate.</summary>
public static class SandboxMeshes
{
    static readonly Color Bark = new(0.36f, 0.25f, 0.16f);
    static readonly Color Needles = new(0.13f, 0.34f, 0.15f);
    static readonly Color NeedlesLight = new(0.2f, 0.42f, 0.18f);

    public static Mesh FirNear()
    {
        var b = new MeshBuilder();
        b.Paint(Bark).AddCylinder(new Vector3(0, 1.2f, 0), 0.22f, 2.4f, 6);
        b.Paint(Needles).AddCone(new Vector3(0, 1.6f, 0), 2.2f, 3.2f, 8);
        b.Paint(NeedlesLight).AddCone(new Vector3(0, 3.3f, 0), 1.7f, 2.8f, 8);
        b.Paint(Needles).AddCone(new Vector3(0, 4.9f, 0), 1.1f, 2.3f, 7);
        return b.ToMesh("fir");
    }

    /// <summary>The far fir: two four-sided tiers on a stub, under half the triangles, so the tiered outline stays.</summary>
    public static Mesh FirFar()
    {
        var b = new MeshBuilder();
        b.Paint(Bark).AddBox(new Vector3(0, 0.8f, 0), new Vector3(0.4f, 1.6f, 0.4f));
        b.Paint(Needles).AddCone(new Vector3(0, 1.6f, 0), 2.2f, 3.6f, 4);
        b.Paint(NeedlesLight).AddCone(new Vector3(0, 3.8f, 0), 1.5f, 3.4f, 4);
        return b.ToMesh("fir far");
    }

    /// <summary>A limb hanging from its joint at the origin (so turning its object swings it).</summary>
    public static Mesh Limb(float length, float radius, Color c) =>
        new MeshBuilder().Paint(c).AddCapsule(new Vector3(0, -length * 0.5f, 0), radius, length, 8, 4).ToMesh("limb");

    public static Mesh Torso(Color c) => new MeshBuilder().Paint(c).AddCapsule(Vector3.Zero, 0.28f, 0.9f, 10, 6).ToMesh("torso");

    public static Mesh Head(Color c) => new MeshBuilder().Paint(c).AddSphere(Vector3.Zero, 0.17f, 10, 7).ToMesh("head");

    public static Mesh Crate()
    {
        var b = new MeshBuilder();
        b.Paint(new Color(0.55f, 0.4f, 0.22f)).AddBox(Vector3.Zero, new Vector3(1, 1, 1));
        b.Paint(new Color(0.42f, 0.3f, 0.16f));
        // corner posts make the box read as a crate
        foreach (var x in new[] { -0.47f, 0.47f })
            foreach (var z in new[] { -0.47f, 0.47f })
                b.AddBox(new Vector3(x, 0, z), new Vector3(0.1f, 1.02f, 0.1f));
        return b.ToMesh("crate");
    }
}
