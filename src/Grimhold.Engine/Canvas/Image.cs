using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.UI;

/// <summary>A coloured rectangle or a texture (tinted by <see cref="Graphic.Color"/>) filling the element.</summary>
public sealed class Image : Graphic
{
    public Texture? Texture;
    /// <summary>Show the whole texture with its own aspect, centred, instead of stretching it.</summary>
    public bool PreserveAspect;

    internal override void Emit(CanvasSystem.DrawContext ctx, Rect screen, Color tint, float scale)
    {
        var c = Color * tint;
        if (c.A <= 0) return;
        if (Texture == null)
        {
            ctx.Add(new DrawCommand { Kind = DrawKind.Rect, Rect = screen, Color = c });
            return;
        }
        var r = screen;
        if (PreserveAspect && Texture.Height > 0 && r.Height > 0)
        {
            float aspect = (float)Texture.Width / Texture.Height;
            if (r.Width / r.Height > aspect) { float w = r.Height * aspect; r = new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
            else { float h = r.Width / aspect; r = new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
        }
        ctx.Add(new DrawCommand { Kind = DrawKind.Texture, Rect = r, Texture = Texture, Uv = DrawCommand.FullUv, Color = c });
    }
}
