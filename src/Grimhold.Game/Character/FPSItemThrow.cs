using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Items;

namespace Grimhold.Game.Character;

/// <summary>A held item that is thrown (a grenade). Declared with the catalogue's values; throwing comes with first-person equipment.</summary>
public class FPSItemThrow : FPSItemEquipment
{
    public bool HoldFire;
    /// <summary>Template of the thrown object.</summary>
    public GameObject? Item;
    public float FireRate = 0.1f;
    public int UsingType;
    /// <summary>The item one throw takes from the inventory.</summary>
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    /// <summary>Impulse of the primary throw.</summary>
    public float Force1 = 15f;
    /// <summary>Impulse of the secondary (short) throw.</summary>
    public float Force2 = 5f;
    public AudioClip? SoundThrow;
}
