/*
 * Tests the command line at three depths: Program.Parse for what the options become, Program.Main
 * and Program.Run inside the test process, and a separate game process where the real terminal
 * output matters. Usage errors are read from the exit code, and runs from the files they leave in
 * a temporary data folder. Scripts drive the headless runs, and one test keeps the usage text, the
 * help and the readme in agreement.
 */
using System.Text.Json.Nodes;

namespace SkyRamp.Game.Tests;

using SkyRamp.Desktop;
using SkyRamp.Engine.Core;
using SkyRamp.Game.Replays;

public class CommandLineTests : GameTest
{
    /// <summary>
    /// Covers unknown names, unreadable numbers and combinations that are refused: --headless on
    /// its own, or --seconds together with --frames. A preference needs the form name=type:value,
    /// so "Coins=7" fails for its missing type, "int:seven" for its value and "float:inf" for not
    /// being finite.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--headless")]
    [InlineData("--headless", "--seconds", "1", "--frames", "3")]
    [InlineData("--level", "2")]
    [InlineData("--pref", "Coins")]
    [InlineData("--pref", "Coins=7")]
    [InlineData("--pref", "Coins=int:seven")]
    [InlineData("--pref", "Coins=float:inf")]
    [InlineData("--dt", "0")]
    [InlineData("--headless", "--screenshot", "x.png", "--frames", "1")]
    [InlineData("--script", "/no/such/script.txt")]
    public void Unknown_or_malformed_options_are_usage_errors(params string[] args)
    {
        Assert.Equal(Program.UsageError, Program.Main(args));
    }

