using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Items;

namespace Grimhold.Game.Combat;

/// <summary>
/// The third-person model of a held or worn item. <see cref="Action()"/> plays its firing effect;
/// kinds of model override it. A gun's model draws the flash and the tracers of a shot another
/// peer fired, from the shot as it arrived here.
/// </summary>
public class ItemEquipment : Behaviour
{
    public EquipType itemType;
    /// <summary>Flash shown at the model's muzzle when its holder shoots.</summary>
    public GameObject? MuzzleFX;
    public Transform? MuzzlePoint;
    /// <summary>Tracer drawn along each ray of a received shot.</summary>
    public GameObject? ProjectileFX;

    /// <summary>Seconds the flash of a received shot stays.</summary>
    public const float MuzzleLife = 0.1f;
    public const float TracerStart = 1f;

    [NotCopied] int shownTo = -1;

    // a worn model is for the others: the local player sees its own held item in first person
    public override void OnFrame()
    {
        var holder = transform.Root.gameObject.GetComponent<Character.CharacterSystem>();
        int own = Character.FPSController.IsLocalPlayers(holder) ? 1 : 0;
        if (own == shownTo) return;
        shownTo = own;
        foreach (var r in GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true)) r.Enabled = own == 0;
    }

    public virtual void Action()
    {
        if (MuzzleFX != null) ShotEffects.Muzzle(MuzzleFX, MuzzlePoint != null ? MuzzlePoint : transform, transform, MuzzleLife);
    }

    /// <summary>A received ray attack of the holder: the flash, and a tracer per ray.</summary>
    public virtual void Action(Vector3 origin, IReadOnlyList<Vector3> directions)
    {
        Action();
        if (ProjectileFX != null) ShotEffects.Tracers(ProjectileFX, origin, directions, TracerStart);
    }
}
