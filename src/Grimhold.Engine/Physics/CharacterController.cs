using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Grimhold.Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>, not by forces: it slides along walls, climbs
/// steps up to <see cref="StepOffset"/>, treats slopes steeper than <see cref="SlopeLimit"/> as
/// walls and reports each contact to <see cref="Behaviour.OnControllerColliderHit"/> on its object.
/// Moves are cut into pieces shorter than half the radius and every piece is pushed back out of
/// whatever it entered, so no speed carries it through a thin wall. Other characters and rigid
/// bodies are obstacles; it never pushes another character.
/// </summary>
public sealed class CharacterController : Collider
{
    Vector3 center;
    float radius = 0.5f, height = 2f;
    internal Vector3 wA, wB;
    internal float wRadius;

    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float SlopeLimit = 45f;
    /// <summary>Tallest step climbed without jumping.</summary>
    public float StepOffset = 0.3f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth = 0.02f;
    /// <summary>Moves shorter than this do nothing.</summary>
    public float MinMoveDistance;

    [NotCopied] Vector3 velocity;
    [NotCopied] CollisionFlags lastFlags;
    [NotCopied] readonly List<PhysicsWorld.Candidate> nearby = new();
    [NotCopied] readonly List<ControllerColliderHit> pendingHits = new();
    [NotCopied] readonly List<ControllerColliderHit> trialHits = new();
    [NotCopied] readonly List<ControllerColliderHit> reportHits = new();
    [NotCopied] bool reporting;
    [NotCopied] Vector3 moveDirection;
    [NotCopied] float moveLength;
    [NotCopied] float moveFeet;
    [NotCopied] internal Vector3 lastStepPosition;

    public Vector3 Center { get => center; set { center = value; MarkShapeDirty(); } }
    public float Radius { get => radius; set { radius = MathF.Max(0.01f, value); MarkShapeDirty(); } }
    public float Height { get => height; set { height = MathF.Max(0.02f, value); MarkShapeDirty(); } }

    /// <summary>Displacement of the last move divided by its frame time.</summary>
    public Vector3 Velocity => velocity;
    public CollisionFlags CollisionFlags => lastFlags;
    /// <summary>The last move touched ground below the capsule.</summary>
    public bool IsGrounded => (lastFlags & CollisionFlags.Below) != 0;

