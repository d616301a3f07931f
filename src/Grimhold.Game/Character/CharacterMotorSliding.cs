namespace Grimhold.Game.Character;

/// <summary>How a <see cref="CharacterMotor"/> slides down ground that is too steep to stand on.</summary>
public sealed class CharacterMotorSliding
{
    public bool enabled = true;
    /// <summary>Speed down the slope, units per second.</summary>
    public float slidingSpeed = 15f;
    /// <summary>Share of the input across the slope that steers the slide.</summary>
    public float sidewaysControl = 1f;
    /// <summary>Share of the input along the slope that speeds up or brakes the slide.</summary>
    public float speedControl = 0.4f;

    public CharacterMotorSliding Clone() => (CharacterMotorSliding)MemberwiseClone();
}
