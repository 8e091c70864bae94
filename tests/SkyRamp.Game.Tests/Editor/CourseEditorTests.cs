using System.Numerics;

namespace SkyRamp.Game.Tests.Editor;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;
using SkyRamp.Game.Editor;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

public class CourseEditorTests : GameTest
{
    /// <summary>Drawn frames as the window host runs them (the proof runs its drive through the frame driver).</summary>
    private static void Draw(int n = 1)
    {
        for (int i = 0; i < n; i++) { Input.BeginFrame(); Engine.RunFrame(1f / 60f); }
    }

    private static void Tap(KeyCode k, params KeyCode[] held)
    {
        foreach (var h in held) Input.SetKey(h, true);
        Input.TapKey(k);
        Draw();
        foreach (var h in held) Input.SetKey(h, false);
        Draw();
    }

    private static CourseEditor OpenEditor()
    {
        SceneManager.Open(SceneNames.LevelSelection);
        Draw(2);
        World.Objects.Single(o => o.name == "createButton").GetComponent<Button>()!.SimulateClick();
        Draw(2);
        Assert.Equal(SceneNames.Editor, SceneManager.activeScene.name);
        return CourseEditor.instance!;
    }

    private static void Choose(int piece) => Tap(KeyCode.Alpha1 + piece);

    /// <summary>The cursor to a cell, by the arrow keys.</summary>
    private static void CursorTo(CourseEditor e, int x, int z)
    {
        while (e.session.cursorX < x) Tap(KeyCode.RightArrow);
        while (e.session.cursorX > x) Tap(KeyCode.LeftArrow);
        while (e.session.cursorZ < z) Tap(KeyCode.DownArrow);
        while (e.session.cursorZ > z) Tap(KeyCode.UpArrow);
    }

    private static void Prove(CourseEditor e)
    {
        Tap(KeyCode.F2);
        for (int i = 0; i < 20000 && e.proof != null; i++) Draw();
        Assert.Null(e.proof);
    }

    /// <summary>The autopilot's attempt of a stored course in a fresh engine, as "My courses" plays it.</summary>
    private static Recording AutopilotAttempt(string id)
    {
        var course = CourseStore.Load(id);
        Assert.True(course.level != null, course.fault);
        Engine.Reset();
        Prefs.Use(new MemoryPreferenceStore());
        Scenes.SceneRegistry.RegisterAll();
        Device.ForcedOnline = false;
        try
        {
            Launch.Begin(LaunchRequest.OfCourse(new CourseRun(course.level!, id, testDrive: false), 1, autopilot: true));
            SceneManager.Open(SceneNames.GamePlay);
            for (int i = 0; i < 60 * 120 && AttemptRecorder.Last is not { finished: true }; i++) { Input.BeginFrame(); Engine.Tick(0.02f); }
            return AttemptRecorder.Last!;
        }
        finally { Device.ForcedOnline = null; Launch.EndCourse(); }
    }

