using System.Globalization;
using System.Text;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;
using Grimhold.Game.Net;

namespace Grimhold.Game.Items;

/// <summary>
/// A character's (or a stock box's) slots, attachment points and held models, with the two texts
/// an inventory travels and is stored as: the inventory text (slots) and the equipment text (what
/// hangs on each attachment point).
///
/// Counts saturate instead of wrapping, and no add makes the list longer than <see cref="MaxSlots"/>,
/// whatever count a text or a peer names. Removing more than a slot holds removes what is there and
/// says how many went, so a drop puts exactly that many into the world.
///
/// Copies on other peers are kept in step by the host: a change made through the sync operations
/// goes to the host, which checks that it comes from the inventory's own player (or is its own),
/// applies it and sends it to every client. What hangs on the attachment points is state: the peer
/// that drives the character offers its equipment text when it changes, and the host passes what it
/// shows on to the others at the network tick.
/// </summary>
public class CharacterInventory : Behaviour
{
    /// <summary>The most slots one inventory holds, limited or not: an add that would go past it fails.</summary>
    public const int MaxSlots = 1024;
    /// <summary>Longest inventory text read; a longer one changes nothing.</summary>
    public const int MaxInventoryTextLength = 64 * 1024;
    /// <summary>Longest item ID taken from a peer.</summary>
    public const int MaxItemIdLength = 32;
    /// <summary>Characters one attachment point takes in the equipment text at most (a 32-bit number and its comma).</summary>
    public const int MaxCharsPerPoint = 12;

    [NotCopied] public CharacterSystem? character;
    /// <summary>Bare-hands model held when nothing else is in the first-person view.</summary>
    public FPSItemEquipment? DefaultHand;
    [NotCopied] public List<ItemSticker> itemStickers = new();
    public List<ItemCollector> Items = new();
    public ItemSticker? FPSItemView;
    [NotCopied] public FPSItemEquipment? FPSEquipment;
    /// <summary>The model hung on the weapon point, seen by the other players.</summary>
    [NotCopied] public ItemEquipment? TDEquipment;
    /// <summary>The last equipment text applied by <see cref="UpdateOtherInventory(string)"/>.</summary>
    [NotCopied] public string? StickerTextData;
    /// <summary>Inventory window shown.</summary>
    public bool Toggle;
    public List<ItemDataPackage> StarterItems = new();
    /// <summary>Change counter the windows read to refresh; it may wrap, only a change matters.</summary>
    [NotCopied] public int UpdateCount;
    [NotCopied] NetworkView? networkViewer;
    public bool Limited;
    public int LimitedSlot = 30;
    /// <summary>The slot whose item is held in the first-person view; cleared when that slot goes.</summary>
    [NotCopied] public ItemCollector? collectorAttachedTemp;

    [NotCopied] int[] offeredPoints = Array.Empty<int>();
    [NotCopied] bool offered;
    [NotCopied] float reofferAt;
    /// <summary>Seconds after which an unchanged equipment text is offered again (the network sends only a changed one).</summary>
    public const float ReofferSeconds = 1f;
    [NotCopied] int refusals;

    public NetworkView? NetworkViewer => networkViewer;

    /// <summary>Calls about this inventory refused from peers that may not make them.</summary>
    public int Refusals => refusals;

    static ItemManager? Catalogue => Grimhold.itemManager;

    // ---- who may do what -------------------------------------------------------------------------

    /// <summary>Changes travel to the other peers: a view exists and the game is hosted or joined.</summary>
    bool Networked => networkViewer != null && PeerRole.IsNetworked;

    bool Hosting => PeerRole.IsHost;

    /// <summary>The peer that moves the character and speaks for it (see <see cref="CharacterSystem.DrivenHere"/>).</summary>
    bool DrivenHere => character != null && character.DrivenHere;

    /// <summary>
    /// On the host: whether a request comes from the host itself or from the inventory's own player,
    /// told by the character's ID against the sender's player number (the host owns every player
    /// character's view). An inventory without a character belongs to the host alone.
    /// </summary>
    bool FromOwnPlayer(in NetworkMessageInfo info, string method)
    {
        int sender = info.Sender.Number;
        if (!Hosting)
        {
            // a request another client sent to everyone reaches this peer too; only the host takes requests
            Refuse(method, sender, "a request only the host takes");
            return false;
        }
        if (sender == 0) return true;
        if (character != null && !string.IsNullOrEmpty(character.ID) && character.ID == sender.ToString(CultureInfo.InvariantCulture)) return true;
        Refuse(method, sender, "not this inventory's player");
        return false;
    }

    void Refuse(string method, int sender, string why)
    {
        Network.Stats.Refused++;
        refusals++;
        if (refusals <= 5 || refusals % 50 == 0)
            Log.Warn($"refused {method} for the inventory of {gameObject.Name} from player {sender}: {why} ({refusals} so far)");
    }

    static bool UsableId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= MaxItemIdLength;

    // ---- creation and the frame ------------------------------------------------------------------

    public override void OnCreate()
    {
        networkViewer = GetComponent<NetworkView>();
        character = GetComponent<CharacterSystem>();
        // a copied object shares its template's slot records: this inventory gets its own
        for (int i = 0; i < Items.Count; i++) Items[i] = Items[i] == null ? new ItemCollector() : Copy(Items[i]);
        itemStickers = GetComponentsInChildren<ItemSticker>();
        foreach (var sticker in itemStickers) sticker.ItemIndex = -1;
        if (FPSItemView == null)
            foreach (var sticker in itemStickers)
                if (sticker.equipType == EquipType.FPSItemView) { FPSItemView = sticker; break; }
        int granted = 0;
        foreach (var grant in StarterItems)
        {
            if (grant?.item == null) continue;
            AddItemByItemData(grant.item, grant.Num, -1, granted);
            granted++;
        }
    }

