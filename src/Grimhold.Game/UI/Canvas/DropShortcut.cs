using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Engine.UI;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// A quick slot of the bar: shows the player's entry that carries its number, equips it on its key,
/// and takes an entry dropped on it. Numbers outside the bar are refused, so no entry is ever bound
/// to a slot nobody can see or press.
/// </summary>
public class DropShortcut : Behaviour, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Quick slots on the bar, numbered 0 up; slot n answers the digit key n + 1 (the tenth, 0).</summary>
    public const int BarSlots = 10;

    public int ShortcutIndex;
    public Key Key = Key.None;
    [NotCopied] GUIItemCollector? guiItem;
    [NotCopied] int refused;

    /// <summary>Drops and keys refused because the slot's number is off the bar.</summary>
    public int Refused => refused;

    public static Key KeyOf(int index) => index is >= 0 and < BarSlots ? Keys.Digit((index + 1) % 10) : Key.None;

    public static bool OnBar(int index) => index is >= 0 and < BarSlots;

    public override void OnStart() => guiItem = GetComponent<GUIItemCollector>();

    static CharacterInventory? Mine => Grimhold.playerManager?.playingCharacter is { IsDestroyed: false } c ? c.inventory : null;

    public override void OnLateFrame()
    {
        guiItem ??= GetComponent<GUIItemCollector>();
        if (guiItem == null || Mine is not { } inv || !OnBar(ShortcutIndex)) return;
        guiItem.currentInventory = inv;
        guiItem.SetItemCollector(inv.GetItemByShortCutIndex(ShortcutIndex));
    }

    public override void OnFrame()
    {
        // digits typed into a field (the trade count, the chat line) are not quick-slot keys
        if (Key != Key.None && !Engine.Gui.GuiFocus.TextFieldFocused && GameInput.GetKeyDown(Key)) UseItem();
    }

    public void UseItem()
    {
        if (!OnBar(ShortcutIndex))
        {
            Refuse();
            return;
        }
        if (guiItem?.Item is { } entry && Mine is { } inv) inv.EquipItemByCollector(entry);
    }

    public static ItemCollector? GetItemDrop(PointerEventData e)
    {
        if (e.PointerDrag is not { } dragged) return null;
        if (dragged.GetComponent<DragItem>() is { } drag) return drag.GUIItem?.Item;
        return dragged.GetComponent<GUIItemCollector>()?.Item;
    }

    public void OnPointerEnter(PointerEventData e) { }
    public void OnPointerExit(PointerEventData e) { }

    public void OnDrop(PointerEventData e)
    {
        guiItem ??= GetComponent<GUIItemCollector>();
        if (Mine is not { } inv || guiItem == null) return;
        if (GetItemDrop(e) is not { } dropped) return;
        if (!OnBar(ShortcutIndex))
        {
            Refuse();
            return;
        }
        // only the player's own entries go on its bar
        if (!inv.Items.Contains(dropped)) return;
        var shown = inv.GetItemByShortCutIndex(ShortcutIndex);
        if (shown != null && shown != dropped) inv.SwarpShortcut(dropped, shown);
        dropped.Shortcut = ShortcutIndex;
        guiItem.Item = dropped;
        inv.UpdateCount = unchecked(inv.UpdateCount + 1);
    }

    void Refuse()
    {
        refused++;
        Log.Warn($"quick slot {ShortcutIndex} is not on the bar of {BarSlots}: refused");
    }
}
