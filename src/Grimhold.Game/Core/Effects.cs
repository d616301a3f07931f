using Grimhold.Engine;

namespace Grimhold.Game.Core;

/// <summary>
/// What is only there to be seen: tracers, muzzle flashes, hit sparks, dead bodies and the chat's
/// overlay. Each peer
/// makes them for itself and nothing else reads them, so a game that draws nothing (the
/// executable's --headless: a dedicated host, bots) leaves them out instead of copying, simulating
/// and removing an object for every shot and death. The runtime setting "effects" decides ("off"
/// leaves them out); without it they are made.
/// </summary>
public static class Effects
{
    public const string Setting = "effects";

    public static bool Shown =>
        !(Runtime.Current is { } rt && rt.Options.Settings.TryGetValue(Setting, out var v) && v.Trim().Equals("off", StringComparison.OrdinalIgnoreCase));
}
