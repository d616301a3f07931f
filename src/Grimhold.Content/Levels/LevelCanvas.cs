using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.UI;
using Grimhold.Game.Net;
using Grimhold.Game.UI.Canvas;

namespace Grimhold.Content.Levels;

/// <summary>The canvas pieces of a level: the message box and the scoreboard panel with its line templates.</summary>
public static class LevelCanvas
{
    static readonly Color Panel = new(0.07f, 0.06f, 0.06f, 0.88f);
    static readonly Color Ink = new(0.93f, 0.9f, 0.85f);

    /// <summary>A screen-space canvas filling the screen.</summary>
    public static GameObject Root(LevelBuilder b, string name, int sortOrder)
    {
        var go = b.Create(name);
        go.AddComponent(new Canvas { SortOrder = sortOrder });
        go.AddComponent<RectTransform>();
        return go;
    }

    static GameObject Element(GameObject parent, string name, Vector2 anchoredPosition, Vector2 size)
    {
        var go = parent.AddChild(name);
        go.AddComponent(new RectTransform { AnchoredPosition = anchoredPosition, SizeDelta = size });
        return go;
    }

    static TextLabel Label(GameObject parent, string name, Vector2 position, Vector2 size, int fontSize, TextAnchor align, string text = "")
    {
        var go = Element(parent, name, position, size);
        return go.AddComponent(new TextLabel { Text = text, FontSize = fontSize, Alignment = align, Color = Ink, RaycastTarget = false });
    }

    /// <summary>Seconds a page takes to fade in or out.</summary>
    public const float PageFade = 0.15f;

    /// <summary>Lets a page fade in when it opens and out before it goes.</summary>
    static void Fades(GameObject page)
    {
        page.AddComponent<CanvasGroup>();
        page.AddComponent(new Animator { Controller = AnimationController.Panel(PageFade) });
        page.AddComponent<PanelFade>();
    }

    /// <summary>The message box, hidden until a message is shown; its button closes it.</summary>
    public static PopUpInfo Popup(GameObject canvas)
    {
        var panel = Element(canvas, "PopupPanel", Vector2.Zero, new Vector2(560, 200));
        panel.AddComponent(new Image { Color = Panel });
        var info = panel.AddComponent<PopUpInfo>();
        info.ContentText = Label(panel, "Message", new Vector2(0, 30), new Vector2(520, 100), 24, TextAnchor.MiddleCenter);
        var close = Element(panel, "Close", new Vector2(0, -60), new Vector2(160, 44));
        var face = close.AddComponent(new Image { Color = new Color(0.55f, 0.22f, 0.12f, 0.95f) });
        var button = close.AddComponent(new Button { TargetGraphic = face });
        button.OnClick.AddListener(info.Close);
        Label(close, "Label", Vector2.Zero, new Vector2(160, 44), 20, TextAnchor.MiddleCenter, "OK");
        panel.SetActive(false);
        return info;
    }

    /// <summary>The scoreboard panel (closed): a list that its loader fills from the roster when the panel opens.</summary>
    public static GUIScoreBarLoader Scoreboard(GameObject canvas)
    {
        var panel = Element(canvas, "Scoreboard", Vector2.Zero, new Vector2(480, 400));
        panel.AddComponent(new Image { Color = Panel });
        Label(panel, "Title", new Vector2(0, 175), new Vector2(440, 40), 26, TextAnchor.MiddleCenter, "Scores");
        // column heads over the lines' kill and death numbers
        Label(panel, "Kills head", new Vector2(90, 175), new Vector2(70, 40), 18, TextAnchor.MiddleCenter, "Kills");
        Label(panel, "Deaths head", new Vector2(170, 175), new Vector2(70, 40), 18, TextAnchor.MiddleCenter, "Deaths");
        var lines = Element(panel, "Lines", new Vector2(0, 150), new Vector2(440, 0));
        var rect = lines.GetComponent<RectTransform>()!;
        rect.Pivot = new Vector2(0.5f, 1f);
        var loader = panel.AddComponent(new GUIScoreBarLoader
        {
            Canvas = rect,
            GUIScorePrefab = ScoreLineTemplate(),
            GUITeamPrefab = TeamLineTemplate(),
        });
        Fades(panel);
        panel.SetActive(false);
        return loader;
    }

