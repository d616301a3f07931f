using System.Globalization;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Gui;
using Grimhold.Game.Combat;
using Grimhold.Game.Core;
using Grimhold.Game.Items;

namespace Grimhold.Game.Character;

/// <summary>
/// A held gun or melee weapon: fire rate and hold fire, a magazine filled from the reserve in the
/// holder's inventory (all at once or shell by shell), zoom, spread, recoil, pellets, the muzzle
/// flash and tracers, and the ray attack. The ammunition label is drawn for the local player.
/// </summary>
public class FPSWeaponEquipment : FPSItemEquipment
{
    /// <summary>Automatic fire while the trigger is held; false: one shot per press.</summary>
    public bool HoldFire = true;
    /// <summary>Seconds between shots.</summary>
    public float FireRate = 0.09f;
    /// <summary>Spread half-width in thousandths of the view direction.</summary>
    public float Spread = 20f;
    /// <summary>Rays (pellets) per shot.</summary>
    public int BulletNum = 1;
    /// <summary>Damage per ray hit.</summary>
    public int Damage = 10;
    /// <summary>Length of the hit direction vectors (the push of dead bodies).</summary>
    public float Force = 10f;
    public Vector2 KickPower;
    /// <summary>Targets one ray may pass through.</summary>
    public int MaxPenetrate = 1;
    /// <summary>Ray length.</summary>
    public float Distance = 100f;
    /// <summary>Rounds in the magazine.</summary>
    public int Ammo = 30;
    public int AmmoMax = 30;
    /// <summary>Rounds loaded per reload step.</summary>
    public int ClipSize = 30;
    /// <summary>Reserve rounds in the holder's inventory.</summary>
    public int AmmoHave;
    public AudioClip? SoundFire, SoundReload, SoundReloadComplete;
    public AudioClip[] DamageSound = Array.Empty<AudioClip>();
    /// <summary>Firing flash, shown at <see cref="MuzzlePoint"/> for a moment.</summary>
    public GameObject? MuzzleFX;
    public Transform? MuzzlePoint;
    /// <summary>The ammunition item taken from the inventory; none: no reserve bookkeeping.</summary>
    public ItemData? ItemUsed;
    /// <summary>Attack animation type reported to the holder.</summary>
    public int UsingType;
    /// <summary>No ammunition is used or needed (bare hands, blades, bats).</summary>
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    public float AnimationSpeed = 1f;
    /// <summary>Spread centre drift per shot of a multi-pellet weapon.</summary>
    public float PanicFireMult = 0.1f;
    /// <summary>Field of view while zoomed.</summary>
    public float FOVZoom = 65f;
    public float SpreadZoomMult = 1f;
    /// <summary>Hide the model while zoomed (a scope).</summary>
    public bool HideWhenZoom;
    /// <summary>Tracer made per ray on this peer; the other peers make theirs from the shot they receive.</summary>
    public GameObject? ProjectileFX;
    public GuiSkin? Skin;

    /// <summary>Seconds a muzzle flash stays: a few frames, or a burst would pile flashes up in front of the barrel.</summary>
    public const float MuzzleLife = 0.08f;
    /// <summary>How far in front of the eye a tracer starts.</summary>
    public const float TracerStart = 5f;

    [NotCopied] float animationSpeedTemp = 1f;
    [NotCopied] float panicfire;
    [NotCopied] bool reloading;
    [NotCopied] float spreadmult = 1f;
    // what the model was last switched to (1 shown, 0 hidden), so the renderers are walked only on a change
    [NotCopied] int shownAs = -1;
    [NotCopied] Vector3[] lastShot = Array.Empty<Vector3>();

    public bool Reloading => reloading;
    /// <summary>The directions of the last shot, before they were made <see cref="Force"/> long.</summary>
    public IReadOnlyList<Vector3> LastShot => lastShot;
    public float PanicFire => panicfire;

    public override void OnStart()
    {
        FindHolder();
        reloading = false;
        if (character != null) character.DamageSound = DamageSound;
        if (fpsController != null) fpsController.zooming = false;
        Hide(true);
        shownAs = 1;
        if (Skin == null && FindFirst<StyleManager>() is { } styles) Skin = styles.GetSkin(0);
        if (animator != null) animationSpeedTemp = animator.Speed;
    }

    public override void Trigger()
    {
        if (Gate(OnFire1, HoldFire, FireRate)) Shoot();
        OnFire1 = true;
    }

    /// <summary>The zoom flips once per press of the secondary button.</summary>
    public override void Trigger2()
    {
        fpsController?.Zoom(FOVZoom);
        OnFire2 = true;
    }

    public void Shoot()
    {
        if (animator != null) animator.Speed = AnimationSpeed;
        if (Ammo < 1 && !InfinityAmmo) return;
        if (!OnAnimationEvent) OnAction();
        character?.AttackAnimation(UsingType);
        animator?.SetTrigger(ShootTrigger);
    }

