/*
 * Loads each listed level and compares every tree prototype that has a far mesh with its near
 * mesh, by triangle count, height bounds, outline and mean colour. For the outline, Silhouette
 * projects a mesh onto a grid seen from the front or the side and asks Inside whether a cell
 * centre lies in a triangle; the test then compares the two sets of cells. MeanColor weighs
 * colours by surface area, so meshes cut into different numbers of triangles can still be
 * compared.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Content;

/// <summary>Far tree meshes must read as the same tree: same outline from the side, standing on the ground, cheaper.</summary>
public class FarTreeTests
{
    const float Cell = 0.2f;

    public static TheoryData<string> Levels => new() { "zombieland", "sandbox", "training" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_far_tree_keeps_the_outline_footing_and_colour_of_its_near_tree_for_fewer_triangles(string level)
    {
        using var rt = GameWorld.Booted();
        rt.In(() => Level.Load(level));
        rt.Step(GameWorld.Frame);
        var prototypes = rt.In(() => SceneObject.FindAll<Terrain>().SelectMany(t => t.TreePrototypes).ToList());
        Assert.NotEmpty(prototypes);
        foreach (var p in prototypes)
        {
            Assert.NotNull(p.Mesh);
            // A prototype may have no far mesh, in which case there is nothing to compare.
            if (p.FarMesh == null) continue;
            Mesh near = p.Mesh!, far = p.FarMesh;
            Assert.True(far.TriangleCount * 2 <= near.TriangleCount, $"{p.Name}: far {far.TriangleCount} triangles, near {near.TriangleCount}");
            // a far tree that starts above the ground floats
            Assert.True(far.Bounds.Min.Y <= near.Bounds.Min.Y + 0.1f, $"{p.Name}: far mesh starts at {far.Bounds.Min.Y}, near at {near.Bounds.Min.Y}");
            Assert.True(MathF.Abs(far.Bounds.Max.Y - near.Bounds.Max.Y) <= 0.15f * near.Bounds.Size.Y,
                $"{p.Name}: far top {far.Bounds.Max.Y}, near top {near.Bounds.Max.Y}");
            foreach (var (axis, name) in new[] { (0, "front"), (2, "side") })
            {
                var a = Silhouette(near, axis);
                var b = Silhouette(far, axis);
                // Shared cells over the cells covered by either mesh, so both missing and surplus
                // parts lower the figure: 60 shared out of 100 covered gives 0.6, which just
                // passes.
                float overlap = a.Intersect(b).Count() / (float)a.Union(b).Count();
                Assert.True(overlap >= 0.6f, $"{p.Name} in {level}: {name} outlines overlap {overlap:0.00}");
                // the trunk shows in the lowest fifth of the tree in both
                float low = near.Bounds.Min.Y + near.Bounds.Size.Y * 0.2f;
                Assert.True(b.Any(c => (c.Y + 0.5f) * Cell < low), $"{p.Name}: far mesh has nothing in its lowest fifth ({name})");
            }
            var cn = MeanColor(near);
            var cf = MeanColor(far);
            Assert.True(Vector3.Distance(cn, cf) < 0.1f, $"{p.Name}: near colour {cn}, far colour {cf}");
        }
    }

    // Grid cells (Cell metres) covered by the mesh seen along x (axis 0) or z (axis 2).
    static HashSet<(int X, int Y)> Silhouette(Mesh m, int axis)
    {
        var cells = new HashSet<(int, int)>();
        var v = m.Vertices;
        var idx = m.Indices;
        Vector2 P(Vector3 p) => axis == 0 ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector2 a = P(v[idx[t]]), b = P(v[idx[t + 1]]), c = P(v[idx[t + 2]]);
            // Floor keeps negative coordinates in the right cell: -0.3 / 0.2 is -1.5 and must
            // become cell -2, where a bare cast would give -1.
            int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)) / Cell), x1 = (int)MathF.Floor(MathF.Max(a.X, MathF.Max(b.X, c.X)) / Cell);
            int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) / Cell), y1 = (int)MathF.Floor(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) / Cell);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    if (Inside(new Vector2((x + 0.5f) * Cell, (y + 0.5f) * Cell), a, b, c)) cells.Add((x, y));
        }
        return cells;
    }

    /// <summary>
    /// The point is inside when it is not on opposite sides of two edges. Either winding works,
    /// which matters because triangles facing away from the viewer project in reverse order. A zero
    /// counts as neither sign, so points on an edge are inside.
    /// </summary>
    static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        float d1 = Side(a, b, p), d2 = Side(b, c, p), d3 = Side(c, a, p);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    // Vertex colour averaged over the surface area.
    static Vector3 MeanColor(Mesh m)
    {
        var v = m.Vertices;
        var col = m.Colors!;
        var idx = m.Indices;
        Vector3 sum = Vector3.Zero;
        float area = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The cross product's length is twice the triangle's area; sum and area both carry
            // that factor, so it cancels in the final division.
            float w = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]).Length();
            foreach (var i in new[] { idx[t], idx[t + 1], idx[t + 2] }) sum += new Vector3(col[i].R, col[i].G, col[i].B) * (w / 3f);
            area += w;
        }
        return sum / area;
    }
}
