/*
 * Runs the executable as a master server and checks its game list from both ends. One test starts
 * a real host, lists it through an in-process runtime, joins the listed address, then waits for
 * the host to leave the list. The other speaks the registration protocol over a raw UDP socket, to
 * send names of its own choosing and then fall silent. Each waits for the master's listening line
 * before anything contacts it, and reads the processes' output as evidence.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Grimhold.Engine;

namespace Grimhold.EndToEnd.Tests.Operator;

/// <summary>The executable's master-server mode with a headless host registering and a player listing and joining it.</summary>
public class MasterServerModeTests
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(40);

    /// <summary>Asks the master server for the game list the way the menu does, stepping a runtime a bounded number of frames.</summary>
    internal static HostData[] ListGames(int masterPort)
    {
        using var rt = new Runtime(new RuntimeOptions { Settings = new() { ["master-server"] = $"127.0.0.1:{masterPort}" } });
        using (rt.Enter()) MasterServer.RequestHostList("MS_Duskwillow");
        var clock = Stopwatch.StartNew();
        // Two bounds: 2000 frames with a 5 ms sleep take about ten seconds by themselves, so on a
        // slow machine the clock ends the loop first.
        for (int frame = 0; frame < 2000 && clock.Elapsed < TimeSpan.FromSeconds(10); frame++)
        {
            rt.Step(1 / 60f);
            // A null or empty list falls through and polling goes on, because an empty result does
            // not tell "no answer yet" from "no games".
            using (rt.Enter())
                if (MasterServer.PollHostList() is { Length: > 0 } list) return list;
            Thread.Sleep(5);
        }
        // Reached only when no game turned up in time, so a caller expecting an empty list waits
        // out the whole bound.
        using (rt.Enter()) return MasterServer.PollHostList();
    }

    [Fact]
    public async Task Host_registers_is_listed_as_seen_and_joined_from_the_list_then_unregisters_on_exit()
    {
        using var dir = new TempDir();
        int masterPort = FreePort.Udp(), gamePort = FreePort.Udp();
        // The master's 90 seconds have to outlast the host's 25 and the second, full-length
        // listing at the end.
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
        // The master is still running here, so the list is empty because the host left it, not
        // because nobody answers.
        Assert.Empty(ListGames(masterPort));
        Assert.Equal("", master.Stderr);
    }

    [Fact]
    public async Task Registered_names_stay_on_one_log_line_and_silent_games_leave_after_the_expiry_flag()
    {
        int masterPort = FreePort.Udp();
        // The 8 second run leaves room for a game silent for 2 seconds to expire before the master
        // exits by itself.
        using var master = new GameProcess(new[] { "master-server", "--port", masterPort.ToString(), "--expiry", "2", "--seconds", "8" });
        Assert.True(await master.WaitForOutputAsync($"master server listening on port {masterPort} (games leave the list after 2 s of silence)", Wait), master.Stdout + master.Stderr);

        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // A lost reply then fails the test with a SocketException after five seconds instead of
        // blocking it.
        socket.ReceiveTimeout = 5000;
        var to = new IPEndPoint(IPAddress.Loopback, masterPort);
        // Written to the log raw, the line break would start a second line that reads like a
        // genuine registration.
        const string forged = "World x\n[master] registered MS_Duskwillow host \"World bank\" at 6.6.6.6:1 (claimed port 1)";
        const string mirrored = "World \u202Emirrored";
        Assert.Equal(2, Register(socket, to, forged));   // a bad name
        Assert.Equal(0, Register(socket, to, mirrored)); // shown with the escape in the log

        Assert.Equal(0, await master.WaitAsync(Wait));
        var lines = master.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        // Had the forged name's line break gone through unescaped, its tail would still pass this
        // prefix check; the next assertion is the one that pins the escaped form on a single line.
        Assert.All(lines, l => Assert.StartsWith("[master] ", l));
        Assert.Contains(lines, l => l.StartsWith("[master] refused MS_Duskwillow host \"World x\\n[master] registered MS_Duskwillow host \\\"World bank\\\"", StringComparison.Ordinal)
            && l.EndsWith(": bad game name", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("[master] registered MS_Duskwillow host \"World \\u202Emirrored\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("[master] expired MS_Duskwillow host \"World \\u202Emirrored\"", StringComparison.Ordinal));
        // Each of the two Register calls opens with one request that carries no issued cookie,
        // hence 2, reported on the master's last line.
        Assert.Contains("2 unproven requests challenged", lines[^1]);
        Assert.Equal("", master.Stderr);
    }

    /// <summary>Registers the way a host does, datagram by datagram: a challenge first, then the request with its cookie. Returns the result code.</summary>
    static byte Register(Socket socket, IPEndPoint to, string name)
    {
        byte[] Request(ReadOnlySpan<byte> cookie)
        {
            var m = new MemoryStream();
            m.Write(new byte[] { 9, (byte)'G', (byte)'M', 2, 1 }); // LiteNetLib's unconnected mark, magic, version, register
            m.Write(cookie);
            foreach (var text in new[] { "MS_Duskwillow", name, "" })
            {
                // The prefix counts UTF-8 bytes, not characters: the name with U+202E has 15
                // characters but is sent with length 17, as that one character takes three bytes.
                var bytes = Encoding.UTF8.GetBytes(text);
                m.Write(BitConverter.GetBytes((ushort)bytes.Length));
                m.Write(bytes);
            }
            foreach (int v in new[] { 1, 1, 8 }) m.Write(BitConverter.GetBytes(v));
            m.Write(new byte[] { 0, 0, 0 }); // no NAT, no LAN address
            return m.ToArray();
        }
        var buf = new byte[2048];
        socket.SendTo(Request(new byte[16]), to);
        int n = socket.Receive(buf);
        // The challenge is 26 bytes long; its first 10 are header fields, so the 16-byte cookie
        // starts at offset 10, where the next request slices it from.
        Assert.True(n == 1 + 4 + 1 + 4 + 16 && buf[4] == 6 && buf[5] == 1, $"a challenge of {n} bytes");
        // Sent from the same socket as the first request, so the cookie comes back from the
        // address and port it was issued to. Request copies the slice before Receive overwrites
        // the buffer.
        socket.SendTo(Request(buf.AsSpan(10, 16)), to);
        n = socket.Receive(buf);
        Assert.True(n > 6 && buf[4] == 2, $"a registration reply of {n} bytes");
        return buf[5];
    }

    /// <summary>
    /// Matches only because the host process runs on the same machine as the test; the two spaces
    /// are part of the expected name.
    /// </summary>
    static string GameServerName() => "World " + Environment.MachineName + "  Desktop";
}
