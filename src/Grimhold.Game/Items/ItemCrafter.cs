namespace Grimhold.Game.Items;

/// <summary>A recipe: what it makes, how many, from what, and how long it takes.</summary>
public sealed class ItemCrafter
{
    public ItemData? ItemResult;
    public int NumResult = 1;
    public List<ItemNeeded> ItemNeeds = new();
    /// <summary>Seconds of crafting.</summary>
    public float CraftTime = 2f;
}
