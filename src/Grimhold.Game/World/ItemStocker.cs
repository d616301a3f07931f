using System.Globalization;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Net;

namespace Grimhold.Game.World;

/// <summary>
/// A stock box: a <see cref="CharacterInventory"/> on the same object whose contents live in the
/// key-value store under <see cref="StockID"/>, kept by the host (or the offline game) and mirrored
/// to the clients. Every box has an entry of its own: a player-built box takes its unique ID as
/// its <see cref="StockID"/> when that ID arrives (after the box is first enabled), and a level box
/// whose ID another live box already holds is a configuration error, reported once, and stores
/// nothing, so neither overwrites the other.
///
/// Items move in and out only through the host's checks: the mover's living character stands
/// within reach of the box, and the items are really in the host's copy of the inventory they leave.
/// </summary>
public class ItemStocker : ObjectTrigger
{
    public string StockID = "mybox";
    [NotCopied] public CharacterInventory? inventory;
    [NotCopied] int updateTemp;
    [NotCopied] NetworkView? networkViewer;
    [NotCopied] bool stockLoaded;
    [NotCopied] ObjectPlacing? placing;
    [NotCopied] bool enabledOnce;
    [NotCopied] bool duplicate;
    [NotCopied] bool open;
    [NotCopied] int refusals;
    [NotCopied] readonly Dictionary<int, float> askedAt = new();
    [NotCopied] Vector2 carriedScroll, stockScroll;

    /// <summary>Least seconds between two answers of the contents to one client.</summary>
    public const float AskAgainSeconds = 0.25f;
    /// <summary>Rows of each side the stock window shows at once.</summary>
    public const int WindowRows = 10;

    static readonly RuntimeLocal<Dictionary<string, ItemStocker>?> claims = new(null);
    static readonly RuntimeLocal<HashSet<string>?> reported = new(null);

    /// <summary>Contents loaded from the store on this peer (the host or the offline game only).</summary>
    public bool StockLoaded => stockLoaded;

    /// <summary>Whether this box has a store entry of its own: its ID is known and no other box holds it.</summary>
    public bool HasEntry => StockID.Length > 0 && !duplicate;

    /// <summary>The window of this box is open for this peer's player.</summary>
    public bool IsOpen => open;

    /// <summary>Box calls refused from peers that may not make them.</summary>
    public int Refusals => refusals;

