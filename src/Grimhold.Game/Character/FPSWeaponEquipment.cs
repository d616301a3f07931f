using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Items;

namespace Grimhold.Game.Character;

/// <summary>
/// A held gun or melee weapon: rate, magazine, spread, pellets and the ray attack's values. Declared
/// with the catalogue's values; firing and reloading come with first-person equipment.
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
    /// <summary>The ammunition item taken from the inventory; none: no reserve bookkeeping.</summary>
    public ItemData? ItemUsed;
    /// <summary>Attack animation type reported to the holder.</summary>
    public int UsingType;
    /// <summary>No ammunition is used or needed (bare hands, blades, bats).</summary>
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    public float AnimationSpeed = 1f;
    /// <summary>Field of view while zoomed.</summary>
    public float FOVZoom = 65f;
}
