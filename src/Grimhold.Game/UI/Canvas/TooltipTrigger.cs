/*
 * Turns a slot's pointer events into calls on two tooltips found through their Instance
 * properties. Entering sets hover on TooltipDetails, whose OnLateFrame then follows the pointer
 * until leaving clears it. A click opens TooltipUsing on the page named by Type and hides the
 * details.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>On a slot: hovering shows the details tooltip, a click opens the usage popup at the pointer.</summary>
public class TooltipTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>Pixels below the pointer a tooltip appears, clear of the cursor.</summary>
    public const float Below = 18f;

    [NotCopied] public ItemCollector? Item;
    public string Type = "inventory";
    [NotCopied] public Vector3 pointerPosition;

    public void OnPointerEnter(PointerEventData e)
    {
        if (GetComponent<GUIItemCollector>() is { } slot) Item = slot.Item;
        if (TooltipDetails.Instance is not { } details) return;
        // Set before ShowTooltip, which clears hover again while the usage popup is active; the
        // other order would undo that.
        details.hover = true;
        details.ShowTooltip(Item, e.Position + new Vector2(0f, Below));
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (TooltipDetails.Instance is { } details) details.hover = false;
    }

    public void OnPointerClick(PointerEventData e)
    {
        // A click at (200, 100) places the popup at (200, 118).
        pointerPosition = new Vector3(e.Position.X, e.Position.Y + Below, 0f);
        Select(new Vector2(pointerPosition.X, pointerPosition.Y));
    }

    public void Select(Vector2 position)
    {
        // Read again, since the slot's item may have changed after the pointer entered.
        if (GetComponent<GUIItemCollector>() is { } slot) Item = slot.Item;
        if (Item != null && TooltipUsing.Instance is { } popup) popup.ShowTooltip(Item, position, Type);
        TooltipDetails.Instance?.HideTooltip();
    }
}
