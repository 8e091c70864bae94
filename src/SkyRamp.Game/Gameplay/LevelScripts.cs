// The lower-case class names are the names the level templates and scene configuration use.
#pragma warning disable CS8981
using System.Collections;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Animation;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>Whether a cut-scene holds the screen: the level's opening, station or closing cut-scene, or a mission briefing.</summary>
public static class CutScenes
{
    public static bool Playing =>
        (levelscript.instance is { } ls && ls.IsAlive && ls.playing) || (cutscene.showing is { } c && c.IsAlive);
}

/// <summary>
/// A level's cut-scenes and fire mission: the opening cut-scene, then the station cut-scene, then driving;
/// optionally the closing cut-scene, and the fire mission that wins the level.
/// </summary>
public class levelscript : Behaviour
{
    // statics of a level do not outlive the engine (restarts, tests)

    public static levelscript? instance;

    public GameObject? firstCutScene;
    public GameObject? StationCutScene;
    public GameObject? FinalCutScene;
    public GameObject? firstCutCamera;
    public Animator? firstAnimator, stationAnimator, finalAnimator;
    public GameObject? extraCanvas;
    public GameObject? fade2;
    public GameObject? map;
    public bool firstend, stationend, finalend;
    public GameObject? barriers;
    public List<GameObject> fire = new();
    public GameObject? water;
    public bool carorheliLevel;
    /// <summary>Whether this level opens with the cut-scenes (a fire-mission-only level has none).</summary>
    public bool hasCutScenes = true;

    protected override void Start()
    {
        Instances.Claim(ref instance, this, static () => instance = null);
        if (!hasCutScenes) { firstend = stationend = true; return; }
        firstCutScene?.SetActive(true);
        firstAnimator = AnimatorOn(firstCutScene);
        stationAnimator = AnimatorOn(StationCutScene);
        finalAnimator = AnimatorOn(FinalCutScene);
        // The driving rig waits for the station cut-scene to end: the kit's camera, its controls and the gate.
        var gm = GamePlayManager.instance;
        if (gm != null)
        {
            gm.vkcCamera?.SetActive(false);
            gm.vkcCanvas?.SetActive(false);
            gm.finishPoint?.SetActive(false);
            VehicleKit.SetEngineAndControl(gm.vkccarcontroller ?? VehicleKit.ControllerOf(gm.playerMould), false);
        }
    }

    protected override void OnDestroy()
    {
        Instances.Release(ref instance, this);
    }

    /// <summary>Whether one of its cut-scenes plays: the opening ones until driving starts, the closing one while shown.</summary>
    public bool playing => (hasCutScenes && !stationend) || (FinalCutScene != null && FinalCutScene.activeInHierarchy);

    private static Animator? AnimatorOn(GameObject? cut)
    {
        if (cut == null || cut.transform.childCount == 0) return null;
        return cut.transform.GetChild(0).gameObject.GetComponent<Animator>();
    }

    private static float Normalised(Animator? a) => a == null ? 0f : a.GetCurrentAnimatorStateInfo(0).normalizedTime;

    protected override void Update()
    {
        if (!firstend && Normalised(firstAnimator) > 1f)
        {
            firstend = true;
            if (!carorheliLevel && !GamePlayManager.Demo) Platform.Vibrate();
            if (firstAnimator != null) firstAnimator.enabled = false;
            Invoke(nameof(firstcutoff), 3f);
            Invoke(nameof(FadeOn), 2f);
            Invoke(nameof(FadeOn2), 8f);
        }
        if (!stationend && Normalised(stationAnimator) > 1f && StationCutScene != null && StationCutScene.activeInHierarchy)
        {
            stationend = true;
            var gm = GamePlayManager.instance;
            if (gm != null)
            {
                gm.vkcCamera?.SetActive(true);
                gm.vkcCanvas?.SetActive(true);
                gm.finishPoint?.SetActive(true);
                gm.TraficSIn();
                VehicleKit.SetEngineAndControl(gm.vkccarcontroller ?? VehicleKit.ControllerOf(gm.playerMould), true);
            }
            map?.SetActive(true);
            StationCutScene.SetActive(false);
            barriers?.SetActive(true);
            extraCanvas?.SetActive(false);
            fade2?.SetActive(false);
            CancelInvoke(nameof(FadeOn2));
        }
        if (!finalend && Normalised(finalAnimator) > 1f)
        {
            finalend = true;
            if (finalAnimator != null) finalAnimator.enabled = false;
        }
    }

