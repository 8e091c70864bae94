using System.Globalization;
using System.Numerics;

namespace SkyRamp.Game.Editor;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// What the editor keeps between its visits within a run: the design being edited (with its history), where the
/// cursor and camera were, and what the last test drive came to. A test drive leaves the editor's scene and comes
/// back to it; the design is here all the while, so the editor comes back as it was.
/// </summary>
public sealed class EditorSession
{
    private static readonly StateSlot<EditorSession> Slot = EngineContext.Slot<EditorSession>();
    public static EditorSession Current => Slot.Value;

    public CourseDesign? design;
    public int cursorX, cursorZ, palette = 1, turn;
    public float zoom = 1f;
    /// <summary>The player's best finished test drive from the start, and the design revision it drove.</summary>
    public float playerSeconds;
    public int playerRevision = -1;
    /// <summary>A line about the last test drive, shown when the editor comes back.</summary>
    public string? driveNote;

    /// <summary>Starts the next visit on a new design (Create) or a saved course (Edit).</summary>
    public void Begin(CourseDesign d)
    {
        design = d;
        cursorX = cursorZ = 0;
        turn = 0;
        playerSeconds = 0;
        playerRevision = -1;
        driveNote = null;
    }
}

/// <summary>
/// The course editor: the game's own pieces on a grid, shown as the course builder makes them (the level itself,
/// with its theme and scenery kit). Keys: arrows move the cursor (with Shift the piece under it), 1–8 choose a
/// piece, C, P and H a coin, a save point and a hurdle, Return or Space places it, R turns the piece under the
/// cursor (Shift+R back), E and Q raise and lower it, Backspace takes it away, Ctrl+Z undoes and Ctrl+Y (or
/// Ctrl+Shift+Z) redoes, T test-drives from the start, Y from the save point under the cursor (or the first),
/// F2 or Ctrl+S saves, Esc goes back. The mouse: a click places the chosen piece on the cell under the pointer,
/// dragging a piece moves it, the right button takes a piece away, the wheel zooms.
/// Saving proves the course first: the autopilot drives it (see <see cref="CourseProof"/>), and only a course it
/// finishes is written, its clock set so that the best time reached, the autopilot's or the player's, is three stars.
/// </summary>
public class CourseEditor : Behaviour
{
    public static CourseEditor? instance;

    public Camera? view;
    public Text? statusText, messageText, themeText, kitText, progressText, titleText;
    public InputField? nameField;
    public Image? progressFill;
    public GameObject? progressPanel, cursor, fallMarker, toolbar;
    public List<Button> palette = new();
    /// <summary>Builds the proof's drive (the scene builder gives the level scene's driving rig).</summary>
    public Func<LaunchRequest, Vector3, GamePlayManager>? drive;

    /// <summary>The palette's entries: the pieces, then the items.</summary>
    public static readonly string[] Entries = [.. CellPieces.All, .. CellPieces.Items];

    public EditorSession session => EditorSession.Current;
    public CourseDesign design => session.design ??= CourseDesign.Starter();
    public CourseProof? proof { get; private set; }
    /// <summary>The outcome of the last save: the file written, or why nothing was.</summary>
    public string? lastSaved { get; private set; }
    public string? lastFault { get; private set; }

    private GameObject? preview;
    private int builtRevision = -1;
    private (int x, int z)? pressedOn;
    private Vector3 focus;
    private Action? afterProof;

    public static int Vehicle => Catalogue.Current.ClampVehicle(Math.Max(1, Prefs.GetInt(State.Keys.Vehicle, 1)));

    protected override void Awake()
    {
        Instances.Claim(ref instance, this, static () => instance = null);
        // Esc: a proof under way is cancelled, else back to the level list
        BackHandler.On(gameObject, () => { if (proof != null) CancelProof(); else Back(); }, UiKit.ScreenBackLayer);
    }

    protected override void Start()
    {
        Time.timeScale = 1f;
        nameField?.SetTextWithoutNotify(design.name);
        nameField?.onEndEdit.AddListener(n => { if (!design.Rename(n)) nameField.SetTextWithoutNotify(design.name); });
        for (int i = 0; i < palette.Count; i++)
        {
            int k = i;
            palette[i].onClick.AddListener(() => session.palette = k);
        }
        focus = CellCentre(session.cursorX, session.cursorZ);
        Say(session.driveNote ?? "");
        session.driveNote = null;
    }

    protected override void OnDestroy()
    {
        proof?.Cancel();
        Instances.Release(ref instance, this);
    }

