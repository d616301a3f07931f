using System.Globalization;
using System.Numerics;
using Grimhold.EndToEnd.Tests.Operator;
using Microsoft.Data.Sqlite;

namespace Grimhold.EndToEnd.Tests.Flow;

/// <summary>
/// A server operator's evening, each part its own process: a master server, a dedicated headless host
/// listed there, two players who find it in the list and join and see each other, then the host stopped
/// and started again on its data folder, with both players' saves kept and given back when they return.
/// </summary>
public class DedicatedServerPlayTests
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    const string Spawned = "your character has been spawn on a server side";

    static string S(int n) => n.ToString(CultureInfo.InvariantCulture);

    static GameProcess Host(TempDir dir, int port, int master) =>
        new(new[] { "--host", "zombieland", "--port", S(port), "--master-server", $"127.0.0.1:{master}", "--headless", "--seconds", "150",
            "--data-dir", Path.Combine(dir.Path, "host"), "--name", "Warden", "--seed", "5" });

    static GameProcess Player(TempDir dir, string address, int port, string name) =>
        new(new[] { "--join", $"{address}:{port}", "--headless", "--seconds", "150", "--data-dir", Path.Combine(dir.Path, name), "--name", name });

    /// <summary>One of the host's save fields (by its key's prefix) of a player in Zombie Land, or null before the first save.</summary>
    internal static string? SavedField(TempDir dir, string prefix, string name)
    {
        var file = Path.Combine(dir.Path, "host", "grimhold.db");
        if (!File.Exists(file)) return null;
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT value FROM kv WHERE key LIKE $k LIMIT 1;";
        cmd.Parameters.AddWithValue("$k", prefix + "%_zombieland_%_" + name);
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>The host's saves of a player in Zombie Land: position and items, or null before the first.</summary>
    internal static (Vector3 At, string Items)? SaveOf(TempDir dir, string name)
    {
        if (SavedField(dir, "POS", name) is not { } pos || SavedField(dir, "ITEM", name) is not { } items) return null;
        var p = pos.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return (new Vector3(p[0], p[1], p[2]), items);
    }

    internal static async Task<(Vector3 At, string Items)> SavedAsync(TempDir dir, string name)
    {
        var end = DateTime.UtcNow + Wait;
        while (DateTime.UtcNow < end)
        {
            if (SaveOf(dir, name) is { } save) return save;
            await Task.Delay(250);
        }
        throw new TimeoutException($"the host never saved {name}");
    }

    [Fact]
    public async Task Players_find_a_listed_dedicated_host_join_see_each_other_and_get_their_saves_back_after_it_restarts()
    {
        using var dir = new TempDir();
        int masterPort = FreePort.Udp(), gamePort = FreePort.Udp();
        using var master = new GameProcess(new[] { "master-server", "--port", S(masterPort), "--seconds", "170" });
        Assert.True(await master.WaitForOutputAsync($"master server listening on port {masterPort}", Wait), master.Stdout + master.Stderr);

        var host = Host(dir, gamePort, masterPort);
        try
        {
            Assert.True(await host.WaitForOutputAsync("Server registered", Wait), host.Stdout + host.Stderr);
            // the players find it as the game list does, and join the address it gives
            var game = Assert.Single(MasterServerModeTests.ListGames(masterPort));
            Assert.Equal(gamePort, game.Port);

            using (var ann = Player(dir, game.Address, game.Port, "Ann"))
            using (var bo = Player(dir, game.Address, game.Port, "Bo"))
            {
                Assert.True(await ann.WaitForOutputAsync(Spawned, Wait), ann.Stdout + ann.Stderr);
                Assert.True(await bo.WaitForOutputAsync(Spawned, Wait), bo.Stdout + bo.Stderr);
                Assert.True(await ann.WaitForOutputAsync("(Bo) is in the world", Wait), ann.Stdout);
                Assert.True(await bo.WaitForOutputAsync("(Ann) is in the world", Wait), bo.Stdout);
                Assert.True(await bo.WaitForOutputAsync("(Warden) is in the world", Wait), bo.Stdout);
                // each player's game sends its save every few seconds; the host writes it
                await SavedAsync(dir, "Ann");
                await SavedAsync(dir, "Bo");
            }
            (Vector3 At, string Items) annBefore = SaveOf(dir, "Ann")!.Value, boBefore = SaveOf(dir, "Bo")!.Value;

            // the host goes down hard, as a machine does, and comes back on the same folder
            host.Stop();
            host.Dispose();
            host = Host(dir, gamePort, masterPort);
            Assert.True(await host.WaitForOutputAsync("Server registered", Wait), host.Stdout + host.Stderr);
            Assert.Equal(annBefore, SaveOf(dir, "Ann"));
            Assert.Equal(boBefore, SaveOf(dir, "Bo"));

            using (var ann = Player(dir, game.Address, game.Port, "Ann"))
            {
                Assert.True(await ann.WaitForOutputAsync(Spawned, Wait), ann.Stdout + ann.Stderr);
                // back where she stood: her next save (every few seconds) is the old one
                var end = DateTime.UtcNow + Wait;
                while (DateTime.UtcNow < end && SaveOf(dir, "Ann") == annBefore) await Task.Delay(250);
                await Task.Delay(6000);
                var after = SaveOf(dir, "Ann")!.Value;
                // a lost save would put her anywhere in the spawn area instead
                Assert.True(Vector3.Distance(after.At, annBefore.At) < 0.5f, $"Ann came back at {after.At}, saved at {annBefore.At}");
            }
            Assert.Equal(boBefore, SaveOf(dir, "Bo"));
        }
        finally { host.Dispose(); }
    }
}
