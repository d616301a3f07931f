/*
 * Moves an opacity towards the target set by Fade on each frame, and draws the full-screen picture
 * with it, then the loading picture while a level loads.
 */
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;

namespace Grimhold.Game.Core;

/// <summary>A full-screen fade picture and a loading picture; the fade eases towards its target.</summary>
public sealed class FadeComponent : Behaviour
{
    public Texture? BG;
    public Texture? LoadingBG;
    public float Alpha;
    float alphaTarget;
    public float Delay = 0.5f;

    public float AlphaTarget => alphaTarget;

    public override void OnStart() => alphaTarget = Alpha;

    /// <summary>
    /// Delay acts as a rate, so larger is faster: at 0.5, a 0.02 s frame closes 1% of the remaining
    /// gap. The clamp keeps a long frame from overshooting.
    /// </summary>
    public override void OnFrame() => Alpha += (alphaTarget - Alpha) * Math.Clamp(Delay * Clock.DeltaTime, 0f, 1f);

    public override void OnGui()
    {
        // Without BG the loading picture is not drawn either.
        if (BG == null) return;
        GUI.depth = 1;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        if (Alpha > 0.01f)
        {
            GUI.color = new Color(1, 1, 1, Alpha);
            GUI.DrawTexture(screen, BG);
        }
        if (Level.IsLoading && LoadingBG != null) GUI.DrawTexture(screen, LoadingBG);
        GUI.depth = 0;
    }

    public void Fade(float start, float end, float delay)
    {
        Alpha = start;
        alphaTarget = end;
        Delay = delay;
    }

    public void Fade(float start, float end) => Fade(start, end, 1f);
}
