/*
 * Turns the argument array into one options object, or into null with an error text. Parse walks
 * the arguments once, letting each flag check and store its own value, and tests combinations of
 * flags only after the loop, so their order on the command line rarely matters. The exception is
 * the master-server word, which counts only as the first argument and narrows the accepted flags
 * from then on. Limits declared as constants serve both the range checks and the error texts.
 * After a successful parse, ForBot derives one options object per bot from the shared one.
 */
using System.Globalization;

namespace Grimhold.App;

/// <summary>Command-line flags of the executable.</summary>
public sealed class GameOptions
{
    public bool Help;
    public bool Version;
    /// <summary>
    /// Set by --headless, but also by --bots and by master-server mode; a lone --bot leaves it
    /// alone, and Parse then insists on --headless.
    /// </summary>
    public bool Headless;
    /// <summary>
    /// Stays null when the flag is absent, as do the other nullable fields, so a caller can tell
    /// "not given" from a given value.
    /// </summary>
    public int? Frames;
    public double? Seconds;
    public string? DataDir;
    public string? Level;
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public string? Screenshot;
    public string? Offline;
    public string? Host;
    public int Port = 25000;
    /// <summary>
    /// Kept as the text the user typed. Parse only proves that TrySplitAddress accepts it, so
    /// whoever connects has to split it again.
    /// </summary>
    public string? Join;
    public string? Name;
    public string? VersionKey;
    public string? MasterServer;
    public bool MasterServerMode;
    /// <summary>
    /// Written together with Port by --port; the two fields differ only in their defaults, 23466
    /// here and 25000 there.
    /// </summary>
    public int MasterServerPort = 23466;
    public double? MasterExpiry;
    public int? Seed;
    public string? View;
    /// <summary>Bots to run in this process, each its own runtime; 0 without --bot or --bots.</summary>
    public int Bots;
    /// <summary>
    /// Upper bound for --bots, inclusive. The usage text spells the number out by hand, so change
    /// both together; the same goes for the other limits below.
    /// </summary>
    public const int MaxBots = 64;
    /// <summary>With --bots: the longest a bot plays before it leaves and joins again (minutes); null, never.</summary>
    public double? BotChurnMinutes;
    /// <summary>
    /// 1440 minutes, one day; a value of exactly 1440 is accepted.
    /// </summary>
    public const double MaxChurnMinutes = 24 * 60;
    /// <summary>With --bots: threads that step the bots, or null for about half the cores (never more than one per bot).</summary>
    public int? BotThreads;
    /// <summary>
    /// Caps only what the flag may ask for. BotThreadCount then lowers the result to the number of
    /// bots: --bot-threads 8 with --bots 3 gives 3.
    /// </summary>
    public const int MaxBotThreads = 64;
    /// <summary>CSV file a host appends its load figures to, or null.</summary>
    public string? Stats;
    /// <summary>Seconds between two rows of <see cref="Stats"/>.</summary>
    public double StatsEvery = 10;
    /// <summary>Zombies the level's spawners keep about players (offline or hosting), or null for the level's own.</summary>
    public int? Zombies;
    public const int MaxZombies = 1000;
    /// <summary>Runtime settings given with --set, applied over the game's own.</summary>
    public readonly Dictionary<string, string> Settings = new(StringComparer.Ordinal);

    /// <summary>
    /// A raw string: the indentation of the closing quotes is stripped from each line, so moving
    /// them shifts the whole text. Nothing is interpolated, which means defaults and ranges here
    /// have to be kept in step with the fields and checks by hand.
    /// </summary>
    public const string Usage = """
        usage: Grimhold [flags]
               Grimhold master-server [--port N] [--seconds S] [--expiry S] [--data-dir DIR]

          --headless           run without a window (dedicated host, tests)
          --frames N           quit after N frames
          --seconds S          quit after S seconds
          --data-dir DIR       where saves and logs live (default: $GRIMHOLD_DATA_DIR,
                               else $XDG_DATA_HOME/grimhold, else ~/.local/share/grimhold)
          --level NAME         start in this level instead of the boot level
          --width W --height H window size (default 1280x720)
          --fullscreen         fill the screen
          --screenshot FILE    write a PNG of the last frame (use with --frames) and quit
          --offline LEVEL      start a single-player game in LEVEL
          --host LEVEL         host a game in LEVEL (with --port, default 25000)
          --port N             port to host on, or the master server's port in master-server mode
          --join ADDR:PORT     join a hosted game
          --name NAME          player name
          --bot                with --join and --headless: a client that plays by itself
          --bots N             N bots in this process (1 to 64), each its own client; with --join
          --bot-churn MIN      with --bots: each bot leaves and joins again at random, at least
                               every MIN minutes (0.1 to 1440)
          --bot-threads N      with --bots: threads that step the bots (1 to 64, at most one per
                               bot; default about half the cores)
          --stats FILE         with --host: append a CSV row of the host's load figures every
                               10 seconds (frame time, CPU, memory, traffic, calls by method)
          --stats-every S      seconds between two --stats rows (1 to 3600, default 10)
          --zombies N          with --offline or --host: raise the level's zombie spawners to keep
                               about N zombies (1 to 1000) around players
          --version-key KEY    override the build's version key (to test the version check)
          --master-server A:P  master server to register with and list from (default 127.0.0.1:23466)
          --expiry S           master-server mode: seconds of silence before a game leaves the list (default 15)
          --seed N             seed the random numbers
          --view NAME          start the camera at a viewpoint of the level (sandbox: bodies)
          --set NAME=VALUE     a runtime setting, such as a host's network bounds (see the README);
                               may be given more than once
          --version            print the version and the network key, and quit
          --help               show this text
        """;