    /// <summary>
    /// The canvas HUD: it has the E, Escape and Tab keys. Its pages are the in-game menu, the
    /// scoreboard panel and the playing character's inventory window; its bars are left out, as the
    /// character's own HUD draws health, food and water.
    /// </summary>
    public static CharacterHUDCanvas Hud(GameObject canvas, Game.Core.GameMenu menu, GameObject scoreboard)
    {
        // the keys' object stays active while the HUD it shows and hides does not
        var keys = Element(canvas, "HUD keys", Vector2.Zero, Vector2.Zero);
        var shown = Element(canvas, "HUD", Vector2.Zero, Vector2.Zero);
        // the HUD spans the screen, so what is anchored to its bottom (the quick-slot bar) sits at the screen's
        shown.GetComponent<RectTransform>()!.Stretch();
        var inventory = keys.AddChild(CharacterHUDCanvas.Inventory);
        var inGameMenu = keys.AddChild(CharacterHUDCanvas.InGameMenu);
        scoreboard.AddComponent<PanelInstance>();
        var (page, second, mine, other) = InventoryPage(shown);
        var bar = QuickBar(shown);
        var craft = CanvasCraftPage.Build(shown);
        Tooltips(canvas);
        TradeCanvas.Popup(canvas);
        var hud = keys.AddComponent(new CharacterHUDCanvas
        {
            Canvas = shown,
            SecondItemLoader = second,
            Pages = new PanelInstance?[]
            {
                inventory.AddComponent(new InventoryPanel
                {
                    CanvasPage = page,
                    QuickBar = bar,
                    Carried = mine.GetComponent<RectTransform>(),
                    CarriedAlone = CarriedAlone,
                    CarriedBeside = CarriedBeside,
                    Second = other,
                    SecondLoader = second,
                }),
                inGameMenu.AddComponent(new ScreenPanel { Screen = menu }),
                scoreboard.GetComponent<PanelInstance>(),
                craft.GetComponent<PanelInstance>(),
            },
        });
        CanvasCraftPage.Tabs(hud, mine, craft);
        return hud;
    }

    static readonly Color SlotFrame = new(0.2f, 0.18f, 0.16f, 0.95f);

    /// <summary>Where the player's panel stands on the page: in the middle alone, at the left with a box or shop beside it.</summary>
    public static readonly Vector2 CarriedAlone = Vector2.Zero, CarriedBeside = new(-320, 0);

    /// <summary>
    /// The canvas inventory page (closed): the player's grid in the middle or, while a stock box or
    /// shop is open, at the left of the centre with the second inventory's grid beside it. Both fit
    /// 1280×720 and the canvas scales them with the window.
    /// </summary>
    static (GameObject Page, GUIIStockItemLoader Second, GameObject Mine, GameObject Other) InventoryPage(GameObject hud)
    {
        // clear of the quick-slot bar below it
        var page = Element(hud, "Canvas inventory", new Vector2(0, 40), new Vector2(1240, 520));
        var mine = Element(page, "Carried", CarriedAlone, new Vector2(600, 520));
        mine.AddComponent(new Image { Color = Panel });
        Label(mine, "Title", new Vector2(0, 235), new Vector2(560, 40), 24, TextAnchor.MiddleCenter, "Carried");
        var mineGrid = Grid(mine);
        var mineLoader = mine.AddComponent(new GUIPlayerItemLoader { Canvas = mineGrid, Item = SlotTemplate(), Size = GridColumns, Spacing = GridSpacing });
        var other = Element(page, "Second", new Vector2(320, 0), new Vector2(600, 520));
        other.AddComponent(new Image { Color = Panel });
        var otherTitle = Label(other, "Title", new Vector2(0, 235), new Vector2(560, 40), 24, TextAnchor.MiddleCenter, "Stock");
        var otherGrid = Grid(other);
        var second = other.AddComponent(new GUIIStockItemLoader { Canvas = otherGrid, Item = SlotTemplate(), Size = GridColumns, Spacing = GridSpacing, Type = "Stock" });
        // a quick slot dragged back onto the carried side leaves the bar
        mine.AddComponent<GUIItemCollector>();
        mine.AddComponent<DropSwapShortcut>();
        Fades(page);
        TradeCanvas.Areas(mine, mineLoader, other, second, otherTitle);
        other.SetActive(false);
        page.SetActive(false);
        return (page, second, mine, other);
    }

    const int GridColumns = 8;
    const float SlotSize = 64f, GridSpacing = 3f;

    static RectTransform Grid(GameObject panel)
    {
        // hung from its top under the title, as wide as its row of slots so the row stands in the
        // panel's middle: the loader sets its height to the rows it holds
        const float width = GridColumns * (SlotSize + GridSpacing) + GridSpacing;
        var grid = Element(panel, "Grid", new Vector2(0, 205), new Vector2(width, 440)).GetComponent<RectTransform>()!;
        grid.Pivot = new Vector2(0.5f, 1f);
        return grid;
    }

    /// <summary>A slot: frame, icon, count; it shows details on hover, the usage popup on click, and drags.</summary>
    public static RectTransform SlotTemplate()
    {
        var go = new GameObject("Slot");
        var rect = go.AddComponent(new RectTransform { SizeDelta = new Vector2(SlotSize, SlotSize) });
        go.AddComponent(new Image { Color = SlotFrame });
        var icon = Element(go, "Icon", Vector2.Zero, new Vector2(56, 56)).AddComponent(new Image { RaycastTarget = false, PreserveAspect = true });
        var num = Label(go, "Num", new Vector2(0, -22), new Vector2(60, 20), 16, TextAnchor.MiddleRight);
        go.AddComponent(new GUIItemCollector { Icon = icon, Num = num });
        go.AddComponent<DragItem>();
        go.AddComponent<DropSwapItem>();
        go.AddComponent<TooltipTrigger>();
        return rect;
    }

