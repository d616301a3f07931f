using Grimhold.EndToEnd.Tests.Operator;

namespace Grimhold.EndToEnd.Tests.Window;

/// <summary>
/// The canvas menu as a player meets it: chosen on the settings page of a fresh install, then the
/// master server's game list, a new character and the join, all by real clicks and typing.
/// </summary>
[Collection(PlayedByHand.Name)]
public class CanvasMenuWindowTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [XvfbFact]
    public async Task The_canvas_menu_lists_a_master_servers_game_and_joins_it_with_a_new_character()
    {
        Assert.True(Desk.HasTools(), "xdotool and imagemagick are needed (bash .ci/run installs them)");
        using var x = new XvfbServer();
        using var dir = new TempDir();
        var desk = Desk.On(x, dir);
        int masterPort = FreePort.Udp(), hostPort = FreePort.Udp();
        string master = $"127.0.0.1:{masterPort}";
        using var listing = new GameProcess(new[] { "master-server", "--port", masterPort.ToString(), "--seconds", "120" });
        using var host = new GameProcess(new[] { "--host", "sandbox", "--port", hostPort.ToString(), "--headless", "--seconds", "120", "--master-server", master,
            "--data-dir", Path.Combine(dir.Path, "host"), "--name", "Hal" });
        Assert.True(await host.WaitForOutputAsync("Server registered", Limit), host.Stdout + host.Stderr + listing.Stdout);
        using var game = new GameProcess(new[] { "--seconds", "100", "--data-dir", Path.Combine(dir.Path, "player"), "--master-server", master, "--set", "ads=none" },
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        Assert.True(await game.WaitForOutputAsync("mainmenu was loaded", Limit), game.Stdout + game.Stderr);
        Assert.Contains("front menu: windows", game.Stdout);
        desk.FocusGame(2000);
        await MenuWindowTests.CloseControlsCard(game, desk, "c0-controls");

        desk.Click(640, 525);                       // Settings
        desk.Click(645, 613);                       // Menus and inventory: Panels and grid
        Assert.True(await game.WaitForOutputAsync("front menu: canvas panels", Limit), game.Stdout);
        desk.Shot("c1-settings");
        desk.Click(640, 662);                       // Back, to the canvas menu's front panel
        var front = desk.Shot("c2-front");
        // its buttons are the ember panels in the middle, where the other menu's were dark
        static bool Ember((float R, float G, float B) c) => c.R > 0.4f && c.R > c.G * 1.8f && c.B < 0.2f;
        Assert.True(front.Count(510, 325, 770, 615, Ember) > 40_000, "the canvas menu's buttons are not in sight");

        desk.Click(640, 407);                       // Network
        desk.Click(640, 427);                       // Find Game
        Assert.True(await game.WaitForOutputAsync("Get data from master server 1", Limit), game.Stdout);
        Thread.Sleep(1000);
        var list = desk.Shot("c3-game-list");
        // one row at the top of the list, its name drawn in light ink
        Assert.True(list.Count(345, 132, 925, 186, c => c.R > 0.8f && c.G > 0.8f && c.B > 0.7f) > 300, "no game row in the list");

        desk.Click(640, 158);                       // the game's row
        desk.Shot("c4-characters");
        desk.Click(790, 617);                       // New character
        desk.Click(640, 250);                       // the third body
        desk.Click(680, 470);                       // the name field
        desk.Type("Mara");
        desk.Shot("c5-new-character");
        desk.Click(640, 537);                       // Create
        desk.Shot("c6-list");
        desk.Click(560, 180);                       // her badge
        desk.Shot("c7-ready");
        desk.Click(640, 427);                       // Enter world
        Assert.True(await game.WaitForOutputAsync("sandbox was loaded", Limit), game.Stdout + game.Stderr);
        Assert.Contains("Enter world as \"Mara\" (model 2) in", game.Stdout);
        Assert.Contains("Connecting to : ", game.Stdout);
        Assert.True(await game.WaitForOutputAsync("(Mara) is in the world", Limit), game.Stdout);
        Thread.Sleep(2000);
        desk.Shot("c8-world");
    }
}
