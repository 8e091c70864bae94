using System.Text.Json.Nodes;

namespace SkyRamp.Game.Tests.Content;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Content;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>The game's own content, read through the catalogue as every screen reads it.</summary>
public class GameContentTests
{
    /// <summary>
    /// Loaded once for the class and only read by its tests, so their order does not matter.
    /// </summary>
    private static readonly Catalogue Game = Catalogue.Load(Catalogue.DefaultRoot);

    [Fact]
    public void Every_level_file_loads_and_the_clock_and_rewards_rise_sensibly()
    {
        Assert.Empty(Game.Faults);
        var levels = Game.Levels;
        Assert.Equal(18, levels.Count);
        Assert.All(levels, l => Assert.False(l.isFallback, l.file));
        Assert.Equal(Enumerable.Range(1, 18), levels.Select(l => l.number));
        Assert.Equal(18, levels.Select(l => l.name).Distinct().Count());
        Assert.Equal(18, levels.Select(l => l.theme.skyTop).Distinct().Count());
        // Starts at the second level and compares each with the one before; equal rewards pass,
        // only a drop fails.
        for (int i = 1; i < levels.Count; i++)
            Assert.True(levels[i].rewards.three >= levels[i - 1].rewards.three, $"{levels[i].file}: rewards fall");
        // From here on the test guards coverage: if the last level using one of these scripts lost
        // it, that script would no longer be played anywhere in the game.
        Assert.Contains(levels, l => l.scripts.intro);
        Assert.Contains(levels, l => l.scripts.briefing.Length > 0);
        Assert.Contains(levels, l => l.scripts.fireMission);
        Assert.True(levels.Count(l => l.scripts.cutscenes) >= 2);
        Assert.True(levels.Count(l => l.scripts.finalCutscene) >= 1);
    }

    [Fact]
    public void The_vehicle_list_has_ten_distinct_vehicles_with_free_first()
    {
        var v = Game.Vehicles;
        Assert.True(v.Count >= Catalogue.MinimumVehicles);
        Assert.All(v, x => Assert.False(x.isFallback, x.name));
        Assert.Equal(0, v[0].price);
        Assert.Equal(v.Count, v.Select(x => x.name).Distinct().Count());
        // Compares pairs, so two vehicles may share a mass or a torque but not both.
        Assert.Equal(v.Count, v.Select(x => (x.mass, x.engine.torque)).Distinct().Count());
        Assert.All(v, x => Assert.NotEmpty(x.parts));
    }

    [Fact]
    public void The_stand_ins_pass_the_checks_themselves()
    {
        Assert.Empty(LevelChecks.Faults(Catalogue.Fallback(7)));
        Assert.Empty(VehicleChecks.Faults(Catalogue.FallbackVehicle(3)));
    }
}

/// <summary>The checks name the file, the piece and the fault, and collect every fault, not only the first.</summary>
public class ContentCheckTests
{
    /// <summary>
    /// The edits below search this text literally; a change to its numbers or spacing breaks the
    /// cases that name them.
    /// </summary>
    private static readonly string Good = ContentFolder.Level("T");

    /// <summary>
    /// Parses a level that must fail and returns its faults. It asserts both halves of the
    /// contract, a null level and a filled list, so callers need only look at the messages.
    /// </summary>
    private static List<string> LevelFaults(string json)
    {
        var faults = new List<string>();
        Assert.Null(Catalogue.ParseLevel(json, "bad.json", faults));
        Assert.NotEmpty(faults);
        return faults;
    }

    [Fact]
    public void A_small_good_level_parses()
    {
        var faults = new List<string>();
        var l = Catalogue.ParseLevel(Good, "good.json", faults);
        Assert.Empty(faults);
        Assert.Equal(2, l!.pieces.Count);
        Assert.Equal("good.json", l.file);
        // The route case below rests on this position: moving the last waypoint from z -48 to z
        // -10 leaves it 40 m from a finish at z -50, hence "40.0 m" in the expected fault.
        Assert.Equal(new System.Numerics.Vector3(0, 0, -50), l.finish.position);
    }

