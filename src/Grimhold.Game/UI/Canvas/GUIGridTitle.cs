using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.World;

namespace Grimhold.Game.UI.Canvas;

/// <summary>The heading over the second grid: "Stock" for a box, the trader's name and the player's money for a shop.</summary>
public class GUIGridTitle : Behaviour
{
    public GUIItemLoader? Loader;
    public TextLabel? Label;
    public string StockTitle = "Stock";

    public override void OnFrame()
    {
        if (Label == null || Loader == null) return;
        Label.Text = Loader.currentInventory?.GetComponent<ItemShop>() is { } shop ? ShopTitle(shop) : StockTitle;
    }

    static string ShopTitle(ItemShop shop)
    {
        if (shop.Currency is not { } money || Grimhold.playerManager?.playingCharacter is not { IsDestroyed: false, inventory: { } mine }) return shop.ShopName;
        return shop.ShopName + "  (you have " + mine.GetItemNum(money).ToString(CultureInfo.InvariantCulture) + " " + money.ItemName + ")";
    }
}
