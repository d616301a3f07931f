using System.Globalization;
using Grimhold.App;
using Grimhold.EndToEnd.Tests.Operator;

namespace Grimhold.EndToEnd.Tests.Flow;

/// <summary>A dedicated host's --stats rows with a bot playing on it, and bots that churn; separate processes on 127.0.0.1.</summary>
public class HostStatsTests
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    static string[] Lines(string path)
    {
        if (!File.Exists(path)) return Array.Empty<string>();
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(f);
        // a line still being written has no end yet
        var text = r.ReadToEnd();
        return text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    static double Cell(string line, string column) =>
        double.Parse(line.Split(',')[Array.IndexOf(HostStats.Columns, column)], NumberStyles.Float, CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_host_with_stats_writes_a_full_row_each_interval_with_its_client_and_the_methods_it_carried()
    {
        using var dir = new TempDir();
        int port = FreePort.Udp();
        string csv = Path.Combine(dir.Path, "figures", "host.csv");
        using var host = HostJoinTests.Host(dir, port, "--stats", csv, "--stats-every", "1");
        Assert.True(await host.WaitForOutputAsync("zombieland was loaded", Wait), host.Stdout + host.Stderr);
        using var bot = HostJoinTests.Join(dir, port, "Tess", "--bot");
        Assert.True(await host.WaitForOutputAsync("(Tess) is in the world", Wait), host.Stdout + "\nbot:\n" + bot.Stdout + bot.Stderr);

        // two whole intervals with the bot playing
        var end = DateTime.UtcNow + Wait;
        bool Played(string l) => Cell(l, "clients") == 1 && Cell(l, "client_down_mean_bps") > 0;
        while (Lines(csv).Skip(1).Count(Played) < 2 && DateTime.UtcNow < end) await Task.Delay(200);
        var lines = Lines(csv);
        host.Stop();
        Assert.True(lines.Skip(1).Count(Played) >= 2, string.Join('\n', lines) + "\nhost:\n" + host.Stdout);

        Assert.Equal(string.Join(',', HostStats.Columns), lines[0]);
        var rows = lines.Skip(1).ToList();
        foreach (var row in rows)
        {
            var cells = row.Split(',');
            Assert.Equal(HostStats.Columns.Length, cells.Length);
            Assert.All(cells, c => Assert.True(double.TryParse(c, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0, $"cell \"{c}\" of {row}"));
            Assert.InRange(Cell(row, "interval_s"), 0.9, 3);
            Assert.True(Cell(row, "frames") > 0 && Cell(row, "frame_ms_mean") > 0 && Cell(row, "frame_ms_max") >= Cell(row, "frame_ms_p99"), row);
            Assert.True(Cell(row, "frame_ms_p99") >= Cell(row, "frame_ms_mean") * 0.5, row);
            Assert.True(Cell(row, "cpu_share") > 0 && Cell(row, "rss_mb") > 10 && Cell(row, "views") > 0, row);
            // the live set of the last full collection fits in what the collector holds from the system
            Assert.True(Cell(row, "live_after_full_mb") <= Cell(row, "gc_committed_mb"), row);
        }
        var times = rows.Select(r => Cell(r, "time_s")).ToList();
        Assert.Equal(times.OrderBy(t => t), times);

        var played = rows.Where(Played).ToList();
        foreach (var row in played)
        {
            // the host plays a character of its own besides the bot's, and both are on its roster
            Assert.True(Cell(row, "players_alive") >= 1 && Cell(row, "roster_connected") == 2, row);
            Assert.True(Cell(row, "client_down_max_bps") >= Cell(row, "client_down_mean_bps") && Cell(row, "client_up_mean_bps") > 0, row);
            Assert.True(Cell(row, "state_out_per_s") > 0 && Cell(row, "alloc_bytes_per_s") > 0, row);
            Assert.Equal(0, Cell(row, "refused") + Cell(row, "malformed"));
        }

        var methods = Lines(HostStats.MethodsPath(csv));
        Assert.Equal(string.Join(',', HostStats.MethodColumns), methods[0]);
        var byMethod = methods.Skip(1).Select(l => l.Split(',')).ToList();
        Assert.All(byMethod, m => Assert.Equal(HostStats.MethodColumns.Length, m.Length));
        // a moving character's transform goes out as state to the bot
        var transform = byMethod.Where(m => m[1] == "UpdateTransform").ToList();
        Assert.NotEmpty(transform);
        Assert.Contains(transform, m => double.Parse(m[5], CultureInfo.InvariantCulture) > 0 && double.Parse(m[7], CultureInfo.InvariantCulture) > 0);
    }

    [Fact]
    public async Task Churning_bots_leave_and_come_back_and_end_a_timed_run_all_connected()
    {
        using var dir = new TempDir();
        int port = FreePort.Udp();
        // the host outlives the bots however late a busy machine starts them: at 60 s it closed before their last returns
        using var host = HostJoinTests.Host(dir, port, "--seconds", "180");
        Assert.True(await host.WaitForOutputAsync("zombieland was loaded", Wait), host.Stdout + host.Stderr);
        // stretches of 1.2 to 6 s; the last 9 s of the 36 are quiet, so both end connected
        using var bots = new GameProcess(new[] { "--join", $"127.0.0.1:{port}", "--bots", "2", "--bot-churn", "0.1", "--seconds", "36", "--data-dir", Path.Combine(dir.Path, "bots") });
        Assert.Equal(0, await bots.WaitAsync(Wait));
        var last = bots.Stdout.Split('\n').Last(l => l.Contains("bots: ", StringComparison.Ordinal));
        var m = System.Text.RegularExpressions.Regex.Match(last, @"bots: (\d+) of 2 connected, (\d+) away; (\d+) left, (\d+) ended on their own, (\d+) came back");
        Assert.True(m.Success, bots.Stdout);
        int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        Assert.True(N(1) == 2 && N(2) == 0, last);
        Assert.True(N(3) >= 2 && N(4) == 0 && N(5) == N(3), last);
        // each return was a new connection the host accepted
        // the host's output is read as it comes: a starved host prints its last lines late
        int Joined() => host.Stdout.Split('\n').Count(l => l.Contains(" joined from 127.0.0.1", StringComparison.Ordinal));
        for (int i = 0; i < 600 && Joined() < 2 + N(5); i++) await Task.Delay(100);
        Assert.True(Joined() >= 2 + N(5), $"{Joined()} joined for {last}\n{host.Stdout}");
        Assert.DoesNotContain("refused", host.Stdout);
    }
}
