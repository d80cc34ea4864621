using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Storage;

/// <summary>Kind of a stored value; a value keeps its kind, so reading it as another kind gives the default.</summary>
public enum StoreValueKind { Int = 1, Float = 2, String = 3 }

/// <summary>Persistent key-value store on SQLite. Every value lives in memory; writes are buffered and reach the
/// disk together, in one transaction, at <see cref="Flush"/>, so a crash or kill leaves either the old or the new
/// state on disk, never a torn one. A database that cannot be read is moved aside with a warning and a fresh
/// store starts; a database that can be read but not written (a read-only folder) is loaded and this session's
/// changes stay in memory; one that cannot be opened at all is left alone. A flush that fails (a full disk) is one
/// warning; the changes stay buffered and later flushes retry quietly.</summary>
public sealed class KeyValueStore : IDisposable
{
    private readonly object _lock = new();
    private readonly Dictionary<string, (StoreValueKind Kind, object Value)> _values = new(StringComparer.Ordinal);
    // Keys changed since the last flush; a key missing from _values is a pending delete.
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private bool _clearPending;
    // Keys of rows in the file that are not held in memory (kept aside in a form that cannot be read): they count
    // as present, so no new key is put over them.
    private readonly HashSet<string> _unheld = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private SqliteConnection? _db;
    // When, on the host's clock, the frame loop first saw the changes waiting now (null: none seen yet). The host's
    // clock, not the machine's: headless, the frame a save lands in must not depend on how fast the machine ran.
    private double? _waitingSince;
    private bool _disposed;

    /// <summary>The database file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }
    /// <summary>Whether flushed values reach a file (false for in-memory stores and after a failed open).</summary>
    public bool IsPersistent => _db != null;
    /// <summary>Whether the database was loaded but cannot be written (its changes stay in memory).</summary>
    public bool IsReadOnly { get; private set; }
    /// <summary>Whether the last flush failed (a full disk, say); the changes wait for the next one.</summary>
    public bool IsFailing { get { lock (_lock) return _flushFailing; } }
    private bool _flushFailing;
    // Why changes are not reaching the disk (the last failed flush, or why the file was never writable), and since when.
    private string? _saveProblem;
    private DateTime? _unsavedSince;
    // Changes a store without a writable file took in; they are gone when the session ends.
    private readonly HashSet<string> _memoryOnly = new(StringComparer.Ordinal);
    /// <summary>Where an unreadable database was moved this session, if it was.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>Buffered changes are flushed by the frame loop once they are this old (null: only explicit flushes).</summary>
    public TimeSpan? AutoFlushAfter { get; set; } = TimeSpan.FromSeconds(5);
    public bool HasPendingChanges { get { lock (_lock) return _clearPending || _dirty.Count > 0; } }

    /// <summary>Keys whose latest change is not on disk, sorted: buffered behind a failing flush, or taken in by a
    /// store whose file could not be written at all. Empty when the disk holds everything (and for in-memory stores).</summary>
    public IReadOnlyList<string> UnsavedKeys()
    {
        lock (_lock)
        {
            if (FilePath == null) return Array.Empty<string>();
            var keys = new SortedSet<string>(_memoryOnly, StringComparer.Ordinal);
            keys.UnionWith(_dirty);
            if (_clearPending && keys.Count == 0) keys.Add("(every value deleted)");
            return keys.ToArray();
        }
    }

    /// <summary>Why <see cref="UnsavedKeys"/> are not on disk; null while saving works.</summary>
    public string? SaveProblem { get { lock (_lock) return _saveProblem; } }

    /// <summary>When the first change that is not on disk was made (local time); null while the disk holds everything.</summary>
    public DateTime? UnsavedSince { get { lock (_lock) return _unsavedSince; } }

    public int Count { get { lock (_lock) return _values.Count; } }

    private KeyValueStore(string? path, Log? log) { FilePath = path; _log = log; }

    /// <summary>A store that never touches the disk (tests, or a host without a data folder).</summary>
    public static KeyValueStore CreateInMemory(Log? log = null) => new(null, log);

    /// <summary>Opens (or creates) the database at <paramref name="dbPath"/> and reads every value.</summary>
    public static KeyValueStore Open(string dbPath, Log log)
    {
        var store = new KeyValueStore(Path.GetFullPath(dbPath), log);
        store.OpenFile();
        return store;
    }

