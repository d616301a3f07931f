using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>The page of the playing character's inventory window, which shows while its inventory's toggle is on.</summary>
public class InventoryPanel : PanelInstance
{
    static CharacterInventory? Inventory =>
        Grimhold.playerManager?.playingCharacter is { IsDestroyed: false } c ? c.inventory : null;

    public override bool Shown
    {
        get => Inventory is { } inv && inv.Toggle;
        set
        {
            if (Inventory is { } inv) inv.Toggle = value;
        }
    }
}
