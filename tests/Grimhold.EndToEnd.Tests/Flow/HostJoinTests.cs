/*
 * Plays host and joiner as real processes and judges them by their output and exit codes. Each
 * test takes its own TempDir and free UDP port, and waits for the host to report its level loaded
 * before it starts a joiner. One test follows a successful join in order; the other two cover
 * refusals, one over a differing version key and one over a differing connection key.
 */
using Grimhold.EndToEnd.Tests.Operator;

namespace Grimhold.EndToEnd.Tests.Flow;

/// <summary>A headless host and headless joiners as separate processes on 127.0.0.1.</summary>
public class HostJoinTests
{
    /// <summary>
    /// Shorter than the 60 seconds each process is told to run, so a first wait gives up before its
    /// process is due to end.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(40);

    /// <summary>
    /// Extra arguments go after the fixed ones. The host's data sits in its own subfolder, apart
    /// from the joiners'.
    /// </summary>
    internal static GameProcess Host(TempDir dir, int port, params string[] extra) =>
        new(new[] { "--host", "zombieland", "--port", port.ToString(), "--headless", "--seconds", "60", "--data-dir", Path.Combine(dir.Path, "host"), "--name", "Hal" }.Concat(extra));

    /// <summary>
    /// The name also picks the data folder, so two joiners in one TempDir need different names or
    /// they would share a store.
    /// </summary>
    internal static GameProcess Join(TempDir dir, int port, string name, params string[] extra) =>
        new(new[] { "--join", $"127.0.0.1:{port}", "--headless", "--seconds", "60", "--data-dir", Path.Combine(dir.Path, name), "--name", name }.Concat(extra));

    [Fact]
    public async Task Joiner_is_greeted_and_loads_the_hosts_level()
    {
        using var dir = new TempDir();
        int port = FreePort.Udp();
        using var host = Host(dir, port);
        Assert.True(await host.WaitForOutputAsync("zombieland was loaded", Wait), host.Stdout + host.Stderr);
        using var client = Join(dir, port, "Ann");
        Assert.True(await client.WaitForOutputAsync("zombieland was loaded", Wait), client.Stdout + client.Stderr);
        var log = client.Stdout;
        int greeted = log.IndexOf("Callback from server !!", StringComparison.Ordinal);
        int loading = log.IndexOf("Client Load level zombieland", StringComparison.Ordinal);
        int loaded = log.IndexOf("zombieland was loaded", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line, which would count as earlier than anything, so the
        // connection line must be proved present before it is compared.
        Assert.True(log.IndexOf("Connected to server!", StringComparison.Ordinal) is >= 0 and var c && c < greeted, log);
        // Only greeted needs a check against zero; the later two must exceed it, so a missing line
        // fails there as well.
        Assert.True(greeted >= 0 && greeted < loading && loading < loaded, log);
        Assert.Contains("Network : Loading zombieland", log);
        Assert.True(await host.WaitForOutputAsync(" is connected", Wait), host.Stdout);
        Assert.Contains("Player 127.0.0.1:", host.Stdout);
        Assert.DoesNotContain("master server", host.Stdout); // hosting by address only: nothing to register with
    }

    [Fact]
    public async Task Joiner_of_another_build_is_refused_with_the_version_message()
    {
        using var dir = new TempDir();
        int port = FreePort.Udp();
        using var host = Host(dir, port);
        Assert.True(await host.WaitForOutputAsync("zombieland was loaded", Wait), host.Stdout + host.Stderr);
        using var client = Join(dir, port, "Old", "--version-key", "second_build");
        Assert.True(await client.WaitForOutputAsync("Disconnected from server!", Wait), client.Stdout + client.Stderr);
        Assert.Contains("Popup: " + Grimhold.Game.Net.ConnectionMessages.WrongVersion, client.Stdout);
        // Rules out a refusal for the wrong reason: the host had loaded its level, so only the
        // version may be blamed.
        Assert.DoesNotContain("Popup: " + Grimhold.Game.Net.ConnectionMessages.HostNotReady, client.Stdout);
        Assert.DoesNotContain("zombieland was loaded", client.Stdout);
        // a headless joiner has nobody to read the popup: it stops and says why
        Assert.Equal(1, await client.WaitAsync(Wait));
        Assert.Contains($"the host at 127.0.0.1:{port} refused the game", client.Stderr);
    }

    [Fact]
    public async Task Host_given_another_connection_key_with_set_refuses_a_joiner_at_its_request()
    {
        using var dir = new TempDir();
        int port = FreePort.Udp();
        // The key is set on the host alone. The joiner below keeps its default, and so the two
        // differ.
        using var host = Host(dir, port, "--set", "net-key=a-private-game");
        Assert.True(await host.WaitForOutputAsync("zombieland was loaded", Wait), host.Stdout + host.Stderr);
        using var client = Join(dir, port, "Ann");
        // one refusal that says so, not attempts that run out
        Assert.Equal(1, await client.WaitAsync(Wait));
        Assert.Contains("(ConnectionRejected)", client.Stdout);
        Assert.DoesNotContain("zombieland was loaded", client.Stdout);
        // Looks at the host's side too: it must not have counted the refused joiner as connected.
        Assert.DoesNotContain(" is connected", host.Stdout);
    }
}
