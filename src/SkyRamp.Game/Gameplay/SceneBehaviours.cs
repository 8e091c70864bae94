#pragma warning disable CS8981 // the class names are the ones the scenes use
using System.Collections;
using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Tween;
using SkyRamp.Engine.UI;
using SkyRamp.Game.State;

// Small self-contained dressings of levels and menus. Each talks only to its own object (two also read the
// preference store). Timed calls run on game time and keep running while their object is inactive, which the
// blinking ones rely on to switch themselves back on.

/// <summary>The finish gate's light chase: lights fill up one per tick, then all go dark for one tick.</summary>
public class NeonFinish : Behaviour
{
    public const float FirstTick = 0.5f, TickEvery = 0.15f;

    public GameObject[] neonObject = [];
    public int i;

    protected override void Start() => InvokeRepeating(nameof(awi), FirstTick, TickEvery);

    public void awi()
    {
        var lights = neonObject ?? [];
        if (i < lights.Length)
        {
            lights[i]?.SetActive(true);
            i++;
        }
        else
        {
            i = 0;
            foreach (var o in lights) o?.SetActive(false);
        }
    }
}

/// <summary>Removes its object 3 s after its first frame (one-shot effects).</summary>
public class ObjectOff : Behaviour
{
    public const float Lifetime = 3f;

    protected override void Start() => StartCoroutine(Off());

    private IEnumerator Off()
    {
        yield return new WaitForSeconds(Lifetime);
        Destroy(gameObject);
    }
}

/// <summary>Runs its configured actions, in order, whenever its object is activated.</summary>
public class OnEnableEvent : Behaviour
{
    public List<Action> m_MyEvent = new();

    protected override void OnEnable() => SceneActions.Run(m_MyEvent, this, "OnEnableEvent");
}

/// <summary>Runs its configured actions, in order, whenever its object is deactivated.</summary>
public class OnDisableEvent : Behaviour
{
    public List<Action> m_MyEvent = new();

    protected override void OnDisable() => SceneActions.Run(m_MyEvent, this, "OnDisableEvent");
}

