using System.Globalization;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Net;

namespace Grimhold.Game.Items;

/// <summary>
/// The item catalogue of the level: every item template in order, each given its ID from its
/// position (<see cref="Suffix"/> and the position in decimal). Stored and sent texts name items by
/// these IDs, so the order of <see cref="ItemsList"/> is part of every save: entries are only ever
/// appended. It also rebuilds the buildable objects a scene save names.
/// </summary>
public class ItemManager : Behaviour
{
    /// <summary>Network group of player-built objects.</summary>
    public const int PlacedGroup = 2;

    /// <summary>Every item template of the game, in catalogue order; every entry must be set.</summary>
    public List<ItemData> ItemsList = new();
    /// <summary>Prefix of generated item IDs.</summary>
    public string Suffix = "GH";
    /// <summary>Seconds an item a player or a death put down lies before the host takes it away.</summary>
    public float DropLifeTime = 600f;
    /// <summary>
    /// Dropped items (backpacks included) that may lie in the level at once; one more takes the oldest
    /// away, so however fast a peer drops, the host and every joiner's catch-up stay bounded.
    /// </summary>
    public int MaxDrops = 128;
    NetworkView? networkViewer;
    [NotCopied] bool named;
    // oldest first; an entry whose item is gone (picked up, removed) is dropped when met
    [NotCopied] readonly List<(ItemData Item, float Expires)> drops = new();
    [NotCopied] int takenForRoom;

    public NetworkView? NetworkViewer => networkViewer;

    /// <summary>Dropped items the catalogue still counts, gone ones included until they are met.</summary>
    public int DropsTracked => drops.Count;

    public override void OnCreate() => AssignItemIDs();

    public override void OnEnable() => networkViewer ??= GetComponent<NetworkView>();

    /// <summary>
    /// Gives every entry its ID, and the same ID to its first-person model and, for a buildable,
    /// to its spawner and placed stages. An empty entry is reported and skipped; the others still
    /// get their IDs. Look-ups do this first if the catalogue has not done it yet.
    /// </summary>
    public void AssignItemIDs()
    {
        named = true;
        for (int i = 0; i < ItemsList.Count; i++)
        {
            var entry = ItemsList[i];
            if (entry == null)
            {
                Log.Error($"item catalogue entry {i} is empty; its ID {IdAt(i)} names nothing");
                continue;
            }
            string id = IdAt(i);
            entry.ItemID = id;
            if (entry.ItemFPS is not { } fps) continue;
            fps.ItemID = id;
            if (PlacingTool(fps)?.Item is not { } spawnerTemplate || spawnerTemplate.GetComponent<ObjectSpawn>() is not { } spawner) continue;
            spawner.ItemID = id;
            if (spawner.Item?.GetComponent<ObjectPlacing>() is { } placed) placed.ItemID = id;
        }
    }

    /// <summary>The ID of catalogue position <paramref name="index"/>.</summary>
    public string IdAt(int index) => Suffix + index.ToString(CultureInfo.InvariantCulture);

    static FPSItemPlacing? PlacingTool(FPSItemEquipment fps) => fps as FPSItemPlacing ?? fps.GetComponent<FPSItemPlacing>();

    void EnsureNamed()
    {
        if (!named) AssignItemIDs();
    }

    // ---- look-ups: exact, case-sensitive, first match wins; an empty ID or name matches nothing ----

    public ItemData? GetItem(int index)
    {
        EnsureNamed();
        return index >= 0 && index < ItemsList.Count ? ItemsList[index] : null;
    }

    public int GetIndexByID(string? itemid)
    {
        EnsureNamed();
        if (string.IsNullOrEmpty(itemid)) return -1;
        for (int i = 0; i < ItemsList.Count; i++)
            if (ItemsList[i] is { } entry && entry.ItemID == itemid) return i;
        return -1;
    }

    public int GetIndexByName(string? itemname)
    {
        if (string.IsNullOrEmpty(itemname)) return -1;
        for (int i = 0; i < ItemsList.Count; i++)
            if (ItemsList[i] is { } entry && entry.ItemName == itemname) return i;
        return -1;
    }

