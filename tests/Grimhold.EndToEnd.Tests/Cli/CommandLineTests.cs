/*
 * Checks the command line from two sides. Runs through GameProcess start the real program and look
 * at its exit code, stdout, stderr and the files it leaves, with 0 for success and 2 for refused
 * arguments. Calls to GameOptions.Parse stay in the test process and look at the values read,
 * including defaults and bounds. Tests that expect files, or their absence, point the game at a
 * TempDir.
 */
namespace Grimhold.EndToEnd.Tests.Cli;

public class CommandLineTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Headless_run_for_ten_frames_exits_zero_and_writes_log_and_store()
    {
        // A fresh folder, so the log and store found below can only come from this run.
        using var dir = new TempDir();
        var (code, stdout, stderr) = await GameProcess.RunAsync(Limit, "--headless", "--frames", "10", "--data-dir", dir.Path);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("Grimhold starting", stdout);
        Assert.True(File.Exists(Path.Combine(dir.Path, "grimhold.log")));
        Assert.Contains("Grimhold starting", File.ReadAllText(Path.Combine(dir.Path, "grimhold.log")));
        Assert.True(File.Exists(Path.Combine(dir.Path, "grimhold.db")));
    }

    /// <summary>
    /// The first column is the argument list joined by commas, the second a text the error must
    /// contain. That is not always a flag that was typed: "--bot,--headless" must name --join, the
    /// flag it lacks. Several rows sit just beyond a limit, such as 65 bots, 1001 zombies or a
    /// churn of 1441.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames,abc", "--frames")]
    [InlineData("--frames,0", "--frames")]
    [InlineData("--seconds,-1", "--seconds")]
    [InlineData("--port,70000", "--port")]
    [InlineData("--join,nohostport", "--join")]
    [InlineData("--width,10", "--width")]
    [InlineData("--view", "--view")]
    [InlineData("--set,net-client-objects", "--set")]
    [InlineData("--set,=128", "--set")]
    [InlineData("stray", "stray")]
    [InlineData("--bots,0,--join,127.0.0.1:25000", "--bots")]
    [InlineData("--bots,65,--join,127.0.0.1:25000", "--bots")]
    [InlineData("--bots,many,--join,127.0.0.1:25000", "--bots")]
    [InlineData("--bot,--headless", "--join")]
    [InlineData("--bot,--join,127.0.0.1:25000", "--headless")]
    [InlineData("--bots,3,--host,zombieland", "--join")]
    [InlineData("--offline,zombieland,--join,127.0.0.1:25000", "cannot be combined")]
    [InlineData("--stats", "--stats")]
    [InlineData("--stats,figures.csv", "--host")]
    [InlineData("--stats,figures.csv,--join,127.0.0.1:25000", "--host")]
    [InlineData("--stats,figures.csv,--host,zombieland,--stats-every,0.5", "--stats-every")]
    [InlineData("--stats,figures.csv,--host,zombieland,--stats-every,soon", "--stats-every")]
    [InlineData("--zombies,100", "--host")]
    [InlineData("--zombies,0,--host,zombieland", "--zombies")]
    [InlineData("--zombies,1001,--host,zombieland", "--zombies")]
    [InlineData("--zombies,lots,--offline,zombieland", "--zombies")]
    [InlineData("--zombies,50,--join,127.0.0.1:25000", "--host")]
    [InlineData("--bot-churn,10", "--bots")]
    [InlineData("--bots,3,--join,127.0.0.1:25000,--bot-churn", "--bot-churn")]
    [InlineData("--bots,3,--join,127.0.0.1:25000,--bot-churn,0.05", "--bot-churn")]
    [InlineData("--bots,3,--join,127.0.0.1:25000,--bot-churn,1441", "--bot-churn")]
    [InlineData("--bots,3,--join,127.0.0.1:25000,--bot-churn,-1", "--bot-churn")]
    [InlineData("--bots,3,--join,127.0.0.1:25000,--bot-churn,ten", "--bot-churn")]
    [InlineData("--bot-threads,2", "--bots")]
    [InlineData("--bots,3,--join,127.0.0.1:25000,--bot-threads", "--bot-threads")]
    [InlineData("--bots,3,--join,127.0.0.1:25000,--bot-threads,0", "--bot-threads")]
    [InlineData("--bots,3,--join,127.0.0.1:25000,--bot-threads,65", "--bot-threads")]
    [InlineData("--bots,3,--join,127.0.0.1:25000,--bot-threads,two", "--bot-threads")]
    public async Task Bad_flags_print_one_line_naming_the_flag_and_exit_2(string args, string named)
    {
        // The comma is the separator, so no argument in the table can contain one itself.
        var (code, stdout, stderr) = await GameProcess.RunAsync(Limit, args.Split(','));
        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final newline. Single then fails if a
        // usage text or stack trace is printed along with the error.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(named, line);
        // An empty stdout shows that the refusal comes before the "Grimhold starting" line of a
        // normal run.
        Assert.Equal("", stdout);
    }

    /// <summary>
    /// 0.1 and 1440 are accepted here while 0.05 and 1441 are refused above, so together the two
    /// tables pin the range from both ends.
    /// </summary>
    [Theory]
    [InlineData("--bots,3,--join,127.0.0.1:25000,--bot-churn,10", 3, 10.0)]
    [InlineData("--bot-churn,0.1,--join,127.0.0.1:25000,--bots,31", 31, 0.1)]
    [InlineData("--bots,2,--bot-churn,1440,--join,127.0.0.1:25000", 2, 1440.0)]
    public void Bot_churn_is_read_in_minutes_in_any_order_of_the_flags(string args, int bots, double minutes)
    {
        // Parse returns null when it refuses the arguments, so the error text serves as the
        // assertion message.
        var o = Grimhold.App.GameOptions.Parse(args.Split(','), out var error);
        Assert.True(o != null, error);
        Assert.Equal(bots, o!.Bots);
        Assert.Equal(minutes, o.BotChurnMinutes);
        // No row passes --headless: asking for bots turns it on.
        Assert.True(o.Headless);
    }

    // never more threads than bots
    [Theory]
    [InlineData("--bots,4,--bot-threads,2", 2)]
    [InlineData("--bots,3,--bot-threads,8", 3)]
    [InlineData("--bot-threads,1,--bots,31", 1)]
    [InlineData("--bots,1", 1)]
    public void Bot_threads_are_bounded_by_the_bots(string args, int threads)
    {
        // The join address is added to each row because --bots is refused without --join.
        var o = Grimhold.App.GameOptions.Parse((args + ",--join,127.0.0.1:25000").Split(','), out var error);
        Assert.True(o != null, error);
        // Eight threads asked for three bots give 3. With one bot and no thread flag the result is
        // 1, whatever the machine's core count.
        Assert.Equal(threads, o!.BotThreadCount);
    }

    [Fact]
    public void Bot_threads_default_to_half_the_cores()
    {
        // With 64 bots, the limit of one thread per bot does not cut the default unless half the
        // cores exceed 64.
        var o = Grimhold.App.GameOptions.Parse(new[] { "--bots", "64", "--join", "127.0.0.1:25000" }, out var error);
        Assert.True(o != null, error);
        // Integer division gives 0 on a single core, hence the floor of 1; eight cores give 4.
        Assert.Equal(Math.Max(1, Environment.ProcessorCount / 2), o!.BotThreadCount);
    }

    [Fact]
    public void Stats_and_zombies_are_read_with_their_defaults()
    {
        // --stats-every is left out, so the 10.0 below is its default.
        var o = Grimhold.App.GameOptions.Parse(new[] { "--host", "zombieland", "--stats", "out/f.csv", "--zombies", "120" }, out var error);
        Assert.True(o != null, error);
        Assert.Equal(("out/f.csv", 10.0, 120), (o!.Stats, o.StatsEvery, o.Zombies));
        // The interval is accepted without --stats, which then stays null.
        var every = Grimhold.App.GameOptions.Parse(new[] { "--offline", "zombieland", "--zombies", "7", "--stats-every", "2.5" }, out error);
        Assert.True(every != null, error);
        Assert.Equal((null, 2.5, 7), (every!.Stats, every.StatsEvery, every.Zombies));
        // Churn that was not asked for is null, not zero, so it can be told from a given number of
        // minutes.
        Assert.Null(Grimhold.App.GameOptions.Parse(new[] { "--host", "zombieland" }, out _)!.BotChurnMinutes);
    }

    [Fact]
    public async Task Unknown_level_is_refused_with_the_list_of_levels()
    {
        using var dir = new TempDir();
        // The single frame keeps the run short should the level be accepted by mistake.
        var (code, _, stderr) = await GameProcess.RunAsync(Limit, "--headless", "--level", "atlantis", "--data-dir", dir.Path, "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("no level named \"atlantis\"", stderr);
        Assert.Contains("mainmenu", stderr);
    }

    [Fact]
    public async Task Help_lists_the_flags()
    {
        var (code, stdout, _) = await GameProcess.RunAsync(Limit, "--help");
        Assert.Equal(0, code);
        foreach (var flag in new[] { "--headless", "--frames", "--data-dir", "--host", "--join" }) Assert.Contains(flag, stdout);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("master-server,--version")]
    public async Task Version_prints_the_build_and_its_network_key_and_starts_nothing(string argList)
    {
        using var dir = new TempDir();
        // Only a path: the folder is not created here, so finding it afterwards would mean that
        // the game made it.
        var data = Path.Combine(dir.Path, "data");
        using var p = new GameProcess(argList.Split(','), new Dictionary<string, string?> { ["GRIMHOLD_DATA_DIR"] = data, ["DISPLAY"] = null });
        Assert.Equal(0, await p.WaitAsync(Limit));
        var line = p.Stdout.Trim();
        // Anchored at both ends and matched against the whole trimmed output, so any extra line,
        // such as a start-up message, fails the test.
        Assert.Matches(@"^Grimhold \d+\.\d+\.\d+ \(network key [^)]+\)$", line);
        // the key printed is the one the game connects with, not a copy that could drift from it
        Assert.Contains("network key " + Grimhold.App.GameHost.NetworkKey + ")", line);
        Assert.Contains(Grimhold.App.GameHost.Version, line);
        Assert.False(Directory.Exists(data), "--version opened a data folder");
    }
}
