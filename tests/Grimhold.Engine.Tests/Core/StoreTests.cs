/*
 * Checks the store as the game meets it, through a Runtime opened on a data folder: values are
 * written, the Runtime is disposed, and a second one on the same folder must find them. Other
 * tests prepare grimhold.db by hand, with raw bytes or through the Sql helper, and one kills a
 * separate process right after its write. TempDir is declared before the Runtime so that it is
 * disposed after it, once the file is closed.
 */
using System.Diagnostics;
using Grimhold.Engine;
using Microsoft.Data.Sqlite;

namespace Grimhold.Engine.Tests.Core;

/// <summary>
/// Owns a folder with a GUID in its name, so tests running side by side do not share files.
/// </summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so Path is already set here.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "grimhold-test-" + Guid.NewGuid().ToString("N"));
    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing the test; other
        // exceptions still come through.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class StoreTests
{
    [Fact]
    public void Strings_and_ints_are_kept_apart_with_defaults_and_survive_a_reopen()
    {
        using var dir = new TempDir();
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path }))
        using (rt.Enter())
        {
            Store.SetString("user_name", "Ada");
            Store.SetInt("INDEX", 42);
            Store.SetString("gone", "x");
            Store.DeleteKey("gone");
            Assert.Equal("Ada", Store.GetString("user_name"));
            Assert.Equal(0, Store.GetInt("user_name")); // a string is not an int
            // INDEX was written as an int, so reading it as a string gives the default, as for a
            // missing key.
            Assert.Equal("fallback", Store.GetString("INDEX", "fallback"));
            Assert.Equal(-1, Store.GetInt("missing", -1));
            Assert.False(Store.HasKey("gone"));
        }
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path }))
        using (rt.Enter())
        {
            Assert.Equal("Ada", Store.GetString("user_name"));
            Assert.Equal(42, Store.GetInt("INDEX"));
            Assert.False(Store.HasKey("gone"));
        }
    }

    [Fact]
    public void A_transaction_that_throws_leaves_nothing_behind()
    {
        using var dir = new TempDir();
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path }))
        {
            rt.Store.SetString("FOOD", "100");
            Assert.Throws<InvalidOperationException>(() => rt.Store.Transaction(() =>
            {
                rt.Store.SetString("FOOD", "5");
                rt.Store.SetString("WATER", "5");
                throw new InvalidOperationException("half a save");
            }));
            // The rollback must cover the values held in this run as well as the file, which the
            // second Runtime reads below.
            Assert.Equal("100", rt.Store.GetString("FOOD"));
            Assert.False(rt.Store.HasKey("WATER"));
        }
        using var again = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        Assert.Equal("100", again.Store.GetString("FOOD"));
        Assert.False(again.Store.HasKey("WATER"));
    }

    /// <summary>
    /// The probe is killed as soon as it reports its write, so what the file holds is owed to the
    /// write itself and not to closing the store.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_write_survives_the_process_being_killed_right_after(bool transaction)
    {
        using var dir = new TempDir();
        string probe = Path.Combine(AppContext.BaseDirectory, "Grimhold.StoreProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { probe, dir.Path, "POS", "1,2,3" }) psi.ArgumentList.Add(a);
        if (transaction) psi.ArgumentList.Add("transaction");
        using var p = Process.Start(psi)!;
        // A probe that ends without output gives null and fails the assertion below; one that
        // hangs ends in a timeout.
        var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal("written", line);
        p.Kill(); // SIGKILL: no clean shutdown
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));

        using var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        Assert.Equal("1,2,3", rt.Store.GetString("POS"));
        if (transaction) Assert.Equal(5, rt.Store.GetInt("POS_n"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("foreign table")]
    public void A_corrupt_store_file_is_moved_aside_and_the_game_starts_empty(string damage)
    {
        using var dir = new TempDir();
        string db = Path.Combine(dir.Path, "grimhold.db");
        // The garbage bytes run 0, 37, 74, 111 and so on modulo 256, the same in every run, and do
        // not start with SQLite's file header. The foreign table is a well-formed SQLite file
        // whose kv has other columns, and must be treated like damage.
        if (damage == "garbage")
            File.WriteAllBytes(db, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray());
        else if (damage == "foreign table")
            Sql(db, "CREATE TABLE kv (name TEXT, score INTEGER); INSERT INTO kv VALUES ('Ada', 3);");
        else
        {
            using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path }))
                for (int i = 0; i < 200; i++) rt.Store.SetString("k" + i, new string('x', 100));
            var bytes = File.ReadAllBytes(db);
            File.WriteAllBytes(db, bytes.Take(bytes.Length / 3).Concat(new byte[100]).ToArray());
            // The write-ahead log could supply pages cut from the main file, so it goes too.
            foreach (var f in Directory.GetFiles(dir.Path, "*-wal")) File.Delete(f);
        }
        byte[] broken = File.ReadAllBytes(db);

        using var fresh = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        Assert.NotNull(fresh.Store.MovedAsidePath);
        Assert.Equal(broken, File.ReadAllBytes(fresh.Store.MovedAsidePath!)); // kept for the user, not wiped
        Assert.True(fresh.Log.Contains("is unreadable"));
        Assert.True(fresh.Log.Contains("moved it to"));
        Assert.Empty(fresh.Store.Keys);
        fresh.Store.SetString("after", "ok");
        Assert.Equal("ok", fresh.Store.GetString("after"));
    }

    static void Sql(string db, string sql)
    {
        // Without pooling, disposing the connection really closes the file, so no idle handle is
        // left on it when the Runtime opens it.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // the store's own table, and one without types or NOT NULL as an older or hand-made file may have
    const string OwnTable = "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;";
    /// <summary>
    /// Columns without a type keep what they are given, so 42 stays an integer, and SQLite lets a
    /// PRIMARY KEY of this sort be NULL.
    /// </summary>
    const string LooseTable = "CREATE TABLE kv (key PRIMARY KEY, kind, value);";

    /// <summary>
    /// A row gives the table, the VALUES tuple and the text the error must contain. Kind 0 marks a
    /// string and 1 an int. 4294967296 is 2^32, above the largest 32-bit integer, 2147483647, so it
    /// is refused rather than cut down.
    /// </summary>
    public static TheoryData<string, string, string> UnreadableRows => new()
    {
        { LooseTable, "NULL, 0, 'x'", "its key is null" },
        { LooseTable, "42, 0, 'x'", "its key is integer" },
        { LooseTable, "'HEALTH', NULL, '100'", "key \"HEALTH\": its kind is null" },
        { LooseTable, "'HEALTH', 0, NULL", "key \"HEALTH\": its value is null" },
        { OwnTable, "'HEALTH', 'int', '100'", "key \"HEALTH\": its kind is text" },
        { OwnTable, "'HEALTH', 1.5, '100'", "key \"HEALTH\": its kind is real" },
        { OwnTable, "'HEALTH', 7, '100'", "key \"HEALTH\": kind 7 is none the store writes" },
        { OwnTable, "'HEALTH', 0, X'00FF'", "key \"HEALTH\": its value is blob" },
        { OwnTable, "'HEALTH', 1, 'full'", "key \"HEALTH\": \"full\" is not a 32-bit integer" },
        { OwnTable, "'HEALTH', 1, '4294967296'", "key \"HEALTH\": \"4294967296\" is not a 32-bit integer" },
    };

    [Theory]
    [MemberData(nameof(UnreadableRows))]
    public void A_row_the_store_cannot_read_is_skipped_and_named_and_the_rest_of_the_file_is_used(string table, string row, string named)
    {
        using var dir = new TempDir();
        string db = Path.Combine(dir.Path, "grimhold.db");
        Sql(db, table + $"INSERT INTO kv VALUES ('user_name', 0, 'Ada'), ('FOOD', 1, '80'), ({row});");

        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path }))
        {
            Assert.Null(rt.Store.MovedAsidePath);
            Assert.True(rt.Store.IsSaving);
            Assert.Equal(new[] { "FOOD", "user_name" }, rt.Store.Keys.Order());
            Assert.Equal("Ada", rt.Store.GetString("user_name"));
            Assert.Equal(80, rt.Store.GetInt("FOOD"));
            var error = Assert.Single(rt.Log.Errors);
            Assert.Contains("skipped a row it cannot read", error);
            Assert.Contains(named, error);
            // the game writes the key again: the bad row is replaced
            rt.Store.SetInt("HEALTH", 64);
        }
        using var again = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        Assert.Equal(64, again.Store.GetInt("HEALTH"));
        Assert.Equal("Ada", again.Store.GetString("user_name"));
        // SetInt replaced the bad row where its key was HEALTH, so the second open logs nothing.
        // The rows with key NULL or 42 are still there and are named once more.
        Assert.Equal(named.Contains("HEALTH") ? 0 : 1, again.Log.Errors.Count);
    }

    [Fact]
    public void Many_unreadable_rows_are_named_up_to_a_limit_and_counted()
    {
        using var dir = new TempDir();
        string db = Path.Combine(dir.Path, "grimhold.db");
        // The query makes keys k1 to k500 with NULL values. The log then needs at least two
        // entries, a named row and the closing count, but far fewer than 500.
        Sql(db, LooseTable + "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 500) INSERT INTO kv SELECT 'k' || i, 0, NULL FROM n;");
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        Assert.Empty(rt.Store.Keys);
        Assert.InRange(rt.Log.Errors.Count, 2, 20);
        Assert.Contains("skipped 500 unreadable rows", rt.Log.Errors.Last());
    }
}
