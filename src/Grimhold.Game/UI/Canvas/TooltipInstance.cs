/*
 * Keeps the item a tooltip describes, and places, shows and hides the tooltip through its object's
 * active state. The overload with a type first switches the page, then ends in the virtual
 * two-argument ShowTooltip, so a subclass's override of that runs too. OnFrame hides the tooltip
 * while the mouse is locked.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Character;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>A tooltip over the grids, shown and hidden by activating its object; it keeps away while the pointer is held for look.</summary>
public class TooltipInstance : Behaviour
{
    public PanelsManager? panelsManager;
    [NotCopied] public ItemCollector? Item;
    [NotCopied] public bool hover;

    public override void OnStart()
    {
        panelsManager ??= GetComponent<PanelsManager>();
        HideTooltip();
    }

    public override void OnFrame()
    {
        if (MouseLock.MouseLocked) HideTooltip();
    }

    public virtual void ShowTooltip(ItemCollector? item, Vector2 position)
    {
        Item = item;
        if (GetComponent<RectTransform>() is { } rt) rt.ScreenPosition = position;
        gameObject.SetActive(true);
    }

    public virtual void ShowTooltip(ItemCollector? item, Vector2 position, string type)
    {
        if (panelsManager != null)
        {
            // Every live page is hidden before one opens; a type that matches no page name opens
            // none, yet the popup still shows.
            panelsManager.DisableAllPanels();
            panelsManager.OpenPanelByName(type);
        }
        ShowTooltip(item, position);
    }

    public void HideTooltip() => gameObject.SetActive(false);
}
