using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>One slot of an inventory grid or the quick-slot bar: the entry it shows, its icon and its count.</summary>
public class GUIItemCollector : Behaviour
{
    [NotCopied] public ItemCollector? Item;
    public Image? Icon;
    public TextLabel? Num;
    public bool UpdateEnabled;
    [NotCopied] public CharacterInventory? currentInventory;
    public string Type = "";

    public void SetItemCollector(ItemCollector? item)
    {
        Item = item;
        Refresh();
    }

    // every frame rather than on a flag: a slot whose entry runs out must hide at once
    public override void OnFrame() => Refresh();

    public void Refresh()
    {
        if (Item is { Num: > 0 } entry)
        {
            if (Icon != null)
            {
                Icon.Enabled = true;
                Icon.Texture = entry.Item?.ImageSprite;
            }
            if (Num != null)
            {
                Num.Enabled = true;
                Num.Text = entry.Num.ToString(CultureInfo.InvariantCulture);
            }
            return;
        }
        if (Icon != null) Icon.Enabled = false;
        if (Num != null) Num.Enabled = false;
    }
}
