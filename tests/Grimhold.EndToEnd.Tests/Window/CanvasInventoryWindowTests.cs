using System.Globalization;
using Grimhold.Engine;

namespace Grimhold.EndToEnd.Tests.Window;

/// <summary>
/// The canvas inventory in a real window, by real keys and mouse drags: E opens the grids, a slot
/// pointed at shows its details, and a slot dragged onto the quick-slot bar shows there.
/// </summary>
[Collection(PlayedByHand.Name)]
public class CanvasInventoryWindowTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    // where the 1280×720 page puts things with no box open (the carried panel in the middle):
    // the first carried slot, the thirteenth (second row, fifth), quick slot 1
    const int FirstX = 405, FirstY = 150, ThirteenthX = 673, ThirteenthY = 215, QuickX = 334, QuickY = 615, Half = 28;
    const int PanelLeft = 340;

    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The pointer moved from one point to another in even steps, a little apart.</summary>
    static void Glide(Desk desk, int x0, int y0, int x1, int y1, int steps = 10)
    {
        for (int i = 1; i <= steps; i++)
        {
            desk.Run("mousemove", N(x0 + (x1 - x0) * i / steps), N(y0 + (y1 - y0) * i / steps));
            Thread.Sleep(60);
        }
    }

    static float Distance((float R, float G, float B) a, (float R, float G, float B) b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [XvfbFact]
    public async Task E_opens_the_grids_a_slot_shows_its_details_and_one_dragged_onto_the_bar_shows_there()
    {
        Assert.True(Desk.HasTools(), "xdotool and imagemagick are needed (bash .ci/run installs them)");
        using var x = new XvfbServer();
        using var dir = new TempDir();
        // the player chose the grids and the quick bar in the settings
        using (var store = KeyValueStore.Open(Path.Combine(dir.Path, "grimhold.db"), new GameLog(null, false)))
            store.SetInt("settings_canvas_inventory", 1);
        var desk = Desk.On(x, dir);
        using var game = new GameProcess(new[] { "--offline", "sandbox", "--name", "Wren", "--seed", "3", "--seconds", "80", "--data-dir", dir.Path, "--set", "ads-timed=off" },
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        Assert.True(await game.WaitForOutputAsync("Player 0", Limit), game.Stdout + game.Stderr);
        desk.FocusGame(3000);

        var world = desk.Shot("1-world");
        var quickBefore = world.Mean(QuickX - Half, QuickY - Half, QuickX + Half, QuickY + Half);

        desk.Key("e");
        var page = desk.ShotUntil("2-page", s => s.Mean(PanelLeft, 300, PanelLeft + 600, 560) is var m && m.R + m.G + m.B < 0.5f, TimeSpan.FromSeconds(10));
        // the carried side alone: a dark panel in the middle with slots along its top, and no empty one beside it
        var panel = page.Mean(PanelLeft, 300, PanelLeft + 600, 560);
        Assert.True(panel.R + panel.G + panel.B < 0.5f, $"no inventory page: {panel}");
        var slot = page.Mean(ThirteenthX - Half, ThirteenthY - Half, ThirteenthX + Half, ThirteenthY + Half);
        Assert.True(Distance(slot, panel) > 0.15f, "no slot where the thirteenth should be");
        var right = page.Mean(960, 300, 1260, 560);
        Assert.True(Distance(right, world.Mean(960, 300, 1260, 560)) < 0.25f, $"a panel beside the carried one with nothing open: {right}");

        // pointing at the first slot: its details float just below the pointer, light letters on black
        desk.Run("mousemove", "640", "420");
        Thread.Sleep(300);
        Glide(desk, 640, 420, FirstX, FirstY);
        Thread.Sleep(800);
        var tip = desk.Shot("3-details");
        Assert.True(tip.Count(FirstX, FirstY + 20, FirstX + 250, FirstY + 50, c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) > 40, "no details under the pointer");

        // the thirteenth slot pressed, dragged in steps onto quick slot 1 and let go
        Glide(desk, FirstX, FirstY, ThirteenthX, ThirteenthY, 5);
        Thread.Sleep(300);
        var picked = desk.Shot("4-before-drag").Mean(ThirteenthX - Half, ThirteenthY - Half, ThirteenthX + Half, ThirteenthY + Half);
        desk.Run("mousedown", "1");
        Thread.Sleep(200);
        Glide(desk, ThirteenthX, ThirteenthY, QuickX, QuickY, 12);
        desk.Shot("5-dragging");
        desk.Run("mouseup", "1");
        Thread.Sleep(300);
        desk.Run("mousemove", "640", "440");
        Thread.Sleep(1000);
        var bound = desk.Shot("6-on-the-bar");
        var quickAfter = bound.Mean(QuickX - Half, QuickY - Half, QuickX + Half, QuickY + Half);
        Assert.True(Distance(quickAfter, quickBefore) > 0.05f, $"quick slot 1 did not change: {quickBefore} then {quickAfter}");
        Assert.True(Distance(quickAfter, picked) < 0.08f, $"quick slot 1 does not show the dragged item: {quickAfter} against {picked}");
    }
}
