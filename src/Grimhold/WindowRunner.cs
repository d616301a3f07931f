using Grimhold.Desktop;
using Grimhold.Engine;

namespace Grimhold.App;

/// <summary>Runs the game in a desktop window. Returns the exit code (2 when there is no display to open one on).</summary>
public static class WindowRunner
{
    public static int Run(Runtime rt, GameOptions o) => DesktopWindow.Run(rt, new WindowSettings
    {
        Width = o.Width,
        Height = o.Height,
        Fullscreen = o.Fullscreen,
        Screenshot = o.Screenshot,
        Frames = o.Frames,
        Seconds = o.Seconds,
    });
}
