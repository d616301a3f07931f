/*
 * Works out how near, where and along which normal a point, segment or ray meets a segment,
 * triangle, sphere, capsule or oriented box. The tests build on one another: SegmentTriangle tries
 * RayTriangle, then ClosestOnTriangle and SegmentSegment; SegmentCapsule measures against the
 * capsule's axis; RayCapsule joins a cylinder test with two RaySphere calls. MinimizeConvex and
 * FirstContact handle distances given as a function rather than a formula. There is no mutable
 * state, so calls are independent of each other. A ray test that returns false can leave partial
 * values in its out parameters, so read them only after true.
 */
using System.Numerics;

namespace Grimhold.Engine;

/// <summary>Exact closest-point, distance and ray tests on primitive shapes, all in world space.</summary>
internal static class Geo
{
    public const float Eps = 1e-6f;

    // ---- points and segments ----

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // t is the fraction along a-b, clamped so the result stays on the segment; a segment
        // shorter than about 1e-6 counts as the point a, which avoids dividing by zero. With a =
        // (0,0,0), b = (4,0,0) and p = (5,1,0), 20 / 16 = 1.25 clamps to 1 and gives b.
        t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2 (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // s runs along the first segment and t along the second, both from 0 to 1. The squared
        // lengths a and e single out segments that are really points, since each is a divisor
        // further down.
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return (c1 - c2).Length(); }
        if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                // denom is near zero when the segments are parallel. Many pairs are then equally
                // close, so s starts at 0 and the steps on t below settle the rest.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end of the second segment, the earlier s no longer fits
                // and is solved again for that end. Take (0,0,0)-(4,0,0) and (6,1,0)-(10,1,0):
                // parallel, so s = 0 and t = -24 / 16; t becomes 0, s becomes 24 / 16 clamped to
                // 1, and the closest points are (4,0,0) and (6,1,0).
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).Length();
    }

    // ---- triangles ----

    /// <summary>Closest point on triangle abc to p (Ericson 5.1.5).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Finds which region of the triangle p projects into, testing corners and edges before the
        // face. The order matters: each test relies on the dot products and rejections before it.
        // With a = (0,0,0), b = (4,0,0), c = (0,4,0) and p = (2,-1,0), d1 = 8, d3 = -8 and vc =
        // -64, so edge ab answers with (2,0,0).
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // No corner or edge claimed p, so it lies over the face; vb and vc divided by the sum are
        // the barycentric weights of b and c.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Ray against triangle, edges and vertices included (a ray through a shared edge hits both
    /// neighbours, never neither). Two-sided unless <paramref name="oneSided"/>: then only hits
    /// from the side the counter-clockwise normal faces.
    /// </summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, bool oneSided, out float t, out Vector3 n)
    {
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        n = Vector3.Cross(e1, e2);
        // The cross product's length is twice the triangle's area. It serves as the degenerate
        // test here and later scales the edge tolerance, so the tolerance is the same fraction of
        // a small triangle as of a large one.
        float nl = n.Length();
        if (nl < 1e-12f) return false;
        n /= nl;
        float dn = Vector3.Dot(d, n);
        // A ray parallel to the plane is a miss, even one lying in it; the division by dn below
        // needs this.
        if (MathF.Abs(dn) < 1e-9f) return false;
        if (oneSided && dn > 0f) return false;
        t = Vector3.Dot(a - o, n) / dn;
        if (t < 0f || t > maxT) return false;
        var p = o + d * t;
        // barycentric by areas with a small tolerance so shared edges are never missed
        float tol = -1e-5f * nl;
        if (Vector3.Dot(Vector3.Cross(b - a, p - a), n) < tol) return false;
        if (Vector3.Dot(Vector3.Cross(c - b, p - b), n) < tol) return false;
        if (Vector3.Dot(Vector3.Cross(a - c, p - c), n) < tol) return false;
        // The normal is turned against the ray, so a two-sided hit from behind still reports the
        // side that was struck.
        if (dn > 0f) n = -n;
        return true;
    }

    /// <summary>Distance between segment p-q and triangle abc with the closest points.</summary>
    public static float SegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSeg, out Vector3 onTri)
    {
        var d = q - p;
        float len = d.Length();
        // A segment that pierces the face has distance 0, which the endpoint and edge checks below
        // could not discover. The direction is normalised so that len is the ray's limit; a
        // segment of almost no length skips this and is handled as a point.
        if (len > 1e-9f && RayTriangle(p, d / len, a, b, c, len, false, out float t, out _))
        {
            onSeg = onTri = p + d / len * t;
            return 0f;
        }
        // Without a crossing, the nearest pair involves either an end of the segment or an edge of
        // the triangle, so two endpoint tests and three edge tests cover it. Squared distances are
        // compared and one root is taken at the end.
        var cp = ClosestOnTriangle(p, a, b, c);
        float best = Vector3.DistanceSquared(cp, p);
        onSeg = p; onTri = cp;
        var cq = ClosestOnTriangle(q, a, b, c);
        float dq = Vector3.DistanceSquared(cq, q);
        if (dq < best) { best = dq; onSeg = q; onTri = cq; }
        Check(a, b, ref best, ref onSeg, ref onTri, p, q);
        Check(b, c, ref best, ref onSeg, ref onTri, p, q);
        Check(c, a, ref best, ref onSeg, ref onTri, p, q);
        return MathF.Sqrt(best);

        static void Check(Vector3 e0, Vector3 e1, ref float best, ref Vector3 s, ref Vector3 tr, Vector3 p, Vector3 q)
        {
            float dist = SegmentSegment(p, q, e0, e1, out var c1, out var c2);
            if (dist * dist < best) { best = dist * dist; s = c1; tr = c2; }
        }
    }

    // ---- spheres and capsules ----

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        var m = o - c;
        // Solves t² + 2bt + cc = 0, which holds only for a unit d. From (-5,0,0) along +X toward a
        // unit sphere at the origin, b = -5 and cc = 24, so disc = 1 and t = 5 - 1 = 4.
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false; // a ray from inside does not see the surface it leaves
        // The origin is outside by now, so a positive b means the ray is heading away.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxT) return false;
        var p = o + d * t;
        n = Vec.Normalized(p - c);
        if (n == Vector3.Zero) n = -d;
        return true;
    }

    public static Bounds CapsuleBounds(Vector3 a, Vector3 b, float r)
    {
        var e = new Vector3(r);
        return new Bounds(Vector3.Min(a, b) - e, Vector3.Max(a, b) + e);
    }

    /// <summary>Nearest approach of segment pq to the capsule (a, b, r); <paramref name="fallback"/> is the normal when pq crosses the axis.</summary>
    public static bool SegmentCapsule(Vector3 p, Vector3 q, Vector3 a, Vector3 b, float r, float range, Vector3 fallback,
        out float dist, out Vector3 onSeg, out Vector3 onShape, out Vector3 normal)
    {
        float d = SegmentSegment(p, q, a, b, out onSeg, out var onAxis);
        // When the segment meets the axis there is no direction to divide out, so the caller's
        // fallback is used and should be unit length. dist goes negative inside: an axis distance
        // of 0.3 with r = 0.5 gives -0.2. With a equal to b this is a sphere test.
        normal = d > 1e-9f ? (onSeg - onAxis) / d : fallback;
        onShape = onAxis + normal * r;
        dist = d - r;
        return dist <= range;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        // starting inside
        var cs = ClosestOnSegment(o, a, b, out _);
        if (Vector3.DistanceSquared(cs, o) <= r * r) return false; // starts inside
        float best = float.MaxValue; Vector3 bn = default;
        // infinite cylinder
        var ab = b - a; float abl2 = ab.LengthSquared();
        if (abl2 > 1e-12f)
        {
            // The quadratic for the infinite cylinder, multiplied through by the axis length
            // squared to avoid dividing. It assumes a unit d. qa nears zero when the ray runs
            // along the axis; then the end spheres alone can be hit.
            var ao = o - a;
            float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
            float qa = abl2 - abd * abd;
            float qb = abl2 * Vector3.Dot(ao, d) - abao * abd;
            float qc = abl2 * ao.LengthSquared() - abao * abao - r * r * abl2;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f && tc <= maxT)
                    {
                        // s is the hit's position along the axis times abl2, so the range 0 to
                        // abl2 lies between the two end centres. Hits beyond that are left to the
                        // spheres.
                        float s = abao + tc * abd;
                        if (s >= 0f && s <= abl2)
                        {
                            best = tc;
                            var p = o + d * tc;
                            bn = Vec.Normalized(p - (a + ab * (s / abl2)));
                        }
                    }
                }
            }
        }
        // Whole spheres can be tested instead of half ones: the ray starts outside the capsule, so
        // the nearest entry into the cylinder or either sphere is the entry into their union.
        if (RaySphere(o, d, a, r, maxT, out float ta, out var na) && ta < best) { best = ta; bn = na; }
        if (RaySphere(o, d, b, r, maxT, out float tb, out var nb) && tb < best) { best = tb; bn = nb; }
        if (best > maxT) return false;
        t = best; n = bn;
        return true;
    }

    // ---- oriented boxes ----

    /// <summary>Signed distance from p to a box (negative inside) and the outward normal at the nearest surface point.</summary>
    public static float BoxDistance(Vector3 p, Vector3 center, Quaternion rot, Vector3 half, out Vector3 closest, out Vector3 normal)
    {
        // The conjugate equals the inverse only for a unit quaternion, so rot must be normalised.
        // In box space, q holds the distance past each pair of faces, negative between them.
        var inv = Quaternion.Conjugate(rot);
        var lp = Vector3.Transform(p - center, inv);
        var q = Vector3.Abs(lp) - half;
        if (q.X > 0f || q.Y > 0f || q.Z > 0f)
        {
            var c = Vector3.Clamp(lp, -half, half);
            var diff = lp - c;
            float dist = diff.Length();
            closest = center + Vector3.Transform(c, rot);
            normal = Vector3.Transform(diff / dist, rot);
            return dist;
        }
        // inside: nearest face
        Vector3 ln; float depth; var cl = lp;
        // Inside, the largest q belongs to the nearest face; ties go to X, then Y. At local
        // (0.9,0,0) in a box with half size 1, q is (-0.1,-1,-1), giving -0.1 and the +X face. A
        // zero coordinate picks the positive side, so the normal is never zero.
        if (q.X >= q.Y && q.X >= q.Z) { ln = new Vector3(MathF.Sign(lp.X) == 0 ? 1 : MathF.Sign(lp.X), 0, 0); depth = q.X; cl.X = half.X * ln.X; }
        else if (q.Y >= q.Z) { ln = new Vector3(0, MathF.Sign(lp.Y) == 0 ? 1 : MathF.Sign(lp.Y), 0); depth = q.Y; cl.Y = half.Y * ln.Y; }
        else { ln = new Vector3(0, 0, MathF.Sign(lp.Z) == 0 ? 1 : MathF.Sign(lp.Z)); depth = q.Z; cl.Z = half.Z * ln.Z; }
        closest = center + Vector3.Transform(cl, rot);
        normal = Vector3.Transform(ln, rot);
        return depth;
    }

    public static bool RayBox(Vector3 o, Vector3 d, Vector3 center, Quaternion rot, Vector3 half, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        var inv = Quaternion.Conjugate(rot);
        var lo = Vector3.Transform(o - center, inv);
        var ld = Vector3.Transform(d, inv);
        // Narrows [tmin, tmax] by each pair of faces in box space; the ray misses once the
        // interval is empty. The axis that last raised tmin is the face entered. From (-3,0,0)
        // along +X at a box of half size 1, X gives 2 to 4, so t = 2 with normal (-1,0,0).
        float tmin = 0f, tmax = maxT;
        int axis = -1; float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = lo[i], di = ld[i], hi = half[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv_d = 1f / di;
            float t1 = (-hi - oi) * inv_d, t2 = (hi - oi) * inv_d;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        t = tmin;
        // No axis raised tmin above 0, so the origin is already inside or on the surface, and that
        // is reported as a miss.
        if (axis < 0) return false; // started inside
        var ln = Vector3.Zero;
        ln[axis] = sign;
        n = Vector3.Transform(ln, rot);
        return true;
    }

    /// <summary>
    /// Minimises a convex function of t on [0, 1] by golden-section search; the signed distance of
    /// a convex solid along a segment is convex, so this finds the segment's deepest point.
    /// </summary>
    public static float MinimizeConvex(Func<float, float> f, out float tBest, int iterations = 40) =>
        MinimizeConvex(new Delegated(f), out tBest, iterations);

    /// <summary>A function of one variable that a hot path can pass without a closure.</summary>
    public interface IScalar
    {
        float At(float u);
    }

    /// <summary>
    /// Adapts a delegate to the struct overload, so both overloads share one search.
    /// </summary>
    readonly struct Delegated(Func<float, float> f) : IScalar
    {
        public float At(float u) => f(u);
    }

    /// <inheritdoc cref="MinimizeConvex(Func{float, float}, out float, int)"/>
    public static float MinimizeConvex<TF>(in TF fn, out float tBest, int iterations = 40) where TF : struct, IScalar
    {
        // A local function cannot capture an in parameter, hence the copy.
        var fc = fn;
        float f(float u) => fc.At(u);
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = f(x1), f2 = f(x2);
        for (int i = 0; i < iterations; i++)
        {
            // The golden ratio lets one of the two probes be reused after each cut, so a pass
            // costs a single evaluation. Forty passes shrink the interval to about 4e-9 of its
            // start.
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = f(x1); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = f(x2); }
        }
        tBest = (lo + hi) * 0.5f;
        float fb = f(tBest);
        // the ends are candidates too (the minimum may sit on them)
        float f0 = f(0f), fe = f(1f);
        // A tie goes to t = 0, so a flat function reports its start.
        if (f0 <= fb && f0 <= fe) { tBest = 0f; return f0; }
        if (fe < fb) { tBest = 1f; return fe; }
        return fb;
    }

    /// <summary>
    /// First t in [0, maxT] where a convex distance function drops to <paramref name="radius"/>;
    /// false when it never does.
    /// </summary>
    public static bool FirstContact(Func<float, float> dist, float maxT, float radius, out float t)
    {
        t = 0f;
        if (dist(0f) <= radius) return true;
        // The search covers 0 to 1, so u is scaled by maxT, which must be finite.
        float m = MinimizeConvex(u => dist(u * maxT), out float um);
        if (m > radius) return false;
        // Up to its minimum a convex function does not rise, so it crosses radius once in this
        // interval and bisection finds it. lo stays above radius and hi at or below it, so
        // returning hi gives a t that does touch. For |t - 5| with radius 1 and maxT 10, the
        // interval 0 to 5 closes in on 4.
        float lo = 0f, hi = um * maxT;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (dist(mid) <= radius) hi = mid; else lo = mid;
        }
        t = hi;
        return true;
    }
}
