using Grimhold.Engine;
using Grimhold.Engine.Ads;
using Grimhold.Game.Core;

namespace Grimhold.Game.Ads;

/// <summary>
/// Where the advertising layer's choices come from. Runtime settings (<c>--set NAME=VALUE</c>):
/// "ads" picks the provider ("house", the game's own cards, or "none"; a headless game has nobody
/// to close a card, so it defaults to none), "ads-timed" ("on"/"off") overrides the player's
/// choice of timed advertisements, "ads-store" is the store page the banner opens (the bundle id
/// and the language query follow it), "ads-bundle" the promoted bundle id.
/// </summary>
public static class AdSettings
{
    public const string ProviderSetting = "ads", TimedSetting = "ads-timed", StoreSetting = "ads-store", BundleSetting = "ads-bundle";
    public const string House = "house", None = "none";
    public const string DefaultStorePage = "https://play.google.com/store/apps/details?id=";
    /// <summary>The game's own bundle id: the banner promotes the game unless told otherwise.</summary>
    public const string DefaultBundle = "com.grimhold.game";
    public const string LanguageQuery = "&hl=ru";

    static string? Setting(string name) =>
        Runtime.Current is { } rt && rt.Options.Settings.TryGetValue(name, out var v) ? v.Trim().ToLowerInvariant() : null;

    /// <summary>The provider the settings name; an unknown name is logged and means none.</summary>
    public static IAdProvider CreateProvider()
    {
        string name = Setting(ProviderSetting) ?? (App.IsHeadless ? None : House);
        switch (name)
        {
            case House: return new HouseAds();
            case None: return NoAdProvider.Instance;
            default:
                Log.Warn($"unknown ad provider \"{TextBounds.ForLog(name)}\": no advertisements");
                return NoAdProvider.Instance;
        }
    }

    /// <summary>Whether the game's own requests (the timer, entering the world, the menu key) may show anything.</summary>
    public static bool TimedAdsOn => Setting(TimedSetting) switch
    {
        "off" or "0" or "false" => false,
        "on" or "1" or "true" => true,
        _ => GameSettings.Current.TimedAds,
    };

    /// <summary>The store page of <paramref name="bundle"/> in Russian; an empty bundle still opens the page.</summary>
    public static string StoreUrl(string? bundle)
    {
        string page = Runtime.Current is { } rt && rt.Options.Settings.TryGetValue(StoreSetting, out var s) && s.Length > 0 ? s.Trim() : DefaultStorePage;
        return page + Uri.EscapeDataString(bundle ?? "") + LanguageQuery;
    }

    /// <summary>The promoted bundle: the setting over the one the banner was built with.</summary>
    public static string Bundle(string? own) =>
        Runtime.Current is { } rt && rt.Options.Settings.TryGetValue(BundleSetting, out var b) ? b.Trim() : own ?? "";
}
