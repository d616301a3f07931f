using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>A row showing a catalogue item: its icon, its name and a count text.</summary>
public class GUIItemData : Behaviour
{
    public Image? Icon;
    /// <summary>The name text (a component's own Name is its object's).</summary>
    public TextLabel? NameText;
    public TextLabel? Num;
    [NotCopied] public ItemData? Item;

    /// <summary>Shows the item's icon and name; a row without an item shows nothing.</summary>
    protected void ShowItem()
    {
        bool has = Item != null;
        if (Icon != null)
        {
            Icon.Enabled = has && Item!.ImageSprite != null;
            if (has) Icon.Texture = Item!.ImageSprite;
        }
        if (NameText != null)
        {
            NameText.Enabled = has;
            if (has) NameText.Text = Item!.ItemName;
        }
        if (Num != null && !has) Num.Enabled = false;
    }
}
