/*
 * Exercises the scoreboard, the pause menu, the screen fade and the skin lookup, mainly through
 * the commands they leave in the GUI draw list. The scoreboard test runs in a bare level holding
 * just the managers it needs, the pause menu in a playing world with real mouse input, and the
 * fade on an empty runtime. Positions are worked out for a 1280 by 720 screen. A step has to come
 * between a change and reading the list, as drawing happens during the step.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Net;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.UI;

public class ImmediateScreensTests
{
    static DrawList Drawn(Runtime rt) => rt.GetModule<GuiSystem>().DrawList;

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, -1)] // past the end: none
    public void GetSkin_maps_negative_to_zero_and_past_the_end_to_none(int asked, int expected)
    {
        var skins = new[] { new GuiSkin { Name = "a" }, new GuiSkin { Name = "b" } };
        var sm = new StyleManager { Skins = skins };
        // The -1 in the data is this test's own mark for "no skin"; GetSkin itself returns null
        // there. With two skins, -5 gives the first and 2 gives null.
        Assert.Same(expected < 0 ? null : skins[expected], sm.GetSkin(asked));
    }

    /// <summary>
    /// Registers a level with just the game, style and score managers, loads it by name and steps
    /// once, so that the level is up before the caller uses the managers. Having no player or other
    /// GUI in it keeps stray text out of the list.
    /// </summary>
    static Runtime BoardLevel()
    {
        var rt = GameWorld.Booted(extraLevels: r => r.Levels.Register("board", b =>
        {
            var m = b.Create("m");
            m.AddComponent<GrimholdManager>();
            m.AddComponent(new StyleManager { Skins = new[] { GuiSkin.CreateDefault() } });
            m.AddComponent<ScoreManager>();
        }));
        rt.In(() => Level.Load("board"));
        rt.Step(GameWorld.Frame);
        return rt;
    }

    [Fact]
    public void Scoreboard_lists_each_named_team_under_a_heading_with_its_connected_players()
    {
        using var rt = BoardLevel();
        var score = rt.In(() =>
        {
            var roster = Grimhold.playersManager!;
            // The second and third arguments are the kills and deaths: Ann's 3 and 1 are looked
            // for under those headings below. Her empty team name must put her above the teams
            // without a heading.
            roster.UpdatePlayerInfo("0", 3, 1, "Ann", "", "first_build", true);
            roster.UpdatePlayerInfo("1", 5, 2, "Bo", "PUPPY", "first_build", true);
            roster.UpdatePlayerInfo("2", 9, 9, "Cy", "PUPPY", "first_build", false); // left: not listed
            roster.UpdatePlayerInfo("3", 0, 4, "Di", "KITTY", "first_build", false); // KITTY keeps its heading
            return Grimhold.scoreManager!;
        });
        Assert.Same(rt.In(() => Grimhold.styleManager!.GetSkin(0)), score.skin);
        score.Toggle = true;
        rt.Step(GameWorld.Frame);
        var list = Drawn(rt);
        // Top left corner of a board 450 by 350 in the middle of the screen, here (415, 185).
        // Lines below are 35 apart: Ann at 35, the first team heading at 70, Bo at 105 and the
        // next heading at 140.
        float gx = 1280 / 2 - 225, gy = 720 / 2 - 175;

        void At(string text, float x, float y)
        {
            var cmd = list.FindText(text);
            Assert.True(cmd.HasValue, $"\"{text}\" was not drawn; drawn: {string.Join(" | ", list.Texts())}");
            // the text sits in its label's rectangle, inside the label's padding
            Assert.InRange(cmd!.Value.Rect.X, gx + x, gx + x + 6);
            Assert.InRange(cmd.Value.Rect.Y, gy + y, gy + y + 6);
        }

        At("Player Name", 20, 0);
        At("Kills", 250, 0);
        At("Death", 360, 0);
        At("Ann", 20, 35);
        At("3", 250, 35);
        At("1", 360, 35);
        At("TEAM PUPPY", 20, 70);
        At("Bo", 20, 105);
        At("5", 250, 105);
        At("TEAM KITTY", 20, 140);
        Assert.Null(list.FindText("Cy"));
        Assert.Null(list.FindText("Di"));
        // Players without a team must not produce a heading with an empty name after it.
        Assert.Null(list.FindText("TEAM "));
        Assert.Equal(Color.Lime, list.FindText("Bo")!.Value.ColorAt(0));
        Assert.Equal(TextAnchor.MiddleCenter, list.FindText("5")!.Value.Alignment);

        score.Toggle = false;
        rt.Step(GameWorld.Frame);
        Assert.Null(Drawn(rt).FindText("Player Name"));
    }

    [Fact]
    public void Pause_menu_buttons_resume_and_leave_the_game()
    {
        using var rt = GameWorld.Playing("sandbox");
        var feed = rt.GetModule<InputSystem>().Feed;
        var menu = rt.In(() => SceneObject.FindFirst<GameMenu>())!;

        // Finds the button by its exact text in the latest frame, then presses and releases over
        // its centre in separate frames, so the GUI sees both halves of the click.
        void Click(string button)
        {
            var r = Drawn(rt).Commands.First(c => c.Kind == DrawKind.Text && c.Text == button).Rect;
            feed.MoveMouseTo(r.Center);
            feed.SetMouseButton(MouseButton.Left, true);
            rt.Step(GameWorld.Frame);
            feed.SetMouseButton(MouseButton.Left, false);
            rt.Step(GameWorld.Frame);
        }

        feed.TapKey(Key.Escape);
        rt.Step(GameWorld.Frame);
        Assert.True(menu.Toggle);
        var title = Drawn(rt).FindText("Game menu")!.Value;
        Assert.Equal(50, title.FontSize);
        // A higher index means drawn later, so the title comes after the buttons in the list.
        Assert.True(Drawn(rt).IndexOfText("Game menu") > Drawn(rt).IndexOfText("Disconnect"));
        var resume = Drawn(rt).FindText("Resume")!.Value.Rect;
        // The button is 260 by 50 with its corner at (510, 280). The text's centre is tested
        // because the text rectangle itself may be smaller than the button.
        Assert.True(new Rect(640 - 130, 360 - 80, 260, 50).Contains(resume.Center));

        Click("Resume");
        Assert.False(menu.Toggle);
        Assert.True(rt.In(() => MouseLock.MouseLocked));

        // Resume has closed the menu, so it must be opened again before Disconnect can be found
        // and clicked.
        feed.TapKey(Key.Escape);
        rt.Step(GameWorld.Frame);
        Click("Disconnect");
        Assert.Equal("mainmenu", rt.LoadedLevelName);
        Assert.False(rt.In(() => MouseLock.MouseLocked));
    }

    [Fact]
    public void Fade_draws_its_picture_only_above_one_percent_opacity()
    {
        using var rt = new Runtime(new RuntimeOptions());
        var pic = new Texture("fade", 2, 2);
        var fade = rt.In(() => rt.Scene.Add(new GameObject("f")).AddComponent(new FadeComponent { BG = pic, Alpha = 0.5f }));
        rt.Step(0.02f);
        var cmd = Assert.Single(Drawn(rt).Commands, c => c.Texture == pic);
        Assert.Equal(new Rect(0, 0, 1280, 720), cmd.Rect);
        Assert.Equal(1, cmd.Depth);
        Assert.Equal(0.5f, cmd.Color.A, 2);
        // 0.009 lies just under the threshold of one percent, so the picture must be missing from
        // the list altogether, not drawn almost transparent.
        rt.In(() => fade.Fade(0.009f, 0f));
        rt.Step(0.02f);
        Assert.DoesNotContain(Drawn(rt).Commands, c => c.Texture == pic);
    }
}
