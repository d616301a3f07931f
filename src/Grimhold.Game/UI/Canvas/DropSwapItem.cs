using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// The drop target of a grid slot. A drop is one move request (<see cref="ItemMove"/>): the whole
/// stack of the dragged slot goes onto this slot, within one inventory or between the player's and a
/// stock box's. The host checks it against its own copies and applies it to both sides, so no side
/// is ever written from a copy another player may have changed meanwhile.
/// </summary>
public class DropSwapItem : Behaviour, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    public GUIItemCollector? GUIItem;

    public override void OnStart() => GUIItem ??= GetComponent<GUIItemCollector>();

    public static GUIItemCollector? GetDropSprite(PointerEventData e) =>
        e.PointerDrag is { } dragged ? dragged.GetComponent<DragItem>()?.GUIItem ?? dragged.GetComponent<GUIItemCollector>() : null;

    public void OnPointerEnter(PointerEventData e) { }
    public void OnPointerExit(PointerEventData e) { }

    public void OnDrop(PointerEventData e)
    {
        GUIItem ??= GetComponent<GUIItemCollector>();
        var target = GUIItem;
        var source = GetDropSprite(e);
        if (target?.Item == null || target.currentInventory is not { } to || source?.Item == null || source.currentInventory is not { } from) return;
        if (source == target) return;
        // a shop slot on either side is a trade: the grid's drop area asks how many
        if ((source.Type == "Shop" || target.Type == "Shop") && from != to && CanvasSystem.FindInParents<DropStockArea>(gameObject) is { } area)
        {
            area.OnDrop(e);
            return;
        }
        // shop goods are bought, never dragged across
        if (target.Type is not ("Stock" or "Inventory") || source.Type == "Shop") return;
        Move(from, source.Item, to, target.Item, source.Item.Num);
    }

    /// <summary>
    /// Asks for <paramref name="num"/> units of <paramref name="entry"/> to go onto <paramref name="onto"/>
    /// (none: wherever they fit). False when the entries are no longer in their inventories.
    /// </summary>
    public static bool Move(CharacterInventory from, ItemCollector entry, CharacterInventory to, ItemCollector? onto, int num)
    {
        int fromSlot = from.Items.IndexOf(entry);
        int toSlot = onto == null ? ItemMove.Anywhere : to.Items.IndexOf(onto);
        if (fromSlot < 0 || (onto != null && toSlot < 0)) return false;
        return ItemMove.Request(from, fromSlot, to, toSlot, num);
    }
}
