using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Net;

namespace Grimhold.Game.Vehicles;

/// <summary>
/// A vehicle with a wheel controller: the driver's input reaches the controller on the host (a
/// joined driver's as state, checked to come from the one in the driver's seat), and whatever the
/// car runs into takes damage by how hard it was hit.
/// </summary>
public class Car : Vehicle
{
    public AudioClip? ClashSound;
    /// <summary>Damage per unit of impact speed over <see cref="ClashSpeed"/>.</summary>
    public int ClashDamage = 20;
    /// <summary>Impact speed (units per second, along the contact normal) up to which a touch is harmless.</summary>
    public float ClashSpeed = 2.5f;
    /// <summary>Impact speed above which the clash sound plays.</summary>
    public float ClashSoundSpeed = 3f;
    public CarControl? car;

    [NotCopied] Vector2 inputTemp;
    [NotCopied] bool brakeTemp;
    [NotCopied] bool sentNeutral = true;

    public Vector2 Input => inputTemp;
    public bool Brake => brakeTemp;

    public override void OnEnable() => car ??= GetComponent<CarControl>();

    public override void Drive(Vector2 input, bool brake)
    {
        input = Bound(input);
        if (PeerRole.IsAuthoritative)
        {
            Steer(input, brake);
            return;
        }
        if (networkViewer == null) return;
        // state: the host has it when it changes and on the refresh, not every frame
        sentNeutral = input == Vector2.Zero && !brake;
        networkViewer.RPC(nameof(driving), RPCMode.Server, new Vector3(input.X, input.Y, 0f), brake);
    }

    static Vector2 Bound(Vector2 v) => new(float.IsFinite(v.X) ? Math.Clamp(v.X, -1f, 1f) : 0f, float.IsFinite(v.Y) ? Math.Clamp(v.Y, -1f, 1f) : 0f);

    void Steer(Vector2 input, bool brake)
    {
        inputTemp = input;
        brakeTemp = brake;
        incontrol = input != Vector2.Zero || brake;
    }

