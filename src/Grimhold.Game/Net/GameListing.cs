using Grimhold.Engine;

namespace Grimhold.Game.Net;

/// <summary>
/// What a host tells the master server besides its name: the level it plays and its version key,
/// in the listing's comment, so the game list can show both before anyone joins.
/// </summary>
public static class GameListing
{
    const char Separator = '|';
    /// <summary>Longest level name or key kept from a listing (the comment itself is bounded by the master server).</summary>
    public const int MaxPart = 64;

    public static string Comment(string level, string versionKey) =>
        Clean(level) + Separator + Clean(versionKey);

    /// <summary>The level and key of a listed game; empty for a host that did not say (another build).</summary>
    public static (string Level, string VersionKey) Read(HostData game)
    {
        string c = game.Comment ?? "";
        int at = c.IndexOf(Separator);
        if (at < 0) return ("", "");
        return (Clean(c[..at]), Clean(c[(at + 1)..]));
    }

    static string Clean(string? s) => Core.TextBounds.Clean((s ?? "").Replace(Separator.ToString(), ""), MaxPart);
}