internal static class SceneActions
{
    /// <summary>One failing action is logged and the rest still run.</summary>
    public static void Run(List<Action>? actions, Behaviour owner, string who)
    {
        if (actions == null) return;
        foreach (var a in actions.ToArray())
        {
            if (a == null) continue;
            try { a(); }
            catch (Exception e) when (!Debugger.RethrowAll)
            {
                Log.Error($"{who} on '{owner.gameObject.name}': an action threw {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

/// <summary>A particle effect's marker; it does nothing by itself (effects remove themselves through <see cref="ObjectOff"/>).</summary>
public class PEDestoryTimed : Behaviour
{
}

/// <summary>Swings its object between its rotation and the angles <see cref="axis"/> once a second, also while the game is paused.</summary>
public class LightMovement : Behaviour
{
    public const float SwingSeconds = 1f;

    public Vector3 axis;
    private int tweenId;

    protected override void Start() =>
        tweenId = Tween.Rotate(transform, axis, SwingSeconds).SetEase(Ease.Linear).SetLoopPingPong().SetIgnoreTimeScale().id;

    protected override void OnDestroy() => Tween.Cancel(tweenId);
}

/// <summary>Turns the sky one degree per second of game time.</summary>
public class skyboxrotate : Behaviour
{
    public const string RotationProperty = "_Rotation";

    protected override void Update() => RenderSettings.skybox?.SetFloat(RotationProperty, Time.time);
}

/// <summary>A bar that fills from empty to <see cref="fillAmount"/> in <see cref="fillAmount"/> seconds whenever it is shown.</summary>
public class specbaranimator : Behaviour
{
    public Image? img;
    public float fillAmount;
    private int tweenId;

    protected override void OnEnable()
    {
        img = GetComponent<Image>();
        if (img == null) { Log.Warning($"specbaranimator on '{gameObject.name}' has no image to fill"); return; }
        img.fillAmount = 0f;
        Fill();
    }

    /// <summary>The same fill without starting from empty (for controls).</summary>
    public void movvv()
    {
        if (img == null) { Log.Warning($"specbaranimator on '{gameObject.name}' has no image to fill"); return; }
        Fill();
    }

    private void Fill()
    {
        // a second start replaces a fill still running, so two fills never fight over the bar
        Tween.Cancel(tweenId);
        tweenId = Tween.Fill(img!, fillAmount, fillAmount).id;
    }
}

/// <summary>Scrolls the texture of its object's material sideways: <see cref="scrollSpeed"/> texture widths per second.</summary>
public class doomoffset : Behaviour
{
    public Material? waterMaterial;
    public float scrollSpeed = 0.5f;

    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) { Log.Warning($"doomoffset on '{gameObject.name}' has no mesh renderer; nothing scrolls"); return; }
        waterMaterial = r.material;
    }

    protected override void Update()
    {
        if (waterMaterial != null) waterMaterial.mainTextureOffset = new Vector2(Time.time * scrollSpeed, 0f);
    }
}

/// <summary>Spins its object about the axis <see cref="rotation"/> (its own axes) by <see cref="Speed"/> degrees every frame.</summary>
public class helifanrotate : Behaviour
{
    public float Speed = 10f;
    public Vector3 rotation = new(20, 0, 0);

    protected override void Update()
    {
        if (rotation.LengthSquared() < 1e-12f) return; // no axis to turn about
        transform.Rotate(Vector3.Normalize(rotation), Speed, Space.Self);
    }
}

/// <summary>
/// Blinks its object every 0.3 s. The repeating call keeps running while the object is hidden, which is what
/// switches it back on. <see cref="awi"/> true starts visible.
/// </summary>
public abstract class Blinker : Behaviour
{
    public const float Period = 0.3f;

    public bool awi;

    protected override void Start()
    {
        OnOff();
        InvokeRepeating(nameof(OnOff), Period, Period);
    }

    public void OnOff()
    {
        if (!awi) { awi = true; gameObject.SetActive(false); }
        else { gameObject.SetActive(true); awi = false; }
    }
}

/// <summary>Blinks its object: on 0.3 s, off 0.3 s, starting visible.</summary>
public class imageonoff : Blinker
{
    public imageonoff() { awi = true; }
}

/// <summary>Blinks its object like <see cref="imageonoff"/> but starting dark: off 0.3 s, on 0.3 s.</summary>
public class trucklightsonoff : Blinker
{
}

/// <summary>Shows its object for one second after every activation.</summary>
public class onenabledoff : Behaviour
{
    public const float ShowSeconds = 1f;

    protected override void OnEnable()
    {
        // an earlier activation's pending hide would cut this showing short
        CancelInvoke(nameof(Wait));
        Invoke(nameof(Wait), ShowSeconds);
    }

    public void Wait() => gameObject.SetActive(false);
}

/// <summary>Makes the button on its object unpressable when the int stored under <see cref="prefname"/> is 1.</summary>
public class IntrectableOff : Behaviour
{
    public string prefname = "";

    protected override void Start()
    {
        if (string.IsNullOrEmpty(prefname)) { Log.Warning($"IntrectableOff on '{gameObject.name}' names no preference; the button stays as configured"); return; }
        if (Prefs.GetInt(prefname, 0) != 1) return;
        var button = GetComponent<Button>();
        if (button == null) { Log.Warning($"IntrectableOff on '{gameObject.name}' has no button"); return; }
        button.interactable = false;
    }
}

/// <summary>Vehicle lights show only at night: while "DayNight" is 0 the object switches itself off.</summary>
public class jeeplightscript : Behaviour
{
    protected override void Start()
    {
        if (Prefs.GetInt(Keys.DayNight, 0) == 0) gameObject.SetActive(false);
    }
}

/// <summary>Puts its object back where it was created every time it is activated.</summary>
public class jeeponenabled : Behaviour
{
    public Vector3 pos;

    protected override void Awake() => pos = transform.position;

    protected override void OnEnable() => transform.position = pos;
}
