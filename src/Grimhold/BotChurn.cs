using System.Globalization;
using Grimhold.Engine;

namespace Grimhold.App;

/// <summary>
/// Bots that come and go, as players do over an evening: each plays for a random stretch of up to
/// <see cref="GameOptions.BotChurnMinutes"/>, leaves (its runtime shut down, as a closed game is),
/// stays away a few seconds and joins again as a fresh runtime with the same name and data. A bot
/// whose game ended on its own comes back the same way. In the last stretch of a run with
/// <c>--seconds</c> nobody leaves and whoever is away returns, so the run ends with every bot in
/// and the host's roster can be checked against them. <see cref="BotWorkers"/> plays it out on each
/// worker's own bots; the status line comes every 10 seconds.
/// </summary>
public static class BotChurn
{
    public const double StatusSeconds = 10;
    public const double MinAwaySeconds = 2, MaxAwaySeconds = 8;
    /// <summary>A stretch of play is at least this share of the longest.</summary>
    public const double ShortestShare = 0.2;
    /// <summary>The quiet end of a timed run: this long, or a quarter of the run when that is shorter.</summary>
    public const double QuietSeconds = 60;

    /// <summary>The bots' status line, which the load run reads to check the host's roster against.</summary>
    public static void Status(int connected, int bots, int away, int leaves, int failures, int returns) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bots: {connected} of {bots} connected, {away} away; {leaves} left, {failures} ended on their own, {returns} came back"));

    /// <summary>A stretch of play: between <see cref="ShortestShare"/> of the longest and the longest.</summary>
    public static double Stretch(Random rng, double longest) => longest * (ShortestShare + rng.NextDouble() * (1 - ShortestShare));

    /// <summary>A bot counts as in the game once the host has given it its player number.</summary>
    public static bool IsConnected(Runtime r) => r.FindModule<NetworkPeer>() is { PeerType: NetworkPeerType.Client, LocalNumber: > 0 };
}
