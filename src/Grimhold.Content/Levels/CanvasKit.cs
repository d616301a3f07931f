/*
 * Builds the basic pieces of canvas pages: placed elements, labels, buttons and scrolling lists,
 * in one set of colours. Each helper adds a child to the object it is given and returns the part a
 * caller goes on to use, be it the object, its label, its button or its list. Button and
 * ScrollList are composed from Element, and Button adds its caption through Fill.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.UI;

namespace Grimhold.Content.Levels;

/// <summary>The look shared by the canvas crafting page and the canvas menu: dark panels, warm ink, ember buttons.</summary>
static class CanvasKit
{
    public static readonly Color Panel = new(0.07f, 0.06f, 0.06f, 0.88f);
    public static readonly Color Ink = new(0.93f, 0.9f, 0.85f);
    public static readonly Color Dim = new(0.72f, 0.68f, 0.62f);
    public static readonly Color Row = new(0.2f, 0.18f, 0.16f, 0.95f);
    public static readonly Color Ember = new(0.55f, 0.22f, 0.12f, 0.95f);
    public static readonly Color Leather = new(0.35f, 0.2f, 0.12f, 0.95f);

    public static GameObject Element(GameObject parent, string name, Vector2 anchoredPosition, Vector2 size)
    {
        var go = parent.AddChild(name);
        go.AddComponent(new RectTransform { AnchoredPosition = anchoredPosition, SizeDelta = size });
        return go;
    }

    /// <summary>An element placed from its parent's top-left corner, x right and y down.</summary>
    public static GameObject TopLeft(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = parent.AddChild(name);
        var rt = go.AddComponent(new RectTransform { SizeDelta = new Vector2(w, h) });
        // Anchors and pivot share the corner (0, 1), so the offset runs from the parent's top-left
        // to the element's own top-left, whatever the size of either.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        // Y grows upwards here, so y is negated: x 52, y 4 becomes (52, -4), four units below the
        // top edge.
        rt.AnchoredPosition = new Vector2(x, -y);
        return go;
    }

    public static TextLabel Label(GameObject parent, string name, Vector2 position, Vector2 size, int fontSize, TextAnchor align, string text = "")
    {
        var go = Element(parent, name, position, size);
        return go.AddComponent(new TextLabel { Text = text, FontSize = fontSize, Alignment = align, Color = Ink, RaycastTarget = false, RichText = false });
    }

    /// <summary>
    /// Needs no size, because the label sits on a child stretched over the whole element; that
    /// child also leaves the element free to carry its own Image.
    /// </summary>
    public static TextLabel Fill(GameObject go, int fontSize, TextAnchor align, string text = "")
    {
        var label = go.AddChild("Label");
        label.AddComponent<RectTransform>().Stretch();
        return label.AddComponent(new TextLabel { Text = text, FontSize = fontSize, Alignment = align, Color = Ink, RaycastTarget = false, RichText = false });
    }

    /// <summary>A button with its caption; the caller binds what it does.</summary>
    public static Button Button(GameObject parent, string caption, Vector2 position, Vector2 size, Color face, int fontSize = 20)
    {
        // The caption doubles as the object's name.
        var go = Element(parent, caption, position, size);
        var image = go.AddComponent(new Image { Color = face });
        var button = go.AddComponent(new Button { TargetGraphic = image });
        // Fill's label is no raycast target, so the pointer meets the face image beneath it.
        Fill(go, fontSize, TextAnchor.MiddleCenter, caption);
        return button;
    }

    /// <summary>A masked window that scrolls a list container anchored at its top-left; the container's height follows its rows.</summary>
    public static RectTransform ScrollList(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var window = Element(parent, name, position, size);
        window.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.25f) });
        window.AddComponent<RectMask>();
        var list = window.AddChild("List");
        // Starts as wide as the window but with no height, as there are no rows yet.
        var rect = list.AddComponent(new RectTransform { SizeDelta = new Vector2(size.X, 0) });
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        window.AddComponent(new ScrollArea { Content = rect });
        // Returns the inner list, not the window, since rows belong under the part that scrolls.
        return rect;
    }
}
