using Grimhold.Game.Items;

namespace Grimhold.Game.World;

/// <summary>One line of a shop's price list: what one unit of the item costs, in units of the shop's currency.</summary>
public class ShopPrice
{
    public ItemData? Item;
    public int Price;
}