    public override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        networkViewer = GetComponent<NetworkView>();
        inventory = GetComponent<CharacterInventory>();
        placing = GetComponent<ObjectPlacing>();
        if (placing == null) Claim(StockID ?? "");
        else if (placing.ItemUID.Length > 0) Claim(placing.ItemUID);
        // a built box's unique ID is handed to it after this: until it comes the box has no entry
        else StockID = "";
    }

    void Claim(string id)
    {
        StockID = id;
        if (id.Length == 0) return;
        var held = claims.Value ??= new Dictionary<string, ItemStocker>(StringComparer.Ordinal);
        if (held.TryGetValue(id, out var other) && other != this && !other.IsDestroyed)
        {
            duplicate = true;
            var said = reported.Value ??= new HashSet<string>(StringComparer.Ordinal);
            if (said.Add(id))
                Log.Error($"stock boxes {other.gameObject.Name} and {gameObject.Name} share the StockID \"{id}\": {gameObject.Name} keeps nothing in the store");
            return;
        }
        held[id] = this;
    }

    public override void OnRemove()
    {
        if (StockID.Length > 0 && claims.Value is { } held && held.TryGetValue(StockID, out var mine) && mine == this) held.Remove(StockID);
    }

    public override void OnFrame()
    {
        if (placing != null && StockID.Length == 0 && placing.ItemUID.Length > 0) Claim(placing.ItemUID);
        if (inventory != null && stockLoaded && inventory.UpdateCount != updateTemp)
        {
            SyncStock();
            SaveStock();
            updateTemp = inventory.UpdateCount;
        }
        UpdateFunction();
    }

    // ---- using the box ---------------------------------------------------------------------------

    static bool IsLocalUser(CharacterSystem c) => c.DrivenHere && (PeerRole.IsOffline || FPSController.IsLocalPlayers(c));

    public override void Pickup(CharacterSystem? character)
    {
        // a client's copy of a built box may not know its ID: the host decides, the client only shows
        if (character != null && !character.IsDestroyed && IsLocalUser(character) && (HasEntry || PeerRole.IsClient) && inventory != null)
        {
            OpenStock();
            if (!open)
            {
                open = true;
                Log.Info($"{gameObject.Name} opened");
                if (Grimhold.Hud is { } hud) hud.OpenSecondInventory(inventory, "Stock");
                else MouseLock.MouseLocked = false;
            }
        }
        characterTemp = character;
    }

    // the prompt would stand over the open grids or window
    public override void GetInfo()
    {
        if (!open) base.GetInfo();
    }

    public override void OnExit()
    {
        if (open)
        {
            open = false;
            if (Grimhold.Hud is { } hud) hud.CloseSecondInventory();
            else MouseLock.MouseLocked = true;
        }
        characterTemp = null;
        ShowInfo = false;
    }

    /// <summary>The deciding peer loads the stored contents; a client asks the host for them.</summary>
    public void OpenStock()
    {
        if (PeerRole.IsAuthoritative) LoadStock();
        GetSyncStock();
    }

    /// <summary>
    /// On the deciding peer, once: the stored contents replace the box's, or, without an entry yet,
    /// the box's starting contents become the stored ones. A box without an entry of its own loads nothing.
    /// </summary>
    public void LoadStock()
    {
        if (inventory == null || !HasEntry || stockLoaded || PeerRole.IsClient) return;
        if (!Store.HasKey(StockID))
        {
            stockLoaded = true;
            SaveStock();
            updateTemp = inventory.UpdateCount;
            return;
        }
        inventory.SetItemsFromText(Store.GetString(StockID));
        stockLoaded = true;
    }

    public void SaveStock()
    {
        if (inventory == null || !HasEntry || PeerRole.IsClient) return;
        Store.SetString(StockID, inventory.GetItemDataText());
    }

    /// <summary>The host tells every other peer the contents after a change.</summary>
    public void SyncStock()
    {
        if (networkViewer == null || inventory == null || !PeerRole.IsHost) return;
        networkViewer.RPC(nameof(getStockData), RPCMode.Others, inventory.GetItemDataText());
    }

    public void GetSyncStock()
    {
        if (networkViewer != null && PeerRole.IsClient) networkViewer.RPC(nameof(getSyncStock), RPCMode.Server);
    }

    /// <summary>A client opening the box, on the host: answered to that client alone, if its character is at the box.</summary>
    [RemoteCall(From.Clients)]
    public void getSyncStock(NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost || networkViewer == null || inventory == null) return;
        int sender = info.Sender.Number;
        if (UserAt(info) == null)
        {
            Refuse(nameof(getSyncStock), sender, NotAtTheBox);
            return;
        }
        float now = Clock.Time;
        if (askedAt.TryGetValue(sender, out float last) && now < last + AskAgainSeconds)
        {
            Refuse(nameof(getSyncStock), sender, $"asked again within {AskAgainSeconds.ToString(CultureInfo.InvariantCulture)} s");
            return;
        }
        ForgetLeavers();
        askedAt[sender] = now;
        LoadStock();
        networkViewer.RPC(nameof(getStockData), info.Sender, inventory.GetItemDataText());
    }

    /// <summary>The host's contents of the box.</summary>
    [RemoteCall(From.Host)]
    public void getStockData(string text)
    {
        if (inventory != null && PeerRole.IsClient) inventory.SetItemsFromText(text);
    }

    public bool SaveItem(ItemCollector? item) => inventory != null && inventory.AddItemByCollector(item);

    // ---- moving items in and out -----------------------------------------------------------------

    /// <summary>Moves up to <paramref name="num"/> units of the user's slot into the box: decided here, or asked of the host.</summary>
    public void PutItem(CharacterSystem? user, ItemCollector? slot, int num)
    {
        if (user?.inventory is not { } from || inventory == null || slot == null || num < 1) return;
        int index = from.Items.IndexOf(slot);
        if (index < 0) return;
        ItemMove.Request(from, index, inventory, ItemMove.Anywhere, Math.Min(num, slot.Num));
    }

    /// <summary>Moves up to <paramref name="num"/> units of the box's slot to the user: decided here, or asked of the host.</summary>
    public void TakeItem(CharacterSystem? user, ItemCollector? slot, int num)
    {
        if (user?.inventory is not { } to || inventory == null || slot == null || num < 1) return;
        int index = inventory.Items.IndexOf(slot);
        if (index < 0) return;
        ItemMove.Request(inventory, index, to, ItemMove.Anywhere, Math.Min(num, slot.Num));
    }

    /// <summary>A client's move into the box by slot alone (the older form of the move request), on the host.</summary>
    [RemoteCall(From.Clients)]
    public void requestPutStock(int index, int num, NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost || inventory == null) return;
        var user = UserAt(info);
        string? why = user?.inventory is not { } from ? NotAtTheBox
            : index < 0 || index >= from.Items.Count ? $"no items in slot {index} of its inventory"
            : ItemMove.Decide(from, index, from.Items[index].Index, inventory, ItemMove.Anywhere, Math.Min(num, from.Items[index].Num), info.Sender.Number);
        if (why != null) Refuse(nameof(requestPutStock), info.Sender.Number, why);
    }

    /// <summary>A client's move out of the box by slot alone, on the host.</summary>
    [RemoteCall(From.Clients)]
    public void requestTakeStock(int index, int num, NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost || inventory == null) return;
        var user = UserAt(info);
        if (user != null) LoadStock();
        string? why = user?.inventory is not { } to ? NotAtTheBox
            : index < 0 || index >= inventory.Items.Count ? $"no items in slot {index} of the box"
            : ItemMove.Decide(inventory, index, inventory.Items[index].Index, to, ItemMove.Anywhere, Math.Min(num, inventory.Items[index].Num), info.Sender.Number);
        if (why != null) Refuse(nameof(requestTakeStock), info.Sender.Number, why);
    }

    static readonly string NotAtTheBox = $"no living character of its own within {UseReach.ToString(CultureInfo.InvariantCulture)} of the box";

    CharacterSystem? UserAt(in NetworkMessageInfo info) => Combat.Projectile.CharacterOf(info.Sender, transform.Position, UseReach);

    void ForgetLeavers()
    {
        if (askedAt.Count <= Network.Connections.Length) return;
        foreach (int n in askedAt.Keys.ToArray())
            if (!Array.Exists(Network.Connections, p => p.Number == n)) askedAt.Remove(n);
    }

    void Refuse(string method, int sender, string why)
    {
        Network.Stats.Refused++;
        refusals++;
        if (refusals <= 5 || refusals % 50 == 0)
            Log.Warn($"refused {method} for {gameObject.Name} from player {sender}: {why} ({refusals} so far)");
    }

    // ---- the window ------------------------------------------------------------------------------

    public override void OnGui()
    {
        base.OnGui();
        if (!open || inventory == null || characterTemp is not { IsDestroyed: false } user || user.inventory is not { } mine) return;
        // the canvas inventory shows the box as a grid beside the player's instead
        if (Grimhold.Hud is { SecondItemLoader: not null } && Core.GameSettings.Current.CanvasInventory) return;
        const float w = 300f, row = 32f;
        float h = row * (WindowRows + 2);
        float x0 = Screen.Width / 2f - w - 10f, y0 = Screen.Height / 2f - h / 2f;
        GUI.Box(new Rect(x0 - 10, y0 - 10, w * 2 + 40, h + 20), "");
        GUI.skin.Label.Alignment = TextAnchor.MiddleLeft;
        GUI.Label(new Rect(x0, y0, w, row), "Carried");
        GUI.Label(new Rect(x0 + w + 20, y0, w, row), "Stock");
        ItemCollector? put = null, take = null;
        carriedScroll = Column(mine, x0, y0 + row, w, row, "In", carriedScroll, ref put);
        stockScroll = Column(inventory, x0 + w + 20, y0 + row, w, row, "Out", stockScroll, ref take);
        if (GUI.Button(new Rect(x0 + w * 2 - 80, y0 + h - row, 100, row - 4), "Close")) OnExit();
        // a press changes the lists, so it acts after the walk
        if (put != null) PutItem(user, put, put.Num);
        if (take != null) TakeItem(user, take, take.Num);
    }

    // a player carries more than the rows hold: each side scrolls (the wheel over it, or its bar)
    static Vector2 Column(CharacterInventory inv, float x, float y, float w, float row, string action, Vector2 scroll, ref ItemCollector? pressed)
    {
        int count = 0;
        foreach (var slot in inv.Items)
            if (slot?.Item != null && slot.Num > 0) count++;
        // the buttons keep clear of the bar
        float inner = w - 20f;
        scroll = GUI.BeginScrollView(new Rect(x, y, w, row * WindowRows), scroll, new Rect(0, 0, inner, row * count));
        int shown = 0;
        foreach (var slot in inv.Items)
        {
            if (slot?.Item == null || slot.Num < 1) continue;
            float top = row * shown++;
            // a full box holds many more rows than show: only those in view are drawn
            if (top + row < scroll.Y || top > scroll.Y + row * WindowRows) continue;
            GUI.Label(new Rect(0, top, inner - 70, row - 4), slot.Item.ItemName + " x " + slot.Num.ToString(CultureInfo.InvariantCulture));
            if (GUI.Button(new Rect(inner - 64, top, 60, row - 4), action)) pressed = slot;
        }
        GUI.EndScrollView();
        return scroll;
    }
}
