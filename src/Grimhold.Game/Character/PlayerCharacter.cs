using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Game.Character;

/// <summary>
/// A player's character: humanoid like <see cref="HumanCharacter"/>, with a flashlight whose state
/// its player shares and the head rotation the others' copies show.
/// </summary>
public class PlayerCharacter : CharacterSystem
{
    public bool ToggleFlashlight;
    /// <summary>The first-person camera whose pitch the head follows.</summary>
    public Transform? headCamera;
    /// <summary>All components 0 until the first rotation arrives.</summary>
    public Quaternion CameraRotation;

    public override void OnCreate()
    {
        base.OnCreate();
        listedIn = PlayerCharacters.Of(this);
        listedIn?.Add(this);
    }

    // the list it joined: on the way out its object may already have left the scene
    [NotCopied] PlayerCharacters? listedIn;

    protected override void Leaving()
    {
        listedIn?.Remove(this);
        listedIn = null;
    }

    public override void OnStart() => HumanoidStart();

    public override void OnFrame() => HumanoidFrame();

    public override void PlayMoveAnimation(float magnitude) => HumanoidMoveAnimation(magnitude);

    public override void PlayAttackAnimation(bool attacking, int attacktype) => HumanoidAttackAnimation(attacking, attacktype);

    public override void OnThisThingDead() => CountDeath();

    /// <summary>Shares the flashlight's state; only the character's own player does, in a network game.</summary>
    public void ToggleFlash()
    {
        if (!Networked || !IsLocalPlayers) return;
        SendFromDriver(nameof(toggleFlash), ToggleFlashlight);
    }

    public void toggleFlash(bool active) => ToggleFlashlight = active;

    [RemoteCall(From.Anyone)]
    public void toggleFlash(bool active, NetworkMessageInfo info)
    {
        if (!FromDriver(info, nameof(toggleFlash)) || IsLocalPlayers) return;
        toggleFlash(active);
        PassOn(info, nameof(toggleFlash), active);
    }

    public void UpdateHeadRotation(Quaternion rotation) => CameraRotation = rotation;

    /// <summary>The rotation the spine follows, from the character's own player; in a network game it goes out at the network tick.</summary>
    public void ShareHeadRotation(Quaternion rotation)
    {
        CameraRotation = rotation;
        if (Networked && IsLocalPlayers) SendFromDriver(nameof(UpdateHeadRotation), rotation);
    }

    [RemoteCall(From.Anyone, State = true)]
    public void UpdateHeadRotation(Quaternion rotation, NetworkMessageInfo info)
    {
        if (!FromDriver(info, nameof(UpdateHeadRotation)) || IsLocalPlayers) return;
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            Refuse(nameof(UpdateHeadRotation), info.Sender.Number, "not a finite rotation");
            return;
        }
        UpdateHeadRotation(rotation);
        PassOn(info, nameof(UpdateHeadRotation), rotation);
    }
}
