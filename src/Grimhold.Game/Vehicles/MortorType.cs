namespace Grimhold.Game.Vehicles;

/// <summary>Which wheels the engine drives.</summary>
public enum MortorType
{
    Rear = 0,
    Front = 1,
    FourWheel = 2,
}
