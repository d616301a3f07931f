using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;

namespace Grimhold.Game.Items;

/// <summary>
/// An item template of the catalogue and, placed in the world, a pickable item. Declared here for
/// the character's inventory hooks; catalogue IDs and world behaviour come with the items.
/// </summary>
public class ItemData : Behaviour
{
    public Texture? ImageSprite;
    public string ItemName = "";
    public string Description = "";
    public int Price;
    /// <summary>All units share one slot whose count grows; false: every unit takes a slot of its own.</summary>
    public bool Stack = true;
    /// <summary>Model held in the first-person view while the item is in hand.</summary>
    public FPSItemEquipment? ItemFPS;
    /// <summary>Model hung on the body when equipped.</summary>
    public ItemEquipment? ItemEquip;
    /// <summary>Units this world item gives when picked up.</summary>
    public int Quantity = 1;
    /// <summary>Per-item tag that travels with the item (a weapon's rounds left); -1 for none.</summary>
    public int NumTag = -1;
    public AudioClip? SoundPickup;
    /// <summary>Catalogue ID, given by the catalogue.</summary>
    public string ItemID = "";
    public NetworkView? networkViewer;
    /// <summary>A player is looking at this world item.</summary>
    public bool ShowInfo;
}
