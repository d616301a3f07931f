using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Net;

namespace Grimhold.Game.World;

/// <summary>
/// A trader: a <see cref="CharacterInventory"/> on the same object lists the goods, which never run
/// out, and the shop charges for them and pays for a player's goods in its <see cref="Currency"/>.
///
/// Every trade is decided on the host (or the offline game) from its own copies: the buyer's or
/// seller's inventory, the shop's goods and the shop's prices. A client names only a slot and a
/// count; it never names a price or an amount of currency. Room and funds are tested first, and
/// only then do goods and currency move, both or neither.
/// </summary>
public class ItemShop : ObjectTrigger
{
    public string ShopName = "Trader";
    /// <summary>The catalogue item taken and paid as money; without one the shop gives away only what costs nothing.</summary>
    public ItemData? Currency;
    /// <summary>Prices of the shop's own; an item not listed costs its catalogue price.</summary>
    public List<ShopPrice> Prices = new();
    /// <summary>What share of its price the shop pays for goods a player sells it.</summary>
    public int BuyBackPercent = 100;

    /// <summary>Most units one trade moves.</summary>
    public const int MaxCount = 10_000;
    /// <summary>Most trade requests the host takes from one peer in a second.</summary>
    public const int MaxRequestsPerSecond = 10;
    /// <summary>Rows of each side the shop window shows: a trader's whole list, and a full starter kit beside it.</summary>
    public const int WindowRows = 16;

    [NotCopied] CharacterInventory? inventory;
    [NotCopied] NetworkView? networkViewer;
    [NotCopied] bool open;
    [NotCopied] int refusals;
    [NotCopied] readonly Dictionary<int, (float Since, int Count)> requests = new();

    /// <summary>The goods: entries that are shown and sold but never reduced.</summary>
    public CharacterInventory? Inventory => inventory != null && !inventory.IsDestroyed ? inventory : inventory = GetComponent<CharacterInventory>();

    /// <summary>The shop's window is open for this peer's player.</summary>
    public bool IsOpen => open;

    /// <summary>Trade requests refused here.</summary>
    public int Refusals => refusals;

    static ItemManager? Catalogue => Grimhold.itemManager;

    NetworkView? View => networkViewer != null && !networkViewer.IsDestroyed ? networkViewer : networkViewer = GetComponent<NetworkView>();

    // ---- prices ----------------------------------------------------------------------------------

    /// <summary>What one unit of <paramref name="item"/> costs here: its line in <see cref="Prices"/>, else its catalogue price.</summary>
    public int PriceOf(ItemData? item)
    {
        if (item == null) return 0;
        foreach (var line in Prices)
            if (line?.Item != null && line.Item.ItemID == item.ItemID) return Math.Max(line.Price, 0);
        return Math.Max((Catalogue?.CloneItemData(item) ?? item).Price, 0);
    }

    /// <summary>What <paramref name="count"/> units of the item cost here.</summary>
    public long Cost(ItemData? item, int count) => TradeMath.Total(PriceOf(item), count);

    /// <summary>What the shop pays for <paramref name="count"/> units of the item.</summary>
    public long Payment(ItemData? item, int count) => TradeMath.Payment(PriceOf(item), count, BuyBackPercent);

    bool IsCurrency(ItemData? item) => item != null && Currency != null && item.ItemID == Currency.ItemID;

    // ---- using the shop --------------------------------------------------------------------------

    static bool IsLocalUser(CharacterSystem c) => c.DrivenHere && (PeerRole.IsOffline || FPSController.IsLocalPlayers(c));

    public override void Pickup(CharacterSystem? character)
    {
        if (character != null && !character.IsDestroyed && IsLocalUser(character) && Inventory != null && !open)
        {
            open = true;
            if (Grimhold.Hud is { } hud) hud.OpenSecondInventory(Inventory, "Shop");
            else MouseLock.MouseLocked = false;
        }
        characterTemp = character;
    }

    // the prompt would stand over the open grids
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

    /// <summary>Buys up to <paramref name="num"/> units of the shop's entry for the user: decided here, or asked of the host.</summary>
    public void Buy(CharacterSystem? user, ItemCollector? goods, int num)
    {
        if (user == null || Inventory is not { } shop || goods == null) return;
        int index = shop.Items.IndexOf(goods);
        if (index < 0) return;
        num = Math.Clamp(num, 1, MaxCount);
        if (PeerRole.IsClient)
        {
            View?.RPC(nameof(requestBuy), RPCMode.Server, index, num);
            return;
        }
        if (BuyFor(user, index, num) is { } why) Log.Info($"{ShopName}: nothing bought: {why}");
    }

