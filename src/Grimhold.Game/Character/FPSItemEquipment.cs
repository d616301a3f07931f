using Grimhold.Engine;
using Grimhold.Game.Items;

namespace Grimhold.Game.Character;

/// <summary>
/// A model held in the first-person view, base of the held weapons, thrown, used and placed items.
/// Declared with what the catalogue and the inventory set on it; triggering comes with first-person
/// equipment.
/// </summary>
public class FPSItemEquipment : Behaviour
{
    /// <summary>Catalogue ID of the held item, given by the catalogue.</summary>
    public string ItemID = "";
    /// <summary>The inventory slot it was equipped from.</summary>
    [NotCopied] public ItemCollector? CollectorSlot;
    [NotCopied] public bool OnFire1;
    [NotCopied] public bool OnFire2;

    public void SetItemID(string id) => ItemID = id ?? "";
}
