using Grimhold.EndToEnd.Tests.Operator;

namespace Grimhold.EndToEnd.Tests.Flow;

/// <summary>A dedicated host and two headless players, each its own process on 127.0.0.1.</summary>
public class SpawnProcessTests
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(45);
    const string Spawned = "your character has been spawn on a server side";

    static int Count(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public async Task Each_player_sees_the_others_character_and_one_that_falls_to_death_comes_back()
    {
        using var dir = new TempDir();
        int port = FreePort.Udp();
        using var host = HostJoinTests.Host(dir, port);
        Assert.True(await host.WaitForOutputAsync("zombieland was loaded", Wait), host.Stdout + host.Stderr);
        using var ann = HostJoinTests.Join(dir, port, "Ann");
        Assert.True(await ann.WaitForOutputAsync(Spawned, Wait), ann.Stdout + ann.Stderr);
        // Bo's character arrives 40 units up: it falls, dies on landing, and his headless game asks again
        using var bo = HostJoinTests.Join(dir, port, "Bo", "--set", "spawn-lift=40");
        Assert.True(await bo.WaitForOutputAsync(Spawned, Wait), bo.Stdout + bo.Stderr);

        Assert.True(await ann.WaitForOutputAsync("(Bo) is in the world", Wait), ann.Stdout);
        Assert.True(await bo.WaitForOutputAsync("(Ann) is in the world", Wait), bo.Stdout);
        Assert.True(await bo.WaitForOutputAsync("(Hal) is in the world", Wait), bo.Stdout);

        Assert.True(await bo.WaitForOutputAsync("Quick start: no character, pressing Re Spawn", Wait), bo.Stdout + "\nhost:\n" + host.Stdout);
        var end = DateTime.UtcNow + Wait;
        while (Count(bo.Stdout, Spawned) < 2 && DateTime.UtcNow < end) await Task.Delay(100);
        Assert.True(Count(bo.Stdout, Spawned) >= 2, bo.Stdout);
        // Ann stayed alive on the ground the whole time, and saw Bo's new character too
        Assert.Equal(1, Count(ann.Stdout, Spawned));
        Assert.DoesNotContain("pressing Re Spawn", ann.Stdout);
        while (Count(ann.Stdout, "(Bo) is in the world") < 2 && DateTime.UtcNow < end) await Task.Delay(100);
        Assert.True(Count(ann.Stdout, "(Bo) is in the world") >= 2, ann.Stdout);
        Assert.DoesNotContain("refused RequestSpawn", host.Stdout);
    }
}

/// <summary>Several bots in one process of their own, joined to a dedicated host.</summary>
public class BotProcessTests
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Three_bots_in_one_process_are_three_players_in_the_hosts_world()
    {
        using var dir = new TempDir();
        int port = FreePort.Udp();
        using var host = HostJoinTests.Host(dir, port);
        Assert.True(await host.WaitForOutputAsync("zombieland was loaded", Wait), host.Stdout + host.Stderr);
        using var bots = new GameProcess(new[] { "--join", $"127.0.0.1:{port}", "--bots", "3", "--seconds", "60", "--data-dir", Path.Combine(dir.Path, "bots") });
        foreach (var name in new[] { "Bot 1", "Bot 2", "Bot 3" })
            Assert.True(await host.WaitForOutputAsync($"({name}) is in the world", Wait), host.Stdout + "\nbots:\n" + bots.Stdout + bots.Stderr);
        // each bot keeps its own data folder, so their saves and logs do not mix
        foreach (var n in new[] { 1, 2, 3 })
            Assert.True(Directory.Exists(Path.Combine(dir.Path, "bots", $"bot-{n}")));
        Assert.DoesNotContain("refused", host.Stdout);
    }

    [Fact]
    public async Task Four_bots_on_two_threads_all_play_and_the_threads_stop_when_the_time_is_up()
    {
        using var dir = new TempDir();
        int port = FreePort.Udp();
        using var host = HostJoinTests.Host(dir, port);
        Assert.True(await host.WaitForOutputAsync("zombieland was loaded", Wait), host.Stdout + host.Stderr);
        using var bots = new GameProcess(new[] { "--join", $"127.0.0.1:{port}", "--bots", "4", "--bot-threads", "2", "--seconds", "40", "--data-dir", Path.Combine(dir.Path, "bots") });
        foreach (var name in new[] { "Bot 1", "Bot 2", "Bot 3", "Bot 4" })
            Assert.True(await host.WaitForOutputAsync($"({name}) is in the world", Wait), host.Stdout + "\nbots:\n" + bots.Stdout + bots.Stderr);
        // the process ends by itself at its time: both threads stopped and every bot was shut down
        int code = await bots.WaitAsync(Wait);
        Assert.True(code == 0, $"bots exited {code}\n{bots.Stdout}\n{bots.Stderr}");
        Assert.Contains("bots: 4 on 2 threads", bots.Stdout);
        var last = bots.Stdout.Split('\n').Last(l => l.StartsWith("bots: ", StringComparison.Ordinal) && l.Contains(" connected", StringComparison.Ordinal));
        Assert.StartsWith("bots: 4 of 4 connected, 0 away", last);
        // the lines themselves in the message: a refusal says what was refused and why
        Assert.DoesNotContain(host.Stdout.Split('\n'), l => l.Contains("refused", StringComparison.Ordinal));
        Assert.DoesNotContain("bot thread", bots.Stderr);
    }
}

/// <summary>The death-match arena with nobody at the keys: a headless host and bots choose their teams by themselves.</summary>
public class ArenaProcessTests
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_headless_host_and_two_bots_each_join_a_team_and_are_in_the_world()
    {
        using var dir = new TempDir();
        int port = FreePort.Udp();
        using var host = new GameProcess(new[] { "--host", "training", "--port", port.ToString(), "--headless", "--seconds", "60",
            "--data-dir", Path.Combine(dir.Path, "host"), "--name", "Hal" });
        Assert.True(await host.WaitForOutputAsync("training was loaded", Wait), host.Stdout + host.Stderr);
        using var bots = new GameProcess(new[] { "--join", $"127.0.0.1:{port}", "--bots", "2", "--seconds", "60", "--data-dir", Path.Combine(dir.Path, "bots") });
        // no "Re Spawn" in the arena: the host's own player takes the first team, each bot a team of its own choosing
        Assert.True(await host.WaitForOutputAsync("Quick start: no character, joining team PUPPY", Wait), host.Stdout);
        foreach (var who in new[] { "Hal", "Bot 1", "Bot 2" })
            Assert.True(await host.WaitForOutputAsync($"({who}) is in the world", Wait), host.Stdout + "\nbots:\n" + bots.Stdout + bots.Stderr);
        Assert.Contains("Bot: joining team ", bots.Stdout);
        Assert.DoesNotContain("pressing Re Spawn", host.Stdout + bots.Stdout);
        Assert.DoesNotContain("refused", host.Stdout);
    }
}
