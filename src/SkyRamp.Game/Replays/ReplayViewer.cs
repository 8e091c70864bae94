using System.Globalization;
using System.Numerics;

namespace SkyRamp.Game.Replays;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// Plays the last attempt back by driving it again: the level's real course (movers, triggers, coins, save points,
/// the finish celebration) with the car driven by the recorded inputs, the way --replay does headless. The viewer
/// runs the game's frames itself, each as long as the drive's was, with no input reaching the game: several a drawn
/// frame at 4×, one every fourth at 0.25×, none while paused. A scrub goes forward by running frames without drawing
/// them; a scrub back starts the run again from its first frame (see <see cref="GoTo"/>).
/// The replay writes no preference and no analytics event: both go aside while it is open.
/// Keys: Space pause, Left/Right two seconds back or on, Up/Down faster or slower, C camera, Esc back.
/// </summary>
public class ReplayViewer : Behaviour
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    public const float ScrubSeconds = 2f;
    /// <summary>A drawn frame runs at most this many of the game's frames (a slow machine falls behind rather than stalls).</summary>
    public const int MaxFramesPerDraw = 16;

    /// <summary>Plays the attempt just driven back (the result screen's Replay button).</summary>
    public static void PlayLastAttempt()
    {
        if (AttemptRecorder.Last is not { poses.Count: > 1 } last) { Log.Warning("GameOver: no attempt to replay"); return; }
        Show(last);
    }

    /// <summary>Opens the "Replay" scene on <paramref name="recording"/>: the run's launch request carries it there.</summary>
    public static void Show(Recording recording)
    {
        Launch.Use(Launch.Current with { Replay = recording });
        SceneManager.LoadScene(SceneNames.Replay);
    }

    public Recording? recording;
    /// <summary>The orbit camera (the chase camera is the game's own).</summary>
    public Camera? view;
    public Text? timeText, speedText, cameraText;
    /// <summary>Says where the run parts from the drive it was recorded from, if it does.</summary>
    public Text? partsText;
    public Slider? scrub;
    /// <summary>The pause button's icon: pause while playing, play while paused.</summary>
    public Image? pauseIcon;
    public int speedIndex = 2;
    public bool paused, orbit;
    public float yaw = 140f, pitch = 25f, distance = 10f;
    /// <summary>The objects of the viewer itself; they outlive every start of the run again.</summary>
    public List<GameObject> own { get; } = new();

    /// <summary>Physics steps the run lasts: the recording's until the run itself has asked for the next scene.</summary>
    public int length { get; private set; }
    /// <summary>The run has ended: it asked for the result screen, which the viewer holds off.</summary>
    public bool ended { get; private set; }
    /// <summary>Times the run was started again from its first frame (scrubs back).</summary>
    public int restarts { get; private set; }
    /// <summary>The game frames run so far in this viewer, drawn or not.</summary>
    public long framesRun { get; private set; }
    /// <summary>
    /// The first step at which the car is not where the recorded drive had it (−1: nowhere yet). The run replays the
    /// drive's inputs on the drive's frames, but a recording of an older version knows one frame time for all its
    /// frames, and a drive in a window had frames of many lengths: frame-timed moments (a respawn press, the finish
    /// sequence) can then come elsewhere. The viewer says so rather than pass another run off as the drive.
    /// </summary>
    public int partedAt { get; private set; } = -1;
    private int checkedTo, runFrame;

    private int? target;
    // a target set by dragging the bar, and the one the drag asked for a drawn frame before
    private bool targetFromBar;
    private int lastBarTarget = -1;
    private double owed;
    private bool settingSlider, open, driving, leaving;
    private Vector2 lastMouse;
    private Prefs.AsideScope prefsAside;
    private IAnalyticsSink? analyticsBefore;
    private LaunchRequest? launchBefore;
    private float timeScaleBefore = 1f;

    /// <summary>Physics steps the shown run has taken.</summary>
    public int position => AttemptRecorder.instance?.stepCount ?? 0;
    public float playhead => position * Time.fixedDeltaTime;
    public float duration => length * Time.fixedDeltaTime;
    public float speed => Speeds[Math.Clamp(speedIndex, 0, Speeds.Length - 1)];
    /// <summary>The car of the run shown.</summary>
    public GameObject? car => GamePlayManager.instance?.playerMould;

    /// <summary>
    /// Takes the game over for the replay: the frames, the preference writes and analytics events go aside, scene
    /// switches wait. Called by the scene builder before the run is built; undone by <see cref="Close"/>.
    /// </summary>
    public void Open(Recording rec)
    {
        if (open) return;
        open = true;
        recording = rec;
        length = Math.Max(1, rec.poses.Count);
        prefsAside = Prefs.WriteAside();
        analyticsBefore = Analytics.Sink;
        Analytics.Sink = new MemoryAnalyticsSink();
        // the run's own request, handed back when the viewer closes (its levels drive as they did)
        launchBefore = Launch.Current with { Replay = null };
        timeScaleBefore = Time.timeScale;
        SceneManager.holdSwitches = true;
        Engine.frameDriver = Drive;
    }

    /// <summary>Gives the game back as it was before the replay.</summary>
    public void Close()
    {
        if (!open) return;
        open = false;
        if (Engine.frameDriver == Drive) Engine.frameDriver = null;
        ShowGameCameras();
        SceneManager.CancelLoads();
        SceneManager.holdSwitches = false;
        // a screen that outlives the run (the ad layer's banner) is shown again
        foreach (var g in hidden.Values) if (g.IsAlive) World.DestroyImmediate(g);
        hidden.Clear();
        prefsAside.Dispose();
        if (analyticsBefore != null) Analytics.Sink = analyticsBefore;
        if (launchBefore != null) Launch.Use(launchBefore);
        // a run left in a crash's slow motion does not slow the screens after it
        Time.timeScale = timeScaleBefore;
    }

    protected override void Start()
    {
        if (recording == null) Log.Warning("ReplayViewer: no recording to play");
        scrub?.onValueChanged.AddListener(v => { if (!settingSlider) { target = (int)MathF.Round(v * length); targetFromBar = true; } });
    }

    protected override void OnDestroy() => Close();

    /// <summary>Starts the run again from its first frame (the scene builder builds the course and car afresh).</summary>
    public void Restart()
    {
        SceneManager.CancelLoads();
        foreach (var c in hidden.Keys.Where(c => !c.IsAlive).ToList()) hidden.Remove(c);
        ended = false;
        owed = 0;
        checkedTo = 0;
        runFrame = 0;
        restarts++;
        SceneManager.Open(SceneNames.Replay);
    }

    /// <summary>One drawn frame: the viewer's own controls with the player's input, then the game's frames without it.</summary>
    private void Drive(float dt)
    {
        if (recording == null) { Engine.Tick(dt); return; }
        ShowGameCameras();
        driving = true;
        try
        {
            UI.Events.PreUpdate();
            Controls();
        }
        finally { driving = false; }
        if (leaving) { Leave(); return; }
        if (target is { } t)
        {
            // a drag back runs the attempt again from its start: while the bar is still moving back it waits, so
            // the knob follows the pointer, and goes when the drag rests or lets go
            bool movingBack = targetFromBar && Input.GetMouseButton(0) && t < position && t != lastBarTarget;
            lastBarTarget = targetFromBar ? t : -1;
            if (!movingBack) { target = null; targetFromBar = false; lastBarTarget = -1; GoTo(t); }
        }
        else if (!paused && !ended)
        {
            // game seconds owed to the drawn time: each recorded frame is run when its own length is owed (a drive in
            // a window had frames of many lengths, so counting frames of one length ran it fast or slow)
            owed += (double)dt * speed;
            int n = 0;
            // a hair of slack: four drawn frames at 0.25× make one game frame, whatever the rounding of the sum
            while (n < MaxFramesPerDraw && !ended && owed + 1e-6 >= recording.FrameDt(runFrame))
            {
                owed -= recording.FrameDt(runFrame);
                n++;
                if (!Frame()) break;
            }
            // a slow machine falls behind rather than owing more and more
            if (n == MaxFramesPerDraw) owed = Math.Min(owed, recording.FrameDt(runFrame));
        }
        HideGameScreens();
        Show();
        if (orbit) HideGameCameras();
    }

    private readonly List<Camera> camerasOff = new(), drawing = new();

    /// <summary>
    /// The game's cameras are switched off for the drawing only, while the orbit camera is chosen (a camera under a
    /// full-screen one still costs its whole pass), and on again before the next game frame runs: the run never
    /// sees them off.
    /// </summary>
    private void HideGameCameras()
    {
        Camera.GetDrawing(drawing);
        foreach (var c in drawing)
            if (c != view && c.enabled) { c.enabled = false; camerasOff.Add(c); }
        drawing.Clear();
    }

    private void ShowGameCameras()
    {
        foreach (var c in camerasOff) if (c.IsAlive) c.enabled = true;
        camerasOff.Clear();
    }

    /// <summary>
    /// Puts the game's screens (the HUD, cut-scene captions, a banner) out of sight and out of the pointer's reach:
    /// the replay is watched, not driven. Screens the run opens later are caught before they are drawn.
    /// </summary>
    public void HideGameScreens()
    {
        foreach (var c in UIRegistry.Canvases)
        {
            if (!c.IsAlive || hidden.ContainsKey(c) || own.Contains(c.transform.root.gameObject)) continue;
            var g = c.gameObject.AddComponent<CanvasGroup>();
            g.alpha = 0f; g.blocksRaycasts = false; g.interactable = false;
            hidden.Add(c, g);
        }
    }

    private readonly Dictionary<Canvas, CanvasGroup> hidden = new();

    /// <summary>Runs one of the game's frames as recorded; false once the run has ended.</summary>
    public bool Frame()
    {
        if (ended || recording == null) return false;
        using (Input.Quiet()) Engine.Tick(recording.FrameDt(runFrame++));
        framesRun++;
        length = Math.Max(length, position);
        CompareWithDrive();
        // the run asks for the next scene where the attempt left the level (its clock makes sure it does); a minute
        // past the recording's last step it is stopped all the same
        if (SceneManager.IsLoading || position > recording.poses.Count + 3000)
        {
            ended = true;
            length = Math.Max(1, position);
        }
        return !ended;
    }

    private void CompareWithDrive()
    {
        if (partedAt >= 0 || recording == null || AttemptRecorder.instance?.recording is not { } now) return;
        var drive = recording.poses;
        int n = Math.Min(now.poses.Count, drive.Count);
        for (; checkedTo < n; checkedTo++)
        {
            if (now.poses[checkedTo] == drive[checkedTo]) continue;
            partedAt = checkedTo;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "replay: the run parts from the recorded drive at step {0} ({1:0.00} s)", checkedTo, checkedTo * Time.fixedDeltaTime));
            return;
        }
    }

    /// <summary>
    /// Shows the run at physics step <paramref name="step"/>: on from here without drawing, or, for a step already
    /// passed, from the first frame again — every step of a run depends on everything before it, so that is the
    /// state the step is known to come from exactly.
    /// </summary>
    public void GoTo(int step)
    {
        step = Math.Clamp(step, 0, length);
        if (step < position) Restart();
        float volume = AudioListener.volume;
        AudioListener.volume = 0f; // frames run unseen stay unheard
        try { while (position < step && Frame()) { } }
        finally { AudioListener.volume = volume; }
        owed = 0;
    }

    private void Controls()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) { Back(); return; }
        if (Input.GetKeyDown(KeyCode.Space)) TogglePause();
        if (Input.GetKeyDown(KeyCode.RightArrow)) Scrub(ScrubSeconds);
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Scrub(-ScrubSeconds);
        if (Input.GetKeyDown(KeyCode.UpArrow)) Faster();
        if (Input.GetKeyDown(KeyCode.DownArrow)) Slower();
        if (Input.GetKeyDown(KeyCode.C)) ToggleCamera();
        if (orbit && !UI.Events.IsPointerOverUI)
        {
            // drag with the mouse (left or right button) to turn the camera about the car, the wheel to come closer
            if ((Input.GetMouseButton(0) || Input.GetMouseButton(1)) && !Input.GetMouseButtonDown(0) && !Input.GetMouseButtonDown(1))
            {
                var d = Input.mousePosition - lastMouse;
                yaw -= d.X * 0.3f;
                pitch = Math.Clamp(pitch + d.Y * 0.3f, -10f, 80f);
            }
            distance = Math.Clamp(distance - Input.mouseScrollDelta * 1.5f, 4f, 40f);
        }
        lastMouse = Input.mousePosition;
    }

    public void TogglePause() => paused = !paused;
    public void Faster() => speedIndex = Math.Min(Speeds.Length - 1, speedIndex + 1);
    public void Slower() => speedIndex = Math.Max(0, speedIndex - 1);
    public void ToggleCamera() => orbit = !orbit;
    /// <summary>Asks for the moment <paramref name="by"/> seconds on (or back); the next drawn frame goes there.</summary>
    public void Scrub(float by)
    {
        target = Math.Clamp((target ?? position) + (int)MathF.Round(by / Time.fixedDeltaTime), 0, length);
        targetFromBar = false;
    }

    private void Show()
    {
        if (view != null)
        {
            view.enabled = orbit;
            if (orbit && car != null)
            {
                var look = car.transform.position + new Vector3(0, 1.2f, 0);
                float y = yaw * Mathf.Deg2Rad, x = pitch * Mathf.Deg2Rad;
                var eye = look + new Vector3(MathF.Sin(y) * MathF.Cos(x), MathF.Sin(x), MathF.Cos(y) * MathF.Cos(x)) * distance;
                view.transform.SetPositionAndRotation(eye, VecMath.LookRotation(look - eye));
            }
        }
        if (timeText != null)
            timeText.text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} / {1:0.0} s", playhead, duration);
        if (speedText != null) speedText.text = paused ? Localization.Get(Strings.ReplayPaused) : speed.ToString("0.##", CultureInfo.InvariantCulture) + "×";
        if (partsText != null)
            partsText.text = partedAt < 0 ? "" : string.Format(CultureInfo.InvariantCulture, Localization.Get(Strings.ReplayParts), (partedAt * Time.fixedDeltaTime).ToString("0.0", CultureInfo.InvariantCulture));
        if (pauseIcon?.sprite is { } icon) icon.shape = paused ? SpriteShape.Play : SpriteShape.Pause;
        if (cameraText != null) cameraText.text = Localization.Get(orbit ? Strings.ReplayOrbit : Strings.ReplayChase);
        if (scrub != null) { settingSlider = true; scrub.value = length > 0 ? Math.Clamp((float)(target ?? position) / length, 0f, 1f) : 0f; settingSlider = false; }
    }

    /// <summary>Back to the level list (at once: no frame of the run may see the player's input).</summary>
    public void Back()
    {
        if (driving) leaving = true; else Leave();
    }

    private void Leave()
    {
        leaving = false;
        // the run goes first, while its writes still go aside; then the viewer, then the game is given back
        foreach (var root in World.Roots().ToList()) if (!own.Contains(root)) World.DestroyImmediate(root);
        Close();
        foreach (var go in own) if (go != null && go != gameObject) World.DestroyImmediate(go);
        World.DestroyImmediate(gameObject);
        SceneManager.Open(SceneNames.LevelSelection);
    }
}
