using System.Numerics;

namespace SkyRamp.Game.Ui;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Tween;

/// <summary>
/// The pulse menus put on buttons: from full size down to 98 % and back, 0.4 s a cycle, in unscaled time so it
/// also runs while the game is paused. Enabling the behaviour starts the pulse, disabling it stops it.
/// </summary>
/// <remarks>
/// The two scale tweens are made on the first pulse and restarted at every step after it (same handles), so a menu
/// full of pulsing buttons makes no garbage while it stands open.
/// </remarks>
public class BubbleFast : Behaviour
{
    /// <summary>Handles of the two scale tweens (shrink, grow); 0 when none was started.</summary>
    public int id1, id2;

    public const float StepSeconds = 0.2f, Shrink = 0.98f, Grow = 1.02f;

    private TweenHandle? shrink, grow;
    // the running step's scales: each step tweens from the scale it starts at to a multiple of it
    private Vector3 from, to;

    protected override void OnEnable() => ShrinkStep();

    protected override void OnDisable()
    {
        Tween.Cancel(id1);
        Tween.Cancel(id2);
    }

    private void ShrinkStep()
    {
        if (!isActiveAndEnabled) return;
        transform.localScale = Vector3.One;
        shrink = Step(shrink, Shrink);
        id1 = shrink.id;
    }

    private void GrowStep()
    {
        if (!isActiveAndEnabled) return;
        grow = Step(grow, Grow);
        id2 = grow.id;
    }

    private TweenHandle Step(TweenHandle? tween, float factor)
    {
        from = transform.localScale;
        to = from * factor;
        if (tween != null) return tween.Restart();
        // the shrink goes on to the grow and back
        return Tween.Value(this, 0f, 1f, StepSeconds, Apply).SetEase(Ease.InOutSine).SetIgnoreTimeScale()
            .OnComplete(factor < 1f ? GrowStep : ShrinkStep);
    }

    private void Apply(float k) => transform.localScale = VecMath.LerpUnclamped(from, to, k);
}
