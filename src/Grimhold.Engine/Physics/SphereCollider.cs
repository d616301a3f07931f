/*
 * Keeps a world-space ball, refreshed by UpdateGeometry, from which rays, segment contacts, bounds
 * and volume are answered, so a stale refresh makes them all stale; CreateShapes works instead
 * from the local fields and the pose passed in.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Grimhold.Engine;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>, in the object's space.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;
    internal Vector3 wCenter;
    internal float wRadius;

    public Vector3 Center { get => center; set { center = value; MarkShapeDirty(); } }
    public float Radius { get => radius; set { radius = value; MarkShapeDirty(); } }

    internal override void UpdateGeometry(Transform t)
    {
        wCenter = t.TransformPoint(center);
        var s = t.LossyScale;
        // The ball stays round under uneven scale: radius 0.5 at scale (1, 3, 2) gives 1.5.
        wRadius = MathF.Abs(radius) * MaxAbs(s.X, MaxAbs(s.Y, s.Z));
    }

    /// <summary>
    /// Left unscaled because QueryGroup.ReachOf multiplies in the scales up the chain.
    /// </summary>
    internal override float LocalReach => center.Length() + MathF.Abs(radius);

    internal override Bounds ComputeBounds() => Geo.CapsuleBounds(wCenter, wCenter, wRadius);

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n) =>
        Geo.RaySphere(o, d, wCenter, wRadius, maxT, out t, out n);

    internal override bool SegmentContact(Vector3 a, Vector3 b, float range, out float dist, out Vector3 onSeg, out Vector3 onShape, out Vector3 normal)
    {
        onSeg = Geo.ClosestOnSegment(wCenter, a, b, out _);
        var d = onSeg - wCenter;
        float len = d.Length();
        // A segment through the centre gives no direction, so up stands in and dist becomes
        // -wRadius.
        normal = len > 1e-9f ? d / len : Vec.Up;
        onShape = wCenter + normal * wRadius;
        dist = len - wRadius;
        return dist <= range;
    }

    internal override float Volume => 4.18879f * wRadius * wRadius * wRadius;

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        // The floor keeps a zero radius or scale from giving the solver an empty sphere; wRadius
        // has no floor.
        float r = MathF.Max(1e-3f, MathF.Abs(radius) * MaxAbs(scale.X, MaxAbs(scale.Y, scale.Z)));
        var offset = relPos + Vector3.Transform(center * scale, relRot);
        RigidBodyShape s = new SphereShape(r);
        if (offset != Vector3.Zero) s = new TransformedShape(s, offset.ToJ());
        yield return s;
    }
}
