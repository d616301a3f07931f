using System.Numerics;

namespace Grimhold.Engine.Gui;

/// <summary>
/// Text metrics used for layout (wrapping, alignment, content sizes). Headless runs use
/// <see cref="HeadlessTextMeasurer"/>; the window backend sets <see cref="GuiSystem.Measurer"/>
/// to one backed by its loaded font so that layout matches what is drawn.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of text (no line breaks) at a font size.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, int fontSize);

    /// <summary>Distance in pixels from one line's top to the next line's top.</summary>
    float LineHeight(int fontSize);
}

/// <summary>Fixed-advance metrics: every character is 0.55 × the font size wide, lines 1.2 × high.</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public const float Advance = 0.55f, LineFactor = 1.2f;

    public Vector2 Measure(ReadOnlySpan<char> text, int fontSize) => new(text.Length * fontSize * Advance, fontSize);

    public float LineHeight(int fontSize) => MathF.Ceiling(fontSize * LineFactor);
}
