using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>One recipe row of the canvas crafting list: the result's icon and name; choosing it expands or collapses it.</summary>
public class GUICraft : Behaviour
{
    public TextLabel? NameText;
    public Image? Icon;
    [NotCopied] public ItemCrafter? Crafter;
    [NotCopied] public int Index;
    [NotCopied] public GUICraftListLoader? CrafterLoader;

    // a row without a recipe shows neither
    public override void OnStart()
    {
        if (Icon != null) Icon.Enabled = false;
        if (NameText != null) NameText.Enabled = false;
    }

    public override void OnFrame() => ShowRow();

    protected void ShowRow()
    {
        if (Crafter?.ItemResult is not { } result) return;
        if (Icon != null && result.ImageSprite != null)
        {
            Icon.Texture = result.ImageSprite;
            Icon.Enabled = true;
        }
        if (NameText != null)
        {
            NameText.Text = result.ItemName;
            NameText.Enabled = true;
        }
    }

    /// <summary>The row's button: expand this row, or collapse it when it is the expanded one.</summary>
    public void Craft() => CrafterLoader?.SelectCraft(Index, Crafter);
}
