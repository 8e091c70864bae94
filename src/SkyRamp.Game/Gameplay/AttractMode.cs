using System.Numerics;
using SkyRamp.Engine;
using SkyRamp.Game.Content;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

namespace SkyRamp.Game.Gameplay;

/// <summary>
/// The garage's attract mode: after <see cref="IdleSeconds"/> without input, the stage gives way to a demo drive
/// behind the menu's panels — the best run of a random unlocked level that has a usable ghost, played from its
/// poses on its own course (built far from the garage stage, out of the camera's reach) with a chase camera and a
/// caption. Any key, click, scroll or mouse move ends it: the course and car go, the camera gets its pose back,
/// the garage is as it was. It reads the store (unlocked level, ghosts) and never writes a key.
/// </summary>
[ExecutionOrder(200)]
public class AttractMode : Behaviour
{
    public const float IdleSeconds = 30f;
    /// <summary>Where the demo course is built: far beyond the camera's far plane from the garage stage.</summary>
    public static readonly Vector3 Away = new(0, 0, 5000);

    public Text? caption;
    public float idle;
    public bool running { get; private set; }
    public int level { get; private set; }
    public GameObject? course, car;

    private Recording? run;
    private float playhead;
    private Vector2 lastMouse;
    private Camera? cam;
    private Vector3 camPos;
    private Quaternion camRot;
    private Vector3 chase;
    private bool toldNothing;

    protected override void Start()
    {
        lastMouse = Input.mousePosition;
        caption?.gameObject.SetActive(false);
    }

    private bool AnyInput()
    {
        bool moved = Vector2.DistanceSquared(Input.mousePosition, lastMouse) > 4f;
        lastMouse = Input.mousePosition;
        return Input.anyKeyDown || moved || Input.mouseScrollDelta != 0 || Input.GetMouseButton(0) || Input.GetMouseButton(1);
    }

    protected override void Update()
    {
        if (AnyInput()) { idle = 0; if (running) Stop(); return; }
        idle += Time.unscaledDeltaTime;
        if (!running && idle >= IdleSeconds) Begin();
        if (running && run != null)
        {
            playhead += Time.unscaledDeltaTime;
            if (playhead > (run.poses.Count - 1) * Time.fixedDeltaTime) playhead = 0;   // round again
        }
    }

    protected override void LateUpdate()
    {
        if (!running || run == null || car == null) return;
        var (p, q) = run.poses[Math.Clamp((int)(playhead / Time.fixedDeltaTime), 0, run.poses.Count - 1)];
        p += Away;
        car.transform.SetPositionAndRotation(p, q);
        if (cam == null) return;
        var want = p + Vector3.Transform(new Vector3(0, 3.5f, 9f), q);
        chase = playhead < 0.05f ? want : Vector3.Lerp(chase, want, MathF.Min(1f, Time.unscaledDeltaTime * 4f));
        cam.transform.SetPositionAndRotation(chase, VecMath.LookRotation(p + new Vector3(0, 1.2f, 0) - chase));
    }

    /// <summary>The unlocked levels (1-based) that have a ghost to show.</summary>
    public static List<(int level, Recording run)> Candidates()
    {
        int unlocked = Math.Clamp(Prefs.GetInt(Keys.UnLockLevel, 1), 1, Catalogue.Current.LevelCount);
        var list = new List<(int, Recording)>();
        for (int n = 1; n <= unlocked; n++)
            if (GhostStore.Load(n) is { poses.Count: > 1 } r) list.Add((n, r));
        return list;
    }

    public void Begin()
    {
        var found = Candidates();
        if (found.Count == 0)
        {
            if (!toldNothing) Log.Info("attract mode: no unlocked level has a best run to show yet; the garage stays");
            toldNothing = true;
            idle = float.NegativeInfinity;   // not again until the next input
            return;
        }
        (level, run) = found[Rand.Range(0, found.Count)];
        course = LevelTemplates.Build(Catalogue.Current.Level(level));
        course.name = "attractCourse";
        course.transform.position += Away;
        // a demo is no visit: the alternating decorations keep their turn (they would write it at their start)
        foreach (var r in course.GetComponentsInChildren<randomprops>(true))
        {
            r.enabled = false;
            if (r.props.Count > 0) r.props[0]?.SetActive(true);
        }
        car = GhostRunner.BuildGhost(Catalogue.Current.Vehicle(run.vehicle), alpha: 1f);
        car.name = "attractCar";
        cam = Camera.main;
        if (cam != null) { camPos = cam.transform.position; camRot = cam.transform.rotation; }
        playhead = 0;
        running = true;
        if (caption != null)
        {
            caption.text = Localization.Get(Strings.AttractCaption) + " \u00b7 " + string.Format(Localization.Get(Strings.Level), level);
            caption.gameObject.SetActive(true);
        }
        Log.Info($"attract mode: level {level}");
    }

    public void Stop()
    {
        running = false;
        if (course != null) Destroy(course);
        if (car != null) Destroy(car);
        course = car = null;
        run = null;
        if (cam != null) cam.transform.SetPositionAndRotation(camPos, camRot);
        caption?.gameObject.SetActive(false);
    }
}
