/*
 * Gives a box its geometry for scene queries and for the solver. Setters store local values and
 * mark the shape dirty; UpdateGeometry turns them into the world-space wCenter, wRot and wHalf,
 * which bounds, ray, segment and volume methods read, so it must run before them. CreateShapes
 * uses the local values and its arguments instead.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Grimhold.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;
    internal Vector3 wCenter, wHalf;
    internal Quaternion wRot = Quaternion.Identity;

    public Vector3 Center { get => center; set { center = value; MarkShapeDirty(); } }
    public Vector3 Size { get => size; set { size = value; MarkShapeDirty(); } }

    internal override void UpdateGeometry(Transform t)
    {
        wCenter = t.TransformPoint(center);
        wRot = t.Rotation;
        // Abs keeps half extents non-negative under a mirrored scale: size 2 at scale -3 gives 3.
        wHalf = Vector3.Abs(size * t.LossyScale) * 0.5f;
    }

    /// <summary>
    /// Centre distance plus half the diagonal bounds every corner's distance from the object's
    /// origin, before scale.
    /// </summary>
    internal override float LocalReach => center.Length() + size.Length() * 0.5f;

    internal override Bounds ComputeBounds()
    {
        // turned about the origin, then moved to the centre
        var turned = new Bounds(-wHalf, wHalf).Transformed(Matrix4x4.CreateFromQuaternion(wRot));
        return new Bounds(wCenter + turned.Min, wCenter + turned.Max);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n) =>
        Geo.RayBox(o, d, wCenter, wRot, wHalf, maxT, out t, out n);

    internal override bool SegmentContact(Vector3 a, Vector3 b, float range, out float dist, out Vector3 onSeg, out Vector3 onShape, out Vector3 normal)
    {
        // work in box space where the signed distance is cheap; it is convex along the segment
        var inv = Quaternion.Conjugate(wRot);
        var la = Vector3.Transform(a - wCenter, inv);
        var lb = Vector3.Transform(b - wCenter, inv);
        var half = wHalf;
        float s = 0f;
        // A zero-length segment has nothing to search, so s stays 0.
        if (la != lb) Geo.MinimizeConvex(new SegmentDepth(la, lb, half), out s, 32);
        var lp = Vector3.Lerp(la, lb, s);
        onSeg = wCenter + Vector3.Transform(lp, wRot);
        // Measured again from the chosen point, because the search yields only s, not the surface
        // point or normal.
        dist = Geo.BoxDistance(onSeg, wCenter, wRot, wHalf, out onShape, out normal);
        return dist <= range;
    }

    // the box's signed distance along the segment, passed by value so a contact test makes no closure
    readonly struct SegmentDepth(Vector3 a, Vector3 b, Vector3 half) : Geo.IScalar
    {
        public float At(float u) => Sdf(Vector3.Lerp(a, b, u), half);
    }

    static float Sdf(Vector3 p, Vector3 half)
    {
        // With half 1 on each axis, (3,0,0) gives outside 2 and inside 0; (0.5,0,0) gives 0 and
        // -0.5, negative meaning within.
        var q = Vector3.Abs(p) - half;
        float outside = Vector3.Max(q, Vector3.Zero).Length();
        float inside = MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
        return outside + inside;
    }

    internal override float Volume => 8f * wHalf.X * wHalf.Y * wHalf.Z;

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        // The floor keeps a flat or zero-scaled box from reaching the solver without thickness.
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-3f));
        var box = new BoxShape(s.X, s.Y, s.Z);
        var offset = relPos + Vector3.Transform(center * scale, relRot);
        yield return new TransformedShape(box, offset.ToJ(), relRot.ToJMatrix());
    }
}
