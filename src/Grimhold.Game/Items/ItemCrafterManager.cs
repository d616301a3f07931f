using Grimhold.Engine;

namespace Grimhold.Game.Items;

/// <summary>The crafting queue of the local player. Only the recipe list is here so far; crafting comes with the items' crafting.</summary>
public class ItemCrafterManager : Behaviour
{
    /// <summary>The recipes, in the order the crafting window shows them.</summary>
    public List<ItemCrafter> ItemCraftList = new();
}
