using Grimhold.Engine;

namespace Grimhold.Game.Ads;

/// <summary>Shows the promotion banner <see cref="Delay"/> seconds after its scene starts, once per load of the scene.</summary>
public sealed class BannerOn : Behaviour
{
    public const float Delay = 0.7f;

    /// <summary>The banner; hidden until its time comes.</summary>
    public GameObject? cs;
    float timerBanner;
    bool yes;

    public override void OnStart()
    {
        cs?.SetActive(false);
        yes = true;
        timerBanner = Delay;
    }

    public override void OnFrame()
    {
        timerBanner -= Clock.DeltaTime;
        if (timerBanner <= 0 && yes)
        {
            cs?.SetActive(true);
            yes = false;
        }
    }
}
