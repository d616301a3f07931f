using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Character;

namespace Grimhold.Game.Combat;

/// <summary>
/// The worn model of a weapon: when its holder attacks on another peer it plays the firing sound
/// and flash at the model, and draws the tracers of the shot as it arrived. Once on the body it
/// hands its hit sounds to the holder, so the hit sound follows the weapon held.
/// </summary>
public class ItemWeaponEquipment : ItemEquipment
{
    /// <summary>Flash shown at the model's muzzle when its holder shoots.</summary>
    public GameObject? MuzzleFX;
    public Transform? MuzzlePoint;
    /// <summary>Tracer drawn along each ray of a received shot.</summary>
    public GameObject? ProjectileFX;
    public AudioClip? SoundFire;
    /// <summary>Hit sounds the holder takes on, in place of its own (none: it hits in silence).</summary>
    public AudioClip[] DamageSound = Array.Empty<AudioClip>();

    /// <summary>Seconds the flash of a received shot stays: a burst would otherwise pile flashes up.</summary>
    public const float MuzzleLife = 0.1f;
    public const float TracerStart = 1f;

    [NotCopied] CharacterSystem? character;
    [NotCopied] AudioSource? audioSource;

    public override void OnStart()
    {
        audioSource = GetComponent<AudioSource>();
        character = transform.Root.gameObject.GetComponent<CharacterSystem>();
        if (character != null) character.DamageSound = DamageSound ?? Array.Empty<AudioClip>();
    }

    public override void Action()
    {
        // PlayOneShot is silent while the source is disabled; the flash shows regardless
        if (audioSource != null && !audioSource.IsDestroyed && SoundFire != null) audioSource.PlayOneShot(SoundFire);
        if (MuzzleFX != null) ShotEffects.Muzzle(MuzzleFX, MuzzlePoint != null ? MuzzlePoint : transform, transform, MuzzleLife);
    }

    public override void Action(Vector3 origin, IReadOnlyList<Vector3> directions)
    {
        Action();
        if (ProjectileFX != null) ShotEffects.Tracers(ProjectileFX, origin, directions, TracerStart);
    }
}
