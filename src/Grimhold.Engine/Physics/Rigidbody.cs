using System.Numerics;
using Jitter2.Dynamics;

namespace Grimhold.Engine;

/// <summary>
/// Makes an object move under forces and contacts, carrying the colliders on it and its children.
/// The transform follows the body after each fixed step; moving the transform from game code
/// moves the body there. Forces act at once as a velocity change (the solver would only apply
/// a plain force one step late).
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f, drag, angularDrag = 0.05f;
    bool useGravity = true, isKinematic;
    Vector3 centerOfMass;
    bool hasCenterOfMass;

    [NotCopied] internal PhysicsWorld? world;
    [NotCopied] internal RigidBody? body;
    [NotCopied] internal readonly List<Collider> colliders = new();
    [NotCopied] internal int writtenVersion = int.MinValue;
    [NotCopied] internal bool settingsDirty = true, massDirty = true;
    [NotCopied] bool first = true;
    [NotCopied] internal Vector3 preStepVelocity, earlierStepVelocity;

    /// <summary>
    /// Velocity just before a contact began. A look-ahead contact can stop a body one step before
    /// the contact is counted, so the faster of the last two pre-step velocities is the impact one.
    /// </summary>
    internal Vector3 ImpactVelocity =>
        earlierStepVelocity.LengthSquared() > preStepVelocity.LengthSquared() ? earlierStepVelocity : preStepVelocity;
    [NotCopied] Vector3 pendingVelocity, pendingAngular;
    [NotCopied] bool hasPendingVelocity;

    public float Mass { get => mass; set { mass = MathF.Max(1e-4f, value); massDirty = true; } }
    /// <summary>Linear drag per second: the velocity shrinks by 1/(1 + drag·dt) each step.</summary>
    // a setting set again to what it is changes nothing: applying it would wake a sleeping body
    public float Drag { get => drag; set { value = MathF.Max(0f, value); if (drag == value) return; drag = value; settingsDirty = true; } }
    public float AngularDrag { get => angularDrag; set { value = MathF.Max(0f, value); if (angularDrag == value) return; angularDrag = value; settingsDirty = true; } }
    public bool UseGravity { get => useGravity; set { if (useGravity == value) return; useGravity = value; settingsDirty = true; } }
    /// <summary>A kinematic body is moved only by its transform and pushes dynamic bodies.</summary>
    public bool IsKinematic { get => isKinematic; set { if (isKinematic == value) return; isKinematic = value; settingsDirty = true; } }
    /// <summary>Keeps the body from turning (characters on rigid bodies, crates that should slide).</summary>
    public bool FreezeRotation { get => freezeRotation; set { freezeRotation = value; massDirty = true; } }
    bool freezeRotation;

    /// <summary>Centre of mass in the object's space (unscaled); by default the volume-weighted centre of its colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set { centerOfMass = value; hasCenterOfMass = true; world?.Rebuild(this); }
    }

    public Vector3 WorldCenterOfMass => transform.Position + Vector3.Transform(centerOfMass, transform.Rotation);

    public Vector3 Velocity
    {
        get => body != null ? body.Velocity.ToV() : hasPendingVelocity ? pendingVelocity : Vector3.Zero;
        set
        {
            if (body != null) { body.Velocity = value.ToJ(); if (value != Vector3.Zero) WakeUp(); }
            else { pendingVelocity = value; hasPendingVelocity = true; }
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? body.AngularVelocity.ToV() : pendingAngular;
        set
        {
            if (body != null) { body.AngularVelocity = value.ToJ(); if (value != Vector3.Zero) WakeUp(); }
            else { pendingAngular = value; hasPendingVelocity = true; }
        }
    }

    public Vector3 Position => body != null ? BodyToTransformPosition() : transform.Position;
    public Quaternion Rotation => body != null ? body.Orientation.ToQ() : transform.Rotation;

    /// <summary>The body's colliders, in the order they were attached.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    internal Vector3 BodyToTransformPosition()
    {
        var q = body!.Orientation.ToQ();
        return body.Position.ToV() - Vector3.Transform(centerOfMass, q);
    }

    float FixedDt => owner?.scene?.Runtime.Clock.FixedDeltaTime ?? 0.02f;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body == null || isKinematic) return;
        var dv = mode switch
        {
            ForceMode.Force => force * FixedDt / mass,
            ForceMode.Acceleration => force * FixedDt,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        if (dv == Vector3.Zero) return;
        body.Velocity = (body.Velocity.ToV() + dv).ToJ();
        WakeUp();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (body == null || isKinematic) return;
        var impulse = mode switch
        {
            ForceMode.Force => force * FixedDt,
            ForceMode.Acceleration => force * FixedDt * mass,
            ForceMode.Impulse => force,
            _ => force * mass,
        };
        if (impulse == Vector3.Zero) return;
        ImpulseAt(impulse, position);
    }

    /// <summary>
    /// An impulse at a world point, written into the body's data: the solver's own impulse call restarts
    /// its rest timer, so a body held by small steady pushes (springs, anti-roll bars) would never sleep.
    /// A sleeping body is woken.
    /// </summary>
    internal void ImpulseAt(Vector3 impulse, Vector3 position)
    {
        var b = body!;
        if (!b.IsActive) WakeUp();
        ref var d = ref b.Data;
        var j = impulse.ToJ();
        var arm = position.ToJ() - d.Position;
        d.Velocity += j * (1f / b.Mass);
        d.AngularVelocity += Jitter2.LinearMath.JVector.Transform(Jitter2.LinearMath.JVector.Cross(arm, j), d.InverseInertiaWorld);
    }

    /// <summary>Torque about the world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (body == null || isKinematic || freezeRotation) return;
        var angularImpulse = mode switch
        {
            ForceMode.Force => torque * FixedDt,
            ForceMode.Impulse => torque,
            _ => Vector3.Zero,
        };
        Vector3 dw;
        if (mode is ForceMode.Acceleration) dw = torque * FixedDt;
        else if (mode is ForceMode.VelocityChange) dw = torque;
        else
        {
            var inv = body.Data.InverseInertiaWorld;
            var ai = angularImpulse.ToJ();
            dw = Jitter2.LinearMath.JVector.Transform(ai, inv).ToV();
        }
        body.AngularVelocity = (body.AngularVelocity.ToV() + dw).ToJ();
        WakeUp();
    }

    /// <summary>
    /// A blast at <paramref name="center"/>: full <paramref name="force"/> at the centre falling to
    /// zero at <paramref name="radius"/> (no fall-off when the radius is 0), pushed from a point
    /// <paramref name="upwardsModifier"/> below the centre so bodies are also thrown up.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (body == null || isKinematic) return;
        var at = WorldCenterOfMass;
        var from = center - Vec.Up * upwardsModifier;
        var dir = at - from;
        float dist = (at - center).Length();
        if (radius > 0f && dist > radius) return;
        float scale = radius > 0f ? 1f - dist / radius : 1f;
        var n = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vec.Up;
        AddForce(n * force * scale, mode);
    }

    // The solver applies a wake-up at its next step, and may wake a body again on its own for a step
    // or two after it was put to sleep (a contact it had ends): Sleep holds for a few steps.
    [NotCopied] internal int sleepHold;
    [NotCopied] internal bool wakeRequested;

    public void Sleep()
    {
        if (body == null) return;
        body.Velocity = default;
        body.AngularVelocity = default;
        ForceSleep();
        sleepHold = 3;
        wakeRequested = false;
    }

    internal void ForceSleep()
    {
        if (body == null) return;
        if (world != null && body.Island != null) world.world.ForceSleepIsland(body.Island);
        else body.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (body == null) return;
        sleepHold = 0;
        // a request to an awake body would linger and undo a later Sleep
        if (!body.IsActive) { body.SetActivationState(true); wakeRequested = true; }
    }

    public bool IsSleeping() => body != null && !wakeRequested && (sleepHold > 0 || !body.IsActive);

    /// <summary>Moves a kinematic body (or teleports a dynamic one) to a world position.</summary>
    public void MovePosition(Vector3 position) => transform.Position = position;

    public void MoveRotation(Quaternion rotation) => transform.Rotation = rotation;

    internal bool HasAutoCenter => !hasCenterOfMass;

    internal void SetAutoCenter(Vector3 c) => centerOfMass = c;

    internal void TakePendingVelocity()
    {
        if (!hasPendingVelocity || body == null) return;
        body.Velocity = pendingVelocity.ToJ();
        body.AngularVelocity = pendingAngular.ToJ();
        hasPendingVelocity = false;
    }

    internal void ApplySettings(float dt)
    {
        if (body == null) return;
        if (massDirty)
        {
            massDirty = false;
            if (!isKinematic) ApplyMass();
        }
        if (!settingsDirty) return;
        settingsDirty = false;
        var wantType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        bool moves = false;
        if (body.MotionType != wantType)
        {
            body.MotionType = wantType;
            if (!isKinematic) ApplyMass();
            moves = true;
        }
        bool gravity = useGravity && !isKinematic;
        if (body.AffectedByGravity != gravity) { body.AffectedByGravity = gravity; moves = true; }
        float lin = 1f - 1f / (1f + drag * dt), ang = 1f - 1f / (1f + angularDrag * dt);
        body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
        // a new drag changes nothing for a body at rest: only what makes it move wakes it
        if (moves || first) WakeUp();
        first = false;
    }

    internal void ApplyMass()
    {
        if (body == null) return;
        bool convex = false;
        foreach (var s in body.Shapes) if (s is not Jitter2.Collision.Shapes.TriangleShape) { convex = true; break; }
        try
        {
            if (convex) body.SetMassInertia(mass);
            else
            {
                var inertia = Jitter2.LinearMath.JSymmetricMatrix.Identity;
                body.SetMassInertia(in inertia, mass, false);
            }
        }
        catch (InvalidOperationException)
        {
            var inertia = Jitter2.LinearMath.JSymmetricMatrix.Identity;
            body.SetMassInertia(in inertia, mass, false);
        }
        if (freezeRotation)
        {
            var zero = new Jitter2.LinearMath.JSymmetricMatrix(0, 0, 0, 0, 0, 0);
            body.SetMassInertia(in zero, 1f / mass, true);
        }
    }

    protected internal override void SystemEnable() => PhysicsWorld.Of(Runtime.CurrentOrOf(this)).AddRigidbody(this);

    protected internal override void SystemDisable() => world?.RemoveRigidbody(this);
}
