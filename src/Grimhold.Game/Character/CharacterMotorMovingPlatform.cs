using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Game.Character;

/// <summary>What a <see cref="CharacterMotor"/> knows of the ground it stands on, to ride it when it moves.</summary>
public sealed class CharacterMotorMovingPlatform
{
    public bool enabled = true;
    public MovementTransferOnJump movementTransfer = MovementTransferOnJump.PermaTransfer;
    /// <summary>Ground touched in the last move.</summary>
    public Transform? hitPlatform;
    /// <summary>Ground the character is carried by.</summary>
    public Transform? activePlatform;
    public Vector3 activeLocalPoint;
    public Vector3 activeGlobalPoint;
    public Quaternion activeLocalRotation = Quaternion.Identity;
    public Quaternion activeGlobalRotation = Quaternion.Identity;
    public Matrix4x4 lastMatrix = Matrix4x4.Identity;
    public Vector3 platformVelocity;
    public bool newPlatform;

    public CharacterMotorMovingPlatform Clone() => (CharacterMotorMovingPlatform)MemberwiseClone();
}
