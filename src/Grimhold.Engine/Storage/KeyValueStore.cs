using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Grimhold.Engine;

/// <summary>
/// Strings and 32-bit integers by key in one SQLite file (WAL, full sync): a write is on disk when the
/// call returns. Reads come from a copy in memory. Only a file that is really damaged is moved aside
/// (the store then starts empty); when the disk is full or failing the file is left alone, values are
/// kept in memory and saved once the file can be written again, and <see cref="IsSaving"/> says so.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    const int KindString = 0, KindInt = 1;
    // SQLite primary result codes the store tells apart
    const int SqlitePerm = 3, SqliteReadOnly = 8, SqliteCorrupt = 11, SqliteFull = 13, SqliteCantOpen = 14, SqliteAuth = 23, SqliteNotADb = 26;
    const int MaxRowsNamed = 10, MaxKeysNamed = 8;
    const string CommitsName = "commits";
    static readonly TimeSpan DefaultRetryInterval = TimeSpan.FromSeconds(2);

    readonly Dictionary<string, (int kind, string value)> cache = new(StringComparer.Ordinal);
    // keys whose value in memory is not yet in the file (a key missing from the cache is to be deleted)
    readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    readonly GameLog log;
    readonly StoreSeam? seam;
    SqliteConnection? conn;
    SqliteCommand? upsert, delete, setCommits;
    OpenMarker? marker;
    UncleanStop? unclean;
    List<Undo>? undo;
    long commits;
    long retryAt;
    bool disposed;
    // false when this run could not read the file: writing to it would overwrite saves it never saw
    bool writable = true;
    // write-behind: one commit at a time on a worker thread, of the values as they stood when it started
    bool writeBehind;
    Task? inFlight;
    List<Row>? inFlightRows;
    Exception? inFlightError;

    readonly record struct Row(string Key, int Kind, string? Value);

    readonly record struct Undo(string Key, (int kind, string value)? Old, bool WasUnsaved);
    sealed record UncleanStop(bool MarkerLeft, long? Expected);

    KeyValueStore(GameLog log, StoreSeam? seam)
    {
        this.log = log;
        this.seam = seam;
    }

    /// <summary>Path of the database file, or null for a store kept in memory by choice.</summary>
    public string? Path { get; private set; }
    /// <summary>Where a damaged file was moved, when that happened on open.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>True while every value is on disk, or the store was asked to live in memory.</summary>
    public bool IsSaving => Fault == StoreFault.None;
    /// <summary>Why values are not reaching the disk; <see cref="StoreFault.None"/> while they are.</summary>
    public StoreFault Fault { get; private set; }
    /// <summary>The error behind <see cref="Fault"/>, for the log.</summary>
    public string FaultDetail { get; private set; } = "";
    /// <summary>How many times in this run saving has stopped; goes up by one at each stop, so a watcher can tell the player once per stop.</summary>
    public int FaultCount { get; private set; }
    /// <summary>
    /// True when this run could not read the file at all: it started empty and will not write to the
    /// file, so the saves in it are there for the next run.
    /// </summary>
    public bool SavedDataUnread => !writable;
    /// <summary>Values changed in this run that are not in the file yet.</summary>
    public int UnsavedCount => unsaved.Count;
    /// <summary>True when every value changed in this run is in the file (or the store lives in memory by choice).</summary>
    public bool AllOnDisk => Path == null || (unsaved.Count == 0 && inFlight == null);

    /// <summary>
    /// When on, a write returns at once and its commit runs on a worker thread, one at a time, each
    /// holding every value changed since the last: the frame never waits for the disk. A value is on
    /// disk within two commits' time once <see cref="Pump"/> runs each frame; a transaction still
    /// lands whole, and a failure keeps the values in memory as a synchronous write does.
    /// </summary>
    public bool WriteBehind
    {
        get => writeBehind;
        set
        {
            if (writeBehind == value) return;
            if (!value) Drain();
            writeBehind = value;
            if (!value) Save();
        }
    }
    /// <summary>True when the last run stopped without closing the store; the file was checked on open.</summary>
    public bool OpenedAfterUncleanStop { get; private set; }
    /// <summary>Commits the last run made that the file no longer holds (a damaged write-ahead log drops them); 0 when none were lost or it cannot be told.</summary>
    public long LostCommits { get; private set; }

    string MarkerPath => Path + ".running";

    public static KeyValueStore Open(string? path, GameLog log) => Open(path, log, null);

    internal static KeyValueStore Open(string? path, GameLog log, StoreSeam? seam)
    {
        var s = new KeyValueStore(log, seam);
        if (path != null) s.OpenFile(path);
        return s;
    }

    void OpenFile(string path)
    {
        Path = path;
        var found = OpenMarker.Look(MarkerPath, out long? expected);
        bool walLeft = FileLength(path + "-wal") > 0;
        if (found == OpenMarker.Found.InUse)
            log.Write(LogLevel.Warning, $"store file {path} is open in another running game as well; both write to it");
        else if (found == OpenMarker.Found.Left || walLeft)
            unclean = new UncleanStop(found == OpenMarker.Found.Left, expected);

        try
        {
            Attach(load: true);
            return;
        }
        catch (Exception e) when (IsDamage(e))
        {
            CloseConnection();
            cache.Clear();
            MovedAsidePath = MoveAside(path);
            if (MovedAsidePath == null)
            {
                writable = false;
                Stop(StoreFault.Damaged, Describe(e), $"store file {path} is unreadable ({Describe(e)}) and could not be moved aside; it is left as it is and this run keeps its values in memory only");
                return;
            }
            log.Write(LogLevel.Error, $"store file {path} is unreadable ({Describe(e)}); moved it to {MovedAsidePath} and started an empty store");
            // the marker and the check were about the file that is gone
            if (unclean is { MarkerLeft: true }) TryDelete(MarkerPath);
            unclean = null;
        }
        catch (Exception e) when (IsEnvironment(e))
        {
            OpenFailed(path, e);
            return;
        }

        try { Attach(load: true); }
        catch (Exception e) when (IsEnvironment(e) || IsDamage(e)) { OpenFailed(path, e); }
    }

    // The file is fine as far as anyone knows; the disk or the folder is not. Keep the file as it is.
    void OpenFailed(string path, Exception e)
    {
        CloseConnection();
        cache.Clear();
        writable = LoadReadOnly(path);
        string what = !writable
            ? "could not read it either, so this run starts empty and leaves the file for the next run"
            : cache.Count > 0
                ? $"read its {Count(cache.Count, "value")}; changes are kept in memory and saved when the file can be written"
                : "changes are kept in memory and saved when the file can be written";
        var fault = FaultOf(e);
        Stop(fault, Describe(e), $"store file {path} cannot be opened for writing: {Words(fault)} ({Describe(e)}); it is left as it is: {what}");
    }

    /// <summary>Connects to the file and checks it; throws for a file or a disk that will not do.</summary>
    void Attach(bool load)
    {
        try { OpenAndCheck(load); }
        catch
        {
            CloseConnection();
            throw;
        }
    }

    void OpenAndCheck(bool load)
    {
        string path = Path!;
        string? folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Inject(StoreBoundary.Open);
        conn = Connect(ConnectionString(path, readOnly: false));
        // checked before anything is written, so a file moved aside is the file as it was found;
        // after an unclean stop the full check, otherwise the quick one, which skips cross-checks a clean close cannot break
        string check = Scalar(conn, unclean != null ? "PRAGMA integrity_check;" : "PRAGMA quick_check;") as string ?? "no answer";
        if (check != "ok") throw new InvalidDataException($"integrity check says {check}");
        var columns = Columns(conn);
        if (columns.Count > 0) CheckColumns(columns);
        Exec(conn, "PRAGMA journal_mode=WAL;");
        Exec(conn, "PRAGMA synchronous=FULL;");
        if (columns.Count == 0)
            Exec(conn, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
        Exec(conn, "CREATE TABLE IF NOT EXISTS kv_meta (name TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;");
        if (load)
        {
            cache.Clear();
            LoadRows(conn);
        }
        long stored = ReadCommits(conn);
        if (unclean != null)
        {
            ReportUncleanStop(unclean, stored);
            unclean = null;
        }
        commits = stored;
        marker ??= OpenMarker.Create(MarkerPath, commits);
        Prepare(conn);
    }

    void ReportUncleanStop(UncleanStop u, long stored)
    {
        OpenedAfterUncleanStop = true;
        string cause = u.MarkerLeft
            ? $"store file {Path} was not closed cleanly last time"
            : $"store file {Path} has a write-ahead log left over (a run stopped without closing the store, or its close could not fold the log into the file)";
        if (u.Expected is long expected && stored < expected)
        {
            LostCommits = expected - stored;
            log.Write(LogLevel.Error, $"{cause}, and it lost data: it holds commit {stored} of the {expected} that run made, so its last {LostCommits} commits are gone (a damaged write-ahead log frame drops everything after it)");
        }
        else if (u.Expected.HasValue)
            log.Write(LogLevel.Warning, $"{cause}; recovered it: the integrity check passed and all {stored} commits are there");
        else
            log.Write(LogLevel.Warning, $"{cause}; the integrity check passed (no commit count was left to tell whether its last writes are all there)");
    }

    // Reading it read-only still gives a run that cannot write the file the player's saves.
    bool LoadReadOnly(string path)
    {
        if (!File.Exists(path)) return true; // nothing there to overwrite
        // without a log to replay, an immutable open needs no -shm file, which a full disk cannot create
        var sources = FileLength(path + "-wal") > 0 ? new[] { path } : new[] { path, ImmutableUri(path) };
        foreach (var source in sources)
        {
            try
            {
                Inject(StoreBoundary.ReadOnlyOpen);
                using var c = Connect(ConnectionString(source, readOnly: true));
                var columns = Columns(c);
                if (columns.Count > 0)
                {
                    CheckColumns(columns);
                    LoadRows(c);
                }
                return true;
            }
            catch (Exception e) when (e is SqliteException or InvalidDataException)
            {
                cache.Clear();
            }
        }
        return false;
    }

    static string ImmutableUri(string path) =>
        "file:" + path.Replace("%", "%25").Replace("?", "%3f").Replace("#", "%23") + "?immutable=1";

    static string ConnectionString(string source, bool readOnly) => new SqliteConnectionStringBuilder
    {
        DataSource = source,
        Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        Pooling = false,
    }.ToString();

    static SqliteConnection Connect(string cs)
    {
        var c = new SqliteConnection(cs);
        try { c.Open(); }
        catch { c.Dispose(); throw; }
        return c;
    }

    static List<string> Columns(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('kv');";
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read()) if (!r.IsDBNull(0)) names.Add(r.GetString(0));
        return names;
    }

    static void CheckColumns(List<string> columns)
    {
        foreach (var needed in new[] { "key", "kind", "value" })
            if (!columns.Contains(needed, StringComparer.OrdinalIgnoreCase))
                throw new InvalidDataException($"its kv table has the columns ({string.Join(", ", columns)}), not key, kind and value");
    }

    // A row the store would not have written (NULL, a wrong type, an unknown kind) is skipped and
    // named in the log; it stays in the file until the game writes that key again.
    void LoadRows(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value, typeof(key), typeof(kind), typeof(value) FROM kv;";
        using var r = cmd.ExecuteReader();
        int skipped = 0;
        while (r.Read())
        {
            string? problem = RowProblem(r);
            if (problem == null)
            {
                cache[r.GetString(0)] = ((int)r.GetInt64(1), r.GetString(2));
                continue;
            }
            if (++skipped <= MaxRowsNamed) log.Write(LogLevel.Error, $"store file {Path}: skipped a row it cannot read ({problem})");
        }
        if (skipped > MaxRowsNamed) log.Write(LogLevel.Error, $"store file {Path}: skipped {skipped} unreadable rows in all");
    }

    static string? RowProblem(SqliteDataReader r)
    {
        string keyType = r.GetString(3), kindType = r.GetString(4), valueType = r.GetString(5);
        if (keyType != "text") return $"its key is {keyType}";
        string key = Quote(r.GetString(0));
        if (kindType != "integer") return $"key {key}: its kind is {kindType}";
        long kind = r.GetInt64(1);
        if (kind is not (KindString or KindInt)) return $"key {key}: kind {kind} is none the store writes";
        if (valueType != "text") return $"key {key}: its value is {valueType}";
        if (kind == KindInt && !int.TryParse(r.GetString(2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            return $"key {key}: {Quote(r.GetString(2))} is not a 32-bit integer";
        return null;
    }

    // keys come from a file anyone may have edited: keep log lines one line and short
    static string Quote(string s)
    {
        var chars = s.Length > 60 ? s[..60] + "..." : s;
        return "\"" + string.Concat(chars.Select(ch => char.IsControl(ch) ? '?' : ch)) + "\"";
    }

    static long ReadCommits(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT value FROM kv_meta WHERE name = '{CommitsName}' AND typeof(value) = 'integer';";
        return cmd.ExecuteScalar() is long n ? n : 0;
    }

    void Prepare(SqliteConnection c)
    {
        upsert = c.CreateCommand();
        upsert.CommandText = "INSERT INTO kv (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        upsert.Parameters.Add("$k", SqliteType.Text);
        upsert.Parameters.Add("$t", SqliteType.Integer);
        upsert.Parameters.Add("$v", SqliteType.Text);
        delete = c.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE key = $k;";
        delete.Parameters.Add("$k", SqliteType.Text);
        setCommits = c.CreateCommand();
        setCommits.CommandText = $"INSERT INTO kv_meta (name, value) VALUES ('{CommitsName}', $n) ON CONFLICT(name) DO UPDATE SET value = excluded.value;";
        setCommits.Parameters.Add("$n", SqliteType.Integer);
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static long FileLength(string path)
    {
        try { return File.Exists(path) ? new FileInfo(path).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool IsDamage(Exception e) =>
        e is InvalidDataException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADb };

    static bool IsEnvironment(Exception e) =>
        e is IOException or UnauthorizedAccessException || e is SqliteException && !IsDamage(e);

    StoreFault FaultOf(Exception e)
    {
        var fault = KindOf(e);
        // SQLite reports a full disk as an I/O error when it cannot grow its -shm file
        return fault is StoreFault.DiskError or StoreFault.CannotOpen && FolderIsNearlyFull() ? StoreFault.DiskFull : fault;
    }

    bool FolderIsNearlyFull()
    {
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(Path);
            return new DriveInfo(System.IO.Path.GetFullPath(string.IsNullOrEmpty(folder) ? "." : folder)).AvailableFreeSpace < 1 << 20;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    static StoreFault KindOf(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: SqliteFull } => StoreFault.DiskFull,
        SqliteException { SqliteErrorCode: SqliteCantOpen } => StoreFault.CannotOpen,
        SqliteException { SqliteErrorCode: SqliteReadOnly or SqlitePerm or SqliteAuth } => StoreFault.ReadOnly,
        _ when IsDamage(e) => StoreFault.Damaged,
        UnauthorizedAccessException => StoreFault.ReadOnly,
        SqliteException or IOException => StoreFault.DiskError,
        _ => StoreFault.DiskError,
    };

    static string Describe(Exception e) => e.Message.Trim();

    static string Count(int n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";

    static string Words(StoreFault fault) => fault switch
    {
        StoreFault.DiskFull => "the disk is full",
        StoreFault.CannotOpen => "the file cannot be opened",
        StoreFault.ReadOnly => "the file or its folder is read-only",
        StoreFault.Damaged => "the file is damaged",
        _ => "the disk reports an error",
    };

    void Inject(StoreBoundary at)
    {
        int code = seam?.Fail?.Invoke(at) ?? 0;
        if (code != 0) throw new SqliteException($"SQLite Error {code}: made to fail at {at}", code);
    }

    static string? MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = $"{path}.corrupt-{stamp}-{i}";
        try
        {
            SqliteConnection.ClearAllPools();
            File.Move(path, target);
            foreach (var ext in new[] { "-wal", "-shm" })
                if (File.Exists(path + ext)) File.Move(path + ext, target + ext);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    void CloseConnection()
    {
        foreach (var cmd in new[] { upsert, delete, setCommits }) cmd?.Dispose();
        upsert = delete = setCommits = null;
        try { conn?.Dispose(); } catch (SqliteException) { }
        conn = null;
    }

    public string GetString(string key, string defaultValue = "") =>
        cache.TryGetValue(key, out var v) && v.kind == KindString ? v.value : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        cache.TryGetValue(key, out var v) && v.kind == KindInt
        && int.TryParse(v.value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public bool HasKey(string key) => cache.ContainsKey(key);

    public void SetString(string key, string value) => Put(key, KindString, value ?? "");

    public void SetInt(string key, int value) => Put(key, KindInt, value.ToString(CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        if (!cache.ContainsKey(key)) return;
        Touch(key);
        cache.Remove(key);
        Save();
    }

    public IEnumerable<string> Keys => cache.Keys;

    void Put(string key, int kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // a save rewrites many keys that did not change (31 players, every 5 seconds): a value the
        // file already holds is left as it is; one still waiting for the disk is written as usual
        if (cache.TryGetValue(key, out var held) && held.kind == kind && held.value == value && !unsaved.Contains(key)) return;
        Touch(key);
        cache[key] = (kind, value);
        Save();
    }

    void Touch(string key)
    {
        undo?.Add(new Undo(key, cache.TryGetValue(key, out var old) ? old : null, unsaved.Contains(key)));
        if (Path != null) unsaved.Add(key);
    }

    /// <summary>Runs the writes of <paramref name="body"/> as one transaction: all are stored or, if it throws, none.</summary>
    public void Transaction(Action body)
    {
        // nested: the outer call commits or rolls back
        if (undo != null) { body(); return; }
        undo = new List<Undo>();
        try { body(); }
        catch
        {
            for (int i = undo.Count - 1; i >= 0; i--)
            {
                var (key, old, wasUnsaved) = undo[i];
                if (old.HasValue) cache[key] = old.Value; else cache.Remove(key);
                if (!wasUnsaved) unsaved.Remove(key);
            }
            undo = null;
            throw;
        }
        undo = null;
        Save();
    }

    // Writes every unsaved value in one commit. A failure keeps them in memory for the next try;
    // one commit of all of them keeps a transaction whole even when it lands late.
    void Save()
    {
        if (undo != null || Path == null || !writable) return;
        if (writeBehind)
        {
            if (inFlight != null)
            {
                if (!inFlight.IsCompleted) return;
                Harvest();
            }
            if (unsaved.Count == 0) return;
        }
        if (unsaved.Count == 0) return;
        if (Fault != StoreFault.None && Stopwatch.GetTimestamp() < retryAt) return;
        var rows = Rows();
        try
        {
            if (conn == null) Attach(load: false);
            if (writeBehind)
            {
                var c = conn!;
                long number = commits + 1;
                inFlightRows = rows;
                inFlightError = null;
                inFlight = Task.Run(() =>
                {
                    try { Commit(c, rows, number); }
                    catch (Exception e) { inFlightError = e; }
                });
                return;
            }
            Commit(conn!, rows, commits + 1);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Failed(e);
            return;
        }
        Landed(rows);
    }

    List<Row> Rows()
    {
        var rows = new List<Row>(unsaved.Count);
        foreach (var key in unsaved)
            rows.Add(cache.TryGetValue(key, out var v) ? new Row(key, v.kind, v.value) : new Row(key, 0, null));
        return rows;
    }

    /// <summary>Takes up a finished background commit: its values are on disk, or back to be tried again.</summary>
    void Harvest()
    {
        var task = inFlight!;
        var rows = inFlightRows!;
        var error = inFlightError;
        inFlight = null;
        inFlightRows = null;
        inFlightError = null;
        if (error == null && task.IsCompletedSuccessfully) { Landed(rows); return; }
        if (error is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException) { Failed(error); return; }
        // anything else is a fault of the store itself: the values stay unsaved, and the log says why
        CloseConnection();
        Stop(StoreFault.DiskError, error?.Message ?? "the writer stopped", $"store cannot save to {Path}: its writer failed ({error?.GetType().Name}: {error?.Message}); {Count(unsaved.Count, "changed value")} kept in memory");
    }

    void Landed(List<Row> rows)
    {
        commits++;
        marker?.TryWrite(commits);
        int saved = 0;
        foreach (var r in rows)
        {
            // a key written again while its commit ran still waits for the next one
            bool same = cache.TryGetValue(r.Key, out var v) ? r.Value != null && v.kind == r.Kind && v.value == r.Value : r.Value == null;
            if (same && unsaved.Remove(r.Key)) saved++;
        }
        if (Fault == StoreFault.None) return;
        Fault = StoreFault.None;
        FaultDetail = "";
        log.Write(LogLevel.Warning, $"store saves to {Path} again: {Count(saved, "value")} kept in memory {(saved == 1 ? "is" : "are")} now on disk");
    }

    void Failed(Exception e)
    {
        // an I/O error may leave the connection unusable: the next try connects and checks again
        var fault = FaultOf(e);
        if (fault != StoreFault.DiskFull) CloseConnection();
        Stop(fault, Describe(e), $"store cannot save to {Path}: {Words(fault)} ({Describe(e)}); {Count(unsaved.Count, "changed value")} {(unsaved.Count == 1 ? "is" : "are")} kept in memory and saved when the file can be written again");
    }

    /// <summary>Called once a frame: takes up a finished background commit and starts the next one.</summary>
    public void Pump()
    {
        if (writeBehind && (inFlight != null || unsaved.Count > 0)) Save();
    }

    /// <summary>Waits for the commit under way, if any, and takes it up.</summary>
    void Drain()
    {
        if (inFlight == null) return;
        try { inFlight.Wait(); } catch (AggregateException) { }
        Harvest();
    }

    // Runs on the caller's thread or the writer's; it touches only the connection and the rows.
    void Commit(SqliteConnection c, List<Row> rows, long number)
    {
        if (seam?.PageLimit is long pages) Exec(c, $"PRAGMA max_page_count = {pages};");
        var tx = c.BeginTransaction(deferred: false);
        try
        {
            foreach (var r in rows)
            {
                SqliteCommand cmd;
                if (r.Value != null)
                {
                    cmd = upsert!;
                    cmd.Parameters[1].Value = r.Kind;
                    cmd.Parameters[2].Value = r.Value;
                }
                else cmd = delete!;
                cmd.Parameters[0].Value = r.Key;
                cmd.Transaction = tx;
                cmd.ExecuteNonQuery();
            }
            setCommits!.Parameters[0].Value = number;
            setCommits.Transaction = tx;
            setCommits.ExecuteNonQuery();
            Inject(StoreBoundary.Commit);
            tx.Commit();
        }
        catch
        {
            // SQLite may already have rolled back on its own after a full disk or an I/O error
            try { tx.Rollback(); } catch (Exception e) when (e is SqliteException or InvalidOperationException) { }
            throw;
        }
        finally
        {
            try { tx.Dispose(); } catch (Exception e) when (e is SqliteException or InvalidOperationException) { }
        }
    }

    void Stop(StoreFault fault, string detail, string logLine)
    {
        var interval = seam?.RetryInterval ?? DefaultRetryInterval;
        retryAt = Stopwatch.GetTimestamp() + (long)(interval.TotalSeconds * Stopwatch.Frequency);
        bool wasSaving = Fault == StoreFault.None;
        Fault = fault;
        FaultDetail = detail;
        if (!wasSaving) return;
        FaultCount++;
        log.Write(LogLevel.Error, logLine);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Drain();
        writeBehind = false;
        if (unsaved.Count > 0)
        {
            retryAt = 0;
            Save();
        }
        if (unsaved.Count > 0)
        {
            var named = string.Join(", ", unsaved.Take(MaxKeysNamed).Select(Quote)) + (unsaved.Count > MaxKeysNamed ? ", ..." : "");
            log.Write(LogLevel.Error, $"store closes with {Count(unsaved.Count, "changed value")} not in {Path}: {named}");
        }
        CloseConnection();
        marker?.Remove();
        marker = null;
    }
}

/// <summary>The key-value store of the runtime being stepped.</summary>
public static class Store
{
    static KeyValueStore S => Runtime.Require().Store;
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Transaction(Action body) => S.Transaction(body);
    /// <summary>False while values are kept in memory only because the file cannot be written.</summary>
    public static bool IsSaving => S.IsSaving;
    public static StoreFault Fault => S.Fault;
    /// <summary>Goes up by one each time saving stops.</summary>
    public static int FaultCount => S.FaultCount;
    /// <summary>True when this run could not read the saved data at all and started empty.</summary>
    public static bool SavedDataUnread => S.SavedDataUnread;
}
