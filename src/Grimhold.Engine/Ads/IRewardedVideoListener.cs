namespace Grimhold.Engine.Ads;

/// <summary>Told what becomes of rewarded videos; a reward is due only on <see cref="OnRewardedVideoFinished"/>.</summary>
public interface IRewardedVideoListener
{
    void OnRewardedVideoLoaded();
    void OnRewardedVideoFailedToLoad();
    void OnRewardedVideoShown();
    void OnRewardedVideoFinished();
    void OnRewardedVideoClosed();
}
