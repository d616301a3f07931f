using Grimhold.Engine;

namespace Grimhold.Game.Items;

/// <summary>The crafting queue of the local player. Declared here for the registry; crafting comes with the items.</summary>
public class ItemCrafterManager : Behaviour
{
}
