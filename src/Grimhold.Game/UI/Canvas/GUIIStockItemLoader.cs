using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>The grid of the second inventory: a stock box, a shop or another character.</summary>
public class GUIIStockItemLoader : GUIItemLoader
{
    public void OpenInventory(CharacterInventory? inventory, string type)
    {
        Type = type ?? "";
        currentInventory = inventory;
        UpdateGUIInventory();
    }

    public override void OnFrame()
    {
        if (currentInventory != null) UpdateFunction();
    }
}
