using Grimhold.Engine;

namespace Grimhold.Game.Core;

/// <summary>
/// A message for the player that outlives the level change back to the menu (the pop-up of the
/// level being left goes with it): posted on the way out, shown by the menu when it starts.
/// </summary>
public static class MenuNotice
{
    static readonly RuntimeLocal<string> pending = new();

    public static void Post(string text) => pending.Value = text;

    /// <summary>The posted message, once; null when there is none.</summary>
    public static string? Take()
    {
        var t = pending.Value;
        pending.Value = null;
        return t;
    }
}
