/*
 * Models a capsule as a segment wA–wB with radius wRadius. UpdateGeometry derives these
 * world-space values from the local fields and the transform, and the bounds, ray, segment and
 * volume methods read them, so it must run first after a change. CreateShapes builds the solver's
 * shape from the local fields and a given scale, sharing ScaleFactors so both stretch alike.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Grimhold.Engine;

/// <summary>
/// A capsule of total <see cref="Height"/> (ends included) and <see cref="Radius"/> around
/// <see cref="Center"/>, its axis along the object's X (0), Y (1) or Z (2).
/// </summary>
public class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f, height = 2f;
    int direction = 1;
    internal Vector3 wA, wB;
    internal float wRadius;

    public Vector3 Center { get => center; set { center = value; MarkShapeDirty(); } }
    public float Radius { get => radius; set { radius = value; MarkShapeDirty(); } }
    public float Height { get => height; set { height = value; MarkShapeDirty(); } }
    public int Direction { get => direction; set { direction = Math.Clamp(value, 0, 2); MarkShapeDirty(); } }

    internal static Vector3 Axis(int dir) => dir == 0 ? Vec.Right : dir == 2 ? Vec.Forward : Vec.Up;

    /// <summary>How a scale stretches the axis, and the radius (by the larger of the other two axes).</summary>
    void ScaleFactors(Vector3 scale, out float axisScale, out float radScale)
    {
        var s = Vector3.Abs(scale);
        axisScale = s[direction];
        // A capsule's cross-section must stay round, so uneven scale takes the larger factor:
        // direction 1 with scale (2,1,3) gives radius factor 3 and axis factor 1.
        radScale = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
    }

    internal override void UpdateGeometry(Transform t)
    {
        ScaleFactors(t.LossyScale, out float axisScale, out float radScale);
        wRadius = MathF.Abs(radius) * radScale;
        // Height includes the round ends, so the radius comes off each half: height 2 and radius
        // 0.5 leave 0.5. At zero, when the height is no more than the diameter, the ends coincide
        // and the capsule is a sphere.
        float halfLine = MathF.Max(0f, MathF.Abs(height) * axisScale * 0.5f - wRadius);
        var c = t.TransformPoint(center);
        var axis = Vector3.Transform(Axis(direction), t.Rotation);
        wA = c - axis * halfLine;
        wB = c + axis * halfLine;
    }

    /// <summary>
    /// The radius takes over when it exceeds half the height, matching the sphere case; scale is
    /// not included.
    /// </summary>
    internal override float LocalReach => center.Length() + MathF.Max(MathF.Abs(height) * 0.5f, MathF.Abs(radius));

    internal override Bounds ComputeBounds() => Geo.CapsuleBounds(wA, wB, wRadius);

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n) =>
        Geo.RayCapsule(o, d, wA, wB, wRadius, maxT, out t, out n);

    internal override bool SegmentContact(Vector3 a, Vector3 b, float range, out float dist, out Vector3 onSeg, out Vector3 onShape, out Vector3 normal) =>
        Geo.SegmentCapsule(a, b, wA, wB, wRadius, range, Vec.Up, out dist, out onSeg, out onShape, out normal);

    /// <summary>
    /// Cylinder plus two half spheres, with the factor πr² taken out.
    /// </summary>
    internal override float Volume => MathF.PI * wRadius * wRadius * ((wB - wA).Length() + 4f / 3f * wRadius);

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        ScaleFactors(scale, out float axisScale, out float radScale);
        float r = MathF.Max(1e-3f, MathF.Abs(radius) * radScale);
        // Full distance between the end centres, twice the halfLine of UpdateGeometry apart from
        // the radius floor: 1 for the default capsule at unit scale.
        float line = MathF.Max(0f, MathF.Abs(height) * axisScale - 2f * r);
        var cap = new CapsuleShape(r, line);
        // solver capsules run along Y; turn them onto the chosen axis
        var toAxis = direction == 0 ? Quaternion.CreateFromAxisAngle(Vec.Forward, -MathF.PI / 2f)
            : direction == 2 ? Quaternion.CreateFromAxisAngle(Vec.Right, MathF.PI / 2f) : Quaternion.Identity;
        var offset = relPos + Vector3.Transform(center * scale, relRot);
        // The right-hand rotation applies first, so the capsule is laid onto its axis before
        // relRot turns it.
        yield return new TransformedShape(cap, offset.ToJ(), (relRot * toAxis).ToJMatrix());
    }
}
