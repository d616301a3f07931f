namespace Grimhold.Engine.Ads;

/// <summary>Kinds of full-screen advertisement, as a mask: a show request names every kind it would take.</summary>
[Flags]
public enum AdKind
{
    None = 0,
    Interstitial = 1,
    SkippableVideo = 2,
    /// <summary>A video the viewer cannot skip, with a reward when it finishes.</summary>
    RewardedVideo = 128,
    /// <summary>Whatever full-screen kind is ready.</summary>
    FullScreen = Interstitial | SkippableVideo | RewardedVideo,
}