    protected override void Update()
    {
        if (proof != null) { Watch(); return; }
        if (nameField is not { isFocused: true }) KeyPresses();
        Mouse();
        if (builtRevision != design.revision) Rebuild();
        Show();
    }

    // ------------------------------------------------------------------ input

    private void KeyPresses()
    {
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (ctrl && Input.GetKeyDown(KeyCode.Z)) { if (shift) Redo(); else Undo(); return; }
        if (ctrl && Input.GetKeyDown(KeyCode.Y)) { Redo(); return; }
        if ((ctrl && Input.GetKeyDown(KeyCode.S)) || Input.GetKeyDown(KeyCode.F2)) { Save(); return; }
        if (ctrl) return;
        foreach (var (key, dx, dz) in new[] { (KeyCode.UpArrow, 0, -1), (KeyCode.DownArrow, 0, 1), (KeyCode.LeftArrow, -1, 0), (KeyCode.RightArrow, 1, 0) })
            if (Input.GetKeyDown(key))
            {
                int tx = Math.Clamp(session.cursorX + dx, -CellPieces.Reach, CellPieces.Reach), tz = Math.Clamp(session.cursorZ + dz, -CellPieces.Reach, CellPieces.Reach);
                if (shift && !design.Move(session.cursorX, session.cursorZ, tx, tz)) continue;
                session.cursorX = tx; session.cursorZ = tz;
            }
        for (int i = 0; i < CellPieces.All.Count; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i)) session.palette = i;
        if (Input.GetKeyDown(KeyCode.C)) session.palette = Array.IndexOf(Entries, CellPieces.Coin);
        if (Input.GetKeyDown(KeyCode.P)) session.palette = Array.IndexOf(Entries, CellPieces.SavePoint);
        if (Input.GetKeyDown(KeyCode.H)) session.palette = Array.IndexOf(Entries, CellPieces.Hurdle);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space)) PlaceAtCursor();
        if (Input.GetKeyDown(KeyCode.R)) Rotate(shift ? -1 : 1);
        if (Input.GetKeyDown(KeyCode.E)) design.Raise(session.cursorX, session.cursorZ, 1);
        if (Input.GetKeyDown(KeyCode.Q)) design.Raise(session.cursorX, session.cursorZ, -1);
        if (Input.GetKeyDown(KeyCode.Backspace)) design.Delete(session.cursorX, session.cursorZ);
        if (Input.GetKeyDown(KeyCode.T)) TestDrive(-1);
        if (Input.GetKeyDown(KeyCode.Y)) TestDriveFromSavePoint();
    }

    private void Mouse()
    {
        session.zoom = Math.Clamp(session.zoom - Input.mouseScrollDelta * 0.1f, 0.4f, 2.5f);
        if (UI.Events.IsPointerOverUI || view == null) { pressedOn = null; return; }
        var cell = CellUnderPointer();
        if (cell is not { } c) return;
        if (Input.GetMouseButtonDown(0)) pressedOn = c;
        if (Input.GetMouseButtonUp(0) && pressedOn is { } from)
        {
            pressedOn = null;
            // a drag from a piece to a free cell moves it; a click places the chosen piece there
            if (from != c && design.At(from.x, from.z) != null && design.At(c.x, c.z) == null) design.Move(from.x, from.z, c.x, c.z);
            else if (from == c) { session.cursorX = c.x; session.cursorZ = c.z; PlaceAtCursor(); }
            session.cursorX = c.x; session.cursorZ = c.z;
        }
        if (Input.GetMouseButtonDown(1)) { session.cursorX = c.x; session.cursorZ = c.z; design.Delete(c.x, c.z); }
    }

    /// <summary>The grid cell under the pointer (on the plane of the lowest deck).</summary>
    public (int x, int z)? CellUnderPointer()
    {
        if (view == null) return null;
        var (o, d) = view.ScreenPointToRay(Input.mousePosition);
        if (MathF.Abs(d.Y) < 1e-4f) return null;
        float t = (CellPieces.BaseHeight - o.Y) / d.Y;
        if (t <= 0) return null;
        var p = o + d * t;
        int x = (int)MathF.Round(p.X / CellPieces.Cell), z = (int)MathF.Round(p.Z / CellPieces.Cell);
        return Math.Abs(x) <= CellPieces.Reach && Math.Abs(z) <= CellPieces.Reach ? (x, z) : null;
    }

    // ------------------------------------------------------------------ editing

    public string chosen => Entries[Math.Clamp(session.palette, 0, Entries.Length - 1)];

    public void PlaceAtCursor()
    {
        int x = session.cursorX, z = session.cursorZ;
        if (CellPieces.Items.Contains(chosen)) { design.PlaceItem(chosen, x, z); return; }
        // a piece placed where the track leads on faces the way it goes
        design.Place(chosen, x, z, design.At(x, z)?.turn ?? LeadingTurn(x, z));
    }

    /// <summary>The turn a new piece takes on a cell: along the track that reaches it, else the last turn used.</summary>
    private int LeadingTurn(int x, int z)
    {
        var walk = CourseMaker.Route(design.Cells);
        if (walk.steps.Count > 0 && walk.at is { } end && walk.steps[^1].cell is { } last && (last.x, last.z) == end)
        {
            var ahead = CourseMaker.Ahead(walk.steps[^1].outSide);
            if (last.x + (int)ahead.X == x && last.z + (int)ahead.Z == z) return session.turn = walk.steps[^1].outSide;
        }
        return session.turn;
    }

    public void Rotate(int by)
    {
        if (design.At(session.cursorX, session.cursorZ) == null) { session.turn = ((session.turn + by) % 4 + 4) % 4; return; }
        design.Rotate(session.cursorX, session.cursorZ, by);
        session.turn = design.At(session.cursorX, session.cursorZ)!.turn;
    }

    public void Undo() { if (!design.Undo()) Say(Localization.Get(Strings.EditorNothingToUndo)); }
    public void Redo() { if (!design.Redo()) Say(Localization.Get(Strings.EditorNothingToRedo)); }

    public void NextTheme() => design.SetTheme(design.theme % Catalogue.Current.LevelCount + 1);

    public void NextKit()
    {
        var kits = (Catalogue.Current.Kits.Names ?? new HashSet<string> { KitCatalogue.Plain }).Order(StringComparer.Ordinal).ToList();
        if (!kits.Contains(KitCatalogue.Plain)) kits.Insert(0, KitCatalogue.Plain);
        int i = kits.IndexOf(design.kit);
        design.SetKit(kits[(i + 1) % kits.Count]);
    }

    // ------------------------------------------------------------------ the course as it will be driven

    private static Vector3 CellCentre(int x, int z) => CourseMaker.CentreOf(x, z) with { Y = CellPieces.BaseHeight };

    /// <summary>Builds the course afresh from the design: the level the course builder makes, with markers for start and finish.</summary>
    public void Rebuild()
    {
        builtRevision = design.revision;
        if (preview != null) World.DestroyImmediate(preview);
        var level = CourseMaker.Make(design.Layout(Vehicle), design.name, design.Theme(), 60f, out _, preview: true);
        preview = new GameObject("coursePreview");
        if (level == null) return;
        var built = LevelTemplates.Build(level);
        built.transform.SetParent(preview.transform, false);
        var mat = new Material(new Color(1f, 0.15f, 0.85f), "finishMarker") { emission = new Color(1f, 0.15f, 0.85f), unlit = true };
        if (design.Cells.Any(c => c.piece == CellPieces.Finish))
        {
            var arch = Primitives.Visual(PrimitiveType.Arch, "finishArch", preview.transform, level.finish.position + new Vector3(0, 4.2f, 0), new Vector3(16, 9, 1.2f), mat);
            arch.transform.rotation = ContentFormat.Rotation(level.finish.rotation);
        }
    }

    private void Show()
    {
        var at = design.At(session.cursorX, session.cursorZ);
        float deck = at != null ? CourseMaker.DeckAt(at.h) : CellPieces.BaseHeight;
        var centre = CourseMaker.CentreOf(session.cursorX, session.cursorZ) with { Y = deck };
        if (cursor != null)
        {
            cursor.transform.position = centre + new Vector3(0, 0.3f, 0);
            cursor.transform.rotation = VecMath.Euler(0, CourseMaker.YawOf(at?.turn ?? session.turn), 0);
        }
        // the camera looks down on the cursor from behind and above, following it
        focus = VecMath.Lerp(focus, centre, Math.Clamp(Time.unscaledDeltaTime * 6f, 0f, 1f));
        if (view != null)
        {
            var eye = focus + new Vector3(0, 46f, 52f) * session.zoom;
            view.transform.SetPositionAndRotation(eye, VecMath.LookRotation(focus - eye));
        }
        if (statusText != null)
        {
            string piece = at == null ? Localization.Get(Strings.EditorEmpty) : PieceName(at.piece) + (at.item != null ? " + " + PieceName(at.item) : "");
            statusText.text = string.Format(CultureInfo.InvariantCulture, Localization.Get(Strings.EditorStatus),
                session.cursorX, -session.cursorZ, at?.h ?? 0, piece, PieceName(chosen));
        }
        for (int i = 0; i < palette.Count; i++)
            if (palette[i].GetComponent<Image>() is { } img) img.color = i == session.palette ? UiKit.Theme.Accent : UiKit.Theme.PanelMid;
        if (themeText != null) themeText.text = string.Format(Localization.Get(Strings.EditorTheme), design.theme);
        if (kitText != null) kitText.text = string.Format(Localization.Get(Strings.EditorKit), design.kit);
    }

    public static string PieceName(string piece) => Localization.Get("editor.piece." + piece);

    public void Say(string message) { if (messageText != null) messageText.text = message; }

    // ------------------------------------------------------------------ test drives

    public void TestDriveFromSavePoint()
    {
        // the save point under the cursor, counted along the track; else the first one
        var saves = CourseMaker.Route(design.Cells).steps.Where(s => s.cell.item == CellPieces.SavePoint).ToList();
        int i = saves.FindIndex(s => s.cell.x == session.cursorX && s.cell.z == session.cursorZ);
        TestDrive(saves.Count == 0 ? -2 : Math.Max(0, i));
    }

    /// <summary>Drives the design as it is now (from save point <paramref name="fromSavePoint"/>, −1 the start) and comes back.</summary>
    public void TestDrive(int fromSavePoint)
    {
        if (fromSavePoint == -2) { Say(Localization.Get(Strings.EditorNoSavePoint)); return; }
        var level = design.Level(Vehicle, out var fault, fromSavePoint);
        if (level == null) { Say(Fault(fault)); return; }
        level = Catalogue.Current.ReadCourse(Catalogue.Write(level), "test", new List<string>()) ?? level;
        TestDriveReturn.fromStart = fromSavePoint < 0;
        TestDriveReturn.revision = design.revision;
        Launch.Begin(LaunchRequest.OfCourse(new CourseRun(level, null, testDrive: true), Vehicle));
        SceneManager.LoadScene(SceneNames.GamePlay);
    }

    private static string Fault(string? fault) => string.Format(Localization.Get(Strings.EditorTrackFault), fault ?? "");

    public void Back()
    {
        Launch.EndCourse();
        SceneManager.LoadScene(SceneNames.LevelSelection);
    }

    // ------------------------------------------------------------------ saving: proven first

    /// <summary>Saves the design once the autopilot has finished it (see <see cref="CourseProof"/>).</summary>
    public void Save()
    {
        if (proof != null) return;
        var level = design.Level(Vehicle, out var fault);
        if (level == null) { lastFault = fault; Say(Fault(fault)); return; }
        if (fallMarker != null) fallMarker.SetActive(false);
        // the course alone in the world while the autopilot drives it: the proof is a fresh attempt's run
        if (preview != null) World.DestroyImmediate(preview);
        preview = null;
        builtRevision = -1;
        if (view != null) view.enabled = false;
        toolbar?.SetActive(false);
        progressPanel?.SetActive(true);
        proof = new GameObject("courseProof").AddComponent<CourseProof>();
        proof.Begin(level, Vehicle, drive!);
        int revision = design.revision;
        afterProof = () => Proven(revision);
    }

    private void Watch()
    {
        if (proof == null) return;
        if (progressFill != null) progressFill.fillAmount = proof.progress;
        if (progressText != null) progressText.text = string.Format(CultureInfo.InvariantCulture, Localization.Get(Strings.EditorProving), (int)(proof.progress * 100));
        if (proof.done) EndProof();
    }

    private void CancelProof()
    {
        proof?.Cancel();
        afterProof = null;
        EndProof();
        Say(Localization.Get(Strings.EditorProofCancelled));
    }

    private void EndProof()
    {
        var p = proof;
        proof = null;
        var then = afterProof;
        afterProof = null;
        if (p != null && p.IsAlive) { p.End(); World.DestroyImmediate(p.gameObject); }
        if (view != null) view.enabled = true;
        toolbar?.SetActive(true);
        progressPanel?.SetActive(false);
        Time.timeScale = 1f;
        lastProof = p;
        if (p != null) then?.Invoke();
    }

    /// <summary>The last proof that ran (its outcome stays readable).</summary>
    public CourseProof? lastProof { get; private set; }

    private void Proven(int revision)
    {
        if (lastProof is not { } p) return;
        if (!p.finished)
        {
            lastFault = p.why;
            lastSaved = null;
            if (fallMarker != null && p.fellAt is { } at)
            {
                fallMarker.SetActive(true);
                fallMarker.transform.position = at;
                var cell = ((int)MathF.Round(at.X / CellPieces.Cell), (int)MathF.Round(at.Z / CellPieces.Cell));
                session.cursorX = cell.Item1; session.cursorZ = cell.Item2;
            }
            Say(string.Format(Localization.Get(Strings.EditorNotSaved), p.why));
            Log.Info("editor: not saved: " + p.why);
            return;
        }
        float player = session.playerRevision == revision ? session.playerSeconds : 0f;
        var level = design.Level(Vehicle, out var fault, autopilotSeconds: p.seconds, playerSeconds: player);
        if (level == null) { Say(Fault(fault)); return; }
        if (design.id is { } id && id != CourseStore.IdOf(design.name)) CourseStore.Delete(id);
        if (!CourseStore.Save(level, out var saved, out var why)) { lastFault = why; Say(why ?? ""); return; }
        design.id = saved;
        lastSaved = CourseStore.PathOf(saved);
        lastFault = null;
        float best = player > 0 ? MathF.Min(p.seconds, player) : p.seconds;
        string report = string.Format(CultureInfo.InvariantCulture, Localization.Get(Strings.EditorSaved), level.name, p.seconds,
            player > 0 ? player.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "—", best, level.time - 20f, level.time);
        Say(report);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "editor: saved '{0}' as {1}: the autopilot finished in {2:0.00} s; three stars under {3:0.0} s, two under {4:0} s, the clock {5:0} s",
            level.name, lastSaved, p.seconds, level.time - 50f, level.time - 20f, level.time));
    }
}

