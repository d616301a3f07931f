using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Core;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Ads;

namespace Grimhold.Game.Character;

/// <summary>
/// Reads the player's input each frame and drives the local player's character with it: walking
/// and jumping, the sprint boost, look and fire while <see cref="MouseLock.MouseLocked"/>, using
/// what is in front of the camera, reloading, and the look-at ray; seated in a car, the walk keys and
/// Space drive it and F gets out (that press does not also reach for what is in front). Every copy of a player character
/// carries one; only the copy that is this peer's own player's reacts, so nobody else's character
/// follows this keyboard. It never turns look on itself (the player manager does, when it takes
/// its player's character; as first written every copy did on creation, so a host looked and
/// captured whenever a client spawned). While it drives, it holds the pointer captured as long as
/// look is on, and lets it go when look goes off or the character goes away.
/// </summary>
public class FPSInputController : Behaviour
{
    public const float BoostMult = 1.4f;
    /// <summary>What a finished rewarded video heals.</summary>
    public const int RewardHealth = 100;

    public FPSController? FPSmotor;
    public Vehicles.CharacterDriver? Driver;

    [NotCopied] bool holdsPointer;

    public override void OnStart()
    {
        FPSmotor = GetComponent<FPSController>();
        Driver = GetComponent<Vehicles.CharacterDriver>();
        Clock.TargetFrameRate = 60;
    }

    public override void OnFrame()
    {
        var motor = FPSmotor;
        var character = motor?.character;
        if (motor == null || character == null || !FPSController.IsLocalPlayers(character))
        {
            ReleasePointer();
            return;
        }
        // typing into a text field is not playing: no key or look reaches the character
        bool typing = GuiFocus.TextFieldFocused;
        HoldPointer(MouseLock.MouseLocked);

        bool driving = Driver != null && Driver.DrivingSeat != null;
        bool leftNow = false;
        if (typing)
        {
            motor.Move(Vector3.Zero);
            if (motor.motor != null) motor.motor.inputJump = false;
            if (driving) Driver!.Drive(Vector2.Zero, false);
        }
        else if (driving)
        {
            motor.Move(Vector3.Zero);
            if (motor.motor != null) motor.motor.inputJump = false;
            if (GameInput.GetKeyDown(Key.F))
            {
                Driver!.OutVehicle();
                leftNow = true;
            }
            Driver!.Drive(new Vector2(GameInput.GetAxis("Horizontal"), GameInput.GetAxis("Vertical")), GameInput.GetButton("Jump"));
        }
        else
        {
            motor.Move(new Vector3(GameInput.GetAxis("Horizontal"), 0f, GameInput.GetAxis("Vertical")));
            if (motor.motor != null) motor.motor.inputJump = GameInput.GetButton("Jump");
            if (GameInput.GetKey(Key.LeftShift) && motor.motor != null) motor.motor.boostMults = BoostMult;
        }

        var held = character.inventory?.FPSEquipment;
        if (MouseLock.MouseLocked && !typing)
        {
            // the player's own settings: a multiplier over the game's speed, and an upside-down pitch for those who want it
            var settings = GameSettings.Current;
            float pitch = GameInput.GetAxis("Mouse Y") * (settings.InvertLook ? -1f : 1f);
            motor.Aim(new Vector2(GameInput.GetAxis("Mouse X"), pitch) * settings.LookSensitivity);
            if (settings.FieldOfViewChosen) motor.NormalFieldOfView = settings.FieldOfView;
            if (held != null && !held.IsDestroyed)
            {
                // a press let go before the frame (a quick tap, a touch button) still fires once
                if (GameInput.GetButton("Fire1") || GameInput.GetButtonDown("Fire1")) held.Trigger();
                else held.OnTriggerRelease();
                if (GameInput.GetButtonDown("Fire2")) held.Trigger2();
                else held.OnTrigger2Release();
            }
        }

        var camera = motor.FPSCamera != null ? motor.FPSCamera.transform : transform;
        if (!typing)
        {
            // the press that left the car does not reach for it again from where the driver sat
            if (GameInput.GetKeyDown(Key.F) && !leftNow && character.inventory != null) character.interactive(camera.Position, camera.Forward);
            if (GameInput.GetKeyDown(Key.H)) Advertising.Show(AdKind.RewardedVideo);
            if (GameInput.GetKeyDown(Key.R) && held != null && !held.IsDestroyed) held.Reload();
            if (character.inventory != null) QuickSwitch(character.inventory);
        }
        character.Checking(camera.Position, camera.Forward);
    }

    /// <summary>Digit keys 1 to 9 hold the items of quick slots 0 to 8, unless a canvas quick-slot bar answers them.</summary>
    static void QuickSwitch(Items.CharacterInventory inventory)
    {
        for (int n = 1; n <= 9; n++)
        {
            if (!GameInput.GetKeyDown(Keys.Digit(n))) continue;
            // one press equips once: the bar's own slots take the key
            if (FindAll<UI.Canvas.DropShortcut>().Count > 0) return;
            if (inventory.GetItemByShortCutIndex(n - 1) is { } slot && slot != inventory.collectorAttachedTemp) inventory.EquipItemByCollector(slot);
            return;
        }
    }

    public override void OnDisable() => ReleasePointer();

    public override void OnRemove() => ReleasePointer();

    void HoldPointer(bool hold)
    {
        if (hold == holdsPointer && GameInput.CursorLocked == hold) return;
        holdsPointer = hold;
        GameInput.CursorLocked = hold;
    }

    // only the controller that took the pointer gives it back, so a remote copy never frees the local player's
    void ReleasePointer()
    {
        if (!holdsPointer) return;
        holdsPointer = false;
        GameInput.CursorLocked = false;
    }

    /// <summary>The reward of a finished video: healed at once offline, asked of the host on a client.</summary>
    public void Healing()
    {
        var owner = FPSmotor?.character?.gameObject ?? gameObject;
        if (owner.GetComponent<Ads.AdReward>() is { } reward) reward.Claim();
        else owner.GetComponent<CharacterLiving>()?.Healing(RewardHealth);
    }

    public void onRewardedVideoLoaded() => Log.Info("Video loaded");

    public void onRewardedVideoFailedToLoad() => Log.Info("Video failed");

    public void onRewardedVideoShown()
    {
        Log.Info("Video shown");
        (FPSmotor?.character?.gameObject ?? gameObject).GetComponent<Ads.AdReward>()?.Begin();
    }

    public void onRewardedVideoClosed() => Log.Info("Video closed");

    public void onRewardedVideoFinished() => Healing();
}
