using System.Diagnostics;
using System.Numerics;

namespace Grimhold.Engine;

/// <summary>Random numbers of the runtime being stepped; seedable per runtime.</summary>
public static class Rand
{
    static Random R => Runtime.Require().Random;

    /// <summary>0..1 inclusive.</summary>
    public static float Value => (float)(R.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Int in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);

    public static Vector3 InsideUnitSphere
    {
        get
        {
            for (int i = 0; i < 64; i++)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
            return Vector3.Zero;
        }
    }

    public static Vector3 OnUnitSphere => Vec.Normalized(InsideUnitSphere) is var v && v != Vector3.Zero ? v : Vec.Up;

    public static Vector2 InsideUnitCircle
    {
        get
        {
            for (int i = 0; i < 64; i++)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
            return Vector2.Zero;
        }
    }
}

/// <summary>Screen size in pixels, as the backend reports it (1280×720 when headless).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }

    /// <summary>The window mode the game asked for and the backend has not applied yet, or null.</summary>
    public DisplayMode? Requested { get; private set; }

    /// <summary>Asks the backend for a window size, fullscreen and vsync; the latest request wins.</summary>
    public void Request(DisplayMode mode) => Requested = mode;

    /// <summary>The backend takes the pending request (and clears it) to apply it.</summary>
    public DisplayMode? TakeRequest()
    {
        var r = Requested;
        Requested = null;
        return r;
    }
}

/// <summary>A window mode: the windowed size, whether it fills the screen, and whether frames wait for the display.</summary>
public readonly record struct DisplayMode(int Width, int Height, bool Fullscreen, bool Vsync);

public static class Screen
{
    public static int Width => Runtime.Current?.Screen.Width ?? 1280;
    public static int Height => Runtime.Current?.Screen.Height ?? 720;
}

/// <summary>Facts about the machine.</summary>
public static class Device
{
    public static string Name => Environment.MachineName;
    /// <summary>"Desktop" on a computer.</summary>
    public static string Kind => "Desktop";
    public static DateTime Now => DateTime.Now;
}

/// <summary>Application-level operations of the runtime being stepped.</summary>
public static class App
{
    /// <summary>Asks the runtime to quit after this frame.</summary>
    public static void Quit() => Runtime.Current?.Quit();

    public static bool IsQuitting => Runtime.Current?.IsQuitting ?? false;

    public static bool IsHeadless => Runtime.Current?.Options.Headless ?? true;

    /// <summary>Opens an http(s) address in the user's browser; other schemes are refused.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"refused to open address: {url}");
            return false;
        }
        var rt = Runtime.Current;
        if (rt?.Options.UrlOpener is { } opener) { opener(uri.AbsoluteUri); return true; }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"cannot open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
