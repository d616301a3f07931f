using System.Diagnostics;
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Core;

/// <summary>
/// A store that commits on a writer thread: writes return at once, land whole and in order within a
/// few frames, a failing disk keeps them in memory as a synchronous store does, and a killed process
/// leaves a file that holds a whole prefix of its transactions.
/// </summary>
public class StoreWriteBehindTests
{
    const int SqliteIoErr = 10, SqliteFull = 13;

    static string Db(TempDir dir) => Path.Combine(dir.Path, "grimhold.db");

    /// <summary>Pumps as the frame loop would until every write is on disk; false after a generous time.</summary>
    static bool PumpUntilOnDisk(KeyValueStore store)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 200_000 && sw.Elapsed < TimeSpan.FromSeconds(60); i++)
        {
            store.Pump();
            if (store.AllOnDisk) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Pumps until the commit under way has been taken up and no other started (a failing disk retries at once here).</summary>
    static void PumpUntil(KeyValueStore store, Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            store.Pump();
            Thread.Sleep(1);
        }
        Assert.True(done(), "the store never got there");
    }

    [Fact]
    public void Writes_return_before_the_disk_and_land_whole_with_the_latest_values()
    {
        using var dir = new TempDir();
        string db = Db(dir);
        using (var store = KeyValueStore.Open(db, new GameLog(null, false)))
        {
            store.WriteBehind = true;
            store.Transaction(() => { store.SetString("POS", "1,1,1"); store.SetInt("HEALTH", 100); });
            Assert.False(store.AllOnDisk);
            Assert.Equal("1,1,1", store.GetString("POS")); // reads come from memory at once
            // written again while the first commit may still be on its way
            store.Transaction(() => { store.SetString("POS", "2,2,2"); store.SetInt("HEALTH", 90); });
            store.DeleteKey("GONE");
            store.SetString("GONE", "x");
            store.DeleteKey("GONE");
            Assert.True(PumpUntilOnDisk(store));
            Assert.Equal(0, store.UnsavedCount);

            using var reader = KeyValueStore.Open(db, new GameLog(null, false));
            Assert.Equal("2,2,2", reader.GetString("POS"));
            Assert.Equal(90, reader.GetInt("HEALTH"));
            Assert.False(reader.HasKey("GONE"));
        }
        // a write left waiting at the close is drained into the file
        using (var store = KeyValueStore.Open(db, new GameLog(null, false)))
        {
            store.WriteBehind = true;
            store.SetInt("HEALTH", 5);
        }
        using var reopened = KeyValueStore.Open(db, new GameLog(null, false));
        Assert.Equal(5, reopened.GetInt("HEALTH"));
        Assert.Equal("2,2,2", reopened.GetString("POS"));
    }

    [Theory]
    [InlineData(SqliteIoErr, StoreFault.DiskError)]
    [InlineData(SqliteFull, StoreFault.DiskFull)]
    public void A_commit_that_fails_on_the_writer_keeps_its_values_and_lands_once_the_disk_recovers(int code, StoreFault fault)
    {
        using var dir = new TempDir();
        string db = Db(dir);
        var seam = new StoreSeam { RetryInterval = TimeSpan.Zero };
        var log = new GameLog(null, false);
        using (var store = KeyValueStore.Open(db, log, seam))
        {
            store.WriteBehind = true;
            store.SetString("user_name", "Ada");
            Assert.True(PumpUntilOnDisk(store));

            seam.Fail = at => at == StoreBoundary.Commit ? code : 0;
            store.Transaction(() => { store.SetInt("FOOD", 20); store.SetString("ITEM_1", "axe"); });
            PumpUntil(store, () => !store.IsSaving);
            Assert.Equal(fault, store.Fault);
            Assert.Equal(2, store.UnsavedCount);
            Assert.Equal(20, store.GetInt("FOOD"));
            Assert.Contains("cannot save", Assert.Single(log.Errors));
            for (int i = 0; i < 20; i++) store.Pump(); // each frame tries again, and fails again, quietly
            Assert.False(store.IsSaving);

            seam.Fail = null;
            store.SetString("after", "ok");
            Assert.True(PumpUntilOnDisk(store));
            Assert.True(store.IsSaving);
            Assert.Single(log.Errors);
        }
        using var reopened = KeyValueStore.Open(db, new GameLog(null, false));
        Assert.Equal(20, reopened.GetInt("FOOD"));
        Assert.Equal("axe", reopened.GetString("ITEM_1"));
        Assert.Equal("ok", reopened.GetString("after"));
        Assert.Equal("Ada", reopened.GetString("user_name"));
    }

    static Process Probe(TempDir dir, params string[] mode)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Grimhold.StoreProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { probe, dir.Path, "SAVE", "1,2,3" }.Concat(mode)) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task Saves_on_disk_before_the_process_is_killed_are_all_there()
    {
        using var dir = new TempDir();
        using (var p = Probe(dir, "behind", "40"))
        {
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(90));
            Assert.Equal("written", line);
            p.Kill(); // SIGKILL: no clean shutdown
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        Assert.Equal(39, rt.Store.GetInt("LAST"));
        for (int i = 0; i < 40; i++) Assert.Equal(i, rt.Store.GetInt("SAVE" + i + "_n", -1));
    }

    [Fact]
    public async Task A_process_killed_while_commits_run_leaves_a_whole_prefix_of_its_transactions()
    {
        using var dir = new TempDir();
        string wal = Path.Combine(dir.Path, "grimhold.db-wal");
        using (var p = Probe(dir, "stream"))
        {
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(90));
            Assert.Equal("written", line);
            // killed once it is well into its commits, whatever the machine's speed
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(60) && (!File.Exists(wal) || new FileInfo(wal).Length < 256 * 1024)) await Task.Delay(10);
            p.Kill();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        Assert.Null(rt.Store.MovedAsidePath);
        int last = rt.Store.GetInt("LAST", -1);
        Assert.True(last > 0, "nothing reached the disk");
        // every transaction up to the last one stored is whole, and none after it is there
        for (int i = 0; i <= last; i++)
        {
            Assert.Equal("1,2,3", rt.Store.GetString("SAVE" + i));
            Assert.Equal(i, rt.Store.GetInt("SAVE" + i + "_n", -1));
        }
        Assert.False(rt.Store.HasKey("SAVE" + (last + 1)));
        Assert.False(rt.Store.HasKey("SAVE" + (last + 1) + "_n"));
    }
}
