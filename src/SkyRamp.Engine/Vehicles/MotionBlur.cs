using System.Numerics;
using RL = Raylib_cs;

namespace SkyRamp.Engine.Vehicles;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

/// <summary>
/// A switchable speed-blur effect for a camera: while enabled, streaks rush from the screen's edges towards its
/// centre and the edges darken a little, and where the quality level allows it the picture itself smears outwards
/// from its middle (<see cref="RenderWorldPass.zoomBlurAmount"/>). Both ease in over <see cref="easeSeconds"/> of
/// real time and stop at once when it is switched off. Put it on a child of the camera rig; switching the
/// component on and off is all the nitro does with it.
/// </summary>
public sealed class MotionBlur : Behaviour
{
    private static readonly List<MotionBlur> live = new();
    private static readonly Pass pass = new();
    /// <summary>0…1: streak count and opacity.</summary>
    public float intensity = 0.6f;
    /// <summary>Seconds the blur takes to come in fully.</summary>
    public float easeSeconds = 0.25f;
    /// <summary>How far in the blur is (0…1).</summary>
    public float level { get; private set; }

    protected internal override void OnEnable()
    {
        if (!live.Contains(this)) live.Add(this);
        RenderPipeline.Add(pass);
        level = 0f;
    }

    protected internal override void OnDisable() { live.Remove(this); Calm(); }
    protected internal override void OnDestroy() { live.Remove(this); Calm(); }

    // the smear belongs to whichever blur is on; the last one off clears it
    private void Calm()
    {
        level = 0f;
        foreach (var m in live) if (m.isActiveAndEnabled) return;
        RenderWorldPass.Instance.zoomBlurAmount = 0f;
    }

    protected internal override void LateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        level = easeSeconds > 0f ? MathF.Min(1f, level + MathF.Max(0f, dt) / easeSeconds) : 1f;
        RenderWorldPass.Instance.zoomBlurAmount = Math.Clamp(intensity, 0f, 1f) * level;
    }

    private sealed class Pass : IRenderPass
    {
        public int Order => 90; // over the world, under the UI

        public void Draw(int w, int h)
        {
            MotionBlur? m = null;
            foreach (var b in live) if (b.isActiveAndEnabled) { m = b; break; }
            if (m == null || !Display.isOpen) return;
            float k = Math.Clamp(m.intensity, 0f, 1f) * m.level;
            if (k <= 0f) return;
            var c = new Vector2(w / 2f, h / 2f);
            float radius = MathF.Sqrt(c.X * c.X + c.Y * c.Y);
            int count = (int)(24 + 40 * k);
            float t = (float)Time.unscaledTimeAsDouble;
            for (int i = 0; i < count; i++)
            {
                // a fixed fan of directions; each streak slides inwards and wraps
                float a = i * 2.399963f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                float phase = (t * (1.4f + (i % 5) * 0.23f) + i * 0.137f) % 1f;
                float outer = radius * (1.05f - phase * 0.35f);
                float inner = outer - radius * (0.12f + 0.1f * k);
                var p0 = c + dir * outer; var p1 = c + dir * inner;
                byte alpha = (byte)(40 + 90 * k * (1f - phase));
                RL.Raylib.DrawLineEx(p0, p1, 2f + 2f * k, new RL.Color((byte)255, (byte)255, (byte)255, alpha));
            }
            byte edge = (byte)(60 * k);
            RL.Raylib.DrawRectangleGradientH(0, 0, w / 6, h, new RL.Color((byte)0, (byte)0, (byte)0, edge), new RL.Color((byte)0, (byte)0, (byte)0, (byte)0));
            RL.Raylib.DrawRectangleGradientH(w - w / 6, 0, w / 6, h, new RL.Color((byte)0, (byte)0, (byte)0, (byte)0), new RL.Color((byte)0, (byte)0, (byte)0, edge));
        }
    }
}
