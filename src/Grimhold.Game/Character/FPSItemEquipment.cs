using Grimhold.Engine;
using Grimhold.Game.Items;

namespace Grimhold.Game.Character;

/// <summary>
/// A model held in the first-person view, base of the held weapons, thrown, used and placed items.
/// Declared with what the catalogue and the inventory set on it; the input controller drives it
/// through the trigger and reload hooks, which do nothing until first-person equipment fills them.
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

    /// <summary>Every frame the primary button is held.</summary>
    public virtual void Trigger()
    {
    }

    /// <summary>Every frame the primary button is not held.</summary>
    public virtual void OnTriggerRelease()
    {
    }

    /// <summary>In the frame the secondary button goes down.</summary>
    public virtual void Trigger2()
    {
    }

    /// <summary>Every other frame of the secondary button.</summary>
    public virtual void OnTrigger2Release()
    {
    }

    public virtual void Reload()
    {
    }
}
