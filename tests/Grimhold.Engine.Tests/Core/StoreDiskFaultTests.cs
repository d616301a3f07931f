/*
 * Drives KeyValueStore against a real file in a temporary folder while a StoreSeam reports SQLite
 * error codes at chosen boundaries or caps the file's pages. Clearing seam.Fail in the middle of a
 * run plays the disk recovering; with a zero RetryInterval the next write tries the disk again and
 * takes the waiting values with it. Where the file's content matters, the store is closed first
 * and the same path opened again without a seam, so memory and disk are checked apart.
 */
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Core;

/// <summary>
/// A full or failing disk must not cost the saves: the file is kept as it is, changed values wait in
/// memory, the store says it is not saving, and the values land once the disk can be written again.
/// </summary>
public class StoreDiskFaultTests
{
    /// <summary>
    /// SQLite's own primary result codes, which the seam hands to the store as if the library had
    /// returned them.
    /// </summary>
    const int SqliteReadOnly = 8, SqliteIoErr = 10, SqliteFull = 13, SqliteCantOpen = 14;

    static string Db(TempDir dir) => Path.Combine(dir.Path, "grimhold.db");

    /// <summary>
    /// Disposing the store before returning closes the file, so the bytes a test reads next are a
    /// settled picture to compare with later.
    /// </summary>
    static void Seed(string db)
    {
        using var s = KeyValueStore.Open(db, new GameLog(null, false));
        s.SetString("user_name", "Ada");
        s.SetInt("FOOD", 80);
    }

    /// <summary>
    /// The callback gives the code at one boundary and 0, meaning no fault, at the others. A zero
    /// interval lets the next write try the disk again at once.
    /// </summary>
    static StoreSeam FailingAt(StoreBoundary boundary, int code) =>
        new() { RetryInterval = TimeSpan.Zero, Fail = at => at == boundary ? code : 0 };

    /// <summary>
    /// Each row pairs an SQLite code met while opening with the StoreFault it must become. The
    /// store falls back to reading without writing, so the run has its saved values although
    /// nothing can be saved.
    /// </summary>
    [Theory]
    [InlineData(SqliteFull, StoreFault.DiskFull)]
    [InlineData(SqliteIoErr, StoreFault.DiskError)]
    [InlineData(SqliteCantOpen, StoreFault.CannotOpen)]
    [InlineData(SqliteReadOnly, StoreFault.ReadOnly)]
    public void A_disk_fault_at_open_keeps_the_file_and_saves_the_run_once_the_disk_recovers(int code, StoreFault fault)
    {
        using var dir = new TempDir();
        string db = Db(dir);
        Seed(db);
        byte[] before = File.ReadAllBytes(db);
        var seam = FailingAt(StoreBoundary.Open, code);
        var log = new GameLog(null, false);
        using (var store = KeyValueStore.Open(db, log, seam))
        {
            Assert.False(store.IsSaving);
            Assert.Equal(fault, store.Fault);
            Assert.Equal(1, store.FaultCount);
            Assert.Null(store.MovedAsidePath);
            // A failing disk is not a damaged file, so nothing may be renamed to a .corrupt- copy.
            Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
            // the saves are read without writing, so the player keeps them in this run
            Assert.False(store.SavedDataUnread);
            Assert.Equal("Ada", store.GetString("user_name"));
            Assert.Equal(80, store.GetInt("FOOD"));
            Assert.Contains("cannot be opened for writing", Assert.Single(log.Errors));

            store.SetInt("FOOD", 55);
            store.Transaction(() =>
            {
                store.SetString("POS", "1,2,3");
                store.DeleteKey("user_name");
            });
            Assert.Equal(55, store.GetInt("FOOD"));
            Assert.Equal("1,2,3", store.GetString("POS"));
            Assert.False(store.HasKey("user_name"));
            // FOOD, POS and the deleted user_name make three: a deletion waits like a changed
            // value.
            Assert.Equal(3, store.UnsavedCount);
            Assert.Equal(1, store.FaultCount);
            Assert.Single(log.Errors); // said once, not at every write
            Assert.Equal(before, File.ReadAllBytes(db));

            seam.Fail = null; // room again
            // This write finds the fault gone and carries the three waiting changes to the file
            // along with its own.
            store.SetString("later", "x");
            Assert.True(store.IsSaving);
            Assert.Equal(0, store.UnsavedCount);
            Assert.True(log.Contains("again"));
        }
        using var reopened = KeyValueStore.Open(db, new GameLog(null, false));
        Assert.Equal(55, reopened.GetInt("FOOD"));
        Assert.Equal("1,2,3", reopened.GetString("POS"));
        Assert.Equal("x", reopened.GetString("later"));
        Assert.False(reopened.HasKey("user_name"));
    }

