/*
 * Exercises the typed key-value preferences through the static Prefs front and through the stores
 * directly. Each test installs a store with Prefs.Use or opens one on a temporary folder, writes,
 * and reads back. The SQLite store is checked for write-through, reopening and a corrupt file,
 * while the memory store serves the parsing of typed text. Prefs keeps its store statically, so
 * one must be installed before its other calls.
 */
using Microsoft.Data.Sqlite;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;

public class PrefsTests : EngineTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyramp-prefs-").FullName;

    [Fact]
    public void Values_are_on_disk_when_set_returns_and_types_stay_apart()
    {
        using (var store = new SqlitePreferenceStore(dir))
        {
            Prefs.Use(store);
            Prefs.SetInt("TotalEarning", 1710);
            Prefs.SetFloat("Sound", -20f);
            Prefs.SetString("GameOver", "LevelCompleted");
            // a second connection sees the values before anything is closed: written through
            using var other = new SqliteConnection($"Data Source={Path.Combine(dir, "prefs.db")};Pooling=False");
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM prefs";
            Assert.Equal(3L, (long)cmd.ExecuteScalar()!);
        }
        // The first store was disposed at the end of its block, so these values must come from the
        // file.
        Prefs.Use(new SqlitePreferenceStore(dir));
        Assert.Equal(1710, Prefs.GetInt("TotalEarning"));
        Assert.Equal(-20f, Prefs.GetFloat("Sound"));
        Assert.Equal("LevelCompleted", Prefs.GetString("GameOver"));
        // a key holds one type: reading it as another gives the fallback
        Assert.Equal(7, Prefs.GetInt("Sound", 7));
        Assert.Equal("x", Prefs.GetString("TotalEarning", "x"));
        Assert.False(Prefs.HasKey("Nope"));
        Assert.Equal(1, Prefs.GetInt("Nope", 1));
        Prefs.DeleteKey("TotalEarning");
        Assert.False(Prefs.HasKey("TotalEarning"));
        // Takes the file-backed store out of the static Prefs before the test ends.
        Prefs.Use(new MemoryPreferenceStore());
    }

    [Fact]
    public void A_corrupt_file_is_moved_aside_logged_and_a_fresh_store_starts()
    {
        File.WriteAllText(Path.Combine(dir, "prefs.db"), "this is not a database, just some bytes that are long enough to look like a header......");
        using var store = new SqlitePreferenceStore(dir);
        Assert.NotNull(store.MovedAsideTo);
        Assert.True(File.Exists(store.MovedAsideTo));
        Assert.Contains("prefs.db.corrupt-", store.MovedAsideTo);
        Assert.True(Log.Contains("moved aside", LogLevel.Error));
        store.Set("CurrentLevel", PrefValue.Of(3));
        Assert.True(store.TryGet("CurrentLevel", out var v) && v.Int == 3);
    }

    [Theory]
    [InlineData("int:5", PrefType.Int, "5")]
    [InlineData("float:-20.5", PrefType.Float, "-20.5")]
    [InlineData("string:a:b", PrefType.String, "a:b")]
    public void Typed_values_from_the_command_line(string typed, PrefType type, string shown)
    {
        Prefs.Use(new MemoryPreferenceStore());
        // Only the first colon separates type from value, so string:a:b is stored as the text a:b.
        Prefs.SetTyped("K", typed);
        Assert.True(Prefs.Store.TryGet("K", out var v));
        Assert.Equal(type, v.Type);
        Assert.Equal(shown, v.ToString());
    }

    [Theory]
    [InlineData("5")]
    [InlineData("int:five")]
    [InlineData("float:nan")]
    [InlineData("bool:1")]
    public void Malformed_typed_values_are_refused_and_keep_the_old_value(string typed)
    {
        Prefs.Use(new MemoryPreferenceStore());
        Prefs.SetInt("K", 9);
        // The 9 stored beforehand shows that parsing fails before anything is written; a write
        // ahead of the check would replace it.
        Assert.Throws<FormatException>(() => Prefs.SetTyped("K", typed));
        Assert.Equal(9, Prefs.GetInt("K"));
    }
}