    public override void OnFrame()
    {
        for (int i = 0; i < Items.Count; i++) Items[i].InventoryIndex = i;
        OfferEquipment();
        FreeHandsChecker();
    }

    // ---- adding ----------------------------------------------------------------------------------

    public bool AddItemByItemData(ItemData? item, int num, int numtag, int shortcut)
    {
        Touch();
        return Add(Catalogue?.CloneItemData(item), num, numtag, shortcut, limit: true, byIndex: -1);
    }

    /// <summary>The same without the slot limit (texts being loaded); <see cref="MaxSlots"/> still holds.</summary>
    public bool AddItemByItemDataNoLimit(ItemData? item, int num, int numtag, int shortcut)
    {
        Touch();
        return Add(Catalogue?.CloneItemData(item), num, numtag, shortcut, limit: false, byIndex: -1);
    }

    public bool AddItemByIndex(int index, int num, int numtag)
    {
        Touch();
        return Add(Catalogue?.GetItem(index), num, numtag, -1, limit: true, byIndex: index);
    }

    public bool AddItemByCollector(ItemCollector? collector)
    {
        Touch();
        if (collector == null) return false;
        return Add(Catalogue?.CloneItemData(collector.Item), collector.Num, collector.NumTag, collector.Shortcut, limit: true, byIndex: -1);
    }

    public bool AddItemByCollector(ItemCollector? collector, int num, int shortcut)
    {
        Touch();
        if (collector == null) return false;
        return Add(Catalogue?.CloneItemData(collector.Item), num, collector.NumTag, shortcut, limit: true, byIndex: -1);
    }

    public bool AddItemByCollector(ItemCollector? collector, int num)
    {
        Touch();
        if (collector == null) return false;
        return Add(Catalogue?.CloneItemData(collector.Item), num, collector.NumTag, collector.Shortcut, limit: true, byIndex: -1);
    }

    /// <summary>
    /// The common add: a stackable item joins its slot (count saturating), else new slots are
    /// appended, one per unit of a non-stackable item. The limit is tested once, before the first new
    /// slot, so a grant of several non-stackable units may end above <see cref="LimitedSlot"/>; it
    /// never ends above <see cref="MaxSlots"/>.
    /// </summary>
    bool Add(ItemData? template, int n, int numtag, int shortcut, bool limit, int byIndex)
    {
        if (Catalogue is not { } catalogue || n < 1 || template == null) return false;
        if (template.Stack && (byIndex >= 0 ? FindByIndex(byIndex) : FindById(template.ItemID)) is { } stack)
        {
            stack.Num = SaturatingAdd(stack.Num, n);
            return true;
        }
        if (limit && Limited && OccupiedSlots() >= LimitedSlot) return false;
        int slots = template.Stack ? 1 : n;
        if (slots > MaxSlots - Items.Count) return false;
        int index = catalogue.GetIndexByID(template.ItemID);
        for (int k = 0; k < slots; k++)
            Items.Add(new ItemCollector { Item = template, Index = index, Num = template.Stack ? n : 1, NumTag = numtag, Shortcut = shortcut });
        return true;
    }

    /// <summary>Would an add of the collector's item succeed.</summary>
    public bool AddItemTest(ItemCollector? collector, int num)
    {
        if (Catalogue is not { } catalogue || collector?.Item == null || num < 1) return false;
        return Fits(catalogue.CloneItemData(collector.Item), num);
    }

    /// <summary>Would an add of <paramref name="itemdata"/> succeed, taking it as it is (no catalogue look-up).</summary>
    public bool AddItemTest(ItemData? itemdata, int num)
    {
        if (Catalogue == null || itemdata == null || num < 1) return false;
        return Fits(itemdata, num);
    }

    bool Fits(ItemData? template, int num)
    {
        if (template == null) return false;
        if (template.Stack && FindById(template.ItemID) != null) return true;
        if ((template.Stack ? 1 : num) > MaxSlots - Items.Count) return false;
        return !Limited || OccupiedSlots() < LimitedSlot;
    }

    public void AddItemByCollectorSync(ItemCollector? collector)
    {
        if (collector == null) return;
        SendAdd(collector.Item, collector.Num, collector.NumTag, collector.Shortcut);
    }

    public void AddItemByCollectorSync(ItemCollector? collector, int num, int shortcut)
    {
        if (collector == null) return;
        SendAdd(collector.Item, num, collector.NumTag, shortcut);
    }

    // offline the change is made here; the host makes it and tells every client; a client creates nothing
    void SendAdd(ItemData? item, int num, int numtag, int shortcut)
    {
        if (item == null || !UsableId(item.ItemID) || num < 1) return;
        if (!Networked) addItemSync(item.ItemID, num, numtag, shortcut);
        else if (Hosting) networkViewer!.RPC(nameof(addItemSync), RPCMode.All, item.ItemID, num, numtag, shortcut);
        else Log.Info($"{gameObject.Name}: a client adds nothing itself; items come from the host (pickups, crafts, moves)");
    }

