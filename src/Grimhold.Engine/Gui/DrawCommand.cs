using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.Gui;

public enum DrawKind
{
    /// <summary>A filled rectangle of <see cref="DrawCommand.Color"/>.</summary>
    Rect,
    /// <summary><see cref="DrawCommand.Texture"/>'s <see cref="DrawCommand.Uv"/> part stretched over the rectangle, tinted by the colour.</summary>
    Texture,
    /// <summary><see cref="DrawCommand.Text"/> laid out inside the rectangle (see <see cref="TextLayout"/>).</summary>
    Text,
}

/// <summary>Colour of the characters [Start, Start + Length) of a text command's visible text.</summary>
public readonly record struct TextRun(int Start, int Length, Color Color);

/// <summary>
/// One thing to draw in screen space. The backend walks <see cref="DrawList.Commands"/> in order
/// (back to front), sets a scissor to <see cref="Clip"/> and draws by <see cref="Kind"/>; for text
/// it calls <see cref="TextLayout.Layout"/> with its own font metrics to get positioned, coloured pieces.
/// </summary>
public readonly record struct DrawCommand
{
    public DrawKind Kind { get; init; }
    /// <summary>Pixels, top-left origin, after group and scroll offsets.</summary>
    public Rect Rect { get; init; }
    /// <summary>Fill colour, texture tint, or the base text colour (runs override it per character); already multiplied by the GUI tint and canvas alpha.</summary>
    public Color Color { get; init; }
    public Texture? Texture { get; init; }
    /// <summary>Part of the texture to show, in 0..1 texture coordinates, top-left origin (scale-and-crop narrows it).</summary>
    public Rect Uv { get; init; }
    /// <summary>Visible text with rich-text tags already removed.</summary>
    public string? Text { get; init; }
    public int FontSize { get; init; }
    public TextAnchor Alignment { get; init; }
    public bool WordWrap { get; init; }
    /// <summary>Colour runs covering the whole visible text in order; empty for plain text (all <see cref="Color"/>).</summary>
    public TextRun[] Runs { get => runs ?? Array.Empty<TextRun>(); init => runs = value; }
    readonly TextRun[]? runs;
    /// <summary>Nothing outside this rectangle may be drawn.</summary>
    public Rect Clip { get; init; }
    /// <summary>GUI depth when drawn (lower is on top); canvas commands carry their canvas's sort order here.</summary>
    public int Depth { get; init; }
    /// <summary>True for commands from a canvas, false for the immediate-mode GUI.</summary>
    public bool FromCanvas { get; init; }
    /// <summary>Emission number within the frame (ties in depth keep this order).</summary>
    public int Sequence { get; init; }

    public static readonly Rect FullUv = new(0, 0, 1, 1);

    /// <summary>Colour of the visible character at <paramref name="index"/>.</summary>
    public Color ColorAt(int index)
    {
        foreach (var r in Runs)
                if (index >= r.Start && index < r.Start + r.Length) return r.Color;
        return Color;
    }

    public override string ToString() => Kind switch
    {
        DrawKind.Text => $"Text \"{Text}\" {Rect}",
        DrawKind.Texture => $"Texture {Texture?.Name} {Rect}",
        _ => $"Rect {Rect} {Color}",
    };
}
