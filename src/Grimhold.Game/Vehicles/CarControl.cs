using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Net;

namespace Grimhold.Game.Vehicles;

/// <summary>
/// The wheel controller: motor torque by gear, automatic shifting, steering, brakes, the speed
/// limit, the engine and skid sounds. The host (or the offline game) simulates; it sends the
/// engine's values as state, and clients show them on a kinematic body that follows the host's pose.
/// </summary>
public class CarControl : Behaviour
{
    public MortorType Type;
    public WheelCollider? Wheel_FL, Wheel_FR, Wheel_RL, Wheel_RR;
    public List<float> GearRatio = new();
    public int CurrentGear;
    public float EngineTorque = 600f;
    public float MaxEngineRPM = 3000f;
    public float MinEngineRPM = 1000f;
    public float SteerAngle = 10f;
    public Transform? COM;
    /// <summary>km/h.</summary>
    public float Speed;
    /// <summary>km/h; no motor torque above.</summary>
    public float maxSpeed = 150f;
    public AudioSource? skidAudio;
    public float EngineRPM;
    /// <summary>Brake torque of the front wheels while braking.</summary>
    public float BrakeTorque = 100f;
    /// <summary>The rear wheels' constant drag torque (rolling resistance).</summary>
    public float RearBrakeTorque = 30f;
    /// <summary>Sideways slide of the rear-right tyre, metres per second, above which it skids.</summary>
    public float SkidSlip = 3f;
    /// <summary>The engine's note at rising pitch, 1 to 2; one is played after another while the engine runs.</summary>
    public AudioClip[] EngineClips = Array.Empty<AudioClip>();
    public AudioSource? engineAudio;
    public AudioClip? SkidClip;
    public NetworkView? networkViewer;

    [NotCopied] float motorInput;
    [NotCopied] Vector2 inputAxis;
    [NotCopied] bool inputBrake;
    [NotCopied] bool inputPark;
    public float steerAngleTemp;
    [NotCopied] float pitch = 1f;
    [NotCopied] float torqueFL, torqueFR, torqueRL, torqueRR;
    [NotCopied] bool warnedNoGears, comSet, skidding;
    [NotCopied] float engineNext, skidNext;
    [NotCopied] Rigidbody? body;

    public float Pitch => pitch;
    public float MotorInput => motorInput;
    public bool Skidding => skidding;
    /// <summary>Motor torques as last set or received: front-left, front-right, rear-left, rear-right.</summary>
    public (float FL, float FR, float RL, float RR) Torques => (torqueFL, torqueFR, torqueRL, torqueRR);

    public override void OnCreate()
    {
        networkViewer = GetComponent<NetworkView>();
    }

    public override void OnEnable()
    {
        body ??= GetComponent<Rigidbody>();
        if (comSet || body == null || COM == null) return;
        comSet = true;
        body.CenterOfMass = COM.LocalPosition * transform.LocalScale;
    }

    /// <summary>The input for this frame: x steer, y throttle, each −1..1, and the brake.</summary>
    public void Controller(Vector2 input, bool brake)
    {
        inputAxis = new Vector2(Math.Clamp(input.X, -1f, 1f), Math.Clamp(input.Y, -1f, 1f));
        inputBrake = brake;
    }

    /// <summary>Nobody at the wheel this frame: every wheel is braked, so the car neither rolls on nor down a slope.</summary>
    public void Park()
    {
        inputAxis = Vector2.Zero;
        inputBrake = true;
        inputPark = true;
    }

    IEnumerable<WheelCollider> Wheels()
    {
        if (Wheel_FL != null) yield return Wheel_FL;
        if (Wheel_FR != null) yield return Wheel_FR;
        if (Wheel_RL != null) yield return Wheel_RL;
        if (Wheel_RR != null) yield return Wheel_RR;
    }

    public override void OnFrame()
    {
        body ??= GetComponent<Rigidbody>();
        if (PeerRole.IsAuthoritative) Simulate();
        else
        {
            if (body != null) body.IsKinematic = true;
            SetSteer(steerAngleTemp);
        }
        PlaySounds();
    }

