using System.Numerics;
using SkyRamp.Engine;

namespace SkyRamp.Game.Frontend;

/// <summary>
/// The pulse menus put on buttons: from full size down to 98 % and back, 0.4 s a cycle, in unscaled time so it
/// also runs while the game is paused. Enabling the behaviour starts the pulse, disabling it stops it.
/// </summary>
public class BubbleFast : Behaviour
{
    /// <summary>Handles of the two running scale steps (shrink, grow); 0 when none runs.</summary>
    public int id1, id2;

    public const float StepSeconds = 0.2f, Shrink = 0.98f, Grow = 1.02f;

    private static int nextId;
    private Vector3 from, to;
    private float elapsed;
    private bool running;

    protected override void OnEnable() => ShrinkStep();

    protected override void OnDisable()
    {
        running = false;
        id1 = id2 = 0;
    }

    private void ShrinkStep()
    {
        transform.localScale = Vector3.One;
        Begin(transform.localScale * Shrink);
        id1 = ++nextId; id2 = 0;
    }

    private void GrowStep()
    {
        Begin(transform.localScale * Grow);
        id2 = ++nextId; id1 = 0;
    }

    private void Begin(Vector3 target)
    {
        from = transform.localScale;
        to = target;
        elapsed = 0f;
        running = true;
    }

    protected override void LateUpdate()
    {
        if (!running) return;
        elapsed += Time.unscaledDeltaTime;
        float t = Mathf.Clamp01(elapsed / StepSeconds);
        float eased = -(MathF.Cos(MathF.PI * t) - 1f) / 2f; // in-out sine
        transform.localScale = Vector3.Lerp(from, to, eased);
        if (t < 1f) return;
        if (id1 != 0) GrowStep(); else ShrinkStep();
    }
}