    /// <summary>Loads the database engine and compiles the store's open and read path on a worker thread, against
    /// a throwaway in-memory database, so the real open later takes milliseconds instead of a twentieth of a
    /// second: start it before opening the window, whose set-up leaves the other cores idle. Touches no file.</summary>
    public static Task WarmUpInBackground() => Task.Run(static () =>
    {
        try
        {
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
            db.Open();
            Exec(db, null, "PRAGMA busy_timeout = 3000");
            CheckIntegrity(db);
            HasTable(db);
            Prepare(db);
            using var warm = new KeyValueStore(null, null);
            warm.ReadAll(db);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            // The real open reports the same problem, with the player's own file named.
        }
    });

    /// <summary>Opens the store at <see cref="DefaultPath"/> and makes it the host's store. Values that game code
    /// already wrote to an in-memory stand-in are carried over (they are the newer ones).</summary>
    public static KeyValueStore OpenDefault(EngineHost host)
    {
        if (host.Store is { IsPersistent: true } open) return open;
        var store = Open(DefaultPath(host), host.Log);
        if (host.Store is { } earlier)
        {
            lock (earlier._lock)
                foreach (var (key, v) in earlier._values) store.Set(key, v.Kind, v.Value);
            earlier.Dispose();
        }
        host.Store = store;
        return store;
    }

    /// <summary>The default store of a host: "save.db" in the data folder.</summary>
    public static string DefaultPath(EngineHost host) =>
        Path.Combine(host.Options.DataPath, "save.db");

    // ---- reads and writes (memory only) ----

    /// <summary>Whether something is stored under the key, including a row kept aside in a form no getter reads.</summary>
    public bool HasKey(string key) { lock (_lock) return _values.ContainsKey(key) || _unheld.Contains(key); }

