using Grimhold.Engine;
using System.Numerics;
using Grimhold.Engine.Input;
using Grimhold.Engine.UI;
using Grimhold.Game.Character;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>The details tooltip: the hovered item's name and description, following the pointer.</summary>
public class TooltipDetails : TooltipInstance
{
    public TextLabel? Header;
    public TextLabel? Content;

    // hidden most of the time, so looked up among inactive objects too
    public static TooltipDetails? Instance => Runtime.Current?.Scene.FindAll<TooltipDetails>(includeInactive: true).FirstOrDefault();

    public override void ShowTooltip(ItemCollector? item, Vector2 position)
    {
        if (item?.Item == null || MouseLock.MouseLocked) return;
        if (Header != null) Header.Text = item.Item.ItemName;
        if (Content != null) Content.Text = item.Item.Description;
        // the usage popup takes over: this one leaves at the next step
        if (TooltipUsing.Instance is { } usingTip && usingTip.gameObject.ActiveSelf) hover = false;
        base.ShowTooltip(item, position);
    }

    // follows the pointer while the trigger says it hovers
    public override void OnLateFrame()
    {
        if (!gameObject.ActiveSelf) return;
        if (!hover || MouseLock.MouseLocked)
        {
            HideTooltip();
            return;
        }
        ShowTooltip(Item, GameInput.MousePosition + new Vector2(0f, TooltipTrigger.Below));
    }
}
