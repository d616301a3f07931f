/*
 * Runs the game in a window on a virtual X display, has it save a picture of an offline level, and
 * judges that picture by its colours. One process run yields the file; the checks then go from
 * size to colour variety, sky, ground and horizon. The ground and horizon checks compare against
 * the sky mean measured before them.
 */
using Grimhold.Content.Levels;
using Grimhold.EndToEnd.Tests.Window;
using Grimhold.Engine.Rendering;

namespace Grimhold.EndToEnd.Tests.Flow;

public class OfflineScreenshotTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    static float Dist((float R, float G, float B) a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [XvfbFact]
    public async Task Offline_quick_start_in_a_window_shows_the_level_not_the_menu()
    {
        // Disposal runs in reverse order of declaration, so the game is killed before its folder
        // is deleted and its display goes away.
        using var x = new XvfbServer();
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "zombieland.png");
        using var game = new GameProcess(
            new[] { "--offline", "zombieland", "--screenshot", shot, "--frames", "30", "--data-dir", dir.Path },
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        int code = await game.WaitAsync(Limit);
        Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        Assert.Contains("zombieland was loaded", game.Stdout);
        var img = PngImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        var colours = new HashSet<int>();
        // Steps seven pixels of four bytes at a time and keeps the top five bits of each channel,
        // so near-equal shades count as one: 200 and 207 both become 25.
        for (int i = 0; i < img.Pixels.Length; i += 4 * 7) colours.Add(img.Pixels[i] >> 3 << 10 | img.Pixels[i + 1] >> 3 << 5 | img.Pixels[i + 2] >> 3);
        Assert.True(colours.Count > 100, $"only {colours.Count} colours");

        // the grey-green sky of the level, not the menu's near-black
        var sky = img.Mean(0, 0, 1280, 80);
        Assert.True(Dist(sky, ZombielandLevel.SkyColor) < 0.2f, $"top is {sky}, the level's sky is {ZombielandLevel.SkyColor}");
        Assert.True(sky.R + sky.G + sky.B > 1f, $"top is {sky}: too dark for the level");
        // olive ground below: more green and red than blue, darker than the sky
        var ground = img.Mean(0, 640, 1280, 720);
        Assert.True(ground.G > ground.B + 0.05f && ground.R > ground.B, $"bottom is {ground}");
        Assert.True(ground.G < sky.G, $"bottom {ground} is not darker than the sky {sky}");
        // trees stand out against the horizon: dark trunks in the band where land meets sky
        int dark = 0;
        for (int px = 0; px < 1280; px++)
            for (int py = 220; py < 340; py++)
            {
                var c = img.At(px, py);
                // With a sky summing to 1.8, a pixel counts as dark below 1.35; more than 200 of
                // the band's 153,600 pixels must.
                if (c.R + c.G + c.B < sky.R + sky.G + sky.B - 0.45f) dark++;
            }
        Assert.True(dark > 200, $"{dark} dark pixels along the horizon");
    }
}