    public int GetItemIndexByItemData(ItemData? item) => item == null ? -1 : GetIndexByID(item.ItemID);

    /// <summary>The catalogue's own entry for an item (a world item, a slot's item), not a copy; null when the catalogue has none.</summary>
    public ItemData? CloneItemData(ItemData? item) => item == null ? null : GetItemDataByID(item.ItemID);

    /// <summary>The catalogue's entry of that ID (the shared template, not a copy), or null.</summary>
    public ItemData? CloneItemDataByIndex(string? itemID) => GetItemDataByID(itemID);

    public ItemData? GetItemDataByID(string? itemid) => GetItem(GetIndexByID(itemid));

    public ItemData? GetItemDataByName(string? itemname) => GetItem(GetIndexByName(itemname));

    // ---- dropped items -----------------------------------------------------------------------------

    /// <summary>
    /// On the authoritative peer: <paramref name="item"/> was just put down by a player or a death, so
    /// it lies for <see cref="DropLifeTime"/> seconds at most and counts toward <see cref="MaxDrops"/>.
    /// A backpack keeps its own clock and only counts. The level's placed items and the spawners'
    /// are never given here: they follow their own rules.
    /// </summary>
    public void Dropped(ItemData? item)
    {
        if (item == null || item.IsDestroyed || !PeerRole.IsAuthoritative) return;
        float expires = item is ItemBackpack ? float.PositiveInfinity : Clock.Time + DropLifeTime;
        drops.Add((item, expires));
        int cap = Math.Max(MaxDrops, 0);
        if (drops.Count <= cap) return;
        drops.RemoveAll(d => d.Item.IsDestroyed);
        // taken away before the new one counts, oldest first; the new one itself only with a cap of 0
        while (drops.Count > cap)
        {
            var oldest = drops[0].Item;
            drops.RemoveAt(0);
            // a peer dropping fast would fill the log instead
            if (++takenForRoom <= 5 || takenForRoom % 100 == 0)
                Log.Info($"{oldest.ItemName} taken away for room: more than {cap.ToString(CultureInfo.InvariantCulture)} dropped items in the level ({takenForRoom.ToString(CultureInfo.InvariantCulture)} so far)");
            oldest.RemoveItem();
        }
    }

    public override void OnFrame()
    {
        if (drops.Count == 0 || !PeerRole.IsAuthoritative) return;
        float now = Clock.Time;
        int kept = 0;
        for (int i = 0; i < drops.Count; i++)
        {
            var d = drops[i];
            if (d.Item.IsDestroyed) continue;
            if (now >= d.Expires)
            {
                d.Item.RemoveItem();
                continue;
            }
            drops[kept++] = d;
        }
        if (kept < drops.Count) drops.RemoveRange(kept, drops.Count - kept);
    }

    // ---- saved buildable objects ---------------------------------------------------------------

    /// <summary>
    /// Builds a saved buildable object again: the spawner stage of the item's placing tool is created
    /// (locally offline, over the network in group 2 otherwise) and told the item ID and the stored
    /// unique ID before it starts, so it keeps that ID instead of making a new one. Returns the
    /// spawner, or null when the item, its placing tool or the tool's spawner is missing.
    /// </summary>
    public GameObject? DirectPlacingObject(string itemid, string itemuid, Vector3 position, Quaternion rotation)
    {
        if (GetItemDataByID(itemid) is not { ItemFPS: { } fps }) return null;
        if (PlacingTool(fps)?.Item is not { } spawnerTemplate) return null;
        var spawner = PeerRole.IsNetworked
            ? Network.Instantiate(spawnerTemplate, position, rotation, PlacedGroup)
            : Instantiate(spawnerTemplate, position, rotation);
        if (spawner == null) return null;
        spawner.SendMessage(GameMessages.SetItemID, itemid);
        spawner.SendMessage(GameMessages.SetItemUID, itemuid ?? "");
        return spawner;
    }
}
