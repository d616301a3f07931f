using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Net;
using Grimhold.Game.World;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// The drop target of a grid slot. Within one inventory a drop swaps the two entries; between the
/// player's inventory and a stock box it is one put or take request that the host checks and applies
/// to both sides, so no side is ever written from a copy another player may have changed meanwhile.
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
        if (from == to)
        {
            if (PeerRole.IsOffline || PeerRole.IsHost) to.SwarpCollector(target.Item, source.Item);
            else
            {
                var snapshot = new ItemCollector();
                to.CopyCollector(snapshot, target.Item);
                to.PutCollectorSync(source.Item, to.Items.IndexOf(target.Item));
                to.PutCollectorSync(snapshot, to.Items.IndexOf(source.Item));
            }
            return;
        }
        if (Grimhold.playerManager?.playingCharacter is { IsDestroyed: false } me) Move(me, from, source.Item, to);
    }

    /// <summary>Moves the whole stack of <paramref name="entry"/> between <paramref name="me"/>'s inventory and a stock box; anything else is refused.</summary>
    public static bool Move(CharacterSystem me, CharacterInventory from, ItemCollector entry, CharacterInventory to)
    {
        if (me.inventory == null) return false;
        if (from == me.inventory && to.GetComponent<ItemStocker>() is { } intoBox)
        {
            intoBox.PutItem(me, entry, entry.Num);
            return true;
        }
        if (to == me.inventory && from.GetComponent<ItemStocker>() is { } outOfBox)
        {
            outOfBox.TakeItem(me, entry, entry.Num);
            return true;
        }
        Log.Info("a drag between two inventories that are not the player's and a stock box moves nothing");
        return false;
    }
}