    /// <summary>A joined driver's input, on the host: only from the one in the driver's seat, bounded.</summary>
    [RemoteCall(From.Clients, State = true)]
    public void driving(Vector3 input, bool brake, NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost) return;
        var v = Bound(new Vector2(input.X, input.Y));
        if (!FromSeatedDriver(info))
        {
            // a driver who left keeps sending its last, neutral, row on the refresh: it asks for nothing
            if (v == Vector2.Zero && !brake) return;
            Refuse(nameof(driving), info, "not in the driver's seat");
            return;
        }
        Steer(v, brake);
    }

    protected override void Released(Seat seat)
    {
        base.Released(seat);
        inputTemp = Vector2.Zero;
        brakeTemp = false;
        car?.Controller(Vector2.Zero, false);
        // a joined driver's last row says let go, so the host never keeps a held throttle
        if (PeerRole.IsClient && networkViewer != null && !sentNeutral)
        {
            sentNeutral = true;
            networkViewer.RPC(nameof(driving), RPCMode.Server, Vector3.Zero, false);
        }
    }

    public override void OnFrame()
    {
        if (incontrol && car != null) car.Controller(inputTemp, brakeTemp);
        // with nobody at the wheel the brake holds: a car left rolling, or parked on a slope, stops
        else if (car != null && !DriverSeated()) car.Park();
        VehicleUpdate();
    }

    bool DriverSeated()
    {
        foreach (var s in Seats) if (s != null && s.IsDriver && s.passenger != null) return true;
        return false;
    }

    // ---- collision damage ------------------------------------------------------------------------

    /// <summary>The impact speed of a contact: along its normal, relative to what was hit.</summary>
    public static float ImpactSpeed(Collision collision)
    {
        var rel = collision.RelativeVelocity;
        if (collision.ContactCount == 0) return rel.Length();
        var n = collision.GetContact(0).Normal;
        return n == Vector3.Zero ? rel.Length() : MathF.Abs(Vector3.Dot(rel, Vec.Normalized(n)));
    }

    /// <summary>What an impact at this speed deals: nothing up to <see cref="ClashSpeed"/>, then <see cref="ClashDamage"/> per unit over it.</summary>
    public int DamageAt(float impactSpeed)
    {
        if (!float.IsFinite(impactSpeed) || impactSpeed <= ClashSpeed) return 0;
        return (int)MathF.Min((impactSpeed - ClashSpeed) * ClashDamage, int.MaxValue / 2);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (!PeerRole.IsAuthoritative || !isAlive) return;
        Clash(collision.GameObject, ImpactSpeed(collision));
    }

    /// <summary>An impact at this speed on what was hit: the clash sound when hard, and the damage.</summary>
    void Clash(GameObject hit, float impact)
    {
        if (Audiosource != null && ClashSound != null && impact > ClashSoundSpeed) Audiosource.PlayOneShot(ClashSound);
        int damage = DamageAt(impact);
        if (damage <= 0) return;
        var rb = GetComponent<Rigidbody>();
        var v = rb != null ? rb.Velocity : Vector3.Zero;
        string id = "", team = "";
        if (Seats.Count > 0 && Seats[0]?.passenger?.character is { } driver)
        {
            id = driver.ID;
            team = "car";
        }
        var pack = new DamagePackage(transform.Position, v * 2f, Vec.Normalized(v), damage, id, team);
        hit.SendMessage(nameof(DamageManager.DirectDamage), pack);
    }

    // ---- characters in the way -------------------------------------------------------------------
    // The solver stops the car at a character's capsule but reports no contact for it, so the car
    // finds the capsules it touches itself, each physics step, and meets each one once per touch.

    /// <summary>How near a capsule must come to the body to count as touching it.</summary>
    const float TouchMargin = 0.12f;

    [NotCopied] readonly List<Collider> near = new();
    [NotCopied] readonly HashSet<CharacterController> touching = new();
    [NotCopied] readonly List<CharacterController> untouched = new();
    [NotCopied] Vector3 lastVelocity, lastAngular;

    public override void OnFixedStep()
    {
        base.OnFixedStep();
        if (!PeerRole.IsAuthoritative || !isAlive) return;
        var rb = GetComponent<Rigidbody>();
        if (rb == null || rb.IsKinematic) return;
        var t = transform;
        float reach = 0f;
        var colliders = rb.Colliders;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i] is BoxCollider b) reach = MathF.Max(reach, (t.InverseTransformPoint(b.transform.Position) + b.Center).Length() + b.Size.Length() * 0.5f);
        near.Clear();
        // only what the car's body can run into: the hit boxes of every body around are no capsule, and
        // asking for them would bring each of them up to date at every step
        Physics.OverlapSphereNonAlloc(t.Position, reach + 1.5f, near, Physics.GetLayerCollisionMask(gameObject.Layer));
        untouched.Clear();
        foreach (var cc in touching) untouched.Add(cc);
        for (int i = 0; i < near.Count; i++)
        {
            if (near[i] is not CharacterController cc || !cc.IsActiveAndEnabled || cc.transform.IsChildOf(t)) continue;
            if (!Touches(rb, cc, out var normal, out var point)) continue;
            untouched.Remove(cc);
            if (!touching.Add(cc)) continue;
            // the velocities just before they met: this step's already has the solver's stop in it
            var mine = lastVelocity + Vector3.Cross(lastAngular, point - rb.WorldCenterOfMass);
            Clash(cc.gameObject, MathF.Abs(Vector3.Dot(cc.Velocity - mine, normal)));
        }
        foreach (var cc in untouched) touching.Remove(cc);
        lastVelocity = rb.Velocity;
        lastAngular = rb.AngularVelocity;
    }

    /// <summary>Whether the upright capsule comes within the margin of one of the car's boxes; the normal points from the car to it.</summary>
    static bool Touches(Rigidbody rb, CharacterController cc, out Vector3 normal, out Vector3 point)
    {
        normal = Vector3.Zero;
        point = Vector3.Zero;
        var ct = cc.transform;
        var centre = ct.TransformPoint(cc.Center);
        float half = MathF.Max(cc.Height * 0.5f - cc.Radius, 0f);
        float best = float.MaxValue;
        var colliders = rb.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] is not BoxCollider box) continue;
            var bt = box.transform;
            var extent = box.Size * 0.5f;
            for (int k = -2; k <= 2; k++)
            {
                var p = centre + Vec.Up * (half * k / 2f);
                var local = bt.InverseTransformPoint(p) - box.Center;
                var clamped = Vector3.Clamp(local, -extent, extent);
                var onBox = bt.TransformPoint(clamped + box.Center);
                float d = Vector3.Distance(p, onBox) - cc.Radius;
                if (d >= best) continue;
                best = d;
                point = onBox;
                var away = p - onBox;
                normal = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vec.Normalized(p - bt.Position);
            }
        }
        return best <= TouchMargin;
    }
}