    /// <summary>
    /// Failing ReadOnlyOpen as well takes away the read-only fallback, so the store cannot know
    /// what the file holds.
    /// </summary>
    [Fact]
    public void When_the_file_cannot_even_be_read_the_run_starts_empty_and_never_writes_over_it()
    {
        using var dir = new TempDir();
        string db = Db(dir);
        Seed(db);
        byte[] before = File.ReadAllBytes(db);
        var seam = new StoreSeam { RetryInterval = TimeSpan.Zero, Fail = at => at is StoreBoundary.Open or StoreBoundary.ReadOnlyOpen ? SqliteIoErr : 0 };
        var log = new GameLog(null, false);
        using (var store = KeyValueStore.Open(db, log, seam))
        {
            Assert.True(store.SavedDataUnread);
            Assert.Equal(StoreFault.DiskError, store.Fault);
            Assert.Empty(store.Keys);
            Assert.Contains("could not read it either", Assert.Single(log.Errors));

            // a fresh id written over the real one would orphan every saved character
            store.SetString("UID", "fresh");
            // Even with the fault gone the store must stay in memory for this run, because the
            // unread values could otherwise be overwritten.
            seam.Fail = null;
            store.SetString("user_name", "Bob");
            Assert.False(store.IsSaving);
            Assert.Equal("Bob", store.GetString("user_name"));
        }
        // The two values are UID and user_name. The message is written as the store closes, so the
        // log is read after the block.
        Assert.Contains(log.Errors, l => l.Contains("closes with 2 changed values"));
        Assert.Equal(before, File.ReadAllBytes(db));
        using var reopened = KeyValueStore.Open(db, new GameLog(null, false));
        Assert.Equal("Ada", reopened.GetString("user_name"));
        Assert.False(reopened.HasKey("UID"));
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_left_alone_and_the_run_keeps_its_values_in_memory()
    {
        using var dir = new TempDir();
        string db = Db(dir);
        // A directory at the path makes the open fail without a seam.
        Directory.CreateDirectory(db);
        File.WriteAllText(Path.Combine(db, "notes.txt"), "mine");
        var log = new GameLog(null, false);
        using var store = KeyValueStore.Open(db, log);
        Assert.Equal(StoreFault.CannotOpen, store.Fault);
        Assert.Null(store.MovedAsidePath);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(db, "notes.txt")));
        store.SetString("user_name", "Ada");
        Assert.Equal("Ada", store.GetString("user_name"));
        Assert.Single(log.Errors);
    }

    // "page limit" caps the file so SQLite itself reports the disk full, with its own rollbacks
    [Theory]
    [InlineData("page limit", StoreFault.DiskFull, true)]
    [InlineData("page limit", StoreFault.DiskFull, false)]
    [InlineData("full at commit", StoreFault.DiskFull, true)]
    [InlineData("io error at commit", StoreFault.DiskError, true)]
    [InlineData("io error at commit", StoreFault.DiskError, false)]
    public void A_write_that_fails_in_play_keeps_its_value_says_so_once_and_lands_whole_when_the_disk_recovers(string how, StoreFault fault, bool recovers)
    {
        using var dir = new TempDir();
        string db = Db(dir);
        var seam = new StoreSeam { RetryInterval = TimeSpan.Zero };
        var log = new GameLog(null, false);
        string big = new('x', 50_000); // more than the free room in the file's pages
        using (var store = KeyValueStore.Open(db, log, seam))
        {
            store.SetString("user_name", "Ada");
            store.SetInt("FOOD", 80);
            Assert.True(store.IsSaving);

            // The fault starts after two good writes, so the file holds FOOD 80 and user_name, the
            // state a run that does not recover must leave behind.
            switch (how)
            {
                case "page limit": seam.PageLimit = 1; break; // SQLite raises it to the pages in use
                case "full at commit": seam.Fail = at => at == StoreBoundary.Commit ? SqliteFull : 0; break;
                default: seam.Fail = at => at == StoreBoundary.Commit ? SqliteIoErr : 0; break;
            }
            store.SetString("ITEM_1", big);
            Assert.Equal(big, store.GetString("ITEM_1"));
            Assert.False(store.IsSaving);
            Assert.Equal(fault, store.Fault);

            // Saving has already stopped when this transaction runs: its values must take effect
            // in memory, and it must not count as a second fault.
            store.Transaction(() =>
            {
                store.SetInt("FOOD", 20);
                store.SetString("ITEM_2", big);
            });
            Assert.Equal(20, store.GetInt("FOOD"));
            Assert.Equal(big, store.GetString("ITEM_2"));
            Assert.Equal(1, store.FaultCount);
            Assert.Contains("cannot save", Assert.Single(log.Errors));

            if (recovers)
            {
                // A page limit that was set is raised far above need; in the commit cases it stays
                // null and clearing Fail is enough.
                seam.PageLimit = seam.PageLimit.HasValue ? 1_000_000 : null;
                seam.Fail = null;
                store.SetString("after", "ok");
                Assert.True(store.IsSaving);
            }
        }
        using var reopened = KeyValueStore.Open(db, new GameLog(null, false));
        if (recovers)
        {
            Assert.Single(log.Errors);
            Assert.Equal(20, reopened.GetInt("FOOD"));
            Assert.Equal(big, reopened.GetString("ITEM_1"));
            Assert.Equal(big, reopened.GetString("ITEM_2"));
            Assert.Equal("ok", reopened.GetString("after"));
        }
        else
        {
            // the close names what is lost, and nothing half-written reached the file
            Assert.Contains("closes with 3 changed values", log.Errors.Last());
            // FOOD stays at 80 and not 20, since the transaction went to memory alone. With ITEM_1
            // and ITEM_2 it makes the three lost values.
            Assert.Equal(80, reopened.GetInt("FOOD"));
            Assert.False(reopened.HasKey("ITEM_1"));
            Assert.False(reopened.HasKey("ITEM_2"));
        }
        Assert.Equal("Ada", reopened.GetString("user_name"));
    }

    /// <summary>
    /// Undoing must go back to the value waiting in memory, 55, and not to the 80 in the file. FOOD
    /// is then the one unsaved key.
    /// </summary>
    [Fact]
    public void A_transaction_that_throws_while_the_disk_is_full_undoes_only_itself()
    {
        using var dir = new TempDir();
        string db = Db(dir);
        Seed(db);
        var seam = FailingAt(StoreBoundary.Commit, SqliteFull);
        using (var store = KeyValueStore.Open(db, new GameLog(null, false), seam))
        {
            store.SetInt("FOOD", 55); // waiting in memory
            Assert.Throws<InvalidOperationException>(() => store.Transaction(() =>
            {
                store.SetInt("FOOD", 5);
                store.SetInt("WATER", 5);
                throw new InvalidOperationException("half a save");
            }));
            Assert.Equal(55, store.GetInt("FOOD"));
            Assert.False(store.HasKey("WATER"));
            Assert.Equal(1, store.UnsavedCount);
            // No write follows, so 55 can reach the file only through the attempt made as the
            // store closes.
            seam.Fail = null;
        }
        using var reopened = KeyValueStore.Open(db, new GameLog(null, false));
        Assert.Equal(55, reopened.GetInt("FOOD"));
        Assert.False(reopened.HasKey("WATER"));
    }

    /// <summary>
    /// In round one, n = 1 stops saving, m = 1 fails within the same stop, and m = -1 lands and
    /// ends it; round two brings the count to 2. The values change from round to round because a
    /// value the file already holds would not be written, and so would not meet the fault.
    /// </summary>
    [Fact]
    public void Saving_that_stops_again_after_recovering_counts_as_a_new_stop()
    {
        using var dir = new TempDir();
        var seam = new StoreSeam { RetryInterval = TimeSpan.Zero };
        var log = new GameLog(null, false);
        using var store = KeyValueStore.Open(Db(dir), log, seam);
        for (int stop = 1; stop <= 2; stop++)
        {
            seam.Fail = at => at == StoreBoundary.Commit ? SqliteFull : 0;
            store.SetInt("n", stop);
            store.SetInt("m", stop);
            Assert.Equal(stop, store.FaultCount);
            seam.Fail = null;
            store.SetInt("m", -stop);
            Assert.True(store.IsSaving);
        }
        Assert.Equal(2, log.Errors.Count);
    }

    [Fact]
    public void The_retry_waits_out_its_interval_so_a_failing_disk_is_not_hammered_at_every_write()
    {
        using var dir = new TempDir();
        int commitsTried = 0;
        var seam = new StoreSeam { RetryInterval = TimeSpan.FromHours(1) };
        seam.Fail = at =>
        {
            if (at != StoreBoundary.Commit) return 0;
            commitsTried++;
            return SqliteFull;
        };
        using var store = KeyValueStore.Open(Db(dir), new GameLog(null, false), seam);
        // The first write tries a commit and fails; the other 19 fall within the hour and go
        // straight to memory, so one attempt stands against 20 waiting keys.
        for (int i = 0; i < 20; i++) store.SetInt("k" + i, i);
        Assert.Equal(1, commitsTried);
        Assert.Equal(20, store.UnsavedCount);
        Assert.Equal(19, store.GetInt("k19"));
    }
}
