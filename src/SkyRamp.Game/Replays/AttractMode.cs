using System.Globalization;
using System.Numerics;

namespace SkyRamp.Game.Replays;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// The garage's attract mode: after <see cref="IdleSeconds"/> without input the stage gives way to a demo drive
/// behind the menu's panels — the autopilot driving a random unlocked level on its real course (movers, level
/// scripts, coins, the car's own effects), built far from the garage stage, with a caption. A finish, a lost
/// attempt or the clock running out starts the next drive. Any key, pad button, click, scroll or mouse move ends
/// it, and that input does nothing else (a click presses no button under it); every object of the demo goes,
/// the sky, the time scale and the garage's cameras are put back, so the garage is as it was.
/// The demo never writes a preference key: it drives without the level's HUD, result flow, recorder and
/// ghost, and the level's own behaviours see <see cref="GamePlayManager.demo"/>.
/// </summary>
public class AttractMode : Behaviour
{
    public const float IdleSeconds = 30f;
    /// <summary>Where the demo course is built: far beyond the garage camera's far plane, and the garage beyond the demo's.</summary>
    public static readonly Vector3 Away = new(0, 0, 5000);
    /// <summary>How long a finished or lost drive stays on screen before the next one.</summary>
    public const float FinishSeconds = 7f, LostSeconds = 3f;
    /// <summary>Pointer travel (pixels) that counts as input; the pad's stick and triggers count past <see cref="PadDeadZone"/>.</summary>
    public const float MouseSlack = 2f, PadDeadZone = 0.3f;

    public static AttractMode? instance;

    public Text? caption;
    /// <summary>Builds the demo's driving rig for a demo request, at a place; the scene builder fills it.</summary>
    public Func<LaunchRequest, Vector3, GamePlayManager>? drive;
    /// <summary>The vehicle the garage shows (1-based): it is the one that drives.</summary>
    public Func<int>? shownVehicle;
    /// <summary>What moves on the garage stage by itself (the turntable): it waits out the demo, so the stage comes back as it was.</summary>
    public List<Behaviour> stageMotion = new();

    public float idle;
    public bool running { get; private set; }
    public int level { get; private set; }
    /// <summary>Drives started since the demo began (the first is 1).</summary>
    public int drives { get; private set; }
    public GamePlayManager? manager { get; private set; }
    public GameObject? car => manager?.playerMould;
    /// <summary>Wall-clock milliseconds the last drive took to build, and its first frame after that (drawing included).</summary>
    public double buildMilliseconds { get; private set; }
    public double firstFrameMilliseconds { get; private set; }

    private Vector2 lastMouse;
    private HashSet<GameObject>? garageRoots;
    private readonly List<Camera> garageCameras = new();
    private readonly List<Behaviour> paused = new();
    private AtmosphereSnapshot? sky;
    private float timeScale = 1f;
    private float clock, limit, endIn;
    private long builtAt;

    protected override void Awake()
    {
        Instances.Claim(ref instance, this, static () => instance = null);
        // input is read before the pointer and the back key reach the garage, so the press that ends a demo is theirs to miss
        Engine.AddSystem(Gate.System);
    }

    protected override void Start()
    {
        lastMouse = Input.mousePosition;
        caption?.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // the garage closing under a demo takes the demo's objects with it; the clock and the sky are not objects
        if (running) { Time.timeScale = timeScale; if (sky != null) RenderSettings.Restore(sky); running = false; }
        Instances.Release(ref instance, this);
    }

    /// <summary>Any key, pad button or stick, mouse button, wheel, typed text or pointer move this frame.</summary>
    private bool AnyInput()
    {
        var m = Input.mousePosition;
        bool moved = Vector2.DistanceSquared(m, lastMouse) > MouseSlack * MouseSlack;
        lastMouse = m;
        return moved || Input.anyKey || Input.anyKeyDown || Input.GetMouseButtonDown(2) || Input.mouseScrollDelta != 0
               || Input.inputString.Length > 0 || Input.gamepadStick.Length() > PadDeadZone
               || Input.gamepadRightTrigger > PadDeadZone || Input.gamepadLeftTrigger > PadDeadZone;
    }

    /// <summary>Once a frame before the UI sees the input: idle time, the end of a demo, the next drive.</summary>
    private void Watch()
    {
        if (!isActiveAndEnabled) return;
        if (AnyInput())
        {
            idle = 0;
            if (running) { Stop(); Input.Swallow(); }
            return;
        }
        // nothing to give way while a full-screen ad covers the game or the garage is on its way out
        if (!running && (Time.gameHeld || SceneManager.IsLoading)) { idle = 0; return; }
        idle += Time.unscaledDeltaTime;
        if (!running) { if (idle >= IdleSeconds) Begin(); return; }
        if (builtAt != 0) Told();
        if (RunOver()) { EndDrive(); StartDrive(); }
    }

