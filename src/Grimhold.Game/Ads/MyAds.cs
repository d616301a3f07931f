using Grimhold.Engine;
using Grimhold.Engine.Ads;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;

namespace Grimhold.Game.Ads;

/// <summary>
/// Starts the advertising layer once and shows a full-screen advertisement every
/// <see cref="Interval"/> seconds of the run, in the menu and in play. One lives for the whole run:
/// the menu level holds it, and when the player comes back to that level the copy the level
/// brings removes itself (as first written each return added a second timer). It also passes
/// rewarded-video events to the local player's input controller, and steps and draws the house cards.
/// </summary>
public sealed class MyAds : Behaviour, IRewardedVideoListener
{
    public const float Interval = 60f;

    public string appKey = "";
    /// <summary>Shown at the top of the house cards.</summary>
    public Texture? Logo;
    float adTime = Interval;

    static readonly RuntimeLocal<MyAds> running = new();

    /// <summary>The run's one instance, or none before the menu level first loaded.</summary>
    public static MyAds? Running => running.Value is { IsDestroyed: false } a ? a : null;

    /// <summary>Seconds until the next timed advertisement.</summary>
    public float TimeLeft { get => adTime; set => adTime = value; }

    public override void OnCreate()
    {
        if (Running is { } first && first != this)
        {
            Destroy(gameObject);
            return;
        }
        running.Value = this;
        KeepOnLoad(gameObject);
    }

    public override void OnStart()
    {
        if (Running != this) return;
        var provider = AdSettings.CreateProvider();
        if (provider is HouseAds house) house.Logo = Logo;
        Advertising.Provider = provider;
        Advertising.SetRewardedVideoListener(this);
        Advertising.ConfirmKind(AdKind.SkippableVideo);
        Advertising.Initialize(appKey, AdKind.FullScreen);
        Advertising.SetAutoCache(AdKind.FullScreen, true);
    }

    public override void OnFrame()
    {
        if (Running != this) return;
        if (adTime > 0) adTime -= Clock.DeltaTime;
        else
        {
            Advertising.Show(AdKind.FullScreen);
            adTime = Interval;
        }
        (Advertising.Provider as HouseAds)?.Update(Clock.UnscaledDeltaTime);
    }

    public override void OnGui()
    {
        if (Running == this && Advertising.Provider is HouseAds house) house.Draw(Grimhold.styleManager?.GetSkin(0));
    }

    public override void OnRemove()
    {
        if (running.Value != this) return;
        running.Value = null;
        Advertising.SetRewardedVideoListener(null);
    }

    // ---- rewarded-video events, for the local player's controller ----

    static FPSInputController? Controller() =>
        Grimhold.playerManager?.playingCharacter is { IsDestroyed: false } c ? c.GetComponent<FPSInputController>() : null;

    public void OnRewardedVideoLoaded()
    {
        if (Controller() is { } c) c.onRewardedVideoLoaded();
        else Log.Info("Video loaded");
    }

    public void OnRewardedVideoFailedToLoad()
    {
        if (Controller() is { } c) c.onRewardedVideoFailedToLoad();
        else Log.Info("Video failed");
    }

    public void OnRewardedVideoShown() => Controller()?.onRewardedVideoShown();

    public void OnRewardedVideoFinished() => Controller()?.onRewardedVideoFinished();

    public void OnRewardedVideoClosed() => Controller()?.onRewardedVideoClosed();
}
