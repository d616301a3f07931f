using System.Numerics;

namespace Grimhold.Engine;

/// <summary>
/// A ray-cast wheel on a rigid body (on this object or a parent). Each fixed step, before the
/// solver runs, it finds the ground below its centre along its down axis, pushes the body up
/// with a spring and damper, and grips the ground forward and sideways; every push is an
/// impulse at the contact point, so it acts in the same step.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    public Vector3 Center;
    public float Radius = 0.4f;
    /// <summary>Travel of the suspension below the centre, metres.</summary>
    public float SuspensionDistance = 0.3f;
    /// <summary>Spring rate, newtons per metre of compression.</summary>
    public float Spring = 35000f;
    /// <summary>Damping, newtons per metre per second of compression speed.</summary>
    public float Damper = 4500f;
    /// <summary>Mass of the wheel for its spin.</summary>
    public float Mass = 20f;
    /// <summary>Grip multipliers of the tyre (1 = the ground's normal grip).</summary>
    public float ForwardFriction = 1f, SidewaysFriction = 1f;
    public float MotorTorque;
    public float BrakeTorque;
    /// <summary>Degrees about the wheel's up axis, positive to the right.</summary>
    public float SteerAngle;

    [NotCopied] internal PhysicsWorld? world;
    [NotCopied] float spin; // radians per second
    [NotCopied] float lastCompression;
    [NotCopied] bool grounded;
    [NotCopied] WheelHit hit;
    [NotCopied] float rotationAngle;
    [NotCopied] Vector3 pendingImpulse;
    [NotCopied] Rigidbody? pendingBody;
    [NotCopied] int groundVersion;
    /// <summary>This step found its body asleep and left it alone.</summary>
    [NotCopied] internal bool Rested;

    internal void ApplyPending()
    {
        if (pendingBody is { body: not null, IsKinematic: false } && pendingImpulse != Vector3.Zero)
            pendingBody.ImpulseAt(pendingImpulse, hit.Point);
        pendingBody = null;
        pendingImpulse = Vector3.Zero;
    }

    public bool IsGrounded => grounded;
    /// <summary>Revolutions per minute, positive rolling forward.</summary>
    public float Rpm => spin * 60f / (2f * MathF.PI);
    /// <summary>Accumulated spin in degrees, for drawing.</summary>
    public float RotationAngle => rotationAngle;
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = hit;
        return grounded;
    }

    /// <summary>Where the wheel's centre is now (on the ground or hanging) and how it is turned.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = transform;
        var up = t.Up;
        var top = t.TransformPoint(Center);
        position = grounded ? hit.Point + up * Radius : top - up * SuspensionDistance;
        rotation = t.Rotation * Quat.Euler(rotationAngle, SteerAngle, 0f);
    }

    protected internal override void SystemEnable()
    {
        var w = PhysicsWorld.Of(Runtime.CurrentOrOf(this));
        world = w;
        if (!w.wheels.Contains(this)) w.wheels.Add(this);
    }

    protected internal override void SystemDisable()
    {
        world?.wheels.Remove(this);
        world = null;
        grounded = false;
    }

    internal void Simulate(float dt)
    {
        if (world == null || dt <= 0f) return;
        var rb = AttachedRigidbody;
        var t = transform;
        var up = t.Up;
        var top = t.TransformPoint(Center);
        float reach = SuspensionDistance + Radius;
        float inertia = MathF.Max(0.5f * Mass * Radius * Radius, 1e-3f);

        spin += MotorTorque / inertia * dt;
        float brakeStep = MathF.Abs(BrakeTorque) / inertia * dt;

        Rested = false;
        if (rb is { body: { } rest, IsKinematic: false, wakeRequested: false } && !rest.IsActive)
        {
            // a body at rest stays on its wheels as they last found the ground: no ray and no push until
            // something wakes it (a motor, a hit, a contact) or the ground it stands on moves away
            if (MotorTorque == 0f && !GroundLeft())
            {
                spin = Brake(spin, brakeStep);
                rotationAngle = (rotationAngle + spin * MathX.Rad2Deg * dt) % 360f;
                Rested = true;
                return;
            }
            rb.WakeUp();
        }

        // a wheel stands on what its body collides with: hit boxes and other query-only layers are not ground
        int groundLayers = world.GetLayerCollisionMask(rb != null ? rb.gameObject.Layer : gameObject.Layer) & Physics.DefaultRaycastLayers;
        grounded = world.Ray(top, -up, reach, groundLayers, QueryTriggerInteraction.Ignore, null, out var ground, null, rb);
        if (grounded) groundVersion = ground.Collider!.transform.Version;
        if (!grounded || rb == null || rb.body == null || rb.IsKinematic)
        {
            spin = Brake(spin, brakeStep);
            hit = grounded ? new WheelHit { Point = ground.Point, Normal = ground.Normal, Collider = ground.Collider } : default;
            lastCompression = grounded ? reach - ground.Distance : 0f;
            rotationAngle = (rotationAngle + spin * MathX.Rad2Deg * dt) % 360f;
            return;
        }

        var n = ground.Normal;
        var point = ground.Point;
        float compression = Math.Clamp(reach - ground.Distance, 0f, SuspensionDistance + Radius);
        float compressionSpeed = (compression - lastCompression) / dt;
        lastCompression = compression;
        float load = MathF.Max(0f, Spring * compression + Damper * compressionSpeed);

        // rolling and side directions on the ground
        var heading = Vector3.Transform(Vec.Forward, t.Rotation * Quat.AngleAxis(SteerAngle, Vec.Up));
        var fwd = Vec.Normalized(heading - n * Vector3.Dot(heading, n));
        var side = Vec.Normalized(Vector3.Cross(n, fwd));

        var com = rb.body.Position.ToV();
        var v = rb.Velocity + Vector3.Cross(rb.AngularVelocity, point - com);
        float vf = Vector3.Dot(v, fwd), vs = Vector3.Dot(v, side);
        float share = MathF.Max(rb.Mass / MathF.Max(1, CountWheels(rb)), 1e-3f);
        float maxGrip = load * dt;

        // forward: make the tyre surface and the ground agree, as far as grip allows
        float slip = spin * Radius - vf;
        float jf = slip / (1f / share + Radius * Radius / inertia);
        jf = Math.Clamp(jf, -maxGrip * ForwardFriction, maxGrip * ForwardFriction);
        if (brakeStep > 0f && MathF.Abs(spin) <= brakeStep)
        {
            // the brake holds the wheel still (its motor included): the tyre grips as a locked wheel, with all the car's share behind it
            spin = 0f;
            slip = -vf;
            jf = Math.Clamp(-vf * share, -maxGrip * ForwardFriction, maxGrip * ForwardFriction);
        }
        else spin = Brake(spin - jf * Radius / inertia, brakeStep);
        // sideways: stop the slide, as far as grip allows
        float js = Math.Clamp(-vs * share, -maxGrip * SidewaysFriction, maxGrip * SidewaysFriction);
        // applied after every wheel has measured the same body state, so wheel order makes no difference
        pendingImpulse = up * load * dt + fwd * jf + side * js;
        pendingBody = rb;

        hit = new WheelHit
        {
            Point = point, Normal = n, Collider = ground.Collider, ForwardDir = fwd, SidewaysDir = side,
            Force = load, ForwardSlip = slip, SidewaysSlip = vs,
        };
        rotationAngle = (rotationAngle + spin * MathX.Rad2Deg * dt) % 360f;
    }

    // what a resting wheel stood on is gone or has moved since the wheel last found it
    bool GroundLeft()
    {
        if (!grounded) return false;
        var c = hit.Collider;
        return c == null || c.world != world || !c.IsActiveAndEnabled || c.transform.Version != groundVersion;
    }

    static float Brake(float spin, float step) => MathF.Abs(spin) <= step ? 0f : spin - MathF.Sign(spin) * step;

    // the world's list holds the enabled wheels: walking it makes no garbage, unlike a child search each step
    int CountWheels(Rigidbody rb)
    {
        int n = 0;
        var all = world!.wheels;
        for (int i = 0; i < all.Count; i++) if (all[i].AttachedRigidbody == rb) n++;
        return n;
    }
}
