/*
 * Drives the menus from end to end: each test writes a script, starts the program in process
 * through Program.Parse and Program.Run, and checks the preferences and scene objects it dumps as
 * JSON. Run does this for a named scene, and Obj and Num read the results. The data folder lasts
 * for one test, so a second Run inside the same test acts as a second launch that finds what the
 * first one saved. Dumps describe the end of the script; a test that needs an earlier moment asks
 * for one with dump-scene.
 */
using System.Text.Json.Nodes;

namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Desktop;
using SkyRamp.Engine.Core;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>The menus driven the way a tester drives them: the command line, a script, a fresh data folder and the dumps.</summary>
public class CliScriptTests : GameTest
{
    /// <summary>
    /// xUnit makes an instance for each test case, so each starts with an empty folder, as on a
    /// fresh install.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("skyramp-front-cli-").FullName;

    /// <summary>
    /// Writes the script, runs it and returns the preferences and scene objects as they stood at
    /// the end. The file names are the same for each call, but the dumps are parsed into memory
    /// before returning, so a later Run does not disturb earlier results. Arguments in extra go
    /// last, mostly --pref to seed a saved value.
    /// </summary>
    private (JsonNode prefs, JsonArray objects) Run(string scene, string script, params string[] extra)
    {
        var path = Path.Combine(dir, "script.txt");
        File.WriteAllText(path, script);
        string prefs = Path.Combine(dir, "prefs.json"), dump = Path.Combine(dir, "scene.json");
        var args = new List<string> { "--data-dir", dir, "--scene", scene, "--headless", "--script", path, "--dump-prefs", prefs, "--dump-scene", dump };
        args.AddRange(extra);
        var o = Program.Parse(args.ToArray(), out var err, out _);
        Assert.True(o != null, err);
        Assert.Equal(0, Program.Run(o!));
        return (JsonNode.Parse(File.ReadAllText(prefs))!, JsonNode.Parse(File.ReadAllText(dump))!["objects"]!.AsArray());
    }

    /// <summary>
    /// Takes the first object of that name; a second one of the same name is not seen. A missing
    /// object throws, so it cannot pass for an inactive one, which the dump does list.
    /// </summary>
    private static JsonNode Obj(JsonArray objects, string name) =>
        objects.FirstOrDefault(n => (string?)n!["name"] == name) ?? throw new InvalidOperationException($"no '{name}' in the dump");

    /// <summary>
    /// A preference is dumped as a type and a value. An absent key throws here, so tests where a
    /// key may not have been written check for null first.
    /// </summary>
    private static double Num(JsonNode prefs, string key) => (double)prefs[key]!["value"]!;

