using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Items;
using Grimhold.Game.Net;

namespace Grimhold.Game.Character;

/// <summary>Drops a dying character's inventory as one backpack where it stands.</summary>
public class CharacterItemDroper : Behaviour
{
    /// <summary>The backpack template; it must carry an <see cref="ItemBackpack"/>.</summary>
    public GameObject? Backpack;
    CharacterSystem? character;

    /// <summary>Network group of world items.</summary>
    public const int BackpackGroup = 2;

    public override void OnCreate() => character = GetComponent<CharacterSystem>();

    public void DropItem()
    {
        if (character == null || character.IsDestroyed || Backpack == null) return;
        var at = character.transform.Position;
        var copy = PeerRole.IsOffline ? Instantiate(Backpack, at, Quaternion.Identity) : Network.Instantiate(Backpack, at, Quaternion.Identity, BackpackGroup);
        if (copy == null || copy.GetComponent<ItemBackpack>() is not { } bag || character.inventory == null) return;
        foreach (var slot in character.inventory.Items)
        {
            if (slot == null || Grimhold.itemManager is not { } catalogue) continue;
            var item = catalogue.CloneItemData(slot.Item);
            if (item != null) bag.AddItem(new ItemCollector { Item = item, Num = slot.Num, NumTag = slot.NumTag, Active = true });
        }
    }
}
