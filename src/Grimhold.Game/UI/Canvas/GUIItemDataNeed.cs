using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// One ingredient of a recipe: the item, the units needed, green with "Ready" once the inventory
/// holds them, red otherwise. Refreshed every frame, so it follows pickups and drops while it shows.
/// </summary>
public class GUIItemDataNeed : GUIItemData
{
    public Color Ready = new(0.3f, 0.9f, 0.3f);
    public Color NotReady = new(0.95f, 0.3f, 0.25f);
    [NotCopied] public CharacterInventory? Inventory;
    [NotCopied] public int Need;

    public override void OnFrame() => Refresh();

    public void Refresh()
    {
        ShowItem();
        if (Item == null || Num == null) return;
        Num.Enabled = true;
        if (Inventory == null || Inventory.IsDestroyed) return;
        string count = "X " + Need.ToString(CultureInfo.InvariantCulture);
        // the crafting manager's own test, so a green row never sits beside a missing craft button
        if (IsReady)
        {
            Num.Text = count + " Ready";
            Num.Color = Ready;
        }
        else
        {
            Num.Text = count;
            Num.Color = NotReady;
        }
    }

    /// <summary>Whether the inventory holds what this row needs, as crafting counts it.</summary>
    public bool IsReady => Item != null && Inventory != null && !Inventory.IsDestroyed && Inventory.GetItemNum(Item) >= Need;
}
