using Grimhold.Engine;

namespace Grimhold.Game.Items;

/// <summary>The item catalogue of the level. Only the look-up the character needs is here so far; the catalogue itself comes with the items.</summary>
public class ItemManager : Behaviour
{
    /// <summary>Every item template of the game, in catalogue order.</summary>
    public List<ItemData> ItemsList = new();
    /// <summary>Prefix of generated item IDs.</summary>
    public string Suffix = "GH";

    /// <summary>The catalogue's own entry for an item (by its ID), or null: slots always point at the catalogue's template.</summary>
    public ItemData? CloneItemData(ItemData? item)
    {
        if (item == null) return null;
        foreach (var entry in ItemsList)
            if (entry != null && entry.ItemID == item.ItemID) return entry;
        return null;
    }
}
