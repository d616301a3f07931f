/*
 * Turns an inventory into slot objects laid out under Canvas. The player and stock grids that
 * derive from it set currentInventory and call UpdateFunction each frame, which rebuilds through
 * UpdateGUIInventory only when UpdateCount differs from the one last drawn. A rebuild clears the
 * old slots, then AddItemToRaw places one per usable entry. numItem and numRaw carry the next free
 * cell between those calls, so Clear has to run first.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>Builds a grid of slot copies under <see cref="Canvas"/> from an inventory, row by row, rebuilt when the inventory changes.</summary>
public class GUIItemLoader : Behaviour
{
    public RectTransform? Canvas;
    /// <summary>The slot template (kept out of the scene), carrying a <see cref="GUIItemCollector"/>.</summary>
    public RectTransform? Item;
    public int Size = 5;
    public float Spacing = 3f;
    public string Type = "Inventory";
    [NotCopied] public CharacterInventory? currentInventory;
    /// <summary>
    /// The UpdateCount last drawn; starting at the lowest int makes an ordinary count differ, so
    /// the first poll builds the grid.
    /// </summary>
    [NotCopied] int updateTmp = int.MinValue;
    [NotCopied] int numRaw, numItem;

    public override void OnEnable() => UpdateGUIInventory();

    public void UpdateFunction()
    {
        if (currentInventory == null || currentInventory.UpdateCount == updateTmp) return;
        UpdateGUIInventory();
    }

    public void UpdateGUIInventory()
    {
        // Leaving here keeps the old slots and updateTmp as they are.
        if (currentInventory == null || currentInventory.IsDestroyed) return;
        updateTmp = currentInventory.UpdateCount;
        Clear();
        foreach (var entry in currentInventory.Items)
            if (entry is { Num: > 0, Item: not null, Index: >= 0 }) AddItemToRaw(entry);
    }

    public void Clear()
    {
        numRaw = 0;
        numItem = 0;
        if (Canvas == null) return;
        var t = Canvas.gameObject.Transform;
        // Backwards, because detaching a child would shift the indices of those after it.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).gameObject;
            // detached at once so the rebuilt grid is the only one hit this frame
            child.Transform.SetParent(null, keepWorld: false);
            Destroy(child);
        }
    }

    public void AddItemToRaw(ItemCollector entry)
    {
        if (Canvas == null || Item == null || Size < 1) return;
        var copy = Instantiate(Item.gameObject, Canvas.gameObject.Transform);
        copy.SetActive(true);
        if (copy.GetComponent<GUIItemCollector>() is { } slot)
        {
            slot.currentInventory = currentInventory;
            slot.Type = Type;
            slot.SetItemCollector(entry);
        }
        var rt = copy.GetComponent<RectTransform>()!;
        Vector2 size = Item.SizeDelta;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        // Y grows upwards, so rows go negative. With Spacing 3, Size 5 and 50 by 50 slots, the
        // seventh entry has numItem 1 and numRaw 1 and lands at (56, -56).
        rt.AnchoredPosition = new Vector2(Spacing + (size.X + Spacing) * numItem, -(Spacing + (size.Y + Spacing) * numRaw));
        if (++numItem >= Size)
        {
            numItem = 0;
            numRaw++;
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, (size.Y + Spacing) * (numRaw + 1));
    }

    /// <summary>The slot showing <paramref name="entry"/>, or none.</summary>
    public GUIItemCollector? SlotOf(ItemCollector? entry)
    {
        if (Canvas == null || entry == null) return null;
        foreach (var child in Canvas.gameObject.Transform.Children)
            if (child.gameObject.GetComponent<GUIItemCollector>() is { } slot && slot.Item == entry) return slot;
        return null;
    }
}
