using System.Numerics;
using SkyRamp.Engine;

namespace SkyRamp.Game.Ui;

/// <summary>
/// The pulse menus put on buttons: from full size down to 98 % and back, 0.4 s a cycle, in unscaled time so it
/// also runs while the game is paused. Enabling the behaviour starts the pulse, disabling it stops it.
/// </summary>
public class BubbleFast : Behaviour
{
    /// <summary>Handles of the two scale tweens (shrink, grow); 0 when none was started.</summary>
    public int id1, id2;

    public const float StepSeconds = 0.2f, Shrink = 0.98f, Grow = 1.02f;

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
        id1 = Tween.Scale(transform, transform.localScale * Shrink, StepSeconds)
            .SetEase(Ease.InOutSine).SetIgnoreTimeScale().OnComplete(GrowStep).id;
    }

    private void GrowStep()
    {
        if (!isActiveAndEnabled) return;
        id2 = Tween.Scale(transform, transform.localScale * Grow, StepSeconds)
            .SetEase(Ease.InOutSine).SetIgnoreTimeScale().OnComplete(ShrinkStep).id;
    }
}
