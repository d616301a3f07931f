using System.Numerics;
using Grimhold.Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace Grimhold.Engine;

/// <summary>
/// The ground of a <see cref="Rendering.Terrain"/> heightfield, solid below its surface. Rays, overlaps
/// and characters use an exact test on the same two triangles per cell that the terrain reports.
/// Rigid bodies get their ground contacts from the same heights: the world hands the solver a
/// contact for each corner or lowest point of a body's shapes that is at or near the surface.
/// </summary>
public sealed class TerrainCollider : Collider
{
    Terrain? terrain;
    [NotCopied] int builtHeights = -1;

    /// <summary>The heightfield; the one on the same object when not set.</summary>
    public Terrain? Terrain
    {
        get => terrain ??= owner?.GetComponent<Terrain>();
        set { terrain = value; MarkShapeDirty(); }
    }

    internal override bool IsTriangleSet => true;

    internal bool HeightsChanged => Terrain != null && Terrain.HeightsVersion != builtHeights;

    internal override void UpdateGeometry(Transform t) { }

    internal override Bounds ComputeBounds()
    {
        var tr = Terrain;
        if (tr == null) return default;
        var o = tr.Origin;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var h in tr.RawHeights) { lo = MathF.Min(lo, h); hi = MathF.Max(hi, h); }
        // solid below: the box reaches far down so queries under the surface still find it
        return new Bounds(new Vector3(o.X, o.Y + lo * tr.HeightScale - 1e4f, o.Z), new Vector3(o.X + tr.Size, o.Y + hi * tr.HeightScale, o.Z + tr.Size));
    }

    /// <summary>World corners of cell (i, j): v00, v10, v01, v11.</summary>
    void Cell(Terrain tr, Vector3 o, int i, int j, out Vector3 v00, out Vector3 v10, out Vector3 v01, out Vector3 v11)
    {
        float s = tr.CellSize;
        v00 = new Vector3(o.X + i * s, o.Y + tr.SampleHeight(i, j), o.Z + j * s);
        v10 = new Vector3(o.X + (i + 1) * s, o.Y + tr.SampleHeight(i + 1, j), o.Z + j * s);
        v01 = new Vector3(o.X + i * s, o.Y + tr.SampleHeight(i, j + 1), o.Z + (j + 1) * s);
        v11 = new Vector3(o.X + (i + 1) * s, o.Y + tr.SampleHeight(i + 1, j + 1), o.Z + (j + 1) * s);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        var tr = Terrain;
        if (tr == null) return false;
        var org = tr.Origin;
        float size = tr.Size, step = tr.CellSize;
        int cells = tr.Resolution - 1;

        // a vertical ray needs no walk: the surface height there is exact
        if (MathF.Abs(d.X) < 1e-7f && MathF.Abs(d.Z) < 1e-7f)
        {
            if (!tr.Contains(o.X, o.Z)) return false;
            float h = tr.GetHeight(o.X, o.Z);
            if (d.Y >= 0f || o.Y < h) return false;
            t = o.Y - h;
            if (t > maxT) return false;
            n = tr.GetNormal(o.X, o.Z);
            return true;
        }

        // clip to the terrain's square in x and z
        float t0 = 0f, t1 = maxT;
        if (!Clip(o.X - org.X, d.X, size, ref t0, ref t1) || !Clip(o.Z - org.Z, d.Z, size, ref t0, ref t1)) return false;

        // walk the cells the ray crosses (2D DDA) and test both triangles of each
        var p = o + d * t0;
        float gx = (p.X - org.X) / step, gz = (p.Z - org.Z) / step;
        int i = Math.Clamp((int)MathF.Floor(gx), 0, cells - 1), j = Math.Clamp((int)MathF.Floor(gz), 0, cells - 1);
        int si = d.X > 0 ? 1 : -1, sj = d.Z > 0 ? 1 : -1;
        float dtx = MathF.Abs(d.X) < 1e-12f ? float.MaxValue : step / MathF.Abs(d.X);
        float dtz = MathF.Abs(d.Z) < 1e-12f ? float.MaxValue : step / MathF.Abs(d.Z);
        float nextX = MathF.Abs(d.X) < 1e-12f ? float.MaxValue : t0 + ((si > 0 ? (i + 1) * step : i * step) - (p.X - org.X)) / d.X;
        float nextZ = MathF.Abs(d.Z) < 1e-12f ? float.MaxValue : t0 + ((sj > 0 ? (j + 1) * step : j * step) - (p.Z - org.Z)) / d.Z;
        for (int guard = 0; guard < 4 * (cells + 2); guard++)
        {
            // also test the neighbours across the exit edge, so a ray along a grid line or through a vertex is never missed
            if (TestCell(tr, org, i, j, o, d, maxT, out t, out n)) return true;
            float tExit = MathF.Min(nextX, nextZ);
            if (tExit > t1) break;
            if (nextX < nextZ) { i += si; nextX += dtx; }
            else if (nextZ < nextX) { j += sj; nextZ += dtz; }
            else
            {
                if (TestCell(tr, org, i + si, j, o, d, maxT, out t, out n) || TestCell(tr, org, i, j + sj, o, d, maxT, out t, out n)) return true;
                i += si; j += sj; nextX += dtx; nextZ += dtz;
            }
            if (i < 0 || j < 0 || i >= cells || j >= cells) break;
        }
        return false;
    }

    bool TestCell(Terrain tr, Vector3 org, int i, int j, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        int cells = tr.Resolution - 1;
        if (i < 0 || j < 0 || i >= cells || j >= cells) return false;
        Cell(tr, org, i, j, out var v00, out var v10, out var v01, out var v11);
        bool hitA = Geo.RayTriangle(o, d, v00, v11, v10, maxT, true, out float ta, out var na);
        bool hitB = Geo.RayTriangle(o, d, v00, v01, v11, maxT, true, out float tb, out var nb);
        if (hitA && (!hitB || ta <= tb)) { t = ta; n = na; return true; }
        if (hitB) { t = tb; n = nb; return true; }
        return false;
    }

    static bool Clip(float o, float d, float size, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= 0f && o <= size;
        float a = (0f - o) / d, b = (size - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    internal override bool SegmentContact(Vector3 a, Vector3 b, float range, out float dist, out Vector3 onSeg, out Vector3 onShape, out Vector3 normal)
    {
        dist = float.MaxValue; onSeg = onShape = normal = default;
        var tr = Terrain;
        if (tr == null) return false;
        var org = tr.Origin;
        // below the surface counts as inside the ground
        var low = a.Y <= b.Y ? a : b;
        if (tr.Contains(low.X, low.Z))
        {
            float h = tr.GetHeight(low.X, low.Z);
            if (low.Y < h)
            {
                dist = low.Y - h;
                onSeg = low;
                onShape = new Vector3(low.X, h, low.Z);
                normal = tr.GetNormal(low.X, low.Z);
                return true;
            }
        }
        float step = tr.CellSize;
        int cells = tr.Resolution - 1;
        float r = MathF.Min(range, 1e6f);
        int i0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, b.X) - r - org.X) / step));
        int i1 = Math.Min(cells - 1, (int)MathF.Floor((MathF.Max(a.X, b.X) + r - org.X) / step));
        int j0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Z, b.Z) - r - org.Z) / step));
        int j1 = Math.Min(cells - 1, (int)MathF.Floor((MathF.Max(a.Z, b.Z) + r - org.Z) / step));
        bool any = false;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                Cell(tr, org, i, j, out var v00, out var v10, out var v01, out var v11);
                Try(v00, v11, v10, a, b, ref dist, ref onSeg, ref onShape, ref normal, ref any);
                Try(v00, v01, v11, a, b, ref dist, ref onSeg, ref onShape, ref normal, ref any);
            }
        return any && dist <= range;

        static void Try(Vector3 ta, Vector3 tb, Vector3 tc, Vector3 a, Vector3 b, ref float dist, ref Vector3 onSeg, ref Vector3 onShape, ref Vector3 normal, ref bool any)
        {
            float d;
            Vector3 s, o;
            var low = a.Y <= b.Y ? a : b;
            if (a.X == b.X && a.Z == b.Z && MathF.Max(ta.Y, MathF.Max(tb.Y, tc.Y)) <= low.Y)
            {
                // an upright segment over a triangle wholly below its lower end: that end is the nearest point
                o = Geo.ClosestOnTriangle(low, ta, tb, tc);
                s = low;
                d = Vector3.Distance(o, s);
            }
            else d = Geo.SegmentTriangle(a, b, ta, tb, tc, out s, out o);
            if (d >= dist) return;
            dist = d; onSeg = s; onShape = o; any = true;
            normal = d > 1e-6f ? (s - o) / d : Vec.Normalized(Vector3.Cross(tb - ta, tc - ta));
        }
    }

    /// <summary>The solver sees no terrain shapes; ground contacts for bodies are made by the world each step.</summary>
    internal override bool Touches(Vector3 a, Vector3 b, float range)
    {
        var tr = Terrain;
        if (tr == null) return false;
        // the surface straight under the lower end is often close enough to answer at once
        var low = a.Y <= b.Y ? a : b;
        if (tr.Contains(low.X, low.Z) && low.Y - tr.GetHeight(low.X, low.Z) <= range) return true;
        return SegmentContact(a, b, range, out _, out _, out _, out _);
    }

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        var tr = Terrain;
        builtHeights = tr?.HeightsVersion ?? -1;
        BuildTrunks(tr);
        // the heightfield has no solver shape; each standing trunk is one static capsule on the terrain's body
        for (int i = 0; i < trunks.Length; i++)
        {
            var shape = MakeTrunkShape(i);
            if (shape != null) yield return shape;
        }
    }

    [NotCopied] internal ulong ContactId;

    // ---------------- tree trunks ----------------

    /// <summary>A tree's trunk in world space: axis a-b (a at the base) and radius; zero radius means the tree has none.</summary>
    internal struct Trunk
    {
        public Vector3 A, B;
        public float Radius;
        public RigidBodyShape? Shape;
    }

    [NotCopied] internal Trunk[] trunks = Array.Empty<Trunk>();
    [NotCopied] internal readonly Dictionary<ulong, int> trunkOfShape = new();
    [NotCopied] readonly HashSet<int> treesOff = new();
    [NotCopied] int builtLook = -1, builtTreeCount = -1;

    /// <summary>True when the tree list may have changed since the trunks were built.</summary>
    internal bool TreesChanged => Terrain is { } tr && (tr.LookVersion != builtLook || tr.Trees.Count != builtTreeCount);

    /// <summary>
    /// Switches one tree's trunk off (felled) or on again (regrown); rays, overlaps, characters and
    /// bodies stop or start meeting it at once. Unknown indices are ignored. The setting survives
    /// rebuilds of the tree list.
    /// </summary>
    public void SetTreeCollision(int index, bool collides)
    {
        if (index < 0) return;
        if (collides ? !treesOff.Remove(index) : !treesOff.Add(index)) return;
        if (index < trunks.Length) world?.SetTrunk(this, index, collides);
    }

    /// <summary>Whether the tree's trunk is solid now (false for felled trees, trees without a trunk and unknown indices).</summary>
    public bool GetTreeCollision(int index) =>
        index >= 0 && index < trunks.Length && trunks[index].Radius > 0f && !treesOff.Contains(index);

    /// <summary>Turns every felled tree back on.</summary>
    public void RestoreAllTrees()
    {
        foreach (var i in treesOff.ToArray()) SetTreeCollision(i, true);
    }

    void BuildTrunks(Terrain? tr)
    {
        trunkOfShape.Clear();
        if (tr == null) { trunks = Array.Empty<Trunk>(); builtLook = builtTreeCount = -1; return; }
        builtLook = tr.LookVersion;
        builtTreeCount = tr.Trees.Count;
        var list = tr.Trees;
        var protos = tr.TreePrototypes;
        var o = tr.Origin;
        if (trunks.Length != list.Count) trunks = new Trunk[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            trunks[i] = default;
            if ((uint)t.Prototype >= (uint)protos.Count) continue;
            var p = protos[t.Prototype];
            float scale = MathF.Abs(t.Scale);
            float r = p.TrunkRadius * scale, h = p.TrunkHeight * scale;
            var a = o + t.Position;
            if (!p.HasCollider || !(r > 1e-3f) || !(h > 0f) || !float.IsFinite(a.X + a.Y + a.Z + r + h)) continue;
            // the lower cap sinks into the ground so sloped ground under the trunk has no gap
            trunks[i] = new Trunk { A = a, B = a + Vec.Up * MathF.Max(0f, h - r), Radius = r };
        }
    }

    /// <summary>A fresh solver shape for a standing trunk, or null when it has none or is felled.</summary>
    internal RigidBodyShape? MakeTrunkShape(int i)
    {
        ref var k = ref trunks[i];
        k.Shape = null;
        if (k.Radius <= 0f || treesOff.Contains(i) || owner == null) return null;
        var t = transform;
        var mid = (k.A + k.B) * 0.5f;
        var rel = Vector3.Transform(mid - t.Position, Quaternion.Conjugate(t.Rotation));
        var rot = Quaternion.Conjugate(t.Rotation);
        var shape = new TransformedShape(new CapsuleShape(k.Radius, Vector3.Distance(k.A, k.B)), rel.ToJ(), rot.ToJMatrix());
        k.Shape = shape;
        trunkOfShape[shape.ShapeId] = i;
        return shape;
    }

    /// <summary>The tree whose trunk a solver proxy is, or -1.</summary>
    internal int TrunkOf(Jitter2.Collision.IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && trunkOfShape.TryGetValue(s.ShapeId, out int i) ? i : -1;

    internal bool RaycastTrunk(int i, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        ref readonly var k = ref trunks[i];
        return Geo.RayCapsule(o, d, k.A, k.B, k.Radius, maxT, out t, out n);
    }

    internal bool TrunkContact(int i, Vector3 a, Vector3 b, float range, out float dist, out Vector3 onSeg, out Vector3 onShape, out Vector3 normal)
    {
        ref readonly var k = ref trunks[i];
        return Geo.SegmentCapsule(a, b, k.A, k.B, k.Radius, range, Vec.Up, out dist, out onSeg, out onShape, out normal);
    }
}
