using System.Numerics;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Characters;

/// <summary>
/// Flat-shaded shapes for the character bodies: tapered prisms (limbs, torsos, snouts) whose
/// every face has its own normal, so the bodies read as cut from facets under a single sun.
/// </summary>
internal static class LowPoly
{
    /// <summary>
    /// A prism standing on Y from <paramref name="y0"/> to <paramref name="y1"/> whose cross-section is an
    /// ellipse of <paramref name="sides"/> corners, radii (x, z) at the bottom and at the top, each end
    /// centred on its own (x, z). Ends are closed.
    /// </summary>
    public static void Prism(MeshBuilder b, float y0, float y1, Vector2 bottomRadii, Vector2 topRadii, int sides = 6,
        Vector2 bottomAt = default, Vector2 topAt = default, float turn = 0f)
    {
        sides = Math.Max(sides, 3);
        Span<Vector3> lo = stackalloc Vector3[sides], hi = stackalloc Vector3[sides];
        for (int k = 0; k < sides; k++)
        {
            // corner 0 half a side off the front, so four sides make a plain box
            float a = MathF.Tau * (k + 0.5f) / sides + turn;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            lo[k] = new Vector3(bottomAt.X + bottomRadii.X * s, y0, bottomAt.Y + bottomRadii.Y * c);
            hi[k] = new Vector3(topAt.X + topRadii.X * s, y1, topAt.Y + topRadii.Y * c);
        }
        var axisLo = new Vector3(bottomAt.X, y0, bottomAt.Y);
        var axisHi = new Vector3(topAt.X, y1, topAt.Y);
        for (int k = 0; k < sides; k++)
        {
            int n = (k + 1) % sides;
            var mid = (lo[k] + lo[n] + hi[k] + hi[n]) * 0.25f;
            Quad(b, lo[k], lo[n], hi[n], hi[k], mid - (axisLo + axisHi) * 0.5f);
        }
        Cap(b, hi, axisHi, new Vector3(0, 1, 0));
        Cap(b, lo, axisLo, new Vector3(0, -1, 0));
    }

    /// <summary>A box with square corners; <see cref="Prism"/> with four sides would turn it 45°.</summary>
    public static void Box(MeshBuilder b, Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Prism(b, center.Y - h.Y, center.Y + h.Y, new Vector2(h.X, h.Z) * MathF.Sqrt(2f), new Vector2(h.X, h.Z) * MathF.Sqrt(2f), 4,
            new Vector2(center.X, center.Z), new Vector2(center.X, center.Z));
    }

    /// <summary>A flat quad; its facing is turned to agree with <paramref name="outward"/>.</summary>
    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward)
    {
        var n = Vector3.Cross(p2 - p0, p3 - p1);
        if (Vector3.Dot(n, outward) < 0)
        {
            (p1, p3) = (p3, p1);
            n = -n;
        }
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        int i0 = b.AddVertex(p0, n, new Vector2(0, 1));
        int i1 = b.AddVertex(p1, n, new Vector2(1, 1));
        int i2 = b.AddVertex(p2, n, new Vector2(1, 0));
        int i3 = b.AddVertex(p3, n, new Vector2(0, 0));
        b.AddTriangle(i0, i1, i2);
        b.AddTriangle(i0, i2, i3);
    }

    static void Cap(MeshBuilder b, ReadOnlySpan<Vector3> ring, Vector3 center, Vector3 normal)
    {
        int c = b.AddVertex(center, normal, new Vector2(0.5f, 0.5f));
        int first = -1;
        for (int k = 0; k < ring.Length; k++)
        {
            int i = b.AddVertex(ring[k], normal, new Vector2(0.5f, 0.5f));
            if (first < 0) first = i;
        }
        for (int k = 0; k < ring.Length; k++)
        {
            int i = first + k, j = first + (k + 1) % ring.Length;
            // wind so the face looks along the cap's normal
            var face = Vector3.Cross(ring[k] - center, ring[(k + 1) % ring.Length] - center);
            if (Vector3.Dot(face, normal) >= 0) b.AddTriangle(c, i, j);
            else b.AddTriangle(c, j, i);
        }
    }

    /// <summary>A low sphere (smooth shaded) squashed by <paramref name="scale"/>: heads, hair, domes.</summary>
    public static void Ball(MeshBuilder b, Vector3 center, float radius, Vector3 scale, int segments = 8, int rings = 6)
    {
        var keep = b.Transform;
        b.Transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(center) * keep;
        b.AddSphere(Vector3.Zero, radius, segments, rings);
        b.Transform = keep;
    }

    /// <summary>Runs <paramref name="add"/> with shapes turned by <paramref name="rotation"/> about <paramref name="pivot"/>.</summary>
    public static void Turned(MeshBuilder b, Vector3 pivot, Quaternion rotation, Action add)
    {
        var keep = b.Transform;
        b.Transform = Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(pivot) * keep;
        add();
        b.Transform = keep;
    }
}
