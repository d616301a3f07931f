/*
 * Replays a draw list in order, so later commands paint over earlier ones. Each command's clip is
 * first cut to the screen and handed to raylib's scissor mode, and then its rectangle, texture or
 * text is drawn. Textures come from the GPU cache, while text is broken into placed pieces by the
 * layout before drawing. The scissor state carries over between commands and is closed once the
 * list ends.
 */
using System.Numerics;
using Grimhold.Engine.Gui;
using Rl = Raylib_cs;

namespace Grimhold.Desktop;

/// <summary>Draws a frame's GUI draw list over the 3D picture: rectangles, textures and coloured text, each clipped to its rectangle.</summary>
sealed class GuiRenderer
{
    readonly GpuCache gpu;
    readonly FontSet fonts;
    readonly List<TextPiece> pieces = new();
    /// <summary>
    /// The clip raylib's scissor mode now holds; null means the mode is off.
    /// </summary>
    Rect? scissor;

    public GuiRenderer(GpuCache gpu, FontSet fonts)
    {
        this.gpu = gpu;
        this.fonts = fonts;
    }

    public void Draw(DrawList list, int screenW, int screenH)
    {
        var full = new Rect(0, 0, screenW, screenH);
        scissor = null;
        foreach (var cmd in list.Commands)
        {
            // a command made without a clip is clipped to the screen only
            var clip = cmd.Clip == default ? full : cmd.Clip.Intersect(full);
            // An empty clip drops any command. Missing the clip drops only non-text, since text is
            // drawn where the layout puts its pieces, not at the rectangle itself.
            if (clip.IsEmpty || !clip.Overlaps(cmd.Rect) && cmd.Kind != DrawKind.Text) continue;
            SetScissor(clip, full);
            switch (cmd.Kind)
            {
                case DrawKind.Rect:
                    Rl.Raylib.DrawRectangleRec(ToRl(cmd.Rect), GpuCache.ToRl(cmd.Color));
                    break;
                case DrawKind.Texture when cmd.Texture != null:
                    var tex = gpu.Get(cmd.Texture);
                    var uv = cmd.Uv == default ? DrawCommand.FullUv : cmd.Uv;
                    // UVs are fractions and raylib wants texels: X 0.5 on a 64-wide texture starts
                    // at 32.
                    var src = new Rl.Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
                    Rl.Raylib.DrawTexturePro(tex, src, ToRl(cmd.Rect), Vector2.Zero, 0, GpuCache.ToRl(cmd.Color));
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(cmd.Text):
                    DrawText(cmd);
                    break;
            }
        }
        if (scissor != null) Rl.Raylib.EndScissorMode();
    }

    void DrawText(in DrawCommand cmd)
    {
        pieces.Clear();
        TextLayout.Layout(cmd, fonts, pieces);
        var (font, size) = fonts.FontFor(cmd.FontSize);
        var text = cmd.Text!;
        foreach (var p in pieces)
        {
            if (p.Color.A <= 0) continue;
            var s = text.Substring(p.Start, p.Length);
            Rl.Raylib.DrawTextEx(font, s, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), size, 0, GpuCache.ToRl(p.Color));
        }
    }

    void SetScissor(Rect clip, Rect full)
    {
        if (scissor == clip) return;
        // Ends the old scissor before another begins; a full-screen clip then needs none, so the
        // field goes back to null.
        if (scissor != null) Rl.Raylib.EndScissorMode();
        if (clip == full) { scissor = null; return; }
        Rl.Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        scissor = clip;
    }

    static Rl.Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
