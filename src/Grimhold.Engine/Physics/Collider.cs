using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Grimhold.Engine;

/// <summary>
/// A shape on an object that rays, overlaps and characters see and rigid bodies collide with.
/// Without a rigid body on itself or a parent it is static (moving its transform moves it).
/// Its layer and tag are the object's.
/// </summary>
public abstract class Collider : Behaviour
{
    bool isTrigger;

    static int uidCounter;

    // live state, rebuilt for each copy
    [NotCopied] internal readonly int Uid = Interlocked.Increment(ref uidCounter);
    [NotCopied] internal PhysicsWorld? world;
    [NotCopied] internal Transform? tr;
    [NotCopied] internal Rigidbody? rigidbody;
    [NotCopied] internal Jitter2.Dynamics.RigidBody? ownBody;
    [NotCopied] internal readonly List<RigidBodyShape> shapes = new(1);
    [NotCopied] internal int seenVersion = int.MinValue;
    [NotCopied] internal int bodyVersion = int.MinValue;
    [NotCopied] internal Vector3 builtScale;
    [NotCopied] internal bool shapeDirty = true;
    [NotCopied] internal Bounds bounds;

    /// <summary>Triggers report overlaps and never block.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; MarkShapeDirty(); }
    }

    public float Friction = 0.6f;
    public float Bounciness;

    [NotCopied] internal bool queued;

    /// <summary>
    /// The transform moved: queued for the next sync of the queries. A hit box needs only its group
    /// told: the group's box is rebuilt, every member's pose with it, by the first query that needs
    /// it, and a transform stays dirty until then. A hit box moved to another root is queued by the
    /// re-parenting.
    /// </summary>
    internal void Moved()
    {
        if (queryGroup != null && !shapeDirty && world != null) { queryGroup.MarkMoved(); return; }
        world?.Queue(this);
    }

    bool queryOnly;
    [NotCopied] internal QueryGroup? queryGroup;

    /// <summary>
    /// Seen by rays, overlaps and sweeps only: no body in the solver, no contacts and no trigger
    /// events, and moving it costs no broadphase update. For hit boxes inside a character, which
    /// its animation moves every frame.
    /// </summary>
    public bool QueryOnly
    {
        get => queryOnly;
        set { if (queryOnly == value) return; queryOnly = value; MarkShapeDirty(); }
    }

    /// <summary>The rigid body this collider moves with, or null for a static one.</summary>
    public Rigidbody? AttachedRigidbody => rigidbody;

    /// <summary>World-space box around the collider.</summary>
    public Bounds Bounds
    {
        get { RefreshPose(); return bounds; }
    }

    public int Layer => gameObject.Layer;

    protected void MarkShapeDirty()
    {
        shapeDirty = true;
        world?.Queue(this);
    }

    protected internal override void SystemEnable()
    {
        PhysicsWorld.Of(Runtime.CurrentOrOf(this)).AddCollider(this);
    }

    protected internal override void SystemDisable()
    {
        world?.RemoveCollider(this);
    }

    /// <summary>Recomputes the world-space geometry when the transform changed since last time.</summary>
    internal void RefreshPose()
    {
        if (owner == null) return;
        var t = transform;
        if (t.Version == seenVersion && !shapeDirty) return;
        seenVersion = t.Version;
        UpdateGeometry(t);
        bounds = ComputeBounds();
    }

    /// <summary>Called when the transform moved or a size changed: recompute world-space geometry.</summary>
    internal abstract void UpdateGeometry(Transform t);
    internal abstract Bounds ComputeBounds();

    /// <summary>Ray test in world space; <paramref name="dir"/> is unit length.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>
    /// Distance between segment a-b (a point when a == b) and this shape, when within
    /// <paramref name="range"/>. The normal points from the shape toward the segment; a negative
    /// distance means the segment is inside a solid by that much.
    /// </summary>
    internal abstract bool SegmentContact(Vector3 a, Vector3 b, float range, out float distance, out Vector3 onSegment, out Vector3 onShape, out Vector3 normal);

    /// <summary>Whether the segment comes within <paramref name="range"/>; shapes with a cheaper yes/no answer override it.</summary>
    internal virtual bool Touches(Vector3 a, Vector3 b, float range) => SegmentContact(a, b, range, out _, out _, out _, out _);

    /// <summary>Builds the solver shapes relative to the body: <paramref name="rel"/> maps this transform's space into the body's.</summary>
    internal abstract IEnumerable<RigidBodyShape> CreateShapes(Vector3 relPosition, Quaternion relRotation, Vector3 scale);

    /// <summary>
    /// Farthest any point of the shape lies from its transform's origin, in local units at scale 1;
    /// infinite where unknown, which keeps a group of hit boxes from being passed over.
    /// </summary>
    internal virtual float LocalReach => float.PositiveInfinity;

    /// <summary>Volume used to share a body's mass between its colliders.</summary>
    internal virtual float Volume => 1f;

    /// <summary>True for shapes made of many triangles (meshes and terrain), which rays test themselves.</summary>
    internal virtual bool IsTriangleSet => false;

    /// <summary>Nearest point of the collider to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        RefreshPose();
        if (!SegmentContact(point, point, float.MaxValue, out float d, out _, out var on, out _)) return point;
        return d <= 0f ? point : on;
    }

    /// <summary>Ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        RefreshPose();
        hit = default;
        if (!RaycastShape(ray.Origin, ray.Direction, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit { Point = ray.Origin + ray.Direction * t, Normal = n, Distance = t, Collider = this };
        return true;
    }

    internal static Bounds BoundsOfPoints(ReadOnlySpan<Vector3> pts)
    {
        var b = new Bounds(pts[0], pts[0]);
        for (int i = 1; i < pts.Length; i++) b.Encapsulate(pts[i]);
        return b;
    }

    /// <summary>Largest absolute component, for radii under non-uniform scale.</summary>
    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
