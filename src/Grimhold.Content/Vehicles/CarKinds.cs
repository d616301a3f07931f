using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Vehicles;

/// <summary>
/// The cars of the game. Gear ratios turn wheel revolutions into engine revolutions: the first gear
/// reaches the engine's top (3000) at about 28 km/h on these wheels, and each gear after it at more.
/// </summary>
public static class CarKinds
{
    public static readonly CarRow Hatchback = new("Hatchback",
        Length: 3.8f, Width: 1.7f, ChassisHeight: 0.55f, CabinLength: 2.0f, CabinHeight: 0.6f,
        WheelRadius: 0.34f, WheelBase: 2.4f, Track: 1.5f,
        Mass: 900f, EngineTorque: 6000f, GearRatio: new[] { 14f, 9f, 6.5f, 5f }, MaxSpeed: 130f, SteerAngle: 28f,
        Pickup: false, Paint: new Color(0.62f, 0.16f, 0.12f), Seats: 4);

    public static readonly CarRow PickupTruck = new("Pickup truck",
        Length: 4.9f, Width: 1.95f, ChassisHeight: 0.7f, CabinLength: 1.6f, CabinHeight: 0.7f,
        WheelRadius: 0.42f, WheelBase: 3.1f, Track: 1.7f,
        Mass: 1600f, EngineTorque: 12500f, GearRatio: new[] { 16f, 10.5f, 7.5f, 5.8f }, MaxSpeed: 120f, SteerAngle: 25f,
        Pickup: true, Paint: new Color(0.22f, 0.33f, 0.42f), Seats: 4);

    public static readonly CarRow[] Rows = { Hatchback, PickupTruck };
}