    /// <summary>
    /// A grant decided here on the authoritative peer (a pickup, a craft): offline the add is made
    /// here, on the host it is made on every copy. A client grants nothing: it asks the host.
    /// </summary>
    public bool GrantSync(ItemData? item, int num, int numtag)
    {
        var template = Catalogue?.CloneItemData(item);
        if (template == null || !UsableId(template.ItemID) || num < 1) return false;
        if (!Networked) return AddItemByItemData(template, num, numtag, -1);
        if (!Hosting) return false;
        networkViewer!.RPC(nameof(addItemSync), RPCMode.All, template.ItemID, num, numtag, -1);
        return true;
    }

    /// <summary>A removal decided on the authoritative peer, from the first slot of the item, on every copy; how many went.</summary>
    public int TakeSync(ItemData? item, int num)
    {
        if (item == null || num < 1 || FindById(item.ItemID) is not { } slot) return 0;
        int index = Items.IndexOf(slot);
        int taken = Math.Min(slot.Num, num);
        if (!Networked) RemoveItemByCollectorIndex(index, num);
        else if (Hosting) networkViewer!.RPC(nameof(removeItemSync), RPCMode.All, index, num);
        else return 0;
        return taken;
    }

    /// <summary>An add the host made (or this peer offline): the same add on every copy.</summary>
    [RemoteCall(From.Host)]
    public void addItemSync(string itemid, int num, int numtag, int shortcut)
    {
        if (!UsableId(itemid) || Catalogue?.CloneItemDataByIndex(itemid) is not { } item) return;
        AddItemByItemData(item, num, numtag, shortcut);
    }

    /// <summary>
    /// A client's add of its own choosing, refused on the host: it would make items out of nothing.
    /// What a client gets comes from the host's own decisions (a pickup, a craft, a move).
    /// </summary>
    [RemoteCall(From.Clients)]
    public void requestAddItemSync(string itemid, int num, int numtag, int shortcut, NetworkMessageInfo info)
    {
        if (!FromOwnPlayer(info, nameof(requestAddItemSync))) return;
        Refuse(nameof(requestAddItemSync), info.Sender.Number, $"a client may not add items ({num} of {LogId(itemid)})");
    }

    static string LogId(string? id) => id == null ? "none" : id.Length <= MaxItemIdLength ? id : id[..MaxItemIdLength] + "...";

    // ---- removing --------------------------------------------------------------------------------

    public bool RemoveItem(ItemData? itemdata, int num) => RemoveItem(itemdata, num, out _);

    /// <summary>Removes up to <paramref name="num"/> units from the first slot of the item; <paramref name="removed"/> says how many went.</summary>
    public bool RemoveItem(ItemData? itemdata, int num, out int removed)
    {
        removed = 0;
        Touch();
        if (Catalogue == null || num < 1 || itemdata == null || FindById(itemdata.ItemID) is not { } slot) return false;
        removed = Take(slot, num, logEmpty: true, clearAlways: true);
        return removed > 0;
    }

    public bool RemoveItemByIndex(int index, int num) => RemoveItemByIndex(index, num, out _);

    public bool RemoveItemByIndex(int index, int num, out int removed)
    {
        removed = 0;
        Touch();
        if (Catalogue is not { } catalogue || num < 1 || catalogue.GetItem(index) == null || FindByIndex(index) is not { } slot) return false;
        removed = Take(slot, num, logEmpty: false, clearAlways: true);
        return removed > 0;
    }

    public bool RemoveItemByCollectorIndex(int index, int num) => RemoveItemByCollectorIndex(index, num, out _);

    public bool RemoveItemByCollectorIndex(int index, int num, out int removed)
    {
        removed = 0;
        Touch();
        if (Catalogue == null || num < 1 || index < 0 || index >= Items.Count) return false;
        removed = Take(Items[index], num, logEmpty: true, clearAlways: true);
        return removed > 0;
    }

    public bool RemoveItemByCollector(ItemCollector? collector, int num) => RemoveItemByCollector(collector, num, out _);

    /// <summary>Removes from that very slot; the attachment point is cleared only when it is the held slot that empties.</summary>
    public bool RemoveItemByCollector(ItemCollector? collector, int num, out int removed)
    {
        removed = 0;
        Touch();
        if (Catalogue == null || num < 1 || collector == null || !Holds(collector)) return false;
        removed = Take(collector, num, logEmpty: true, clearAlways: false);
        return removed > 0;
    }

    /// <summary>Takes up to n units from a slot and returns how many it took (0: none there); an emptied slot leaves the list.</summary>
    int Take(ItemCollector slot, int n, bool logEmpty, bool clearAlways)
    {
        if (slot.Num < 1)
        {
            if (logEmpty) Log.Info((slot.Item != null ? slot.Item.ItemName : "") + " Is no more");
            return 0;
        }
        int taken = Math.Min(slot.Num, n);
        slot.Num -= taken;
        if (slot.Num > 0) return taken;
        if (clearAlways) RemoveEquipItemByIndex(slot.Index);
        else if (slot == collectorAttachedTemp)
        {
            RemoveEquipItemByIndex(slot.Index);
            Log.Info("Remove " + (slot.Item != null ? slot.Item.ItemName : "") + " Num " + taken.ToString(CultureInfo.InvariantCulture));
        }
        TakeOut(slot);
        return taken;
    }

    void TakeOut(ItemCollector slot)
    {
        Items.Remove(slot);
        if (collectorAttachedTemp == slot) collectorAttachedTemp = null;
    }

    public void RemoveItemByCollectorSync(ItemCollector? collector, int num)
    {
        int index = collector == null ? -1 : Items.IndexOf(collector);
        if (index < 0 || num < 1) return; // nothing to remove on any copy
        if (!Networked) removeItemSync(index, num);
        else if (Hosting) networkViewer!.RPC(nameof(removeItemSync), RPCMode.All, index, num);
        else networkViewer!.RPC(nameof(requestRemoveItemSync), RPCMode.Server, index, num);
    }

