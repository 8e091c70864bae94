using System.Globalization;

namespace SkyRamp.Game.Replays;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;

/// <summary>
/// Takes down every attempt as it is driven: the vehicle's inputs of each physics step (read where the vehicle
/// reads them, whoever wrote them: keys, pad, on-screen buttons, the autopilot), the frames of respawn presses,
/// the steps of save points and the finish. A finished attempt is offered to the ghost store. With a
/// <see cref="replay"/> it drives the vehicle from that recording instead, step for step.
/// </summary>
[ExecutionOrder(-60)] // its frame step (a replayed respawn press) comes before the HUD's and the player's
public class AttemptRecorder : Behaviour, IAttemptLog
{
    public static AttemptRecorder? instance;
    /// <summary>The last attempt taken down (the result screen's replay and --record read it).</summary>
    public static Recording? Last { get => EngineContext.Current.State<Taken>().last; private set => EngineContext.Current.State<Taken>().last = value; }

    private sealed class Taken { public Recording? last; }

    /// <summary>Drive the attempt from this recording (the scene builder fills it from the launch request's replay).</summary>
    public Recording? replay;

    public Recording recording = new();
    private VehicleController? ctl;
    private Recording? source;
    private int frame, step;
    private bool finishedSeen, offered;

    /// <summary>Physics steps of this attempt so far.</summary>
    public int stepCount => step;

    protected override void Start()
    {
        Instances.Claim(ref instance, this, static () => instance = null);
        var gm = GamePlayManager.instance;
        var car = gm?.playerMould;
        ctl = car?.GetComponent<VehicleController>();
        if (gm == null || ctl == null) { Log.Warning("AttemptRecorder: no vehicle to record"); return; }
        gm.attemptLog = this;
        recording.level = gm.levelIndex + 1;
        recording.vehicle = gm.vehicleIndex + 1;
        // a replay runs frames of this length past the recorded ones: only lengths a run may be given
        recording.frameDt = Time.unscaledDeltaTime > 0 ? Math.Clamp(Time.unscaledDeltaTime, HeadlessHost.MinFrameTime, HeadlessHost.MaxFrameTime) : 1f / 60f;
        recording.contentHash = GhostStore.ContentHashOf(recording.level, recording.vehicle);
        // room for the whole clock up front: lists that grew during the drive would leave their old arrays
        // behind as garbage every few seconds
        float clock = UIManager.instance is { mytime: > 0f } hud ? hud.mytime : 150f;
        int expected = (int)(clock / Time.fixedDeltaTime * 1.25f) + 64;
        recording.steps.Capacity = Math.Max(recording.steps.Capacity, expected);
        recording.poses.Capacity = Math.Max(recording.poses.Capacity, expected);
        recording.carStates.Capacity = Math.Max(recording.carStates.Capacity, expected);
        // a car carried by a platform is moved every step it rides
        recording.moves.Capacity = Math.Max(recording.moves.Capacity, expected);
        // frames as short as a fast screen's
        recording.frameDts.Capacity = Math.Max(recording.frameDts.Capacity, (int)(clock * 120f * 1.25f) + 64);
        recording.startClock = Time.runClock;
        source = replay;
        if (source != null && (source.level != recording.level || source.vehicle != recording.vehicle))
        {
            Log.Warning($"AttemptRecorder: the replay is of level {source.level} with vehicle {source.vehicle}, not level {recording.level} with vehicle {recording.vehicle}; not replayed");
            source = null;
        }
        if (source != null) ctl.externalInput = true;
        StartState();
        ctl.beforeStep = OnStep;
        (GetComponent<CarMoves>() ?? gameObject.AddComponent<CarMoves>()).recorder = this;
        Last = recording;
    }

