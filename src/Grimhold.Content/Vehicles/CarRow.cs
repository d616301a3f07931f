using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Vehicles;

/// <summary>One kind of car: its size, weight, engine and gearbox, and the paint of its body.</summary>
public sealed record CarRow(
    string Name,
    float Length, float Width, float ChassisHeight, float CabinLength, float CabinHeight,
    float WheelRadius, float WheelBase, float Track,
    float Mass, float EngineTorque, float[] GearRatio, float MaxSpeed, float SteerAngle,
    bool Pickup, Color Paint, int Seats);
