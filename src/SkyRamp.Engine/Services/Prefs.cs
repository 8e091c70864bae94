using System.Globalization;
using Microsoft.Data.Sqlite;

namespace SkyRamp.Engine;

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

/// <summary>A persistent flat map from key to one int, float or string.</summary>
public interface IPreferenceStore : IDisposable
{
    bool TryGet(string key, out PrefValue value);
    void Set(string key, PrefValue value);
    bool Delete(string key);
    void DeleteAll();
    IReadOnlyDictionary<string, PrefValue> Snapshot();
}

/// <summary>Keeps values in memory only (tests, or the fallback when no file can be opened).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PrefValue> map = new(StringComparer.Ordinal);
    public bool TryGet(string key, out PrefValue value) => map.TryGetValue(key, out value);
    public void Set(string key, PrefValue value) => map[key] = value;
    public bool Delete(string key) => map.Remove(key);
    public void DeleteAll() => map.Clear();
    public IReadOnlyDictionary<string, PrefValue> Snapshot() => new Dictionary<string, PrefValue>(map, StringComparer.Ordinal);
    public void Dispose() { }
}

/// <summary>
/// The store on SQLite in WAL mode. Every set is its own committed transaction before it returns, so a killed
/// process keeps every value written before the kill. Reads come from an in-memory copy loaded at open.
/// A file that cannot be opened or fails its integrity check is moved aside as "prefs.db.corrupt-&lt;time&gt;"
/// (with its -wal and -shm files), the error is logged and a fresh store starts.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.db";
    private readonly Dictionary<string, PrefValue> cache = new(StringComparer.Ordinal);
    private SqliteConnection? conn;
    private SqliteCommand? upsert, delete;
    public string Path { get; }
    /// <summary>Where a damaged file was moved, if it was.</summary>
    public string? MovedAsideTo { get; private set; }

    public SqlitePreferenceStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        Path = System.IO.Path.Combine(dataDir, FileName);
        try { Open(); }
        catch (Exception e) when (e is SqliteException or IOException or InvalidDataException)
        {
            Close();
            MovedAsideTo = MoveAside();
            Log.Error($"preference store '{Path}' could not be opened ({e.Message}); moved aside to '{MovedAsideTo}' and starting fresh");
            cache.Clear();
            Open();
        }
    }

    private void Open()
    {
        conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate }.ToString());
        conn.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=NORMAL;");
        using (var check = conn.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var r = check.ExecuteScalar() as string;
            if (r != "ok") throw new InvalidDataException($"integrity check said '{r}'");
        }
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value);");
        using (var read = conn.CreateCommand())
        {
            read.CommandText = "SELECT key, type, value FROM prefs;";
            using var rd = read.ExecuteReader();
            while (rd.Read())
            {
                var key = rd.GetString(0);
                var type = (PrefType)rd.GetInt32(1);
                cache[key] = type switch
                {
                    PrefType.Int => PrefValue.Of((int)rd.GetInt64(2)),
                    PrefType.Float => PrefValue.Of((float)rd.GetDouble(2)),
                    PrefType.String => PrefValue.Of(rd.IsDBNull(2) ? "" : rd.GetString(2)),
                    _ => throw new InvalidDataException($"key '{key}' has unknown type {(int)type}"),
                };
            }
        }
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

    private void Exec(string sql)
    {
        using var c = conn!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private string MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{Path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{Path}.corrupt-{stamp}-{n}";
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var src = Path + suffix;
            try { if (File.Exists(src)) File.Move(src, target + suffix); }
            catch (IOException e) { Log.Error($"could not move '{src}' aside: {e.Message}"); }
        }
        return target;
    }

    public bool TryGet(string key, out PrefValue value) => cache.TryGetValue(key, out value);

    public void Set(string key, PrefValue value)
    {
        cache[key] = value;
        try
        {
            upsert!.Parameters["$k"].Value = key;
            upsert.Parameters["$t"].Value = (int)value.Type;
            upsert.Parameters["$v"].Value = value.Type switch
            {
                PrefType.Int => value.Int,
                PrefType.Float => (double)value.Float,
                _ => (object)(value.String ?? ""),
            };
            upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // The value stays in memory for this run; the player keeps playing.
            Log.Error($"preference '{key}' could not be written to disk: {e.Message}");
        }
    }

    public bool Delete(string key)
    {
        bool had = cache.Remove(key);
        try { delete!.Parameters["$k"].Value = key; delete.ExecuteNonQuery(); }
        catch (SqliteException e) { Log.Error($"preference '{key}' could not be deleted on disk: {e.Message}"); }
        return had;
    }

    public void DeleteAll()
    {
        cache.Clear();
        try { Exec("DELETE FROM prefs;"); }
        catch (SqliteException e) { Log.Error($"preferences could not be cleared on disk: {e.Message}"); }
    }

    public IReadOnlyDictionary<string, PrefValue> Snapshot() => new Dictionary<string, PrefValue>(cache, StringComparer.Ordinal);

    private void Close()
    {
        upsert?.Dispose(); delete?.Dispose(); upsert = delete = null;
        conn?.Dispose(); conn = null;
    }

    public void Dispose() => Close();
}

/// <summary>
/// The preference store the game talks to: per type set, get, get with fallback, has, and delete.
/// A read of a key stored with another type gives the fallback.
/// </summary>
public static class Prefs
{
    private static IPreferenceStore store = new MemoryPreferenceStore();

    public static IPreferenceStore Store => store;

    /// <summary>Replaces the backing store (the host opens the file store; tests use memory).</summary>
    public static void Use(IPreferenceStore s)
    {
        if (!ReferenceEquals(s, store)) store.Dispose();
        store = s;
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

    public static void SetInt(string key, int value) => store.Set(key, PrefValue.Of(value));
    public static void SetFloat(string key, float value) => store.Set(key, PrefValue.Of(value));
    public static void SetString(string key, string value) => store.Set(key, PrefValue.Of(value ?? ""));

    public static int GetInt(string key, int fallback = 0) =>
        store.TryGet(key, out var v) && v.Type == PrefType.Int ? (int)v.Int : fallback;
    public static float GetFloat(string key, float fallback = 0f) =>
        store.TryGet(key, out var v) && v.Type == PrefType.Float ? v.Float : fallback;
    public static string GetString(string key, string fallback = "") =>
        store.TryGet(key, out var v) && v.Type == PrefType.String ? v.String ?? "" : fallback;

    public static bool HasKey(string key) => store.TryGet(key, out _);
    public static void DeleteKey(string key) => store.Delete(key);
    public static void DeleteAll() => store.DeleteAll();
    public static IReadOnlyDictionary<string, PrefValue> All() => store.Snapshot();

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
