/*
 * Starts a windowed game told to host on a UDP port that the test itself is holding, then checks
 * the failure twice: in the log, and in the pixels of a screenshot the game saves before it exits.
 */
using Grimhold.EndToEnd.Tests.Window;

namespace Grimhold.EndToEnd.Tests.Operator;

public class WindowedHostFailureTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [XvfbFact]
    public async Task Host_on_a_taken_port_in_a_window_shows_the_reason_in_the_message_box_and_stays_in_the_menu()
    {
        using var x = new XvfbServer();
        using var dir = new TempDir();
        // Stays bound until the test ends, so the port is taken for the game's whole run.
        using var holder = FreePort.Held();
        int port = FreePort.PortOf(holder);
        var shot = Path.Combine(dir.Path, "popup.png");
        using var game = new GameProcess(
            new[] { "--host", "zombieland", "--port", port.ToString(), "--frames", "60", "--screenshot", shot, "--data-dir", dir.Path },
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        int code = await game.WaitAsync(Limit);
        Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        Assert.Contains($"Popup: hosting zombieland failed: cannot host on port {port}: port in use", game.Stdout);
        Assert.DoesNotContain("Connecting to", game.Stdout);
        Assert.DoesNotContain("zombieland was loaded", game.Stdout);

        // the message box sits in the middle; the menu's orange title must not be drawn across it
        var img = PngImage.Load(shot);
        int orange = 0, light = 0;
        for (int px = 380; px < 900; px++)
            for (int py = 280; py < 380; py++)
            {
                var c = img.At(px, py);
                // No pixel counts twice: orange needs green below 0.45, light needs it above 0.7.
                if (c.R > 0.6f && c.G < 0.45f && c.B < 0.3f) orange++;
                if (c.R > 0.7f && c.G > 0.7f && c.B > 0.7f) light++;
            }
        // Checked before the orange count, which a screen with no message box could also pass. The
        // scanned area is 520 by 100, or 52,000 pixels.
        Assert.True(light > 200, $"{light} light text pixels: no message shown");
        Assert.True(orange < 20, $"{orange} title-orange pixels over the message box");
    }
}