    public StoreValueKind? KindOf(string key) { lock (_lock) return _values.TryGetValue(key, out var v) ? v.Kind : null; }

    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v.Kind == StoreValueKind.Int ? (int)v.Value : defaultValue;
    }

    public float GetFloat(string key) => GetFloat(key, 0f);
    public float GetFloat(string key, float defaultValue)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v.Kind == StoreValueKind.Float ? (float)v.Value : defaultValue;
    }

    public string GetString(string key) => GetString(key, "");
    public string GetString(string key, string defaultValue)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v.Kind == StoreValueKind.String ? (string)v.Value : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, StoreValueKind.Int, value);
    public void SetFloat(string key, float value) => Set(key, StoreValueKind.Float, value);
    public void SetString(string key, string? value) => Set(key, StoreValueKind.String, value ?? "");

    private void Set(string key, StoreValueKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old.Kind == kind && old.Value.Equals(value)) return;
            _values[key] = (kind, value);
            _unheld.Remove(key);
            _dirty.Add(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (!_values.Remove(key) && !_unheld.Remove(key)) return;
            _dirty.Add(key);
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            _unheld.Clear();
            _dirty.Clear();
            _clearPending = true;
        }
    }

    /// <summary>Every key, in no particular order.</summary>
    public string[] Keys() { lock (_lock) return _values.Keys.ToArray(); }

    private bool HasPendingChangesUnlocked => _clearPending || _dirty.Count > 0;

    // ---- disk ----

    /// <summary>Writes every buffered change to disk in one transaction. A failure is logged and the changes stay
    /// buffered for the next flush; returns whether the disk now holds every change.</summary>
    public bool Flush()
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_db == null)
            {
                if (FilePath != null && HasPendingChangesUnlocked) { _memoryOnly.UnionWith(_dirty); _unsavedSince ??= DateTime.Now; }
                _dirty.Clear(); _clearPending = false;
                return FilePath == null;
            }
            if (!HasPendingChangesUnlocked) return true;
            try
            {
                WritePending(_db);
                _dirty.Clear();
                _clearPending = false;
                _waitingSince = null;
                if (_flushFailing) _log?.Info($"Saving to '{FilePath}' works again; every change is on disk.");
                _flushFailing = false;
                _saveProblem = null;
                _unsavedSince = null;
                return true;
            }
            catch (SqliteException e) when (IsCorruption(e))
            {
                // The file went bad under us; memory holds the whole state, so start a new file from it.
                _log?.Warning($"Save database '{FilePath}' became unreadable while saving ({e.Message}).");
                CloseDb();
                MoveAside();
                _unheld.Clear(); // those rows stay in the file moved aside
                if (TryCreateFresh()) return RewriteAll();
                return false;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                // Every record change flushes, so a full disk would otherwise warn on every change.
                if (!_flushFailing) _log?.Warning($"Saving to '{FilePath}' failed ({e.Message}); the game goes on, keeps the changes and saves them once it can.");
                else _log?.Debug($"Saving to '{FilePath}' still fails: {e.Message}");
                _flushFailing = true;
                _saveProblem = e.Message;
                _unsavedSince ??= DateTime.Now;
                return false;
            }
        }
    }

    /// <summary>Called once a frame by the host with its clock in seconds (the window's real time, the headless
    /// backend's virtual one): flushes changes once they have waited <see cref="AutoFlushAfter"/> on that clock,
    /// counted from the first frame that saw them.</summary>
    internal void AutoFlushTick(double now)
    {
        if (_disposed || AutoFlushAfter is not { } after) return;
        bool due;
        lock (_lock)
        {
            if (!HasPendingChangesUnlocked) { _waitingSince = null; return; }
            _waitingSince ??= now;
            due = now - _waitingSince.Value >= after.TotalSeconds;
        }
        // A failing disk is retried at the same pace, not every frame.
        if (due && !Flush()) lock (_lock) _waitingSince = now;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            try { if (_db != null) Flush(); }
            finally
            {
                _disposed = true;
                CloseDb();
            }
        }
    }

    private void WritePending(SqliteConnection db)
    {
        using var tx = db.BeginTransaction();
        if (_clearPending) Exec(db, tx, "DELETE FROM kv");
        WriteDirty(db, tx);
        tx.Commit();
    }

    private void WriteDirty(SqliteConnection db, SqliteTransaction tx)
    {
        using var upsert = db.CreateCommand();
        upsert.Transaction = tx;
        upsert.CommandText = "INSERT INTO kv(key, kind, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        var pk = upsert.Parameters.Add("$k", SqliteType.Text);
        var pt = upsert.Parameters.Add("$t", SqliteType.Integer);
        var pv = upsert.Parameters.Add("$v", SqliteType.Text);
        using var delete = db.CreateCommand();
        delete.Transaction = tx;
        delete.CommandText = "DELETE FROM kv WHERE key = $k";
        var dk = delete.Parameters.Add("$k", SqliteType.Text);
        foreach (var key in _dirty)
        {
            if (_values.TryGetValue(key, out var v))
            {
                pk.Value = key;
                pt.Value = (int)v.Kind;
                pv.SqliteType = v.Kind switch { StoreValueKind.Int => SqliteType.Integer, StoreValueKind.Float => SqliteType.Real, _ => SqliteType.Text };
                pv.Value = v.Kind == StoreValueKind.Float ? (double)(float)v.Value : v.Value;
                upsert.ExecuteNonQuery();
            }
            else
            {
                dk.Value = key;
                delete.ExecuteNonQuery();
            }
        }
    }

    private bool RewriteAll()
    {
        _clearPending = true;
        foreach (var k in _values.Keys) _dirty.Add(k);
        try
        {
            WritePending(_db!);
            _dirty.Clear();
            _clearPending = false;
            _saveProblem = null;
            _unsavedSince = null;
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            _log?.Warning($"Saving to a fresh '{FilePath}' failed: {e.Message}");
            _saveProblem = e.Message;
            _unsavedSince ??= DateTime.Now;
            return false;
        }
    }

    private void OpenFile()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath!)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Save folder for '{FilePath}' cannot be created ({e.Message}); progress is kept in memory only this session.");
            _saveProblem = $"the save folder cannot be created: {e.Message}";
            return;
        }
        if (Directory.Exists(FilePath))
        {
            _log?.Warning($"Save database path '{FilePath}' is a folder, not a file.");
            MoveAside();
            TryCreateFresh();
            return;
        }
        try
        {
            _db = Connect(FilePath!);
            // Check before anything is written to the file, so a file moved aside is exactly what was found.
            CheckIntegrity(_db);
            List<OddRow> odd;
            try
            {
                odd = HasTable(_db) ? ReadAll(_db) : new();
            }
            catch (Exception e) when (e is SqliteException { SqliteErrorCode: 1 } or InvalidCastException or FormatException)
            {
                // A database, but not one of ours (a table of another shape).
                throw new InvalidDataException(e.Message, e);
            }
            Prepare(_db);
            KeepAsideOddRows(_db, odd);
        }
        catch (Exception e) when (e is SqliteException s && IsCorruption(s) || e is InvalidDataException)
        {
            _log?.Warning($"Save database '{FilePath}' is unreadable ({e.Message}).");
            CloseDb();
            _values.Clear();
            _unheld.Clear();
            MoveAside();
            TryCreateFresh();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Read-only or otherwise unwritable: the file may be fine, so leave it untouched, but load what it holds.
            CloseDb();
            _values.Clear();
            _unheld.Clear();
            if (e is not SqliteException { SqliteErrorCode: 5 or 6 } /* BUSY, LOCKED: another writer */ && TryReadOnly())
            {
                IsReadOnly = true;
                _log?.Warning($"Save database '{FilePath}' can be read but not written ({e.Message}); the saved progress is loaded and this session's changes are kept in memory only.");
                _saveProblem = $"it can be read but not written: {e.Message}";
                return;
            }
            _values.Clear();
            _unheld.Clear();
            _log?.Warning($"Save database '{FilePath}' cannot be opened ({e.Message}); progress is kept in memory only this session.");
            _saveProblem = $"it cannot be opened: {e.Message}";
        }
    }

    // Opens the file without writing to it. Read-only first, which still sees commits waiting in a journal left by
    // a game that was killed; where even that needs a write (no shared-memory file can be made), as immutable.
    private bool TryReadOnly()
    {
        if (!File.Exists(FilePath)) return false;
        // A URI name, so the folder's own characters are escaped and cannot add parameters.
        string uri = "file:" + FilePath!.Replace("%", "%25").Replace("?", "%3f").Replace("#", "%23");
        return TryRead(uri) || TryRead(uri + "?immutable=1");
    }

    private bool TryRead(string uri)
    {
        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
            using var db = new SqliteConnection(cs);
            db.Open();
            CheckIntegrity(db);
            if (!HasTable(db)) return true;
            foreach (var o in ReadAll(db))
                _log?.Warning($"Save database '{FilePath}': the value under \"{o.Key}\" is {o.Found}; {ReadAs(o)} It stays in the file as it is, which cannot be written.");
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidCastException or FormatException)
        {
            _values.Clear();
            _unheld.Clear();
            return false;
        }
    }

    /// <summary>Runs SQL on the open database (tests use it to fill the disk).</summary>
    internal void ExecOnDatabase(string sql)
    {
        lock (_lock) Exec(_db ?? throw new InvalidOperationException("No database is open."), null, sql);
    }

    private bool TryCreateFresh()
    {
        try
        {
            _db = Connect(FilePath!);
            Prepare(_db);
            _log?.Warning($"Started a fresh save database at '{FilePath}'.");
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"A fresh save database at '{FilePath}' cannot be created ({e.Message}); progress is kept in memory only this session.");
            _saveProblem = $"it cannot be created: {e.Message}";
            CloseDb();
            return false;
        }
    }

    private static SqliteConnection Connect(string path)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        var db = new SqliteConnection(cs);
        try
        {
            db.Open();
            Exec(db, null, "PRAGMA busy_timeout = 3000");
        }
        catch { db.Dispose(); throw; }
        return db;
    }

    private static void Prepare(SqliteConnection db)
    {
        // WAL with a full sync: a committed flush survives a crash and a kill never leaves a half-written record.
        Exec(db, null, "PRAGMA journal_mode = WAL");
        Exec(db, null, "PRAGMA synchronous = FULL");
        Exec(db, null, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
    }

    private static bool HasTable(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'kv'";
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    private static void CheckIntegrity(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        var result = cmd.ExecuteScalar() as string;
        if (result != "ok") throw new InvalidDataException($"integrity check: {result}");
    }

    /// <summary>Marks the key under which a row of an unexpected form is kept: the row's key, this, and the time.</summary>
    public const string KeptAsideMark = "_corrupt-";

    // A row whose value is not of its stored kind's form. Kind and Value are what can still be read of it (the
    // value's own kind: a blob of UTF-8 counts as its text), or null when nothing can be.
    private readonly record struct OddRow(string Key, string Found, StoreValueKind? Kind, object? Value);

    /// <summary>Reads every row into memory and returns those of an unexpected form, already held as far as they
    /// can be read. Rows kept aside earlier stay in the file as they are.</summary>
    private List<OddRow> ReadAll(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM kv";
        using var r = cmd.ExecuteReader();
        var odd = new List<OddRow>();
        _unheld.Clear();
        while (r.Read())
        {
            var key = r.GetString(0);
            var kind = (StoreValueKind)r.GetInt64(1);
            var raw = r.GetValue(2);
            object? value = (kind, raw) switch
            {
                (StoreValueKind.Int, long l) when l is >= int.MinValue and <= int.MaxValue => (int)l,
                (StoreValueKind.Float, double d) => (float)d,
                (StoreValueKind.Float, long l) => (float)l,
                (StoreValueKind.String, string s) => s,
                _ => null,
            };
            if (value != null) { _values[key] = (kind, value); continue; }
            if (key.Contains(KeptAsideMark, StringComparison.Ordinal)) { _unheld.Add(key); continue; }
            var (readKind, read) = ReadAsItIs(raw);
            if (readKind is { } k) _values[key] = (k, read!);
            else _unheld.Add(key);
            odd.Add(new OddRow(key, Describe(kind, raw), readKind, read));
        }
        return odd;
    }

    // What a value of an unexpected form still says in the value's own kind.
    private static (StoreValueKind?, object?) ReadAsItIs(object raw) => raw switch
    {
        long l when l is >= int.MinValue and <= int.MaxValue => (StoreValueKind.Int, (int)l),
        double d => (StoreValueKind.Float, (float)d),
        string s => (StoreValueKind.String, s),
        byte[] b when StrictUtf8(b) is { } text => (StoreValueKind.String, text),
        _ => (null, null),
    };

    private static string? StrictUtf8(byte[] bytes)
    {
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
    }

    private static string Describe(StoreValueKind kind, object raw)
    {
        string found = raw switch
        {
            long l => "the integer " + l.ToString(CultureInfo.InvariantCulture),
            double d => "the real number " + d.ToString("R", CultureInfo.InvariantCulture),
            string s => $"a text of {s.Length} character(s)",
            byte[] b => $"a blob of {b.Length} byte(s){(StrictUtf8(b) != null ? " of UTF-8 text" : "")}",
            _ => "empty (NULL)",
        };
        string meant = kind switch
        {
            StoreValueKind.Int => "an integer",
            StoreValueKind.Float => "a real number",
            StoreValueKind.String => "a text",
            _ => $"a value of the unknown kind {(int)kind}",
        };
        return $"{found} where {meant} belongs";
    }

    private string KeptAsideKey(string key)
    {
        string stamp = key + KeptAsideMark + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string kept = stamp;
        for (int n = 2; _unheld.Contains(kept) || _values.ContainsKey(kept); n++) kept = stamp + "-" + n;
        _unheld.Add(kept);
        return kept;
    }

    /// <summary>Renames each row of an unexpected form (its exact bytes) to a key that says so and writes what
    /// could be read of it back under its own key, all in one transaction, so the file never lacks either.</summary>
    private void KeepAsideOddRows(SqliteConnection db, List<OddRow> odd)
    {
        if (odd.Count == 0) return;
        var kept = odd.Select(o => KeptAsideKey(o.Key)).ToList();
        try
        {
            using var tx = db.BeginTransaction();
            using var rename = db.CreateCommand();
            rename.Transaction = tx;
            rename.CommandText = "UPDATE kv SET key = $kept WHERE key = $key";
            var pk = rename.Parameters.Add("$kept", SqliteType.Text);
            var pold = rename.Parameters.Add("$key", SqliteType.Text);
            for (int i = 0; i < odd.Count; i++)
            {
                pk.Value = kept[i];
                pold.Value = odd[i].Key;
                rename.ExecuteNonQuery();
                _unheld.Remove(odd[i].Key);
                if (odd[i].Kind != null) _dirty.Add(odd[i].Key);
            }
            WriteDirty(db, tx);
            tx.Commit();
        }
        finally { _dirty.Clear(); }
        for (int i = 0; i < odd.Count; i++)
            _log?.Warning($"Save database '{FilePath}': the value under \"{odd[i].Key}\" is {odd[i].Found}; {ReadAs(odd[i])} The stored row is kept under \"{kept[i]}\".");
    }

    private static string ReadAs(OddRow o) => o.Kind switch
    {
        StoreValueKind.Int => $"it is read as the integer {((int)o.Value!).ToString(CultureInfo.InvariantCulture)}.",
        StoreValueKind.Float => $"it is read as the real number {((float)o.Value!).ToString("R", CultureInfo.InvariantCulture)}.",
        StoreValueKind.String => "it is read as its text.",
        _ => "nothing can be read from it.",
    };

    private static bool IsCorruption(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 /* CORRUPT */ or 26 /* NOTADB */;

    /// <summary>Renames the database (and its journal files) with a timestamp so nothing is lost.</summary>
    private void MoveAside()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = FilePath + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = FilePath + ".corrupt-" + stamp + "-" + n;
        try
        {
            if (Directory.Exists(FilePath)) Directory.Move(FilePath!, target);
            else if (File.Exists(FilePath)) File.Move(FilePath!, target);
            foreach (var ext in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(FilePath + ext)) File.Move(FilePath + ext, target + ext);
            MovedAsidePath = target;
            _log?.Warning($"Unreadable save database moved aside to '{target}'; starting with empty progress.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Unreadable save database '{FilePath}' could not be moved aside: {e.Message}");
        }
    }

    private void CloseDb()
    {
        _db?.Dispose();
        _db = null;
    }

    private static void Exec(SqliteConnection db, SqliteTransaction? tx, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
