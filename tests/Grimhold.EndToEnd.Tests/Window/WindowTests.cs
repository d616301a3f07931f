/*
 * Runs the game as a separate process, mostly against a private Xvfb display, and judges the PNG
 * it writes by pixel colours rather than by a stored reference picture. A windowed test creates
 * the display and a temporary directory, starts the game with a frame count, waits for it to exit
 * and only then loads the picture. The items test also builds the same level inside the test
 * process, to learn where on the screen each thing belongs. The last test writes no picture: it
 * checks exit codes and messages when no display can be reached.
 */
using Grimhold.Content;
using Grimhold.Content.Items;
using Grimhold.Content.Levels;
using Grimhold.Content.Sandbox;
using Grimhold.Engine;

namespace Grimhold.EndToEnd.Tests.Window;

public class WindowTests
{
    /// <summary>
    /// Applies to one wait for one process, not to a whole test, so a test that starts the game
    /// three times can take three times as long.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Straight-line distance between two RGB colours with channels from 0 to 1, so black to white
    /// is about 1.73. A tolerance of 0.25 lets one channel be off by 0.25, or all three by about
    /// 0.14 each.
    /// </summary>
    static float Dist((float R, float G, float B) a, (float R, float G, float B) b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    static int CountNear(PngImage img, Grimhold.Engine.Gui.Rect r, (float, float, float) colour, float tol)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
                if (Dist(img.At(x, y), colour) < tol) n++;
        return n;
    }

    [XvfbFact]
    public async Task Sandbox_screenshot_shows_sky_and_terrain_through_the_spectator_camera_without_the_demo_title()
    {
        using var x = new XvfbServer();
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "shots", "sandbox.png");
        // Declared last, so disposed first: the process goes before the directory it writes to and
        // the display it draws on.
        using var game = new GameProcess(
            new[] { "--level", "sandbox", "--screenshot", shot, "--frames", "20", "--data-dir", dir.Path },
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        int code = await game.WaitAsync(Limit);
        // Checked before the picture is loaded, so a run that failed reports the game's own output
        // instead of a missing file.
        Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        Assert.Contains("screenshot written", game.Stdout);
        var img = PngImage.Load(shot);
        // The fixed pixel coordinates below hold only for this size, which is also the size of the
        // Xvfb screen.
        Assert.Equal((1280, 720), (img.Width, img.Height));

        // not blank: many different colours
        var colours = new HashSet<int>();
        // Looks at every seventh pixel (four bytes each) and keeps the top five bits of each
        // channel, so nearly equal shades count once. For example (255, 128, 0) becomes 31, 16 and
        // 0, packed as 31 * 1024 + 16 * 32 = 32256.
        for (int i = 0; i < img.Pixels.Length; i += 4 * 7) colours.Add(img.Pixels[i] >> 3 << 10 | img.Pixels[i + 1] >> 3 << 5 | img.Pixels[i + 2] >> 3);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");

        // sky above: blue, near the level's sky colour
        var sky = img.Mean(640, 4, 1270, 60);
        Assert.True(sky.B > sky.R + 0.15f && sky.B > 0.6f, $"top is {sky}");
        Assert.True(Dist(sky, (SandboxScenery.Sky.R, SandboxScenery.Sky.G, SandboxScenery.Sky.B)) < 0.3f, $"top is {sky}, sky is {SandboxScenery.Sky}");

        // ground along the bottom edge: grass green
        var ground = img.Mean(0, 700, 1280, 720);
        Assert.True(ground.G > ground.R && ground.G > ground.B + 0.1f, $"bottom is {ground}");

        // the demo's title is gone: nothing in its box has the title's colour
        var tc = (SandboxGui.TitleColor.R, SandboxGui.TitleColor.G, SandboxGui.TitleColor.B);
        Assert.Equal(0, CountNear(img, SandboxGui.TitleBox, tc, 0.25f));
    }