    [Fact]
    public void The_console_of_a_first_launch_and_a_level_shows_words_only()
    {
        Run(State.SceneNames.VehicleSelection, "wait 4\nclick languageOkButton\nclick privacyAcceptButton\nclick selectButton\nwait 2.2\n" +
            "click AdCloseButton\nwait 1\nclick playButton\nwait 1\nclick LoadButton\nwait 2\n");
        var lines = Log.Entries.Select(e => e.Message).ToList();
        // Without this the two checks that follow would pass on an empty log.
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.Contains("<color", StringComparison.Ordinal) || l.Contains("</", StringComparison.Ordinal));
        // Matches a line made up of digits, signs, dots, slashes and blanks alone: "12 / 30" would
        // fail the test, "level 1 starts" would not.
        Assert.DoesNotContain(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l.Trim(), @"^[-\d.\s/]+$"));
        Assert.Contains(lines, l => l.StartsWith("Local Notification: ", StringComparison.Ordinal));
        Assert.Contains("level 1 starts", lines);
    }

    [Fact]
    public void Fresh_install_then_browsing_to_a_locked_vehicle()
    {
        // On a fresh install rightButton_P moves from the first vehicle, which is owned, to the
        // second, which is locked.
        var (prefs, objects) = Run(State.SceneNames.VehicleSelection,
            "wait 0.2\nclick languageOkButton\nclick privacyAcceptButton\nclick rightButton_P\nwait 0.1\n");
        Assert.Equal(1, Num(prefs, Keys.Privacy));
        Assert.Equal(0, Num(prefs, Keys.GamePlayHandPref));
        for (int i = 0; i < Keys.LevelStarCount; i++) Assert.Equal(-1, Num(prefs, Keys.LevelStar(i)));
        Assert.Equal(1, Num(prefs, Keys.VehicleOwned(1)));
        Assert.Equal("float", (string?)prefs[Keys.Sound]!["type"]);
        Assert.Equal(-20, Num(prefs, Keys.Sound));
        Assert.Equal(-20, Num(prefs, Keys.Music));
        Assert.Equal(0, Num(prefs, Keys.SelectedLanguage));
        Assert.False((bool)Obj(objects, "selectButton")["active"]!);
        Assert.True((bool)Obj(objects, "lockImage")["active"]!);
        Assert.Equal("500", (string?)Obj(objects, "playerPriceText")["text"]);
        Assert.False((bool)Obj(objects, "LanguageChooser")["active"]!);
    }

    [Fact]
    public void Fresh_install_claims_day_one_of_the_calendar_and_doubles_it_by_video()
    {
        // The states to compare exist only while the script runs, so it dumps them itself: once
        // with the chooser still open, once before the claim.
        string first = Path.Combine(dir, "first.json"), midway = Path.Combine(dir, "calendar.json");
        var (prefs, _) = Run(State.SceneNames.VehicleSelection,
            $"wait 0.2\ndump-scene {first}\nclick languageOkButton\nclick privacyAcceptButton\nwait 0.1\ndump-scene {midway}\nclick buttonClaim\nwait 0.1\nclick buttonDouble\nwait 6\n");
        // the first launch's language chooser comes first; the calendar waits for it and the privacy notice
        var before = JsonNode.Parse(File.ReadAllText(first))!["objects"]!.AsArray();
        Assert.True((bool)Obj(before, "LanguageChooser")["active"]!);
        Assert.False((bool)Obj(before, "rewardPanel")["active"]!);
        var shown = JsonNode.Parse(File.ReadAllText(midway))!["objects"]!.AsArray();
        Assert.True((bool)Obj(shown, "rewardPanel")["active"]!);
        Assert.True((bool)Obj(shown, "buttonClaim")["pressable"]!);
        Assert.True((bool)Obj(shown, "calendarButton")["active"]!);
        Assert.Equal("You can claim your reward!", (string?)Obj(shown, "textTimeDue")["text"]);
        var day1 = Game.Content.Catalogue.Current.DailyRewards!.days[0].reward;
        Assert.Equal(1, Num(prefs, Keys.LastReward));
        var stamp = (string)prefs[Keys.LastRewardTime]!["value"]!;
        Assert.True(DateTime.TryParseExact(stamp, "O", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var at), stamp);
        // Writing the parsed time out again must give the same text, so the stamp keeps its full
        // precision and its time zone kind.
        Assert.Equal(stamp, at.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        // This key keeps the single reward while the total has it twice; the total started from
        // nothing in the fresh folder.
        Assert.Equal(day1, Num(prefs, Keys.dailyRewardD));
        Assert.Equal(2 * day1, Num(prefs, Keys.TotalEarning));   // the day's coins, then the same again for the video
        Assert.Equal(0, Num(prefs, Keys.FreeCash));
    }

    /// <summary>
    /// The price is 500: exactly enough buys the vehicle and leaves 0, one coin less changes
    /// nothing and brings up the dialogue.
    /// </summary>
    [Theory]
    [InlineData(500, 1, 0)]
    [InlineData(499, 0, 499)]
    public void Buying_the_second_vehicle(int coins, int owned, int left)
    {
        var (prefs, objects) = Run(State.SceneNames.VehicleSelection,
            "wait 0.2\nclick rightButton_P\nclick Player_buyWithPriceButton\nclick unlockBuyButton\nwait 0.1\n",
            "--pref", $"TotalEarning=int:{coins}");
        // The key may be missing when the vehicle was not bought, which counts as not owned.
        Assert.Equal(owned, prefs[Keys.VehicleOwned(2)] is null ? 0 : Num(prefs, Keys.VehicleOwned(2)));
        Assert.Equal(left, Num(prefs, Keys.TotalEarning));
        Assert.Equal(owned == 0, (bool)Obj(objects, "insuficentXPDialogue")["active"]!);
        Assert.Equal(owned == 1, (bool)Obj(objects, "selectButton")["active"]!);
    }

    [Fact]
    public void Nine_unlocked_levels_open_scrolled_to_the_middle()
    {
        var (prefs, objects) = Run(State.SceneNames.LevelSelection, "wait 0.2\n", "--pref", "UnLockLevel=int:9", "--pref", "CurrentLevel=int:4");
        // Level 4 was stored, yet opening the screen moves the choice to the newest unlocked
        // level.
        Assert.Equal(9, Num(prefs, Keys.CurrentLevel));
        Assert.Equal(0.5, (double)Obj(objects, "horizontalScrollbar")["value"]!, 3);
        for (int i = 0; i < 18; i++)
        {
            Assert.Equal(i < 9, (bool)Obj(objects, $"levels[{i}]")["pressable"]!);
            Assert.Equal(i >= 9, (bool)Obj(objects, $"locks[{i}]")["active"]!);
        }
        // The list counts from zero, so index 8 is level 9, the last one unlocked.
        Assert.Equal("NEW", (string?)Obj(objects, "completedText[8]")["text"]);
    }

    [Fact]
    public void The_loop_from_the_start_scene_with_the_autopilot_reaches_level_two()
    {
        // Run is not used because it names a scene; here the program must open its own start scene
        // and go on from there.
        var path = Path.Combine(dir, "loop.txt");
        File.WriteAllText(path, string.Join("\n",
            "online off", "wait 2.5", "click languageOkButton", "click privacyAcceptButton", "click selectButton",
            // the garage's play shows an interstitial; the game waits under it until it is closed
            "wait 2.2", "click AdCloseButton", "wait 1",
            "click playButton", "wait 1", "click LoadButton", "wait 90", "click DoubleRewardPanel/box/noThanks", "wait 6",
            "click nextButton", "wait 3", ""));
        string prefs = Path.Combine(dir, "prefs.json"), dump = Path.Combine(dir, "scene.json");
        var o = Program.Parse(["--data-dir", dir, "--headless", "--autopilot", "--script", path, "--dump-prefs", prefs, "--dump-scene", dump], out var err, out _);
        Assert.True(o != null, err);
        // The request is static and outlives the run, so the autopilot is switched off even when
        // the run or its check fails.
        try { Assert.Equal(0, Program.Run(o!)); }
        finally { Launch.Use(Launch.Current with { Autopilot = false }); }
        var p = JsonNode.Parse(File.ReadAllText(prefs))!;
        Assert.Equal(2, Num(p, Keys.UnLockLevel));
        Assert.Equal(2, Num(p, Keys.CurrentLevel));
        Assert.Equal(1, Num(p, Keys.Vehicle));
        Assert.Equal(Keys.LevelCompleted, (string?)p[Keys.GameOver]!["value"]);
        // The total may hold more than the level's earning, so only a lower bound is checked.
        Assert.True(Num(p, Keys.TotalEarning) >= Num(p, Keys.Earning));
        Assert.Equal(State.SceneNames.GamePlay, (string?)JsonNode.Parse(File.ReadAllText(dump))!["scene"]);
        // The run can end with code 0 although a script line drew a warning, so these are gathered
        // from the log and shown if there are any.
        var warnings = Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("script line", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
    }

    [Fact]
    public void The_language_chooser_shows_on_the_first_launch_only_and_the_choice_stays()
    {
        var (first, firstScene) = Run(State.SceneNames.VehicleSelection, "wait 0.2\nclick language1\nclick languageOkButton\nwait 0.1\n");
        Assert.Equal(1, Num(first, Keys.SelectedLanguage));
        Assert.Equal(1, Num(first, Keys.isLanguageSelected));
        Assert.Equal("GARAJE", (string?)Obj(firstScene, "garageTitle")["text"]);
        // Same folder, no clicks: the language can come only from what the first run saved.
        var (_, second) = Run(State.SceneNames.VehicleSelection, "wait 0.2\n");
        Assert.False((bool)Obj(second, "LanguageChooser")["active"]!);
        Assert.Equal("GARAJE", (string?)Obj(second, "garageTitle")["text"]);
    }

    [Fact]
    public void The_garage_reopens_on_the_vehicle_last_played()
    {
        // Seeding Vehicle2 makes the second vehicle owned, so it can be selected. The later runs
        // do not seed it and rely on the saved data.
        var (first, _) = Run(State.SceneNames.VehicleSelection, "wait 0.2\nclick rightButton_P\nclick selectButton\nwait 1\n", "--pref", "Vehicle2=int:1");
        Assert.Equal(1, Num(first, Keys.activecheck));
        Assert.Equal(2, Num(first, Keys.Vehicle));
        var (_, again) = Run(State.SceneNames.VehicleSelection, "wait 0.2\nclick rightButton_P\nwait 0.1\n");
        // The stored vehicle counts from one and playerList from zero: a stored 2 opens
        // playerList[1], and one press to the right shows playerList[2].
        Assert.True((bool)Obj(again, "playerList[2]")["active"]!);   // browsed on from vehicle 2
        var (_, third) = Run(State.SceneNames.VehicleSelection, "wait 0.2\n");
        Assert.True((bool)Obj(third, "playerList[1]")["active"]!);   // viewing without playing changes nothing
    }

    /// <summary>
    /// Each row starts at an end of the range and presses outward twice. The stored value must
    /// stay, so the setting neither wraps round nor leaves 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(2, "qualityRightButton", "HIGH")]
    [InlineData(0, "qualityLeftButton", "LOW")]
    public void Quality_stops_at_both_ends(int stored, string button, string text)
    {
        // The label is read from a dump made while the panel is open, since saving closes it.
        var (prefs, objects) = Run(State.SceneNames.VehicleSelection,
            $"wait 0.2\nclick settingsButton\nclick {button}\nclick {button}\nwait 0.1\ndump-scene {Path.Combine(dir, "open.json")}\nclick settingsSaveButton\nwait 0.1\n",
            "--pref", $"Quality=int:{stored}");
        Assert.Equal(stored, Num(prefs, Keys.Quality));
        var open = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "open.json")))!["objects"]!.AsArray();
        Assert.Equal(text, (string?)Obj(open, "qualityText")["text"]);
        Assert.False((bool)Obj(objects, "settingsPanel")["active"]!);
    }

    [Theory]
    [InlineData(3, "ThanksButton", 0)]
    [InlineData(4, "SubmitButton", 1)]
    public void Rating_three_thanks_and_four_submits(int stars, string button, int rated)
    {
        // Stars count from zero, so three stars is Stars[2]. The last click presses rate again to
        // see what a stored rating changes.
        var (prefs, objects) = Run(State.SceneNames.VehicleSelection,
            $"wait 0.2\nclick languageOkButton\nclick privacyAcceptButton\nclick rateUsButton\nclick Stars[{stars - 1}]\nclick {button}\nclick rateUsButton\nwait 0.1\n");
        // Three stars may leave no key at all, which counts as not rated.
        Assert.Equal(rated, prefs[Keys.RateUs] is null ? 0 : Num(prefs, Keys.RateUs));
        // pressing rate again: the panel once more before a rating, the store page after one
        Assert.Equal(rated == 0, (bool)Obj(objects, "MainPanel")["active"]!);
    }

    [Fact]
    public void The_profile_dialog_stores_name_and_picked_avatar()
    {
        // The first okButton press comes before a name is typed; the dialog has to remain usable
        // for the steps after it.
        var (prefs, objects) = Run(State.SceneNames.VehicleSelection,
            "wait 0.2\nclick languageOkButton\nclick privacyAcceptButton\nclick profileButton\nwait 0.1\nclick okButton\nclick inputField\ntext \"Ana\"\nwait 0.1\nclick avatarAll[2]\nclick okButton\nwait 0.1\n");
        Assert.Equal("Ana", (string?)prefs[Keys.playerName]!["value"]);
        Assert.Equal(2, Num(prefs, Keys.userAvatar));
        Assert.Equal(1, Num(prefs, Keys.login));
        // Looks for the text instead of an object's name: it is enough that some active object
        // shows the new name.
        Assert.Contains(objects, n => (string?)n!["text"] == "Ana" && (bool)n["active"]!);
    }

    [Theory]
    [InlineData(0, "rightHandSet")]
    [InlineData(1, "leftHandSet")]
    public void The_stored_layout_shows_its_driving_set_in_the_level_scene(int layout, string shown)
    {
        // Run is not used because the level is opened with --level and --vehicle instead of a
        // scene name.
        var path = Path.Combine(dir, "drive.txt");
        File.WriteAllText(path, "online off\nwait 1\n");
        string dump = Path.Combine(dir, "drive.json");
        var o = Program.Parse(["--data-dir", dir, "--headless", "--level", "1", "--vehicle", "1", "--pref", $"ControlLeftRight=int:{layout}",
            "--script", path, "--dump-scene", dump], out var err, out _);
        Assert.True(o != null, err);
        Assert.Equal(0, Program.Run(o!));
        var objects = JsonNode.Parse(File.ReadAllText(dump))!["objects"]!.AsArray();
        // The other set is checked as well, so showing both at once fails.
        var other = shown == "leftHandSet" ? "rightHandSet" : "leftHandSet";
        Assert.True((bool)Obj(objects, shown)["active"]!);
        Assert.False((bool)Obj(objects, other)["active"]!);
    }
}
