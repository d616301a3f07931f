using System.Diagnostics;
using System.Globalization;

namespace Grimhold.EndToEnd.Tests.Window;

/// <summary>A player's hands on a private display: real pointer and key events through xdotool, and screenshots of the whole screen.</summary>
public sealed class Desk(XvfbServer x, string shots)
{
    public readonly List<string> Pictures = new();

    public static bool HasTools() => File.Exists("/usr/bin/xdotool") && File.Exists("/usr/bin/import");

    /// <summary>A desk on the display whose screenshots go to GRIMHOLD_SHOTS when set (to keep them), else into the test's folder.</summary>
    public static Desk On(XvfbServer x, TempDir dir)
    {
        var shots = Environment.GetEnvironmentVariable("GRIMHOLD_SHOTS") ?? Path.Combine(dir.Path, "shots");
        Directory.CreateDirectory(shots);
        return new Desk(x, shots);
    }

    /// <summary>Gives the game's window the keyboard, then lets it settle for a while.</summary>
    public void FocusGame(int settleMilliseconds)
    {
        string window = Run("search", "--sync", "--name", "Grimhold").Split('\n')[0];
        Run("windowfocus", "--sync", window);
        Thread.Sleep(settleMilliseconds);
    }

    public string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(20_000), "xdotool " + string.Join(' ', args) + " did not finish");
        return output.Trim();
    }

    /// <summary>A press and a release at a point of the screen, apart, as a hand makes them.</summary>
    public void Click(int px, int py)
    {
        Run("mousemove", px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(250);
        Run("mousedown", "1");
        Thread.Sleep(150);
        Run("mouseup", "1");
        // the page changed: let its slide-in come to rest
        Thread.Sleep(1500);
    }

    public void Type(string text)
    {
        Run("type", "--delay", "120", text);
        Thread.Sleep(500);
    }

    public void Key(string key)
    {
        Run("key", key);
        Thread.Sleep(800);
    }

    /// <summary>A key held down for a while and let go, as a finger does.</summary>
    public void Hold(string key, int milliseconds)
    {
        Run("keydown", key);
        Thread.Sleep(milliseconds);
        Run("keyup", key);
    }

    /// <summary>The mouse moved by (dx, dy) pixels in even steps, a little apart.</summary>
    public void Sweep(int dx, int dy, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            Run("mousemove_relative", "--", (dx / steps).ToString(CultureInfo.InvariantCulture), (dy / steps).ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(30);
        }
    }

    public PngImage Shot(string name)
    {
        var file = Path.Combine(shots, name + ".png");
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-window", "root", "PNG24:" + file }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        using (var p = Process.Start(psi)!)
            Assert.True(p.WaitForExit(20_000) && p.ExitCode == 0, "no screenshot: " + p.StandardError.ReadToEnd());
        Pictures.Add(file);
        return PngImage.Load(file);
    }

    /// <summary>
    /// Screenshots until <paramref name="seen"/> holds or <paramref name="limit"/> passes: a busy
    /// machine may draw the first frame a while after the log says the page is up.
    /// </summary>
    public PngImage ShotUntil(string name, Func<PngImage, bool> seen, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        var shot = Shot(name);
        while (!seen(shot) && DateTime.UtcNow < end)
        {
            Thread.Sleep(250);
            Pictures.RemoveAt(Pictures.Count - 1);
            shot = Shot(name);
        }
        return shot;
    }
}

/// <summary>
/// The tests played by hand through xdotool hold keys for set times: they take turns, so another
/// window's software rendering does not slow one down past what its timings allow.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PlayedByHand
{
    public const string Name = "Played by hand";
}
