using System.Numerics;

namespace SkyRamp.Game.Course;

using SkyRamp.Engine.Animation;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course.Scenery;
using SkyRamp.Game.Gameplay;

/// <summary>Slides a kinematic platform back and forth between its start and start + travel.</summary>
public class PlatformMover : Behaviour
{
    public Vector3 travel;
    public float period = 4f;
    private Vector3 origin;
    private Rigidbody? body;

    protected override void Start()
    {
        origin = transform.position;
        body = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (!(period > 0)) return;
        float u = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * Time.fixedTime / period);
        var p = origin + travel * u;
        if (body != null) body.MovePosition(p); else transform.position = p;
    }
}

/// <summary>Turns a kinematic platform about its own up axis.</summary>
public class PlatformSpinner : Behaviour
{
    public float degreesPerSecond = 20f;
    private Quaternion start;
    private Rigidbody? body;

    protected override void Start()
    {
        start = transform.rotation;
        body = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        var r = VecMath.Mul(start, VecMath.AngleAxis(degreesPerSecond * Time.fixedTime, VecMath.Up));
        if (body != null) body.MoveRotation(r); else transform.rotation = r;
    }
}

/// <summary>Spins a coin (or any pickup) about the world's up axis and bobs it gently.</summary>
public class CoinSpin : Behaviour
{
    public float degreesPerSecond = 180f;
    public float bob = 0.15f;
    private Vector3 home;
    private float phase;

    protected override void Start()
    {
        home = transform.localPosition;
        phase = (home.X + home.Z) * 0.37f;
    }

    protected override void Update()
    {
        transform.Rotate(VecMath.Up, degreesPerSecond * Time.deltaTime, Space.World);
        transform.localPosition = home + VecMath.Up * (bob * MathF.Sin(Time.time * 3f + phase));
    }
}

/// <summary>Makes a glowing material pulse (save-point arches, the finish gate's neon).</summary>
public class GlowPulse : Behaviour
{
    public Material? material;
    public Color glow = Color.White;
    public float speed = 3f;
    public float low = 0.45f;

    protected override void Update()
    {
        if (material == null) return;
        float k = low + (1f - low) * (0.5f + 0.5f * MathF.Sin(Time.time * speed));
        material.emission = glow * k;
    }
}

/// <summary>Removes its object after a while (spent effects, fallen rocks).</summary>
public class SelfDestruct : Behaviour
{
    public float seconds = 6f;
    protected override void Start() => Destroy(gameObject, seconds);
}

/// <summary>Applies a level's colours to the sky, the fog and the sun while the level is loaded.</summary>
public class LevelTheme : Behaviour
{
    public ThemeData theme = new();

    protected override void Awake()
    {
        Color C(string hex, Color fallback) => ContentFormat.Colour(hex, fallback);
        RenderSettings.skyTopColor = C(theme.skyTop, RenderSettings.skyTopColor);
        RenderSettings.skyHorizonColor = C(theme.skyBottom, RenderSettings.skyHorizonColor);
        RenderSettings.skyBottomColor = C(theme.fog, RenderSettings.skyBottomColor);
        RenderSettings.ambientSkyColor = Color.Lerp(C(theme.skyBottom, Color.White), Color.White, 0.35f) * 0.8f;
        RenderSettings.ambientGroundColor = C(theme.ground, RenderSettings.ambientGroundColor) * 0.55f;
        RenderSettings.fog = theme.fogDensity > 0;
        RenderSettings.fogEndDistance = theme.fogDensity > 0 ? Math.Clamp(1.9f / theme.fogDensity, 150f, 900f) : 900f;
        if (RenderSettings.sun != null) RenderSettings.sun.color = C(theme.sun, RenderSettings.sun.color);
        // the kit's light and air: a hemisphere from the sky and the ground, the sun's strength, the grade, the clouds'
        // tint and where its fog begins
        var look = Scenery.ThemeKit.Look(theme);
        RenderSettings.fogStartDistance = MathF.Min(look.fogStart, RenderSettings.fogEndDistance - 1f);
        RenderSettings.ambientSkyColor = Color.Lerp(Color.Lerp(C(theme.skyBottom, Color.White), C(theme.skyTop, Color.White), 0.3f), Color.White, 0.2f) * 0.72f;
        if (RenderSettings.sun != null) RenderSettings.sun.intensity = look.sunIntensity;
        RenderSettings.grade = look.grade;
        RenderSettings.sunDiscStrength = look.sunDisc;
        if (RenderSettings.skybox != null) RenderSettings.skybox.color = look.cloudTint;
    }

    protected override void OnDestroy()
    {
        // the next scene (the garage, the menus) is not graded
        RenderSettings.grade = ColourGrade.Neutral;
        RenderSettings.sunDiscStrength = 1f;
    }
}

/// <summary>Starts the closing cut-scene a moment after the vehicle crossed the finish line.</summary>
public class FinalCutSceneCue : Behaviour
{
    public float delay = 3f;
    private bool cued;

    protected override void Update()
    {
        if (cued || PlayerScript.instance == null || !PlayerScript.instance.finishlineCross) return;
        cued = true;
        Invoke(nameof(Cue), delay);
    }

    public void Cue() => levelscript.instance?.FinalCutSceneFun();
}

/// <summary>Plays an animator state when the player's vehicle enters this volume (the fire engine's approach).</summary>
public class PlayOnPlayerEnter : Behaviour, ITriggerListener
{
    public Animator? animator;
    public string state = "";
    public GameObject? activate;
    private bool done;

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        if (done) return;
        var body = other.attachedRigidbody?.gameObject ?? other.gameObject;
        if (!body.CompareTag(State.Tags.Player)) return;
        done = true;
        activate?.SetActive(true);
        animator?.Play(state);
    }
}

/// <summary>Turns the sky traffic slowly around its spawner.</summary>
public class TrafficCircle : Behaviour
{
    public float degreesPerSecond = 3f;
    protected override void Update() => transform.Rotate(VecMath.Up, degreesPerSecond * Time.deltaTime, Space.World);
}
