using System.Globalization;
using Microsoft.Data.Sqlite;

namespace SkyRamp.Engine.Services;

using SkyRamp.Engine.Core;

public enum PrefType { Int, Float, String }

public readonly record struct PrefValue(PrefType Type, long Int, float Float, string? String)
{
    public static PrefValue Of(int v) => new(PrefType.Int, v, 0, null);
    public static PrefValue Of(float v) => new(PrefType.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefType.String, 0, 0, v);
    public override string ToString() => Type switch
    {
        PrefType.Int => Int.ToString(CultureInfo.InvariantCulture),
        PrefType.Float => Float.ToString("R", CultureInfo.InvariantCulture),
        _ => String ?? "",
    };
}

/// <summary>One change of a multi-key write: a value to store, or null to delete the key.</summary>
public readonly record struct PrefChange(string Key, PrefValue? Value);

/// <summary>A persistent flat map from key to one int, float or string.</summary>
public interface IPreferenceStore : IDisposable
{
    bool TryGet(string key, out PrefValue value);
    void Set(string key, PrefValue value);
    bool Delete(string key);
    void DeleteAll();
    /// <summary>Writes several changes as one commit: after a kill or a failed write either all of them are stored or none is.</summary>
    void Write(IReadOnlyList<PrefChange> changes);
    IReadOnlyDictionary<string, PrefValue> Snapshot();
}

/// <summary>Keeps values in memory only (tests, or the fallback when no file can be opened).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PrefValue> map = new(StringComparer.Ordinal);
    public bool TryGet(string key, out PrefValue value) => map.TryGetValue(key, out value);
    public void Set(string key, PrefValue value) => Write([new PrefChange(key, value)]);
    public bool Delete(string key)
    {
        bool had = map.ContainsKey(key);
        Write([new PrefChange(key, null)]);
        return had;
    }
    public virtual void DeleteAll() => map.Clear();
    public virtual void Write(IReadOnlyList<PrefChange> changes)
    {
        foreach (var c in changes)
            if (c.Value is { } v) map[c.Key] = v; else map.Remove(c.Key);
    }
    public IReadOnlyDictionary<string, PrefValue> Snapshot() => new Dictionary<string, PrefValue>(map, StringComparer.Ordinal);
    public void Dispose() { }
}

/// <summary>Writes kept in memory over another store, which is only read; see <see cref="Prefs.WriteAside"/>.</summary>
internal sealed class AsideStore(IPreferenceStore under) : IPreferenceStore
{
    // a key set aside as deleted maps to null
    private readonly Dictionary<string, PrefValue?> aside = new(StringComparer.Ordinal);
    private bool cleared;

    public bool TryGet(string key, out PrefValue value)
    {
        if (aside.TryGetValue(key, out var v)) { value = v ?? default; return v != null; }
        if (cleared) { value = default; return false; }
        return under.TryGet(key, out value);
    }
    public void Set(string key, PrefValue value) => aside[key] = value;
    public bool Delete(string key) { bool had = TryGet(key, out _); aside[key] = null; return had; }
    public void DeleteAll() { aside.Clear(); cleared = true; }
    public void Write(IReadOnlyList<PrefChange> changes) { foreach (var c in changes) aside[c.Key] = c.Value; }
    public IReadOnlyDictionary<string, PrefValue> Snapshot()
    {
        var all = cleared ? new Dictionary<string, PrefValue>(StringComparer.Ordinal) : new Dictionary<string, PrefValue>(under.Snapshot(), StringComparer.Ordinal);
        foreach (var (k, v) in aside) if (v is { } value) all[k] = value; else all.Remove(k);
        return all;
    }
    public void Dispose() { }
}

