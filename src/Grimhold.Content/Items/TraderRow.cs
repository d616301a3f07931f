namespace Grimhold.Content.Items;

/// <summary>
/// One trader: its name, the catalogue item it counts money in, the share of a price it pays for
/// what players sell it, and its goods with the price of one unit of each, by catalogue name.
/// </summary>
public sealed record TraderRow(string Name, string Currency, int BuyBackPercent, params (string Item, int Price)[] Goods);
