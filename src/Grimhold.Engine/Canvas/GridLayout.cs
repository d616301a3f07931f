using System.Numerics;
using Grimhold.Engine.Gui;

namespace Grimhold.Engine.UI;

/// <summary>Places the active child elements in cells, row by row from the top-left corner, and gives each the cell size.</summary>
public sealed class GridLayout : Behaviour
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public RectOffset Padding = new();
    /// <summary>Columns per row; 0 fits as many as the width allows (at least one).</summary>
    public int ColumnCount;
    /// <summary>Also set this element's height to the rows used.</summary>
    public bool ResizeToContent;

    internal void Apply(RectTransform self)
    {
        var kids = CanvasSystem.LaidOutChildren(self);
        int cols = ColumnCount;
        if (cols <= 0)
        {
            float inner = self.Width - Padding.Left - Padding.Right;
            cols = Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / (CellSize.X + Spacing.X)));
        }
        for (int i = 0; i < kids.Count; i++)
        {
            int col = i % cols, row = i / cols;
            CanvasSystem.PlaceTopLeft(kids[i], Padding.Left + col * (CellSize.X + Spacing.X), Padding.Top + row * (CellSize.Y + Spacing.Y), CellSize);
        }
        if (ResizeToContent)
        {
            int rows = (kids.Count + cols - 1) / cols;
            self.Height = Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        }
    }
}
