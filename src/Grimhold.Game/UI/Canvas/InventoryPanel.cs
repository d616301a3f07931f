using Grimhold.Engine;
using Grimhold.Engine.UI;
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
    /// <summary>The player's panel on the page: alone at <see cref="CarriedAlone"/>, at <see cref="CarriedBeside"/> with the second one.</summary>
    public RectTransform? Carried;
    public System.Numerics.Vector2 CarriedAlone, CarriedBeside;
    /// <summary>The second inventory's panel, shown only while its grid has a box or a shop to show.</summary>
    public GameObject? Second;
    public GUIItemLoader? SecondLoader;

    static CharacterInventory? Inventory =>
        Grimhold.playerManager?.playingCharacter is { IsDestroyed: false } c ? c.inventory : null;

    bool OnCanvas => CanvasPage != null && !CanvasPage.IsDestroyed && GameSettings.Current.CanvasInventory;

    public override void OnFrame()
    {
        if (QuickBar != null && !QuickBar.IsDestroyed && QuickBar.ActiveSelf != OnCanvas) QuickBar.SetActive(OnCanvas);
        // a page fading out keeps the panels it had, so the box's grid does not vanish before the page
        if (OnCanvas && CanvasPage!.ActiveSelf && !Closing) Arrange();
    }

    /// <summary>The second panel beside the player's while a box or shop is open; the player's alone otherwise.</summary>
    public void Arrange()
    {
        bool both = SecondLoader is { IsDestroyed: false, currentInventory: { IsDestroyed: false } };
        if (Second != null && !Second.IsDestroyed && Second.ActiveSelf != both) Second.SetActive(both);
        if (Carried != null && !Carried.IsDestroyed) Carried.AnchoredPosition = both ? CarriedBeside : CarriedAlone;
    }

    /// <summary>The canvas page's animator plays the opening and closing; the window has none.</summary>
    public override Engine.Rendering.Animator? PanelAnimator => OnCanvas ? CanvasPage!.GetComponent<Engine.Rendering.Animator>() : null;

    public override bool Shown
    {
        get => OnCanvas ? CanvasPage!.ActiveSelf : Inventory is { } inv && inv.Toggle;
        set
        {
            if (OnCanvas)
            {
                if (value) Arrange();
                CanvasPage!.SetActive(value);
            }
            else if (CanvasPage != null && !CanvasPage.IsDestroyed && CanvasPage.ActiveSelf) CanvasPage.SetActive(false);
            if (!OnCanvas && Inventory is { } inv) inv.Toggle = value;
        }
    }
}
