namespace Grimhold.EndToEnd.Tests.Cli;

public class CommandLineTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Headless_run_for_ten_frames_exits_zero_and_writes_log_and_store()
    {
        using var dir = new TempDir();
        var (code, stdout, stderr) = await GameProcess.RunAsync(Limit, "--headless", "--frames", "10", "--data-dir", dir.Path);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("Grimhold starting", stdout);
        Assert.True(File.Exists(Path.Combine(dir.Path, "grimhold.log")));
        Assert.Contains("Grimhold starting", File.ReadAllText(Path.Combine(dir.Path, "grimhold.log")));
        Assert.True(File.Exists(Path.Combine(dir.Path, "grimhold.db")));
    }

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
    public async Task Bad_flags_print_one_line_naming_the_flag_and_exit_2(string args, string named)
    {
        var (code, stdout, stderr) = await GameProcess.RunAsync(Limit, args.Split(','));
        Assert.Equal(2, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(named, line);
        Assert.Equal("", stdout);
    }

    [Fact]
    public async Task Unknown_level_is_refused_with_the_list_of_levels()
    {
        using var dir = new TempDir();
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
}