    /// <summary>A removal the host made (or this peer offline), by slot position: the same on every copy.</summary>
    [RemoteCall(From.Host)]
    public void removeItemSync(int index, int num) => RemoveItemByCollectorIndex(index, num);

    /// <summary>A client's removal, checked on the host and then made on every copy.</summary>
    [RemoteCall(From.Clients)]
    public void requestRemoveItemSync(int index, int num, NetworkMessageInfo info)
    {
        if (!FromOwnPlayer(info, nameof(requestRemoveItemSync)) || networkViewer == null) return;
        if (index < 0 || index >= Items.Count || num < 1)
        {
            Refuse(nameof(requestRemoveItemSync), info.Sender.Number, $"no slot {index} or no count");
            return;
        }
        networkViewer.RPC(nameof(removeItemSync), RPCMode.All, index, num);
    }

    public void RemoveAllItem()
    {
        Touch();
        if (Catalogue != null)
            foreach (var slot in Items)
            {
                slot.Num = 0;
                RemoveEquipItemByIndex(slot.Index);
            }
        Items.Clear();
        collectorAttachedTemp = null;
    }

    // ---- queries ---------------------------------------------------------------------------------

    /// <summary>The count of the first slot of the item (per slot, not summed); 0 when none.</summary>
    public int GetItemNum(ItemData? itemdata)
    {
        if (Catalogue == null || itemdata == null) return 0;
        return FindById(itemdata.ItemID)?.Num ?? 0;
    }

    public int GetItemNumByIndex(int index)
    {
        if (Catalogue is not { } catalogue || catalogue.GetItem(index) == null) return 0;
        return FindByIndex(index)?.Num ?? 0;
    }

    /// <summary>
    /// Whether the inventory has <paramref name="num"/> units of the item: in one slot for a stackable
    /// item, summed over its slots for a non-stackable one (each of its slots holds one unit).
    /// </summary>
    public bool CheckItem(ItemData? itemdata, int num)
    {
        if (Catalogue is not { } catalogue || itemdata == null) return false;
        var template = catalogue.CloneItemData(itemdata) ?? itemdata;
        return Has(s => s.Item != null && s.Item.ItemID == itemdata.ItemID, template.Stack, num);
    }

    public bool CheckItemByIndex(int index, int num)
    {
        if (Catalogue is not { } catalogue || catalogue.GetItem(index) is not { } template) return false;
        return Has(s => s.Item != null && s.Index == index, template.Stack, num);
    }

    bool Has(Func<ItemCollector, bool> match, bool stack, int num)
    {
        int sum = 0;
        foreach (var slot in Items)
        {
            if (!match(slot)) continue;
            if (stack ? slot.Num >= num : (sum = SaturatingAdd(sum, Math.Max(slot.Num, 0))) >= num) return true;
        }
        return false;
    }

    public ItemCollector? GetItemByShortCutIndex(int index)
    {
        if (Catalogue == null) return null;
        foreach (var slot in Items)
            if (slot.Shortcut == index) return slot;
        return null;
    }

    /// <summary>The position of the held slot in the list, or 0 when none is held.</summary>
    public int GetCollectorFPSindex()
    {
        int i = collectorAttachedTemp == null ? -1 : Items.IndexOf(collectorAttachedTemp);
        return i < 0 ? 0 : i;
    }

    // ---- shortcuts and slot moves ----------------------------------------------------------------

    public void SwarpShortcut(ItemCollector? item1, ItemCollector? item2)
    {
        Touch();
        if (item1 == null || item2 == null) return;
        (item1.Shortcut, item2.Shortcut) = (item2.Shortcut, item1.Shortcut);
    }

    public void CopyShortcut(ItemCollector? item, ItemCollector? source)
    {
        if (item != null && source != null) item.Shortcut = source.Shortcut;
    }

    /// <summary>Binds quick slot <paramref name="shortcut"/> to one slot and unbinds it from every other.</summary>
    public void DeleteShortcut(ItemCollector? itemCollector, int shortcut)
    {
        if (Catalogue == null) return;
        foreach (var slot in Items)
        {
            if (slot == itemCollector) slot.Shortcut = shortcut;
            else if (slot.Shortcut == shortcut) slot.Shortcut = -1;
        }
    }

    public void CopyCollector(ItemCollector? item, ItemCollector? source)
    {
        if (item == null || source == null) return;
        item.Active = source.Active;
        item.Index = source.Index;
        item.Item = source.Item;
        item.Num = source.Num;
        item.NumTag = source.NumTag;
        item.Shortcut = source.Shortcut;
    }

    public void SwarpCollector(ItemCollector? item1, ItemCollector? item2)
    {
        Touch();
        if (item1 == null || item2 == null) return;
        var temp = new ItemCollector();
        CopyCollector(temp, item1);
        CopyCollector(item1, item2);
        CopyCollector(item2, temp);
    }

    public void PutCollector(ItemCollector? item, int invindex)
    {
        Touch();
        if (item == null) return;
        putCollector(item.Item?.ItemID ?? "", invindex, item.Num, item.NumTag);
    }

