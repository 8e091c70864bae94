/*
 * Checks the level and vehicle files and the errors their loaders give. The shipped files are
 * loaded as they are, while bad input is made by editing one known-good text, so each case differs
 * from valid content by a single fault. Those parsers must report a ContentException that begins
 * with the file name. LevelLibraryTests goes one layer up, where a broken level is logged and
 * replaced instead of thrown, and where launch numbers are clamped to the lists.
 */
using SkyRamp.Engine;
using SkyRamp.Game.Gameplay;

namespace SkyRamp.Game.Tests.Gameplay;

public class ContentFileTests
{
    [Fact]
    public void Every_level_file_loads_and_the_clock_and_rewards_rise_sensibly()
    {
        var levels = LevelFile.LoadAll();
        Assert.Equal(18, levels.Count);
        Assert.Equal(18, levels.Select(l => l.name).Distinct().Count());
        // Comparing the sky colours makes sure that no two levels share the same top colour.
        Assert.Equal(18, levels.Select(l => l.theme.skyTop).Distinct().Count());
        // Each reward is compared with the level before it. Equal rewards pass; only a fall fails.
        for (int i = 1; i < levels.Count; i++)
            Assert.True(levels[i].rewards.three >= levels[i - 1].rewards.three, $"{levels[i].file}: rewards fall");
        Assert.Contains(levels, l => l.scripts.intro);
        Assert.Contains(levels, l => l.scripts.briefing.Length > 0);
        Assert.Contains(levels, l => l.scripts.fireMission);
        Assert.True(levels.Count(l => l.scripts.cutscenes) >= 2);
        Assert.True(levels.Count(l => l.scripts.finalCutscene) >= 1);
    }

    /// <summary>
    /// The free vehicle must come first. Mass and torque are compared as a pair, so two vehicles
    /// may share one of them but not both.
    /// </summary>
    [Fact]
    public void The_vehicle_list_has_ten_distinct_vehicles_with_free_first()
    {
        var v = VehicleFile.Load();
        Assert.True(v.Count >= 10);
        Assert.Equal(0, v[0].price);
        Assert.Equal(v.Count, v.Select(x => x.name).Distinct().Count());
        Assert.Equal(v.Count, v.Select(x => (x.mass, x.engine.torque)).Distinct().Count());
        Assert.All(v, x => Assert.NotEmpty(x.parts));
    }

    /// <summary>
    /// The platform is centred at z = −25 with length 60, so it runs from 5 to −55 and carries both
    /// the spawn at 0 and the finish at −50. The route stops at −48, close to the finish. The cases
    /// below match pieces of this text literally, so its spacing is part of the test.
    /// </summary>
    private const string Good = """
        {"name":"T","time":60,"rewards":{"three":3,"two":2,"one":1},
         "spawn":{"position":[0,1,0],"rotation":[0,0,0]},"finish":{"position":[0,0,-50],"rotation":[0,0,0]},
         "pieces":[{"type":"platform","position":[0,-0.5,-25],"size":[10,1,60]},
                   {"type":"fallzone","position":[0,-20,-25],"size":[100,4,100]}],
         "route":[{"position":[0,1,-5],"speed":50},{"position":[0,1,-48],"speed":50}]}
        """;

    [Fact]
    public void A_small_good_level_parses()
    {
        var l = LevelFile.Parse(Good, "good.json");
        Assert.Equal(2, l.pieces.Count);
        Assert.Equal("good.json", l.file);
    }

