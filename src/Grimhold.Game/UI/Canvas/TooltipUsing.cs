/*
 * Acts on the clicked slot's item through the playing character's inventory, and closes on a click
 * elsewhere. ShowTooltip forgets any earlier press, OnLateFrame notes a new one and hides the
 * popup on release, and the three actions hide it themselves.
 */
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>The usage popup of a clicked slot: use, unequip or drop the whole stack. A press and release anywhere else closes it.</summary>
public class TooltipUsing : TooltipInstance
{
    [NotCopied] public bool interactive;
    [NotCopied] public bool onpress;

    public static TooltipUsing? Instance => Runtime.Current?.Scene.FindAll<TooltipUsing>(includeInactive: true).FirstOrDefault();

    public override void ShowTooltip(ItemCollector? item, System.Numerics.Vector2 position)
    {
        // A press left over from an earlier showing would otherwise close the popup on the first
        // frame with no button down.
        onpress = false;
        base.ShowTooltip(item, position);
    }

    public override void ShowTooltip(ItemCollector? item, System.Numerics.Vector2 position, string type)
    {
        onpress = false;
        base.ShowTooltip(item, position, type);
    }

    public override void OnLateFrame()
    {
        if (!gameObject.ActiveSelf) return;
        // Closing waits for the release, so the popup stays active during the press: button down
        // sets onpress, the first frame with both up hides.
        if (GameInput.GetMouseButton(0) || GameInput.GetMouseButton(1)) onpress = true;
        else if (onpress || MouseLock.MouseLocked)
        {
            if (!interactive) HideTooltip();
            interactive = false;
            onpress = false;
        }
    }

    /// <summary>
    /// Null without a live playing character; the actions then only hide the popup.
    /// </summary>
    static CharacterInventory? Mine => Grimhold.playerManager?.playingCharacter is { IsDestroyed: false } c ? c.inventory : null;

    public void Use()
    {
        interactive = true;
        if (Mine is { } inv && Item != null) inv.EquipItemByCollector(Item);
        HideTooltip();
    }

    public void Unequip()
    {
        interactive = true;
        if (Mine is { } inv && Item != null) inv.RemoveEquipItemByCollector(Item);
        HideTooltip();
    }

    public void Delete()
    {
        interactive = true;
        // Passes the stack's count at the moment of the click, so all of it is dropped.
        if (Mine is { } inv && Item != null) inv.DropItemByCollector(Item, Item.Num);
        HideTooltip();
    }
}
