using System.CommandLine;
using System.Globalization;
using System.Reflection;

namespace SkyRamp.Desktop;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>Options of one run, as parsed from the command line.</summary>
public sealed class RunOptions
{
    public string? DataDir;
    /// <summary>How the run starts (scene, level and vehicle, autopilot, the recording --replay plays): the scenes read it.</summary>
    public LaunchRequest Launch = LaunchRequest.Plain;
    public bool Headless;
    public float Dt = 1f / 60f;
    public float? Seconds;
    public int? Frames;
    public string? Screenshot;
    public List<(string key, string value)> Prefs = new();
    public string? ScriptPath;
    public string? DumpPrefs, DumpScene;
    public int Seed = 1;
    /// <summary>--replay's file, read and checked while parsing (its recording is the launch request's).</summary>
    public string? ReplayPath, RecordPath;
    public Recording? Replay => Launch.Replay;
    /// <summary>Informational log lines on the console too (they always go to the log file).</summary>
    public bool Verbose;
}

public static class Program
{
    public const int UsageError = 2;
    public const float MinDt = HeadlessHost.MinFrameTime, MaxDt = HeadlessHost.MaxFrameTime;

    public static int Main(string[] args)
    {
        // before anything stores a hash: the physics' contact order, and so every replay, depends on this seed
        HashSeed.Pin();
        var parsed = Parse(args, out var error, out var answered);
        if (answered) return 0;
        if (parsed == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return UsageError;
        }
        Log.Console = true;
        Log.ConsoleVerbose = parsed.Verbose;
        return Run(parsed);
    }

    public const string Usage =
        "usage: skyramp [--data-dir DIR] [--scene NAME] [--level N --vehicle N] [--headless] [--dt S]\n" +
        "               [--seconds S | --frames N] [--screenshot PATH] [--pref KEY=int:V|float:V|string:V]...\n" +
        "               [--script PATH] [--autopilot] [--dump-prefs PATH] [--dump-scene PATH] [--seed N]\n" +
        "               [--record FILE] [--replay FILE] [--verbose]\n" +
        "       skyramp --help | --version";

    /// <summary>The game's version (the build's, from Directory.Build.props), as --version prints it.</summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "unknown";

