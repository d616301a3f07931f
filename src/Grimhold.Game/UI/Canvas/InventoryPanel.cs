using Grimhold.Engine;
using Grimhold.Game.Core;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// The inventory page: the playing character's inventory window, or, when the player chose the
/// canvas inventory, the canvas page of grids with its quick-slot bar.
/// </summary>
public class InventoryPanel : PanelInstance
{
    /// <summary>The canvas page of the player's grid; none keeps the window.</summary>
    public GameObject? CanvasPage;
    /// <summary>The quick-slot bar, shown whenever the canvas inventory is chosen.</summary>
    public GameObject? QuickBar;

    static CharacterInventory? Inventory =>
        Grimhold.playerManager?.playingCharacter is { IsDestroyed: false } c ? c.inventory : null;

    bool OnCanvas => CanvasPage != null && !CanvasPage.IsDestroyed && GameSettings.Current.CanvasInventory;

    public override void OnFrame()
    {
        if (QuickBar != null && !QuickBar.IsDestroyed && QuickBar.ActiveSelf != OnCanvas) QuickBar.SetActive(OnCanvas);
    }

    /// <summary>The canvas page's animator plays the opening and closing; the window has none.</summary>
    public override Engine.Rendering.Animator? PanelAnimator => OnCanvas ? CanvasPage!.GetComponent<Engine.Rendering.Animator>() : null;

    public override bool Shown
    {
        get => OnCanvas ? CanvasPage!.ActiveSelf : Inventory is { } inv && inv.Toggle;
        set
        {
            if (OnCanvas) CanvasPage!.SetActive(value);
            else if (CanvasPage != null && !CanvasPage.IsDestroyed && CanvasPage.ActiveSelf) CanvasPage.SetActive(false);
            if (!OnCanvas && Inventory is { } inv) inv.Toggle = value;
        }
    }
}
