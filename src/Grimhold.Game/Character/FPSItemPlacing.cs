using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Items;

namespace Grimhold.Game.Character;

/// <summary>
/// A held buildable: it places a copy of <see cref="Item"/> (a spawner stage, <see cref="ObjectSpawn"/>)
/// where the view meets an allowed placing area. Declared with the catalogue's values; the preview
/// and placing come with first-person equipment.
/// </summary>
public class FPSItemPlacing : FPSItemEquipment
{
    public bool HoldFire;
    /// <summary>Template of the spawner stage of the placed object.</summary>
    public GameObject? Item;
    /// <summary>Template of the placement preview.</summary>
    public GameObject? ItemIndicator;
    public float FireRate = 0.1f;
    public int UsingType;
    /// <summary>The item one placing takes from the inventory.</summary>
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    /// <summary>Turn the placed object to the surface it stands on.</summary>
    public bool PlacingNormal = true;
    public AudioClip? SoundPlaced;
    /// <summary>Placing reach.</summary>
    public float Ranged = 4f;
    /// <summary>Keys matched against the placing areas.</summary>
    public List<string> KeyPair = new() { "" };
}