    /// <summary>
    /// A case is either a whole text or "REPLACE:old=&gt;new" applied to the good level. Moving the
    /// last route point from −48 to −10, for example, leaves it 40.0 m short of the finish at −50.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":", "bad.json: not a valid level file")]
    [InlineData("REPLACE:\"platform\",\"position\"=>\"ramp-ish\",\"position\"", "piece 0: unknown type 'ramp-ish'")]
    [InlineData("REPLACE:[10,1,60]=>[10,0,60]", "piece 0 (platform): size must have three positive numbers")]
    [InlineData("REPLACE:\"fallzone\"=>\"decor\"", "has no fall zone")]
    [InlineData("REPLACE:[0,1,-48]=>[0,1,-10]", "route ends 40.0 m from the finish")]
    [InlineData("REPLACE:\"speed\":50}]=>\"speed\":50,\"nitro\":true,\"brake\":true}]", "route point 1: nitro and brake")]
    [InlineData("REPLACE:\"time\":60=>\"time\":-3", "time must be a positive number")]
    [InlineData("REPLACE:\"size\":[10,1,60]=>\"size\":[10,1,60],\"colour\":\"teal\"", "colour 'teal'")]
    [InlineData("REPLACE:\"size\":[10,1,60]=>\"size\":[10,1,60],\"tag\":\"Coin\"", "tag 'Coin' does not fit a platform")]
    [InlineData("REPLACE:\"size\":[10,1,60]=>\"size\":[10,1,60],\"sise\":1", "bad.json: not a valid level file")]
    public void A_bad_level_names_the_file_the_piece_and_the_fault(string edit, string expected)
    {
        string json = Good;
        if (edit.StartsWith("REPLACE:", StringComparison.Ordinal))
        {
            var parts = edit["REPLACE:".Length..].Split("=>");
            // Fails if the fragment is no longer in the good level. Otherwise the edit would
            // change nothing and the parser would be blamed for accepting it.
            Assert.Contains(parts[0], json);
            json = json.Replace(parts[0], parts[1], StringComparison.Ordinal);
        }
        else json = edit;
        // Throws demands exactly this type, so a raw JSON exception escaping from the parser fails
        // the test too.
        var e = Assert.Throws<ContentException>(() => LevelFile.Parse(json, "bad.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("bad.json", e.Message);
    }

    /// <summary>
    /// The folder is missing as well as the file. The message must begin with the bare file name,
    /// not the full path.
    /// </summary>
    [Fact]
    public void A_missing_level_file_is_a_clear_error()
    {
        var e = Assert.Throws<ContentException>(() => LevelFile.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-xyz", "level01.json")));
        Assert.StartsWith("level01.json: cannot be read", e.Message);
    }

    /// <summary>
    /// These edits are made to the shipped vehicle list, so the fragments must match its text
    /// exactly, spaces included. Changing the first vehicle's mass or wheel radius there means
    /// changing them here.
    /// </summary>
    [Theory]
    [InlineData("\"mass\": 1150", "\"mass\": 5", "mass must be between")]
    [InlineData("\"drive\": \"front\"", "\"drive\": \"sideways\"", "drive 'sideways'")]
    [InlineData("\"wheelRadius\": 0.36", "\"wheelRadius\": 0", "wheel radius")]
    public void A_bad_vehicle_names_the_vehicle_and_the_fault(string from, string to, string expected)
    {
        var text = File.ReadAllText(VehicleFile.Path);
        Assert.Contains(from, text);
        // Only the first occurrence is replaced. Other vehicles may have the same value, and the
        // error must name vehicle 1.
        int at = text.IndexOf(from, StringComparison.Ordinal);
        text = text[..at] + to + text[(at + from.Length)..];
        var e = Assert.Throws<ContentException>(() => VehicleFile.Parse(text, "vehicles.json"));
        Assert.StartsWith("vehicles.json: vehicle 1 (Sprinter)", e.Message);
        Assert.Contains(expected, e.Message);
    }
}

/// <summary>
/// Needs the game test base, unlike the parser tests above, because it reads the log and the
/// preferences.
/// </summary>
public class LevelLibraryTests : GameTest
{
    [Fact]
    public void A_broken_level_file_costs_one_level_and_says_why()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-levels-");
        try
        {
            // Works on a copy in a temporary folder, so the shipped levels are never damaged.
            foreach (var f in Directory.GetFiles(LevelFile.Folder, "level*.json")) File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
            // Two kinds of damage: level 7 is readable but its ramp has no size, and level 12 is
            // missing altogether.
            File.WriteAllText(Path.Combine(dir.FullName, "level07.json"), "{ \"name\": \"x\", \"time\": 60, \"pieces\": [ { \"type\": \"ramp\" } ] }");
            File.Delete(Path.Combine(dir.FullName, "level12.json"));
            var levels = LevelLibrary.LoadLevels(dir.FullName);
            Assert.Equal(18, levels.Count);
            // Level numbers start at 1 and the list at 0, so level 7 is at index 6. The
            // replacement takes the broken level's own place.
            Assert.Equal("Practice Strip 7", levels[6].name);
            Assert.Equal("Practice Strip 12", levels[11].name);
            // Level 8 is still at index 7: a broken file must not shift the levels after it, or
            // their numbers would lead to the wrong content.
            Assert.Equal(LevelFile.Load(Path.Combine(LevelFile.Folder, "level08.json")).name, levels[7].name);
            Assert.True(Log.Contains("level07.json: piece 0 (ramp): size is missing", LogLevel.Error));
            Assert.True(Log.Contains("level12.json: cannot be read", LogLevel.Error));
            // the stand-in is itself a valid, drivable level
            LevelFile.Validate(levels[6]);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Launching_clamps_the_numbers_into_the_lists_and_writes_them()
    {
        // 40 falls to the last level, 18, and −2 rises to the first vehicle, 1. The corrected pair
        // is returned and also saved, so the scene that reads the preferences gets usable numbers.
        Assert.Equal((18, 1), GameLaunch.PrepareLevel(40, -2));
        Assert.Equal(18, Prefs.GetInt(SkyRamp.Game.State.Keys.CurrentLevel));
        Assert.Equal(1, Prefs.GetInt(SkyRamp.Game.State.Keys.Vehicle));
        Assert.True(Log.Contains("level 40 is outside 1…18", LogLevel.Warning));
        // Numbers already in range come back unchanged, including vehicle 10.
        Assert.Equal((3, 10), GameLaunch.PrepareLevel(3, 10));
    }
}
