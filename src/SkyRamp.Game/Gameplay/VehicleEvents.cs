// The lower-case class names are the names the level templates and scene configuration use.
#pragma warning disable CS8981

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>
/// The finish gate: places itself on the spawned level's finish placement (child 1 of the object tagged
/// "Level") and holds the camera and parking points of the finish sequence.
/// </summary>
public class finishpoint : Behaviour
{
    // statics of a level do not outlive the engine (restarts, tests)

    public static finishpoint? instance;

    public VehicleController? vkcController;
    public int levelNum;
    public GameObject? driver;
    public Transform? camfirstPosi;
    public Transform? carPosi;
    public Transform? camfinalPosi;

    protected override void Start()
    {
        Instances.Claim(ref instance, this, static () => instance = null);
        levelNum = Prefs.GetInt(Keys.CurrentLevel);
        var level = GameObject.FindWithTag(Tags.Level);
        if (level == null || level.transform.childCount < 2)
        {
            Log.Warning("finishpoint: no spawned level with a finish placement; the gate stays where it was built");
            return;
        }
        var place = level.transform.GetChild(1);
        transform.SetPositionAndRotation(place.position, place.rotation);
    }

    protected override void OnDestroy()
    {
        Instances.Release(ref instance, this);
    }
}

/// <summary>
/// A trigger volume on a part of the vehicle (its roof): collects coins, clears checkpoint markers, and wrecks
/// the vehicle when that part touches the ground.
/// </summary>
public class trigger : Behaviour, ITriggerListener
{
    public Template? vehicleRagdollMould;
    public Template? coinParticle;

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;
        if (!o.IsAlive) return;
        if (o.CompareTag(Tags.Coin))
        {
            Sounds.Stars();
            if (coinParticle != null) Instantiate(coinParticle, o.transform.position, o.transform.rotation);
            Destroy(o);
        }
        // only solid ground wrecks: a platform's carrier volume carries the same tag but is not something to land on
        if (o.CompareTag(Tags.Ground) && !other.isTrigger)
        {
            var vehicle = transform.parent != null ? transform.parent : transform;
            // a wreck already on its way (two ground pieces touched in one step) is not made twice
            if (!vehicle.gameObject.activeInHierarchy) return;
            // the finish is terminal: once the line is crossed the vehicle parks, whatever its roof touches
            if (vehicle.GetComponent<PlayerScript>() is { finishlineCross: true }) return;
            Log.Info($"PlayerScript: the roof touched '{o.name}' at {vehicle.position}; the vehicle is wrecked");
            if (vehicle.GetComponent<PlayerScript>() is { } ps) ps.failed = true;
            if (vehicleRagdollMould != null) Instantiate(vehicleRagdollMould, vehicle.position, vehicle.rotation);
            var ui = UIManager.instance;
            if (ui != null && ui.comFailTextImage.Count > 1) ui.comFailTextImage[1]?.SetActive(true);
            Sounds.Fail();
            if (ui != null)
            {
                ui.deadDely = true;
                ui.controlsOff();
            }
            vehicle.gameObject.SetActive(false);
            return;
        }
        if (o.CompareTag(Tags.CheckPoint)) Destroy(o);
    }
}

/// <summary>A checkpoint marker that removes itself when the player's vehicle passes.</summary>
public class TrackCheckPoints : Behaviour, ITriggerListener
{
    // statics of a level do not outlive the engine (restarts, tests)
    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public GameObject? lastCheckPointPosRotation;
    }

    public GameObject? mainCheckPoint;
    public GameObject? vehiclePosition;
    public static GameObject? lastCheckPointPosRotation { get => S.lastCheckPointPosRotation; set => S.lastCheckPointPosRotation = value; }

    protected override void Start()
    {
        mainCheckPoint = gameObject;
    }

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody?.gameObject ?? other.gameObject;
        if (!other.gameObject.CompareTag(Tags.player) && !body.CompareTag(Tags.player)) return;
        var box = mainCheckPoint?.GetComponent<BoxCollider>();
        if (box != null) box.enabled = false;
        lastCheckPointPosRotation = vehiclePosition;
        mainCheckPoint?.SetActive(false);
    }
}