    /// <summary>The drive's line in the log, once its first frame is over: the garage's hitch is the build and that frame.</summary>
    private void Told()
    {
        firstFrameMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(builtAt).TotalMilliseconds;
        builtAt = 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "attract mode: level {0} with vehicle {1} (built in {2:0} ms, its first frame {3:0} ms)",
            level, manager?.vehicleIndex + 1, buildMilliseconds, firstFrameMilliseconds));
    }

    /// <summary>Starts the demo now (the idle time does it by itself).</summary>
    public void Begin()
    {
        if (running || drive == null) return;
        if (Catalogue.Current.LevelCount == 0 || Catalogue.Current.Vehicles.Count == 0)
        {
            Log.WarningOnce("attract.empty", "attract mode: no level or vehicle to drive; the garage stays");
            idle = float.NegativeInfinity;
            return;
        }
        garageRoots = new HashSet<GameObject>();
        foreach (var go in World.Objects) if (go.transform.parent == null) garageRoots.Add(go);
        sky = RenderSettings.Capture();
        timeScale = Time.timeScale;
        garageCameras.Clear();
        Camera.GetDrawing(garageCameras);
        foreach (var c in garageCameras) c.enabled = false;
        paused.Clear();
        foreach (var b in stageMotion) if (b is { IsAlive: true, enabled: true }) { b.enabled = false; paused.Add(b); }
        running = true;
        drives = 0;
        StartDrive();
        caption?.gameObject.SetActive(true);
    }

    /// <summary>Ends the demo: its objects go, the garage's sky, clock and cameras come back.</summary>
    public void Stop()
    {
        if (!running) return;
        EndDrive();
        running = false;
        idle = 0;   // the next demo after another half minute
        if (sky != null) RenderSettings.Restore(sky);
        foreach (var c in garageCameras) if (c.IsAlive) c.enabled = true;
        garageCameras.Clear();
        foreach (var b in paused) if (b.IsAlive) b.enabled = true;
        paused.Clear();
        garageRoots = null;
        if (caption != null) { caption.text = ""; caption.gameObject.SetActive(false); }
        Log.Info("attract mode: back to the garage");
    }

    private void StartDrive()
    {
        int unlocked = Math.Clamp(Prefs.GetInt(Keys.UnLockLevel, 1), 1, Catalogue.Current.LevelCount);
        level = Rand.Range(1, unlocked + 1);
        int vehicle = Math.Clamp(shownVehicle?.Invoke() ?? 1, 1, Catalogue.Current.Vehicles.Count);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        manager = drive!(LaunchRequest.DemoOf(level, vehicle), Away);
        level = manager.levelIndex + 1;
        BehindThePanels();
        builtAt = System.Diagnostics.Stopwatch.GetTimestamp();
        buildMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0, builtAt).TotalMilliseconds;
        drives++;
        clock = 0;
        limit = Catalogue.Current.Level(level).time;
        endIn = float.PositiveInfinity;
        if (caption != null)
            caption.text = Localization.Get(Strings.AttractCaption) + " \u00b7 " + string.Format(Localization.Get(Strings.Level), level);
    }

    /// <summary>Sorting offset that puts the drive's own screens (cut-scene bars and titles, a briefing) under the garage's panels.</summary>
    public const int BehindPanels = 1000;

    /// <summary>
    /// The level's canvases keep their order among themselves, all of them under every canvas of the garage; its
    /// buttons (a briefing's skip) are not drawn: nobody presses them in a demo, and they would read as the garage's.
    /// </summary>
    private void BehindThePanels()
    {
        foreach (var go in World.Objects)
        {
            if (go.transform.parent != null || garageRoots!.Contains(go)) continue;
            foreach (var c in go.GetComponentsInChildren<Canvas>(true)) c.sortingOrder -= BehindPanels;
            foreach (var b in go.GetComponentsInChildren<Button>(true))
                foreach (var g in b.GetComponentsInChildren<Graphic>(true)) g.enabled = false;
        }
    }

    /// <summary>
    /// The demo's referee: a finish, a lost attempt (no free respawn left, or the roof on the ground) or the level's
    /// clock running out ends a drive, the first two after a moment on screen. The clock runs while the car drives.
    /// </summary>
    private bool RunOver()
    {
        var ps = car?.GetComponent<PlayerScript>();
        if (ps == null) return true;
        float dt = Time.unscaledDeltaTime;
        if (float.IsPositiveInfinity(endIn))
        {
            if (ps.finishlineCross) endIn = FinishSeconds;
            else if (ps.failed) endIn = LostSeconds;
        }
        else endIn -= dt;
        if (ps.gameObject.activeInHierarchy && ps.vkcController is { canControl: true }) clock += Time.deltaTime;
        return endIn <= 0f || clock >= limit;
    }

    /// <summary>
    /// Destroys every object the drive made at once — the roots that are new since the demo began (the rig, the
    /// level, the car, and what they unparented or spawned: rocks, freed cargo, effects, the finish views) — and
    /// undoes its slow motion. Objects that survive scene loads are never the demo's.
    /// </summary>
    private void EndDrive()
    {
        if (builtAt != 0) Told();
        if (garageRoots != null)
        {
            var made = new List<GameObject>();
            foreach (var go in World.Objects)
                if (go.transform.parent == null && !garageRoots.Contains(go) && !go.IsPersistent) made.Add(go);
            foreach (var go in made) World.DestroyImmediate(go);
        }
        manager = null;
        Time.timeScale = timeScale;
    }

    /// <summary>Reads the input before the pointer router (order −100) and the back key (−90) do.</summary>
    private sealed class Gate : Engine.ISystem
    {
        public static readonly Gate System = new();
        public int Order => -200;
        public void PreUpdate() { if (instance is { IsAlive: true } a) a.Watch(); }
    }
}
