namespace Grimhold.Game.UI.Canvas;

/// <summary>A screen drawn outside the canvas (an immediate-mode one) that a panel page opens and closes.</summary>
public interface IPanelScreen
{
    bool PanelShown { get; set; }
}
