using System.Numerics;

namespace Grimhold.Engine.UI;

/// <summary>
/// A window onto a taller (or wider) content element: the wheel over it and dragging its empty
/// parts move <see cref="Content"/> and keep it inside the window. Put a <see cref="RectMask"/>
/// on the same object to hide what is outside.
/// </summary>
public sealed class ScrollArea : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? Content;
    public bool Vertical = true;
    public bool Horizontal;
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep = 30f;

    /// <summary>0 at the top (or left), 1 at the bottom (or right).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (range, at) = Range();
            return new Vector2(range.X > 0 ? -at.X / range.X : 0, range.Y > 0 ? at.Y / range.Y : 0);
        }
        set
        {
            var (range, _) = Range();
            if (Content == null) return;
            var p = Content.AnchoredPosition;
            var off = Offset();
            if (Horizontal) p.X = off.X - Math.Clamp(value.X, 0, 1) * range.X;
            if (Vertical) p.Y = off.Y + Math.Clamp(value.Y, 0, 1) * range.Y;
            Content.AnchoredPosition = p;
        }
    }

    // the content's resting place: its top-left corner on the window's
    Vector2 Offset()
    {
        if (Content == null) return Vector2.Zero;
        var self = GetComponent<RectTransform>();
        if (self == null) return Content.AnchoredPosition;
        var ps = self.Size;
        var aMin = ps * Content.AnchorMin;
        var aMax = ps * Content.AnchorMax;
        var size = Content.Size;
        var pivotAt = aMin + (aMax - aMin) * Content.Pivot;
        // anchored position that puts the content's top-left on the window's top-left
        return new Vector2(Content.Pivot.X * size.X - pivotAt.X, ps.Y - (1 - Content.Pivot.Y) * size.Y - pivotAt.Y);
    }

    (Vector2 Range, Vector2 At) Range()
    {
        var self = GetComponent<RectTransform>();
        if (Content == null || self == null) return (Vector2.Zero, Vector2.Zero);
        var range = Vector2.Max(Vector2.Zero, Content.Size - self.Size);
        return (range, Content.AnchoredPosition - Offset());
    }

    /// <summary>Moves the content by a distance in canvas units (y up), clamped to the window.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content == null) return;
        var (range, at) = Range();
        var off = Offset();
        var p = Content.AnchoredPosition;
        if (Horizontal) p.X = off.X + Math.Clamp(at.X + delta.X, -range.X, 0);
        if (Vertical) p.Y = off.Y + Math.Clamp(at.Y + delta.Y, 0, range.Y);
        Content.AnchoredPosition = p;
    }

    internal void Wheel(float notches)
    {
        // wheel up (positive) shows what is above
        if (Vertical) ScrollBy(new Vector2(0, -notches * WheelStep));
        else if (Horizontal) ScrollBy(new Vector2(notches * WheelStep, 0));
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        var canvas = GetComponent<RectTransform>()?.Canvas;
        float s = canvas?.ScaleFactor ?? 1f;
        // screen y grows downwards, canvas y upwards
        ScrollBy(new Vector2(e.Delta.X / s, -e.Delta.Y / s));
    }

    public void OnEndDrag(PointerEventData e) { }
}
