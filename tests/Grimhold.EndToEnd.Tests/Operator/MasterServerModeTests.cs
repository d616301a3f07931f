using System.Diagnostics;
using Grimhold.Engine;

namespace Grimhold.EndToEnd.Tests.Operator;

/// <summary>The executable's master-server mode with a headless host registering and a player listing and joining it.</summary>
public class MasterServerModeTests
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(40);

    /// <summary>Asks the master server for the game list the way the menu does, stepping a runtime a bounded number of frames.</summary>
    static HostData[] ListGames(int masterPort)
    {
        using var rt = new Runtime(new RuntimeOptions { Settings = new() { ["master-server"] = $"127.0.0.1:{masterPort}" } });
        using (rt.Enter()) MasterServer.RequestHostList("MS_Duskwillow");
        var clock = Stopwatch.StartNew();
        for (int frame = 0; frame < 2000 && clock.Elapsed < TimeSpan.FromSeconds(10); frame++)
        {
            rt.Step(1 / 60f);
            using (rt.Enter())
                if (MasterServer.PollHostList() is { Length: > 0 } list) return list;
            Thread.Sleep(5);
        }
        using (rt.Enter()) return MasterServer.PollHostList();
    }

    [Fact]
    public async Task Host_registers_is_listed_as_seen_and_joined_from_the_list_then_unregisters_on_exit()
    {
        using var dir = new TempDir();
        int masterPort = FreePort.Udp(), gamePort = FreePort.Udp();
        using var master = new GameProcess(new[] { "master-server", "--port", masterPort.ToString(), "--seconds", "90" });
        Assert.True(await master.WaitForOutputAsync($"master server listening on port {masterPort}", Wait), master.Stdout + master.Stderr);

        using var host = new GameProcess(new[] { "--host", "zombieland", "--port", gamePort.ToString(), "--master-server", $"127.0.0.1:{masterPort}",
            "--headless", "--seconds", "25", "--data-dir", Path.Combine(dir.Path, "host") });
        Assert.True(await host.WaitForOutputAsync("Server registered", Wait), host.Stdout + host.Stderr);
        Assert.True(await master.WaitForOutputAsync("registered MS_Duskwillow host", Wait), master.Stdout);

        var game = Assert.Single(ListGames(masterPort));
        Assert.Equal(GameServerName(), game.GameName);
        Assert.Equal("127.0.0.1", game.Address);
        Assert.Equal(gamePort, game.Port);

        using var client = new GameProcess(new[] { "--join", $"{game.Address}:{game.Port}", "--headless", "--seconds", "20",
            "--data-dir", Path.Combine(dir.Path, "client"), "--name", "Lis" });
        Assert.True(await client.WaitForOutputAsync("zombieland was loaded", Wait), client.Stdout + client.Stderr);
        Assert.True(await host.WaitForOutputAsync(" is connected", Wait), host.Stdout);
        client.Stop();

        // the host's --seconds run ends cleanly: it leaves the list at once rather than expiring
        Assert.Equal(0, await host.WaitAsync(Wait));
        Assert.Contains("unregistered from the master server", host.Stdout);
        Assert.True(await master.WaitForOutputAsync("unregistered MS_Duskwillow host", Wait), master.Stdout);
        Assert.Empty(ListGames(masterPort));
        Assert.Equal("", master.Stderr);
    }

    static string GameServerName() => "World " + Environment.MachineName + "  Desktop";
}
