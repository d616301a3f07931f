using System.Numerics;
using Grimhold.Engine.Gui;

namespace Grimhold.Engine.UI;

/// <summary>
/// Where a canvas element sits inside its parent's rectangle, in canvas units with y up (a
/// negative y moves an element down). The anchors are fractions of the parent's rectangle; the
/// element's pivot is placed at the point between the anchors given by <see cref="Pivot"/>, moved
/// by <see cref="AnchoredPosition"/>; its size is the anchors' span plus <see cref="SizeDelta"/>.
/// The object's local scale (x, y) scales the element and everything under it around the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>How an element maps into screen pixels: screen(y up) = Origin + local × Scale; its rectangle in local units.</summary>
    internal readonly record struct Frame(Vector2 Origin, Vector2 Scale, Vector2 Min, Vector2 Size, float ScreenHeight)
    {
        public Rect ScreenRect
        {
            get
            {
                float x0 = Origin.X + Min.X * Scale.X, y0 = Origin.Y + Min.Y * Scale.Y;
                float w = Size.X * Scale.X, h = Size.Y * Scale.Y;
                return new Rect(MathF.Min(x0, x0 + w), ScreenHeight - MathF.Max(y0, y0 + h), MathF.Abs(w), MathF.Abs(h));
            }
        }

        public bool ToLocal(Vector2 screen, out Vector2 local)
        {
            local = default;
            if (Scale.X == 0 || Scale.Y == 0) return false;
            var up = new Vector2(screen.X, ScreenHeight - screen.Y);
            local = (up - Origin) / Scale;
            return true;
        }
    }

    /// <summary>The frame of this element inside a parent frame.</summary>
    internal Frame Within(in Frame parent)
    {
        var pMin = parent.Min;
        var aMin = pMin + parent.Size * AnchorMin;
        var aMax = pMin + parent.Size * AnchorMax;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var ls = transform.LocalScale;
        return new Frame(parent.Origin + pivotPos * parent.Scale, parent.Scale * new Vector2(ls.X, ls.Y), -Pivot * size, size, parent.ScreenHeight);
    }

    /// <summary>The frame of an object: a root canvas gives the screen, an element its place in its parent, anything else a unit frame of zero size.</summary>
    internal static Frame FrameOf(GameObject go)
    {
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRoot) return canvas.RootFrame();
        var rt = go.GetComponent<RectTransform>();
        var parent = go.Transform.Parent;
        if (rt == null) return new Frame(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, ScreenHeightNow());
        if (parent == null) return rt.Within(new Frame(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, ScreenHeightNow()));
        return rt.Within(FrameOf(parent.gameObject));
    }

    static float ScreenHeightNow() => Runtime.Current?.Screen.Height ?? 720;

    Vector2 ParentSize
    {
        get
        {
            var p = transform.Parent;
            return p == null ? Vector2.Zero : FrameOf(p.gameObject).Size;
        }
    }

    /// <summary>Size in canvas units (the anchors' span in the parent plus <see cref="SizeDelta"/>); setting it keeps the anchors.</summary>
    public Vector2 Size
    {
        get => (AnchorMax - AnchorMin) * ParentSize + SizeDelta;
        set => SizeDelta = value - (AnchorMax - AnchorMin) * ParentSize;
    }

    public float Width { get => Size.X; set => Size = new Vector2(value, Size.Y); }
    public float Height { get => Size.Y; set => Size = new Vector2(Size.X, value); }

    /// <summary>The rectangle relative to the pivot, in canvas units (x, y are its lower-left corner).</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Where the element is on the screen, in pixels with a top-left origin.</summary>
    public Rect ScreenRect => FrameOf(gameObject).ScreenRect;

    /// <summary>The pivot's place on the screen (top-left origin); setting it moves the element there.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var f = FrameOf(gameObject);
            return new Vector2(f.Origin.X, f.ScreenHeight - f.Origin.Y);
        }
        set
        {
            var p = transform.Parent;
            var pf = p == null ? new Frame(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, ScreenHeightNow()) : FrameOf(p.gameObject);
            if (!pf.ToLocal(value, out var inParent)) return;
            var current = Within(pf).Origin;
            var now = (current - pf.Origin) / pf.Scale;
            AnchoredPosition += inParent - now;
        }
    }

    /// <summary>The screen point in this element's units relative to its pivot; false when it cannot be mapped (zero scale).</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local) => FrameOf(gameObject).ToLocal(screen, out local);

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>The nearest canvas on this object or its ancestors.</summary>
    public Canvas? Canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>Anchors and pivot at the parent's top-left corner: <see cref="AnchoredPosition"/> is then the offset of the element's top-left corner (y negative downwards).</summary>
    public void AnchorTopLeft()
    {
        AnchorMin = AnchorMax = new Vector2(0, 1);
        Pivot = new Vector2(0, 1);
    }

    /// <summary>Fill the parent's rectangle.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }
}