    [Fact]
    public void An_editing_run_of_keys_places_undoes_test_drives_and_saves_a_course_the_catalogue_reads_and_the_autopilot_finishes()
    {
        var e = OpenEditor();
        var d = e.design;
        // the starter course: a start, straights and a finish to the north; lay a jump and a bend onto it
        CursorTo(e, 0, -3); Choose(3); Tap(KeyCode.Return);           // a ramp up, the way the track goes
        CursorTo(e, 0, -4); Choose(4); Tap(KeyCode.Return);           // the gap after it
        CursorTo(e, 0, -5); Choose(1); Tap(KeyCode.Return); Tap(KeyCode.E);   // the landing deck, a step up
        Assert.Equal(1, d.At(0, -5)!.h);
        var before = d.Cells.ToList();
        CursorTo(e, 3, -4); Choose(6); Tap(KeyCode.Return);           // a turner somewhere else: undone
        Assert.NotNull(d.At(3, -4));
        Tap(KeyCode.Z, KeyCode.LeftControl);
        Assert.Null(d.At(3, -4));
        Assert.Equal(before, d.Cells);
        Tap(KeyCode.Y, KeyCode.LeftControl);                          // redone, and undone again
        Assert.NotNull(d.At(3, -4));
        Tap(KeyCode.Z, KeyCode.LeftControl);
        CursorTo(e, 0, -6); Choose(2); Tap(KeyCode.Return);           // a bend to the east
        while (d.At(0, -6)!.turn != 1) Tap(KeyCode.R);
        Assert.Equal(1, d.At(0, -6)!.h);                             // at the height of the deck it joins
        CursorTo(e, 1, -6); Choose(1); Tap(KeyCode.Return); Tap(KeyCode.P); Tap(KeyCode.Return);
        CursorTo(e, 2, -6); Choose(7); Tap(KeyCode.Return);
        while (d.At(2, -6)!.turn != 1) Tap(KeyCode.R);
        var walk = CourseMaker.Route(d.Cells);
        Assert.True(walk.complete, walk.fault);
        Assert.Equal([CellPieces.Start, CellPieces.Straight, CellPieces.Straight, CellPieces.Ramp, CellPieces.Gap, CellPieces.Straight, CellPieces.Bend, CellPieces.Straight, CellPieces.Finish],
            walk.steps.Select(s => s.cell.piece));
        Assert.Equal(1, d.SavePoints);

        // a test drive from the save point and back with Esc: the same design, cursor and history
        var cells = d.Cells.ToList();
        int revision = d.revision;
        Tap(KeyCode.Y);
        Assert.Equal(SceneNames.GamePlay, SceneManager.activeScene.name);
        Assert.True(Launch.Current.Course is { testDrive: true });
        var spawn = GamePlayManager.instance!.playerPosition!.position;
        Assert.Equal(CourseMaker.CentreOf(1, -6).X, spawn.X, 2);
        Draw(30);
        Tap(KeyCode.Escape);
        Assert.Equal(SceneNames.Editor, SceneManager.activeScene.name);
        e = CourseEditor.instance!;
        Assert.Same(d, e.design);
        Assert.Equal(cells, e.design.Cells);
        Assert.Equal(revision, e.design.revision);
        Assert.Equal((2, -6), (e.session.cursorX, e.session.cursorZ));
        Assert.True(e.design.CanUndo);
        Assert.Null(Launch.Current.Course);

        Prove(e);
        Assert.True(e.lastSaved != null, e.lastFault);
        Assert.True(e.lastProof!.finished);
        var text = File.ReadAllText(e.lastSaved!);
        var faults = new List<string>();
        var level = Catalogue.Current.ReadCourse(text, "course.json", faults);
        Assert.True(level != null, string.Join("; ", faults));
        Assert.Equal(cells.OrderBy(c => c.z).ThenBy(c => c.x), level!.editor!.cells);
        // the clock makes the autopilot's time three stars (50 s left), as the player was told
        Assert.Equal(MathF.Ceiling(e.lastProof.seconds + 50f), level.time);
        Assert.Contains(Log.Entries, l => l.Message.StartsWith("editor: saved 'My course'", StringComparison.Ordinal));

        var run = AutopilotAttempt(CourseStore.IdOf(level.name));
        Assert.True(run.finished, "the autopilot did not finish the saved course");
        Assert.Equal(CourseRun.Number, run.level);
    }

    [Fact]
    public void A_course_the_autopilot_cannot_finish_is_not_saved_and_shows_where_it_fell()
    {
        var e = OpenEditor();
        var d = e.design;
        // a gap three cells long after a flat deck: no jump reaches the far side
        for (int z = -2; z >= -4; z--) { CursorTo(e, 0, z); Choose(4); Tap(KeyCode.Return); }
        CursorTo(e, 0, -5); Choose(1); Tap(KeyCode.Return);
        CursorTo(e, 0, -6); Choose(7); Tap(KeyCode.Return);
        Assert.True(CourseMaker.Route(d.Cells).complete);
        Prove(e);
        Assert.Null(e.lastSaved);
        Assert.False(e.lastProof!.finished);
        Assert.Contains("fell off at (0, ", e.lastFault);
        Assert.True(e.fallMarker!.activeSelf);
        Assert.InRange(e.session.cursorZ, -4, -1);   // the cursor goes where the autopilot fell
        Assert.False(Directory.Exists(CourseStore.FolderPath) && Directory.EnumerateFiles(CourseStore.FolderPath).Any(), "something was written");
        Assert.StartsWith("Not saved: the autopilot fell off", e.messageText!.text);

        // a track that does not reach a finish is not even driven
        CursorTo(e, 0, -6); Tap(KeyCode.Backspace);
        Tap(KeyCode.F2);
        Assert.Null(e.proof);
        Assert.Contains("the track ends at (0, -5)", e.lastFault);
        Assert.StartsWith("Not drivable yet: the track ends", e.messageText!.text);
    }
}
