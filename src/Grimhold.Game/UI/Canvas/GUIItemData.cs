using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>A row that shows one catalogue item: its icon, its name and a count text for the kinds of row built on it.</summary>
public class GUIItemData : Behaviour
{
    public Image? Icon;
    public new TextLabel? Name;
    public TextLabel? Num;
    public ItemData? Item;

    public override void OnFrame() => Refresh();

    /// <summary>Shows the item's icon and name; a row without an item shows what it showed before.</summary>
    public virtual void Refresh()
    {
        if (Item == null) return;
        if (Icon != null)
        {
            Icon.Enabled = true;
            Icon.Texture = Item.ImageSprite;
        }
        if (Name != null)
        {
            Name.Enabled = true;
            Name.Text = Item.ItemName;
        }
    }
}