    public void firstcutoff()
    {
        StationCutScene?.SetActive(true);
        firstCutCamera?.SetActive(false);
    }

    public void FadeOn() => extraCanvas?.SetActive(true);
    public void FadeOn2() => fade2?.SetActive(true);

    /// <summary>Starts the closing cut-scene (the level's parking trigger calls it).</summary>
    public void FinalCutSceneFun()
    {
        map?.SetActive(false);
        FinalCutScene?.SetActive(true);
        var gm = GamePlayManager.instance;
        gm?.vkcCamera?.SetActive(false);
        gm?.vkcCanvas?.SetActive(false);
        gm?.TraficSOut();
    }

    public IEnumerator FireOff()
    {
        yield return new WaitForSeconds(3f);
        if (fire.Count > 0) fire[0]?.SetActive(false);
        yield return new WaitForSeconds(2f);
        if (fire.Count > 1) fire[1]?.SetActive(false);
        firefightertrigger.instance?.anim?.SetTrigger("epmt");
        yield return new WaitForSeconds(1f);
        water?.SetActive(false);
        yield return new WaitForSeconds(1f);
        if (UIManager.instance != null) UIManager.instance.isGameCompleted = true;
    }
}

/// <summary>The mission briefing at the start of a level; the clock stands still while it shows.</summary>
public class cutscene : Behaviour
{
    public List<GameObject> gameThings = new();
    public List<GameObject> cutSceneThings = new();
    public int levelNum;
    public GameObject? Discription;
    public Text? DiscriptionText;

    /// <summary>Fill <see cref="gameThings"/> from the level scene: the vehicle and its on-screen controls wait out the briefing.</summary>
    public bool useDrivingRig;

    public const float BriefingSeconds = 15f;

    /// <summary>The briefing being shown, if one is (it holds the screen as a cut-scene does).</summary>
    public static cutscene? showing;

    protected override void Start()
    {
        Instances.Claim(ref showing, this, static () => showing = null);
        var gm = GamePlayManager.instance;
        if (useDrivingRig && gameThings.Count == 0 && gm != null)
            foreach (var g in new[] { gm.playerMould, gm.vkcCanvas }) if (g != null) gameThings.Add(g);
        StartCoroutine(Briefing());
    }

    private IEnumerator Briefing()
    {
        levelNum = Prefs.GetInt(Keys.CurrentLevel);
        Invoke(nameof(awi), 0.1f);
        Invoke(nameof(DiscriptionPanelOn), 5f);
        yield return new WaitForSeconds(BriefingSeconds);
        EndBriefing();
    }

    public void awi()
    {
        if (gameThings.Count > 0) gameThings[0]?.SetActive(false);
        if (gameThings.Count > 1) gameThings[1]?.SetActive(false);
        if (UIManager.instance != null) UIManager.instance.isPause = true;
    }

    public void DiscriptionPanelOn() => Discription?.SetActive(true);

    public void SkipButton() => EndBriefing();

    protected override void OnDestroy() => Instances.Release(ref showing, this);

    private void EndBriefing()
    {
        Instances.Release(ref showing, this);
        foreach (var g in gameThings) g?.SetActive(true);
        foreach (var g in cutSceneThings) g?.SetActive(false);
        if (UIManager.instance != null) UIManager.instance.isPause = false;
    }
}

/// <summary>The first-play intro: shows its intro objects only until the first start, then the game objects.</summary>
public class gamestarter : Behaviour
{
    public List<GameObject> gameThings = new();
    public List<GameObject> cutSceneThings = new();

    protected override void Start()
    {
        if (Prefs.GetInt(Keys.FirstTime, 0) != 1)
        {
            foreach (var g in cutSceneThings) g?.SetActive(true);
            // a demo drive is nobody's first start
            if (!GamePlayManager.Demo) Prefs.SetInt(Keys.FirstTime, 1);
        }
        else foreach (var g in gameThings) g?.SetActive(true);
    }
}

/// <summary>An end point that stops the arriving vehicle and hands the camera to a slow orbit.</summary>
public class CutSceneFinishPoint : Behaviour, ITriggerListener
{
    public VehicleController? vkcController;
    public GameObject? partical;
    public GameObject? VkcCamera;

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody?.gameObject ?? other.gameObject;
        if (!body.CompareTag(Tags.Player) && !other.gameObject.CompareTag(Tags.Player)) return;
        VehicleKit.TopView(VehicleKit.ChaseCameraOf(VkcCamera));
        vkcController = VehicleKit.ControllerOf(body) ?? other.gameObject.GetComponentInParent<VehicleController>();
        VehicleKit.SetEngineAndControl(vkcController, false);
        partical?.SetActive(true);
        Invoke(nameof(Dely), 2f);
    }

    public void Dely()
    {
        VehicleKit.SetChaseEnabled(VehicleKit.ChaseCameraOf(VkcCamera), false);
        Cams.OrbitOn(VkcCamera, true);
    }
}

