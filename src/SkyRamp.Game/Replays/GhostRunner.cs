using System.Globalization;
using System.Numerics;

namespace SkyRamp.Game.Replays;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// Races the level's ghost: a see-through copy of the best run's vehicle that drives that run's recorded inputs
/// again, step for step, in a physics world of its own. That world mirrors the course's still and moving pieces
/// (built in the course's own order, the ghost where the player's car stands), so the ghost meets them as the
/// recorded car did and never meets the player's car. Each step its pose is compared with the recorded one: the
/// first time they differ (a mover the player started otherwise, a platform that carried the car, a level script)
/// one line is logged and from there the ghost is put at the recorded poses. At each save point the HUD shows the
/// gap to the ghost: "−1.2 s" in green when ahead, "+0.8 s" in red when behind.
/// </summary>
[ExecutionOrder(20)]
public class GhostRunner : Behaviour
{
    public static GhostRunner? instance;
    /// <summary>How long the gap stays on the HUD after a save point.</summary>
    public const float GapSeconds = 3f;
    public const float GhostAlpha = 0.45f;
    /// <summary>The HUD nitro's push (as the player's nitro holder gives it): m/s² below a speed in m/s.</summary>
    public const float HudNitroAcceleration = 10f, HudNitroTopSpeed = 50f;

    public GameObject? ghostCar;
    public Text? gapText;
    public Recording? ghost;
    /// <summary>The ghost's own physics world (null when there is no ghost).</summary>
    public PhysicsWorld? world;
    /// <summary>The step at which the ghost parted from its recording and began following the recorded poses; −1 while it drives.</summary>
    public int partedAtStep { get; private set; } = -1;
    /// <summary>Steps the ghost drove itself and ended on the recorded pose.</summary>
    public int drivenSteps { get; private set; }

    private VehicleController? ctl;
    private GameObject? scope;
    private int step;
    private bool held;
    private int savePointsSeen;
    private float gapShownFor;

    /// <summary>The attempt is a playback (the scene builder sets it from the launch request): nothing races a replay.</summary>
    public bool replaying;

    /// <summary>Whether ghosts are raced (the settings switch; on unless turned off).</summary>
    public static bool Enabled => Prefs.GetInt(Keys.Ghosts, 1) != 0;

    // Built when created: the player's car was spawned just before, and both take their first step together.
    protected override void Awake()
    {
        Instances.Claim(ref instance, this, static () => instance = null);
        var gm = GamePlayManager.instance;
        if (gm == null || !Enabled || replaying || !GhostStore.Keeps(gm.levelIndex + 1)) return;
        ghost = GhostStore.Load(gm.levelIndex + 1);
        if (ghost == null || ghost.poses.Count == 0) { ghost = null; return; }
        var player = gm.playerMould;
        var stand = player?.GetComponent<Rigidbody>();
        world = PhysicsWorld.CreateCompanion(c => player == null || !c.transform.IsChildOf(player.transform), stand);
        scope = new GameObject("ghostWorld");
        scope.AddComponent<PhysicsScope>().world = world;
        // built inactive, as a template is: its behaviours wake with every field set (the centre of mass above all)
        scope.SetActive(false);
        var (p, q) = ghost.poses[0];
        var v = Catalogue.Current.Vehicle(ghost.vehicle);
        ctl = VehicleTemplates.PhysicalTwin(v, scope.transform);
        ghostCar = ctl.gameObject;
        ghostCar.name = "ghostCar";
        ghostCar.transform.SetPositionAndRotation(p, q);
        VehicleModel.Of(v).DressGhost(ghostCar.transform);
        Repaint(ghostCar);
        scope.SetActive(true);
        if (ghost.carStates.Count == 0) Part(0, "its file is of an older version, without the car's states");
        ctl.beforeStep = OnGhostStep;
        gameObject.AddComponent<CarMoves>().ghost = this;
    }

