using Grimhold.Engine;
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

    public override void OnFrame() => Alpha += (alphaTarget - Alpha) * Math.Clamp(Delay * Clock.DeltaTime, 0f, 1f);

    public void Fade(float start, float end, float delay)
    {
        Alpha = start;
        alphaTarget = end;
        Delay = delay;
    }

    public void Fade(float start, float end) => Fade(start, end, 1f);
}