    /// <summary>
    /// Overwrites a slot on the deciding peer (the host or an offline game) at once. A client has no
    /// say over what a slot holds: it moves units with <see cref="ItemMove.Request"/>.
    /// </summary>
    public void PutCollectorSync(ItemCollector? item, int invindex)
    {
        Touch();
        if (item == null) return;
        if (Networked && !Hosting)
        {
            Log.Info($"{gameObject.Name}: a client does not write slots; it asks the host to move them");
            return;
        }
        putCollector(item.Item?.ItemID ?? "", invindex, item.Num, item.NumTag);
    }

    /// <summary>
    /// The slot at list position <paramref name="invid"/> takes the item of that ID (none when the
    /// catalogue does not have it), the count and the tag, and loses its quick slot; its
    /// <see cref="ItemCollector.Index"/> stays. A position outside the list changes nothing.
    /// </summary>
    public void putCollector(string itemid, int invid, int num, int numtag)
    {
        if (invid < 0 || invid >= Items.Count) return;
        var slot = Items[invid];
        slot.Item = Catalogue?.GetItemDataByID(itemid);
        slot.Num = num;
        slot.NumTag = numtag;
        slot.Shortcut = -1;
        Touch();
    }

    /// <summary>
    /// A client's overwrite of one of its slots, refused on the host: a slot written from the
    /// client's word could hold any item in any count. Moves go through <see cref="requestMove"/>.
    /// </summary>
    [RemoteCall(From.Clients)]
    public void putCollector(string itemid, int invid, int num, int numtag, NetworkMessageInfo info)
    {
        if (!FromOwnPlayer(info, nameof(putCollector))) return;
        Refuse(nameof(putCollector), info.Sender.Number, $"a client may not write slot {invid} ({num} of {LogId(itemid)}); it asks for a move");
    }

    // ---- moves (see ItemMove) ---------------------------------------------------------------------

    /// <summary>A move asked of the host: units of this inventory's slot to a slot of the inventory on view <paramref name="toView"/>.</summary>
    [RemoteCall(From.Clients)]
    public void requestMove(int fromSlot, int item, int toView, int toSlot, int num, NetworkMessageInfo info)
    {
        if (!Hosting) return;
        var to = Network.FindView(toView)?.GetComponent<CharacterInventory>();
        string? why = to == null ? $"no inventory on view {toView}" : ItemMove.Decide(this, fromSlot, item, to, toSlot, num, info.Sender.Number);
        if (why != null) Refuse(nameof(requestMove), info.Sender.Number, why);
    }

    // what the host decided, made here offline or on every copy from the host
    internal void AddToSlotSync(int slot, int item, int num)
    {
        if (Networked) networkViewer!.RPC(nameof(addToSlotSync), RPCMode.All, slot, item, num);
        else addToSlotSync(slot, item, num);
    }

    internal void SwapSlotsSync(int a, int b)
    {
        if (Networked) networkViewer!.RPC(nameof(swapSlotsSync), RPCMode.All, a, b);
        else swapSlotsSync(a, b);
    }

    internal void SetSlotSync(int slot, int item, int num, int numtag)
    {
        if (Networked) networkViewer!.RPC(nameof(setSlotSync), RPCMode.All, slot, item, num, numtag);
        else setSlotSync(slot, item, num, numtag);
    }

    internal void RemoveSlotSync(int slot, int num)
    {
        if (Networked) networkViewer!.RPC(nameof(removeItemSync), RPCMode.All, slot, num);
        else removeItemSync(slot, num);
    }

    internal void AddSync(ItemData item, int num, int numtag)
    {
        if (Networked) networkViewer!.RPC(nameof(addItemSync), RPCMode.All, item.ItemID, num, numtag, -1);
        else addItemSync(item.ItemID, num, numtag, -1);
    }

    /// <summary>Units joining the stack of slot <paramref name="slot"/>, when it holds that item.</summary>
    [RemoteCall(From.Host)]
    public void addToSlotSync(int slot, int item, int num)
    {
        if (slot < 0 || slot >= Items.Count || num < 1 || Items[slot] is not { Item: not null } s || s.Index != item) return;
        s.Num = SaturatingAdd(s.Num, num);
        Touch();
    }

    /// <summary>Two slots of this inventory change places; each keeps its record, so a held slot stays held.</summary>
    [RemoteCall(From.Host)]
    public void swapSlotsSync(int a, int b)
    {
        if (a < 0 || b < 0 || a >= Items.Count || b >= Items.Count || a == b) return;
        (Items[a], Items[b]) = (Items[b], Items[a]);
        Items[a].InventoryIndex = a;
        Items[b].InventoryIndex = b;
        Touch();
    }

    /// <summary>
    /// A slot takes what another inventory's slot held (the two changed places). An item that leaves
    /// comes off its attachment point, as when its slot empties.
    /// </summary>
    [RemoteCall(From.Host)]
    public void setSlotSync(int slot, int item, int num, int numtag)
    {
        if (slot < 0 || slot >= Items.Count || num < 1 || Catalogue?.GetItem(item) is not { } template) return;
        var s = Items[slot];
        if (s.Index != item)
        {
            RemoveEquipItemByIndex(s.Index);
            if (collectorAttachedTemp == s) collectorAttachedTemp = null;
        }
        s.Item = template;
        s.Index = item;
        s.Num = num;
        s.NumTag = numtag;
        s.Shortcut = -1;
        Touch();
    }

    // ---- equipment -------------------------------------------------------------------------------

