using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Player;

namespace Grimhold.Game.Character;

/// <summary>
/// First-person look and movement of the local player's character: stick input becomes a world
/// direction for <see cref="CharacterSystem.MoveTo"/>, the look input turns the body (yaw) and the
/// view part (pitch), smoothed and clamped, with zoom, recoil and stun offsets and the sprint boost
/// decaying back. Ladders make it climb. Nothing turns or moves on a copy another peer drives.
/// </summary>
public class FPSController : Behaviour, ILadderClimber
{
    public CharacterSystem? character;
    public CharacterMotor? motor;
    /// <summary>The last movement input, in the character's own axes (x strafe, z forward).</summary>
    public Vector3 inputDirection;
    /// <summary>The part that pitches; its yaw orients movement.</summary>
    public Transform? FPSViewPart;
    public Camera? FPSCamera;
    public float sensitivityXMult = 1f;
    public float sensitivityYMult = 1f;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    /// <summary>Fraction of the way to the target angles covered each frame.</summary>
    public float delayMouse = 0.5f;
    public bool zooming;

    [NotCopied] Vector2 mouseDirection;
    [NotCopied] float rotationX, rotationY, rotationXtemp, rotationYtemp;
    [NotCopied] Quaternion originalRotation = Quaternion.Identity;
    [NotCopied] Quaternion viewRotation = Quaternion.Identity;
    [NotCopied] Vector2 kickPower;
    [NotCopied] float fovTemp = 40f;
    [NotCopied] float fovTarget = 40f;

    /// <summary>Smoothed yaw and pitch in degrees, before the kick.</summary>
    public float RotationX => rotationX;
    public float RotationY => rotationY;
    /// <summary>Recoil and stun offset (x yaw, y pitch), decaying each frame.</summary>
    public Vector2 KickPower => kickPower;
    /// <summary>The field of view the camera heads for.</summary>
    public float FovTarget => fovTarget;

    public Vector3 ClimbInput => inputDirection;

    /// <summary>
    /// The field of view out of zoom (the player's setting); a zoom keeps its own target and its
    /// look is scaled against this one.
    /// </summary>
    public float NormalFieldOfView
    {
        get => fovTemp;
        set
        {
            if (float.IsFinite(value) && value > 1f && value < 179f) fovTemp = value;
        }
    }

    /// <summary>The character is the local player's own, read now (its ID against the game manager's player).</summary>
    public static bool IsLocalPlayers(CharacterSystem? c) =>
        c != null && !string.IsNullOrEmpty(c.ID) && Grimhold.gameManager is { } gm && gm.PlayerID == c.ID;

    public override void OnStart()
    {
        character = GetComponent<CharacterSystem>();
        if (GetComponent<PlayerView>() is { FPScamera: { } rig } && FPSCamera == null)
        {
            FPSCamera = rig.MainCamera;
            FPSViewPart = rig.transform;
        }
        motor = GetComponent<CharacterMotor>();
        if (GetComponent<Rigidbody>() is { } body) body.FreezeRotation = true;
        originalRotation = transform.LocalRotation;
        // the view part rests as the template placed it: taking the body's rest for it too would
        // turn the view away from the body by the spawn point's heading
        if (FPSViewPart != null) viewRotation = FPSViewPart.LocalRotation;
        if (FPSCamera != null) fovTemp = fovTarget = FPSCamera.FieldOfView;
    }

    public override void OnFrame()
    {
        if (!MouseLock.MouseLocked || !IsLocalPlayers(character)) return;
        if (zooming)
        {
            sensitivityXMult = sensitivityYMult = fovTemp > 0f ? fovTarget / fovTemp : 1f;
        }
        else
        {
            sensitivityXMult = sensitivityYMult = 1f;
            fovTarget = fovTemp;
        }
        if (FPSCamera != null) FPSCamera.FieldOfView = MathX.Lerp(FPSCamera.FieldOfView, fovTarget, 0.5f);
        if (motor != null) motor.boostMults += (1f - motor.boostMults) * Clock.DeltaTime;
        kickPower.Y += (0f - kickPower.Y) / 20f;
        kickPower.X += (0f - kickPower.X) / 20f;

        rotationXtemp += mouseDirection.X * sensitivityX * sensitivityXMult;
        rotationYtemp += mouseDirection.Y * sensitivityY * sensitivityYMult;
        // this frame's look input is spent: a menu that stops the input controller stops the turn too
        mouseDirection = Vector2.Zero;

        rotationX = MathX.Lerp(rotationX, rotationXtemp, delayMouse);
        rotationY = MathX.Lerp(rotationY, rotationYtemp, delayMouse);
        if (rotationX >= 360f || rotationX <= -360f)
        {
            rotationX = 0f;
            rotationXtemp = 0f;
        }
        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        // clamping the target too keeps a long drag from winding the pitch up past the limit
        rotationYtemp = ClampAngle(rotationYtemp, minimumY, maximumY);

        var yaw = Quat.AngleAxis(rotationX + kickPower.X, Vec.Up);
        var pitch = Quat.AngleAxis(rotationY + kickPower.Y, Vec.Left);
        if (FPSViewPart != null)
        {
            FPSViewPart.LocalRotation = viewRotation * pitch;
            transform.LocalRotation = originalRotation * yaw;
        }
        else transform.LocalRotation = originalRotation * yaw * pitch;
    }

    /// <summary>Walks along the stick: its magnitude is squared (capped at 1) and it turns with the view's heading.</summary>
    public void Move(Vector3 directionVector)
    {
        if (character == null) return;
        inputDirection = directionVector;
        var d = directionVector;
        if (d != Vector3.Zero)
        {
            float m = MathF.Min(1f, d.Length());
            d = Vector3.Normalize(d) * (m * m);
        }
        var reference = FPSViewPart != null ? FPSViewPart.Rotation : transform.Rotation;
        var heading = Quat.AngleAxis(Quat.ToEuler(reference).Y, Vec.Up);
        character.MoveTo(Vector3.Transform(d, heading));
    }

    public void Jump(bool jump)
    {
        if (motor != null) motor.inputJump = jump;
    }

    public void Boost(float mult)
    {
        if (motor != null) motor.boostMults = mult;
    }

    /// <summary>The look input of this frame (x yaw, y pitch), in look-axis units.</summary>
    public void Aim(Vector2 direction) => mouseDirection = direction;

    /// <summary>Zooms to <paramref name="zoom"/> degrees of view, or back: each call flips the zoom.</summary>
    public void Zoom(float zoom)
    {
        fovTarget = zoom;
        zooming = !zooming;
    }

    public void Kick(Vector2 power) => kickPower = power;

    public void Stun(float val) => kickPower.Y = val;

    /// <summary>Shows or hides what the first-person camera draws.</summary>
    public void HideGun(bool visible)
    {
        if (FPSCamera != null && FPSCamera.gameObject.GetComponent<Camera>() is { } cam) cam.Enabled = visible;
    }

    /// <summary>Moves the character straight up by <paramref name="speed"/> units a second for this step (ladders).</summary>
    public void Climb(float speed)
    {
        // a copy another peer drives climbs by the transforms its driver sends
        if (character != null && !character.DrivenHere) return;
        motor?.Climb(speed);
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return MathX.Clamp(angle, min, max);
    }
}
