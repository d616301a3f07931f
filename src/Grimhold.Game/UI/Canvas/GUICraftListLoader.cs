using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// The canvas crafting list: one row per recipe of the crafting manager, top to bottom. The chosen
/// row is drawn expanded (craft button, progress bar) with one need row per ingredient under it; at
/// most one row is expanded. The list is rebuilt on start, on every enable and on every choice.
/// </summary>
public class GUICraftListLoader : Behaviour
{
    public RectTransform? Canvas;
    /// <summary>Template of a collapsed row (carries a <see cref="GUICraft"/>).</summary>
    public RectTransform? GUICraftPrefab;
    /// <summary>Template of the expanded row (carries a <see cref="GUICrafting"/>).</summary>
    public RectTransform? GUICraftingPrefab;
    /// <summary>Template of a need row (carries a <see cref="GUIItemDataNeed"/>).</summary>
    public RectTransform? GUICraftNeed;
    [NotCopied] int indexSelected = -1;

    /// <summary>Position of the expanded recipe in the manager's list; -1 for none.</summary>
    public int IndexSelected => indexSelected;

    public override void OnStart() => SetupCrafterList();

    public override void OnEnable() => SetupCrafterList();

    public void SetupCrafterList()
    {
        if (Grimhold.itemCraftManager is not { } manager || Canvas == null || GUICraftPrefab == null) return;
        Clear();
        float y = 0f;
        var list = manager.ItemCraftList;
        for (int i = 0; i < list.Count; i++)
        {
            var recipe = list[i];
            // without an expanded template the chosen row stays a plain one
            var template = i == indexSelected && GUICraftingPrefab != null ? GUICraftingPrefab : GUICraftPrefab;
            var copy = Place(template, y);
            if (copy.GetComponent<GUICraft>() is { } row)
            {
                row.Crafter = recipe;
                row.Index = i;
                row.CrafterLoader = this;
            }
            float height = template.SizeDelta.Y;
            float needs = i == indexSelected && recipe != null ? DrawNeeds(recipe, y + height) : 0f;
            y += needs + height;
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, y);
    }

    /// <summary>Lays out one need row per ingredient from <paramref name="offset"/> down; their total height.</summary>
    public float DrawNeeds(ItemCrafter? crafter, float offset)
    {
        if (crafter == null || Canvas == null || GUICraftNeed == null) return 0f;
        float total = 0f, h = GUICraftNeed.SizeDelta.Y;
        var inventory = Grimhold.playerManager?.playingCharacter is { IsDestroyed: false } c ? c.inventory : null;
        for (int i = 0; i < crafter.ItemNeeds.Count; i++)
        {
            // an entry without an item still takes its row
            var need = crafter.ItemNeeds[i];
            var copy = Place(GUICraftNeed, i * h + offset);
            if (copy.GetComponent<GUIItemDataNeed>() is { } row)
            {
                row.Item = need?.Item;
                row.Need = need?.Num ?? 0;
                if (inventory != null) row.Inventory = inventory;
                row.Refresh();
            }
            total += h;
        }
        return total;
    }

    GameObject Place(RectTransform template, float y)
    {
        var copy = Instantiate(template.gameObject, Canvas!.gameObject.Transform);
        copy.SetActive(true);
        var rt = copy.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(5f, -y);
        return copy;
    }

    public void Clear()
    {
        if (Canvas == null) return;
        var t = Canvas.gameObject.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).gameObject;
            // detached at once: the rebuilt rows are the only ones a click meets this frame
            child.Transform.SetParent(null, keepWorld: false);
            Destroy(child);
        }
    }

    /// <summary>Expands the row at <paramref name="index"/>, or collapses it when it is the expanded one.</summary>
    public void SelectCraft(int index, ItemCrafter? crafter)
    {
        indexSelected = indexSelected == index ? -1 : index;
        SetupCrafterList();
    }
}
