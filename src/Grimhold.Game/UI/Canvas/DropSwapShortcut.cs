using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// A drop target that exchanges quick-slot numbers between its slot's entry and the dragged one.
/// On a place without an entry (the inventory page's background) the dragged entry leaves the bar.
/// </summary>
public class DropSwapShortcut : Behaviour, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    [NotCopied] GUIItemCollector? guiItem;
    [NotCopied] int refused;

    /// <summary>Exchanges refused because they would put an entry on a number off the bar.</summary>
    public int Refused => refused;

    public override void OnStart() => guiItem = GetComponent<GUIItemCollector>();

    public static GUIItemCollector? GetDropSprite(PointerEventData e) => e.PointerDrag?.GetComponent<GUIItemCollector>();

    public void OnPointerEnter(PointerEventData e) { }
    public void OnPointerExit(PointerEventData e) { }

    public void OnDrop(PointerEventData e)
    {
        guiItem ??= GetComponent<GUIItemCollector>();
        if (Grimhold.playerManager?.playingCharacter is not { IsDestroyed: false, inventory: { } inv }) return;
        if (GetDropSprite(e) is not { } dragged) return;
        var a = guiItem?.Item;
        var b = dragged.Item;
        // only the player's own entries have places on its bar
        if ((a != null && !inv.Items.Contains(a)) || (b != null && !inv.Items.Contains(b))) return;
        if (a != null && b != null && (!Fits(a.Shortcut) || !Fits(b.Shortcut)))
        {
            refused++;
            Log.Warn($"quick-slot exchange of {a?.Shortcut} and {b?.Shortcut} refused: a number off the bar of {DropShortcut.BarSlots}");
            return;
        }
        var t = new ItemCollector();
        if (a != null) t.Shortcut = a.Shortcut;
        if (a != null && b != null) a.Shortcut = b.Shortcut;
        if (b != null) b.Shortcut = t.Shortcut;
        inv.UpdateCount = unchecked(inv.UpdateCount + 1);
    }

    static bool Fits(int shortcut) => shortcut == -1 || DropShortcut.OnBar(shortcut);
}
