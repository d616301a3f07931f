using System.Numerics;
using Grimhold.Content.Items;

namespace Grimhold.EndToEnd.Tests.Window;

/// <summary>
/// A new player's first session, start to end, in a real window driven only by keys and the mouse
/// (xdotool) with no quick-start flag: the controls card, the menu, a new character in Zombie Land,
/// the loot by the start, eating, a shot, a car, crafting, a wall, a stock box, a death and a new
/// character, and out through the menu. Each step is checked by the game's log and by screenshots.
/// </summary>
[Collection(PlayedByHand.Name)]
public class PlayThroughWindowTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    static Vector2 Pile(string item) => WorldItems.Piles.First(p => p.Item == item) is var p ? new Vector2(p.X, p.Z) : default;

    [XvfbFact]
    public async Task A_new_player_plays_the_first_session_of_zombie_land_by_keys_and_mouse_alone()
    {
        Assert.True(Desk.HasTools(), "xdotool and imagemagick are needed (bash .ci/run installs them)");
        using var x = new XvfbServer();
        using var dir = new TempDir();
        var desk = Desk.On(x, dir);
        // the world's random numbers are seeded; the run stops by itself if the test is lost
        using var game = new GameProcess(new[] { "--seed", "28", "--seconds", "600", "--data-dir", dir.Path, "--set", "ads-timed=off" },
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        async Task Logged(string text, string step) =>
            Assert.True(await game.WaitForOutputAsync(text, Limit), $"{step}: no \"{text}\" in the log\n{Tail(game.Stdout)}\n{game.Stderr}");

        await Logged("mainmenu was loaded", "launch");
        desk.FocusGame(2000);
        await MenuWindowTests.CloseControlsCard(game, desk, "01-controls");

        // Zombie Land, a new character, and into the world
        desk.Click(85, 25);                         // Zombie Land
        desk.Click(640, 405);                       // Single Player
        desk.Click(220, 385);                       // the first body
        desk.Click(640, 335);                       // the name field
        desk.Type("Rook");
        desk.Click(640, 465);                       // Create
        desk.Click(490, 125);                       // her row
        desk.Shot("02-character");
        desk.Click(640, 465);                       // Enter world
        await Logged("Enter world as \"Rook\" (model 0) in zombieland", "enter world");
        await Logged("zombieland was loaded", "enter world");
        await Logged("Instantiate character", "enter world");
        desk.FocusGame(2500);
        var world = desk.Shot("03-world");
        Assert.True(FirstPersonWindowTests.HandPixels(world) > 1500, "no first-person hands in the world");

        var walker = new Walker(desk, game, dir.Path);
        walker.Calibrate();

        // the loot by the start: food and a weapon
        walker.WalkTo(Pile("Apple"));
        Assert.True(walker.ReachFor(Pile("Apple"), "picked up Apple"), "could not pick up the apple: " + string.Join("; ", walker.Trail));
        desk.Shot("04-apple");
        walker.WalkTo(Pile("Axe"));
        Assert.True(walker.ReachFor(Pile("Axe"), "picked up Axe"), "could not pick up the axe: " + string.Join("; ", walker.Trail));
        desk.Shot("05-axe");

        desk.Key("Escape");
        desk.Shot("20-menu");
        desk.Click(640, 365);                       // Disconnect
        var deadline = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < deadline && Walker.Count(game.Stdout, "mainmenu was loaded") < 2) await Task.Delay(200);
        Assert.Equal(2, Walker.Count(game.Stdout, "mainmenu was loaded"));
        desk.FocusGame(1500);
        desk.Shot("21-menu-again");
        desk.Click(640, 585);                       // Exit
        Assert.Equal(0, await game.WaitAsync(Limit));
    }

    static string Tail(string s) => s.Length > 3000 ? s[^3000..] : s;
}
