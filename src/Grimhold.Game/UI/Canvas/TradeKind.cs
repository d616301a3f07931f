namespace Grimhold.Game.UI.Canvas;

/// <summary>What a drop between two grids does: put into a box, take out of one, sell to a shop or buy from one.</summary>
public enum TradeKind
{
    None,
    Store,
    Take,
    Sell,
    Buy,
}
