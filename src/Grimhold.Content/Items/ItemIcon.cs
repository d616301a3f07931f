using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Items;

/// <summary>
/// An item's icon: its own model drawn in code, three-quarters from above, lit from the upper left
/// and framed to fill the square (a long one across the diagonal), on a backdrop in its kind's colour. The same mesh as the model
/// in the world, so the icon and the thing on the ground look alike.
/// </summary>
public static class ItemIcon
{
    public const int Size = 64;
    const int Sub = 2; // drawn at twice the size and averaged down
    const float Pitch = 28f;
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.5f, 0.8f, -0.65f));

    /// <summary>A <see cref="Size"/>-pixel square icon of the mesh seen by a camera turned <paramref name="cameraYaw"/> degrees about Y.</summary>
    public static Texture Draw(Mesh mesh, float cameraYaw, Color backdrop, string name)
    {
        int n = Size * Sub;
        var color = new Vector3[n * n];
        var depth = new float[n * n];
        Array.Fill(depth, float.MaxValue);
        for (int y = 0; y < n; y++)
        {
            // a little lighter at the top, and a darker rim
            float v = (float)y / (n - 1);
            var back = backdrop * (1.15f - 0.45f * v);
            for (int x = 0; x < n; x++)
            {
                bool rim = x < 2 * Sub || y < 2 * Sub || x >= n - 2 * Sub || y >= n - 2 * Sub;
                var c = rim ? backdrop * 0.45f : back;
                color[y * n + x] = new Vector3(c.R, c.G, c.B);
            }
        }

        var toView = Quaternion.Inverse(Quat.Euler(Pitch, cameraYaw, 0f));
        var verts = mesh.Vertices;
        var view = new Vector3[verts.Length];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < verts.Length; i++)
        {
            view[i] = Vector3.Transform(verts[i], toView);
            min = Vector3.Min(min, view[i]);
            max = Vector3.Max(max, view[i]);
        }
        // a long thin item (a blade, a gun, a bat) is laid across the diagonal, where it has the most room
        float w = max.X - min.X, h = max.Y - min.Y;
        if (w > 2f * h || h > 2f * w)
        {
            float angle = (w > h ? 35f : -35f) * MathF.PI / 180f;
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            min = new Vector3(float.MaxValue);
            max = new Vector3(float.MinValue);
            for (int i = 0; i < view.Length; i++)
            {
                var p = view[i];
                view[i] = new Vector3(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos, p.Z);
                min = Vector3.Min(min, view[i]);
                max = Vector3.Max(max, view[i]);
            }
        }
        float extent = MathF.Max(MathF.Max(max.X - min.X, max.Y - min.Y), 1e-4f);
        float scale = 0.8f * n / extent;
        var mid = (min + max) * 0.5f;
        Vector2 ToPixel(Vector3 p) => new(n * 0.5f + (p.X - mid.X) * scale, n * 0.5f - (p.Y - mid.Y) * scale);

        var idx = mesh.Indices;
        var colors = mesh.Colors;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int ia = idx[t], ib = idx[t + 1], ic = idx[t + 2];
            var a = view[ia];
            var b = view[ib];
            var c = view[ic];
            var normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared() < 1e-20f) continue;
            normal = Vector3.Normalize(normal);
            if (normal.Z > 0) normal = -normal; // the side seen by the camera
            float light = 0.42f + 0.62f * MathF.Max(0f, Vector3.Dot(normal, Light));
            var tint = colors != null ? colors[ia] : Color.White;
            var shade = new Vector3(tint.R, tint.G, tint.B) * light;
            Fill(ToPixel(a), ToPixel(b), ToPixel(c), a.Z, b.Z, c.Z, shade, n, color, depth);
        }

        var tex = new Texture("icon " + name, Size, Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var sum = Vector3.Zero;
                for (int j = 0; j < Sub; j++)
                    for (int i = 0; i < Sub; i++) sum += color[(y * Sub + j) * n + x * Sub + i];
                sum /= Sub * Sub;
                tex.SetPixel(x, y, new Color(sum.X, sum.Y, sum.Z, 1f));
            }
        tex.MarkChanged();
        return tex;
    }

    static void Fill(Vector2 a, Vector2 b, Vector2 c, float za, float zb, float zc, Vector3 shade, int n, Vector3[] color, float[] depth)
    {
        float area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-8f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * za + w1 * zb + w2 * zc;
                int k = y * n + x;
                if (z >= depth[k]) continue;
                depth[k] = z;
                color[k] = shade;
            }
    }

    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