/// <summary>The fire mission's end: the fire engine arriving in this volume puts out the fires.</summary>
public class firefightertrigger : Behaviour, ITriggerListener
{
    // statics of a level do not outlive the engine (restarts, tests)

    public static firefightertrigger? instance;
    public Animator? anim;

    protected override void Start() => Instances.Claim(ref instance, this, static () => instance = null);

    protected override void OnDestroy()
    {
        Instances.Release(ref instance, this);
    }

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody?.gameObject ?? other.gameObject;
        var engine = other.gameObject.CompareTag(Tags.FireFighter) ? other.gameObject : body.CompareTag(Tags.FireFighter) ? body : null;
        if (engine == null) return;
        anim = engine.GetComponentInChildren<Animator>() ?? engine.GetComponentInParent<Animator>();
        anim?.SetTrigger("nextanim");
        var ls = levelscript.instance;
        if (ls == null) { Log.Warning("firefightertrigger: no levelscript in this level; the fire mission cannot end"); return; }
        ls.water?.SetActive(true);
        ls.StartCoroutine(ls.FireOff());
    }
}

/// <summary>Falling rocks: the vehicle's entry drops one rock shape, once.</summary>
public class stonefalltrigger : Behaviour, ITriggerListener
{
    public List<Template> stoneMould = new();
    public Transform? stoneInstPos;

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody?.gameObject ?? other.gameObject;
        if (!body.CompareTag(Tags.Player) && !other.gameObject.CompareTag(Tags.Player)) return;
        if (stoneMould.Count == 0 || stoneInstPos == null) { gameObject.SetActive(false); return; }
        // the last shape is never picked; a list of one gives the first
        int i = Rand.Range(0, Math.Max(1, stoneMould.Count - 1));
        Instantiate(stoneMould[i], stoneInstPos.position, System.Numerics.Quaternion.Identity);
        gameObject.SetActive(false);
    }
}

/// <summary>A glass pane that shatters when the vehicle first enables it.</summary>
public class glassbroke : Behaviour
{
    public List<GameObject> glassParts = new();

    protected override void Start()
    {
        foreach (var p in glassParts)
        {
            if (p == null) continue;
            var rb = p.GetComponent<Rigidbody>();
            if (rb != null) rb.isKinematic = false;
            var col = p.GetComponent<Collider>();
            if (col != null) col.enabled = true;
        }
    }
}

/// <summary>Loose cargo: the first touch of the ground shakes the device and frees it from its carrier.</summary>
public class propsscript : Behaviour, ICollisionListener
{
    public bool GroundTrigg;

    void ICollisionListener.OnCollisionEnter(Collision collision)
    {
        if (GroundTrigg || !collision.gameObject.CompareTag(Tags.Ground)) return;
        if (!GamePlayManager.Demo) Platform.Vibrate();
        transform.SetParent(null, true);
        enabled = false;
        GroundTrigg = true;
    }
}

/// <summary>Alternating decorations: each visit of the level shows the next prop set.</summary>
public class randomprops : Behaviour
{
    public List<GameObject> props = new();

    protected override void Start()
    {
        if (props.Count == 0) { Log.Warning($"randomprops on '{name}' has no prop sets"); return; }
        // a demo drive is no visit: it shows the set the next visit will show and leaves the turn to it
        if (GamePlayManager.Demo)
        {
            int next = Prefs.GetInt(Keys.Props, 0);
            props[next >= 0 && next < props.Count ? next : 0]?.SetActive(true);
            return;
        }
        while (Prefs.GetInt(Keys.Props, 0) >= props.Count) Prefs.SetInt(Keys.Props, 0);
        int i = Math.Max(0, Prefs.GetInt(Keys.Props, 0));
        props[i]?.SetActive(true);
        Prefs.SetInt(Keys.Props, i + 1);
    }
}

/// <summary>Marks a hurdle; it does nothing by itself.</summary>
public class hurdlescript : Behaviour
{
    public int camPosNumLeftOrRight;
}
