namespace Grimhold.EndToEnd.Tests.Window;

/// <summary>
/// The first-person view in a real window, played with real key and mouse events: W walks the
/// view forward, the mouse turns it, Space lifts it, and the player's hands are in sight.
/// </summary>
[Collection(PlayedByHand.Name)]
public class FirstPersonWindowTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>Mean colour distance per pixel over the rectangle, 0 for equal pictures.</summary>
    static float Difference(PngImage a, PngImage b, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                sum += MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B);
                n++;
            }
        return (float)(sum / n);
    }

    /// <summary>
    /// How far the band's content moved sideways from <paramref name="a"/> to <paramref name="b"/>,
    /// in pixels (negative: to the left), by the best match of column brightness profiles.
    /// </summary>
    static int SideShift(PngImage a, PngImage b, int y0, int y1, int maxShift)
    {
        float[] Profile(PngImage img)
        {
            var p = new float[img.Width];
            for (int x = 0; x < img.Width; x++)
                for (int y = y0; y < y1; y++) { var c = img.At(x, y); p[x] += c.R + c.G + c.B; }
            return p;
        }
        var pa = Profile(a);
        var pb = Profile(b);
        int best = 0;
        double bestScore = double.MaxValue;
        for (int s = -maxShift; s <= maxShift; s++)
        {
            double score = 0;
            int n = 0;
            for (int x = maxShift; x < a.Width - maxShift; x++) { score += MathF.Abs(pa[x] - pb[x + s]); n++; }
            score /= n;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>Skin-coloured pixels in the lower third, counted on every other row and column.</summary>
    internal static int HandPixels(PngImage img)
    {
        int skin = 0;
        for (int py = img.Height * 2 / 3; py < img.Height; py += 2)
            for (int px = 0; px < img.Width; px += 2)
                if (img.At(px, py) is var c && c.R > 0.55f && c.R > c.G + 0.08f && c.G > c.B + 0.05f) skin++;
        return skin;
    }

    [XvfbFact]
    public async Task W_walks_the_view_forward_the_mouse_turns_it_and_space_jumps_with_the_hands_in_sight()
    {
        Assert.True(Desk.HasTools(), "xdotool and imagemagick are needed (bash .ci/run installs them)");
        using var x = new XvfbServer();
        using var dir = new TempDir();
        var desk = Desk.On(x, dir);
        using var game = new GameProcess(new[] { "--offline", "zombieland", "--seed", "7", "--seconds", "80", "--data-dir", dir.Path, "--set", "ads-timed=off" },
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        Assert.True(await game.WaitForOutputAsync("Player 0", Limit), game.Stdout + game.Stderr);
        desk.FocusGame(3000);

        var still = desk.Shot("1-still");
        Thread.Sleep(600);
        var stillAgain = desk.Shot("2-still-again");
        // nothing pressed: the view holds (the measure of what "differ" means below)
        float calm = Difference(still, stillAgain, 0, 0, 1280, 480);
        Assert.True(calm < 0.02f, $"the view moves by itself: {calm}");

        // the hands: skin-coloured boxes low in the view, the rest of the screen is sky and ground
        int skin = HandPixels(still);
        Assert.True(skin > 1500, $"no hands in sight ({skin} skin pixels)");

        desk.Hold("w", 1500);
        Thread.Sleep(500);
        var walked = desk.Shot("3-walked");
        float walk = Difference(still, walked, 0, 0, 1280, 480);
        Assert.True(walk > calm + 0.01f, $"holding W did not move the view: {walk} against {calm}");
        // walking straight ahead keeps the view's heading: the trees spread out, the horizon does not
        // slide sideways as it does when the view turns
        Assert.InRange(SideShift(still, walked, 300, 360, 200), -40, 40);

        desk.Sweep(80, 0, 8);
        Thread.Sleep(800);
        var turned = desk.Shot("4-turned");
        // turning right carries the world to the left
        int shift = SideShift(walked, turned, 300, 360, 450);
        Assert.True(shift < -100, $"the mouse to the right moved the view by {shift} pixels");

        var standing = desk.Shot("5-standing");
        desk.Hold("space", 150);
        var jumping = desk.Shot("6-jumping");
        Thread.Sleep(1500);
        var landed = desk.Shot("7-landed");
        float jump = Difference(standing, jumping, 0, 360, 1280, 480);
        Assert.True(jump > calm + 0.01f, $"Space did not lift the view: {jump} against {calm}");
        Assert.True(Difference(standing, landed, 0, 0, 1280, 480) < jump, "the view did not come back down");
        Assert.Contains("Instantiate character", game.Stdout);
    }
}