    /// <summary>
    /// The terminal shows warnings and errors, said in words; informational lines (the ad sequences, the reminder
    /// texts) go to the run's log file, and to the terminal as well with --verbose. A script's echo marker always shows.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_terminal_shows_warnings_and_errors_and_informational_lines_only_when_verbose(bool verbose)
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-verbose-").FullName;
        try
        {
            var script = Path.Combine(dir, "s.txt");
            File.WriteAllText(script, "wait 0.1\nclick noSuchButton\necho halfway\nwait 0.1\nquit\n");
            var args = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--headless", "--script", script };
            if (verbose) args.Add("--verbose");
            // A process of its own, so the error stream checked is the one a terminal would show.
            var r = GameProcess.Run(args);
            Assert.True(r.Code == 0, r.All);
            Assert.Contains("warning: script line 2: click 'noSuchButton'", r.Errors);
            Assert.Contains("script: halfway", r.Errors);
            // One assertion covers both cases: the line must be there with --verbose and absent
            // without it.
            Assert.Equal(verbose, r.Errors.Contains("MainMenuSequence: "));
            // The log file gets both levels whether or not --verbose is given.
            var log = File.ReadAllText(Path.Combine(dir, "data", "skyramp.log"));
            Assert.Contains("[info] MainMenuSequence: ", log);
            Assert.Contains("[warn] script line 2", log);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>What the console shows while <paramref name="run"/> runs, and what it returns.</summary>
    private static (int code, string output) Printed(Func<int> run)
    {
        // Console.Out belongs to the whole process, so the old writer is put back even when the
        // run throws.
        var was = Console.Out;
        var into = new StringWriter();
        Console.SetOut(into);
        // Tuple elements are evaluated from left to right: the run finishes before the text is
        // taken.
        try { return (run(), into.ToString()); }
        finally { Console.SetOut(was); }
    }

    [Fact]
    public void Version_prints_one_line_and_starts_nothing()
    {
        var (code, output) = Printed(() => Program.Main(["--version"]));
        Assert.Equal(0, code);
        Assert.Equal("skyramp " + Program.Version + Environment.NewLine, output);
        Assert.Matches(@"^\d+\.\d+\.\d+$", Program.Version);
        Assert.Empty(Log.Entries); // a run that started would have logged its data folder, remote settings, scenes
        // --version stands alone; together with --level it is a usage error.
        Assert.Equal(Program.UsageError, Program.Main(["--version", "--level", "2"]));
    }

    /// <summary>Each option a text names, with its placeholder ("" for a switch).</summary>
    private static string Options(string text, string pattern)
    {
        // Sorting by name makes the order in each text irrelevant, and an option named twice
        // counts once, with the placeholder found last.
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, pattern, System.Text.RegularExpressions.RegexOptions.Multiline))
            found[m.Groups[1].Value] = m.Groups[2].Value;
        return string.Join("\n", found.Select(kv => kv.Value.Length > 0 ? kv.Key + " " + kv.Value : kv.Key));
    }

    [Fact]
    public void The_usage_the_help_and_the_readme_name_the_same_options_and_placeholders()
    {
        // A placeholder must start with a capital and ends at a space or a closing bracket.
        // "--data-dir DIR" gives DIR, while "[--headless]" gives an empty one.
        const string usagePattern = @"(--[a-z][a-z-]*)(?: ([A-Z][^\s\]]*))?";
        string usage = Options(Program.Usage, usagePattern);
        var (code, help) = Printed(() => Program.Main(["--help"]));
        Assert.Equal(0, code);
        // The help writes placeholders in angle brackets, one option to a line, so it needs its
        // own pattern. Both patterns yield the same form, such as "--data-dir DIR".
        string helped = Options(help[help.IndexOf("Options:", StringComparison.Ordinal)..], @"^\s+(?:-\?, -h, )?(--[a-z][a-z-]*)(?: <([^>]+)>)?");
        // Climbs from the test's output folder to the one holding the solution file; passing the
        // root leaves null, which fails the next check.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "SkyRamp.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        int at = readme.IndexOf("## Command line", StringComparison.Ordinal);
        // Takes the first fenced block after the heading. Adding 3 steps over the opening fence,
        // so the search for the closing one does not find it again.
        int open = readme.IndexOf("```", at, StringComparison.Ordinal) + 3, close = readme.IndexOf("```", open, StringComparison.Ordinal);
        string documented = Options(readme[open..close], usagePattern);
        // Two known options must be present; otherwise a pattern that matched nothing would make
        // all three texts equal and empty.
        Assert.Contains("--data-dir DIR", usage);
        Assert.Contains("--version", usage);
        Assert.Equal(usage, helped);
        Assert.Equal(usage, documented);
    }

    [Fact]
    public void Options_parse_into_a_run()
    {
        var o = Program.Parse(["--data-dir", "/tmp/x", "--level", "3", "--vehicle", "2", "--headless", "--dt", "0.02", "--seconds", "5",
            "--pref", "TotalEarning=int:500", "--pref", "playerName=string:Ann=B", "--autopilot", "--seed", "9"], out var err, out _);
        Assert.True(o != null, err);
        // how the run starts is one request, the one the scenes read
        Assert.Equal(LaunchRequest.AtLevel(3, 2, autopilot: true), o!.Launch);
        Assert.Equal(0.02f, o.Dt);
        // Preferences keep their order and stay as raw "type:value" text. Only the first equals
        // sign separates the name, so "Ann=B" survives whole.
        Assert.Equal(new[] { ("TotalEarning", "int:500"), ("playerName", "string:Ann=B") }, o.Prefs);
        Assert.True(o.Headless);
        Assert.Equal(9, o.Seed);
    }

    [Fact]
    public void Headless_run_writes_prefs_and_scene_dumps_into_a_fresh_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-cli-").FullName;
        var script = Path.Combine(dir, "s.txt");
        // There is no quit line and no time limit, so the run has to end by itself once the script
        // is finished.
        File.WriteAllText(script, "wait 0.2\nonline off\n");
        SceneManager.Register("Cli Test", () => new GameObject("marker") { tag = "Finish" });
        var o = Program.Parse(["--data-dir", dir, "--scene", "Cli Test", "--headless", "--script", script, "--pref", "Coins=float:2.5", "--pref", "TotalEarning=int:500",
            "--dump-prefs", Path.Combine(dir, "prefs.json"), "--dump-scene", Path.Combine(dir, "scene.json")], out var err, out _);
        Assert.True(o != null, err);
        // Run re-registers the game's scenes; keep the test scene registered too
        Assert.Equal(0, Program.Run(o!));
        // The dump keeps the type beside each value, so 2.5 given as a float and 500 given as an
        // int can be told apart.
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")))!;
        Assert.Equal("float", (string?)prefs["Coins"]!["type"]);
        Assert.Equal(2.5, (double)prefs["Coins"]!["value"]!);
        Assert.Equal("int", (string?)prefs["TotalEarning"]!["type"]);
        Assert.Equal(500, (int)prefs["TotalEarning"]!["value"]!);
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "scene.json")))!;
        Assert.Equal("Cli Test", (string?)scene["scene"]);
        Assert.Contains(scene["objects"]!.AsArray(), n => (string?)n!["path"] == "marker" && (string?)n["tag"] == "Finish");
        // The preferences also reach the store in the data folder, not just the requested dump.
        Assert.True(File.Exists(Path.Combine(dir, "prefs.db")));
    }
}

/// <summary>
/// Runs the engine's demo scene headless from a script and checks that clicking its button puts the
/// toast text into the scene dump.
/// </summary>
public class EngineDemoTests : GameTest
{
    [Fact]
    public void A_script_clicking_the_demo_button_shows_the_toast_headless()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-demo-").FullName;
        var script = Path.Combine(dir, "s.txt");
        // The dump is a script command here, placed 0.2 seconds after the click, so it records the
        // scene while the toast should be up.
        File.WriteAllText(script, "wait 0.1\nclick Canvas/toastButton\nwait 0.2\ndump-scene " + Path.Combine(dir, "scene.json") + "\n");
        var o = Program.Parse(["--data-dir", dir, "--scene", "Engine Demo", "--headless", "--script", script], out var err, out _);
        Assert.True(o != null, err);
        Assert.Equal(0, Program.Run(o!));
        var scene = File.ReadAllText(Path.Combine(dir, "scene.json"));
        Assert.Contains(Scenes.EngineDemoScene.ToastText, scene);
        // The click is looked for in the log as well, which can still be read after Run has
        // returned.
        Assert.True(Log.Contains("click Canvas/toastButton"));
    }
}
