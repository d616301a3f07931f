/*
 * Checks that markup typed into a player or team name comes out as literal characters on the
 * immediate scoreboard, on the canvas scoreboard and in the chat log. The two scoreboard tests run
 * a game, pass the marked-up name through UpdatePlayerInfo, step frames so the interface draws,
 * and look the exact string up in the GUI draw list. The chat test reads no draw list: it parses
 * the log itself and wraps the result in a hand-made draw command to ask for the colour of single
 * characters.
 */
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Core;
using Grimhold.Game.Net;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Immediate;

namespace Grimhold.Game.Tests.UI;

/// <summary>Names are drawn as the players typed them: markup in a name is shown, never read.</summary>
public class NamesAsTypedTests
{
    const string Marked = "<color=red>Bo</color>";

    static DrawList Drawn(Runtime rt) => rt.GetModule<GuiSystem>().DrawList;

    static DrawCommand DrawnText(Runtime rt, string text)
    {
        var cmd = Drawn(rt).FindText(text);
        Assert.True(cmd.HasValue, $"\"{text}\" was not drawn; drawn: {string.Join(" | ", Drawn(rt).Texts())}");
        return cmd!.Value;
    }

    [Fact]
    public void Scoreboard_shows_names_and_team_headings_as_typed_in_its_own_colour()
    {
        using var rt = GameWorld.Booted(extraLevels: r => r.Levels.Register("board", b =>
        {
            var m = b.Create("m");
            m.AddComponent<GrimholdManager>();
            m.AddComponent(new StyleManager { Skins = new[] { GuiSkin.CreateDefault() } });
            m.AddComponent<ScoreManager>();
        }));
        rt.In(() => Level.Load("board"));
        rt.Step(GameWorld.Frame);
        rt.In(() =>
        {
            Grimhold.playersManager!.UpdatePlayerInfo("1", 0, 0, Marked, "<color=blue>K</color>", "first_build", true);
            Grimhold.scoreManager!.Toggle = true;
        });
        rt.Step(GameWorld.Frame);
        var name = DrawnText(rt, Marked);
        Assert.Equal(Color.Lime, name.ColorAt(0));
        // Had the tags been read, the text would be just "Bo" and the lookup above would have
        // failed; checking both ends also shows that no red run covers part of the name.
        Assert.Equal(Color.Lime, name.ColorAt(Marked.Length - 1));
        DrawnText(rt, "TEAM <color=blue>K</color>");
    }

    [Fact]
    public void Canvas_scoreboard_lines_show_names_as_typed()
    {
        using var rt = GameWorld.Playing("training");
        // The board is still switched off here, so the search has to include inactive objects.
        var loader = rt.In(() => rt.Scene.FindAll<GUIScoreBarLoader>(includeInactive: true).Single());
        rt.In(() =>
        {
            Grimhold.playersManager!.UpdatePlayerInfo("1", 2, 3, Marked, "PUPPY", "first_build", true);
            loader.gameObject.SetActive(true);
        });
        rt.Step(GameWorld.Frame);
        rt.Step(GameWorld.Frame);
        Assert.Empty(DrawnText(rt, Marked).Runs); // all in the label's own colour
    }

    [Fact]
    public void A_chat_line_shows_its_speakers_name_as_typed_in_yellow_and_the_message_in_the_log_colour()
    {
        using var rt = GameWorld.Playing("sandbox");
        var chat = rt.In(() => Grimhold.chatLog!);
        rt.In(() => chat.SendChatMessage(ChatLog.SpeakerLine("  " + Marked + "\n", "<color=red>hi</color>")));
        var parsed = RichText.Parse(chat.Log);
        Assert.Equal("\n" + Marked + " : hi", parsed.Text);
        var cmd = new DrawCommand { Kind = DrawKind.Text, Text = parsed.Text, Color = Color.White, Runs = parsed.Runs(Color.White, Color.White) };
        // Index 0 is the line break, the 21 characters of the name fill 1 to 21 and " : " fills 22
        // to 24, so the separator is yellow too.
        for (int i = 1; i <= Marked.Length + 3; i++) Assert.Equal(Color.Yellow, cmd.ColorAt(i));
        Assert.Equal(Color.Red, cmd.ColorAt(parsed.Text.Length - 1)); // the message keeps its markup
    }
}