/// <summary>
/// The proof of a course: the autopilot drives it as a fresh attempt would, on the real course builder, while the
/// editor shows its progress. The drive runs many of the game's frames in each drawn frame (as many as about 12 ms
/// allow, so the window keeps answering), silently. It ends at the finish (the time the autopilot took), at its
/// first fall or crash (where), or when the level's clock has run out (where the car stood).
/// </summary>
public class CourseProof : Behaviour
{
    public const int MaxFramesPerDraw = 60;
    public const double MillisecondsPerDraw = 12;

    public float progress { get; private set; }
    public bool done { get; private set; }
    public bool finished { get; private set; }
    public float seconds { get; private set; }
    public Vector3? fellAt { get; private set; }
    public string? why { get; private set; }

    private HashSet<GameObject>? before;
    private GamePlayManager? gm;
    private Autopilot? pilot;
    private float clock, limit;
    private Vector3? leftAt;
    private Action<float>? driverBefore;
    private float volume;
    private readonly List<Camera> cameras = new();

    public void Begin(LevelData level, int vehicle, Func<LaunchRequest, Vector3, GamePlayManager> drive)
    {
        before = World.Roots().ToHashSet();
        before.Add(gameObject);
        limit = level.time;
        Rand.Seed(ReplayRun.Seed);
        var request = LaunchRequest.OfCourse(new CourseRun(level, null, testDrive: false), vehicle) with { Demo = true };
        gm = drive(request, Vector3.Zero);
        pilot = World.FindObjectOfType<Autopilot>();
        driverBefore = Engine.frameDriver;
        Engine.frameDriver = Frames;
        volume = AudioListener.volume;
        Log.Info($"editor: the autopilot drives '{level.name}' to prove it");
    }

