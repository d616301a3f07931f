using System.Globalization;

namespace Grimhold.EndToEnd.Tests.Window;

/// <summary>
/// Trading in a real window, played with real key and mouse events: the grid inventory chosen in
/// the settings, a walk to Zombie Land's trader, a sale and a purchase by dragging slots between the
/// grids and confirming the popup's count.
/// </summary>
[Collection(PlayedByHand.Name)]
public class TradeWindowTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    // the player's panel darkens the world below its slots, and its first slot shows the knife on red
    static bool PageOpen(PngImage shot) =>
        shot.Mean(40, 300, 600, 560) is var m && m.R + m.G + m.B < 0.45f && shot.Count(55, 121, 115, 179, c => c.R > 0.45f && c.G < 0.3f && c.B < 0.3f) > 250;

    // the popup's OK button, below the grids' first rows and above the quick-slot bar
    const int OkX = 560, OkY = 490;
    static bool PopupOpen(PngImage shot) => shot.Count(OkX - 60, OkY - 18, OkX + 60, OkY + 18, c => c.R > 0.45f && c.G < 0.3f && c.B < 0.2f) > 2500;

    static void Drag(Desk desk, int x0, int y0, int x1, int y1)
    {
        string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        desk.Run("mousemove", S(x0), S(y0));
        Thread.Sleep(300);
        desk.Run("mousedown", "1");
        Thread.Sleep(300);
        for (int i = 1; i <= 8; i++)
        {
            desk.Run("mousemove", S(x0 + (x1 - x0) * i / 8), S(y0 + (y1 - y0) * i / 8));
            Thread.Sleep(80);
        }
        Thread.Sleep(300);
        desk.Run("mouseup", "1");
        Thread.Sleep(1500);
    }

    [XvfbFact]
    public async Task A_rifle_sold_to_the_trader_pays_for_two_axes_bought_from_it_by_dragging_slots_between_the_grids()
    {
        Assert.True(Desk.HasTools(), "xdotool and imagemagick are needed (bash .ci/run installs them)");
        using var x = new XvfbServer();
        using var dir = new TempDir();
        var desk = Desk.On(x, dir);
        using var game = new GameProcess(new[] { "--offline", "zombieland", "--seed", "7", "--seconds", "150", "--data-dir", dir.Path, "--set", "ads-timed=off" },
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        Assert.True(await game.WaitForOutputAsync("Player 0", Limit), game.Stdout + game.Stderr);
        desk.FocusGame(3000);

        // Escape, Settings, "Inventory (E)": the grid and quick bar; Back, Resume
        desk.Key("Escape");
        desk.Click(640, 422);
        desk.Click(629, 614);
        desk.Click(640, 662);
        desk.Click(640, 302);

        // the stall stands behind the start: about turn, a little right, eyes on the counter
        desk.Sweep(928, 0, 16);
        desk.Sweep(0, 60, 6);
        Thread.Sleep(800);
        desk.Shot("1-towards-the-stall");
        PngImage shot = desk.Shot("2-at-the-counter");
        for (int step = 0; step < 20 && !PageOpen(shot); step++)
        {
            desk.Hold("w", 300);
            Thread.Sleep(300);
            desk.Hold("f", 200);
            Thread.Sleep(1200);
            desk.Pictures.RemoveAt(desk.Pictures.Count - 1);
            shot = desk.Shot("2-at-the-counter");
        }
        Assert.True(PageOpen(shot), "the trader's goods did not open beside the player's");

        // the rifle, third of the player's slots, onto the trader's grid below its goods
        Drag(desk, 219, 150, 960, 540);
        Assert.True(PopupOpen(desk.Shot("3-sale")), "no trade popup for the rifle");
        desk.Click(OkX, OkY);
        Assert.True(await game.WaitForOutputAsync("1 Rifle sold for 200 Coins", Limit), game.Stdout);

        // the axe, tenth of the trader's goods, onto the player's grid; two of them
        Drag(desk, 792, 217, 320, 540);
        Assert.True(PopupOpen(desk.Shot("4-purchase")), "no trade popup for the axe");
        desk.Click(690, 426);
        desk.Key("BackSpace");
        desk.Type("2");
        desk.Shot("5-two");
        desk.Click(OkX, OkY);
        Assert.True(await game.WaitForOutputAsync("2 Axe bought for 140 Coins", Limit), game.Stdout);
        Assert.False(PopupOpen(desk.Shot("6-bought")), "the popup stayed after the purchase");
    }
}
