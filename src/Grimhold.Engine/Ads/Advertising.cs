namespace Grimhold.Engine.Ads;

/// <summary>
/// The advertising layer of the runtime being stepped: the game calls these, and they go to the
/// runtime's provider (none until one is set, so every show does nothing). Rewarded-video events
/// come back from the provider to the one listener; a throwing listener is logged, never passed on.
/// </summary>
public static class Advertising
{
    static readonly RuntimeLocal<IAdProvider> provider = new();
    static readonly RuntimeLocal<IRewardedVideoListener> listener = new();

    /// <summary>The runtime's provider; setting null goes back to none.</summary>
    public static IAdProvider Provider
    {
        get => provider.Value ?? NoAdProvider.Instance;
        set => provider.Value = value;
    }

    public static void ConfirmKind(AdKind kind) => Provider.ConfirmKind(kind);

    public static void Initialize(string appKey, AdKind kinds) => Provider.Initialize(appKey ?? "", kinds);

    public static void SetAutoCache(AdKind kinds, bool on) => Provider.SetAutoCache(kinds, on);

    public static bool IsLoaded(AdKind kinds) => Provider.IsLoaded(kinds);

    /// <summary>Shows a ready advertisement of the kinds; nothing happens when none is ready.</summary>
    public static bool Show(AdKind kinds) => kinds != AdKind.None && Provider.Show(kinds);

    public static bool IsShowing => Provider.IsShowing;

    /// <summary>The one receiver of rewarded-video events; a later one replaces it.</summary>
    public static void SetRewardedVideoListener(IRewardedVideoListener? value) => listener.Value = value;

    public static IRewardedVideoListener? RewardedVideoListener => listener.Value;

    // ---- raised by providers ----

    public static void RaiseRewardedVideoLoaded() => Raise(static l => l.OnRewardedVideoLoaded());
    public static void RaiseRewardedVideoFailedToLoad() => Raise(static l => l.OnRewardedVideoFailedToLoad());
    public static void RaiseRewardedVideoShown() => Raise(static l => l.OnRewardedVideoShown());
    public static void RaiseRewardedVideoFinished() => Raise(static l => l.OnRewardedVideoFinished());
    public static void RaiseRewardedVideoClosed() => Raise(static l => l.OnRewardedVideoClosed());

    static void Raise(Action<IRewardedVideoListener> call)
    {
        if (listener.Value is not { } l) return;
        try { call(l); }
        catch (Exception e) { Log.Error($"rewarded-video listener threw: {e}"); }
    }
}