    float CosSlope => MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathX.Deg2Rad);

    void Segment(Vector3 pos, out Vector3 a, out Vector3 b)
    {
        float half = MathF.Max(0f, height * 0.5f - radius);
        var c = pos + center;
        a = c - Vec.Up * half;
        b = c + Vec.Up * half;
    }

    internal override void UpdateGeometry(Transform t)
    {
        wRadius = radius;
        Segment(t.Position, out wA, out wB);
    }

    internal override Bounds ComputeBounds() => Geo.CapsuleBounds(wA, wB, wRadius);

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n) =>
        Geo.RayCapsule(o, d, wA, wB, wRadius, maxT, out t, out n);

    internal override bool SegmentContact(Vector3 a, Vector3 b, float range, out float dist, out Vector3 onSeg, out Vector3 onShape, out Vector3 normal) =>
        Geo.SegmentCapsule(a, b, wA, wB, wRadius, range, Vec.Right, out dist, out onSeg, out onShape, out normal);

    internal override float Volume => MathF.PI * radius * radius * height;

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        float line = MathF.Max(0f, height - 2f * radius);
        RigidBodyShape s = new CapsuleShape(radius, line);
        // the body turns with the transform; the capsule must stay upright and centred
        yield return new TransformedShape(s, center.ToJ(), Jitter2.LinearMath.JMatrix.Identity);
    }

    /// <summary>Moves by <paramref name="motion"/> (world units, not per second) and says where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (world == null || !IsActiveAndEnabled) return CollisionFlags.None;
        if (!float.IsFinite(motion.X + motion.Y + motion.Z))
        {
            world.Runtime.Log.Write(LogLevel.Warning, $"{Name}: character move by {motion} ignored (not a finite vector)");
            return CollisionFlags.None;
        }
        var t = transform;
        var start = t.Position;
        float dt = world.Runtime.Clock.DeltaTime;
        if (dt <= 0f) dt = world.Runtime.Clock.FixedDeltaTime; // moved between frames
        if (motion.Length() < MinMoveDistance)
        {
            velocity = Vector3.Zero;
            lastFlags = CollisionFlags.None;
            return lastFlags;
        }
        world.SyncQueries();
        RefreshPose();
        moveLength = motion.Length();
        moveFeet = start.Y + center.Y - height * 0.5f;
        moveDirection = moveLength > 1e-9f ? motion / moveLength : Vector3.Zero;

        // everything the move could reach, once
        float reach = StepOffset + SkinWidth * 2f + 0.05f;
        var box = Bounds;
        Segment(start + motion, out var ea, out var eb);
        box.Encapsulate(Geo.CapsuleBounds(ea, eb, radius));
        box = box.Expanded(reach);
        nearby.Clear();
        world.Gather(box, world.GetLayerCollisionMask(gameObject.Layer), false, nearby, this);

        pendingHits.Clear();
        var flags = CollisionFlags.None;
        var pos = start;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float want = horizontal.Length();
        if (want > 1e-7f)
        {
            var plain = Slide(pos, horizontal, Pass.Side, out var plainFlags, pendingHits, out _);
            float plainProgress = Horizontal(plain - pos);
            // only a wall or a too-steep face is worth a step; walkable slopes slow the walk but are climbed as they are
            bool blocked = (plainFlags & CollisionFlags.Sides) != 0;
            bool stepped = false;
            if (blocked && StepOffset > 0f)
            {
                trialHits.Clear();
                var lifted = Slide(pos, Vec.Up * StepOffset, Pass.Up, out _, null, out _);
                float rise = lifted.Y - pos.Y;
                if (rise > 1e-4f)
                {
                    var across = Slide(lifted, horizontal, Pass.Side, out var acrossFlags, trialHits, out _);
                    var down = Slide(across, -Vec.Up * (rise + SkinWidth), Pass.Down, out var downFlags, trialHits, out var ground);
                    bool landed = (downFlags & CollisionFlags.Below) != 0 && ground.Y >= CosSlope - 1e-4f;
                    if (landed && Horizontal(down - pos) > plainProgress + 1e-4f && down.Y - pos.Y <= StepOffset + SkinWidth)
                    {
                        pos = down;
                        flags |= acrossFlags & ~CollisionFlags.Above;
                        pendingHits.Clear();
                        pendingHits.AddRange(trialHits);
                        stepped = true;
                    }
                }
            }
            if (!stepped)
            {
                pos = plain;
                flags |= plainFlags;
            }
        }
        if (MathF.Abs(motion.Y) > 1e-7f)
        {
            pos = Slide(pos, Vec.Up * motion.Y, motion.Y < 0f ? Pass.Down : Pass.Up, out var vFlags, pendingHits, out _);
            flags |= vFlags;
        }

        t.Position = pos;
        RefreshPose();
        world.MovedController(this);
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        lastFlags = flags;
        // a receiver may move the controller again: the report is a copy, kept for the next move
        // unless a receiver's move reports while this one does
        var report = reporting ? new List<ControllerColliderHit>(pendingHits) : reportHits;
        if (!reporting)
        {
            report.Clear();
            report.AddRange(pendingHits);
        }
        pendingHits.Clear();
        bool outer = !reporting;
        reporting = true;
        try
        {
            for (int i = 0; i < report.Count; i++)
                world.ForEachReceiver(this, nameof(Behaviour.OnControllerColliderHit), static (b, hit) => b.OnControllerColliderHit(hit), report[i]);
        }
        finally
        {
            if (outer) reporting = false;
        }
        return flags;
    }

    /// <summary>Moves at <paramref name="speed"/> per second with gravity; true when grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        if (world == null) return false;
        float dt = world.Runtime.Clock.DeltaTime;
        var fall = IsGrounded ? -StepOffset : world.Gravity.Y * dt;
        Move(new Vector3(speed.X, 0f, speed.Z) * dt + Vec.Up * fall);
        return IsGrounded;
    }

    static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    enum Pass { Side, Up, Down }

    /// <summary>
    /// Moves in pieces shorter than half the radius; after each piece pushes out of every contact
    /// and removes the blocked part of what is left to move.
    /// </summary>
    Vector3 Slide(Vector3 pos, Vector3 move, Pass pass, out CollisionFlags flags, List<ControllerColliderHit>? hits, out Vector3 groundNormal)
    {
        flags = CollisionFlags.None;
        groundNormal = Vector3.Zero;
        float cosSlope = CosSlope;
        float target = radius + SkinWidth;
        // well under the radius: a piece can never carry the centre past a thin wall, and step edges are met gently
        float maxStep = MathF.Max(radius * 0.45f, 0.01f);
        var remaining = move;
        for (int piece = 0; piece < 256 && remaining.LengthSquared() > 1e-12f; piece++)
        {
            float len = remaining.Length();
            var step = len > maxStep ? remaining * (maxStep / len) : remaining;
            pos += step;
            remaining -= step;
            for (int iter = 0; iter < 6; iter++)
            {
                Segment(pos, out var a, out var b);
                float deepest = 1e-5f;
                int pick = -1;
                Vector3 pn = default, pp = default;
                for (int k = 0; k < nearby.Count; k++)
                {
                    if (!nearby[k].Contact(a, b, target, out float d, out _, out var onShape, out var n)) continue;
                    float push = target - d;
                    if (push > deepest) { deepest = push; pick = k; pn = n; pp = onShape; }
                }
                if (pick < 0) break;
                var eff = pn;
                var reported = pn;
                if (pass == Pass.Down && pn.Y >= cosSlope) eff = Vec.Up; // stand on walkable ground, do not creep down it
                else if (pass == Pass.Down && pn.Y > 0.01f && pp.Y < a.Y && pp.Y - moveFeet <= StepOffset + SkinWidth + 1e-3f
                    && StepTop(nearby[pick], pp, a, cosSlope, out var top))
                {
                    // the edge of a step no taller than the step offset: stand on it
                    eff = Vec.Up;
                    reported = top;
                }
                else if (pass == Pass.Side && pn.Y > 0f && pn.Y < cosSlope)
                {
                    var h = new Vector3(pn.X, 0f, pn.Z);
                    if (h.LengthSquared() > 1e-8f)
                    {
                        eff = Vector3.Normalize(h); // too steep: a wall, not a ramp
                        flags |= CollisionFlags.Sides;
                    }
                }
                bool ramp = false;
                if (pass == Pass.Side && pn.Y >= cosSlope)
                {
                    // walkable ground met sideways: rise onto it and go on along it with the same horizontal speed
                    eff = Vec.Up;
                    ramp = true;
                }
                float along = MathF.Max(Vector3.Dot(eff, pn), 0.2f);
                pos += eff * (deepest / along);
                if (ramp) remaining.Y = MathF.Max(remaining.Y, -(remaining.X * pn.X + remaining.Z * pn.Z) / pn.Y);
                else
                {
                    float into = Vector3.Dot(remaining, eff);
                    if (into < 0f) remaining -= eff * into;
                }
                var f = Classify(pp, pn, a, b);
                flags |= f;
                if (reported.Y > groundNormal.Y) groundNormal = reported;
                if (hits != null && hits.Count < 32)
                    hits.Add(new ControllerColliderHit(this, nearby[pick].Collider, pp, reported, moveDirection, moveLength));
            }
        }
        return pos;
    }

    /// <summary>Is there walkable ground just beyond an edge the capsule touches? A short ray down finds out.</summary>
    static bool StepTop(PhysicsWorld.Candidate cand, Vector3 point, Vector3 axis, float cosSlope, out Vector3 normal)
    {
        normal = default;
        var outward = new Vector3(point.X - axis.X, 0f, point.Z - axis.Z);
        if (outward.LengthSquared() < 1e-10f) return false;
        var origin = point + Vector3.Normalize(outward) * 0.02f + Vec.Up * 0.05f;
        bool hit = cand.Raycast(origin, Vec.Down, 0.1f, out _, out normal);
        return hit && normal.Y >= cosSlope;
    }

    static CollisionFlags Classify(Vector3 point, Vector3 n, Vector3 bottom, Vector3 top)
    {
        if (n.Y > 0.1f && point.Y <= bottom.Y + 1e-3f) return CollisionFlags.Below;
        if (n.Y < -0.1f && point.Y >= top.Y - 1e-3f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }
}
