namespace Grimhold.Game.Items;

/// <summary>One ingredient of a recipe: units of an item that crafting needs and uses up.</summary>
public sealed class ItemNeeded
{
    public ItemData? Item;
    public int Num;
}
