using Grimhold.EndToEnd.Tests.Operator;

namespace Grimhold.EndToEnd.Tests.Window;

/// <summary>
/// The HUD and the chat in a real window of a hosted game, driven by real keys: the health, food and
/// water bars and the crosshair are on screen, and a line typed after Return is sent with the next
/// Return and shows under the player's name.
/// </summary>
[Collection(PlayedByHand.Name)]
public class HudWindowTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);


    static bool Red((float R, float G, float B) c) => c.R > 0.6f && c.G < 0.3f && c.B < 0.3f;
    static bool Orange((float R, float G, float B) c) => c.R > 0.6f && c.G > 0.3f && c.G < 0.7f && c.B < 0.25f;
    static bool Blue((float R, float G, float B) c) => c.B > 0.6f && c.R < 0.35f;
    static bool White((float R, float G, float B) c) => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f;
    static bool Yellow((float R, float G, float B) c) => c.R > 0.8f && c.G > 0.75f && c.B < 0.35f;

    [XvfbFact]
    public async Task The_hud_bars_and_crosshair_show_and_a_chat_line_typed_with_the_return_key_appears_under_the_players_name()
    {
        Assert.True(Desk.HasTools(), "xdotool and imagemagick are needed (bash .ci/run installs them)");
        using var x = new XvfbServer();
        using var dir = new TempDir();
        var desk = Desk.On(x, dir);
        int port = FreePort.Udp();
        using var game = new GameProcess(new[] { "--host", "zombieland", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Wren",
                "--seed", "7", "--seconds", "80", "--data-dir", dir.Path, "--set", "ads-timed=off" },
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        Assert.True(await game.WaitForOutputAsync("Player 0", Limit), game.Stdout + game.Stderr);
        desk.FocusGame(3000);

        var hud = desk.Shot("1-hud");
        // the three bars at the bottom left, full or nearly, each in its colour
        Assert.True(hud.Count(100, 670, 200, 690, Red) > 900, "no health bar");
        Assert.True(hud.Count(280, 670, 380, 690, Orange) > 800, "no food bar");
        Assert.True(hud.Count(460, 670, 560, 690, Blue) > 800, "no water bar");
        // the crosshair: white ticks round the middle, the middle itself open
        Assert.True(hud.Count(608, 328, 672, 392, White) > 60, "no crosshair");
        // nothing in the chat corner yet
        Assert.Equal(0, hud.Count(10, 170, 300, 210, Yellow));

        desk.Hold("Return", 150);
        Thread.Sleep(500);
        desk.Type("hello all");
        Thread.Sleep(500);
        desk.Shot("2-typing");
        desk.Hold("Return", 150);
        Thread.Sleep(1000);
        var sent = desk.Shot("3-sent");
        // the name before the line is yellow
        Assert.True(sent.Count(10, 170, 300, 210, Yellow) > 30, "the sent line does not show under the player's name");
        Assert.Contains("Player 0 (Wren) is in the world", game.Stdout);
    }
}
