using System.Numerics;

namespace Grimhold.Engine;

/// <summary>
/// The query-only colliders under one root object (the hit boxes of one body), with a box round
/// them all: a ray or an overlap tests the group's box first and its members only when it meets it.
/// </summary>
internal sealed class QueryGroup(Transform root)
{
    public readonly Transform Root = root;
    public readonly List<Collider> Members = new();
    Bounds box;
    bool dirty = true;

    public void MarkMoved() => dirty = true;

    // every member's shape lies within reach of the root's origin for as long as no offset or scale
    // under the root changes: animation mostly turns bones, so this holds across frames, and a ray
    // that passes it by need not bring a single member's pose up to date
    float reach;
    int reachSeen;
    bool reachKnown;

    /// <summary>A member joined, left or changed its shape.</summary>
    public void MarkReshaped() => reachKnown = false;

    float Reach()
    {
        int v = Root.reachVersion;
        if (reachKnown && v == reachSeen) return reach;
        float r = 0f;
        foreach (var c in Members) r = MathF.Max(r, ReachOf(c));
        reach = r * 1.001f + 1e-3f; // room for rounding
        reachSeen = v;
        reachKnown = true;
        return reach;
    }

    /// <summary>Bounds how far the member's shape can be from the root: offsets up the chain, each scaled by what is above it.</summary>
    float ReachOf(Collider c)
    {
        var t = c.tr ?? c.transform;
        float shape = c.LocalReach;
        if (!float.IsFinite(shape)) return float.PositiveInfinity;
        // walking up: the shape and each offset so far are scaled by every transform above them
        float r = shape * MaxScale(t);
        for (; t.parent != null && t != Root; t = t.parent)
            r = (r + MathF.Max(t.reachLength, t.LocalPosition.Length())) * MaxScale(t.parent);
        return t == Root ? r : float.PositiveInfinity;
    }

    static float MaxScale(Transform t)
    {
        var s = Vector3.Abs(t.LocalScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    /// <summary>Whether a ray from <paramref name="o"/> along the unit <paramref name="d"/> may come within the members' reach before <paramref name="max"/>.</summary>
    public bool RayMayMeet(Vector3 o, Vector3 d, float max)
    {
        float r = Reach();
        if (float.IsPositiveInfinity(r)) return true;
        var c = Root.LocalPosition - o;
        float t = Math.Clamp(Vector3.Dot(c, d), 0f, max);
        return Vector3.DistanceSquared(o + d * t, Root.LocalPosition) <= r * r;
    }

    /// <summary>Whether the members' reach may meet <paramref name="b"/>.</summary>
    public bool MayMeet(Bounds b)
    {
        float r = Reach();
        if (float.IsPositiveInfinity(r)) return true;
        var p = Root.LocalPosition;
        return Vector3.DistanceSquared(Vector3.Clamp(p, b.Min, b.Max), p) <= r * r;
    }

    public Bounds Box
    {
        get
        {
            if (!dirty) return box;
            dirty = false;
            box = Members[0].Bounds;
            for (int i = 1; i < Members.Count; i++) box.Encapsulate(Members[i].Bounds);
            return box;
        }
    }

    /// <summary>Whether a ray from <paramref name="o"/> along the unit <paramref name="d"/> meets the box within <paramref name="max"/>.</summary>
    public bool RayMeets(Vector3 o, Vector3 d, float max)
    {
        var b = Box;
        float near = 0f, far = max;
        for (int axis = 0; axis < 3; axis++)
        {
            float origin = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float dir = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? b.Min.X : axis == 1 ? b.Min.Y : b.Min.Z;
            float hi = axis == 0 ? b.Max.X : axis == 1 ? b.Max.Y : b.Max.Z;
            if (MathF.Abs(dir) < 1e-12f)
            {
                if (origin < lo || origin > hi) return false;
                continue;
            }
            float t1 = (lo - origin) / dir, t2 = (hi - origin) / dir;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        return true;
    }
}