    protected override void Start()
    {
        if (ghost == null) return;
        var hud = UIManager.instance?.transform;
        if (hud != null)
        {
            gapText = UiKit.Label(hud, "ghostGap", "", new Vector2(0.5f, 0f), new Vector2(200, 64), new Vector2(-250, 20), 40, Color.White, bold: true, shadow: true);
            gapText.gameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (ctl != null && ctl.beforeStep == OnGhostStep) ctl.beforeStep = null;
        if (scope is { IsAlive: true }) World.DestroyImmediate(scope);
        world?.Dispose();
        Instances.Release(ref instance, this);
    }

    /// <summary>The ghost's physics step begins: check it is where its run was, then give it that run's inputs.</summary>
    private void OnGhostStep(VehicleController c)
    {
        var g = ghost!;
        int k = step++;
        if (k >= g.poses.Count) { Hold(g.poses[^1]); return; }
        var recorded = g.poses[k];
        if (partedAtStep >= 0) { Hold(recorded); return; }
        if (k >= g.steps.Count || k >= g.carStates.Count) { Hold(recorded); return; }   // past the finish: the glide to the podium
        var state = g.carStates[k];
        if (state.held)
        {
            // a fall, a crash or the finish held the car: the ghost waits where it waited
            Hold(recorded);
            return;
        }
        if (held)
        {
            // let go again at the respawn point, at rest, as the respawn puts the car
            held = false;
            if (world != null) world.paused = false;
            c.rigid!.isKinematic = false;
            c.Teleport(recorded.position, recorded.rotation);
        }
        var now = (c.transform.position, c.transform.rotation);
        if (now != recorded)
        {
            Part(k, string.Create(CultureInfo.InvariantCulture, $"{Vector3.Distance(now.position, recorded.position):0.000} m off"));
            Hold(recorded);
            return;
        }
        drivenSteps++;
        g.steps[k].ApplyTo(c);
        c.engineTorque = state.engineTorque;
        c.rigid!.drag = state.drag;
        c.canControl = state.control;
        c.engineRunning = state.engine;
        if (state.hudNitro && c.rigid.velocity.Length() < HudNitroTopSpeed) pushNitro = true;
    }

    private bool pushNitro;
    private int nextMove;

    /// <summary>The step's every-physics-step calls are over: where game code moved the recorded car in this step, the ghost goes too.</summary>
    internal void AfterStepCalls()
    {
        var g = ghost;
        if (g == null || ctl == null || held || partedAtStep >= 0) return;
        int k = step - 1;
        while (nextMove < g.moves.Count && g.moves[nextMove].step < k) nextMove++;
        if (nextMove < g.moves.Count && g.moves[nextMove].step == k)
        {
            var (_, p, q) = g.moves[nextMove++];
            ctl.transform.SetPositionAndRotation(p, q);
        }
    }

    // after the vehicle's own forces, as the nitro holder adds its push after the kit's
    protected override void FixedUpdate()
    {
        if (!pushNitro || ctl == null) return;
        pushNitro = false;
        ctl.rigid?.AddForce(ctl.transform.forward * HudNitroAcceleration, ForceMode.Acceleration);
    }

    /// <summary>The ghost stops driving itself and stands at a recorded pose (it moves nothing: its world is its own).</summary>
    private void Hold((Vector3 position, Quaternion rotation) pose)
    {
        if (ctl?.rigid == null) return;
        // nothing of the ghost's world moves but the ghost: it need not step while the ghost stands at its poses
        if (!held) { held = true; ctl.rigid.isKinematic = true; if (world != null) world.paused = true; }
        ctl.transform.SetPositionAndRotation(pose.position, pose.rotation);
    }

    private void Part(int k, string why)
    {
        partedAtStep = k;
        Log.Info($"ghost: parts from its recording at step {k} ({why}); it follows the recorded poses from here");
    }

    protected override void Update()
    {
        if (ghost == null) return;
        var rec = AttemptRecorder.instance?.recording;
        if (rec != null && rec.savePointSteps.Count > savePointsSeen)
        {
            int i = savePointsSeen;
            savePointsSeen = rec.savePointSteps.Count;
            if (i < ghost.savePointSteps.Count) ShowGap((rec.savePointSteps[i] - ghost.savePointSteps[i]) * Time.fixedDeltaTime);
        }
        if (gapText != null && gapText.gameObject.activeSelf && (gapShownFor += Time.unscaledDeltaTime) > GapSeconds) gapText.gameObject.SetActive(false);
    }

    /// <summary>The gap as the HUD writes it: a minus sign (U+2212) when ahead of the ghost, a plus when behind.</summary>
    public static string GapLabel(float seconds) =>
        (seconds < 0 ? "\u2212" : "+") + MathF.Abs(seconds).ToString("0.0", CultureInfo.InvariantCulture) + " s";

    public void ShowGap(float seconds)
    {
        if (gapText == null) return;
        gapText.text = GapLabel(seconds);
        gapText.color = seconds < 0 ? UiKit.Theme.Go : UiKit.Theme.Stop;
        gapText.gameObject.SetActive(true);
        gapShownFor = 0f;
    }

    // the vehicle's own colours washed towards a pale blue, glowing a little, so it reads as a ghost in any light
    // (at full alpha, the replay's car: its own colours)
    private static Material Paint(Color c, string name, float alpha) => alpha >= 1f ? new Material(c, name) { smoothness = 0.55f } :
        new(new Color(0.45f + c.r * 0.35f, 0.65f + c.g * 0.3f, 0.95f, alpha), name) { forceTransparent = true, emission = new Color(0.25f, 0.4f, 0.6f) };

    /// <summary>Every part of the ghost's vehicle in see-through paint.</summary>
    private static void Repaint(GameObject car)
    {
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>(true)) r.material = Paint(r.material.color, "ghost", GhostAlpha);
    }

    /// <summary>The vehicle's shapes in see-through paint (no body, no collider: the replay and the demo draw poses with it).</summary>
    public static GameObject BuildGhost(VehicleData v, float alpha = GhostAlpha)
    {
        var model = VehicleModel.Of(v);
        var root = new GameObject("ghostCar");
        var body = model.DressGhost(root.transform);
        body.material = Paint(model.paint, "ghostBody", alpha);
        var tyre = Paint(VehicleTemplates.Design(v).wheelColor, "ghostTyre", alpha);
        foreach (var w in v.wheels)
        {
            var wheel = new GameObject("wheel", root.transform);
            wheel.transform.localPosition = new Vector3(w.X, v.wheelRadius + w.Y, w.Z);
            var r = wheel.AddComponent<MeshRenderer>();
            r.mesh = model.wheels.tyre;
            r.material = tyre;
        }
        return root;
    }
}
