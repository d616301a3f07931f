using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Items;

namespace Grimhold.Game.Character;

/// <summary>
/// A held consumable: using it puts an effect object on the holder (an <see cref="ApplyFood"/>).
/// Declared with the catalogue's values; using comes with first-person equipment.
/// </summary>
public class FPSItemUsing : FPSItemEquipment
{
    public bool HoldFire;
    /// <summary>Template of the effect object made on the holder.</summary>
    public GameObject? Item;
    public float FireRate = 0.1f;
    public int UsingType;
    /// <summary>The item one use takes from the inventory.</summary>
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    public AudioClip? SoundUse;
}
