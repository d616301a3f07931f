using Microsoft.Data.Sqlite;

namespace Grimhold.Engine;

/// <summary>
/// Strings and 32-bit integers by key in one SQLite file (WAL, full sync): a write is on disk when the
/// call returns. Reads come from a copy in memory. A file that cannot be read is moved aside and the
/// store starts empty; nothing is wiped silently.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    const int KindString = 0, KindInt = 1;

    readonly Dictionary<string, (int kind, string value)> cache = new(StringComparer.Ordinal);
    readonly GameLog log;
    SqliteConnection? conn;
    SqliteTransaction? tx;
    List<(string key, (int kind, string value)? old)>? undo;
    bool writeFailedLogged;

    KeyValueStore(GameLog log) => this.log = log;

    /// <summary>Path of the database file, or null for a store kept in memory.</summary>
    public string? Path { get; private set; }
    /// <summary>Where a broken file was moved, when that happened on open.</summary>
    public string? MovedAsidePath { get; private set; }

    public static KeyValueStore Open(string? path, GameLog log)
    {
        var s = new KeyValueStore(log);
        s.OpenFile(path);
        return s;
    }

    void OpenFile(string? path)
    {
        if (path == null)
        {
            conn = Connect("Data Source=:memory:");
            CreateSchema();
            return;
        }
        Path = path;
        try
        {
            System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            conn = Connect(ConnectionString(path));
            Check();
            CreateSchema();
            LoadAll();
            return;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or FormatException)
        {
            CloseQuietly();
            cache.Clear();
            MovedAsidePath = MoveAside(path);
            log.Write(LogLevel.Error, MovedAsidePath != null
                ? $"store file {path} is unreadable ({e.Message.Trim()}); moved it to {MovedAsidePath} and started an empty store"
                : $"store file {path} is unreadable ({e.Message.Trim()}) and could not be moved aside; using a store in memory for this run");
            if (MovedAsidePath == null) { UseMemory(); return; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseQuietly();
            log.Write(LogLevel.Error, $"store folder for {path} is not usable ({e.Message}); using a store in memory for this run");
            UseMemory();
            return;
        }
        try
        {
            conn = Connect(ConnectionString(path));
            CreateSchema();
        }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            CloseQuietly();
            log.Write(LogLevel.Error, $"store file {path} cannot be created ({e.Message}); using a store in memory for this run");
            UseMemory();
        }
    }

    void UseMemory()
    {
        OpenFile(null);
        Path = null;
    }

    static string ConnectionString(string path) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();

    static SqliteConnection Connect(string cs)
    {
        var c = new SqliteConnection(cs);
        c.Open();
        return c;
    }

    void Check()
    {
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        using var cmd = conn!.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check;";
        var result = cmd.ExecuteScalar() as string;
        if (result != "ok") throw new InvalidDataException($"integrity check says {result}");
    }

    void CreateSchema()
    {
        Exec("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
    }

    void LoadAll()
    {
        using var cmd = conn!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM kv;";
        using var r = cmd.ExecuteReader();
        while (r.Read()) cache[r.GetString(0)] = (r.GetInt32(1), r.GetString(2));
    }

    void Exec(string sql)
    {
        using var cmd = conn!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static string? MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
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

    void CloseQuietly()
    {
        try { conn?.Dispose(); } catch (SqliteException) { }
        conn = null;
    }

    public string GetString(string key, string defaultValue = "") =>
        cache.TryGetValue(key, out var v) && v.kind == KindString ? v.value : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        cache.TryGetValue(key, out var v) && v.kind == KindInt && int.TryParse(v.value, out var i) ? i : defaultValue;

    public bool HasKey(string key) => cache.ContainsKey(key);

    public void SetString(string key, string value) => Put(key, KindString, value ?? "");

    public void SetInt(string key, int value) => Put(key, KindInt, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        if (!cache.TryGetValue(key, out var old)) return;
        cache.Remove(key);
        undo?.Add((key, old));
        Write("DELETE FROM kv WHERE key = $k;", key, 0, "");
    }

    public IEnumerable<string> Keys => cache.Keys;

    void Put(string key, int kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (undo != null) undo.Add((key, cache.TryGetValue(key, out var old) ? old : null));
        cache[key] = (kind, value);
        Write("INSERT INTO kv (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;", key, kind, value);
    }

    void Write(string sql, string key, int kind, string value)
    {
        if (conn == null) return;
        try
        {
            using var cmd = conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.AddWithValue("$t", kind);
            cmd.Parameters.AddWithValue("$v", value);
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            if (!writeFailedLogged) log.Write(LogLevel.Error, $"store write failed ({e.Message}); values stay in memory for this run");
            writeFailedLogged = true;
        }
    }

    /// <summary>Runs the writes of <paramref name="body"/> as one transaction: all are stored or, if it throws, none.</summary>
    public void Transaction(Action body)
    {
        // nested: the outer call commits or rolls back; closed: there is nothing to write to
        if (tx != null || conn == null) { body(); return; }
        tx = conn.BeginTransaction();
        undo = new();
        try
        {
            body();
            tx.Commit();
        }
        catch
        {
            try { tx.Rollback(); } catch (SqliteException) { }
            for (int i = undo.Count - 1; i >= 0; i--)
            {
                var (k, old) = undo[i];
                if (old.HasValue) cache[k] = old.Value; else cache.Remove(k);
            }
            throw;
        }
        finally
        {
            tx.Dispose();
            tx = null;
            undo = null;
        }
    }

    public void Dispose()
    {
        CloseQuietly();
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
}
