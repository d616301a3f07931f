using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Game.Character;

/// <summary>Jump settings and state of a <see cref="CharacterMotor"/>.</summary>
public sealed class CharacterMotorJumping
{
    public bool enabled = true;
    /// <summary>Height reached with a tap of the button.</summary>
    public float baseHeight = 1.6f;
    /// <summary>Extra height while the button stays held.</summary>
    public float extraHeight = 1.6f;
    /// <summary>How far the jump leans toward the ground normal.</summary>
    public float perpAmount = 2f;
    /// <summary>The same on ground too steep to stand on.</summary>
    public float steepPerpAmount = 1.5f;
    public bool jumping;
    public bool holdingJumpButton;
    public float lastStartTime;
    public float lastButtonDownTime = -100f;
    public Vector3 jumpDir = Vec.Up;

    public CharacterMotorJumping Clone() => (CharacterMotorJumping)MemberwiseClone();
}
