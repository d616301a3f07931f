using System.Diagnostics;
using System.Globalization;

namespace Grimhold.EndToEnd.Tests.Window;

/// <summary>
/// The front screen as a player meets it: the game started with no flags in a window, driven only
/// by real pointer clicks and typing (xdotool), with a screenshot of each page.
/// </summary>
[Collection(PlayedByHand.Name)]
public class MenuWindowTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [XvfbFact]
    public async Task A_player_goes_from_launch_to_the_world_and_back_to_the_menu_by_clicks_and_typing()
    {
        Assert.True(Desk.HasTools(), "xdotool and imagemagick are needed (bash .ci/run installs them)");
        using var x = new XvfbServer();
        using var dir = new TempDir();
        var desk = Desk.On(x, dir);
        using var game = new GameProcess(new[] { "--seconds", "80", "--data-dir", dir.Path, "--set", "ads-timed=off" }, new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        Assert.True(await game.WaitForOutputAsync("mainmenu was loaded", Limit), game.Stdout + game.Stderr);
        desk.FocusGame(2000);
        await CloseControlsCard(game, desk, "0-controls");

        // the front screen: the logo's ember letters above the buttons
        static int Ember(PngImage shot) => shot.Count(440, 160, 840, 260, c => c.R > 0.7f && c.G is > 0.25f and < 0.75f && c.B < 0.55f);
        int ember = Ember(desk.ShotUntil("1-main", s => Ember(s) > 2000, TimeSpan.FromSeconds(10)));
        Assert.True(ember > 2000, $"{ember} logo pixels");

        // every other page, and back, before playing
        desk.Click(640, 525);                       // Settings
        desk.Shot("1a-settings");
        desk.Click(640, 644);                       // Back
        desk.Click(640, 465);                       // Network
        desk.Shot("1b-network");
        desk.Click(640, 405);                       // Host Game
        desk.Shot("1c-host-choice");
        desk.Click(640, 405);                       // Master Server
        desk.Shot("1d-host-master");
        desk.Click(640, 525);                       // Back
        desk.Click(640, 465);                       // Local Game
        desk.Shot("1e-host-local");
        desk.Click(640, 525);                       // Back
        desk.Click(640, 525);                       // Back to the network page
        desk.Click(640, 465);                       // Find Game
        desk.Shot("1f-game-list");
        // no master server runs here: after its time-out the player is told so in plain words
        Assert.True(await game.WaitForOutputAsync("Popup: Could not reach the master server: it did not answer", Limit), game.Stdout);
        Thread.Sleep(500);
        var told = desk.Shot("1f-no-master-server");
        // the message box's ember OK button is in sight, not hidden under the menu
        Assert.True(told.Count(565, 402, 715, 438, c => c.R > 0.4f && c.R > c.G * 1.8f && c.B < 0.2f) > 3000, "the message box is not in sight");
        desk.Click(640, 420);                       // OK
        desk.Shot("1f-no-game-found");
        desk.Click(640, 625);                       // Back
        desk.Click(640, 525);                       // Connect IP
        desk.Shot("1g-address");
        desk.Click(640, 585);                       // Back
        desk.Click(640, 585);                       // Back to the main page
        Assert.True(desk.Shot("1h-main-again").Count(440, 160, 840, 260, c => c.R > 0.7f && c.G is > 0.25f and < 0.75f && c.B < 0.55f) > 2000, "not back on the main page");

        desk.Click(640, 405);                       // Single Player
        var models = desk.Shot("2-models");
        // five portraits in a row where the buttons were
        Assert.True(models.Count(120, 240, 1160, 530, c => MathF.Abs(c.R - c.G) + MathF.Abs(c.G - c.B) > 0.25f) > 5000, "no portraits");

        desk.Click(220, 385);                       // the first model
        desk.Click(640, 335);                       // the name field
        desk.Type("Zoë");
        desk.Shot("3-name");
        desk.Click(640, 465);                       // Create
        desk.Shot("4-list");
        desk.Click(490, 125);                       // her row in the list
        desk.Shot("5-chosen");
        desk.Click(640, 465);                       // Enter world
        Assert.True(await game.WaitForOutputAsync("sandbox was loaded", Limit), game.Stdout + game.Stderr);
        Assert.Contains("Enter world as \"Zoë\" (model 0) in sandbox", game.Stdout);
        Thread.Sleep(3000);
        var world = desk.Shot("6-world");
        var sky = world.Mean(700, 4, 1270, 60);
        Assert.True(sky.B > sky.R + 0.15f, $"the top of the world is {sky}");
        // in the world as the chosen character: first person, the hands in sight
        Assert.Contains("Instantiate character", game.Stdout);
        Assert.True(FirstPersonWindowTests.HandPixels(world) > 1500, "no first-person hands in the world");

        desk.Key("Escape");
        desk.Shot("7-pause");
        desk.Click(640, 365);                       // Disconnect
        var deadline = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < deadline && CountOf(game.Stdout, "mainmenu was loaded") < 2) await Task.Delay(200);
        Assert.Equal(2, CountOf(game.Stdout, "mainmenu was loaded"));
        Thread.Sleep(1500);
        var back = desk.Shot("8-menu-again");
        Assert.True(back.Count(440, 160, 840, 260, c => c.R > 0.7f && c.G is > 0.25f and < 0.75f && c.B < 0.55f) > 2000, "the menu is not back");
        // the menu answers again: Single Player shows the chosen character
        desk.Click(640, 405);
        desk.Shot("9-character-again");
        desk.Click(640, 465);                       // Enter world, with Zoë still chosen
        // the first entry's line is in the log already: wait for the second
        deadline = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < deadline && CountOf(game.Stdout, "Enter world as \"Zoë\" (model 0) in sandbox") < 2) await Task.Delay(200);
        Assert.Equal(2, CountOf(game.Stdout, "Enter world as \"Zoë\" (model 0) in sandbox"));
    }

    /// <summary>
    /// A first launch greets the player with the controls card over the menu: it is in sight (its
    /// ember key names on the dark card) until its "Got it" button is clicked.
    /// </summary>
    internal static async Task CloseControlsCard(GameProcess game, Desk desk, string shot)
    {
        Assert.True(await game.WaitForOutputAsync("Controls help shown", Limit), game.Stdout);
        static int Keys(PngImage s) => s.Count(360, 140, 560, 540, c => c.R > 0.75f && c.G is > 0.4f and < 0.8f && c.B < 0.55f);
        var card = desk.ShotUntil(shot, s => Keys(s) > 400, TimeSpan.FromSeconds(10));
        Assert.True(Keys(card) > 400, $"no controls card in sight ({Keys(card)} key pixels)");
        desk.Click(640, 598);                       // Got it
        Assert.True(await game.WaitForOutputAsync("Controls help closed", Limit), game.Stdout);
    }

    static int CountOf(string text, string part)
    {
        int n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
