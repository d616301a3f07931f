/*
 * Launches the game headless with a level named on the command line, and checks that a known level
 * is reached by way of the main menu while an unknown one ends the run with exit code 2.
 */
namespace Grimhold.EndToEnd.Tests.Flow;

public class QuickStartTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("zombieland")]
    [InlineData("sandbox")]
    [InlineData("training")]
    public async Task Offline_flag_plays_the_level_through_the_menu(string level)
    {
        using var dir = new TempDir();
        var (code, stdout, stderr) = await GameProcess.RunAsync(Limit, "--headless", "--frames", "20", "--data-dir", dir.Path, "--offline", level, "--name", "Ann");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        int menu = stdout.IndexOf("mainmenu was loaded", StringComparison.Ordinal);
        int played = stdout.IndexOf($"{level} was loaded", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, so this fails when either line is absent as well as
        // when the level loads before the menu.
        Assert.True(menu >= 0 && played > menu, stdout);
        Assert.Contains($"Single player Load level {level}", stdout);
    }

    [Theory]
    [InlineData("--offline")]
    [InlineData("--host")]
    public async Task Unknown_level_for_a_quick_start_is_refused(string flag)
    {
        using var dir = new TempDir();
        var (code, _, stderr) = await GameProcess.RunAsync(Limit, "--headless", "--frames", "5", "--data-dir", dir.Path, flag, "atlantis");
        Assert.Equal(2, code);
        Assert.Contains("no playable level named \"atlantis\"", stderr);
        Assert.Contains("zombieland", stderr);
    }
}
