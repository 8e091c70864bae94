using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Screens;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>
/// The player's vehicle in a level: turns trigger and collision contacts into the outcomes of an attempt —
/// the finish sequence, a crash, a fall, a free respawn at the last save point, a revive offer or a failure —
/// and hands them to the HUD.
/// </summary>
[ExecutionOrder(10)] // after the HUD, which registers its instance before its own first frame
public class PlayerScript : Behaviour, ICollisionListener, ITriggerListener
{
    // statics of a level do not outlive the engine (restarts, tests)

    public static PlayerScript? instance;

    public VehicleCamera? MainCamera;
    public CamLerp? cameraLerpScript;
    public VehicleController? vkcController;
    public Transform? LastcheckPointPos;
    public bool GameOverOnetimeCheck;
    public Template? coinParticle;
    public Template? checkPointParticle;
    public GameObject? CamLerpPosParent;
    public List<GameObject> bodyParts = new();
    public List<GameObject> bodyPartsPos = new();
    public GameObject? BlastParticle;
    public bool ontimeCrashBool;
    public bool finishlineCross;
    public bool itsCrash;
    /// <summary>The attempt is lost: no free respawn was left (a revive offer or the failure follows).</summary>
    public bool failed;
    public float DefaultCamerafarValue;
    public bool inAir;
    public int airTime;
    public GameObject? gameOverTrigger;
    public GameObject? respawnBtn;
    public Transform? carFinalPos;
    public Transform? CamFinalPos;
    /// <summary>
    /// The vehicle has left the course for good: in the air, its path meets nothing of the course any more. The
    /// chase camera stops where it is and watches the fall, in a moment of slow motion.
    /// </summary>
    public bool leftCourse;

    /// <summary>Physics steps in the air after which the respawn button hides and the chase camera stops.</summary>
    public const int HideRespawnAfterSteps = 70, StopChaseAfterSteps = 150;
    /// <summary>Closer than this to the parking pose, the finish glide lets the vehicle be.</summary>
    public const float ParkedDistance = 1f;
    /// <summary>Steps in a row whose predicted path meets nothing before the vehicle counts as gone off the course.</summary>
    public const int LeftCourseAfterMisses = 2;
    /// <summary>The time scale of the moment the vehicle leaves the course (a crash's slow motion), and how many
    /// game seconds it lasts.</summary>
    public const float FallSlowMotion = 0.4f, FallSlowSeconds = 0.6f;
    /// <summary>The respawn's fade: to dark, held, and clear again, in game seconds; the vehicle is put back in the dark.</summary>
    public const float RespawnFadeSeconds = 0.25f, RespawnDarkSeconds = 0.15f;

    private Rigidbody? body;
    private LandingMarker? marker;
    private bool slowMotion;

    protected override void Start()
    {
        Instances.Claim(ref instance, this, static () => instance = null);
        GameOverOnetimeCheck = false;
        body = GetComponent<Rigidbody>();
        marker = GetComponent<LandingMarker>();
        var gm = GamePlayManager.instance;
        LastcheckPointPos = gm?.playerPosition;
        MainCamera = VehicleKit.ChaseCameraOf(gm?.vkcCamera);
        cameraLerpScript = Cams.LerpOn(gm?.vkcCamera);
        vkcController = VehicleKit.ControllerOf(gameObject);
        Cams.SetParent(CamLerpPosParent?.transform);
        DefaultCamerafarValue = VehicleKit.MinimumFieldOfView(MainCamera);
        gameOverTrigger = GameObject.FindWithTag(Tags.GameOver);
        for (int i = 0; i < bodyParts.Count && i < bodyPartsPos.Count; i++)
            bodyPartsPos[i].transform.SetPositionAndRotation(bodyParts[i].transform.position, bodyParts[i].transform.rotation);
        if (bodyParts.Count != bodyPartsPos.Count)
            Log.Warning($"PlayerScript on '{name}': {bodyParts.Count} body parts but {bodyPartsPos.Count} markers; the extra ones are not restored");
        respawnBtn = UIManager.instance?.respawnB;
    }

    protected override void OnDestroy()
    {
        Instances.Release(ref instance, this);
    }

