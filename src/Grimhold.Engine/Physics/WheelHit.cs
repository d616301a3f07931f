using System.Numerics;

namespace Grimhold.Engine;

/// <summary>Where a wheel touches the ground and how it slides there.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Collider? Collider;
    /// <summary>Rolling direction on the ground.</summary>
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Suspension force pressing the wheel down, newtons.</summary>
    public float Force;
    /// <summary>Tyre surface speed minus ground speed along <see cref="ForwardDir"/>, metres per second.</summary>
    public float ForwardSlip;
    /// <summary>Sideways sliding speed along <see cref="SidewaysDir"/>, metres per second.</summary>
    public float SidewaysSlip;
}