    /// <summary>
    /// Parses the command line; null with a message on any unknown or malformed option. --help and --version print
    /// their answer here and give null with <paramref name="answered"/> set: there is nothing to run.
    /// </summary>
    public static RunOptions? Parse(string[] args, out string error, out bool answered)
    {
        error = ""; answered = false;
        var dataDir = new Option<string>("--data-dir") { HelpName = "DIR", Description = "preference store, caches and logs" };
        var scene = new Option<string>("--scene") { HelpName = "NAME", Description = "open this scene instead of the start scene" };
        var level = new Option<int?>("--level") { HelpName = "N", Description = "level number (1-based); opens \"Game Play\"" };
        var vehicle = new Option<int?>("--vehicle") { HelpName = "N", Description = "vehicle number (1-based)" };
        var headless = new Option<bool>("--headless") { Description = "no window; fixed frame time" };
        var dt = new Option<float?>("--dt") { HelpName = "S", Description = "frame time in seconds for headless runs (default 1/60)" };
        var seconds = new Option<float?>("--seconds") { HelpName = "S", Description = "stop after S seconds" };
        var frames = new Option<int?>("--frames") { HelpName = "N", Description = "stop after N frames" };
        var screenshot = new Option<string>("--screenshot") { HelpName = "PATH", Description = "save the last window frame as a PNG" };
        var pref = new Option<string[]>("--pref") { HelpName = "KEY=int:V|float:V|string:V", Description = "a typed value written before the first scene (repeatable)", AllowMultipleArgumentsPerToken = false };
        var script = new Option<string>("--script") { HelpName = "PATH", Description = "timed input, one command a line" };
        var autopilot = new Option<bool>("--autopilot") { Description = "the vehicle drives the level's route by itself" };
        var dumpPrefs = new Option<string>("--dump-prefs") { HelpName = "PATH", Description = "write the preferences as JSON at exit" };
        var dumpScene = new Option<string>("--dump-scene") { HelpName = "PATH", Description = "write the open scene as JSON at exit" };
        var seed = new Option<int?>("--seed") { HelpName = "N", Description = "seed of the random source" };
        var record = new Option<string>("--record") { HelpName = "FILE", Description = "write the recording of an --autopilot or --script run to FILE at exit" };
        var replay = new Option<string>("--replay") { HelpName = "FILE", Description = "drive a ghost or recording headless; print its finishing time and final physics hash" };
        var verbose = new Option<bool>("--verbose") { Description = "informational log lines on the terminal too (warnings and errors always show; every line goes to skyramp.log in the data folder)" };
        var root = new RootCommand("SkyRamp: stunt driving over sky courses")
        {
            dataDir, scene, level, vehicle, headless, dt, seconds, frames, screenshot, pref, script, autopilot, dumpPrefs, dumpScene, seed, record, replay, verbose,
        };
        var r = root.Parse(args);
        if (r.Errors.Count > 0) { error = string.Join("\n", r.Errors.Select(e => "skyramp: " + e.Message)); return null; }
        if (args.Contains("--help") || args.Contains("-h") || args.Contains("-?")) { r.Invoke(); answered = true; return null; }
        // the library's own answer would start nothing either, but prints the build's commit too: one line, the version
        if (args.Contains("--version")) { Console.Out.WriteLine("skyramp " + Version); answered = true; return null; }

        string? sceneName = r.GetValue(scene);
        int? levelNumber = r.GetValue(level), vehicleNumber = r.GetValue(vehicle);
        bool selfDriving = r.GetValue(autopilot);
        var o = new RunOptions
        {
            DataDir = r.GetValue(dataDir),
            Headless = r.GetValue(headless),
            Seconds = r.GetValue(seconds),
            Frames = r.GetValue(frames),
            Screenshot = r.GetValue(screenshot),
            ScriptPath = r.GetValue(script),
            DumpPrefs = r.GetValue(dumpPrefs),
            DumpScene = r.GetValue(dumpScene),
            Seed = r.GetValue(seed) ?? 1,
            RecordPath = r.GetValue(record),
            ReplayPath = r.GetValue(replay),
            Verbose = r.GetValue(verbose),
        };
        if (r.GetValue(dt) is { } d) o.Dt = d;
        string? Bad(string why) { return why; }
        string? problem = null;
        if (o.Dt is not (>= MinDt and <= MaxDt)) problem = Bad($"--dt must be in [{MinDt.ToString(CultureInfo.InvariantCulture)}, {MaxDt.ToString(CultureInfo.InvariantCulture)}] seconds");
        else if (o.Seconds is { } sec && !(float.IsFinite(sec) && sec >= 0)) problem = Bad("--seconds must be a finite number, not negative");
        else if (o.Frames is < 0) problem = Bad("--frames must not be negative");
        else if (o.Seconds != null && o.Frames != null) problem = Bad("give --seconds or --frames, not both");
        else if ((levelNumber == null) != (vehicleNumber == null)) problem = Bad("--level and --vehicle go together");
        else if (levelNumber != null && sceneName != null) problem = Bad("--level opens \"Game Play\"; do not give --scene with it");
        else if (o.Headless && o.Screenshot != null) problem = Bad("--screenshot needs a window (drop --headless)");
        else if (o.ReplayPath != null && (levelNumber != null || sceneName != null || selfDriving || o.ScriptPath != null || r.GetValue(dt) != null || o.Screenshot != null))
            problem = Bad("--replay takes level, vehicle and frame time from the recording and runs headless; give none of --level, --scene, --autopilot, --script, --dt, --screenshot with it");
        else if (o.RecordPath != null && !selfDriving && o.ScriptPath == null) problem = Bad("--record writes the run of --autopilot or --script; give one of them");
        else if (o.RecordPath != null && o.ReplayPath != null) problem = Bad("give --record or --replay, not both");
        else if (o.Headless && o.Seconds == null && o.Frames == null && o.ScriptPath == null && o.ReplayPath == null) problem = Bad("a headless run needs --seconds, --frames or --script");
        foreach (var p in r.GetValue(pref) ?? [])
        {
            int eq = p.IndexOf('=');
            if (eq <= 0) { problem ??= $"--pref '{p}' must be KEY=int:V, KEY=float:V or KEY=string:V"; continue; }
            var value = p[(eq + 1)..];
            if (!(value.StartsWith("int:") || value.StartsWith("float:") || value.StartsWith("string:"))) { problem ??= $"--pref '{p}': the value must start with int:, float: or string:"; continue; }
            if (value.StartsWith("int:") && !int.TryParse(value[4..], NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) problem ??= $"--pref '{p}': not an int";
            if (value.StartsWith("float:") && !(float.TryParse(value[6..], NumberStyles.Float, CultureInfo.InvariantCulture, out var fv) && float.IsFinite(fv))) problem ??= $"--pref '{p}': not a float";
            o.Prefs.Add((p[..eq], value));
        }
        if (o.ScriptPath != null) problem ??= InputFile("--script", o.ScriptPath);
        if (o.DataDir != null) problem ??= PathCheck.DataFolder("--data-dir", o.DataDir);
        if (o.RecordPath != null) problem ??= PathCheck.OutputFile("--record", o.RecordPath);
        o.Launch = new LaunchRequest { Scene = sceneName, Level = levelNumber, Vehicle = vehicleNumber, Autopilot = selfDriving };
        if (o.ReplayPath != null && problem == null)
        {
            if (InputFile("--replay", o.ReplayPath) is { } bad) problem = bad;
            else if (GhostStore.ReadFile(o.ReplayPath, out var fault) is not { } recording) problem = $"--replay '{o.ReplayPath}' cannot be replayed: {fault}";
            else { o.Launch = LaunchRequest.Of(recording); o.Headless = true; o.Dt = recording.frameDt; }
        }
        if (o.DumpPrefs != null) problem ??= PathCheck.OutputFile("--dump-prefs", o.DumpPrefs);
        if (o.DumpScene != null) problem ??= PathCheck.OutputFile("--dump-scene", o.DumpScene);
        if (o.Screenshot != null) problem ??= PathCheck.OutputFile("--screenshot", o.Screenshot, ".png");
        if (problem != null) { error = "skyramp: " + problem; return null; }
        return o;
    }

    /// <summary>A file the run reads: it must be there and be a regular file (a FIFO would hold the start for ever).</summary>
    private static string? InputFile(string what, string path) => SafeFile.Kind(path) switch
    {
        "file" => null,
        "missing" => $"{what} '{path}' does not exist",
        "folder" => $"{what} '{path}' is a folder, not a file",
        _ => $"{what} '{path}' is not a regular file (a FIFO, a device or a socket)",
    };

    /// <summary>
    /// A named method rather than a lambda, so that Run can take the same handler off
    /// WindowHost.Opened again.
    /// </summary>
    private static void AudioOn() => AudioSystem.InitDevice();

    /// <summary>
    /// A replay ends at its finish, where it is lost, a second after its last recorded step, or once its recorded
    /// frames (and a second more) are run, whichever comes first.
    /// </summary>
    private static bool ReplayOver(RunOptions o, ReplayRun.FrameFeed? frames) =>
        o.Replay != null && (frames is { ranOut: true }
            || AttemptRecorder.Last is { } now && (now.finished || now.lost || now.poses.Count > o.Replay.steps.Count + 50));

    private static string Seconds(double s) => s.ToString("0.00", CultureInfo.InvariantCulture) + " s";

    private static void ReportReplay(Recording source)
    {
        var now = AttemptRecorder.Last;
        if (now == null) { Console.Error.WriteLine("skyramp: the replay never started"); return; }
        string head = $"replay: level {now.level} vehicle {now.vehicle}";
        if (now.finished) Console.WriteLine($"{head} time {Seconds(now.finishSeconds)} steps {now.finishStep} hash {now.finalHash:x16}");
        else if (now.lost) Console.WriteLine($"{head} lost at {Seconds(now.lostStep * Time.fixedDeltaTime)} ({now.lostHow}) steps {now.lostStep} hash {now.lostHash:x16}");
        else if (SceneManager.GetActiveScene().name == SceneNames.GamePlay)
            Console.WriteLine($"{head} unfinished at {Seconds(now.poses.Count * Time.fixedDeltaTime)} steps {now.poses.Count} hash {PhysicsWorld.Instance.StateHash():x16}");
        else Console.WriteLine($"{head} left the level at {Seconds(now.poses.Count * Time.fixedDeltaTime)} steps {now.poses.Count}");
        if (source.finished && (!now.finished || now.finishStep != source.finishStep || now.finalHash != source.finalHash))
            Console.WriteLine($"replay: differs from the recording (time {Seconds(source.finishSeconds)} hash {source.finalHash:x16})");
    }

    /// <summary>
    /// Returns false so that it can stand in the expression in Run that decides whether the
    /// recording was written, which leads to exit code 1.
    /// </summary>
    private static bool NoRecording()
    {
        Console.Error.WriteLine("skyramp: --record: no level attempt was driven; nothing written");
        return false;
    }

    /// <summary>Frames a second of the message screen: it waits for an answer, so it need not draw at 60.</summary>
    public const int MessageFps = 5;

    /// <summary>
    /// Another copy holds the data folder (or its lock cannot be had): headless, the message and exit 1; in a window,
    /// a screen with the message and a Quit button (Esc and Enter answer it too) until it is answered or closed (or
    /// the run's limits end it), drawn at a few frames a second. Neither opens the store or writes anything.
    /// </summary>
    private static int FolderInUse(RunOptions o, string problem, ScriptRunner? runner)
    {
        Console.Error.WriteLine("skyramp: " + problem);
        if (o.Headless) return 1;
        var text = problem.Contains("in use by another copy", StringComparison.Ordinal)
            ? "This data folder is in use by another copy of SkyRamp.\nClose that copy first."
            : "This data folder cannot be used:\n" + problem;
        // nothing moves on it: a few frames a second answer a key or a click soon enough (presses between two
        // frames are kept) and leave the processor all but idle
        var host = new WindowHost(new WindowOptions { targetFps = MessageFps });
        Game.Scenes.MessageScene.Register(text, () =>
        {
            Log.Info("the data folder's message was answered; leaving");
            host.RequestClose();
        });
        SceneManager.Open(Game.Scenes.MessageScene.Name);
        if (runner != null) runner.Screenshot = host.RequestScreenshot;
        var limits = new RunLimits { Frames = o.Frames, Seconds = o.Seconds ?? (o.Screenshot != null && runner == null ? 1f : null), Script = runner };
        bool shot = false;
        try
        {
            host.Run(limits, () =>
            {
                if (o.Screenshot != null && !shot && host.framesRun >= 2) { host.RequestScreenshot(o.Screenshot); shot = true; limits.Frames = host.framesRun + 1; }
                return false;
            });
        }
        catch (InvalidOperationException e) when (!host.isOpen && host.framesRun == 0)
        {
            Console.Error.WriteLine("skyramp: " + e.Message);
        }
        return 1;
    }

    /// <summary>Runs the game with parsed options; returns the process exit code.</summary>
    public static int Run(RunOptions o)
    {
        ScriptRunner? runner = null;
        if (o.ScriptPath != null)
        {
            try { runner = new ScriptRunner(SkyRamp.Engine.Hosting.Script.Load(o.ScriptPath)); }
            catch (FormatException e) { Console.Error.WriteLine("skyramp: " + e.Message); return UsageError; }
        }

        DataDir.Path = o.DataDir ?? DataDir.Default();
        // a folder that cannot be made (under /proc or /sys, on a read-only mount) is the command line's fault
        try { SafeFile.EnsureFolder(DataDir.Path, followLinks: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"skyramp: {(o.DataDir != null ? "--data-dir" : "the data folder")} '{DataDir.Path}' cannot be made: {e.Message}");
            return UsageError;
        }
        // one copy per data folder: a second one says so and touches nothing
        using var folderLock = DataDir.TryLock(DataDir.Path, out var inUse);
        if (folderLock == null) return FolderInUse(o, inUse!, runner);
        using var logFile = LogFile.Start(DataDir.Path);
        // the terminal is for people: informational lines go to the log file, and to the terminal only when asked
        // for or when no log file could be kept
        Log.ConsoleVerbose = o.Verbose || logFile == null;
        ClipCache.Folder = DataDir.File("sounds");
        Rand.Seed(o.Seed);
        Prefs.OpenFile(DataDir.Path);
        SqlitePreferenceStore.WriteTrouble -= Toast.Show; // an earlier in-process run may have ended early
        SqlitePreferenceStore.WriteTrouble += Toast.Show;
        Device.Current = o.Headless ? new RecordingDevice() : new DesktopDevice { MarketToWeb = Game.Services.Platform.MarketToWeb };
        foreach (var (k, v) in o.Prefs) Prefs.SetTyped(k, v);
        Input.SetScreenSize(new System.Numerics.Vector2(1280, 720));

        GameBoot.LoadContent(Game.Content.Catalogue.DefaultRoot);
        GameBoot.Boot();
        // on every way out, before the log closes and the folder is released
        using var background = new AtExit(GameBoot.FinishBackgroundWork);
        GameBoot.StartServices(DataDir.Path);
        ReplayRun.FrameFeed? replayFrames = null;
        if (o.Replay is { } replaying)
        {
            if (replaying.contentHash != GhostStore.ContentHashOf(replaying.level, replaying.vehicle))
                Console.Error.WriteLine($"skyramp: warning: level {replaying.level} or vehicle {replaying.vehicle} has changed since the recording was made; it may not replay as it did");
            replayFrames = new ReplayRun.FrameFeed(replaying);
            Engine.frameDriver = replayFrames.Next;
        }
        // a level's numbers outside the lists are clamped, with a warning
        string scene = Launch.Begin(o.Launch) ?? GameBoot.StartScene;
        if (!SceneManager.HasScene(scene))
        {
            Console.Error.WriteLine($"skyramp: no scene named '{scene}' (scenes: {string.Join(", ", SceneManager.SceneNames.Select(n => '"' + n + '"'))})");
            return UsageError;
        }
        SceneManager.Open(scene);
        if (Prefs.Store is SqlitePreferenceStore { Warning: { } storeWarning }) Toast.Show(storeWarning);

        if (runner != null) runner.DumpScene = path => Dumps.TryWrite(Dumps.Scene(), path);
        var limits = new RunLimits { Frames = o.Frames, Seconds = o.Seconds, Script = runner };
        bool Quit() => Device.Current is RecordingDevice { QuitRequested: true } || ReplayOver(o, replayFrames);
        if (o.Headless) HeadlessHost.Run(o.Dt, limits, Quit);
        else
        {
            // the player's display: size and place, fullscreen, vsync or a frame cap
            var host = new WindowHost(Game.Services.GraphicsSettings.WindowOptions());
            if (runner != null) runner.Screenshot = host.RequestScreenshot;
            // the screenshot asked for on the command line is the last frame of the run
            int? shotFrame = o.Screenshot == null ? null : o.Frames is { } fr ? Math.Max(0, fr - 1) : null;
            double? shotSecond = o.Screenshot != null && o.Frames == null ? (o.Seconds ?? 3f) : null;
            bool shotTaken = false;
            Display.Opened += AudioOn;
            try
            {
                host.Run(limits, () =>
                {
                    if (o.Screenshot != null && !shotTaken && ((shotFrame is { } sf && host.framesRun >= sf) || (shotSecond is { } ss && host.secondsRun >= ss - 0.05)))
                    {
                        host.RequestScreenshot(o.Screenshot);
                        shotTaken = true;
                        limits.Frames = host.framesRun + 1; // draw that frame, then stop
                        limits.Seconds = null;
                    }
                    return Quit();
                });
            }
            catch (InvalidOperationException e) when (!host.isOpen && WindowHost.Current == null && host.framesRun == 0)
            {
                // the window could not open (no display): say why instead of dying with a stack trace
                Console.Error.WriteLine("skyramp: " + e.Message);
                Prefs.Store.Dispose();
                return 1;
            }
            finally
            {
                Display.Opened -= AudioOn;
                AudioSystem.Shutdown();
            }
            if (o.Screenshot != null && (!File.Exists(o.Screenshot) || host.lastScreenshotError != null))
            {
                Console.Error.WriteLine($"skyramp: {host.lastScreenshotError ?? "no screenshot was taken"}");
                return 1;
            }
        }

        AppLifecycle.NotifyQuitting();
        if (o.Replay != null) ReportReplay(o.Replay);
        if (o.RecordPath != null && AttemptRecorder.Last is { finished: false, lost: false } cut && SceneManager.GetActiveScene().name == SceneNames.GamePlay)
            Log.Info($"attempt: level {cut.level} unfinished at {Seconds(cut.steps.Count * Time.fixedDeltaTime)} ({cut.steps.Count} steps), physics hash {PhysicsWorld.Instance.StateHash():x16}");
        bool recorded = o.RecordPath == null || (AttemptRecorder.Last is { } taken ? GhostStore.WriteFile(o.RecordPath, taken) : NoRecording());
        bool dumped = (o.DumpPrefs == null || Dumps.TryWrite(Dumps.Prefs(), o.DumpPrefs)) & (o.DumpScene == null || Dumps.TryWrite(Dumps.Scene(), o.DumpScene));
        Prefs.Store.Dispose();
        SqlitePreferenceStore.WriteTrouble -= Toast.Show;
        if (!dumped || !recorded) return 1;
        return Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains(" threw ")) ? 1 : 0;
    }
}

/// <summary>Runs an action when a scope ends, whichever way it ends.</summary>
internal sealed class AtExit(Action action) : IDisposable
{
    /// <summary>
    /// Runs the action on each call without a guard; the using declaration in Run calls it once.
    /// </summary>
    public void Dispose() => action();
}
