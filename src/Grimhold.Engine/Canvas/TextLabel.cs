/*
 * Turns a label into at most one text draw command per call, taking the visible string and any
 * colour runs from the rich text parser.
 */
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.UI;

/// <summary>Text inside the element's rectangle; colour tags apply when <see cref="RichText"/> is on. The font size is in canvas units.</summary>
public sealed class TextLabel : Graphic
{
    public string Text = "";
    public int FontSize = 14;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool RichText = true;
    public bool WordWrap = true;

    internal override void Emit(CanvasSystem.DrawContext ctx, Rect screen, Color tint, float scale)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var baseColor = Color * tint;
        string visible = Text;
        TextRun[] runs = Array.Empty<TextRun>();
        if (RichText)
        {
            var parsed = Gui.RichText.Parse(Text);
            visible = parsed.Text;
            // Without colour tags the runs stay empty and the command's single base colour stands
            // for the whole text.
            if (parsed.HasColour) runs = parsed.Runs(baseColor, tint);
        }
        if (visible.Length == 0) return;
        // The scaled size rounds to a whole number, halves to even: 15 at scale 1.5 is 22.5,
        // giving 22. Tiny scales still give 1.
        ctx.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Rect = screen, Text = visible, Runs = runs, Color = baseColor,
            FontSize = Math.Max(1, (int)MathF.Round(FontSize * scale)), Alignment = Alignment, WordWrap = WordWrap,
        });
    }
}