    /// <summary>Sells up to <paramref name="num"/> units of the user's slot to the shop: decided here, or asked of the host.</summary>
    public void Sell(CharacterSystem? user, ItemCollector? slot, int num)
    {
        if (user?.inventory is not { } from || slot == null) return;
        int index = from.Items.IndexOf(slot);
        if (index < 0) return;
        num = Math.Clamp(num, 1, MaxCount);
        if (PeerRole.IsClient)
        {
            View?.RPC(nameof(requestSell), RPCMode.Server, index, num);
            return;
        }
        if (SellFor(user, index, num) is { } why) Log.Info($"{ShopName}: nothing sold: {why}");
    }

    /// <summary>A client's purchase of the shop's slot <paramref name="index"/>, on the host.</summary>
    [RemoteCall(From.Clients)]
    public void requestBuy(int index, int num, NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost) return;
        string? why = Throttled(info.Sender.Number);
        if (why == null) why = UserAt(info) is { } user ? BuyFor(user, index, num) : NotAtTheShop;
        if (why != null) Refuse(nameof(requestBuy), info.Sender.Number, why);
    }

    /// <summary>A client's sale of its slot <paramref name="index"/>, on the host.</summary>
    [RemoteCall(From.Clients)]
    public void requestSell(int index, int num, NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost) return;
        string? why = Throttled(info.Sender.Number);
        if (why == null) why = UserAt(info) is { } user ? SellFor(user, index, num) : NotAtTheShop;
        if (why != null) Refuse(nameof(requestSell), info.Sender.Number, why);
    }

    // ---- the trades, on the deciding peer --------------------------------------------------------

    /// <summary>
    /// The purchase: the shop's entry stays as it is, the buyer pays the whole price from its first
    /// slot of the currency and gets the goods. Nothing moves unless the buyer holds the price and has
    /// room for the goods. The reason it was refused, or none.
    /// </summary>
    public string? BuyFor(CharacterSystem user, int index, int num)
    {
        if (user.inventory is not { } to) return "no inventory to put in";
        if (Inventory is not { } shop) return "a shop without goods";
        if (num < 1 || num > MaxCount) return $"a count of {num} (1 to {MaxCount})";
        if (index < 0 || index >= shop.Items.Count || shop.Items[index] is not { Item: not null, Num: > 0 } entry) return $"no goods in slot {index} of the shop";
        if (Catalogue?.CloneItemData(entry.Item) is not { } goods) return "an item the catalogue does not have";
        if (IsCurrency(goods)) return "the currency is not for sale";
        long cost = Cost(goods, num);
        var money = Catalogue.CloneItemData(Currency);
        if (cost > 0)
        {
            if (money == null) return "priced goods and no currency";
            if (cost > int.MaxValue) return $"a price of {cost}, more than anyone can hold";
            int held = to.GetItemNum(money);
            if (held < cost) return $"{held} of the {cost} {money.ItemName} it costs";
        }
        if (!to.AddItemTest(goods, num)) return "no room in its inventory";
        if (goods.Stack && !TradeMath.Holds(to.GetItemNum(goods), num)) return "more units than one slot holds";
        if (cost > 0 && to.TakeSync(money, (int)cost) != cost) return "the payment did not go through";
        to.GrantSync(goods, num, entry.NumTag);
        Log.Info($"{ShopName}: {Units(num, goods)} bought for {cost.ToString(CultureInfo.InvariantCulture)} {money?.ItemName ?? ""}");
        return null;
    }

    /// <summary>
    /// The sale: up to <paramref name="num"/> units of the seller's slot leave it, then the shop's
    /// payment arrives. Nothing moves unless the shop has a currency, pays something for the goods and
    /// the seller can take the payment. The reason it was refused, or none.
    /// </summary>
    public string? SellFor(CharacterSystem user, int index, int num)
    {
        if (user.inventory is not { } from) return "no inventory to take from";
        if (num < 1 || num > MaxCount) return $"a count of {num} (1 to {MaxCount})";
        if (index < 0 || index >= from.Items.Count || from.Items[index] is not { Item: not null, Num: > 0 } slot) return $"no items in slot {index} of its inventory";
        if (Catalogue?.CloneItemData(slot.Item) is not { } goods) return "an item the catalogue does not have";
        if (Catalogue.CloneItemData(Currency) is not { } money) return "a shop without a currency buys nothing";
        if (IsCurrency(goods)) return "the currency is not bought";
        int n = Math.Min(num, slot.Num);
        long pay = Payment(goods, n);
        if (pay < 1) return "goods the shop pays nothing for";
        if (!TradeMath.Holds(from.GetItemNum(money), pay)) return $"a payment of {pay}, more than it can hold";
        if (!from.AddItemTest(money, (int)pay)) return "no room for the payment";
        from.RemoveItemByCollectorSync(slot, n);
        from.GrantSync(money, (int)pay, -1);
        Log.Info($"{ShopName}: {Units(n, goods)} sold for {pay.ToString(CultureInfo.InvariantCulture)} {money.ItemName}");
        return null;
    }

    static string Units(int n, ItemData item) => n.ToString(CultureInfo.InvariantCulture) + " " + item.ItemName;

    // ---- the host's bounds -----------------------------------------------------------------------

    static readonly string NotAtTheShop = $"no living character of its own within {UseReach.ToString(CultureInfo.InvariantCulture)} of the shop";

    CharacterSystem? UserAt(in NetworkMessageInfo info) => Combat.Projectile.CharacterOf(info.Sender, transform.Position, UseReach);

    string? Throttled(int sender)
    {
        float now = Clock.Time;
        if (requests.Count > Network.Connections.Length + 1)
            foreach (int n in requests.Keys.ToArray())
                if (!Array.Exists(Network.Connections, p => p.Number == n)) requests.Remove(n);
        var (since, count) = requests.TryGetValue(sender, out var r) && now < r.Since + 1f ? r : (now, 0);
        requests[sender] = (since, count + 1);
        return count < MaxRequestsPerSecond ? null : $"more than {MaxRequestsPerSecond} trades in a second";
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
        if (!open || Inventory is not { } shop || characterTemp is not { IsDestroyed: false } user || user.inventory is not { } mine) return;
        // the canvas inventory shows the shop as a grid beside the player's instead
        if (Grimhold.Hud is { SecondItemLoader: not null } && Core.GameSettings.Current.CanvasInventory) return;
        const float w = 320f, row = 32f;
        float h = row * (WindowRows + 3);
        float x0 = Screen.Width / 2f - w - 10f, y0 = Screen.Height / 2f - h / 2f;
        GUI.Box(new Rect(x0 - 10, y0 - 10, w * 2 + 40, h + 20), "");
        GUI.skin.Label.Alignment = TextAnchor.MiddleLeft;
        string coins = Currency?.ItemName ?? "";
        GUI.Label(new Rect(x0, y0, w, row), "Carried: " + (Currency == null ? "" : mine.GetItemNum(Currency).ToString(CultureInfo.InvariantCulture) + " " + coins));
        GUI.Label(new Rect(x0 + w + 20, y0, w, row), ShopName);
        ItemCollector? sell = null, buy = null;
        int shown = 0;
        foreach (var slot in mine.Items)
        {
            if (slot?.Item == null || slot.Num < 1 || IsCurrency(slot.Item)) continue;
            if (shown == WindowRows) break;
            float top = y0 + row * ++shown;
            GUI.Label(new Rect(x0, top, w - 80, row - 4), slot.Item.ItemName + " x " + slot.Num.ToString(CultureInfo.InvariantCulture));
            if (GUI.Button(new Rect(x0 + w - 74, top, 70, row - 4), "Sell " + Payment(slot.Item, 1).ToString(CultureInfo.InvariantCulture))) sell = slot;
        }
        shown = 0;
        foreach (var slot in shop.Items)
        {
            if (slot?.Item == null || slot.Num < 1) continue;
            if (shown == WindowRows) break;
            float top = y0 + row * ++shown;
            GUI.Label(new Rect(x0 + w + 20, top, w - 80, row - 4), slot.Item.ItemName);
            if (GUI.Button(new Rect(x0 + w * 2 - 54, top, 70, row - 4), "Buy " + Cost(slot.Item, 1).ToString(CultureInfo.InvariantCulture))) buy = slot;
        }
        if (GUI.Button(new Rect(x0 + w * 2 - 80, y0 + h - row, 100, row - 4), "Close")) OnExit();
        // a press changes the lists, so it acts after the walk
        if (sell != null) Sell(user, sell, 1);
        if (buy != null) Buy(user, buy, 1);
    }
}