    public void EquipItemByCollector(ItemCollector? collector)
    {
        if (collector == null) return;
        Log.Info("Equip Item " + collector.Index.ToString(CultureInfo.InvariantCulture));
        Touch();
        if (collector.Index == -1 || collector.Num < 1 || Catalogue?.GetItem(collector.Index) is not { } item) return;
        EquipItem(item.ItemEquip, collector.Index);
        if (item.ItemFPS != null) AttachFPSItemViewAndCollector(item.ItemFPS, collector);
        character?.UpdateAnimationState();
    }

    public void EquipItemByItemIndex(int index)
    {
        Touch();
        if (index == -1 || Catalogue?.GetItem(index) is not { } item) return;
        EquipItem(item.ItemEquip, index);
        if (item.ItemFPS != null) AttachFPSItemView(item.ItemFPS);
    }

    /// <summary>Hangs the model on the first point of its kind marked primary, else on the first point of its kind.</summary>
    public void EquipItem(ItemEquipment? item, int index)
    {
        Touch();
        if (item == null) return;
        ItemSticker? chosen = null;
        foreach (var sticker in itemStickers)
        {
            if (sticker.equipType != item.itemType) continue;
            if (sticker.Primary) { chosen = sticker; break; }
            chosen ??= sticker;
        }
        if (chosen == null) return;
        AttachItem(chosen, item);
        chosen.ItemIndex = index;
    }

    /// <summary>Hangs a copy of a third-person model on one attachment point, in place of what hung there.</summary>
    public void AttachItem(ItemSticker? sticker, ItemEquipment? item)
    {
        Touch();
        if (sticker == null || item == null) return;
        RemoveEquipItem(sticker);
        var copy = Hang(sticker, item.gameObject);
        if (sticker.equipType == EquipType.Weapon) TDEquipment = copy.GetComponentInChildren<ItemEquipment>(true);
    }

    /// <summary>Holds a copy of a first-person model, in place of what was held.</summary>
    public void AttachFPSItemView(FPSItemEquipment? item)
    {
        Touch();
        if (item == null || FPSItemView == null) return;
        RemoveEquipItem(FPSItemView);
        FPSEquipment = Hang(FPSItemView, item.gameObject).GetComponentInChildren<FPSItemEquipment>(true);
    }

    public void AttachFPSItemViewAndCollector(FPSItemEquipment? item, ItemCollector? itemcollector)
    {
        Touch();
        var before = FPSEquipment;
        AttachFPSItemView(item);
        collectorAttachedTemp = itemcollector;
        var held = FPSEquipment != before ? FPSEquipment : null;
        SaveDataToItemCollector(held as FPSWeaponEquipment ?? held?.GetComponent<FPSWeaponEquipment>(), itemcollector);
    }

    /// <summary>Links a held weapon to its slot and loads the slot's tag (its magazine) into it, at most a full magazine.</summary>
    public void SaveDataToItemCollector(FPSWeaponEquipment? fpsprefab, ItemCollector? item)
    {
        if (fpsprefab == null) return;
        fpsprefab.CollectorSlot = item;
        if (item != null && item.NumTag != -1) fpsprefab.Ammo = Math.Clamp(item.NumTag, 0, Math.Max(fpsprefab.AmmoMax, 0));
    }

    static GameObject Hang(ItemSticker sticker, GameObject model)
    {
        var point = sticker.transform;
        var rotation = Quat.Euler(point.EulerAngles + sticker.RotationOffset);
        return Instantiate(model, point.Position, rotation, point);
    }

    /// <summary>Clears an attachment point and empties the first-person view.</summary>
    public void RemoveEquipItem(ItemSticker? sticker)
    {
        Touch();
        if (sticker == null) return;
        ClearPoint(sticker);
        if (FPSItemView == null) return;
        foreach (var held in FPSItemView.GetComponentsInChildren<FPSItemEquipment>(true))
        {
            if (held.gameObject == FPSItemView.gameObject) continue;
            if (held == FPSEquipment) FPSEquipment = null;
            Destroy(held.gameObject);
        }
    }

    /// <summary>Clears an attachment point only.</summary>
    public void RemoveStickerItem(ItemSticker? sticker)
    {
        Touch();
        if (sticker != null) ClearPoint(sticker);
    }

    void ClearPoint(ItemSticker sticker)
    {
        sticker.ItemIndex = -1;
        foreach (var model in sticker.GetComponentsInChildren<ItemEquipment>(true))
        {
            if (model.gameObject == sticker.gameObject) continue;
            if (model == TDEquipment) TDEquipment = null;
            Destroy(model.gameObject);
        }
    }

    /// <summary>Clears the first attachment point that holds catalogue item <paramref name="index"/>; an empty point (-1) is never meant.</summary>
    public void RemoveEquipItemByIndex(int index)
    {
        Touch();
        if (Catalogue == null || index < 0) return;
        foreach (var sticker in itemStickers)
            if (sticker.ItemIndex == index)
            {
                RemoveEquipItem(sticker);
                return;
            }
    }

    public void RemoveEquipItemByCollector(ItemCollector? item)
    {
        Touch();
        if (item != null) RemoveEquipItemByIndex(item.Index);
    }

    /// <summary>Holds the bare-hands model when the first-person view is empty.</summary>
    public void FreeHandsChecker()
    {
        if (FPSItemView != null && FPSItemView.transform.ChildCount == 0 && DefaultHand != null) MeleeMode();
    }

    public void MeleeMode() => AttachFPSItemView(DefaultHand);

    /// <summary>Lets the weapon model the others see play its firing action.</summary>
    public void EquipmentOnAction()
    {
        if (TDEquipment != null && !TDEquipment.IsDestroyed) TDEquipment.Action();
    }

