using System.Globalization;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Game.Core;

namespace Grimhold.Game.Net;

/// <summary>
/// Kills and deaths, added on the authoritative peer and carried to clients by the roster
/// broadcast; and the scoreboard toggled with Tab during play.
/// </summary>
public sealed class ScoreManager : Behaviour
{
    public bool DrawGUI = true;
    public GuiSkin? skin;
    public bool Toggle;
    public NetworkView? networkViewer;
    Vector2 scrollPosition;
    int playerCount;
    int ignoredReports;

    public override void OnStart()
    {
        networkViewer = GetComponent<NetworkView>();
        if (skin == null && FindFirst<StyleManager>() is { } styles) skin = styles.GetSkin(0);
    }

    /// <summary>The board: one heading per named team, then its connected players with kills and deaths.</summary>
    public override void OnGui()
    {
        if (!Toggle || !DrawGUI) return;
        if (skin != null) GUI.skin = skin;
        var label = GUI.skin.Label;
        label.Alignment = TextAnchor.MiddleLeft;
        label.FontSize = 35;
        int hw = Screen.Width / 2, hh = Screen.Height / 2;
        GUI.Box(new Rect(hw - 225 - 10, hh - 175 - 10, 470, 370), "");
        GUI.BeginGroup(new Rect(hw - 225, hh - 175, 450, 350));
        label.FontSize = 19;
        GUI.Label(new Rect(20, 0, 200, 30), "Player Name");
        GUI.Label(new Rect(250, 0, 100, 30), "Kills");
        GUI.Label(new Rect(360, 0, 100, 30), "Death");
        scrollPosition = GUI.BeginScrollView(new Rect(0, 0, 450, 350), scrollPosition, new Rect(0, 0, 430, playerCount * 35));
        playerCount = 1;
        if (Grimhold.playersManager is { } roster)
        {
            foreach (var team in roster.TeamList)
            {
                if (team != "")
                {
                    label.Alignment = TextAnchor.MiddleLeft;
                    int ty = playerCount * 35;
                    GUI.Label(new Rect(20, ty, 200, 30), "TEAM " + RichText.Escape(team));
                    // the team's own count on its heading, in the players' columns
                    var (kills, deaths) = TeamTotals(team);
                    label.Alignment = TextAnchor.MiddleCenter;
                    GUI.Label(new Rect(250, ty, 50, 30), kills.ToString(CultureInfo.InvariantCulture));
                    GUI.Label(new Rect(360, ty, 30, 30), deaths.ToString(CultureInfo.InvariantCulture));
                    playerCount++;
                }
                foreach (var p in roster.PlayerList)
                {
                    if (!p.IsConnected || p.Team != team) continue;
                    int y = playerCount * 35;
                    label.Alignment = TextAnchor.MiddleLeft;
                    GUI.Label(new Rect(20, y, 200, 30), "<color=lime>" + RichText.Escape(p.Name) + "</color>");
                    label.Alignment = TextAnchor.MiddleCenter;
                    GUI.Label(new Rect(250, y, 50, 30), p.Score.ToString(CultureInfo.InvariantCulture));
                    GUI.Label(new Rect(360, y, 30, 30), p.Dead.ToString(CultureInfo.InvariantCulture));
                    playerCount++;
                }
            }
        }
        GUI.EndScrollView();
        GUI.EndGroup();
    }

    public override void OnFrame()
    {
        SendTeamScores();
        // with a canvas HUD, Tab opens its scoreboard page instead
        if (Grimhold.Hud == null && GameInput.GetKeyDown(Key.Tab) && Grimhold.gameManager is { IsPlaying: true }) Toggle = !Toggle;
    }

    public void AddScore(int score, string id) => Add(id, score, 0);

    public void AddDead(int dead, string id) => Add(id, 0, dead);

    /// <summary>A kill, also counted for the killer's team as it was at the kill (a player may change team after a death).</summary>
    public void AddScore(int score, string id, string team)
    {
        Add(id, score, 0);
        AddTeam(team, score, 0);
    }

    /// <summary>A death, also counted for the team the victim died in.</summary>
    public void AddDead(int dead, string id, string team)
    {
        Add(id, 0, dead);
        AddTeam(team, 0, dead);
    }

    void Add(string id, int score, int dead)
    {
        if (PeerRole.IsAuthoritative) UpdatePlayerScore(id, score, dead);
        else networkViewer?.RPC(nameof(UpdatePlayerScore), RPCMode.Server, id, score, dead);
    }

    // only where deaths are decided; clients learn the totals from the host
    void AddTeam(string? team, int kills, int deaths)
    {
        if (!PeerRole.IsAuthoritative || string.IsNullOrEmpty(team)) return;
        if (!teamScores.TryGetValue(team, out var t))
        {
            if (teamScores.Count >= MaxTeams) return;
            t = default;
        }
        teamScores[team] = (t.Kills + kills, t.Deaths + deaths);
    }

    /// <summary>Most teams whose totals are kept; a level offers two.</summary>
    public const int MaxTeams = 16;
    readonly Dictionary<string, (int Kills, int Deaths)> teamScores = new();

    /// <summary>Kills and deaths counted for a team in this level (on a client, as the host last sent them).</summary>
    public (int Kills, int Deaths) TeamTotals(string team) => teamScores.TryGetValue(team ?? "", out var t) ? t : default;

    /// <summary>Host to clients: a team's totals. State: it goes out when it changed and in the refresh.</summary>
    [RemoteCall(From.Host, State = true, Key = 0)]
    public void UpdateTeamScore(string team, int kills, int deaths)
    {
        if (PeerRole.IsHost) return;
        team = TextBounds.Name(team);
        if (team.Length == 0 || (!teamScores.ContainsKey(team) && teamScores.Count >= MaxTeams)) return;
        teamScores[team] = (kills, deaths);
    }

    void SendTeamScores()
    {
        if (!PeerRole.IsHost || networkViewer == null || Grimhold.gameServer is not { isActive: true }) return;
        foreach (var (team, t) in teamScores) networkViewer.RPC(nameof(UpdateTeamScore), RPCMode.Others, team, t.Kills, t.Deaths);
    }

    public void UpdatePlayerScore(string id, int score, int dead)
    {
        if (Grimhold.playersManager?.Find(id) is not { } row) return;
        row.Score += score;
        row.Dead += dead;
    }

    /// <summary>Clients' score reports ignored by this host.</summary>
    public int IgnoredReports => ignoredReports;

    /// <summary>Remote form: kills and deaths are decided on the host, so a client's report is only counted and, now and then, logged.</summary>
    [RemoteCall(From.Clients)]
    public void UpdatePlayerScore(string id, int score, int dead, NetworkMessageInfo info)
    {
        ignoredReports++;
        if (ignoredReports <= 5 || ignoredReports % 100 == 0)
            Log.Warn($"Player {info.Sender} reported score {score} and deaths {dead} for player \"{TextBounds.ForLog(id)}\"; ignored, the host counts them ({ignoredReports} so far)");
    }
}
