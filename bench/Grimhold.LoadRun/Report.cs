/*
 * Formats the host's figures for the console and judges the run against fixed goals. Line prints
 * one row while the run goes on and keeps nothing. Summary works at the end: it picks the rows
 * after the warm-up, prints averages and totals over them, has MethodTable break the traffic down
 * by method, and then tests the goals, with RosterCheck as the last. The caller fills BotsStatus
 * and BotsCpu before calling Summary, which only reads them. Slope supplies the growth rates that
 * a soak is judged by.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Grimhold.LoadRun;

/// <summary>The load run's lines: one per host row as it comes, and the figures at the end against the goals.</summary>
public sealed partial class Report(RunOptions o)
{
    // what a full host must meet
    public const double CpuGoal = 0.25, P99GoalMs = 8, DownGoalBps = 48 * 1024, Gen0PerMinuteGoal = 1, SlopeGoalMb = 1;

    /// <summary>Each bots' process's last status line, read before they stopped (null where it printed none).</summary>
    public List<string?> BotsStatus = new();
    /// <summary>The busiest thread of the bots' processes: its processor time as a share of one core, one sample per host row.</summary>
    public readonly List<double> BotsCpu = new();

    static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>
    /// Each piece joined with + must be an interpolated string, as only then does the whole chain
    /// go through the invariant culture. Shares are stored as fractions and traffic as bytes, so
    /// 0.25 prints as 25.0% and 2048 bytes as 2.0 KB.
    /// </summary>
    public string Line(StatsTable t, int i) => string.Create(C,
        $"[{t.Cell(i, "time_s"),6:F0} s] frame {t.Cell(i, "frame_ms_mean"):F2}/{t.Cell(i, "frame_ms_p99"):F2}/{t.Cell(i, "frame_ms_max"):F1} ms (mean/p99/max)  cpu {t.Cell(i, "cpu_share") * 100:F1}%  "
        + $"rss {t.Cell(i, "rss_mb"):F0} MB  alloc {t.Cell(i, "alloc_bytes_per_s") / 1024:F0} KB/s  gc {t.Cell(i, "gc0"):F0}/{t.Cell(i, "gc1"):F0}/{t.Cell(i, "gc2"):F0}  "
        + $"clients {t.Cell(i, "clients"):F0} down {t.Cell(i, "client_down_mean_bps") / 1024:F1}/{t.Cell(i, "client_down_max_bps") / 1024:F1} KB/s up {t.Cell(i, "client_up_mean_bps") / 1024:F1}/{t.Cell(i, "client_up_max_bps") / 1024:F1}  "
        + $"calls {t.Cell(i, "calls_out_per_s"):F0}/s state {t.Cell(i, "state_out_per_s"):F0}/s out  players {t.Cell(i, "players_alive"):F0} zombies {t.Cell(i, "zombies_alive"):F0}  "
        + $"views {t.Cell(i, "views"):F0} buffered {t.Cell(i, "buffered"):F0} roster {t.Cell(i, "roster"):F0}  bad {t.Cell(i, "bad_total"):F0}");

    /// <summary>Prints the end figures over the rows after the warm-up; true when every goal is met.</summary>
    /// <param name="rows">Rows written before the bots were stopped; later ones cover their leaving.</param>
    public bool Summary(StatsTable t, int rows, StatsTable methods, double elapsed)
    {
        var time = t.Column("time_s");
        // Index of the last row that counts: with 40 rows before the stop and 42 in the table it
        // is 39. The table must hold at least one row, or the steady[0] below throws.
        int last = Math.Min(rows, t.Count) - 1;
        var steady = Enumerable.Range(0, last + 1).Where(i => time[i] >= o.WarmUp).ToArray();
        // A run shorter than the warm-up would leave nothing to average, so it is judged on all
        // its rows up to the last one that counts.
        if (steady.Length == 0) steady = Enumerable.Range(0, last + 1).ToArray();
        // Picks a column's values at the steady rows, in row order, so results for different
        // columns line up index by index with each other and with steady.
        double[] Col(string c) { var all = t.Column(c); return steady.Select(i => all[i]).ToArray(); }
        double from = time[steady[0]], to = time[steady[^1]];
        // Sums the intervals rather than taking to - from, which would leave out the first row's
        // own interval: rows at 60, 70 and 80 s with 10 s each cover 30 s, not 20. The tiny
        // minimum keeps the per-minute rates from dividing by zero.
        double minutes = Math.Max(Col("interval_s").Sum() / 60, 1e-9);

        Console.WriteLine();
        Console.WriteLine(string.Create(C, $"=== {(o.Soak ? "soak" : "load run")}: {o.Bots} bots, {o.Zombies} zombies asked, {elapsed / 60:F1} minutes; figures over {from:F0}-{to:F0} s ({steady.Length} rows after a {o.WarmUp:F0} s warm-up) ==="));
        var frameMean = Col("frame_ms_mean"); var p99 = Col("frame_ms_p99"); var frameMax = Col("frame_ms_max");
        var cpu = Col("cpu_share"); var rss = Col("rss_mb"); var alloc = Col("alloc_bytes_per_s");
        double gen0 = Col("gc0").Sum(), gen1 = Col("gc1").Sum(), gen2 = Col("gc2").Sum();
        var down = Col("client_down_mean_bps"); var downMax = Col("client_down_max_bps"); var up = Col("client_up_mean_bps"); var upMax = Col("client_up_max_bps");
        // Rows weigh the same here whatever their interval. The p99 figure is the mean of the
        // intervals' p99 values, not a p99 over all frames, and it is also what the goal below
        // tests.
        Console.WriteLine(string.Create(C, $"host frame time: mean {frameMean.Average():F2} ms, p99 {p99.Average():F2} ms (worst interval {p99.Max():F2}), max {frameMax.Max():F1} ms"));
        Console.WriteLine(string.Create(C, $"host CPU: {cpu.Average() * 100:F1}% of one core (worst interval {cpu.Max() * 100:F1}%)"));
        Console.WriteLine(string.Create(C, $"host memory: resident {rss.First():F0} -> {rss.Last():F0} MB (max {rss.Max():F0}); allocations {alloc.Average() / 1024:F0} KB/s; collections gen0 {gen0:F0} ({gen0 / minutes:F1}/min), gen1 {gen1:F0}, gen2 {gen2:F0}"));
        Console.WriteLine(string.Create(C, $"per client: down {down.Average() / 1024:F1} KB/s mean (busiest client {downMax.Max() / 1024:F1}), up {up.Average() / 1024:F1} KB/s mean (busiest {upMax.Max() / 1024:F1})"));
        Console.WriteLine(string.Create(C, $"calls per second, host: reliable {Col("calls_in_per_s").Average():F0} in / {Col("calls_out_per_s").Average():F0} out, state rows {Col("state_in_per_s").Average():F0} in / {Col("state_out_per_s").Average():F0} out"));
        Console.WriteLine(string.Create(C, $"alive: players {Col("players_alive").Average():F1} mean ({Col("players_alive").Min():F0}-{Col("players_alive").Max():F0}), zombies {Col("zombies_alive").Average():F1} mean ({Col("zombies_alive").Min():F0}-{Col("zombies_alive").Max():F0})"));
        if (BotsCpu.Count > 0)
            Console.WriteLine(string.Create(C, $"bots' busiest thread: {BotsCpu.Average() * 100:F0}% of one core mean (max {BotsCpu.Max() * 100:F0}%); each steps its share of the bots, so near 100% they play slower than real time and send less than players would"));
        Console.WriteLine(string.Create(C, $"host keeps: views {Col("views").Last():F0}, buffered {Col("buffered").Last():F0}, roster {Col("roster").Last():F0} rows ({Col("roster_connected").Last():F0} connected), clients {Col("clients").Last():F0}"));
        var bad = new[] { "bad_total", "refused", "malformed", "garbage", "truncated", "oversized", "unknown_kind", "unknown_view", "unknown_method", "unknown_template", "creations_refused", "buffered_refused", "stale_state", "handler_errors" };
        // Read from the last row alone, not summed over the steady rows, so drops during the
        // warm-up show here too.
        Console.WriteLine("dropped on the host (whole run): " + string.Join(", ", bad.Select(b => $"{b} {t.Column(b)[last].ToString("F0", C)}")));
        MethodTable(methods, from, to);

        bool ok = true;
        // One miss keeps ok false whatever follows. A NaN figure fails the comparisons used below,
        // so it counts as a miss.
        void Goal(string what, bool met, string figure)
        {
            ok &= met;
            Console.WriteLine($"  {(met ? "met   " : "MISSED")} {what}: {figure}");
        }
        Console.WriteLine("goals:");
        Goal("host CPU under 25% of one core", cpu.Average() < CpuGoal, string.Create(C, $"{cpu.Average() * 100:F1}%"));
        Goal("frame p99 under 8 ms", p99.Average() < P99GoalMs, string.Create(C, $"{p99.Average():F2} ms"));
        Goal("each client receives under 48 KB/s on average", down.Average() < DownGoalBps, string.Create(C, $"{down.Average() / 1024:F1} KB/s"));
        // an honest peer's call or state for an object the host has just removed is counted as an
        // unknown view; it is listed above, apart from what no honest bot should send
        double dishonest = t.Column("bad_total")[last] - t.Column("unknown_view")[last];
        // With 12 dropped, 12 of them for unknown views, the rest is 0 and the goal is met; a
        // single drop of another kind misses it.
        Goal("nothing refused or malformed (unknown views apart)", dishonest == 0, string.Create(C, $"{dishonest:F0} dropped, {t.Column("unknown_view")[last]:F0} for unknown views"));
        // Meeting the limit exactly is enough here, unlike the CPU, frame and traffic goals: 5
        // collections in 5 minutes pass, 6 give 1.2 a minute and miss.
        Goal("gen0 collections at most once a minute", gen0 / minutes <= Gen0PerMinuteGoal, string.Create(C, $"{gen0 / minutes:F1}/min"));
        if (o.Soak)
        {
            Console.WriteLine("slopes per 10 minutes after the warm-up:");
            // Time in units of 10 minutes (1200 s is 2.0), so a slope over it reads directly as
            // change per 10 minutes.
            var tens = steady.Select(i => time[i] / 600).ToArray();
            foreach (var (column, unit) in new[] { ("rss_mb", "MB"), ("managed_mb", "MB"), ("gc_heap_mb", "MB"), ("gc_committed_mb", "MB"), ("live_after_full_mb", "MB"), ("views", ""), ("buffered", ""), ("roster", "rows") })
            {
                var y = Col(column);
                // the live set is known only from the first full collection on
                var known = column == "live_after_full_mb" ? Enumerable.Range(0, y.Length).Where(i => y[i] > 0).ToArray() : Enumerable.Range(0, y.Length).ToArray();
                // The same indexes pick both times and values, so the pairs stay matched when rows
                // without a live set are left out.
                Console.WriteLine(string.Create(C, $"  {column}: {Slope(known.Select(i => tens[i]).ToArray(), known.Select(i => y[i]).ToArray()):+0.00;-0.00} {unit}"));
            }
            // The absolute value is tested, so memory falling by 1 MB or more per 10 minutes
            // misses the goal just as growth does.
            Goal("resident memory flat (under 1 MB per 10 minutes)", Math.Abs(Slope(tens, rss)) < SlopeGoalMb, string.Create(C, $"{Slope(tens, rss):+0.00;-0.00} MB"));
            Goal("views flat", Math.Abs(Slope(tens, Col("views"))) < 1, string.Create(C, $"{Slope(tens, Col("views")):+0.00;-0.00}"));
            Goal("buffered calls flat", Math.Abs(Slope(tens, Col("buffered"))) < 1, string.Create(C, $"{Slope(tens, Col("buffered")):+0.00;-0.00}"));
            Goal("roster flat", Math.Abs(Slope(tens, Col("roster"))) < 1, string.Create(C, $"{Slope(tens, Col("roster")):+0.00;-0.00} rows"));
        }
        // Passing Goal as a delegate lets the roster check lower this method's ok, so it has to
        // run before the return.
        RosterCheck(t, last, Goal);
        return ok;
    }

    /// <summary>At the end every bot is in: the host's clients and connected roster rows (less the host's own) match the bots connected.</summary>
    void RosterCheck(StatsTable t, int last, Action<string, bool, string> goal)
    {
        int clients = (int)t.Cell(last, "clients"), connected = (int)t.Cell(last, "roster_connected");
        // a process that printed no status yet counts as all its bots in
        int bots = 0, told = 0;
        foreach (var line in BotsStatus)
            if (line != null && StatusRegex().Match(line) is { Success: true } m) { bots += int.Parse(m.Groups[1].Value, C); told += int.Parse(m.Groups[2].Value, C); }
        // Adds the bots no status line accounted for. With 31 bots, if one process says 15 of 16
        // and the other says nothing, this gives 15 + (31 - 16) = 30, and the goal is missed.
        bots += o.Bots - told;
        // Drops whatever a line has before "bots:". Each line that isn't null must contain that
        // text, since an index of -1 would make the slice throw.
        var said = BotsStatus.Where(l => l != null).Select(l => l![l!.IndexOf("bots:", StringComparison.Ordinal)..]).ToList();
        string saidText = said.Count > 0 ? $" (bots said: {string.Join("; ", said)})" : "";
        // the dedicated host plays a character of its own and has its roster row
        goal("roster exact at the end", clients == bots && connected == bots + 1 && bots == o.Bots,
            $"{clients} clients, {connected} connected roster rows with the host's, {bots} of {o.Bots} bots connected{saidText}");
    }

    /// <summary>
    /// Group 1 is the bots connected and group 2 the bots that process runs. A status line of
    /// another shape doesn't match and is counted like a missing one.
    /// </summary>
    [GeneratedRegex(@"bots: (\d+) of (\d+) connected")]
    private static partial Regex StatusRegex();

    /// <summary>The methods by bytes out, averaged over the rows from <paramref name="from"/> to <paramref name="to"/>.</summary>
    static void MethodTable(StatsTable m, double from, double to)
    {
        if (m.Count == 0) return;
        var time = m.Column("time_s");
        var names = m.Text("method");
        // The table can hold many rows for one time, one per method, so distinct times are counted
        // to get the number of intervals. At least 1, to keep the divisions below valid.
        int rowsIn = Math.Max(1, time.Where(x => x >= from && x <= to).Distinct().Count());
        string[] cols = { "calls_in_per_s", "calls_out_per_s", "state_in_per_s", "state_out_per_s", "bytes_in_per_s", "bytes_out_per_s" };
        var data = cols.Select(m.Column).ToArray();
        // Each array follows the order of cols, and the printing below relies on those positions.
        var sums = new Dictionary<string, double[]>();
        for (int i = 0; i < m.Count; i++)
        {
            if (time[i] < from || time[i] > to) continue;
            if (!sums.TryGetValue(names[i], out var s)) sums[names[i]] = s = new double[cols.Length];
            for (int k = 0; k < cols.Length; k++) s[k] += data[k][i];
        }
        Console.WriteLine("by method, per second (mean over the rows), busiest out first:");
        Console.WriteLine(string.Create(C, $"  {"method",-28} {"calls in",9} {"calls out",9} {"state in",9} {"state out",9} {"KB/s in",8} {"KB/s out",8}"));
        // Index 5 is bytes_out_per_s. Dividing by the intervals in range, not by a method's own
        // rows, counts its absence as zero: 60 in one interval of three averages 20.
        foreach (var (name, s) in sums.OrderByDescending(kv => kv.Value[5]).Take(25))
            Console.WriteLine(string.Create(C, $"  {name,-28} {s[0] / rowsIn,9:F1} {s[1] / rowsIn,9:F1} {s[2] / rowsIn,9:F1} {s[3] / rowsIn,9:F1} {s[4] / rowsIn / 1024,8:F2} {s[5] / rowsIn / 1024,8:F2}"));
    }

    /// <summary>Least-squares slope of <paramref name="y"/> over <paramref name="x"/>; 0 with fewer than two points.</summary>
    public static double Slope(double[] x, double[] y)
    {
        if (x.Length < 2) return 0;
        // For x 0, 1, 2 and y 100, 101, 102 the means are 1 and 101, num and den both come to 2,
        // and the slope is 1.
        double mx = x.Average(), my = y.Average(), num = 0, den = 0;
        for (int i = 0; i < x.Length; i++)
        {
            num += (x[i] - mx) * (y[i] - my);
            den += (x[i] - mx) * (x[i] - mx);
        }
        // den is 0 when all x are equal; the slope is then undefined and is reported as flat.
        return den == 0 ? 0 : num / den;
    }
}