    /// <summary>One drawn frame: the game's frames of the drive, as many as fit, then the editor's own.</summary>
    private void Frames(float dt)
    {
        // the drive is over: the editor's own frame, in which it takes the outcome
        if (done) { Engine.Tick(dt); return; }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        AudioListener.volume = 0f;
        try
        {
            for (int i = 0; i < MaxFramesPerDraw && !done; i++)
            {
                using (Input.Quiet()) Engine.Tick(1f / 60f);
                Referee();
                if (System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds > MillisecondsPerDraw) break;
            }
        }
        finally { AudioListener.volume = volume; }
        if (before == null) return;   // the editor ended the proof within these frames
        // the drive's cameras show nothing of it: the editor's progress is what is drawn
        Camera.GetDrawing(cameras);
        foreach (var c in cameras) if (c.transform.root.gameObject != gameObject && !before!.Contains(c.transform.root.gameObject)) c.enabled = false;
        cameras.Clear();
    }

    private void Referee()
    {
        if (done) return;
        var ps = PlayerScript.instance;
        var car = gm?.playerMould;
        if (ps == null || car == null) { Finish(false, "the course could not be built", null); return; }
        progress = pilot?.routeFraction ?? 0f;
        if (ps.finishlineCross) { seconds = pilot?.drivenSeconds ?? clock; Finish(true, null, null); return; }
        // where it left the course (a jump that lands after all takes that back); the fall zone or a crash decides
        if (ps.leftCourse) leftAt ??= car.transform.position; else leftAt = null;
        var at = ps.itsCrash ? car.transform.position : leftAt ?? car.transform.position;
        string where = string.Format(CultureInfo.InvariantCulture, "({0}, {1})", (int)MathF.Round(at.X / CellPieces.Cell), -(int)MathF.Round(at.Z / CellPieces.Cell));
        if (ps.GameOverOnetimeCheck || ps.failed)
        {
            Finish(false, string.Format(CultureInfo.InvariantCulture, ps.itsCrash ? "the autopilot crashed at {0} after {1:0.0} s" : "the autopilot fell off at {0} after {1:0.0} s", where, clock), at);
            return;
        }
        if (ps.vkcController is { canControl: true }) clock += 1f / 60f;
        if (clock > limit) Finish(false, string.Format(CultureInfo.InvariantCulture, "the autopilot did not reach the finish in {0:0} s; it stood at {1}", limit, where), at);
    }

