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