    /// <summary>The same for a ray attack as it arrived: the model draws its flash and tracers from it.</summary>
    public void EquipmentOnAction(System.Numerics.Vector3 origin, IReadOnlyList<System.Numerics.Vector3> directions)
    {
        if (TDEquipment != null && !TDEquipment.IsDestroyed) TDEquipment.Action(origin, directions);
    }

    // ---- the equipment text ----------------------------------------------------------------------

    /// <summary>One catalogue position per attachment point (-1 for empty), each followed by ",".</summary>
    public string GenStickerTextData()
    {
        var sb = new StringBuilder(itemStickers.Count * 4);
        foreach (var sticker in itemStickers)
        {
            if (sticker.transform.ChildCount == 0) sticker.ItemIndex = -1;
            sb.Append(sticker.ItemIndex.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Applies an equipment text: each listed catalogue position hangs its model on its point (and
    /// holds its first-person model), -1 clears the point. Unchanged texts only are stored; elements
    /// past the last point, empty ones and ones that are no number are skipped.
    /// </summary>
    public void UpdateOtherInventory(string? text)
    {
        text ??= "";
        if (text == GenStickerTextData())
        {
            StickerTextData = text;
            return;
        }
        var parts = text.Split(',');
        for (int i = 0; i < parts.Length && i < itemStickers.Count; i++)
        {
            if (Catalogue is not { } catalogue) break;
            if (parts[i].Length == 0 || !int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) continue;
            var point = itemStickers[i];
            if (catalogue.GetItem(v) is { } item)
            {
                if (point.ItemIndex == v && point.transform.ChildCount > 0) continue; // already hanging there
                AttachItem(point, item.ItemEquip);
                AttachFPSItemView(item.ItemFPS);
                point.ItemIndex = v;
            }
            else if (v == -1) RemoveStickerItem(point);
        }
        StickerTextData = text;
    }

    /// <summary>Longest equipment text that fits this inventory's attachment points.</summary>
    public int MaxEquipmentTextLength => MaxCharsPerPoint * (itemStickers.Count + 1);

    /// <summary>What hangs on a peer's copy: from the character's driver to the host, and from the host to the others.</summary>
    [RemoteCall(From.Anyone, State = true)]
    public void UpdateOtherInventory(string text, NetworkMessageInfo info)
    {
        int sender = info.Sender.Number;
        if (Hosting)
        {
            if (!FromOwnPlayer(info, nameof(UpdateOtherInventory))) return;
        }
        else if (sender != 0)
        {
            Refuse(nameof(UpdateOtherInventory), sender, "passed on without the host's check");
            return;
        }
        if (DrivenHere) return; // this peer's own equipment is its own
        if (text == null || text.Length > MaxEquipmentTextLength)
        {
            Refuse(nameof(UpdateOtherInventory), sender, $"an equipment text of {text?.Length ?? 0} characters for {itemStickers.Count} points");
            return;
        }
        UpdateOtherInventory(text);
    }

    /// <summary>
    /// The driver offers its equipment text, and the host what it shows of a character a client
    /// drives; only a changed text is offered (the network refreshes the last one by itself), and
    /// nothing is built while nothing changed.
    /// </summary>
    void OfferEquipment()
    {
        if (character == null || !Networked) return;
        bool driver = DrivenHere;
        if (!driver && !Hosting) return;
        if (!EquipmentChanged()) return;
        networkViewer!.RPC(nameof(UpdateOtherInventory), Hosting ? RPCMode.Others : RPCMode.Server, GenStickerTextData());
    }

    bool EquipmentChanged()
    {
        int n = itemStickers.Count;
        // offered again now and then: an offer made while the network held back this view's group is lost
        bool changed = !offered || offeredPoints.Length != n || Clock.Time >= reofferAt;
        if (offeredPoints.Length != n) offeredPoints = new int[n];
        for (int i = 0; i < n; i++)
        {
            var sticker = itemStickers[i];
            int shown = sticker.transform.ChildCount == 0 ? -1 : sticker.ItemIndex;
            if (offeredPoints[i] == shown) continue;
            offeredPoints[i] = shown;
            changed = true;
        }
        offered = true;
        if (changed) reofferAt = Clock.Time + ReofferSeconds;
        return changed;
    }

    // ---- the inventory text ----------------------------------------------------------------------

    /// <summary>IDs, counts, tags and quick slots of the occupied slots, each element followed by ",", the four sections joined by "|".</summary>
    public string GetItemDataText()
    {
        var ids = new StringBuilder();
        var counts = new StringBuilder();
        var tags = new StringBuilder();
        var shortcuts = new StringBuilder();
        foreach (var slot in Items)
        {
            if (slot.Item == null) continue;
            ids.Append(slot.Item.ItemID).Append(',');
            counts.Append(slot.Num.ToString(CultureInfo.InvariantCulture)).Append(',');
            tags.Append(slot.NumTag.ToString(CultureInfo.InvariantCulture)).Append(',');
            shortcuts.Append(slot.Shortcut.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        return ids.Append('|').Append(counts).Append('|').Append(tags).Append('|').Append(shortcuts).ToString();
    }

    /// <summary>
    /// Replaces every slot from an inventory text. Without the catalogue, with fewer than four
    /// sections or with a text longer than <see cref="MaxInventoryTextLength"/> nothing changes. IDs
    /// the catalogue does not have are skipped; a count, tag or quick slot that is no number reads 0;
    /// one that is empty or missing from a shorter section reads 0 for the count (so the slot is
    /// skipped) and -1 (none) for the tag and the quick slot.
    /// </summary>
    public void SetItemsFromText(string? itemdatatext)
    {
        if (Catalogue is not { } catalogue || itemdatatext == null) return;
        if (itemdatatext.Length > MaxInventoryTextLength)
        {
            Log.Warn($"inventory text of {itemdatatext.Length} characters for {gameObject.Name} not read (at most {MaxInventoryTextLength})");
            return;
        }
        var sections = itemdatatext.Split('|');
        if (sections.Length < 4) return;
        RemoveAllItem();
        var ids = sections[0].Split(',');
        var counts = sections[1].Split(',');
        var tags = sections[2].Split(',');
        var shortcuts = sections[3].Split(',');
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0 || catalogue.GetItemDataByID(ids[i]) is not { } item) continue;
            int before = Items.Count;
            if (!AddItemByItemDataNoLimit(item, Element(counts, i, 0), Element(tags, i, -1), Element(shortcuts, i, -1))) continue;
            if (item.Stack) FindById(item.ItemID)!.Active = true;
            else for (int k = before; k < Items.Count; k++) Items[k].Active = true;
        }
    }

    static int Element(string[] section, int i, int missing)
    {
        if (i >= section.Length || section[i].Length == 0) return missing;
        return int.TryParse(section[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    // ---- dropping --------------------------------------------------------------------------------

    /// <summary>Network group of world items.</summary>
    public const int WorldItemGroup = 2;

    /// <summary>Removes up to num units of the item and puts exactly the units removed into the world.</summary>
    public bool DropItem(ItemData? itemdata, int num, int numtag)
    {
        Touch();
        // in a network game the host drops, from the slot, with the slot's tag
        if (Networked) return FindById(itemdata?.ItemID) is { } slot && DropItemByCollector(slot, num);
        Log.Info("Drop " + (itemdata == null ? "nothing" : itemdata.ItemName + " (" + itemdata.ItemID + ")"));
        var template = Catalogue?.CloneItemData(itemdata);
        if (!RemoveItem(itemdata, num, out int removed) || template == null) return false;
        Drop(template, removed, numtag);
        return true;
    }

    /// <summary>
    /// Removes up to num units from that slot and puts exactly the units removed into the world, with
    /// the slot's tag. In a network game the host does it on every copy: a client asks.
    /// </summary>
    public bool DropItemByCollector(ItemCollector? item, int num)
    {
        Touch();
        if (item == null) return false;
        if (Networked)
        {
            int index = Items.IndexOf(item);
            if (index < 0 || num < 1) return false;
            if (!Hosting)
            {
                networkViewer!.RPC(nameof(requestDropItem), RPCMode.Server, index, num);
                return true;
            }
            return DropOnHost(index, num);
        }
        var template = Catalogue?.CloneItemData(item.Item);
        int numtag = item.NumTag;
        if (!RemoveItemByCollector(item, num, out int removed) || template == null) return false;
        Drop(template, removed, numtag);
        return true;
    }

    /// <summary>A client's drop from its own inventory, on the host.</summary>
    [RemoteCall(From.Clients)]
    public void requestDropItem(int index, int num, NetworkMessageInfo info)
    {
        if (!FromOwnPlayer(info, nameof(requestDropItem))) return;
        if (index < 0 || index >= Items.Count || num < 1 || Items[index].Item == null)
        {
            Refuse(nameof(requestDropItem), info.Sender.Number, $"no slot {index} or no count");
            return;
        }
        DropOnHost(index, num);
    }

    // the host takes the units from every copy and puts the world item down itself, so its count is the host's
    bool DropOnHost(int index, int num)
    {
        var slot = Items[index];
        var template = Catalogue?.CloneItemData(slot.Item);
        if (template == null) return false;
        int numtag = slot.NumTag;
        int removed = Math.Min(Math.Max(slot.Num, 0), num);
        if (removed < 1) return false;
        networkViewer!.RPC(nameof(removeItemSync), RPCMode.All, index, num);
        Drop(template, removed, numtag);
        return true;
    }

    void Drop(ItemData template, int quantity, int numtag)
    {
        var source = template.gameObject;
        var at = transform.Position;
        var rotation = source.Transform.Rotation;
        var copy = PeerRole.IsOffline ? Instantiate(source, at, rotation) : Network.Instantiate(source, at, rotation, WorldItemGroup);
        if (copy?.GetComponent<ItemData>() is not { } dropped) return;
        dropped.Quantity = quantity;
        dropped.NumTag = numtag;
        Catalogue?.Dropped(dropped);
    }

    // ---- small helpers ---------------------------------------------------------------------------

    void Touch() => UpdateCount = unchecked(UpdateCount + 1);

    bool Holds(ItemCollector slot)
    {
        foreach (var s in Items)
            if (ReferenceEquals(s, slot)) return true;
        return false;
    }

    ItemCollector? FindById(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        foreach (var slot in Items)
            if (slot.Item != null && slot.Item.ItemID == id) return slot;
        return null;
    }

    ItemCollector? FindByIndex(int index)
    {
        foreach (var slot in Items)
            if (slot.Item != null && slot.Index == index) return slot;
        return null;
    }

    int OccupiedSlots()
    {
        int n = 0;
        foreach (var slot in Items)
            if (slot.Item != null) n++;
        return n;
    }

    static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    static ItemCollector Copy(ItemCollector s) => new()
    {
        Item = s.Item, Index = s.Index, Num = s.Num, NumTag = s.NumTag, Active = s.Active, Shortcut = s.Shortcut, InventoryIndex = s.InventoryIndex,
    };
}
