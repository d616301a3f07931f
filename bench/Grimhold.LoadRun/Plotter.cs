/*
 * Turns the host's figures into one PNG of line charts. Draw lists the panels as data, each with a
 * unit, labelled series and an optional goal, and one loop plots them in list order. Columns pass
 * through Cut, which ends them at the given row count, and through Scale where the unit drawn
 * differs from the one stored. Goals come from Report, so the dashed lines follow the limits its
 * summary tests.
 */
using ScottPlot;

namespace Grimhold.LoadRun;

/// <summary>The host's series on one page: a panel per kind of figure, all against minutes into the run.</summary>
public static class Plotter
{
    /// <param name="rows">Rows to draw: those before the bots were stopped.</param>
    public static void Draw(StatsTable all, int rows, string png, string title, RunOptions o)
    {
        // Times and values are cut to the same row count, which keeps each point paired with its
        // time.
        var t = new Cut(all, rows);
        var minutes = t.Column("time_s").Select(s => s / 60).ToArray();
        // A goal must be in its panel's unit: the CPU limit 0.25 becomes 25%, and one gen0
        // collection a minute becomes 0.5 per interval when rows come every 30 s.
        var panels = new (string title, string unit, (string label, double[] values)[] lines, double? goal)[]
        {
            ("Host frame time", "ms", new[] { ("mean", t.Column("frame_ms_mean")), ("p99", t.Column("frame_ms_p99")), ("max", t.Column("frame_ms_max")) }, Report.P99GoalMs),
            ("Host CPU", "% of one core", new[] { ("cpu", Scale(t.Column("cpu_share"), 100)) }, Report.CpuGoal * 100),
            ("Host memory", "MB", new[] { ("resident", t.Column("rss_mb")), ("managed heap", t.Column("managed_mb")), ("committed", t.Column("gc_committed_mb")), ("live after full GC", t.Column("live_after_full_mb")) }, null),
            ("Allocations", "KB/s", new[] { ("allocated", Scale(t.Column("alloc_bytes_per_s"), 1 / 1024.0)) }, null),
            ("Collections", "per interval", new[] { ("gen0", t.Column("gc0")), ("gen1", t.Column("gc1")), ("gen2", t.Column("gc2")) }, o.Every / 60 * Report.Gen0PerMinuteGoal),
            ("Per client traffic", "KB/s", new[] { ("down mean", Scale(t.Column("client_down_mean_bps"), 1 / 1024.0)), ("down max", Scale(t.Column("client_down_max_bps"), 1 / 1024.0)), ("up mean", Scale(t.Column("client_up_mean_bps"), 1 / 1024.0)), ("up max", Scale(t.Column("client_up_max_bps"), 1 / 1024.0)) }, Report.DownGoalBps / 1024),
            ("Host reliable calls", "per second", new[] { ("out", t.Column("calls_out_per_s")), ("in", t.Column("calls_in_per_s")) }, null),
            ("Host state rows", "per second", new[] { ("out", t.Column("state_out_per_s")), ("in", t.Column("state_in_per_s")) }, null),
            ("Alive", "count", new[] { ("players", t.Column("players_alive")), ("zombies", t.Column("zombies_alive")), ("clients", t.Column("clients")) }, null),
            ("Kept on the host", "count", new[] { ("views", t.Column("views")), ("buffered", t.Column("buffered")), ("roster rows", t.Column("roster")), ("dropped (bad)", t.Column("bad_total")) }, null),
        };
        var mp = new Multiplot();
        mp.AddPlots(panels.Length);
        // Two columns fit only an even number of panels: 10 give 5 rows, but 11 would still give 5
        // and leave one without a cell.
        mp.Layout = new ScottPlot.MultiplotLayouts.Grid(panels.Length / 2, 2);
        for (int p = 0; p < panels.Length; p++)
        {
            var (name, unit, lines, goal) = panels[p];
            var plot = mp.GetPlot(p);
            plot.Title(p == 0 ? $"{title}: {o.Bots} bots, {o.Zombies} zombies asked — {name}" : name, size: 14);
            plot.XLabel("minutes");
            plot.YLabel(unit);
            foreach (var (label, values) in lines)
            {
                var s = plot.Add.Scatter(minutes, values);
                s.LegendText = label;
                s.MarkerSize = 3;
                s.LineWidth = 1.5f;
            }
            if (goal is { } g)
            {
                var h = plot.Add.HorizontalLine(g);
                h.LinePattern = LinePattern.Dashed;
                h.LegendText = "goal";
                h.Color = Colors.Red;
            }
            plot.ShowLegend(Alignment.UpperLeft);
            // Must run before the Y limits are set below, as they replace its vertical fit and
            // keep its horizontal one.
            plot.Axes.AutoScale();
            // a spike of the maximum would flatten the other lines: the frame panel is scaled to its p99
            if (p == 0)
            {
                // Index 1 is p99, so the order of the series above matters. With a highest p99 of
                // 6 ms the axis ends at max(6, 8) * 2.5 = 20 ms. The default of 1 keeps Max from
                // throwing when no value is finite.
                double top = lines[1].values.Where(double.IsFinite).DefaultIfEmpty(1).Max();
                plot.Axes.SetLimitsY(0, Math.Max(top, Report.P99GoalMs) * 2.5);
            }
            else plot.Axes.SetLimitsY(0, Math.Max(1, lines.SelectMany(l => l.values).Append(goal ?? 0).Where(double.IsFinite).DefaultIfEmpty(1).Max() * 1.15));
        }
        mp.SavePng(png, 1600, 2100);
    }

    sealed class Cut(StatsTable t, int rows)
    {
        public double[] Column(string c) => t.Column(c).Take(rows).ToArray();
    }

    static double[] Scale(double[] v, double by) => v.Select(x => x * by).ToArray();
}
