/*
 * Runs a headless host and a headless joiner as separate processes, kills the host once both have
 * loaded the level, and reads the joiner's exit code and output to check how it ended.
 */
using Grimhold.EndToEnd.Tests.Flow;

namespace Grimhold.EndToEnd.Tests.Operator;

public class LostHostTests
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(40);

    [Fact]
    public async Task Headless_joiner_whose_host_dies_notices_returns_to_the_menu_and_exits_1()
    {
        using var dir = new TempDir();
        int port = FreePort.Udp();
        using var host = HostJoinTests.Host(dir, port);
        Assert.True(await host.WaitForOutputAsync("zombieland was loaded", Wait), host.Stdout + host.Stderr);
        using var client = HostJoinTests.Join(dir, port, "Ona");
        Assert.True(await client.WaitForOutputAsync("zombieland was loaded", Wait), client.Stdout + client.Stderr);

        host.Stop(); // killed: no goodbye reaches the client, only silence
        Assert.Equal(1, await client.WaitAsync(Wait));
        Assert.Contains("Disconnected from server!", client.Stdout);
        // Comparing the last menu load with the first level load means a menu load before joining
        // cannot satisfy this. If the menu line is missing, LastIndexOf gives -1 and the check
        // fails.
        Assert.True(client.Stdout.LastIndexOf("mainmenu was loaded", StringComparison.Ordinal) > client.Stdout.IndexOf("zombieland was loaded", StringComparison.Ordinal), client.Stdout);
        Assert.Contains($"the connection to 127.0.0.1:{port} ended", client.Stderr);
    }
}