    // the master server has no level, window or frame loop: other flags would be silently ignored
    static readonly string[] MasterServerFlags = { "--port", "--seconds", "--expiry", "--data-dir", "--help", "-h", "--version" };

    /// <summary>Parses flags; on a bad flag returns null and a one-line message naming it.</summary>
    public static GameOptions? Parse(string[] args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        int i = 0;
        // The mode word is recognised only at index 0, and i = 1 steps over it. Anywhere else it
        // reaches the default case and is refused as an unexpected argument.
        if (args.Length > 0 && args[0] == "master-server") { o.MasterServerMode = true; o.Headless = true; i = 1; }
        for (; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument as the current flag's value by advancing the loop's own
            // i, so the loop doesn't read it again as a flag. An argument starting with two dashes
            // counts as the next flag: "--frames --headless" yields null and leaves i in place. A
            // single dash passes, which lets "--seed -5" work.
            string? Next()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            // Reports a missing value as false and leaves v empty, which the error texts rely on:
            // Given("") adds nothing, while a wrong value gets quoted. An empty argument, as from
            // "" in a shell, still counts as a value, so flags that can't use one test the length
            // themselves.
            bool NeedValue(out string v)
            {
                var n = Next();
                if (n == null) { v = ""; return false; }
                v = n;
                return true;
            }
            string v;
            // Runs before the switch so that a game flag is refused by name in this mode. Values
            // never get here, because Next has already consumed them; a stray word without a dash
            // falls through to the default case.
            if (o.MasterServerMode && a.StartsWith('-') && !MasterServerFlags.Contains(a))
            {
                error = $"master-server mode takes only --port, --seconds, --expiry and --data-dir (not {a})";
                return null;
            }
            switch (a)
            {
                // Only records the request. Parsing goes on, so a bad flag later on the line still
                // makes Parse return null.
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--headless": o.Headless = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--frames":
                    if (!NeedValue(out v) || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 1)
                    { error = "--frames needs a whole number of frames, at least 1"; return null; }
                    o.Frames = f; break;
                case "--seconds":
                    // Written as !(s > 0) rather than s <= 0 because "NaN" parses as a double and
                    // fails every comparison; the negated form refuses it. Infinity passes that
                    // test and needs its own check.
                    if (!NeedValue(out v) || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || double.IsInfinity(s))
                    { error = "--seconds needs a positive number of seconds"; return null; }
                    o.Seconds = s; break;
                case "--expiry":
                    // Tested before the value is read, so outside master-server mode the user
                    // hears about the mode and not about the number.
                    if (!o.MasterServerMode) { error = "--expiry is a master-server mode flag"; return null; }
                    // The negated comparison again turns away NaN, and the upper bound takes care
                    // of infinity. Both 1 and 3600 are accepted.
                    if (!NeedValue(out v) || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var ex) || !(ex >= 1) || ex > 3600)
                    { error = "--expiry needs a number of seconds from 1 to 3600"; return null; }
                    o.MasterExpiry = ex; break;
                case "--data-dir":
                    if (!NeedValue(out v) || v.Length == 0) { error = "--data-dir needs a folder"; return null; }
                    o.DataDir = v; break;
                case "--level":
                    if (!NeedValue(out v)) { error = "--level needs a level name"; return null; }
                    o.Level = v; break;
                case "--width":
                    if (!NeedValue(out v) || !int.TryParse(v, out var w) || w < 320 || w > 16384) { error = "--width needs a number of pixels from 320 to 16384"; return null; }
                    o.Width = w; break;
                case "--height":
                    if (!NeedValue(out v) || !int.TryParse(v, out var h) || h < 240 || h > 16384) { error = "--height needs a number of pixels from 240 to 16384"; return null; }
                    o.Height = h; break;
                case "--screenshot":
                    if (!NeedValue(out v) || v.Length == 0) { error = "--screenshot needs a file name"; return null; }
                    o.Screenshot = v; break;
                case "--offline":
                    if (!NeedValue(out v)) { error = "--offline needs a level name"; return null; }
                    o.Offline = v; break;
                case "--host":
                    if (!NeedValue(out v)) { error = "--host needs a level name"; return null; }
                    o.Host = v; break;
                case "--port":
                    if (!NeedValue(out v) || !int.TryParse(v, out var p) || p < 1 || p > 65535) { error = "--port needs a port number from 1 to 65535"; return null; }
                    // Both ports are set because one flag serves hosting and master-server mode;
                    // each mode reads its own field.
                    o.Port = p; o.MasterServerPort = p; break;
                case "--join":
                    // The split parts are discarded, since this is only a validity check made
                    // early enough to name the bad address in the error.
                    if (!NeedValue(out v) || !TrySplitAddress(v, out _, out _)) { error = "--join needs ADDRESS:PORT, for example 127.0.0.1:25000" + Given(v); return null; }
                    o.Join = v; break;
                case "--name":
                    if (!NeedValue(out v) || v.Trim().Length == 0) { error = "--name needs a player name"; return null; }
                    // Stored trimmed, so "  Ann " becomes "Ann"; a name of blanks alone was
                    // refused above.
                    o.Name = v.Trim(); break;
                case "--version-key":
                    if (!NeedValue(out v)) { error = "--version-key needs a key"; return null; }
                    o.VersionKey = v; break;
                case "--master-server":
                    if (!NeedValue(out v) || !TrySplitAddress(v, out _, out _)) { error = "--master-server needs ADDRESS:PORT, for example 127.0.0.1:23466" + Given(v); return null; }
                    o.MasterServer = v; break;
                case "--view":
                    if (!NeedValue(out v) || v.Length == 0) { error = "--view needs a viewpoint name"; return null; }
                    o.View = v;
                    break;
                case "--set":
                    // An index of -1 means no equals sign and 0 means an empty name; both are
                    // refused.
                    if (!NeedValue(out v) || v.IndexOf('=') <= 0) { error = "--set needs NAME=VALUE, for example net-client-objects=128" + Given(v); return null; }
                    // Splits at the first equals sign, so "a=b=c" stores "b=c" under "a", and "a="
                    // stores an empty value. Assigning through the indexer lets a repeated name
                    // replace the earlier value, where Add would throw. Names differ by case.
                    o.Settings[v[..v.IndexOf('=')]] = v[(v.IndexOf('=') + 1)..];
                    break;
                // The maximum keeps a count already given: "--bots 5 --bot" stays at 5 instead of
                // dropping to 1.
                case "--bot": o.Bots = Math.Max(o.Bots, 1); break;
                case "--bots":
                    if (!NeedValue(out v) || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var nb) || nb < 1 || nb > MaxBots)
                    { error = $"--bots needs a number of bots from 1 to {MaxBots}" + Given(v); return null; }
                    // Several bots imply running without a window, so the headless check after the
                    // loop can fail only for a lone --bot.
                    o.Bots = nb; o.Headless = true; break;
                case "--bot-churn":
                    // Refuses NaN through the negated comparison; 0.1 minutes, six seconds, is the
                    // shortest accepted.
                    if (!NeedValue(out v) || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var churn) || !(churn >= 0.1) || churn > MaxChurnMinutes)
                    { error = $"--bot-churn needs a number of minutes from 0.1 to {MaxChurnMinutes}" + Given(v); return null; }
                    o.BotChurnMinutes = churn; break;
                case "--bot-threads":
                    if (!NeedValue(out v) || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bt) || bt < 1 || bt > MaxBotThreads)
                    { error = $"--bot-threads needs a number of threads from 1 to {MaxBotThreads}" + Given(v); return null; }
                    o.BotThreads = bt; break;
                case "--stats":
                    if (!NeedValue(out v) || v.Length == 0) { error = "--stats needs a file name"; return null; }
                    o.Stats = v; break;
                case "--stats-every":
                    if (!NeedValue(out v) || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var every) || !(every >= 1) || every > 3600)
                    { error = "--stats-every needs a number of seconds from 1 to 3600" + Given(v); return null; }
                    o.StatsEvery = every; break;
                case "--zombies":
                    if (!NeedValue(out v) || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var nz) || nz < 1 || nz > MaxZombies)
                    { error = $"--zombies needs a number of zombies from 1 to {MaxZombies}" + Given(v); return null; }
                    o.Zombies = nz; break;
                case "--seed":
                    if (!NeedValue(out v) || !int.TryParse(v, out var seed)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed; break;
                // Also catches surplus values: in "--frames 5 6" the 6 ends up here as an
                // unexpected argument.
                default:
                    error = a.StartsWith('-') ? $"unknown flag {a} (see --help)" : $"unexpected argument {a} (see --help)";
                    return null;
            }
        }
        // Cross-flag rules wait until the loop has ended, because a flag may precede the one it
        // depends on. No mode at all is allowed; two or more are not.
        int modes = (o.Offline != null ? 1 : 0) + (o.Host != null ? 1 : 0) + (o.Join != null ? 1 : 0);
        if (modes > 1) { error = "--offline, --host and --join cannot be combined"; return null; }
        // Together with the check above, this means that options with bots have Join set and
        // neither Host nor Offline.
        if (o.Bots > 0 && (o.Join == null || !o.Headless)) { error = "--bot and --bots play a joined game: give --join ADDR:PORT and --headless"; return null; }
        // A lone --bot leaves Bots at 1, so it satisfies this check and the next one too.
        if (o.BotChurnMinutes.HasValue && o.Bots == 0) { error = "--bot-churn is for bots: give --bots N"; return null; }
        if (o.BotThreads.HasValue && o.Bots == 0) { error = "--bot-threads is for bots: give --bots N"; return null; }
        // a client's figures are the host's traffic seen from one end; only a host has them all
        if (o.Stats != null && o.Host == null) { error = "--stats records a host: give --host LEVEL"; return null; }
        if (o.Zombies.HasValue && o.Host == null && o.Offline == null) { error = "--zombies sets the host's spawners: give --host LEVEL or --offline LEVEL"; return null; }
        return o;
    }

    /// <summary>Threads that step this process's bots: the flag's, else about half the cores, and never more than one per bot.</summary>
    public int BotThreadCount => Math.Clamp(BotThreads ?? Math.Max(1, Environment.ProcessorCount / 2), 1, Math.Max(1, Bots));

    /// <summary>The options of the bot numbered <paramref name="index"/> from 0 among several: its own name and seed.</summary>
    public GameOptions ForBot(int index)
    {
        // The clone is shallow: the Settings dictionary is the same object in each copy, so a
        // change made through one bot's options shows in all. Other fields carry over unchanged,
        // including Bots, which remains the total.
        var copy = (GameOptions)MemberwiseClone();
        // Names count from 1 while the index counts from 0: index 2 with --name Ann gives "Ann 3",
        // and without a name "Bot 3".
        copy.Name = (Name ?? "Bot") + " " + (index + 1).ToString(CultureInfo.InvariantCulture);
        // Gives neighbouring bots different seeds that repeat from run to run: with --seed 10,
        // index 2 gets 12; with no seed, the first bot gets 1.
        copy.Seed = (Seed ?? 1) + index;
        return copy;
    }

    /// <summary>
    /// Suffix for error texts that quotes the refused value, or nothing when the value was missing
    /// or empty.
    /// </summary>
    static string Given(string value) => value.Length > 0 ? $" (not \"{value}\")" : "";

    /// <summary>
    /// Splits HOST:PORT and checks the form of both parts without any name lookup. The out values
    /// mean something only when the result is true, as host may already be filled when the port is
    /// refused.
    /// </summary>
    public static bool TrySplitAddress(string text, out string host, out int port)
    {
        host = ""; port = 0;
        // The last colon is the separator, because an IPv6 host contains colons itself:
        // "[::1]:25000" gives "::1" and 25000.
        int colon = text.LastIndexOf(':');
        // Refuses a missing colon, an empty host as in ":25000", and an empty port as in
        // "localhost:".
        if (colon <= 0 || colon == text.Length - 1) return false;
        host = text[..colon].Trim('[', ']');
        // NumberStyles.None admits digits only, so signs and spaces are refused; the range then
        // excludes 0 and anything above 65535.
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
        // "999.1.1.1" or "10.0.0" look like addresses but are none; junk characters are no host name
        if (host.All(c => char.IsAsciiDigit(c) || c == '.')) return System.Net.IPAddress.TryParse(host, out _) && host.Count(c => c == '.') == 3;
        // Reached by names and IPv6 addresses, since hosts made only of digits and dots were
        // decided above. The test is of syntax alone: "my host" fails on its space, while a
        // well-formed name passes even if it doesn't exist.
        return Uri.CheckHostName(host) != UriHostNameType.Unknown;
    }
}