    protected override void FixedUpdate()
    {
        inAir = VehicleKit.InAir(vkcController);
        if (inAir)
        {
            airTime += 1;
            if (!leftCourse && marker != null && marker.missSteps >= LeftCourseAfterMisses) LeaveCourse();
            if (airTime >= StopChaseAfterSteps || leftCourse) VehicleKit.SetChaseEnabled(MainCamera, false);
            if (airTime >= HideRespawnAfterSteps) respawnBtn?.SetActive(false);
        }
        else
        {
            airTime = 0;
            if (leftCourse) BackOnCourse();
            VehicleKit.SetChaseEnabled(MainCamera, !Cams.LerpEnabled(cameraLerpScript) && !finishlineCross);
            respawnBtn?.SetActive(!finishlineCross);
        }

        if (finishlineCross && carFinalPos != null && Vector3.Distance(transform.position, carFinalPos.position) >= ParkedDistance)
        {
            float f = Time.fixedDeltaTime + 0.02f;
            var p = VecMath.Slerp(transform.position, carFinalPos.position, f);
            var r = VecMath.Slerp(transform.rotation, carFinalPos.rotation, f);
            transform.SetPositionAndRotation(p, r);
        }
    }

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;
        // Several colliders of the vehicle can meet the same volume; each volume acts once.
        if (!o.IsAlive) return;