    /// <summary>The shot: a round goes, the rays go out along the spread, recoil, the flash.</summary>
    public override void OnAction()
    {
        if (animator != null) animator.Speed = animationSpeedTemp;
        if (Ammo < 1 && !InfinityAmmo) return;
        if (!InfinityAmmo) Ammo--;
        Play(SoundFire);
        if (character == null || fpsController == null) return;
        var eye = fpsController.FPSCamera != null ? fpsController.FPSCamera.transform : character.transform;
        int n = Math.Max(BulletNum, 1);
        // a single ray is aimed where the sights are; only pellets drift with panic fire
        if (n < 2) panicfire = 0f;
        var directions = new Vector3[n];
        var look = eye.Forward;
        float p = MathF.Truncate(panicfire);
        for (int i = 0; i < n; i++)
        {
            var offset = new Vector3(Rand.Range(p - Spread, p + Spread), Rand.Range(p - Spread, p + Spread), Rand.Range(p - Spread, p + Spread));
            directions[i] = look + offset * 0.001f * spreadmult;
        }
        lastShot = (Vector3[])directions.Clone();
        if (ProjectileFX != null) ShotEffects.Tracers(ProjectileFX, eye.Position, directions, TracerStart);
        for (int i = 0; i < n; i++) directions[i] *= Force;
        fpsController.Kick(KickPower);
        character.DoDamage(eye.Position, directions, Damage, Distance, MaxPenetrate, character.ID, character.Team);
        if (MuzzleFX != null) ShotEffects.Muzzle(MuzzleFX, MuzzlePoint != null ? MuzzlePoint : transform, transform, MuzzleLife);
        panicfire += PanicFireMult;
    }

    /// <summary>Whether a blow struck now, along the holder's aim, would land within <see cref="Distance"/>.</summary>
    public bool InReach()
    {
        if (character?.rayActive is not { } rays || fpsController == null) return false;
        var eye = fpsController.FPSCamera != null ? fpsController.FPSCamera.transform : character.transform;
        return rays.ReachTest(eye.Position, eye.Forward, Distance);
    }

    public override void Reload()
    {
        if (Ammo >= AmmoMax || (Ammo <= 0 && AmmoHave <= 0)) return;
        if (!reloading) Play(SoundReload);
        if (ItemUsed != null && !InfinityAmmo && character?.inventory is { } inv && !inv.CheckItem(ItemUsed, 1)) return;
        reloading = true;
        if (animator != null) animator.SetTrigger(ReloadTrigger);
        else ReloadComplete(); // nothing to wait for
    }

    /// <summary>One reload step: loads what the reserve gives, then goes on while the magazine is not full.</summary>
    public override void ReloadComplete()
    {
        int n = Math.Min(AmmoMax - Ammo, ClipSize);
        if (character?.inventory is { } inv && ItemUsed != null)
        {
            if (AmmoHave < 1)
            {
                reloading = false;
                return;
            }
            n = Math.Min(n, AmmoHave);
            Spend(ItemUsed, n);
            AmmoHave -= n;
        }
        if (n < 0) n = 0;
        Ammo += n;
        Play(SoundReloadComplete);
        // the step clears the flag first: a follow-up that finds no reserve must not leave it set,
        // or the next empty magazine would never reload by itself
        reloading = false;
        if (Ammo < AmmoMax && n > 0) Reload();
    }

    public override void OnFrame()
    {
        // only the holder's own peer reloads; elsewhere the model is for show
        if (!reloading && Ammo < 1 && (character == null || character.DrivenHere)) Reload();
        bool scoped = HideWhenZoom && fpsController != null && fpsController.zooming;
        spreadmult = scoped ? SpreadZoomMult : 1f;
        if (shownAs != (scoped ? 0 : 1))
        {
            shownAs = scoped ? 0 : 1;
            Hide(!scoped);
        }
        if (panicfire < 0.01f) panicfire = 0f;
        panicfire += Clock.DeltaTime * (0f - panicfire) * 5f;
        animator?.SetInteger(ShootTypeParam, UsingType);
        if (character?.inventory is { } inv && ItemUsed != null) AmmoHave = inv.GetItemNum(ItemUsed);
        // a blade or bare hands has no magazine to remember: its slot keeps "no tag"
        if (CollectorSlot != null && !InfinityAmmo) CollectorSlot.NumTag = Ammo;
    }

    public void SetCollectorSlot(ItemCollector? collector)
    {
        CollectorSlot = collector;
        if (collector != null && collector.NumTag != -1) Ammo = collector.NumTag;
    }

    /// <summary>The text of the ammunition label.</summary>
    public string AmmoText => Ammo.ToString(CultureInfo.InvariantCulture) + " / " + AmmoHave.ToString(CultureInfo.InvariantCulture);

    public const int LabelFontSize = 35;

    public override void OnGui()
    {
        if (InfinityAmmo || !FPSController.IsLocalPlayers(character)) return;
        if (Skin != null) GUI.skin = Skin;
        var style = GUI.skin.Label.Clone();
        style.Alignment = TextAnchor.LowerRight;
        style.FontSize = LabelFontSize;
        var rect = new Rect(Screen.Width - 230, Screen.Height - 90, 200, 60);
        // a dark copy under the text keeps it readable over snow and sky alike
        var shadow = style.Clone();
        shadow.Normal.TextColor = new Engine.Rendering.Color(0f, 0f, 0f, 0.8f);
        GUI.Label(new Rect(rect.X + 2, rect.Y + 2, rect.Width, rect.Height), AmmoText, shadow);
        style.Normal.TextColor = Engine.Rendering.Color.White;
        GUI.Label(rect, AmmoText, style);
    }
}