/// <summary>
/// The store on SQLite in WAL mode. Every write is its own committed transaction before it returns, so a killed
/// process keeps every value written before the kill; a write of several keys is one transaction. Reads come from an
/// in-memory copy loaded at open.
/// Only a file that is damaged (not a database, failing its integrity check, or not laid out as a preference
/// table) is moved aside as "prefs.db.corrupt-&lt;time&gt;" (with its -wal and -shm files) and a fresh store starts.
/// A store that is busy past the time-out, on a full disk, unreadable or on a read-only file system is healthy:
/// it is left where it is and the run plays on a read-only view of its values (<see cref="ReadOnly"/>, with
/// <see cref="Warning"/> for the player). A write that fails later (disk full, I/O error) keeps the values in
/// memory and is tried again with the next write.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.db";
    /// <summary>How long an open or a write waits for another program's lock on the file.</summary>
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);
    private const int SqliteError = 1, SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteCorrupt = 11, SqliteNotADb = 26;

    private readonly Dictionary<string, PrefValue> cache = new(StringComparer.Ordinal);
    // changes held in memory because the disk refused them; they go out with the next write
    private readonly Dictionary<string, PrefValue?> unsaved = new(StringComparer.Ordinal);
    private bool unsavedClear;
    private bool writeTroubleReported;
    // a write has waited the whole time-out for another program's lock; the next ones do not wait
    private bool lockWaitSpent;
    private readonly int timeoutSeconds;
    private SqliteConnection? conn;
    private SqliteCommand? upsert, delete;
    public string Path { get; }
    /// <summary>Where a damaged file was moved, if it was.</summary>
    public string? MovedAsideTo { get; private set; }
    /// <summary>The file could not be opened for writing: values are read from it, changes last only for this run.</summary>
    public bool ReadOnly { get; private set; }
    /// <summary>What the player should be told about the store at start, or null when all is well.</summary>
    public string? Warning { get; private set; }
    /// <summary>Whether the next write waits for another program's lock (not once a wait has been spent in vain).</summary>
    internal bool WaitsForLock => !lockWaitSpent;
    /// <summary>Whether changes are waiting in memory for a write the disk refused.</summary>
    public bool HasUnsaved => unsaved.Count > 0 || unsavedClear;

    /// <summary>Raised once when a write first fails (and again after a write has worked since), with the text for the player.</summary>
    public static event Action<string>? WriteTrouble;

    private readonly TimeProvider clock;

    /// <param name="clock">Stamps the name a damaged file is moved aside to (the system's clock unless a test fixes it).</param>
    public SqlitePreferenceStore(string dataDir, TimeSpan? busyTimeout = null, TimeProvider? clock = null)
    {
        this.clock = clock ?? TimeProvider.System;
        Directory.CreateDirectory(dataDir);
        Path = System.IO.Path.Combine(dataDir, FileName);
        timeoutSeconds = Math.Max(1, (int)Math.Ceiling((busyTimeout ?? DefaultBusyTimeout).TotalSeconds));
        if (NotOurs() is { } stray) { OpenStray(stray); return; }
        try { Open(readOnly: false); }
        catch (Exception e) when (IsDamage(e))
        {
            Close();
            cache.Clear();
            var target = MoveAside();
            if (target != null)
            {
                MovedAsideTo = target;
                Log.Error($"preference store '{Path}' is damaged ({e.Message}); moved aside to '{target}' and starting fresh");
                Open(readOnly: false);
            }
            else
            {
                // never write over a file we could not put aside: the player may still want it back
                Log.Error($"preference store '{Path}' is damaged ({e.Message}) and could not be moved aside; it is left as it is and values last only for this run");
                ReadOnly = true;
                Warning = "Your saved game could not be read; progress cannot be saved in this run.";
            }
        }
        catch (SqliteException e)
        {
            Close();
            cache.Clear();
            OpenReadOnlyView(e);
        }
    }

    /// <summary>
    /// Why the file, or its -wal or -shm companion, is not a plain file of the data folder (a symbolic link, which
    /// SQLite would follow and write through; a FIFO, which would hang the start; a folder); null when all are.
    /// </summary>
    private string? NotOurs()
    {
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var kind = SafeFile.Kind(Path + suffix, followLinks: false);
            if (kind is not ("missing" or "file")) return $"'{Path + suffix}' is {(kind == "link" ? "a symbolic link" : kind == "folder" ? "a folder" : "not a regular file")}";
        }
        return null;
    }

    /// <summary>
    /// The store is not a plain file of the data folder: nothing is written through it and it is left as it lies.
    /// Values a regular file under it holds are read (without its journal: opened as it lies, no companion made);
    /// the run keeps its changes in memory.
    /// </summary>
    private void OpenStray(string why)
    {
        ReadOnly = true;
        Warning = "Your saved game is not a plain file in the game's folder; progress cannot be saved in this run.";
        if (SafeFile.Kind(Path, followLinks: true) == "file")
        {
            try { Open(readOnly: true, immutable: true); }
            catch (Exception e) when (e is SqliteException or InvalidDataException)
            {
                Close();
                cache.Clear();
                Log.Error($"preference store '{Path}' cannot be read ({e.Message}); the run starts without the stored values");
            }
        }
        Log.Error($"preference store: {why}; it is left as it is, nothing is written through it, and this run plays on {cache.Count} stored value(s) kept in memory");
    }

    private static bool IsDamage(Exception e) => e switch
    {
        InvalidDataException => true,
        SqliteException s => s.SqliteErrorCode is SqliteCorrupt or SqliteNotADb or SqliteError,
        _ => false,
    };

    private static bool IsBusy(SqliteException e) => e.SqliteErrorCode is SqliteBusy or SqliteLocked;

    private string ConnectionString(bool readOnly, bool immutable = false) => new SqliteConnectionStringBuilder
    {
        // immutable: no locks and no -shm file, for a file system that will not let SQLite make one
        DataSource = immutable ? new Uri(Path).AbsoluteUri + "?immutable=1" : Path,
        Pooling = false,
        Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        // the read-only view comes after a full wait already: a second one would only hold up the start
        DefaultTimeout = readOnly ? 1 : timeoutSeconds,
    }.ToString();

    private void Open(bool readOnly, bool immutable = false)
    {
        conn = new SqliteConnection(ConnectionString(readOnly, immutable));
        conn.Open();
        // on a read-only file system SQLite quietly opens the file read-only; every write would then fail
        if (!readOnly && SQLitePCL.raw.sqlite3_db_readonly(conn.Handle, "main") == 1)
            throw new SqliteException("the file cannot be written (read-only file system or file)", SqliteReadOnly);
        if (!readOnly)
        {
            Exec("PRAGMA journal_mode=WAL;");
            Exec("PRAGMA synchronous=NORMAL;");
        }
        using (var check = conn.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var r = check.ExecuteScalar() as string;
            if (r != "ok") throw new InvalidDataException($"integrity check said '{r}'");
        }
        if (!readOnly) Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value);");
        else if (!HasPrefsTable()) return; // nothing stored yet: an empty view
        ReadAll();
        if (readOnly) return;
        upsert = conn.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs(key, type, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;";
        upsert.Parameters.Add("$k", SqliteType.Text);
        upsert.Parameters.Add("$t", SqliteType.Integer);
        upsert.Parameters.Add("$v", SqliteType.Blob);
        upsert.Prepare();
        delete = conn.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
        delete.Parameters.Add("$k", SqliteType.Text);
    }

    private bool HasPrefsTable()
    {
        using var c = conn!.CreateCommand();
        c.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs';";
        return c.ExecuteScalar() is long n && n > 0;
    }

    /// <summary>
    /// Reads every row. A row this game cannot take (a type it does not know, a value of the wrong kind, no value)
    /// reads as absent, with one warning for all such rows; the row stays in the file as it is, and the other keys
    /// are read as stored.
    /// </summary>
    private void ReadAll()
    {
        var nulls = new List<string>();
        var strange = new List<string>();
        using var read = conn!.CreateCommand();
        read.CommandText = "SELECT key, type, value FROM prefs;";
        using var rd = read.ExecuteReader();
        while (rd.Read())
        {
            if (rd.IsDBNull(0) || rd.GetFieldType(0) != typeof(string)) { strange.Add("(a key that is not a text)"); continue; }
            var key = rd.GetString(0);
            if (rd.IsDBNull(2)) { nulls.Add(key); continue; } // the table allows it; such a key reads as absent
            var valueType = rd.GetFieldType(2);
            PrefValue? value = rd.GetFieldType(1) != typeof(long) ? null : (PrefType)rd.GetInt64(1) switch
            {
                PrefType.Int when valueType == typeof(long) => PrefValue.Of((int)Math.Clamp(rd.GetInt64(2), int.MinValue, int.MaxValue)),
                PrefType.Float when valueType == typeof(double) || valueType == typeof(long) => PrefValue.Of((float)rd.GetDouble(2)),
                PrefType.String when valueType == typeof(string) => PrefValue.Of(rd.GetString(2)),
                _ => null,
            };
            if (value is { } v) cache[key] = v;
            else strange.Add($"{key} (type {rd.GetValue(1)}, a {rd.GetDataTypeName(2).ToLowerInvariant()} value)");
        }
        if (nulls.Count > 0)
            Log.Warning($"preference store '{Path}': {nulls.Count} key(s) without a value read as absent: {string.Join(", ", nulls)}");
        if (strange.Count > 0)
            Log.Warning($"preference store '{Path}': {strange.Count} row(s) of a kind this game does not know read as absent and stay as they are: {string.Join(", ", strange)}");
    }

    /// <summary>The file is healthy but cannot be written now: read what it holds and keep changes in memory.</summary>
    private void OpenReadOnlyView(SqliteException why)
    {
        ReadOnly = true;
        bool busy = IsBusy(why);
        try
        {
            try { Open(readOnly: true); }
            catch (SqliteException e) when (!busy && !IsBusy(e))
            {
                // a read-only file system: nobody can be writing the file, so it may be read as it lies
                Close();
                cache.Clear();
                Open(readOnly: true, immutable: true);
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            Close();
            cache.Clear();
            Log.Error($"preference store '{Path}' cannot be read either ({e.Message}); the run starts without the stored values");
        }
        Warning = busy
            ? "Another program is using your saved game; progress cannot be saved in this run."
            : "Your saved game cannot be written; progress cannot be saved in this run.";
        Log.Error($"preference store '{Path}' cannot be opened for writing ({why.Message}); the file is left in place and this run plays on a read-only view of {cache.Count} stored value(s)");
    }

    private void Exec(string sql)
    {
        using var c = conn!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>Moves the file and its -wal and -shm companions aside; null when the main file could not be moved.</summary>
    private string? MoveAside()
    {
        var stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{Path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{Path}.corrupt-{stamp}-{n}";
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var src = Path + suffix;
            try { if (File.Exists(src)) File.Move(src, target + suffix); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"could not move '{src}' aside: {e.Message}");
                if (suffix == "") return null;
            }
        }
        return target;
    }

    public bool TryGet(string key, out PrefValue value) => cache.TryGetValue(key, out value);

    public void Set(string key, PrefValue value) => Write([new PrefChange(key, value)]);

    public bool Delete(string key)
    {
        bool had = cache.ContainsKey(key);
        Write([new PrefChange(key, null)]);
        return had;
    }

    public void DeleteAll()
    {
        cache.Clear();
        unsaved.Clear();
        unsavedClear = true;
        Flush();
    }

    public void Write(IReadOnlyList<PrefChange> changes)
    {
        foreach (var c in changes)
        {
            if (c.Value is { } v) cache[c.Key] = v; else cache.Remove(c.Key);
            unsaved[c.Key] = c.Value;
        }
        Flush();
    }

    /// <summary>
    /// Writes every change held in memory as one transaction; on failure they stay held for the next write. The
    /// write lock is taken first, waiting for another program's lock up to the time-out; once a wait has been spent
    /// in vain, later writes only look (no wait) until one gets through, or every coin picked up would hold the
    /// game for the whole time-out.
    /// </summary>
    private void Flush()
    {
        if (ReadOnly || conn == null) return;
        var db = conn.Handle!;
        SQLitePCL.raw.sqlite3_busy_timeout(db, lockWaitSpent ? 0 : timeoutSeconds * 1000);
        int rc = SQLitePCL.raw.sqlite3_exec(db, "BEGIN IMMEDIATE;");
        if (rc != 0)
        {
            if (rc is SqliteBusy or SqliteLocked) lockWaitSpent = true;
            Trouble(SQLitePCL.raw.sqlite3_errstr(rc).utf8_to_string());
            return;
        }
        try
        {
            if (unsavedClear)
            {
                using var clear = conn.CreateCommand();
                clear.CommandText = "DELETE FROM prefs;";
                clear.ExecuteNonQuery();
            }
            foreach (var (key, value) in unsaved)
            {
                if (value is not { } v)
                {
                    delete!.Parameters["$k"].Value = key;
                    delete.ExecuteNonQuery();
                    continue;
                }
                upsert!.Parameters["$k"].Value = key;
                upsert.Parameters["$t"].Value = (int)v.Type;
                upsert.Parameters["$v"].Value = v.Type switch
                {
                    PrefType.Int => v.Int,
                    PrefType.Float => (double)v.Float,
                    _ => (object)(v.String ?? ""),
                };
                upsert.ExecuteNonQuery();
            }
            rc = SQLitePCL.raw.sqlite3_exec(db, "COMMIT;");
            if (rc != 0) throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string(), rc);
            unsaved.Clear();
            unsavedClear = false;
            writeTroubleReported = false;
            lockWaitSpent = false;
        }
        catch (SqliteException e)
        {
            SQLitePCL.raw.sqlite3_exec(db, "ROLLBACK;");
            Trouble(e.Message);
        }
    }

    /// <summary>A write failed: the values stay in memory for this run and go out with the next write; the player keeps playing.</summary>
    private void Trouble(string why)
    {
        if (writeTroubleReported) return;
        writeTroubleReported = true;
        Log.Error($"preferences could not be written to disk ({why}); {unsaved.Count} change(s) kept in memory and tried again with the next write");
        WriteTrouble?.Invoke(lockWaitSpent
            ? "Another program is using your saved game; progress will be saved once it lets go."
            : "Progress could not be saved (disk full or failing); it will be tried again.");
    }

    public IReadOnlyDictionary<string, PrefValue> Snapshot() => new Dictionary<string, PrefValue>(cache, StringComparer.Ordinal);

    private void Close()
    {
        upsert?.Dispose(); delete?.Dispose(); upsert = delete = null;
        conn?.Dispose(); conn = null;
    }

    public void Dispose()
    {
        // one last try, without waiting again for a lock that has already cost its wait
        if (HasUnsaved && !ReadOnly && conn != null) Flush();
        if (HasUnsaved && !ReadOnly && conn != null)
            Log.Error($"preference store '{Path}': {unsaved.Count} change(s) of this run could not be written and are lost");
        Close();
    }
}