    /// <summary>
    /// An edit is either "old=&gt;new", applied to the good level, or, without the arrow, the
    /// complete text to parse. Messages with "not valid at" come from reading the JSON and give a
    /// path such as $.pieces[0].size; the others come from checks on a level that did read.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":", "not valid")]
    [InlineData("\"platform\",\"position\"=>\"ramp-ish\",\"position\"", "piece 0: unknown type 'ramp-ish'")]
    [InlineData("[10,1,60]=>[10,0,60]", "piece 0 (platform): size must have three positive numbers")]
    [InlineData("[10,1,60]=>[10,1]", "not valid at $.pieces[0].size")]
    [InlineData("\"fallzone\"=>\"decor\"", "has no fall zone")]
    [InlineData("[0,1,-48]=>[0,1,-10]", "route ends 40.0 m from the finish")]
    [InlineData("\"speed\":50}]=>\"speed\":50,\"nitro\":true,\"brake\":true}]", "route point 1: nitro and brake")]
    [InlineData("\"time\":60=>\"time\":-3", "time must be a positive number")]
    [InlineData("\"size\":[10,1,60]=>\"size\":[10,1,60],\"colour\":\"teal\"", "colour 'teal'")]
    [InlineData("\"size\":[10,1,60]=>\"size\":[10,1,60],\"tag\":\"Coin\"", "tag 'Coin' does not fit a platform")]
    [InlineData("\"size\":[10,1,60]=>\"size\":[10,1,60],\"sise\":1", "not valid at $.pieces[0]")]
    public void A_bad_level_names_the_piece_and_the_fault(string edit, string expected)
    {
        string json = Good;
        if (edit.Contains("=>", StringComparison.Ordinal))
        {
            var parts = edit.Split("=>");
            // Without this, an edit that no longer matches would leave the level good, and the
            // test would fail later with no hint that the search text was at fault.
            Assert.Contains(parts[0], json);
            json = json.Replace(parts[0], parts[1], StringComparison.Ordinal);
        }
        else json = edit;
        // One matching fault is enough, since an edit may cause further ones.
        Assert.Contains(LevelFaults(json), f => f.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_fault_of_a_level_is_collected()
    {
        // The three new values keep their JSON types (0 for 60, -1 for 1, one string for another),
        // so the text still reads and each fault is left for the checks to find.
        var json = Good.Replace("\"time\":60", "\"time\":0").Replace("[10,1,60]", "[10,-1,60]").Replace("\"fallzone\"", "\"coin\"");
        var faults = LevelFaults(json);
        Assert.Contains(faults, f => f.StartsWith("time must be", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("piece 0 (platform): size", StringComparison.Ordinal));
        Assert.Contains(faults, f => f == "has no fall zone");
    }

    [Theory]
    [InlineData("\"mass\": 1150", "\"mass\": 5", "mass must be between")]
    [InlineData("\"drive\": \"front\"", "\"drive\": \"sideways\"", "drive 'sideways'")]
    [InlineData("\"wheelRadius\": 0.36", "\"wheelRadius\": 0", "wheel radius")]
    public void A_bad_vehicle_names_the_vehicle_and_the_fault_and_costs_only_itself(string from, string to, string expected)
    {
        var text = File.ReadAllText(Path.Combine(Catalogue.DefaultRoot, Catalogue.VehicleFile));
        Assert.Contains(from, text);
        // Only the first match is replaced, because later vehicles may contain the same text. The
        // match has to lie in the first entry, as the fault is expected for vehicle 1.
        int at = text.IndexOf(from, StringComparison.Ordinal);
        text = text[..at] + to + text[(at + from.Length)..];
        var faults = new List<string>();
        var list = Catalogue.ParseVehicles(text, "vehicles.json", faults);
        Assert.True(list[0].isFallback);
        Assert.Equal(0, list[0].price);
        Assert.All(list.Skip(1), v => Assert.False(v.isFallback));
        // One edit must give exactly one fault; a second would mean the damage spread to another
        // check or another vehicle.
        var f = Assert.Single(faults);
        Assert.StartsWith("vehicle 1 (Sprinter): ", f);
        Assert.Contains(expected, f);
    }
}

/// <summary>What a broken, missing or extra file does to the catalogue, and the one clamp for numbers.</summary>
public class CatalogueLoadTests : GameTest, IDisposable
{
    /// <summary>
    /// A fresh copy for each case, so files can be broken and deleted without touching the content
    /// that DefaultRoot points to.
    /// </summary>
    private readonly ContentFolder content = new ContentFolder().CopyGame();

    /// <summary>
    /// Takes over the interface's Dispose so that the folder goes first and the inherited clean-up
    /// follows.
    /// </summary>
    void IDisposable.Dispose()
    {
        content.Dispose();
        Dispose();
    }

    [Fact]
    public void A_broken_or_missing_level_file_keeps_its_number_as_a_practice_strip_and_says_why()
    {
        // The lone ramp has no size, and the level has neither a route nor a fall zone: three
        // separate faults for the one log line to carry.
        content.WriteLevel(7, "{ \"name\": \"x\", \"time\": 60, \"pieces\": [ { \"type\": \"ramp\" } ] }");
        // A gap in the middle: files 13 to 18 are still there, so number 12 must be filled and not
        // closed up.
        File.Delete(content.LevelPath(12));
        var c = Catalogue.Load(content.Root);
        var game = Catalogue.Load(Catalogue.DefaultRoot);
        Assert.Equal(18, c.LevelCount);
        Assert.Equal("Practice Strip 7", c.Levels[6].name);
        Assert.True(c.Levels[6].isFallback);
        Assert.Equal("Practice Strip 12", c.Levels[11].name);
        // Level 8 sits right after the broken one, so a list that had shifted would show here.
        Assert.Equal(game.Levels[7].name, c.Levels[7].name);
        // one log line per broken file, naming every fault of it
        var line = Assert.Single(Log.Entries, e => e.Message.StartsWith("level07.json:", StringComparison.Ordinal)).Message;
        Assert.Contains("piece 0 (ramp): size is missing", line);
        Assert.Contains("has no fall zone", line);
        Assert.Contains("route needs at least two waypoints", line);
        Assert.Contains("level 7 is replaced by a plain practice strip", line);
        Assert.True(Log.Contains("level12.json: is missing", LogLevel.Error));
        // Faults holds an entry per fault, each with the file name in front, whereas the log joins
        // a file's faults into one line.
        Assert.Contains(c.Faults, f => f == "level07.json: piece 0 (ramp): size is missing");
    }

    [Fact]
    public void A_19th_valid_file_is_a_19th_level_and_odd_names_are_left_out()
    {
        content.WriteLevel(19, ContentFolder.Level("Bonus Run"));
        // Without the leading zero the name does not fit the pattern, so the file is reported and
        // left out; it must not replace level07.json or add a level.
        File.WriteAllText(Path.Combine(content.LevelsDir, "level7.json"), ContentFolder.Level("Stray"));
        var c = Catalogue.Load(content.Root);
        Assert.Equal(19, c.LevelCount);
        Assert.Equal("Bonus Run", c.Level(19).name);
        Assert.DoesNotContain(c.Levels, l => l.name == "Stray");
        Assert.True(Log.Contains("level7.json: is not named", LogLevel.Error));
    }

    /// <summary>
    /// Neither list may end up empty, since level and vehicle numbers are clamped into them and
    /// need at least one entry to land on.
    /// </summary>
    [Fact]
    public void No_level_files_give_one_practice_strip_and_no_vehicle_list_one_spare_car()
    {
        foreach (var f in Directory.GetFiles(content.LevelsDir)) File.Delete(f);
        File.Delete(content.VehiclesPath);
        var c = Catalogue.Load(content.Root);
        Assert.Equal("Practice Strip 1", Assert.Single(c.Levels).name);
        Assert.Equal("Spare Car", Assert.Single(c.Vehicles).name);
        Assert.True(Log.Contains("vehicles.json: the vehicle list cannot be used: cannot be read", LogLevel.Error));
    }

    /// <summary>
    /// With 18 levels and 10 vehicles, 40 becomes 18 and -2 becomes 1. The int extremes would
    /// expose arithmetic that overflows before the clamp, and 3 with 10 must pass through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(40, -2, 18, 1)]
    [InlineData(int.MinValue, int.MinValue, 1, 1)]
    [InlineData(int.MaxValue, int.MaxValue, 18, 10)]
    [InlineData(3, 10, 3, 10)]
    public void Launching_clamps_the_numbers_into_the_lists_and_writes_them(int level, int vehicle, int wantLevel, int wantVehicle)
    {
        // Must come before Begin, which takes its limits from the catalogue in use.
        content.Use();
        Assert.Equal(SceneNames.GamePlay, Launch.Begin(LaunchRequest.AtLevel(level, vehicle)));
        Assert.Equal((wantLevel, wantVehicle), (Launch.Current.Level, Launch.Current.Vehicle));
        // The stored numbers are the clamped ones, so a later read of the preferences cannot bring
        // the bad request back.
        Assert.Equal(wantLevel, Prefs.GetInt(Keys.CurrentLevel));
        Assert.Equal(wantVehicle, Prefs.GetInt(Keys.Vehicle));
        // Comparing two booleans checks both directions: a changed level must be logged, and a
        // level already in range, such as 3, must not be.
        Assert.Equal(level != wantLevel, Log.Contains($"level {level} is outside 1…18; using {wantLevel}", LogLevel.Warning));
    }
}