    private void Finish(bool ok, string? fault, Vector3? at)
    {
        done = true;
        finished = ok;
        why = fault;
        fellAt = at;
        progress = ok ? 1f : progress;
        Log.Info(ok ? string.Format(CultureInfo.InvariantCulture, "editor: the autopilot finished in {0:0.00} s", seconds) : "editor: " + fault);
    }

    public void Cancel()
    {
        if (done) return;
        done = true;
        why = "cancelled";
    }

    /// <summary>The drive's objects go (every root new since it began), the frames are the editor's again.</summary>
    public void End()
    {
        if (Engine.frameDriver == Frames) Engine.frameDriver = driverBefore;
        AudioListener.volume = volume;
        if (before == null) return;
        var made = World.Roots().Where(r => !before.Contains(r) && !r.IsPersistent).ToList();
        foreach (var r in made) World.DestroyImmediate(r);
        before = null;
        Time.timeScale = 1f;
    }

    protected override void OnDestroy() => End();
}

/// <summary>
/// The editor's test drive: at the finish (a moment after it), when the attempt is lost, or at Esc, the editor
/// comes back as it was left, with a line about the drive. A finished drive from the start is the player's time
/// for the design as it was driven (it sets the stars with the autopilot's when the course is saved).
/// </summary>
public class TestDriveReturn : Behaviour
{
    public const float AfterFinishSeconds = 2f, AfterLossSeconds = 1.5f;
    /// <summary>Whether the drive started at the start (only then is its time the course's), and the design revision it drove.</summary>
    public static bool fromStart;
    public static int revision = -1;
    private float wait = -1f;
    private string note = "";

