using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Tween;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Screens;

/// <summary>Turns presses of one of the kit's on-screen buttons into a press call and a release call.</summary>
public class KitButtonWatch : Behaviour
{
    public VehicleUIButton? button;
    private Action? down, up;
    private bool held;

    public KitButtonWatch Bind(VehicleUIButton b, Action onDown, Action onUp) { button = b; down = onDown; up = onUp; return this; }

    protected override void Update()
    {
        bool now = button != null && button.pressing;
        if (now == held) return;
        held = now;
        (now ? down : up)?.Invoke();
    }

    protected override void OnDisable()
    {
        if (!held) return;
        held = false;
        up?.Invoke();
    }
}

/// <summary>Hides its object a while after it is shown (the checkpoint text).</summary>
public class AutoHide : Behaviour
{
    public float seconds = 1.5f;
    protected override void OnEnable() { CancelInvoke(nameof(Hide)); Invoke(nameof(Hide), seconds); }
    public void Hide() => gameObject.SetActive(false);
}

/// <summary>Opens the pause panel on its general page every time it is shown.</summary>
public class PausePages : Behaviour
{
    public settingGamePlay? tabs;
    protected override void OnEnable() => tabs?.generalButton_Clicked();
}

/// <summary>A coin flying again and again between two canvas offsets while it is shown.</summary>
public class CoinFlight : Behaviour
{
    public Vector2 from, to;
    public float seconds = 0.45f;
    private float t;

    protected override void OnEnable() => t = 0f;

    protected override void LateUpdate()
    {
        t += Time.unscaledDeltaTime / Math.Max(0.05f, seconds);
        if (t > 1f) t -= MathF.Floor(t);
        var rt = (RectTransform)transform;
        float e = t * t * (3 - 2 * t);
        rt.anchoredPosition = VecMath.LerpUnclamped(from, to, e) + new Vector2(0, -120f * MathF.Sin(MathF.PI * e));
        rt.localScale = new System.Numerics.Vector3(1f - 0.4f * e, 1f - 0.4f * e, 1f);
    }
}

/// <summary>Pops its object in from small to full size whenever it is shown (stars, banners, offers).</summary>
public class PopIn : Behaviour
{
    public float seconds = 0.35f;
    public float from = 0.3f;
    private int id;

    protected override void OnEnable()
    {
        Tween.Cancel(id);
        transform.localScale = new System.Numerics.Vector3(from, from, 1f);
        id = Tween.Scale(transform, System.Numerics.Vector3.One, seconds).SetEase(Ease.OutBack).SetIgnoreTimeScale().id;
    }

    protected override void OnDisable()
    {
        Tween.Cancel(id);
        transform.localScale = System.Numerics.Vector3.One;
    }
}

/// <summary>
/// A banner or tip in the band above the road's horizon: one shows there at a time, so the newest (a checkpoint
/// reached while the first-play tip still shows) takes the band and the others give way.
/// </summary>
public class SkyBand : Behaviour
{
    /// <summary>
    /// The band in canvas units: under the top strip (level, clock, progress bar, key hints) and above the chase
    /// view's horizon, which lies about a third of the way down the screen (about 230 to 270 of 720 on the flat, by the speed).
    /// </summary>
    public const float Top = 150f, Height = 60f;

    protected override void OnEnable()
    {
        foreach (var other in World.FindObjectsOfType<SkyBand>())
            if (!ReferenceEquals(other, this)) other.gameObject.SetActive(false);
    }
}

