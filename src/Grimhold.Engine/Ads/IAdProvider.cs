namespace Grimhold.Engine.Ads;

/// <summary>
/// Something that shows advertisements: an SDK's binding, or a provider of the game's own. It raises
/// rewarded-video events through <see cref="Advertising"/>, which passes them to the listener.
/// </summary>
public interface IAdProvider
{
    /// <summary>The application confirms it uses a kind (some networks need it before they serve one).</summary>
    void ConfirmKind(AdKind kind);
    void Initialize(string appKey, AdKind kinds);
    /// <summary>Keeps the given kinds loaded in the background, so a show has one ready.</summary>
    void SetAutoCache(AdKind kinds, bool on);
    bool IsLoaded(AdKind kinds);
    /// <summary>Shows one ready advertisement of the kinds; false (and nothing shown) when none is ready.</summary>
    bool Show(AdKind kinds);
    /// <summary>An advertisement covers the screen now.</summary>
    bool IsShowing { get; }
}
