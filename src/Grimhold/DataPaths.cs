/*
 * Turns the first non-blank source into a path without touching the disk; the caller,
 * `GameHost.Run`, creates the folder.
 */
namespace Grimhold.App;

/// <summary>Where saves and logs live: --data-dir, else GRIMHOLD_DATA_DIR, else $XDG_DATA_HOME/grimhold, else ~/.local/share/grimhold.</summary>
static class DataPaths
{
    public static string Resolve(string? flag)
    {
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        var env = Environment.GetEnvironmentVariable("GRIMHOLD_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value such as "data" is skipped and falls through to the home folder, whereas
        // the flag and GRIMHOLD_DATA_DIR resolve against the working directory.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "grimhold");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "grimhold");
    }
}
