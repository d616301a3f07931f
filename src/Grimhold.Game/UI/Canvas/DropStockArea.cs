using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.World;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// The trading drop area of a grid: a slot dragged from the other grid and let go over it opens the
/// trade popup, which asks how many units; on confirmation the units are stored, taken, sold or
/// bought. Whose goods they are and what the grids show choose the trade; the box or the shop then
/// asks the host, which alone decides what moves.
/// </summary>
public class DropStockArea : Behaviour, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The inventory this area trades into: its grid's, taken at each drop.</summary>
    [NotCopied] public CharacterInventory? inventory;
    public GUIItemLoader? loader;
    /// <summary>"Stock" or "Shop": what this area is when the player's own goods land on it; empty follows what its grid shows.</summary>
    public string Type = "";
    [NotCopied] GUIItemCollector? itemDrop;
    // what was dragged, kept apart from the slot, which the next rebuild of its grid destroys
    [NotCopied] ItemCollector? dropEntry;
    [NotCopied] CharacterInventory? dropFrom;
    [NotCopied] string dropType = "";

    public GUIItemCollector? ItemDrop => itemDrop;

    public static GUIItemCollector? GetDropSprite(PointerEventData e) => DropSwapItem.GetDropSprite(e);

    public void OnPointerEnter(PointerEventData e) { }
    public void OnPointerExit(PointerEventData e) { }

    public void OnDrop(PointerEventData e) => Drop(GetDropSprite(e));

    /// <summary>A slot let go over the area: the popup opens unless the slot came from this very grid or no trade fits.</summary>
    public void Drop(GUIItemCollector? dragged)
    {
        itemDrop = dragged;
        if (loader == null || itemDrop?.Item == null) return;
        inventory = loader.currentInventory;
        if (inventory == null || inventory == itemDrop.currentInventory || TooltipTrade.Instance is not { } popup) return;
        dropEntry = itemDrop.Item;
        dropFrom = itemDrop.currentInventory;
        dropType = itemDrop.Type ?? "";
        if (Kind == TradeKind.None) return;
        popup.StartTrade(itemDrop.Item, this);
    }

    static CharacterSystem? Me => Grimhold.playerManager?.playingCharacter is { IsDestroyed: false } c ? c : null;

    string AreaKind => Type is "Stock" or "Shop" ? Type : loader?.Type ?? "";

    /// <summary>The trade the current drop makes: the player's own goods go by this area's kind, anyone else's by the grid they came from.</summary>
    public TradeKind Kind
    {
        get
        {
            if (dropFrom == null || inventory == null || dropFrom == inventory || Me?.inventory is not { } mine) return TradeKind.None;
            if (dropFrom == mine)
                return AreaKind switch { "Shop" => TradeKind.Sell, "Stock" => TradeKind.Store, _ => TradeKind.None };
            // another's goods come only into the player's own grid
            if (inventory != mine) return TradeKind.None;
            return dropType switch { "Shop" => TradeKind.Buy, "Stock" => TradeKind.Take, _ => TradeKind.None };
        }
    }

    /// <summary>The dragged entry as its inventory holds it now: a box's copy on a client is replaced whole when the host sends it.</summary>
    ItemCollector? Entry
    {
        get
        {
            if (dropEntry == null || dropFrom == null) return null;
            if (dropFrom.Items.Contains(dropEntry)) return dropEntry;
            string? id = dropEntry.Item?.ItemID;
            return dropFrom.Items.FirstOrDefault(s => s.Item != null && s.Item.ItemID == id && s.Num > 0);
        }
    }

    /// <summary>The units a trade of <paramref name="number"/> moves: at least one, at most what the entry holds unless it is bought.</summary>
    public int Count(int number)
    {
        int n = Math.Max(number, 1);
        if (Kind == TradeKind.Buy) return Math.Min(n, ItemShop.MaxCount);
        return Entry is { } e ? Math.Min(n, Math.Max(e.Num, 1)) : n;
    }

    ItemShop? Shop => Kind switch
    {
        TradeKind.Buy => dropFrom?.GetComponent<ItemShop>(),
        TradeKind.Sell => inventory?.GetComponent<ItemShop>(),
        _ => null,
    };

    /// <summary>What the popup tells of the trade: the kind, the units and, with a shop, the price as this peer's copy of it reads (the host decides).</summary>
    public string Describe(int number)
    {
        if (Entry?.Item is not { } item) return "";
        int n = Count(number);
        string units = n.ToString(CultureInfo.InvariantCulture) + " " + item.ItemName;
        var shop = Shop;
        string money = shop?.Currency?.ItemName ?? "";
        return Kind switch
        {
            TradeKind.Store => "Put " + units + " in the box",
            TradeKind.Take => "Take " + units,
            TradeKind.Sell when shop != null => "Sell " + units + " for " + shop.Payment(item, n).ToString(CultureInfo.InvariantCulture) + " " + money,
            TradeKind.Buy when shop != null => "Buy " + units + " for " + shop.Cost(item, n).ToString(CultureInfo.InvariantCulture) + " " + money,
            _ => "",
        };
    }

    /// <summary>Carries out the trade of the current drop for <paramref name="number"/> units (below 1: one). Called by the popup.</summary>
    public void Trade(int number)
    {
        if (loader == null || itemDrop == null || inventory == null || Me is not { } me || Entry is not { } e) return;
        if (dropFrom == inventory) return;
        int n = Count(number);
        switch (Kind)
        {
            case TradeKind.Store:
                Log.Info("Move to Stock");
                if (inventory.GetComponent<ItemStocker>() is { } into) into.PutItem(me, e, n);
                break;
            case TradeKind.Take:
                Log.Info("Move to my inventory.");
                if (dropFrom!.GetComponent<ItemStocker>() is { } outOf) outOf.TakeItem(me, e, n);
                break;
            case TradeKind.Sell:
                Log.Info("Sell to shop");
                Shop?.Sell(me, e, n);
                break;
            case TradeKind.Buy:
                Log.Info("Buy to my inventory");
                Shop?.Buy(me, e, n);
                break;
        }
    }
}