    /// <summary>
    /// Runs the sandbox for the given number of frames and returns its picture. The name becomes
    /// the file name, so two calls sharing a directory need different names to keep both files. The
    /// caller owns the display and the directory and disposes them after the last call.
    /// </summary>
    static async Task<PngImage> Shot(XvfbServer x, TempDir dir, string name, int frames, params string[] extra)
    {
        var shot = Path.Combine(dir.Path, "shots", name + ".png");
        using var game = new GameProcess(
            new[] { "--level", "sandbox", "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.Path }.Concat(extra).ToArray(),
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        int code = await game.WaitAsync(Limit);
        Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        return PngImage.Load(shot);
    }

    [XvfbFact]
    public async Task Bodies_view_shows_the_character_bodies_walking()
    {
        using var x = new XvfbServer();
        using var dir = new TempDir();
        // The two pictures come from two separate runs, each from the level's start, and not from
        // two moments of one run.
        var early = await Shot(x, dir, "bodies-early", 40, "--view", "bodies");
        var late = await Shot(x, dir, "bodies-late", 80, "--view", "bodies");

        // where the bodies stand, between the horizon and the grass in front of the camera
        var band = new Grimhold.Engine.Gui.Rect(160, 220, 960, 320);
        int moved = 0;
        // Index 0 counts pixels of the early picture, index 1 those of the late one.
        int[] vest = new int[2], skin = new int[2];
        for (int y = (int)band.Y; y < (int)band.YMax; y++)
            for (int px = (int)band.X; px < (int)band.XMax; px++)
            {
                var a = early.At(px, y);
                var b = late.At(px, y);
                if (Dist(a, b) > 0.1f) moved++;
                // the miner's orange vest and the faces and hands, lit or in shade
                for (int i = 0; i < 2; i++)
                {
                    var c = i == 0 ? a : b;
                    // For example (0.85, 0.45, 0.15) counts as vest. It is not skin, because its
                    // red exceeds its blue by 0.7 and the skin test stops at 0.5.
                    if (c.R > 0.7f && c.G is > 0.3f and < 0.62f && c.B < 0.25f) vest[i]++;
                    // For example (0.8, 0.6, 0.45) counts as skin: red leads green by 0.2 and blue
                    // by 0.35.
                    if (c.R - c.G > 0.1f && c.G > c.B && c.R - c.B is > 0.2f and < 0.5f && c.R > 0.55f && c.G > 0.4f) skin[i]++;
                }
            }
        // a frame is as long as the machine makes it, so the walkers stand where the time has taken
        // them: one may pass behind another in one picture, not in both
        Assert.True(vest.Max() > 300, $"{vest[0]} and {vest[1]} vest-orange pixels");
        Assert.True(skin.Max() > 300, $"{skin[0]} and {skin[1]} skin-coloured pixels");
        // the limbs moved between the two frames; the sky and the far trees did not
        Assert.True(moved > 4000, $"{moved} pixels changed where the bodies walk");
        var skyA = early.Mean(700, 10, 1270, 60);
        Assert.True(Dist(skyA, late.Mean(700, 10, 1270, 60)) < 0.01f, $"sky {skyA} changed");
    }

    [XvfbFact]
    public async Task Items_level_shows_every_items_icon_above_its_model()
    {
        using var x = new XvfbServer();
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "shots", "items.png");
        using (var game = new GameProcess(new[] { "--level", ItemsLevel.Name, "--screenshot", shot, "--frames", "30", "--data-dir", dir.Path },
                   new Dictionary<string, string?> { ["DISPLAY"] = x.Display }))
        {
            int code = await game.WaitAsync(Limit);
            Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        }
        var img = PngImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        // where each icon and model should be, from the same level laid out on a runtime of the window's size
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GrimholdContent.Install(rt);
        rt.LoadLevelNow(ItemsLevel.Name);
        rt.Step(1f / 60f);
        using var _ = rt.Enter();
        var show = Assert.Single(SceneObject.FindAll<ItemShowcase>());
        // The loop below visits only what the showcase holds, so a catalogue row missing from it
        // has to be caught here.
        Assert.Equal(ItemCatalogue.Rows.Length, show.Items.Count);
        // The corner pixel stands for the background, so the level must keep icons and models out
        // of that corner.
        var background = img.At(4, 4);
        // Failures are gathered rather than asserted one by one, so a single run names every item
        // that is wrong.
        var failures = new List<string>();
        for (int i = 0; i < show.Items.Count; i++)
        {
            var icon = show.IconRect(i)!.Value;
            var texture = show.Items[i].ImageSprite!;
            // the icon as drawn: each screen pixel near the texture pixel it stands for
            int alike = 0, all = 0;
            // A margin of two pixels is left out on each side, so the icon's edges do not affect
            // the score.
            for (int y = (int)icon.Y + 2; y < (int)icon.YMax - 2; y++)
                for (int px = (int)icon.X + 2; px < (int)icon.XMax - 2; px++)
                {
                    // Takes the screen pixel's centre as a fraction of the icon and scales it to
                    // the texture. With the icon at X 100 and 64 wide and a texture 128 wide, px
                    // 110 gives 10.5 / 64 * 128 = column 21.
                    var t = texture.GetPixel((int)((px + 0.5f - icon.X) / icon.Width * texture.Width), (int)((y + 0.5f - icon.Y) / icon.Height * texture.Height));
                    if (Dist(img.At(px, y), (t.R, t.G, t.B)) < 0.2f) alike++;
                    all++;
                }
            // the model: lit shapes where there is otherwise only the background
            var model = show.ModelRect(i)!.Value;
            int shape = 0;
            for (int y = (int)model.Y; y < (int)model.YMax; y++)
                for (int px = (int)model.X; px < (int)model.XMax; px++)
                    if (Dist(img.At(px, y), background) > 0.06f) shape++;
            if (alike < all * 0.7f || shape < 100)
                failures.Add($"{show.Items[i].ItemName}: {alike} of {all} icon pixels as drawn, {shape} model pixels");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// A plain Fact, since it needs no X server and so also runs where Xvfb is not installed.
    /// </summary>
    [Fact]
    public async Task Without_a_display_the_window_refuses_and_headless_still_runs()
    {
        using var dir = new TempDir();
        using (var game = new GameProcess(new[] { "--level", "sandbox", "--frames", "3", "--data-dir", dir.Path }, new Dictionary<string, string?> { ["DISPLAY"] = null }))
        {
            int code = await game.WaitAsync(Limit);
            Assert.Equal(2, code);
            Assert.Contains("no display: use --headless", game.Stderr);
        }
        // DISPLAY is set this time but no server is expected to answer there, so a check that the
        // variable merely exists would not pass.
        using (var game = new GameProcess(new[] { "--level", "sandbox", "--frames", "3", "--data-dir", dir.Path }, new Dictionary<string, string?> { ["DISPLAY"] = ":250" }))
        {
            int code = await game.WaitAsync(Limit);
            Assert.Equal(2, code);
            Assert.Contains("no display: use --headless", game.Stderr);
        }
        // Differs from the first run only by --headless, so the flag alone turns the refusal into
        // exit code 0.
        using (var game = new GameProcess(new[] { "--headless", "--level", "sandbox", "--frames", "3", "--data-dir", dir.Path }, new Dictionary<string, string?> { ["DISPLAY"] = null }))
        {
            int code = await game.WaitAsync(Limit);
            Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        }
    }
}