        if (o.CompareTag(Tags.Finish) && !finishlineCross) Finish(o);
        if (o.CompareTag(Tags.GameOver) && o.activeInHierarchy)
        {
            gameOverTrigger = o;
            o.SetActive(false);
            Outcome(afterFall: true);
        }
        if (o.CompareTag(Tags.Coin))
        {
            Sounds.Stars();
            Destroy(o);
        }
        if (o.CompareTag(Tags.SavePoint))
        {
            if (LastcheckPointPos != null) LastcheckPointPos.SetPositionAndRotation(o.transform.position, o.transform.rotation);
            GamePlayManager.instance?.attemptLog?.SavePointReached();
            Sounds.Stars();
            if (checkPointParticle != null) Instantiate(checkPointParticle, o.transform.position, o.transform.rotation);
            var ui = UIManager.instance;
            if (ui != null && ui.comFailTextImage.Count > 2) ui.comFailTextImage[2]?.SetActive(true);
            Destroy(o);
        }
        if (o.CompareTag(Tags.Glass))
        {
            var g = o.GetComponent<glassbroke>();
            if (g != null) g.enabled = true;
            Sounds.Glass();
        }
    }

    private void Finish(GameObject volume)
    {
        var fp = finishpoint.instance;
        finishlineCross = true;
        carFinalPos = fp?.carPosi;
        CamFinalPos = fp?.camfinalPosi;
        // Detached with their world poses kept, so later movement of their former parents cannot
        // shift the points the camera and vehicle glide to.
        fp?.camfirstPosi?.SetParent(null, true);
        carFinalPos?.SetParent(null, true);
        CamFinalPos?.SetParent(null, true);
        VehicleKit.SetChaseEnabled(MainCamera, false);
        Cams.SetLerpEnabled(cameraLerpScript, true);
        Cams.Glide(fp?.camfirstPosi);
        VehicleKit.SetEngineAndControl(vkcController, false);
        // Keeps physics from working against the glide in FixedUpdate; FinishDelay gives the body
        // back after 2 seconds.
        if (body != null) body.isKinematic = true;
        if (volume.transform.childCount > 0) volume.transform.GetChild(0).gameObject.SetActive(true);
        if (volume.transform.childCount > 1) volume.transform.GetChild(1).gameObject.SetActive(true);
        UIManager.instance?.controlsOff();
        NosHolder.Set(false);
        if (!VehicleKit.Repaired(vkcController)) VehicleKit.RepairNow(vkcController);
        Invoke(nameof(FinishDelay), 2f);
        Invoke(nameof(ComDelay), 8f);
        if (!GamePlayManager.Demo) AdFront.HideBanner();
    }

    void ICollisionListener.OnCollisionEnter(Collision collision)
    {
        if (itsCrash || !collision.gameObject.CompareTag(Tags.HurdleCrash)) return;
        Pressable(respawnBtn, false);
        Cams.Shake();
        Crash();
    }

    /// <summary>
    /// The vehicle is off the course with nothing left to land on: the camera lets it go and holds still (see
    /// <see cref="KeepFramed"/>), and the game slows for a moment so the fall reads. The fall zone below decides
    /// what follows.
    /// </summary>
    private void LeaveCourse()
    {
        if (finishlineCross || itsCrash) return;
        leftCourse = true;
        Log.Info($"PlayerScript: left the course at {transform.position}");
        // a demo drive behind the garage's menus slows nothing: the time scale is the whole game's
        if (GamePlayManager.Demo || Time.timeScale != 1f) return;
        slowMotion = true;
        Time.timeScale = FallSlowMotion;
        Invoke(nameof(EndSlowMotion), FallSlowSeconds);
    }

    /// <summary>The fall's moment of slow motion is over (unless something else has changed the time scale since).</summary>
    public void EndSlowMotion()
    {
        if (!slowMotion) return;
        slowMotion = false;
        if (Time.timeScale == FallSlowMotion && !itsCrash) Time.timeScale = 1f;
    }

    /// <summary>The vehicle touched something after all (a piece no prediction saw): the chase takes it up again.</summary>
    private void BackOnCourse()
    {
        leftCourse = false;
        EndSlowMotion();
        CancelInvoke(nameof(EndSlowMotion));
    }

    /// <summary>The free respawn, the revive offer or the failure, after a fall or a crash.</summary>
    private void Outcome(bool afterFall)
    {
        if (finishlineCross) return; // the finish is terminal: no fall after it ends the attempt
        Log.Info($"PlayerScript: {(afterFall ? "fell off the course" : "crashed")} at {transform.position}; " +
                 (!GameOverOnetimeCheck ? "free respawn" : Platform.IsOnline ? "revive offer" : "failed"));
        EndSlowMotion();
        CancelInvoke(nameof(EndSlowMotion));
        if (!GameOverOnetimeCheck)
        {
            GameOverOnetimeCheck = true;
            if (afterFall && body != null) body.isKinematic = true;
            // dark only for a moment: the vehicle is put back while the screen is dark, then the picture returns
            FadeInFadeOutManager.instance?.Blink(RespawnFadeSeconds, RespawnDarkSeconds);
            Invoke(nameof(RespawnCar), RespawnFadeSeconds);
        }
        else
        {
            failed = true;
            if (Platform.IsOnline) UIManager.instance?.RevivePanelTrue();
            else FailOver();
        }
    }

    /// <summary>
    /// The name of a body part's look that shows only once the part is thrown off: a panel of the body (a bonnet, a
    /// door) is drawn with the body while it sits there, and its own shell flies when it comes away.
    /// </summary>
    public const string LooseLook = "@loose";

    /// <summary>Shows (true) or hides a part's looks named <see cref="LooseLook"/>.</summary>
    public static void ShowLoose(GameObject part, bool loose) => Show(part, LooseLook, loose);

    /// <summary>The name of the looks of the driver at the wheel: hidden when the driver's figure climbs out at the finish.</summary>
    public const string DriverLook = "@driver";

    private static void Show(GameObject under, string name, bool shown)
    {
        foreach (var r in under.GetComponentsInChildren<MeshRenderer>(true))
            if (r.gameObject.name == name) r.enabled = shown;
    }

    public void Crash()
    {
        if (finishlineCross) return;
        itsCrash = true;
        ontimeCrashBool = true;
        if (!GamePlayManager.Demo) Platform.Vibrate();
        foreach (var part in bodyParts)
        {
            if (part == null) continue;
            var col = part.GetComponent<Collider>();
            if (col != null) col.enabled = true;
            ShowLoose(part, true);
            var rb = part.GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.isKinematic = false;
                // thrown outwards from the vehicle, a little upwards
                var away = VecMath.SafeNormalize(part.transform.position - transform.position);
                rb.velocity = (body?.velocity ?? Vector3.Zero) * 0.5f + away * 4f + VecMath.Up * 3f;
            }
        }
        BlastParticle?.SetActive(true);
        NosHolder.Set(false);
        Cams.CrashView();
        Cams.SetLerpEnabled(cameraLerpScript, true);
        VehicleKit.SetChaseEnabled(MainCamera, false);
        VehicleKit.SetEngineAndControl(vkcController, false);
        if (body != null) body.constraints = RigidbodyConstraints.FreezeAll;
        Time.timeScale = 0.4f;
        Invoke(nameof(Timeset), 1.5f);
    }

    public void Timeset()
    {
        Time.timeScale = 1f;
        Outcome(afterFall: false);
    }

    public void RespawnCar()
    {
        leftCourse = false;
        if (!itsCrash)
        {
            PlaceAtRespawn();
            if (body != null) body.isKinematic = false;
            VehicleKit.SetChaseEnabled(MainCamera, true);
            gameOverTrigger?.SetActive(true);
            return;
        }
        BlastParticle?.SetActive(false);
        PlaceAtRespawn();
        for (int i = 0; i < bodyParts.Count && i < bodyPartsPos.Count; i++)
        {
            var part = bodyParts[i];
            if (part == null) continue;
            var rb = part.GetComponent<Rigidbody>();
            if (rb != null) { rb.isKinematic = true; rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; }
            part.transform.SetPositionAndRotation(bodyPartsPos[i].transform.position, bodyPartsPos[i].transform.rotation);
            var col = part.GetComponent<Collider>();
            if (col != null) col.enabled = false;
            ShowLoose(part, false);
        }
        VehicleKit.SetEngineAndControl(vkcController, true);
        if (body != null) body.constraints = RigidbodyConstraints.None;
        Pressable(respawnBtn, true);
        CamReset();
        if (!VehicleKit.Repaired(vkcController)) VehicleKit.RepairNow(vkcController);
        itsCrash = false;
    }

    /// <summary>
    /// Puts the vehicle on the respawn point at rest. A vehicle that respawned still carrying its fall or crash
    /// speed would leave the save point at once, so its velocity is cleared too.
    /// </summary>
    private void PlaceAtRespawn()
    {
        if (LastcheckPointPos == null) return;
        // the kit's teleport also settles the suspension, which would otherwise kick from its last compression
        if (vkcController is VehicleController c) c.Teleport(LastcheckPointPos.position, LastcheckPointPos.rotation);
        else transform.SetPositionAndRotation(LastcheckPointPos.position, LastcheckPointPos.rotation);
        body?.Sleep();
    }

    public void CamReset()
    {
        // The glide goes off before the chase camera comes on, as FixedUpdate disables the chase
        // while the glide is enabled.
        Cams.SetLerpEnabled(cameraLerpScript, false);
        VehicleKit.SetChaseEnabled(MainCamera, true);
        MainCamera?.transform.SetParent(null, true);
        Cams.ResetTime();
    }

    /// <summary>
    /// Ends a lost attempt without a revive: Outcome calls it when the device is offline. Without a
    /// HUD only the sound plays.
    /// </summary>
    public void FailOver()
    {
        var ui = UIManager.instance;
        if (ui != null && ui.comFailTextImage.Count > 1) ui.comFailTextImage[1]?.SetActive(true);
        Sounds.Fail();
        if (ui != null)
        {
            ui.deadDely = true;
            ui.controlsOff();
        }
    }

    public void FinishDelay()
    {
        Cams.Glide(CamFinalPos);
        finishpoint.instance?.driver?.SetActive(true);
        // the driver has climbed out: the seat is empty
        Show(gameObject, DriverLook, false);
        Sounds.Success();
        var ui = UIManager.instance;
        if (ui != null && ui.comFailTextImage.Count > 0) ui.comFailTextImage[0]?.SetActive(true);
        if (body != null) body.isKinematic = false;
    }

    /// <summary>
    /// Scheduled by Finish 8 seconds after the line, so the HUD learns of completion 6 seconds
    /// after FinishDelay shows the success image.
    /// </summary>
    public void ComDelay()
    {
        if (UIManager.instance != null) UIManager.instance.isGameCompleted = true;
    }

    /// <summary>
    /// Changes whether the button reacts, not whether it is visible, which FixedUpdate controls; a
    /// null object or one without a Button is ignored.
    /// </summary>
    internal static void Pressable(GameObject? button, bool on)
    {
        var b = button?.GetComponent<Button>();
        if (b != null) b.interactable = on;
    }
}
