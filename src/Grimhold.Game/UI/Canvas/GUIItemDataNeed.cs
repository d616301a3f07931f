using System.Globalization;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// One ingredient of a recipe: "X" and the units needed, followed by "Ready" in the ready colour
/// once the inventory holds that many, in the other colour until then.
/// </summary>
public class GUIItemDataNeed : GUIItemData
{
    public Color Ready = Color.Lime;
    public Color NotReady = Color.Red;
    public CharacterInventory? Inventory;
    public int Need;

    public override void Refresh()
    {
        if (Item == null) return;
        base.Refresh();
        if (Num == null) return;
        Num.Enabled = true;
        if (Inventory == null || Inventory.IsDestroyed) return;
        string need = "X " + Need.ToString(CultureInfo.InvariantCulture);
        if (Inventory.CheckItem(Item, Need))
        {
            Num.Text = need + " Ready";
            Num.Color = Ready;
        }
        else
        {
            Num.Text = need;
            Num.Color = NotReady;
        }
    }
}