/// <summary>
/// The preference store the game talks to: per type set, get, get with fallback, has, and delete.
/// A read of a key stored with another type gives the fallback.
/// </summary>
public static class Prefs
{
    // the store is a service of the engine context, installed by the host and kept across resets
    private static ref IPreferenceStore store => ref EngineServices.Current.prefs;

    public static IPreferenceStore Store => store;

    /// <summary>Replaces the backing store (the host opens the file store; tests use memory).</summary>
    public static void Use(IPreferenceStore s)
    {
        if (!ReferenceEquals(s, store)) store.Dispose();
        store = s;
    }

    /// <summary>
    /// Until the returned scope ends, every write goes to memory over the store and reads see those writes first; the
    /// store itself is neither written nor closed (a replayed attempt makes the writes the attempt made, and they must
    /// not count twice). Scopes nest.
    /// </summary>
    public static AsideScope WriteAside()
    {
        var under = store;
        store = new AsideStore(under);
        return new AsideScope(under);
    }

    public readonly struct AsideScope(IPreferenceStore under) : IDisposable
    {
        public void Dispose() { if (under != null && store is AsideStore) store = under; }
    }

    /// <summary>Opens the SQLite store in a data folder; if even a fresh file cannot be made, keeps values in memory.</summary>
    public static void OpenFile(string dataDir)
    {
        try { Use(new SqlitePreferenceStore(dataDir)); }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"no preference file can be kept in '{dataDir}' ({e.Message}); values last only for this run");
            Use(new MemoryPreferenceStore());
        }
    }

    // the changes of the open transaction, in the order made; reads inside it see them
    private static Dictionary<string, PrefValue?>? open;

    /// <summary>
    /// Runs <paramref name="body"/> as one all-or-nothing write: every set and delete inside it is held and written
    /// to the store as one commit when it returns; reads inside it see the stored values with its own changes. If
    /// the body throws, nothing it set is written. A transaction opened inside another joins it.
    /// </summary>
    public static void Transaction(Action body) => Transaction(() => { body(); return 0; });

    public static T Transaction<T>(Func<T> body)
    {
        if (open != null) return body();
        open = new Dictionary<string, PrefValue?>(StringComparer.Ordinal);
        try
        {
            var result = body();
            if (open.Count > 0)
            {
                var changes = new List<PrefChange>(open.Count);
                foreach (var (k, v) in open) changes.Add(new PrefChange(k, v));
                open = null;
                store.Write(changes);
            }
            return result;
        }
        finally { open = null; }
    }

    private static bool Read(string key, out PrefValue value)
    {
        if (open != null && open.TryGetValue(key, out var pending))
        {
            value = pending ?? default;
            return pending != null;
        }
        return store.TryGet(key, out value);
    }

    private static void Put(string key, PrefValue? value)
    {
        if (open != null) open[key] = value;
        else if (value is { } v) store.Set(key, v);
        else store.Delete(key);
    }

    public static void SetInt(string key, int value) => Put(key, PrefValue.Of(value));
    public static void SetFloat(string key, float value) => Put(key, PrefValue.Of(value));
    public static void SetString(string key, string value) => Put(key, PrefValue.Of(value ?? ""));

    /// <summary>
    /// Adds to an int key with 64-bit arithmetic, stopping at the int's limits instead of wrapping; reads the stored
    /// value (inside a transaction: the transaction's). Returns the value stored.
    /// </summary>
    public static int AddInt(string key, long amount, int fallback = 0)
    {
        int now = Saturate((long)GetInt(key, fallback) + amount);
        SetInt(key, now);
        return now;
    }

    /// <summary>A 64-bit count as the stored int: the nearest int, never a wrapped one.</summary>
    public static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    public static int GetInt(string key, int fallback = 0) =>
        Read(key, out var v) && v.Type == PrefType.Int ? (int)v.Int : fallback;
    public static float GetFloat(string key, float fallback = 0f) =>
        Read(key, out var v) && v.Type == PrefType.Float ? v.Float : fallback;
    public static string GetString(string key, string fallback = "") =>
        Read(key, out var v) && v.Type == PrefType.String ? v.String ?? "" : fallback;

    public static bool HasKey(string key) => Read(key, out _);
    public static void DeleteKey(string key) => Put(key, null);

    public static void DeleteAll()
    {
        if (open != null) throw new InvalidOperationException("DeleteAll inside a preference transaction");
        store.DeleteAll();
    }

    public static IReadOnlyDictionary<string, PrefValue> All()
    {
        var all = new Dictionary<string, PrefValue>(store.Snapshot(), StringComparer.Ordinal);
        if (open != null)
            foreach (var (k, v) in open)
                if (v is { } val) all[k] = val; else all.Remove(k);
        return all;
    }

    /// <summary>Writes a typed value given as "int:V", "float:V" or "string:V" (the command line's --pref).</summary>
    public static void SetTyped(string key, string typedValue)
    {
        int colon = typedValue.IndexOf(':');
        if (key.Length == 0) throw new FormatException("empty preference key");
        if (colon < 0) throw new FormatException($"'{typedValue}' must be int:V, float:V or string:V");
        var type = typedValue[..colon];
        var text = typedValue[(colon + 1)..];
        switch (type)
        {
            case "int":
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) throw new FormatException($"'{text}' is not an int");
                SetInt(key, i); break;
            case "float":
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f)) throw new FormatException($"'{text}' is not a float");
                SetFloat(key, f); break;
            case "string": SetString(key, text); break;
            default: throw new FormatException($"unknown preference type '{type}' (int, float or string)");
        }
    }
}
