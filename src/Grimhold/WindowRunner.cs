using Grimhold.Engine;

namespace Grimhold.App;

/// <summary>Runs the game in a desktop window. Returns an exit code, or -1 to fall back to headless.</summary>
public static class WindowRunner
{
    public static int Run(Runtime rt, GameOptions o)
    {
        rt.Log.Write(LogLevel.Warning, "no window backend yet; running headless");
        return -1;
    }
}
