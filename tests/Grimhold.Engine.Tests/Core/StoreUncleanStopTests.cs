/*
 * Leaves a store file as a stopped run would and checks what the next open finds and reports.
 * Commits come from a probe process that is killed, which leaves the write-ahead log and a
 * .running marker beside the file; the next store sets OpenedAfterUncleanStop and LostCommits and
 * writes its findings to the GameLog. The other tests build a log without a marker through a raw
 * connection, or open two stores on one file at once.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Core;

/// <summary>
/// After a run that was killed the store checks its file, and says whether the last run's commits
/// all survived: SQLite drops every commit after a damaged write-ahead log frame without a word.
/// </summary>
public class StoreUncleanStopTests
{
    const int Commits = 12;

    static string Db(TempDir dir) => Path.Combine(dir.Path, "grimhold.db");
    static string Marker(TempDir dir) => Db(dir) + ".running";

    /// <summary>Runs the probe to write KEY0 .. KEY(n-1), one commit each, and kills it.</summary>
    static async Task KillAfterCommits(TempDir dir, int n)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Grimhold.StoreProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { probe, dir.Path, "KEY", "v", "commits", n.ToString() }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal("written", line);
        p.Kill();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>Flips bytes inside the page of the frame halfway through the log; returns how many frames it has.</summary>
    static int GarbleMiddleFrame(string wal)
    {
        var bytes = File.ReadAllBytes(wal);
        // The log starts with a 32-byte header holding the page size, big-endian, at offset 8; a
        // frame is a 24-byte header and one page. With pages of 4096 bytes and 26 frames, frame 13
        // is hit at 32 + 13 * 4120 + 24 + 2048 = 55664.
        int pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8));
        int frameSize = 24 + pageSize;
        int frames = (bytes.Length - 32) / frameSize;
        int at = 32 + frames / 2 * frameSize + 24 + pageSize / 2;
        // XOR with a value other than 0 changes every byte it touches, so the frame no longer
        // matches its checksum.
        for (int i = 0; i < 16; i++) bytes[at + i] ^= 0xA5;
        File.WriteAllBytes(wal, bytes);
        return frames;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_killed_run_is_checked_on_the_next_open_and_a_damaged_log_frame_is_reported_with_the_commits_lost(bool garble)
    {
        using var dir = new TempDir();
        await KillAfterCommits(dir, Commits);
        Assert.True(File.Exists(Marker(dir)));
        // The commits must still sit in the log for the damage to cost anything, so its frame
        // count has to exceed theirs.
        if (garble) Assert.True(GarbleMiddleFrame(Db(dir) + "-wal") > Commits);

        var log = new GameLog(null, false);
        using (var store = KeyValueStore.Open(Db(dir), log))
        {
            Assert.True(store.OpenedAfterUncleanStop);
            Assert.True(store.IsSaving);
            // Counts the unbroken run from KEY0; equal to the number of keys, it proves that no
            // later commit outlived the gap. If 5 are kept, LostCommits is 7 and the error says
            // commit 5 of the 12.
            int kept = Enumerable.Range(0, Commits).TakeWhile(i => store.HasKey("KEY" + i)).Count();
            Assert.Equal(kept, store.Keys.Count()); // what survives is the commits before the damage
            if (garble)
            {
                Assert.InRange(kept, 1, Commits - 1);
                Assert.Equal(Commits - kept, store.LostCommits);
                var error = Assert.Single(log.Errors);
                Assert.Contains("lost data", error);
                Assert.Contains($"holds commit {kept} of the {Commits}", error);
            }
            else
            {
                Assert.Equal(Commits, kept);
                Assert.Equal(0, store.LostCommits);
                Assert.Empty(log.Errors);
                Assert.True(log.Contains($"all {Commits} commits are there"));
            }
            store.SetString("after", "ok");
        }

        // closed cleanly this time: no marker, and the next open has nothing to report
        Assert.False(File.Exists(Marker(dir)));
        var quiet = new GameLog(null, false);
        using var reopened = KeyValueStore.Open(Db(dir), quiet);
        Assert.False(reopened.OpenedAfterUncleanStop);
        Assert.Equal("ok", reopened.GetString("after"));
        Assert.DoesNotContain(quiet.Lines, l => l.Contains("cleanly"));
    }

    [Fact]
    public void A_log_left_without_a_marker_is_checked_but_cannot_count_what_was_lost()
    {
        using var dir = new TempDir();
        string db = Db(dir);
        using (var s = KeyValueStore.Open(db, new GameLog(null, false)))
            s.SetString("a", "1");
        // what a run of an older build leaves when it is killed: a log with frames, no marker
        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            // Turning off automatic checkpoints keeps row b in the write-ahead log.
            cmd.CommandText = "PRAGMA wal_autocheckpoint=0; INSERT INTO kv VALUES ('b', 0, '2');";
            cmd.ExecuteNonQuery();
            // The copy is taken while the connection is open, because SQLite folds the log into
            // the file and deletes it when the last connection closes.
            string copy = Path.Combine(dir.Path, "copy");
            Directory.CreateDirectory(copy);
            File.Copy(db, Path.Combine(copy, "grimhold.db"));
            File.Copy(db + "-wal", Path.Combine(copy, "grimhold.db-wal"));
            db = Path.Combine(copy, "grimhold.db");
        }
        var log = new GameLog(null, false);
        using var store = KeyValueStore.Open(db, log);
        Assert.True(store.OpenedAfterUncleanStop);
        Assert.Equal("2", store.GetString("b"));
        // 0 here means that no loss could be counted, which is why the log line is checked as
        // well.
        Assert.Equal(0, store.LostCommits);
        Assert.True(log.Contains("no commit count was left"));
    }

    [Fact]
    public void A_second_game_on_the_same_file_is_not_taken_for_an_unclean_stop_nor_removes_the_first_ones_marker()
    {
        using var dir = new TempDir();
        // Not in a using, since the test disposes it near the end to see the marker go with the
        // store that made it.
        var first = KeyValueStore.Open(Db(dir), new GameLog(null, false));
        first.SetString("a", "1");
        var log = new GameLog(null, false);
        using (var second = KeyValueStore.Open(Db(dir), log))
        {
            Assert.False(second.OpenedAfterUncleanStop);
            Assert.True(log.Contains("open in another running game"));
            Assert.Equal("1", second.GetString("a"));
            second.SetString("b", "2");
            Assert.True(second.IsSaving);
        }
        Assert.True(File.Exists(Marker(dir)));
        first.Dispose();
        Assert.False(File.Exists(Marker(dir)));
        using var reopened = KeyValueStore.Open(Db(dir), new GameLog(null, false));
        Assert.False(reopened.OpenedAfterUncleanStop);
        Assert.Equal("2", reopened.GetString("b"));
    }
}
