using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.UI;
using Grimhold.Game.UI.Canvas;

namespace Grimhold.Content.Levels;

/// <summary>The trading pieces of the canvas inventory page: a drop area on each grid's panel and the trade popup over them.</summary>
public static class TradeCanvas
{
    // lighter than the grids' panels it stands over, with a darker field, so it reads as on top
    static readonly Color Panel = new(0.19f, 0.15f, 0.12f, 0.98f);
    static readonly Color Ink = new(0.93f, 0.9f, 0.85f);
    static readonly Color Field = new(0.06f, 0.05f, 0.05f, 0.95f);
    static readonly Color Confirm = new(0.55f, 0.22f, 0.12f, 0.95f), Back = new(0.35f, 0.2f, 0.12f, 0.95f);

    /// <summary>
    /// The player's panel takes goods out of the box or shop shown beside it; the second panel takes
    /// the player's, as a store or a sale by what it shows. Its heading names the trader.
    /// </summary>
    public static void Areas(GameObject mine, GUIItemLoader mineLoader, GameObject other, GUIItemLoader otherLoader, TextLabel otherTitle)
    {
        mine.AddComponent(new DropStockArea { loader = mineLoader, Type = "Stock" });
        other.AddComponent(new DropStockArea { loader = otherLoader });
        other.AddComponent(new GUIGridTitle { Loader = otherLoader, Label = otherTitle });
    }

    /// <summary>The trade popup (hidden): what the trade is, how many units, OK and Cancel.</summary>
    public static TooltipTrade Popup(GameObject canvas)
    {
        // below the grids' first rows and above the quick-slot bar, so the slot dragged stays in sight
        var panel = Element(canvas, "Trade", new Vector2(0, -60), new Vector2(460, 210));
        panel.AddComponent(new Image { Color = Panel });
        Label(panel, "Title", new Vector2(0, 78), new Vector2(420, 34), 24, TextAnchor.MiddleCenter, "Trade");
        var description = Label(panel, "Description", new Vector2(0, 40), new Vector2(430, 30), 18, TextAnchor.MiddleCenter);
        Label(panel, "How many", new Vector2(-90, -6), new Vector2(150, 40), 20, TextAnchor.MiddleRight, "How many:");
        var box = Element(panel, "Number", new Vector2(50, -6), new Vector2(110, 40));
        box.AddComponent(new Image { Color = Field });
        var text = Label(box, "Text", Vector2.Zero, new Vector2(100, 40), 22, TextAnchor.MiddleCenter);
        var field = box.AddComponent(new InputField { ContentType = InputContentType.IntegerNumber, CharacterLimit = 5, TextComponent = text });
        var trade = panel.AddComponent(new TooltipTrade { Number = field, Description = description });
        field.OnValueChanged.AddListener(_ => trade.UpdateNumber());
        Button(panel, "OK", new Vector2(-80, -70), Confirm, trade.Ok);
        Button(panel, "Cancel", new Vector2(80, -70), Back, trade.Cancel);
        panel.SetActive(false);
        return trade;
    }

    static void Button(GameObject panel, string name, Vector2 at, Color color, Action act)
    {
        var b = Element(panel, name, at, new Vector2(140, 44));
        var face = b.AddComponent(new Image { Color = color });
        b.AddComponent(new Button { TargetGraphic = face }).OnClick.AddListener(act);
        Label(b, "Label", Vector2.Zero, new Vector2(140, 44), 20, TextAnchor.MiddleCenter, name);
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
}
