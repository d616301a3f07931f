/*
 * Answers rays, overlaps and capsule sweeps against the world. Ray gives the tree a filter,
 * RayPre, that does the exact test itself and passes each hit to Record; Ray then tests stale
 * colliders, terrains and query groups directly. Overlap and Cast instead let Gather collect
 * candidates by bounding box and test each one exactly. Ray and Gather call SyncQueries before
 * they read the tree. Scratch lists and ray fields are shared, so queries must not run at the same
 * time or inside one another.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Grimhold.Engine;

// Rays, overlaps and casts. The solver's tree finds candidates; every exact test is our own.
public sealed partial class PhysicsWorld
{
    /// <summary>A collider, one triangle of a mesh collider or one tree trunk of a terrain, that a query may touch.</summary>
    internal readonly struct Candidate(Collider collider, int triangle, int tree = -1)
    {
        /// <summary>
        /// With Triangle and Tree both -1 the candidate is the whole collider. Gather sets Triangle
        /// only for a MeshCollider and Tree only for a TerrainCollider, and the casts below rely on
        /// that.
        /// </summary>
        public readonly Collider Collider = collider;
        public readonly int Triangle = triangle;
        public readonly int Tree = tree;

        public bool Touches(Vector3 a, Vector3 b, float range) =>
            Tree >= 0 ? ((TerrainCollider)Collider).TrunkContact(Tree, a, b, range, out _, out _, out _, out _)
            : Triangle >= 0
                ? ((MeshCollider)Collider).TriangleContact(Triangle, a, b, range, out _, out _, out _, out _)
                : Collider.Touches(a, b, range);

        /// <summary>
        /// Measures against the segment from a to b; Cast passes float.MaxValue as the range to
        /// obtain the distance however far the shape is.
        /// </summary>
        public bool Contact(Vector3 a, Vector3 b, float range, out float dist, out Vector3 onSeg, out Vector3 onShape, out Vector3 normal) =>
            Tree >= 0 ? ((TerrainCollider)Collider).TrunkContact(Tree, a, b, range, out dist, out onSeg, out onShape, out normal)
            : Triangle >= 0
                ? ((MeshCollider)Collider).TriangleContact(Triangle, a, b, range, out dist, out onSeg, out onShape, out normal)
                : Collider.SegmentContact(a, b, range, out dist, out onSeg, out onShape, out normal);

        public bool Raycast(Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal) =>
            Tree >= 0 ? ((TerrainCollider)Collider).RaycastTrunk(Tree, origin, dir, maxT, out t, out normal)
            : Triangle >= 0
                ? ((MeshCollider)Collider).RaycastTriangle(Triangle, origin, dir, maxT, out t, out normal)
                : Collider.RaycastShape(origin, dir, maxT, out t, out normal);
    }

    readonly List<IDynamicTreeProxy> queryProxies = new();
    readonly HashSet<int> seenColliders = new();

    // ray state, read by the tree's pre-filter (queries run on one thread)
    Vector3 rayOrigin, rayDir;
    /// <summary>
    /// Stays at the full length during a ray and is not shortened by a hit, so farther hits still
    /// reach Record.
    /// </summary>
    float rayMax;
    int rayMask;
    bool rayTriggers, rayAll;
    RaycastHit rayBest;
    bool rayFound;
    List<RaycastHit>? rayHits;
    Collider? rayIgnore;
    Rigidbody? rayIgnoreBody;
    DynamicTree.RayCastFilterPre? rayPre;

    /// <summary>
    /// The layer picks one bit of the mask: layer 3 needs bit value 8, and layer 35 wraps to the
    /// same bit. The world test comes first, and a collider that passes it must have an owner.
    /// </summary>
    internal bool Accepts(Collider c, int mask, bool triggers) =>
        c.world == this && ((1 << (c.owner!.Layer & 31)) & mask) != 0 && (triggers || !c.IsTrigger);

    /// <summary>Whether queries that do not say otherwise see triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    internal bool HitTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>Nearest hit, or every hit into <paramref name="all"/> (one per collider, nearest first).</summary>
    internal bool Ray(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, List<RaycastHit>? all, out RaycastHit hit, Collider? ignore = null, Rigidbody? ignoreBody = null)
    {
        hit = default;
        // A NaN or infinity in one component carries through the sum, so one check covers all
        // three.
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        float len = direction.Length();
        // The negated comparison refuses NaN as well as zero and negative lengths.
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        if (float.IsPositiveInfinity(maxDistance) || maxDistance > 1e7f) maxDistance = 1e7f;
        SyncQueries(mask);
        // The direction is made unit length, which makes each t below a distance in world units.
        rayOrigin = origin; rayDir = direction / len; rayMax = maxDistance; rayMask = mask;
        rayTriggers = HitTriggers(q); rayAll = all != null; rayHits = all; rayFound = false; rayBest = default; rayIgnore = ignore; rayIgnoreBody = ignoreBody;
        rayPre ??= RayPre;
        // The tree's own result is discarded: RayPre returns false for each proxy and leaves its
        // hits in the fields.
        world.DynamicTree.RayCast(rayOrigin.ToJ(), rayDir.ToJ(), maxDistance, rayPre, null, out _, out _, out _);
        // The tree may have met a stale collider as well; the second test changes nothing unless
        // it is nearer, because Record keeps the nearer hit.
        foreach (var c in stale)
        {
            if (c.world != this || c == ignore || c.IsTriangleSet || (ignoreBody != null && c.rigidbody == ignoreBody) || !Accepts(c, mask, rayTriggers)) continue;
            if (c.RaycastShape(rayOrigin, rayDir, rayMax, out float sd, out var sn)) Record(c, sd, sn);
        }
        foreach (var t in terrains)
        {
            if (t == ignore || !Accepts(t, mask, rayTriggers)) continue;
            if (t.RaycastShape(rayOrigin, rayDir, rayMax, out float d, out var n)) Record(t, d, n);
        }
        if ((queryLayers & mask) != 0)
        foreach (var g in queryGroups)
        {
            if (!g.RayMayMeet(rayOrigin, rayDir, rayMax) || !g.RayMeets(rayOrigin, rayDir, rayMax)) continue;
            foreach (var c in g.Members)
            {
                if (c == ignore || !Accepts(c, mask, rayTriggers)) continue;
                if (c.RaycastShape(rayOrigin, rayDir, rayMax, out float qd, out var qn)) Record(c, qd, qn);
            }
        }
        rayHits = null;
        rayIgnore = null;
        rayIgnoreBody = null;
        if (all != null)
        {
            // Expects the caller's list to start empty: older entries would be sorted in with the
            // new hits and could come back as the nearest.
            all.Sort((x, y) => x.Distance.CompareTo(y.Distance));
            if (all.Count > 0) hit = all[0];
            return all.Count > 0;
        }
        hit = rayBest;
        return rayFound;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is TriangleShape ts)
        {
            if (ts.RigidBody?.Tag is MeshCollider mc && mc != rayIgnore && Accepts(mc, rayMask, rayTriggers) && ts.Index < mc.TriangleCount
                && mc.RaycastTriangle(ts.Index, rayOrigin, rayDir, rayMax, out float tt, out var tn))
                Record(mc, tt, tn);
            return false;
        }
        var c = OwnerOf(proxy);
        if (c is TerrainCollider tc)
        {
            // A negative result means the proxy is not a trunk; the terrain itself is tested by
            // the loop in Ray.
            int tree = tc.TrunkOf(proxy);
            if (tree >= 0 && tc != rayIgnore && Accepts(tc, rayMask, rayTriggers) && tc.RaycastTrunk(tree, rayOrigin, rayDir, rayMax, out float tt, out var tn))
                Record(tc, tt, tn, tree);
            return false;
        }
        if (c == null || c == rayIgnore || c.IsTriangleSet || (rayIgnoreBody != null && c.rigidbody == rayIgnoreBody) || !Accepts(c, rayMask, rayTriggers)) return false;
        if (c.RaycastShape(rayOrigin, rayDir, rayMax, out float t, out var n)) Record(c, t, n);
        return false;
    }

    void Record(Collider c, float t, Vector3 n, int tree = -1)
    {
        var h = new RaycastHit { Collider = c, Distance = t, Normal = n, Point = rayOrigin + rayDir * t, TreeIndex = tree };
        if (rayAll)
        {
            // one hit per collider, and per tree of a terrain
            var list = rayHits!;
            // A hit on the same collider and tree replaces the entry only when nearer: 5 then 3
            // leaves one entry at 3. Tree is -1 for the terrain itself, so its surface and its
            // trunks stay separate entries.
            for (int i = 0; i < list.Count; i++)
                if (list[i].Collider == c && list[i].TreeIndex == tree)
                {
                    if (t < list[i].Distance) list[i] = h;
                    return;
                }
            list.Add(h);
            return;
        }
        if (!rayFound || t < rayBest.Distance) { rayBest = h; rayFound = true; }
    }

    /// <summary>Colliders and mesh triangles whose boxes meet <paramref name="box"/>, terrains included.</summary>
    internal void Gather(Bounds box, int mask, bool triggers, List<Candidate> into, Collider? ignore = null)
    {
        SyncQueries(mask);
        queryProxies.Clear();
        var jb = new JBoundingBox(box.Min.ToJ(), box.Max.ToJ());
        world.DynamicTree.Query(queryProxies, in jb);
        foreach (var proxy in queryProxies)
        {
            if (proxy is TriangleShape ts)
            {
                // A mesh gives one candidate per triangle, so the same collider may be listed many
                // times.
                if (ts.RigidBody?.Tag is MeshCollider mc && mc != ignore && Accepts(mc, mask, triggers) && ts.Index < mc.TriangleCount)
                    into.Add(new Candidate(mc, ts.Index));
                continue;
            }
            var c = OwnerOf(proxy);
            if (c is TerrainCollider tc)
            {
                int tree = tc.TrunkOf(proxy);
                if (tree >= 0 && tc != ignore && Accepts(tc, mask, triggers)) into.Add(new Candidate(tc, -1, tree));
                continue;
            }
            if (c == null || c == ignore || c.IsTriangleSet || !Accepts(c, mask, triggers)) continue;
            if (!c.Bounds.Intersects(box)) continue;
            into.Add(new Candidate(c, -1));
        }
        foreach (var t in terrains)
            if (t != ignore && Accepts(t, mask, triggers) && t.Bounds.Intersects(box)) into.Add(new Candidate(t, -1));
        if ((queryLayers & mask) != 0)
        foreach (var g in queryGroups)
        {
            if (!g.MayMeet(box) || !g.Box.Intersects(box)) continue;
            foreach (var c in g.Members)
                if (c != ignore && Accepts(c, mask, triggers) && c.Bounds.Intersects(box)) into.Add(new Candidate(c, -1));
        }
        foreach (var c in stale)
        {
            if (c.world != this || c == ignore || c.IsTriangleSet || !Accepts(c, mask, triggers) || !c.Bounds.Intersects(box)) continue;
            bool listed = false;
            // The tree or a group may have listed it already, and a second entry would repeat the
            // exact test.
            foreach (var k in into) if (k.Collider == c) { listed = true; break; }
            if (!listed) into.Add(new Candidate(c, -1));
        }
    }

    readonly List<Candidate> overlapScratch = new();

    /// <summary>Every collider within a capsule (a sphere when a == b), each once, in tree order.</summary>
    internal void Overlap(Vector3 a, Vector3 b, float radius, int mask, QueryTriggerInteraction q, List<Collider> into)
    {
        // Radius 0 is allowed here, unlike in Cast; a negative or NaN radius returns with nothing
        // added.
        if (!float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z) || !(radius >= 0f)) return;
        var box = Geo.CapsuleBounds(a, b, radius);
        overlapScratch.Clear();
        Gather(box, mask, HitTriggers(q), overlapScratch);
        seenColliders.Clear();
        foreach (var cand in overlapScratch)
        {
            // Once one triangle of a mesh touches, its others are skipped. The Uid is stored only
            // after a touch, so a triangle that misses does not hide a later one that hits.
            if (seenColliders.Contains(cand.Collider.Uid)) continue;
            if (!cand.Touches(a, b, radius)) continue;
            seenColliders.Add(cand.Collider.Uid);
            into.Add(cand.Collider);
        }
    }

    /// <summary>Sweeps a capsule (a sphere when a == b) and returns the first collider it meets.</summary>
    internal bool Cast(Vector3 a, Vector3 b, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, List<RaycastHit>? all, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        // A distance of 0 passes, but a radius of 0 does not; the negated comparisons also refuse
        // NaN.
        if (len < 1e-12f || !(maxDistance >= 0f) || !(radius > 0f) || !float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z)) return false;
        var d = direction / len;
        maxDistance = MathF.Min(maxDistance, 1e5f);
        // Covers the segment at both ends of the sweep, then grows by the radius. A sphere of
        // radius 0.5 at the origin going 10 along X gives -0.5 to 10.5 on X and -0.5 to 0.5 on Y
        // and Z.
        var box = new Bounds(Vector3.Min(a, b), Vector3.Max(a, b));
        box.Encapsulate(new Bounds(Vector3.Min(a, b) + d * maxDistance, Vector3.Max(a, b) + d * maxDistance));
        box = box.Expanded(radius);
        overlapScratch.Clear();
        Gather(box, mask, HitTriggers(q), overlapScratch);
        bool found = false;
        var best = default(RaycastHit);
        // only casts that keep every hit need one per collider
        var perCollider = all != null ? new Dictionary<(int, int), RaycastHit>() : null;
        foreach (var cand in overlapScratch)
        {
            var cc = cand;
            // Distance from the segment, moved t along the path, to the candidate; the capsule
            // touches when this is at most the radius. No contact yields float.MaxValue, which
            // reads as a miss.
            float Dist(float t)
            {
                var off = d * t;
                return cc.Contact(a + off, b + off, float.MaxValue, out float dd, out _, out _, out _) ? dd : float.MaxValue;
            }
            // already touching at the start: a cast does not report what it starts in
            if (Dist(0f) <= radius) continue;
            float t;
            // Over uneven ground the distance can fall and rise again along the path, so the
            // surface is marched; trunks, triangles and other colliders go to Geo.FirstContact.
            if (cand.Collider is TerrainCollider && cand.Tree < 0)
            {
                if (!March(Dist, maxDistance, radius, out t)) continue;
            }
            else if (!Geo.FirstContact(Dist, maxDistance, radius, out t)) continue;
            var off = d * t;
            // Dist yields only a distance, so the contact is taken once more at the final t for
            // its point and normal.
            cand.Contact(a + off, b + off, float.MaxValue, out _, out _, out var onShape, out var n);
            var h = new RaycastHit { Collider = cand.Collider, Distance = t, Point = onShape, Normal = n, TreeIndex = cand.Tree };
            if (perCollider != null)
            {
                // Merges the triangles of a mesh into their nearest hit, so 4.0 and 2.5 leave 2.5,
                // while each trunk keeps its own entry.
                var key = (cand.Collider.Uid, cand.Tree);
                if (!perCollider.TryGetValue(key, out var prev) || t < prev.Distance) perCollider[key] = h;
            }
            if (!found || t < best.Distance) { best = h; found = true; }
        }
        if (all != null && perCollider != null)
        {
            all.AddRange(perCollider.Values);
            all.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        }
        hit = best;
        return found;
    }

    /// <summary>First contact along a path for a shape that is not convex: steps shorter than the radius, then halving.</summary>
    static bool March(Func<float, float> dist, float maxT, float radius, out float t)
    {
        t = 0f;
        // Half the radius, but at least 0.01 so that a tiny radius does not demand a huge number
        // of steps. Radius 0.5 steps by 0.25, and the cap of 100000 steps then ends the search
        // after 25000 units.
        float h = MathF.Max(radius * 0.5f, 0.01f);
        float prev = 0f;
        int steps = (int)MathF.Min(MathF.Ceiling(maxT / h), 100000);
        for (int i = 1; i <= steps; i++)
        {
            // The last sample is clipped to the end of the path: with a step of 0.25 and maxT 1.1,
            // samples fall at 0.25, 0.5, 0.75, 1 and 1.1.
            float cur = MathF.Min(i * h, maxT);
            if (dist(cur) <= radius)
            {
                // lo is clear and hi touches. This holds for the first step too, since Cast has
                // already ruled out contact at 0.
                float lo = prev, hi = cur;
                for (int k = 0; k < 30; k++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (dist(mid) <= radius) hi = mid; else lo = mid;
                }
                // hi is returned because it has passed the contact test, while lo has not.
                t = hi;
                return true;
            }
            prev = cur;
        }
        return false;
    }
}
