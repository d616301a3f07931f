using Grimhold.Engine;
using Grimhold.Game.World;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// A stock dialog: shows a stock box's inventory in its grid on the HUD page "InventoryStock".
/// Its open and close are meant for buttons and triggers wired to it.
/// </summary>
public class NPCDialogManager : Behaviour
{
    public const string Page = "InventoryStock";

    public GUIIStockItemLoader? SecondItemLoader;
    public CharacterHUDCanvas? HUD;

    public override void OnStart()
    {
        HUD = Grimhold.Hud is { IsDestroyed: false } hud ? hud : FindFirst<CharacterHUDCanvas>();
        HUD?.OpenPanelByName(Page);
    }

    public void OpenStock(ItemStocker? stock)
    {
        if (stock == null || stock.IsDestroyed || SecondItemLoader == null) return;
        // the host loads the stored contents, a client asks for them: the grid follows when they come
        stock.OpenStock();
        SecondItemLoader.Type = "Stock";
        SecondItemLoader.currentInventory = stock.inventory;
        SecondItemLoader.UpdateGUIInventory();
        HUD?.OpenPanelByName(Page);
    }

    public void CloseStock() => HUD?.ClosePanelByName(Page);
}
