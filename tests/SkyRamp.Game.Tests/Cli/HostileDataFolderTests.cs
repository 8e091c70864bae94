using System.Text.Json.Nodes;

namespace SkyRamp.Game.Tests;

using SkyRamp.Engine.Services;
using SkyRamp.Tests.Support;
using static SkyRamp.Tests.Support.SpecialFiles;

/// <summary>
/// Whole runs on a data folder someone has tampered with or that has run out of room: every run ends by itself,
/// with its own exit code, nothing is written outside the folder, and the coins and unlocks stored stay as they were.
/// </summary>
public sealed class HostileDataFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("skyramp-hostile-").FullName;
    private string Data => Path.Combine(root, "data");
    private string In(string name) => Path.Combine(Data, name);

    /// <summary>A first run stores coins and an unlock (and fills the promotion cache from the built-in catalogue).</summary>
    private void Stored(string data)
    {
        var r = GameProcess.Run("--data-dir", data, "--headless", "--seconds", "3", "--pref", "TotalEarning=int:1234", "--pref", "Vehicle3=int:1");
        Assert.True(r.Code == 0, r.All);
    }

    /// <summary>What the store holds after a run that changed nothing: read by a later, plain run.</summary>
    private (int coins, int vehicle3) Kept(string data)
    {
        var dump = Path.Combine(root, "kept.json");
        var r = GameProcess.Run("--data-dir", data, "--headless", "--frames", "2", "--dump-prefs", dump);
        Assert.True(r.Code == 0, r.All);
        var prefs = JsonNode.Parse(File.ReadAllText(dump))!;
        return ((int)prefs["TotalEarning"]!["value"]!, (int)prefs["Vehicle3"]!["value"]!);
    }

    [Fact]
    public void Special_files_in_place_of_the_games_own_files_are_refused_with_a_line_and_the_runs_end()
    {
        Stored(Data);
        Assert.True(File.Exists(In("SelfCrossPromo_0.png")), "the first run cached no promotion pictures");
        // FIFOs and endless links where the game reads its cache, its lists and its ghost; links out where it writes
        var outside = new List<string>();
        foreach (var (name, kind) in new[]
        {
            ("notifications.json", Fifo), ("remote-settings.json", Fifo), ("ghosts/level-01.ghost", Fifo),
            ("SelfCrossPromo_0.png", Fifo), ("SelfCrossPromo_1.png", Zero), ("SelfCrossPromo_2.png", Fifo),
            ("FullscreenCrossPromotion0.png", Zero), ("FullscreenCrossPromotion1.png", Fifo), ("FullscreenCrossPromotion2.png", Zero),
            ("Icon_1.png", Fifo), ("Promo_1.png", Zero), ("Promo_2.png", Fifo),
            ("analytics.jsonl", LinkOut), ("skyramp.log", LinkOut),
        })
        {
            if (File.Exists(In(name))) File.Delete(In(name));
            if (Make(In(name), kind) is { } target) outside.Add(target);
        }
        var garage = GameProcess.Run("--data-dir", Data, "--headless", "--seconds", "5");
        Assert.True(garage.Code == 0, garage.All);
        var level = GameProcess.Run("--data-dir", Data, "--headless", "--level", "1", "--vehicle", "1", "--autopilot", "--seconds", "3");
        Assert.True(level.Code == 0, level.All);
        Assert.Contains("is not a regular file", garage.All);
        Assert.Contains("ghost: '" + In("ghosts/level-01.ghost") + "' is set aside: it cannot be read", level.All);
        foreach (var target in outside) Assert.Equal("not the game's", File.ReadAllText(target));
        Assert.Equal((1234, 1), Kept(Data));
    }

    [Theory]
    [InlineData(Fifo)]
    [InlineData(Folder)]
    [InlineData(Zero)]
    public void A_store_that_is_no_file_is_left_in_place_and_the_run_plays_on_in_memory(string kind)
    {
        Directory.CreateDirectory(Data);
        Make(In("prefs.db"), kind);
        var r = GameProcess.Run("--data-dir", Data, "--headless", "--seconds", "2", "--pref", "TotalEarning=int:50");
        Assert.True(r.Code == 0, r.All);
        Assert.Contains("nothing is written through it", r.All);
        Assert.Equal(kind == Folder ? "folder" : kind == Fifo ? "special" : "link", SafeFile.Kind(In("prefs.db"), followLinks: false));
    }

    [SmallDiskFact]
    public void On_a_full_disk_a_run_ends_with_its_own_exit_code_after_one_note_and_loses_nothing_stored()
    {
        using var disk = new SmallDisk(1024);
        var data = Path.Combine(disk.Path, "data");
        Stored(data);
        disk.Fill();
        for (int run = 0; run < 2; run++)
        {
            var r = GameProcess.Run("--data-dir", data, "--headless", "--level", "1", "--vehicle", "1", "--autopilot", "--seconds", "4");
            Assert.True(r.Code == 0, r.All);
            // the log's part of the run ends with one note; the rest goes to the console
            Assert.Single(r.Errors.Split('\n'), l => l.Contains("the log file") && l.Contains("cannot be written"));
        }
        Assert.Equal((1234, 1), Kept(data));
    }

    [SmallDiskFact]
    public void A_data_folder_that_cannot_be_made_on_a_read_only_mount_is_a_usage_error()
    {
        using var disk = new SmallDisk(64);
        disk.ReadOnly();
        var r = GameProcess.Run("--data-dir", Path.Combine(disk.Path, "new"), "--headless", "--frames", "1");
        Assert.Equal(2, r.Code);
        Assert.StartsWith("skyramp: --data-dir", r.Errors);
        Assert.Contains("cannot be made", r.Errors);
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
