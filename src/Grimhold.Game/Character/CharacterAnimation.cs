using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Game.Character;

/// <summary>
/// Bends the upper spine of a player's body with the pitch of its first-person camera, so the
/// others see where the player aims. The character's own player works the rotation out and shares
/// it (at the network tick, as state); every peer turns the spine to the latest one.
/// </summary>
public class CharacterAnimation : Behaviour
{
    Animator? animator;
    public Transform? upperSpine;
    public Transform? headCamera;
    /// <summary>The spine's rotation, local to its parent; all components 0 until first set, which leaves the spine as it is.</summary>
    public Quaternion CameraRotation;
    CharacterSystem? character;

    public override void OnStart()
    {
        animator = GetComponent<Animator>();
        character = GetComponent<CharacterSystem>();
        if (headCamera == null && character is PlayerCharacter p) headCamera = p.headCamera;
    }

    public void UpdateHeadRotation(Quaternion rotation) => CameraRotation = rotation;

    public override void OnFrame()
    {
        if (animator == null || character == null || upperSpine == null) return;
        var player = character as PlayerCharacter;
        if (character.DrivenHere && headCamera != null)
        {
            var e1 = upperSpine.LocalEulerAngles;
            var e2 = headCamera.EulerAngles;
            // the camera's pitch, negated, is the spine's roll: its Z axis points across the body
            CameraRotation = Quat.Euler(e1.X, e1.Y, -e2.X);
            player?.ShareHeadRotation(CameraRotation);
            upperSpine.LocalRotation = CameraRotation;
            return;
        }
        if (player != null) CameraRotation = player.CameraRotation;
        if (CameraRotation == default) return;
        // the rotation comes at the network tick: ease towards it so the body does not twitch between ticks
        float t = 1f - MathF.Exp(-FollowRate * Clock.DeltaTime);
        upperSpine.LocalRotation = Quaternion.Slerp(upperSpine.LocalRotation, Quaternion.Normalize(CameraRotation), t);
    }

    /// <summary>How fast a copy's spine closes on the latest rotation received (per second, exponential).</summary>
    public const float FollowRate = 20f;
}
