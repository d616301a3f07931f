namespace Grimhold.Game.Items;

/// <summary>One inventory slot. Inventories tell slots apart by the record itself, so it is a class.</summary>
public sealed class ItemCollector
{
    /// <summary>The catalogue template of the item in this slot (never a world object).</summary>
    public ItemData? Item;
    /// <summary>The item's position in the catalogue.</summary>
    public int Index;
    public int Num;
    /// <summary>Rounds left in a weapon's magazine; -1 for none.</summary>
    public int NumTag = -1;
    /// <summary>Set by the text readers when the slot comes from a text.</summary>
    public bool Active;
    /// <summary>Quick-slot number; -1 for none.</summary>
    public int Shortcut = -1;
    /// <summary>The slot's position in its owner's list.</summary>
    public int InventoryIndex;
}