    /// <summary>Ten quick slots along the bottom, keys 1 to 9 and 0; hidden unless the canvas inventory is chosen.</summary>
    static GameObject QuickBar(GameObject hud)
    {
        var bar = Element(hud, "Quick bar", new Vector2(0, -320), new Vector2(10 * 68 + 4, 72));
        bar.GetComponent<RectTransform>()!.AnchorMin = bar.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0.5f, 0f);
        // above the health, food and water bars along the bottom left
        bar.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 104);
        bar.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.4f), RaycastTarget = false });
        for (int i = 0; i < DropShortcut.BarSlots; i++)
        {
            var slot = Element(bar, "Quick " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-306 + 68 * i, 0), new Vector2(64, 64));
            slot.AddComponent(new Image { Color = SlotFrame });
            var icon = Element(slot, "Icon", Vector2.Zero, new Vector2(56, 56)).AddComponent(new Image { RaycastTarget = false, PreserveAspect = true });
            var num = Label(slot, "Num", new Vector2(0, -22), new Vector2(60, 20), 16, TextAnchor.MiddleRight);
            Label(slot, "Key", new Vector2(-22, 22), new Vector2(20, 20), 14, TextAnchor.MiddleLeft, ((i + 1) % 10).ToString(System.Globalization.CultureInfo.InvariantCulture));
            slot.AddComponent(new GUIItemCollector { Icon = icon, Num = num });
            slot.AddComponent(new DropShortcut { ShortcutIndex = i, Key = DropShortcut.KeyOf(i) });
            slot.AddComponent<DragShortcut>();
        }
        bar.SetActive(false);
        return bar;
    }

    /// <summary>The details tooltip and the usage popup, above the pages.</summary>
    static void Tooltips(GameObject canvas)
    {
        var details = Element(canvas, "Item details", Vector2.Zero, new Vector2(260, 90));
        var rect = details.GetComponent<RectTransform>()!;
        rect.Pivot = new Vector2(0f, 1f);
        details.AddComponent(new Image { Color = new Color(0.05f, 0.05f, 0.05f, 0.95f), RaycastTarget = false });
        var header = Label(details, "Header", new Vector2(0, 28), new Vector2(240, 26), 18, TextAnchor.MiddleLeft);
        var content = Label(details, "Content", new Vector2(0, -12), new Vector2(240, 52), 14, TextAnchor.UpperLeft);
        details.AddComponent(new TooltipDetails { Header = header, Content = content });

        var popup = Element(canvas, "Item use", Vector2.Zero, new Vector2(140, 120));
        popup.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 1f);
        popup.AddComponent(new Image { Color = Panel });
        var tip = popup.AddComponent<TooltipUsing>();
        string[] names = { "Use", "Unequip", "Drop" };
        Action[] acts = { tip.Use, tip.Unequip, tip.Delete };
        for (int i = 0; i < 3; i++)
        {
            var b = Element(popup, names[i], new Vector2(0, 38 - 38 * i), new Vector2(128, 34));
            var face = b.AddComponent(new Image { Color = new Color(0.35f, 0.2f, 0.12f, 0.95f) });
            b.AddComponent(new Button { TargetGraphic = face }).OnClick.AddListener(acts[i]);
            Label(b, "Label", Vector2.Zero, new Vector2(128, 34), 16, TextAnchor.MiddleCenter, names[i]);
        }
    }

    static RectTransform LineRoot(string name, out GameObject go)
    {
        go = new GameObject(name);
        var rect = go.AddComponent(new RectTransform { SizeDelta = new Vector2(440, 32) });
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        return rect;
    }

    /// <summary>Template of one player's line: name, kills and deaths.</summary>
    public static RectTransform ScoreLineTemplate()
    {
        var rect = LineRoot("Score line", out var go);
        var bar = go.AddComponent<GUIScoreBar>();
        bar.Name = Label(go, "Name", new Vector2(-80, 0), new Vector2(260, 32), 20, TextAnchor.MiddleLeft);
        bar.Kills = Label(go, "Kills", new Vector2(90, 0), new Vector2(70, 32), 20, TextAnchor.MiddleCenter);
        bar.Deads = Label(go, "Deads", new Vector2(170, 0), new Vector2(70, 32), 20, TextAnchor.MiddleCenter);
        return rect;
    }

    /// <summary>Template of a team heading.</summary>
    public static RectTransform TeamLineTemplate()
    {
        var rect = LineRoot("Team line", out var go);
        var bar = go.AddComponent<GUITeamBar>();
        bar.TeamName = Label(go, "Team", Vector2.Zero, new Vector2(440, 32), 22, TextAnchor.MiddleLeft);
        bar.TeamName.Color = new Color(1f, 0.75f, 0.3f);
        // the team's totals stand in the players' kill and death columns
        bar.Kills = Label(go, "Kills", new Vector2(90, 0), new Vector2(70, 32), 22, TextAnchor.MiddleCenter);
        bar.Deads = Label(go, "Deads", new Vector2(170, 0), new Vector2(70, 32), 22, TextAnchor.MiddleCenter);
        bar.Kills.Color = bar.Deads.Color = bar.TeamName.Color;
        return rect;
    }
}
