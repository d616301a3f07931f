/*
 * Turns the load run's command line into one settings object and finds the folder that holds the
 * solution. Parse starts from the field defaults, walks the flags once, then settles what depends
 * on more than one of them: processes against bots, the soak defaults, the warm-up against the
 * run's length. It gives back a filled object with a null error, or null with a message, so test
 * the result before reading it. FindRepo is independent of the flags.
 */
using System.Globalization;

namespace Grimhold.LoadRun;

/// <summary>Flags of the load run.</summary>
public sealed class RunOptions
{
    public double Minutes = 5;
    public int Bots = 31;
    /// <summary>Processes the bots are shared out over; one by default, so the host's load comes from one other process.</summary>
    public int BotProcesses = 1;
    public int Zombies = 100;
    public bool Soak;
    public bool NoBuild;
    /// <summary>Seconds between the host's rows.</summary>
    public double Every = 10;
    /// <summary>Seconds of the start left out of the figures; a soak's default is ten minutes.</summary>
    public double WarmUp = 60;
    public double ChurnMinutes = 10;
    /// <summary>
    /// Stays null when --out is not given; Parse does not fill in the folder the usage text names,
    /// so a reader of this field must handle null.
    /// </summary>
    public string? Out;

    /// <summary>
    /// Shared by the whole process and untouched by Parse; volatile lets a thread that polls it see
    /// a write made on another.
    /// </summary>
    public static volatile bool Cancelled;

    public const string Usage = """
        usage: dotnet run -c Release --project bench/Grimhold.LoadRun -- [flags]
          --minutes M    how long the bots play (default 5; 60 with --soak)
          --bots N       bots in the bots' process (1 to 64, default 31)
          --zombies N    zombies the host's spawners keep (default 100)
          --bot-processes K  share the bots out over K processes (default 1); each process steps
                         its bots on about half the cores, and a thread at a whole core plays slower than real time
          --soak         bots leave and rejoin at random (each at least every 10 minutes); the report
                         gives the slope of memory, views, buffered calls and roster, and checks the roster
          --churn M      with --soak: each bot leaves at least every M minutes (default 10)
          --warm-up S    seconds at the start left out of the figures (default 60; 600 with --soak)
          --every S      seconds between the host's rows (default 10)
          --out DIR      where the CSV and the plot go (default bench/results)
          --no-build     use the Release game as built
        exit: 0 done and the goals met, 3 done with a goal missed, 1 a process failed, 2 bad flags
        """;

    public static RunOptions? Parse(string[] args, out string? error)
    {
        var o = new RunOptions();
        error = null;
        // These remember whether the flag itself was given, so --soak replaces only untouched
        // defaults, wherever it stands among the flags.
        bool minutes = false, warm = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument as the value and moves i past it, so the loop does not read
            // it as a flag. Both limits are allowed; a missing value, text that is no number and
            // NaN give false, NaN because it fails both comparisons.
            bool Number(out double v, double min, double max)
            {
                v = 0;
                return i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;
            }
            double n;
            switch (a)
            {
                case "--minutes":
                    if (!Number(out n, 0.1, 24 * 60)) { error = "--minutes needs a number of minutes from 0.1 to 1440"; return null; }
                    o.Minutes = n; minutes = true; break;
                case "--bots":
                    // The value is parsed as a double, so the Floor test turns away 2.5 while 8
                    // and 8.0 both pass.
                    if (!Number(out n, 1, 64) || n != Math.Floor(n)) { error = "--bots needs a whole number from 1 to 64"; return null; }
                    o.Bots = (int)n; break;
                case "--zombies":
                    if (!Number(out n, 1, 1000) || n != Math.Floor(n)) { error = "--zombies needs a whole number from 1 to 1000"; return null; }
                    o.Zombies = (int)n; break;
                case "--bot-processes":
                    if (!Number(out n, 1, 16) || n != Math.Floor(n)) { error = "--bot-processes needs a whole number from 1 to 16"; return null; }
                    o.BotProcesses = (int)n; break;
                case "--warm-up":
                    if (!Number(out n, 0, 24 * 3600)) { error = "--warm-up needs a number of seconds"; return null; }
                    o.WarmUp = n; warm = true; break;
                case "--every":
                    if (!Number(out n, 1, 3600)) { error = "--every needs a number of seconds from 1 to 3600"; return null; }
                    o.Every = n; break;
                case "--out":
                    if (i + 1 >= args.Length) { error = "--out needs a folder"; return null; }
                    o.Out = args[++i]; break;
                case "--churn":
                    if (!Number(out n, 0.5, 24 * 60)) { error = "--churn needs a number of minutes from 0.5 to 1440"; return null; }
                    o.ChurnMinutes = n; break;
                case "--soak": o.Soak = true; break;
                case "--no-build": o.NoBuild = true; break;
                case "--help": case "-h": error = "flags:"; return null;
                default: error = $"unknown flag {a}"; return null;
            }
        }
        // Checked after the loop because --bots may follow --bot-processes; equal counts pass, one
        // bot for each process.
        if (o.BotProcesses > o.Bots) { error = "--bot-processes cannot be more than --bots"; return null; }
        if (o.Soak && !minutes) o.Minutes = 60;
        // Must come before the cap below, which needs the final values: --soak alone runs 3600 s
        // and keeps its 600, under the limit of 2700; --soak --minutes 10 runs 600 s with a limit
        // of 450, so the warm-up drops to 150.
        if (o.Soak && !warm) o.WarmUp = 600;
        // a warm-up that eats the whole run would leave nothing to report
        if (o.WarmUp >= o.Minutes * 60 * 0.75) o.WarmUp = o.Minutes * 60 * 0.25;
        return o;
    }

    /// <summary>The repository's root: the folder above this program that holds the solution.</summary>
    public static string FindRepo()
    {
        // Tries the working directory first and the program's own folder second, climbing from
        // each to the root; the nearest folder with the solution file wins.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Grimhold.slnx"))) return d.FullName;
        return Environment.CurrentDirectory;
    }
}