    /// <summary>
    /// The run's start state: taken down for an attempt (the game's random numbers are seeded afresh from their own
    /// stream, so the seed is known), put back for a replay. Before any piece of the level has started: the prop set
    /// and the rocks are chosen later.
    /// </summary>
    private void StartState()
    {
        if (source != null)
        {
            if (source.props >= 0) Prefs.SetInt(Keys.Props, source.props);
            if (source.seed != 0) Rand.Seed(source.seed);
            recording.props = source.props;
            recording.seed = source.seed;
            return;
        }
        recording.props = Prefs.GetInt(Keys.Props, 0);
        recording.seed = Rand.Range(1, int.MaxValue);
        Rand.Seed(recording.seed);
    }

    protected override void OnDestroy()
    {
        if (ctl != null && ctl.beforeStep == OnStep) ctl.beforeStep = null;
        if (GamePlayManager.instance is { } gm && gm.attemptLog == this) gm.attemptLog = null;
        Instances.Release(ref instance, this);
    }

    private void OnStep(VehicleController c)
    {
        if (source != null)
        {
            c.externalInput = true;
            if (step < source.steps.Count) source.steps[step].ApplyTo(c);
            else new DriverStep(0, 0, 0, 0, false, false).ApplyTo(c);
        }
        if (!finishedSeen)
        {
            recording.steps.Add(DriverStep.Of(c));
            recording.carStates.Add(CarState.Of(c, NosHolder.instance is { IsAlive: true, IsNosRun: true }));
        }
        recording.poses.Add((c.transform.position, c.transform.rotation));
        step++;
    }

    /// <summary>The step's every-physics-step calls are over: game code that moved the car in them is taken down.</summary>
    internal void AfterStepCalls()
    {
        if (ctl == null || step == 0 || recording.poses.Count < step) return;
        var t = ctl.transform;
        var (p, q) = recording.poses[^1];
        if (t.position != p || t.rotation != q) recording.moves.Add((step - 1, t.position, t.rotation));
    }

    protected override void Update()
    {
        frame++;
        if (ctl != null) recording.frameDts.Add(Time.unscaledDeltaTime);
        if (source != null && source.respawnFrames.Contains(frame)) UIManager.instance?.ReSpawnbtn();
        if (!finishedSeen && PlayerScript.instance is { finishlineCross: true }) Finished();
    }

    public void RespawnPressed() { if (!finishedSeen) recording.respawnFrames.Add(frame); }

    public void SavePointReached() { if (!finishedSeen) recording.savePointSteps.Add(step); }

    /// <summary>
    /// The HUD has ended the attempt without a finish (<paramref name="how"/>: the clock ran out, a crash or a fall);
    /// the result screen follows, so the state of the course is taken down now.
    /// </summary>
    public void Lost(string how)
    {
        if (finishedSeen || recording.lost) return;
        recording.lostStep = step;
        recording.lostHash = PhysicsWorld.Instance.StateHash();
        recording.lostHow = how;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "attempt: level {0} lost at {1:0.00} s ({2}, {3} steps), physics hash {4:x16}",
            recording.level, step * Time.fixedDeltaTime, how, step, recording.lostHash));
    }

    private void Finished()
    {
        finishedSeen = true;
        recording.finishStep = step;
        recording.finalHash = PhysicsWorld.Instance.StateHash();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "attempt: level {0} finished in {1:0.00} s ({2} steps), physics hash {3:x16}",
            recording.level, recording.finishSeconds, step, recording.finalHash));
    }

    /// <summary>
    /// The HUD has stored the attempt as won. Only now is the drive offered as the level's ghost: the clock runs on
    /// after the finish line, and a drive whose clock ran out before the result was handed over is no win.
    /// </summary>
    public void Won()
    {
        if (!finishedSeen || offered) return;
        offered = true;
        // a replay proves nothing new: only a driven attempt is offered to the ghost store
        if (source == null && GhostStore.Keeps(recording.level)) GhostStore.Offer(recording);
    }
}

/// <summary>Runs after every other every-physics-step call of a step (a moving platform carries the car in one).</summary>
[ExecutionOrder(1000)]
public class CarMoves : Behaviour
{
    public AttemptRecorder? recorder;
    public GhostRunner? ghost;

    protected override void FixedUpdate()
    {
        recorder?.AfterStepCalls();
        ghost?.AfterStepCalls();
    }
}
