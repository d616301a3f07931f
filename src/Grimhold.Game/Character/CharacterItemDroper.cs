using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Items;
using Grimhold.Game.Net;

namespace Grimhold.Game.Character;

/// <summary>Drops a dying character's inventory as one backpack where it stands, on the authoritative peer.</summary>
public class CharacterItemDroper : Behaviour
{
    /// <summary>The backpack template; it must carry an <see cref="ItemBackpack"/>.</summary>
    public GameObject? Backpack;
    CharacterSystem? character;

    /// <summary>Network group of world items.</summary>
    public const int BackpackGroup = 2;

    public override void OnCreate() => character = GetComponent<CharacterSystem>();

    /// <summary>Fills the bag before its first start, when the host announces what it holds; an empty inventory leaves no bag.</summary>
    public void DropItem()
    {
        if (character == null || character.IsDestroyed || Backpack == null || character.inventory is not { } inventory) return;
        if (Grimhold.itemManager is not { } catalogue || !PeerRole.IsAuthoritative) return;
        var slots = new List<ItemCollector>();
        foreach (var slot in inventory.Items)
        {
            if (slot == null || slot.Num < 1 || catalogue.CloneItemData(slot.Item) is not { } item) continue;
            slots.Add(new ItemCollector { Item = item, Index = slot.Index, Num = slot.Num, NumTag = slot.NumTag, Active = true });
        }
        if (slots.Count == 0) return;
        var at = character.transform.Position;
        var copy = PeerRole.IsOffline ? Instantiate(Backpack, at, Quaternion.Identity) : Network.Instantiate(Backpack, at, Quaternion.Identity, BackpackGroup);
        if (copy?.GetComponent<ItemBackpack>() is not { } bag) return;
        foreach (var slot in slots) bag.AddItem(slot);
        catalogue.Dropped(bag);
    }
}
