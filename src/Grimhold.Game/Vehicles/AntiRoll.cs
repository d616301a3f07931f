using Grimhold.Engine;

namespace Grimhold.Game.Vehicles;

/// <summary>An anti-roll bar between the two wheels of one axle: the more one side's spring is pressed than the other's, the harder both are evened out.</summary>
public class AntiRoll : Behaviour
{
    public WheelCollider? WheelL, WheelR;
    public float antiRoll = 5000f;

    public override void OnFixedStep()
    {
        if (WheelL == null || WheelR == null) return;
        var rb = WheelL.AttachedRigidbody;
        // a car asleep on its wheels has no roll to even out, and a push would wake it
        if (rb == null || rb.IsKinematic || rb.IsSleeping()) return;
        bool groundedL = WheelL.GetGroundHit(out var hitL), groundedR = WheelR.GetGroundHit(out var hitR);
        float travelL = groundedL ? Travel(WheelL, hitL) : 1f;
        float travelR = groundedR ? Travel(WheelR, hitR) : 1f;
        float force = (travelL - travelR) * antiRoll;
        if (groundedL) rb.AddForceAtPosition(WheelL.transform.Up * -force, WheelL.transform.Position);
        if (groundedR) rb.AddForceAtPosition(WheelR.transform.Up * force, WheelR.transform.Position);
    }

    static float Travel(WheelCollider w, WheelHit hit)
    {
        float height = w.transform.InverseTransformPoint(hit.Point).Y - w.Center.Y;
        return (-height - w.Radius) / MathF.Max(w.SuspensionDistance, 1e-3f);
    }
}
