using System.Globalization;
using System.Text;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Net;

namespace Grimhold.Game.Items;

/// <summary>
/// The world item a dying character's inventory becomes: it carries slots instead of a single item.
/// The host holds the contents and announces them buffered, so a later joiner sees them too; a
/// pickup moves what the picker's inventory takes and leaves the rest in the bag, which goes only
/// when it is empty (then the host announces what is left).
/// </summary>
public class ItemBackpack : ItemData
{
    public List<ItemCollector> Items = new();

    /// <summary>Slots a backpack text is read for at most; a character carries no more.</summary>
    public const int MaxSlots = CharacterInventory.MaxSlots;

    /// <summary>
    /// Seconds a bag lies before the host takes it away. Every death leaves one, so without an end a
    /// long game (or a player dying on purpose) piles them up on the host and in every joiner's
    /// catch-up.
    /// </summary>
    public float LifeTime = 600f;

    [NotCopied] float age;

    public override void OnFrame()
    {
        if (!PeerRole.IsAuthoritative) return;
        age += Clock.DeltaTime;
        if (age < LifeTime) return;
        age = float.NegativeInfinity; // asked once
        RemoveItem();
    }

    /// <summary>Appends a slot that comes from a drop or a text (<see cref="ItemCollector.Active"/>); others are ignored.</summary>
    public void AddItem(ItemCollector item)
    {
        if (item != null && item.Active) Items.Add(item);
    }

    /// <summary>IDs, counts and tags of the slots that hold an item, each element followed by ",", the three sections joined by "|".</summary>
    public string BackpackText()
    {
        var ids = new StringBuilder();
        var counts = new StringBuilder();
        var tags = new StringBuilder();
        foreach (var slot in Items)
        {
            if (slot.Item == null) continue;
            ids.Append(slot.Item.ItemID).Append(',');
            counts.Append(slot.Num.ToString(CultureInfo.InvariantCulture)).Append(',');
            tags.Append(slot.NumTag.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        return ids.Append('|').Append(counts).Append('|').Append(tags).ToString();
    }

    protected override void Announce()
    {
        string text = BackpackText();
        Log.Info("Copy " + text);
        networkViewer!.RPC(nameof(GetItem), RPCMode.OthersBuffered, text);
    }

    /// <summary>
    /// The host's contents of this bag. Each announcement carries all of it, so the copy takes it in
    /// place of what it had. A missing or unreadable count or tag reads 0; IDs the catalogue lacks
    /// give a slot without an item, ignored at pickup.
    /// </summary>
    [RemoteCall(From.Host)]
    public void GetItem(string itemdatatext)
    {
        if (Grimhold.itemManager is not { } catalogue || itemdatatext == null) return;
        if (itemdatatext.Length > CharacterInventory.MaxInventoryTextLength) return;
        Log.Info("Get itemlist : " + itemdatatext);
        var sections = itemdatatext.Split('|');
        var ids = sections[0].Split(',');
        var counts = sections.Length > 1 ? sections[1].Split(',') : Array.Empty<string>();
        var tags = sections.Length > 2 ? sections[2].Split(',') : Array.Empty<string>();
        Items.Clear();
        for (int i = 0; i < ids.Length && Items.Count < MaxSlots; i++)
        {
            if (ids[i].Length == 0) continue;
            AddItem(new ItemCollector
            {
                Item = ids[i].Length <= CharacterInventory.MaxItemIdLength ? catalogue.GetItemDataByID(ids[i]) : null,
                Num = Number(counts, i), NumTag = Number(tags, i), Active = true,
            });
        }
    }

    static int Number(string[] section, int i) =>
        i < section.Length && int.TryParse(section[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>Every slot the picker's inventory takes moves there; the bag goes when nothing is left, else the others learn what is.</summary>
    protected override void Take(CharacterSystem character)
    {
        if (character.inventory is not { } inventory) return;
        int before = Items.Count;
        for (int i = 0; i < Items.Count; i++)
        {
            var slot = Items[i];
            if (slot.Item == null || slot.Num < 1)
            {
                Items.RemoveAt(i--);
                continue;
            }
            var template = Grimhold.itemManager?.CloneItemData(slot.Item) ?? slot.Item;
            if (!inventory.AddItemTest(template, slot.Num)) continue;
            Log.Info("Pick up " + slot.Item.ItemName + " Num tag " + slot.NumTag.ToString(CultureInfo.InvariantCulture));
            if (!inventory.GrantSync(template, slot.Num, slot.NumTag)) continue;
            Items.RemoveAt(i--);
        }
        if (Items.Count < before) PlayPickupSound();
        if (Items.Count == 0)
        {
            RemoveItem();
            return;
        }
        if (PeerRole.IsHost && networkViewer != null)
        {
            // what a later joiner gets is what is left, not what was dropped
            Network.RemoveRPCs(networkViewer);
            Announce();
        }
    }
}
