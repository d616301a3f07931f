using Grimhold.Engine;

namespace Grimhold.Game.Net;

/// <summary>
/// The teams a level lets players join. A level without one offers none: every player is in the
/// team "". The host keeps a client's team only when the level offers it.
/// </summary>
public sealed class LevelTeams : Behaviour
{
    public string[] Teams = Array.Empty<string>();

    /// <summary>Whether <paramref name="team"/> is "" (no team) or one of <see cref="Teams"/>.</summary>
    public bool Offers(string? team) => string.IsNullOrEmpty(team) || (Teams != null && Array.IndexOf(Teams, team) >= 0);
}
