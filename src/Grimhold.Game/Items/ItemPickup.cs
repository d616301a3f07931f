using Grimhold.Engine;

namespace Grimhold.Game.Items;

/// <summary>Marks an object as a pickup for the editor; it has no behaviour.</summary>
public sealed class ItemPickup : Behaviour
{
}
