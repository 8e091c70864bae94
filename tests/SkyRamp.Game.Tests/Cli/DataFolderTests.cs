/*
 * Runs the game's command line inside the test process on a temporary data folder and checks the
 * exit code, the stderr text and the files left behind. The lock and log tests call Program.Parse
 * and then Program.Run, while the bad-argument cases go through Program.Main, so its own reporting
 * of errors is covered too. Console.Error, Prefs, Log and World are shared by the whole process,
 * so redirected output is put back in a finally block and the preference store is replaced on
 * disposal.
 */
namespace SkyRamp.Game.Tests;

using SkyRamp.Desktop;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Services;
using SkyRamp.Tests.Support;

public sealed class DataFolderTests : GameTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the cases of a theory do not share a
    /// folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("skyramp-folder-").FullName;

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_says_so_exits_1_and_touches_nothing()
    {
        // The lock is held until the method returns, so the run below meets a folder in use
        // although both sides live in one process.
        using var first = DataDir.TryLock(dir, out _);
        Assert.NotNull(first);
        // Listed after the lock is taken, so a file the lock itself may leave is in both lists and
        // does not count as a change.
        var before = Directory.GetFiles(dir).Order().ToArray();
        // The dump is asked for inside the folder, so a run that got past the lock and wrote it
        // would add prefs.json to the listing.
        var o = Program.Parse(["--data-dir", dir, "--headless", "--scene", "Engine Demo", "--frames", "3", "--pref", "TotalEarning=int:5",
            "--dump-prefs", Path.Combine(dir, "prefs.json")], out var err, out _);
        Assert.True(o != null, err);
        var said = new StringWriter();
        var was = Console.Error;
        Console.SetError(said);
        try { Assert.Equal(1, Program.Run(o!)); }
        finally { Console.SetError(was); }
        Assert.Contains("in use by another copy", said.ToString());
        Assert.Equal(before, Directory.GetFiles(dir).Order().ToArray());
    }

    /// <summary>
    /// In a window the second copy shows its message with a Quit button: Esc, Enter or the button closes it and the
    /// run ends with code 1, long before the script's last wait (which a message that ignored its answer would sit out).
    /// </summary>
    [WindowTheory]
    [InlineData("key Escape")]
    [InlineData("key Return")]
    [InlineData("click quitButton")]
    public void A_second_copy_in_a_window_says_so_and_leaves_on_its_answer(string answer)
    {
        using var first = DataDir.TryLock(dir, out _);
        Assert.NotNull(first);
        var script = Path.Combine(dir, "answer.txt");
        File.WriteAllText(script, "wait 0.4\n" + answer + "\nwait 60\n");
        var o = Program.Parse(["--data-dir", dir, "--script", script], out var err, out _);
        Assert.True(o != null, err);
        var said = new StringWriter();
        var was = Console.Error;
        Console.SetError(said);
        try { Assert.Equal(1, Program.Run(o!)); }
        finally { Console.SetError(was); }
        Assert.Contains("in use by another copy", said.ToString());
        Assert.True(Log.Contains("the data folder's message was answered"), $"the message ignored '{answer}'");
        // World still holds the message's objects after the run has returned, so the button and
        // the text can be looked up directly.
        Assert.NotNull(World.FindAny("quitButton"));
        Assert.Contains("Close that copy first", World.FindAny("message")!.GetComponent<SkyRamp.Engine.UI.Text>()!.text);
    }

    /// <summary>
    /// Makes a regular file, so that a path such as {file}/sub leads through something that is not
    /// a folder and cannot be created.
    /// </summary>
    private string File_() { var f = Path.Combine(dir, "a-file"); File.WriteAllText(f, "x"); return f; }

    /// <summary>
    /// Static member data is built without an instance, so the folder is not known yet and the rows
    /// carry placeholders that the test fills in. The long path has 50 names of 99 characters and
    /// 49 slashes, 4950 + 49 = 4999 characters after the folder; each name stays short, so the
    /// total length is what is tested. 1e39 lies above the largest float, about 3.4e38, and 1e-45
    /// rounds to the smallest float above zero.
    /// </summary>
    public static TheoryData<string, string[]> BadPathsAndNumbers() => new()
    {
        { "data-dir is a file", ["--data-dir", "{file}", "--headless", "--frames", "1"] },
        { "data-dir under a file", ["--data-dir", "{file}/sub", "--headless", "--frames", "1"] },
        { "data-dir empty", ["--data-dir", "", "--headless", "--frames", "1"] },
        { "data-dir 5000 characters", ["--data-dir", "{dir}/" + string.Join("/", Enumerable.Repeat(new string('d', 99), 50)), "--headless", "--frames", "1"] },
        { "dump-prefs to a folder", ["--data-dir", "{dir}", "--headless", "--frames", "1", "--dump-prefs", "{dir}"] },
        { "dump-prefs unwritable", ["--data-dir", "{dir}", "--headless", "--frames", "1", "--dump-prefs", "/proc/skyramp-prefs.json"] },
        { "dump-scene to a folder", ["--data-dir", "{dir}", "--headless", "--frames", "1", "--dump-scene", "{dir}/"] },
        { "dump-scene under a file", ["--data-dir", "{dir}", "--headless", "--frames", "1", "--dump-scene", "{file}/scene.json"] },
        { "script dump-scene to a folder", ["--data-dir", "{dir}", "--headless", "--script", "{script:dump-scene {dir}}"] },
        { "script screenshot not a PNG", ["--data-dir", "{dir}", "--script", "{script:screenshot {dir}/shot.jpg}"] },
        { "screenshot to a folder", ["--data-dir", "{dir}", "--frames", "1", "--screenshot", "{dir}"] },
        { "screenshot not a PNG", ["--data-dir", "{dir}", "--frames", "1", "--screenshot", "{dir}/shot.bmp"] },
        { "seconds NaN", ["--data-dir", "{dir}", "--headless", "--seconds", "NaN"] },
        { "seconds 1e39", ["--data-dir", "{dir}", "--headless", "--seconds", "1e39"] },
        { "dt 1e-45", ["--data-dir", "{dir}", "--headless", "--frames", "1", "--dt", "1e-45"] },
        { "data-dir under /proc", ["--data-dir", "/proc/skyramp-nope", "--headless", "--frames", "1"] },
        { "data-dir under /sys", ["--data-dir", "/sys/skyramp-nope", "--headless", "--frames", "1"] },
        { "script a FIFO", ["--data-dir", "{dir}", "--headless", "--script", "{fifo}"] },
        { "script a link to /dev/zero", ["--data-dir", "{dir}", "--headless", "--script", "{zero}"] },
        { "replay a FIFO", ["--data-dir", "{dir}", "--replay", "{fifo}"] },
        { "replay a link to /dev/zero", ["--data-dir", "{dir}", "--replay", "{zero}"] },
        { "dump-prefs to a FIFO", ["--data-dir", "{dir}", "--headless", "--frames", "1", "--dump-prefs", "{fifo}"] },
        { "dump-scene to a FIFO", ["--data-dir", "{dir}", "--headless", "--frames", "1", "--dump-scene", "{fifo}"] },
        { "record to a FIFO", ["--data-dir", "{dir}", "--headless", "--frames", "1", "--autopilot", "--record", "{fifo}"] },
        { "script dump-scene to a FIFO", ["--data-dir", "{dir}", "--headless", "--script", "{script:dump-scene {fifo}}"] },
    };

    [Theory]
    [MemberData(nameof(BadPathsAndNumbers))]
    public void Bad_paths_and_numbers_are_usage_errors_before_the_run(string name, string[] args)
    {
        var file = File_();
        // something a reader or a writer would wait on for ever, or read without end
        var fifo = Path.Combine(dir, "a-fifo");
        SpecialFiles.Make(fifo, SpecialFiles.Fifo);
        var zero = Path.Combine(dir, "a-zero");
        SpecialFiles.Make(zero, SpecialFiles.Zero);
        string Fill(string a) => a.Replace("{file}", file).Replace("{dir}", dir).Replace("{fifo}", fifo).Replace("{zero}", zero);
        var real = args.Select(a =>
        {
            if (a.StartsWith("{script:"))
            {
                var script = Path.Combine(dir, "s.txt");
                // Cuts the eight characters of the prefix and the closing brace, then fills in the
                // rest: {script:dump-scene {dir}} becomes a script line with dump-scene and the
                // folder's path.
                File.WriteAllText(script, Fill(a["{script:".Length..^1]) + "\n");
                return script;
            }
            return Fill(a);
        }).ToArray();
        var said = new StringWriter();
        var was = Console.Error;
        Console.SetError(said);
        int code;
        // A run that waited on the FIFO or read the endless link would not come back by itself, so
        // the call is given 60 seconds.
        try { code = SpecialFiles.Within(TimeSpan.FromSeconds(60), () => Program.Main(real)); }
        finally { Console.SetError(was); }
        Assert.True(code == Program.UsageError, $"{name}: exit {code}: {said}");
        // The message must be the first thing on stderr, so anything a started run printed there
        // before it would fail the test.
        Assert.StartsWith("skyramp: ", said.ToString());
        // nothing ran: no store was made
        Assert.False(File.Exists(Path.Combine(dir, "prefs.db")), name);
    }

    [Fact]
    public void A_stored_infinite_float_dumps_as_a_string()
    {
        Prefs.Use(new MemoryPreferenceStore());
        Prefs.Store.Set("Sound", PrefValue.Of(float.PositiveInfinity));
        Prefs.Store.Set("Music", PrefValue.Of(float.NaN));
        Prefs.SetFloat("Senstivity", 0.5f);
        // JSON numbers cannot express infinity or NaN, so the quotes in the expected text matter:
        // they show that the values were written as strings.
        var json = Dumps.Prefs().ToJsonString();
        Assert.Contains("\"Infinity\"", json);
        Assert.Contains("\"NaN\"", json);
        Assert.Contains("0.5", json);
    }

    [Fact]
    public void Each_run_logs_to_the_data_folder_and_the_last_five_runs_are_kept()
    {
        // Seven runs are two more than the five kept, so old logs must be dropped more than once:
        // the current file and .1 to .4 remain.
        for (int run = 1; run <= 7; run++)
        {
            var o = Program.Parse(["--data-dir", dir, "--headless", "--scene", "Engine Demo", "--frames", "2", "--seed", run.ToString()], out var err, out _);
            Assert.True(o != null, err);
            Assert.Equal(0, Program.Run(o!));
            Log.Info("after the run"); // the file is closed: this line goes nowhere
        }
        var log = Path.Combine(dir, LogFile.FileName);
        Assert.Contains("[info] remote settings", File.ReadAllText(log));
        Assert.DoesNotContain("after the run", File.ReadAllText(log));
        Assert.Equal(new[] { "skyramp.log", "skyramp.log.1", "skyramp.log.2", "skyramp.log.3", "skyramp.log.4" },
            Directory.GetFiles(dir, "skyramp.log*").Select(Path.GetFileName).Order().ToArray());
    }

    void IDisposable.Dispose()
    {
        // Replaced before the folder is deleted, so that Prefs is not left on a store inside it.
        Prefs.Use(new MemoryPreferenceStore());
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        // An explicit interface method cannot be called by its plain name, so this reaches the
        // Dispose inherited from the base class and does not recurse.
        Dispose();
    }
}
