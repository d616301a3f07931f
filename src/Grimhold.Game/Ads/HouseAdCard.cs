using Grimhold.Engine.Ads;

namespace Grimhold.Game.Ads;

/// <summary>One house advertisement on screen.</summary>
public sealed class HouseAdCard(AdKind kind, int promotion)
{
    public AdKind Kind { get; } = kind;
    /// <summary>Position in <see cref="HouseAds.Promotions"/>.</summary>
    public int Promotion { get; } = promotion;
    public float Elapsed { get; internal set; }
    /// <summary>A rewarded card's countdown ran out.</summary>
    public bool Finished { get; internal set; }

    /// <summary>A rewarded card closes once it finished, the others after the close delay.</summary>
    public bool CanClose => Kind == AdKind.RewardedVideo ? Finished : Elapsed >= HouseAds.CloseDelay;
}
