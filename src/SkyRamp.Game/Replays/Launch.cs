namespace SkyRamp.Game.Replays;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Content;
using SkyRamp.Game.State;

/// <summary>
/// How a run, or a drive within it, was asked for: the command line's level, vehicle and autopilot, a recording to
/// play back (--replay, the result screen's Replay), the garage's demo drive. Whoever starts a run makes one; the
/// scene builders read it and fill the behaviours from it. Immutable: another start is another request.
/// (It lives with the replays because a recording is one of the ways a drive starts.)
/// </summary>
public sealed record LaunchRequest
{
    /// <summary>A normal start: the start scene, the stored level and vehicle, the player at the wheel.</summary>
    public static readonly LaunchRequest Plain = new();

    /// <summary>The scene the run opens (null: the start scene, or "Game Play" for a level or a replay).</summary>
    public string? Scene { get; init; }
    /// <summary>The level and vehicle the run starts with (1-based, both or neither); stored as the current choice.</summary>
    public int? Level { get; init; }
    public int? Vehicle { get; init; }
    /// <summary>Every level of the run drives its route by itself.</summary>
    public bool Autopilot { get; init; }
    /// <summary>The autopilot drives only as a keyboard can (see <see cref="Gameplay.Autopilot.keyboardOnly"/>).</summary>
    public bool KeyboardOnly { get; init; }
    /// <summary>
    /// The recording played back: the level scene drives the car from its inputs, step by step (nothing else
    /// steers, and no ghost races it); the "Replay" scene shows it.
    /// </summary>
    public Recording? Replay { get; init; }
    /// <summary>The garage's demo drive: the autopilot drives, and nothing of the level writes the store.</summary>
    public bool Demo { get; init; }
    /// <summary>
    /// A course of the player's (the editor's test drive, or one of "My courses"): played as the level after the
    /// catalogue's last, with the clock, result screen, ghost and replay of any level, its writes kept aside.
    /// </summary>
    public CourseRun? Course { get; init; }

    /// <summary>Whether the autopilot is at the wheel: asked for (or a demo), and no recording drives.</summary>
    public bool SelfDriving => (Autopilot || Demo) && Replay == null;

    /// <summary>Whether the request opens a level rather than a menu.</summary>
    public bool OpensLevel => Level != null || Replay != null;

    /// <summary>A level to start at, with the player or the autopilot driving.</summary>
    public static LaunchRequest AtLevel(int level, int vehicle, bool autopilot = false) => new() { Level = level, Vehicle = vehicle, Autopilot = autopilot };

    /// <summary>The playback of <paramref name="recording"/>, at its own level and with its own vehicle.</summary>
    public static LaunchRequest Of(Recording recording) => new() { Replay = recording, Level = recording.level, Vehicle = recording.vehicle };

    /// <summary>The garage's demo drive of a level with a vehicle.</summary>
    public static LaunchRequest DemoOf(int level, int vehicle) => new() { Level = level, Vehicle = vehicle, Demo = true };

    /// <summary>A course of the player's driven with <paramref name="vehicle"/>.</summary>
    public static LaunchRequest OfCourse(CourseRun course, int vehicle, bool autopilot = false) =>
        new() { Course = course, Level = Catalogue.Current.LevelCount + 1, Vehicle = vehicle, Autopilot = autopilot };
}

/// <summary>
/// A course of the player's as a run drives it: the level, the id it is stored under (null for one not saved yet),
/// and whether it is the editor's test drive (back to the editor at its end; no ghost).
/// </summary>
public sealed record CourseRun(LevelData level, string? id, bool testDrive)
{
    /// <summary>The level number a course plays as: the one after the catalogue's last.</summary>
    public static int Number => Catalogue.Current.LevelCount + 1;
}

/// <summary>The run's launch request. The engine context holds it, so a reset brings back the plain start.</summary>
public static class Launch
{
    private sealed class Held
    {
        public LaunchRequest request = LaunchRequest.Plain;
        // a course's run keeps every write aside: a course of the player's own pays nothing and moves no progress on
        public Prefs.AsideScope? aside;
    }

    private static Held S => EngineContext.Current.State<Held>();

    /// <summary>The request the run was started with (or the replay it shows now).</summary>
    public static LaunchRequest Current => S.request;

    /// <summary>
    /// Starts the run as <paramref name="request"/> asks: a level (and vehicle) is stored as the current choice,
    /// numbers outside the catalogue clamped into it with a warning; a playback's clock starts where the drive's
    /// first frame found it. Returns the scene to open, null for the start scene.
    /// </summary>
    public static string? Begin(LaunchRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var r = request;
        if (r.Course != null) KeepAside();
        else EndCourse();
        if (r.Course != null && r.Vehicle is { } driven)
        {
            // the level after the catalogue's last is the course
            int v = Catalogue.Current.ClampVehicle(driven);
            r = r with { Level = CourseRun.Number, Vehicle = v };
            Prefs.SetInt(Keys.CurrentLevel, CourseRun.Number);
            Prefs.SetInt(Keys.Vehicle, v);
        }
        else if (r.Level is { } level && r.Vehicle is { } vehicle)
        {
            var content = Catalogue.Current;
            int l = content.ClampLevel(level), v = content.ClampVehicle(vehicle);
            // "CurrentLevel" and "Vehicle" are where the level scene, its HUD and the result screen read the choice
            Prefs.SetInt(Keys.CurrentLevel, l);
            Prefs.SetInt(Keys.Vehicle, v);
            r = r with { Level = l, Vehicle = v };
        }
        // the clock as the drive's first frame found it: its physics steps fall in the same frames
        if (r.Replay is { } replay) Time.Restart(replay.startClock);
        S.request = r;
        return r.OpensLevel ? SceneNames.GamePlay : r.Scene;
    }

    /// <summary>The level of the run: a course's, or the catalogue's with that number (clamped).</summary>
    public static LevelData LevelOf(int number) =>
        Current.Course is { } c && number == CourseRun.Number ? c.level : Catalogue.Current.Level(number);

    /// <summary>
    /// The run leaves the player's course (a menu opens): its writes aside are dropped and the store is the one the
    /// menus write again. A run without a course is left as it is.
    /// </summary>
    public static void EndCourse()
    {
        var s = S;
        s.aside?.Dispose();
        s.aside = null;
        if (s.request.Course != null) s.request = s.request with { Course = null, Replay = null, Level = null, Vehicle = null, Autopilot = false };
    }

    private static void KeepAside()
    {
        var s = S;
        s.aside ??= Prefs.WriteAside();
    }

    /// <summary>Holds <paramref name="request"/> without starting anything (a viewer shows a recording, then hands the run's request back).</summary>
    public static void Use(LaunchRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        S.request = request;
    }
}
