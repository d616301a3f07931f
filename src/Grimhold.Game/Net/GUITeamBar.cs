using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.UI;

namespace Grimhold.Game.Net;

/// <summary>A team heading of the canvas scoreboard, with the team's kills and deaths kept live while the board is open.</summary>
public sealed class GUITeamBar : Behaviour
{
    public TextLabel? TeamName;
    public TextLabel? Kills;
    public TextLabel? Deads;
    /// <summary>The team shown; its totals are read from the score manager each frame.</summary>
    public string Team = "";

    public override void OnFrame()
    {
        if (Team.Length == 0 || Grimhold.scoreManager is not { } scores) return;
        var (kills, deaths) = scores.TeamTotals(Team);
        if (Kills != null) Kills.Text = kills.ToString(CultureInfo.InvariantCulture);
        if (Deads != null) Deads.Text = deaths.ToString(CultureInfo.InvariantCulture);
    }
}
