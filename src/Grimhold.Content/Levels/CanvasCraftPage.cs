using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.UI;
using Grimhold.Game.UI.Canvas;
using static Grimhold.Content.Levels.CanvasKit;

namespace Grimhold.Content.Levels;

/// <summary>
/// The canvas HUD's crafting page (closed): the recipes as rows, the chosen one expanded with its
/// ingredients, its craft and cancel buttons and its progress. Tabs switch between it and the
/// canvas inventory page.
/// </summary>
public static class CanvasCraftPage
{
    public const float RowHeight = 44f, ExpandedHeight = 88f, NeedHeight = 32f, ListWidth = 560f;

    public static GameObject Build(GameObject hud)
    {
        // where the inventory page sits, clear of the quick-slot bar along the bottom
        var page = Element(hud, CharacterHUDCanvas.Craft, new Vector2(0, 40), new Vector2(600, 520));
        page.AddComponent(new Image { Color = Panel });
        Label(page, "Title", new Vector2(0, 230), new Vector2(560, 40), 24, TextAnchor.MiddleCenter, "Crafting");
        var list = ScrollList(page, "Recipes", new Vector2(0, -20), new Vector2(ListWidth + 10, 440));
        page.AddComponent(new GUICraftListLoader
        {
            Canvas = list,
            GUICraftPrefab = RowTemplate(),
            GUICraftingPrefab = ExpandedTemplate(),
            GUICraftNeed = NeedTemplate(),
        });
        page.AddComponent<PanelInstance>();
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// The tabs: "Craft" over the player's panel of the inventory page (it moves with the panel),
    /// "Inventory" on the crafting page, each opening the other page of the HUD.
    /// </summary>
    public static void Tabs(CharacterHUDCanvas hud, GameObject carriedPanel, GameObject craftPage)
    {
        Button(carriedPanel, "Craft", new Vector2(-200, 290), new Vector2(140, 36), Leather, 18)
            .OnClick.AddListener(() => hud.OpenPanelByName(CharacterHUDCanvas.Craft));
        Button(craftPage, "Inventory", new Vector2(-200, 280), new Vector2(140, 36), Leather, 18)
            .OnClick.AddListener(() => hud.OpenPanelByName(CharacterHUDCanvas.Inventory));
    }

    static GameObject Root(string name, float height, out RectTransform rect)
    {
        var go = new GameObject(name);
        rect = go.AddComponent(new RectTransform { SizeDelta = new Vector2(ListWidth - 10, height) });
        return go;
    }

    // the top band of a recipe row: its frame is the button that expands and collapses it
    static void Band<T>(GameObject go, T row, float height) where T : GUICraft
    {
        var face = go.AddComponent(new Image { Color = Row });
        go.AddComponent(new Button { TargetGraphic = face }).OnClick.AddListener(row, nameof(GUICraft.Craft));
        row.Icon = TopLeft(go, "Icon", 6, 4, 36, 36).AddComponent(new Image { RaycastTarget = false, PreserveAspect = true });
        var name = TopLeft(go, "Name", 52, 4, 300, 36);
        row.NameText = name.AddComponent(new TextLabel { FontSize = 20, Alignment = TextAnchor.MiddleLeft, Color = Ink, RaycastTarget = false, RichText = false });
        _ = height;
    }

    static RectTransform RowTemplate()
    {
        var go = Root("Recipe", RowHeight, out var rect);
        var row = new GUICraft();
        Band(go, row, RowHeight);
        go.AddComponent(row);
        return rect;
    }

    static RectTransform ExpandedTemplate()
    {
        var go = Root("Recipe chosen", ExpandedHeight, out var rect);
        var row = new GUICrafting();
        Band(go, row, ExpandedHeight);
        go.AddComponent(row);
        var craft = TopLeft(go, "Craft", ListWidth - 10 - 126, 4, 120, 36);
        var face = craft.AddComponent(new Image { Color = Ember });
        row.CraftButton = craft.AddComponent(new Button { TargetGraphic = face });
        row.CraftButton.OnClick.AddListener(row, nameof(GUICrafting.ConfirmCraft));
        Fill(craft, 18, TextAnchor.MiddleCenter, "Craft");
        var cancel = TopLeft(go, "Cancel", ListWidth - 10 - 126, 46, 120, 36);
        var cancelFace = cancel.AddComponent(new Image { Color = Leather });
        cancel.AddComponent(new Button { TargetGraphic = cancelFace }).OnClick.AddListener(row, nameof(GUICrafting.CancelCraft));
        Fill(cancel, 18, TextAnchor.MiddleCenter, "Cancel");
        // the progress bar fills from the left as the job runs
        var back = TopLeft(go, "Progress", 52, 52, 300, 28);
        var bg = back.GetComponent<RectTransform>()!;
        back.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.6f), RaycastTarget = false });
        var fill = TopLeft(back, "Fill", 0, 0, 300, 28);
        fill.AddComponent(new Image { Color = new Color(0.85f, 0.55f, 0.2f), RaycastTarget = false });
        var text = Fill(back, 16, TextAnchor.MiddleCenter);
        row.Process = back.AddComponent(new ValueBar { Bar = fill.GetComponent<RectTransform>(), BarBG = bg, ValueText = text, Value = 0f, ValueMax = 1f });
        return rect;
    }

    static RectTransform NeedTemplate()
    {
        var go = Root("Need", NeedHeight, out var rect);
        go.AddComponent(new Image { Color = new Color(0.12f, 0.11f, 0.1f, 0.9f), RaycastTarget = false });
        var need = new GUIItemDataNeed
        {
            Icon = TopLeft(go, "Icon", 30, 3, 26, 26).AddComponent(new Image { RaycastTarget = false, PreserveAspect = true }),
            Name = TopLeft(go, "Name", 64, 2, 260, 28).AddComponent(new TextLabel { FontSize = 17, Alignment = TextAnchor.MiddleLeft, Color = Dim, RaycastTarget = false, RichText = false }),
            Num = TopLeft(go, "Num", 330, 2, 200, 28).AddComponent(new TextLabel { FontSize = 17, Alignment = TextAnchor.MiddleRight, Color = Ink, RaycastTarget = false, RichText = false }),
        };
        go.AddComponent(need);
        return rect;
    }
}
