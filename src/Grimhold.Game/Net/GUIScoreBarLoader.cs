/*
 * Stacks the board as one column of template copies under Canvas. DrawScoreboard empties the
 * canvas, then walks the roster's teams and players, and Line places each copy by a running row
 * index. Players who join, leave or change team are regrouped only when DrawScoreboard runs again.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.UI;

namespace Grimhold.Game.Net;

/// <summary>
/// The canvas scoreboard: rebuilt from the roster each time its panel is opened, one heading per
/// named team followed by that team's connected players.
/// </summary>
public sealed class GUIScoreBarLoader : Behaviour
{
    public RectTransform? Canvas;
    public RectTransform? GUIScorePrefab;
    public RectTransform? GUITeamPrefab;

    public override void OnEnable() => DrawScoreboard();

    public void DrawScoreboard()
    {
        // Checked before clearing, so a missing piece leaves the old lines standing.
        if (Grimhold.playersManager is not { } roster || Canvas == null || GUIScorePrefab == null || roster.PlayerList == null) return;
        ClearCanvas();
        int n = 0;
        foreach (var team in roster.TeamList)
        {
            // Players in team "" are listed without a heading, and no row is used up for one.
            if (team != "" && GUITeamPrefab != null)
            {
                var heading = Line(GUITeamPrefab, n);
                if (heading.GetComponent<GUITeamBar>() is { } bar)
                {
                    bar.Team = team;
                    if (bar.TeamName != null) bar.TeamName.Text = RichText.Escape(team);
                }
                n++;
            }
            foreach (var p in roster.PlayerList)
            {
                if (!p.IsConnected || p.Team != team) continue;
                var line = Line(GUIScorePrefab, n);
                if (line.GetComponent<GUIScoreBar>() is { } bar) bar.Player = p;
                n++;
            }
        }
        // Height follows the rows drawn: 5 rows of a 30-high score template give 150.
        Canvas.Size = new Vector2(Canvas.Size.X, n * GUIScorePrefab.Height);
    }

    GameObject Line(RectTransform template, int n)
    {
        var go = Instantiate(template.gameObject, Vector3.Zero, Quaternion.Identity, Canvas!.transform);
        go.Transform.LocalScale = template.transform.LocalScale;
        // Rows go downwards, so y is negative: row 3 at height 30 sits at -90.
        if (go.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(0, -n * template.Height);
        return go;
    }

    public void ClearCanvas()
    {
        if (Canvas == null) return;
        // Loops over a snapshot, so destroying children cannot disturb the enumeration.
        foreach (var child in Canvas.transform.Children.ToArray()) Destroy(child.gameObject);
    }
}