    // Esc on the drive itself (not on a dialog over it) goes back to the editor rather than pausing
    protected override void Awake() => BackHandler.On(gameObject, () => Back(Localization.Get(Strings.EditorDriveLeft)), UiKit.ScreenBackLayer + 1);

    protected override void Update()
    {
        var ps = PlayerScript.instance;
        if (ps == null) return;
        if (wait < 0f)
        {
            if (ps.finishlineCross)
            {
                float t = AttemptRecorder.instance?.recording.finishSeconds ?? 0f;
                var s = EditorSession.Current;
                if (fromStart && (s.playerRevision != revision || s.playerSeconds <= 0f || t < s.playerSeconds)) { s.playerSeconds = t; s.playerRevision = revision; }
                note = string.Format(CultureInfo.InvariantCulture, Localization.Get(Strings.EditorDriveFinished), t);
                wait = AfterFinishSeconds;
            }
            else if (ps.failed) { note = Localization.Get(Strings.EditorDriveLost); wait = AfterLossSeconds; }
            return;
        }
        wait -= Time.unscaledDeltaTime;
        if (wait <= 0f) Back(note);
    }

    private void Back(string line)
    {
        EditorSession.Current.driveNote = line;
        Launch.EndCourse();
        Time.timeScale = 1f;
        SceneManager.LoadScene(SceneNames.Editor);
    }
}
