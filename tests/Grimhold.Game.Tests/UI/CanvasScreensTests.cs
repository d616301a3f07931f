/*
 * Checks three pieces of canvas UI through the objects they draw: the scoreboard panel, the
 * message box, and the connection panels' port field and status text. Each test starts a runtime
 * of its own, does its work on the world inside rt.In, and steps frames where a component has to
 * start or update before its labels are read. Roster, score manager, popup and server are reached
 * through the static Grimhold, so they are read only while that runtime is up.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Engine.UI;
using Grimhold.Game.Net;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.UI;

public class CanvasScreensTests
{
    /// <summary>
    /// Destroyed lines are skipped, so a rebuild is judged by the lines that replaced the old ones.
    /// The order is that of the canvas's children, which the position check further down relies on.
    /// </summary>
    static List<GameObject> LiveLines(GUIScoreBarLoader loader) =>
        loader.Canvas!.transform.Children.Select(t => t.gameObject).Where(g => !g.IsDestroyed).ToList();

    [Fact]
    public void Scoreboard_panel_builds_a_heading_and_two_lines_per_team()
    {
        using var rt = GameWorld.Playing("training");
        var loader = rt.In(() => rt.Scene.FindAll<GUIScoreBarLoader>(includeInactive: true).Single());
        // The numbers go in as kills, then deaths: Ann's 4 and 1 come out as "Ann 4 1". Four
        // active rows in two teams make 4 + 2 = 6 lines; Ed's row, passed false, must add none.
        rt.In(() =>
        {
            var roster = Grimhold.playersManager!;
            roster.ClearPlayers();
            roster.UpdatePlayerInfo("0", 4, 1, "Ann", "PUPPY", "first_build", true);
            roster.UpdatePlayerInfo("1", 2, 3, "Bo", "KITTY", "first_build", true);
            roster.UpdatePlayerInfo("2", 0, 0, "Cy", "PUPPY", "first_build", true);
            roster.UpdatePlayerInfo("3", 1, 1, "Di", "KITTY", "first_build", true);
            roster.UpdatePlayerInfo("4", 9, 9, "Ed", "KITTY", "first_build", false); // left the game
            loader.gameObject.SetActive(true);
        });
        rt.Step(GameWorld.Frame);

        var lines = LiveLines(loader);
        Assert.Equal(6, lines.Count);
        string Describe(GameObject g) =>
            g.GetComponent<GUITeamBar>() is { } t ? $"team {t.TeamName!.Text} {t.Kills!.Text} {t.Deads!.Text}"
            : g.GetComponent<GUIScoreBar>() is { } s ? $"{s.Name!.Text} {s.Kills!.Text} {s.Deads!.Text}" : "?";
        // the roster row "0" added by the game start sits in the "" team, which gets no heading
        // a team's heading counts what happened in the match, not what its players brought along
        Assert.Equal(new[] { "team PUPPY 0 0", "Ann 4 1", "Cy 0 0", "team KITTY 0 0", "Bo 2 3", "Di 1 1" }, lines.Select(Describe));
        float h = loader.GUIScorePrefab!.Height;
        // Lines hang downwards without gaps: line n sits at -n * h, so the sixth is at -5h and the
        // canvas must be 6h high to hold them.
        Assert.Equal(Enumerable.Range(0, 6).Select(n => new Vector2(0, -n * h)), lines.Select(g => g.GetComponent<RectTransform>()!.AnchoredPosition));
        Assert.Equal(6 * h, loader.Canvas!.Height);

        // lines follow the rows live; reopening rebuilds without doubling
        rt.In(() => Grimhold.scoreManager!.AddScore(1, "1", "KITTY"));
        rt.In(() => Grimhold.scoreManager!.AddDead(1, "2", "PUPPY"));
        rt.Step(GameWorld.Frame);
        // Reads the line objects collected before the scores changed, so they must have been
        // updated in place. The kill takes Bo from 2 to 3 and KITTY from 0 to 1; the death does
        // the same for Cy and PUPPY.
        Assert.Equal(new[] { "team PUPPY 0 1", "Ann 4 1", "Cy 0 1", "team KITTY 1 0", "Bo 3 3", "Di 1 1" }, lines.Select(Describe));
        rt.In(() => loader.gameObject.SetActive(false));
        rt.In(() => loader.gameObject.SetActive(true));
        rt.Step(GameWorld.Frame);
        Assert.Equal(6, LiveLines(loader).Count);
    }

    [Fact]
    public void Message_box_closes_with_its_button()
    {
        using var rt = GameWorld.Booted();
        var popup = rt.In(() => Grimhold.popup!);
        rt.In(() => popup.ShowPopup("Could not connect to server: ConnectionFailed"));
        rt.Step(GameWorld.Frame);
        var close = popup.PopupObject!.gameObject.Transform.Children.Single(c => c.gameObject.Name == "Close").gameObject;
        var at = close.GetComponent<RectTransform>()!.ScreenRect.Center;
        var feed = rt.GetModule<InputSystem>().Feed;
        // Move, press and release each get a frame of their own, so the interface meets them as
        // separate states, as with a real click.
        feed.MoveMouseTo(at);
        rt.Step(GameWorld.Frame);
        feed.SetMouseButton(MouseButton.Left, true);
        rt.Step(GameWorld.Frame);
        feed.SetMouseButton(MouseButton.Left, false);
        rt.Step(GameWorld.Frame);
        Assert.False(popup.PopupObject.gameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("26000", 26000)]
    [InlineData("port", 25000)]
    [InlineData("", 25000)]
    public void Port_field_takes_whole_numbers_only(string typed, int expected)
    {
        using var rt = GameWorld.Booted();
        var field = rt.In(() =>
        {
            var go = new GameObject("join");
            var f = go.AddComponent(new InputField());
            go.AddComponent(new ConnectionInfo { PortText = f });
            rt.Scene.Add(go);
            return f;
        });
        rt.Step(GameWorld.Frame);
        Assert.Equal("25000", field.Text); // shown from the server settings when it starts
        rt.In(() =>
        {
            field.SetText(typed);
            field.GetComponent<ConnectionInfo>()!.SetPort(field);
        });
        // Only "26000" reads as a number and replaces the port; "port" and the empty text leave it
        // at 25000.
        Assert.Equal(expected, rt.In(() => Grimhold.gameServer!.Port));
    }

    [Fact]
    public void Connecting_panel_reports_a_time_out_and_a_failure_by_name()
    {
        using var rt = GameWorld.Booted();
        var (ev, busy, label) = rt.In(() =>
        {
            var go = new GameObject("connecting");
            var text = go.AddComponent(new TextLabel());
            var spinner = new GameObject("busy");
            rt.Scene.Add(spinner);
            // Switched off first, so finding it active below proves that the component turned it
            // on.
            spinner.SetActive(false);
            var e = go.AddComponent(new ConnectingEvent { TextInfo = text, Preloading = spinner, Timeout = 0.5f });
            rt.Scene.Add(go);
            return (e, spinner, text);
        });
        // No frame is stepped before this, so text and spinner must be set by the time the object
        // has entered the scene.
        Assert.Equal("Connecting to server", label.Text);
        Assert.True(busy.ActiveSelf);
        // Forty frames have to outlast the 0.5 second timeout, which holds while a frame is longer
        // than 12.5 ms.
        rt.RunFrames(40, GameWorld.Frame);
        Assert.Equal("Connecting Time out", label.Text);
        Assert.False(busy.ActiveSelf);
        rt.In(() => ev.OnFailedToConnect(NetworkConnectionError.TooManyConnectedPlayers));
        Assert.Equal("TooManyConnectedPlayers", label.Text);
    }
}