    void Simulate()
    {
        if (GearRatio.Count == 0)
        {
            // a configuration fault, not a frame's: said once, and the car stands
            if (!warnedNoGears)
            {
                warnedNoGears = true;
                Log.Error($"car {gameObject.Name} has no gears; it will not drive");
            }
            SetTorques(0f, 0f, 0f, 0f);
            foreach (var w in Wheels()) w.BrakeTorque = RearBrakeTorque;
            inputAxis = Vector2.Zero;
            inputBrake = false;
            return;
        }
        if (body != null)
        {
            body.IsKinematic = false;
            var v = body.Velocity;
            Speed = v.Length() * 3.6f;
            body.Drag = v.Length() / 100f;
        }
        CurrentGear = Math.Clamp(CurrentGear, 0, GearRatio.Count - 1);
        float wheelRpm = ((Wheel_FL?.Rpm ?? 0f) + (Wheel_FR?.Rpm ?? 0f)) / 2f;
        EngineRPM = wheelRpm * GearRatio[CurrentGear];
        ShiftGears();
        motorInput = inputAxis.Y;
        pitch = MathF.Min(MathF.Abs(EngineRPM / MaxEngineRPM) + 1f, 2f);
        steerAngleTemp = SteerAngle * inputAxis.X;
        SetSteer(steerAngleTemp);

        float torque = Speed <= maxSpeed ? inputAxis.Y * (EngineTorque / GearRatio[CurrentGear]) : 0f;
        bool front = Type is MortorType.Front or MortorType.FourWheel, rear = Type is MortorType.Rear or MortorType.FourWheel;
        SetTorques(front ? torque : 0f, front ? torque : 0f, rear ? torque : 0f, rear ? torque : 0f);

        if (Wheel_RL != null) Wheel_RL.BrakeTorque = RearBrakeTorque;
        if (Wheel_RR != null) Wheel_RR.BrakeTorque = RearBrakeTorque;
        skidding = Wheel_RR != null && Wheel_RR.GetGroundHit(out var hit) && MathF.Abs(hit.SidewaysSlip) > SkidSlip;
        float brake = inputBrake ? BrakeTorque : 0f;
        if (Wheel_FL != null) Wheel_FL.BrakeTorque = brake;
        if (Wheel_FR != null) Wheel_FR.BrakeTorque = brake;
        if (inputPark)
        {
            if (Wheel_RL != null) Wheel_RL.BrakeTorque = BrakeTorque;
            if (Wheel_RR != null) Wheel_RR.BrakeTorque = BrakeTorque;
        }

        // consumed: the car's driver hands it again next frame
        inputAxis = Vector2.Zero;
        inputBrake = inputPark = false;

        if (networkViewer != null && PeerRole.IsHost)
            networkViewer.RPC(nameof(engineUpdate), RPCMode.Others, Quantize(pitch), Quantize(steerAngleTemp), Quantize(torqueFL), Quantize(torqueFR), Quantize(torqueRL), Quantize(torqueRR), skidding);
    }

    // state is sent only when it changed: a value jittering in its last bits would be sent every tick
    static float Quantize(float v) => MathF.Round(v * 100f) / 100f;

    void SetSteer(float angle)
    {
        if (Wheel_FL != null) Wheel_FL.SteerAngle = angle;
        if (Wheel_FR != null) Wheel_FR.SteerAngle = angle;
    }

    void SetTorques(float fl, float fr, float rl, float rr)
    {
        torqueFL = fl; torqueFR = fr; torqueRL = rl; torqueRR = rr;
        if (Wheel_FL != null) Wheel_FL.MotorTorque = fl;
        if (Wheel_FR != null) Wheel_FR.MotorTorque = fr;
        if (Wheel_RL != null) Wheel_RL.MotorTorque = rl;
        if (Wheel_RR != null) Wheel_RR.MotorTorque = rr;
    }

    /// <summary>
    /// The host's engine values. Kept, not applied to the wheels: a kinematic body's wheels have no
    /// ground to push against, so a torque would only spin them up without end.
    /// </summary>
    [RemoteCall(From.Host, State = true)]
    public void engineUpdate(float pitch, float steerAngle, float w_FL, float w_FR, float w_RL, float w_RR, bool skid)
    {
        if (PeerRole.IsAuthoritative) return;
        this.pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0f, 2f) : 1f;
        steerAngleTemp = float.IsFinite(steerAngle) ? Math.Clamp(steerAngle, -90f, 90f) : 0f;
        torqueFL = Finite(w_FL); torqueFR = Finite(w_FR); torqueRL = Finite(w_RL); torqueRR = Finite(w_RR);
        skidding = skid;
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>Up when the engine reaches its top, down when it falls to its bottom (rpm of the front-left wheel).</summary>
    public void ShiftGears()
    {
        if (GearRatio.Count == 0) return;
        CurrentGear = ShiftedGear(GearRatio, CurrentGear, EngineRPM, Wheel_FL?.Rpm ?? 0f, MaxEngineRPM, MinEngineRPM);
    }

    /// <summary>The gear after shifting: the lowest gear under the top when at or over it, then the highest over the bottom when at or under it.</summary>
    public static int ShiftedGear(IReadOnlyList<float> ratios, int gear, float engineRpm, float wheelRpm, float maxRpm, float minRpm)
    {
        if (engineRpm >= maxRpm)
        {
            for (int i = 0; i < ratios.Count; i++)
                if (wheelRpm * ratios[i] < maxRpm) { gear = i; break; }
        }
        if (engineRpm <= minRpm)
        {
            for (int j = ratios.Count - 1; j >= 0; j--)
                if (wheelRpm * ratios[j] > minRpm) { gear = j; break; }
        }
        return gear;
    }

    // ---- sounds ----------------------------------------------------------------------------------

    void PlaySounds()
    {
        float now = Clock.Time;
        if (engineAudio != null && EngineClips.Length > 0 && now >= engineNext)
        {
            int i = Math.Clamp((int)MathF.Round((pitch - 1f) * (EngineClips.Length - 1)), 0, EngineClips.Length - 1);
            var clip = EngineClips[i];
            if (clip != null)
            {
                engineAudio.PlayOneShot(clip);
                engineNext = now + MathF.Max(clip.Length, 0.05f);
            }
            else engineNext = now + 0.1f;
        }
        var skidSource = skidAudio;
        if (skidSource != null) skidSource.Enabled = skidding;
        if (skidding && skidSource != null && SkidClip != null && now >= skidNext)
        {
            skidSource.PlayOneShot(SkidClip);
            skidNext = now + MathF.Max(SkidClip.Length, 0.05f);
        }
    }
}
