namespace Grimhold.Game.Items;

/// <summary>A starter grant: units of one item given when an inventory is created.</summary>
public sealed class ItemDataPackage
{
    public ItemData? item;
    public int Num = 1;
}
