using Grimhold.Engine;
using Grimhold.Engine.Ads;

namespace Grimhold.Game.Ads;

/// <summary>The game's own full-screen requests outside the timer: entering the world, and the menu key.</summary>
public static class AdRequests
{
    /// <summary>Least time between two advertisements asked for by the menu key.</summary>
    public const float MenuKeyInterval = 60f;

    static readonly RuntimeLocal<float?> lastMenuKey = new();

    /// <summary>Entering the world in single player.</summary>
    public static bool EnterWorld() => Advertising.Show(AdKind.FullScreen);

    /// <summary>The menu key opened the menu: an advertisement, but not more than once a minute (as first written, every press, closing too).</summary>
    public static bool MenuOpened()
    {
        float now = Clock.Time;
        if (lastMenuKey.Value is { } last && now - last < MenuKeyInterval && now >= last) return false;
        lastMenuKey.Value = now;
        return Advertising.Show(AdKind.FullScreen);
    }
}
