using System.Numerics;
using Grimhold.Engine.Gui;

namespace Grimhold.Engine.UI;

/// <summary>Stacks the active child elements top to bottom (or left to right), each keeping its own size unless told to fill across.</summary>
public sealed class ListLayout : Behaviour
{
    public bool Vertical = true;
    public float Spacing;
    public RectOffset Padding = new();
    /// <summary>Children take the full width (vertical list) or height (horizontal list) inside the padding.</summary>
    public bool FillAcross;
    /// <summary>Also set this element's height (vertical) or width (horizontal) to what the children use.</summary>
    public bool ResizeToContent;

    internal void Apply(RectTransform self)
    {
        var kids = CanvasSystem.LaidOutChildren(self);
        float at = Vertical ? Padding.Top : Padding.Left;
        var selfSize = self.Size;
        foreach (var k in kids)
        {
            var size = k.Size;
            if (FillAcross)
            {
                if (Vertical) size.X = selfSize.X - Padding.Left - Padding.Right;
                else size.Y = selfSize.Y - Padding.Top - Padding.Bottom;
            }
            if (Vertical) CanvasSystem.PlaceTopLeft(k, Padding.Left, at, size);
            else CanvasSystem.PlaceTopLeft(k, at, Padding.Top, size);
            at += (Vertical ? size.Y : size.X) + Spacing;
        }
        if (kids.Count > 0) at -= Spacing;
        if (ResizeToContent)
        {
            if (Vertical) self.Height = at + Padding.Bottom;
            else self.Width = at + Padding.Right;
        }
    }
}
