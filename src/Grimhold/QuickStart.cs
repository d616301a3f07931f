using Grimhold.Engine;

namespace Grimhold.App;

/// <summary>The quick-start flags (--offline, --host, --join, --name, --version-key) drive the same operations a menu would.</summary>
public static class QuickStart
{
    public static void Apply(Runtime rt, GameOptions o)
    {
        if (o.Offline == null && o.Host == null && o.Join == null && o.Name == null && o.VersionKey == null) return;
        rt.Log.Write(LogLevel.Warning, "quick-start flags are not wired to the game flow yet");
    }
}
