using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Game.Character;

/// <summary>Velocity state of a <see cref="CharacterMotor"/>.</summary>
public sealed class CharacterMotorMovement
{
    /// <summary>The controller's contact flags of the last move.</summary>
    public CollisionFlags collisionFlags;
    /// <summary>What the last move actually achieved, units per second.</summary>
    public Vector3 velocity;
    /// <summary>Platform velocity taken over when leaving the ground.</summary>
    public Vector3 frameVelocity;
    public Vector3 hitPoint;
    public Vector3 lastHitPoint = new(float.PositiveInfinity, 0f, 0f);

    public CharacterMotorMovement Clone() => (CharacterMotorMovement)MemberwiseClone();
}
