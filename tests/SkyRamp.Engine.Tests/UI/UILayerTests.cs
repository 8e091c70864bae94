using System.Numerics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Tests.Support;

/// <summary>
/// The UI's layers in a real window: what they show is what drawing every element shows, a change shows in the
/// very next frame, and a layer is drawn again only when something in it changed.
/// </summary>
public class UILayerTests : EngineTest, IDisposable
{
    // every stretch gets its layer here, however little it saves (the judgement has a test of its own below)
    public UILayerTests() => UIRenderPass.WorthRatio = float.MaxValue;
    void IDisposable.Dispose() { UIRenderPass.WorthRatio = UIRenderPass.DefaultWorthRatio; base.Dispose(); }

    private sealed class Dialog
    {
        public Image panel = null!, pulse = null!, bar = null!;
        public Text label = null!, clock = null!;
        public RawImage video = null!;
        public Texture2D frames = null!;
        public RectTransform scrolled = null!;
    }

    /// <summary>
    /// A dialog over a dimmed view: outlined panel, icons (one turned), a masked list, a filled bar, shadowed text,
    /// a picture whose content changes, and in the middle of it all a button that pulses.
    /// </summary>
    private static Dialog Build()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.3f, 0.5f, 0.2f);
        var canvas = UIFactory.Canvas("ui");
        UIFactory.Label(canvas.transform, "corner", "Top left", Anchor.TopLeft, new Vector2(120, 30), new Vector2(70, 20), 18, shadow: true);
        var d = new Dialog();
        d.panel = UIFactory.Panel(canvas.transform, "panel", Anchor.Center, new Vector2(260, 190), dimBackdrop: true);
        UIFactory.Icon(d.panel.transform, "ring", SpriteShape.Ring, Anchor.TopLeft, new Vector2(40, 40), new Vector2(30, 30), Color.Yellow);
        var turned = UIFactory.Icon(d.panel.transform, "turned", SpriteShape.Star, Anchor.TopRight, new Vector2(40, 40), new Vector2(-30, 30), Color.Red);
        turned.rectTransform.localRotation = VecMath.Euler(0, 0, 30);
        d.pulse = UIFactory.Panel(d.panel.transform, "pulse", Anchor.Center, new Vector2(90, 36), color: Color.Blue, radius: 10);
        UIFactory.Label(d.pulse.transform, "pulseText", "GO", Anchor.Center, new Vector2(80, 30), default, 20);
        d.label = UIFactory.Label(d.panel.transform, "label", "Hello 1", Anchor.Top, new Vector2(160, 30), new Vector2(0, 24), 20, shadow: true);
        d.bar = UIFactory.Image(d.panel.transform, "bar", Anchor.Bottom, new Vector2(180, 14), new Vector2(0, -20), color: new Color(0, 1, 1));
        d.bar.type = ImageType.Filled; d.bar.fillAmount = 0.4f;
        var sr = UIFactory.ScrollRect(d.panel.transform, "list", Anchor.Left, new Vector2(70, 80), new Vector2(50, 200), new Vector2(45, 10), scrollbar: false);
        for (int i = 0; i < 6; i++)
            UIFactory.Label(sr.content!, "row" + i, "Row " + i, Anchor.TopLeft, new Vector2(50, 30), new Vector2(25, 15 + 32 * i), 16);
        d.scrolled = sr.content!;
        d.frames = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        Paint(d.frames, new Color(1, 0, 1));
        d.video = UIFactory.RawImage(d.panel.transform, "video", Anchor.Right, new Vector2(40, 30), new Vector2(-40, 10), d.frames);
        d.clock = UIFactory.Label(d.panel.transform, "clock", "0", Anchor.Bottom, new Vector2(60, 24), new Vector2(0, -40), 16);
        // a toast-like pill in the overlay pass
        var overlay = UIFactory.Canvas("overlay", UIRenderPass.OverlaySortingOrder);
        var pill = UIFactory.Panel(overlay.transform, "pill", Anchor.Bottom, new Vector2(200, 30), new Vector2(0, -20), radius: 15);
        UIFactory.Label(pill.transform, "pillText", "Saved", Anchor.Center, new Vector2(180, 26), default, 16);
        return d;
    }

    private static void Paint(Texture2D t, Color c)
    {
        for (int y = 0; y < t.height; y++) for (int x = 0; x < t.width; x++) t.SetPixel(x, y, c);
        t.Apply();
    }

    /// <summary>The pulsing button's scale on a frame (as a tween would set it).</summary>
    private static void Pulse(Dialog d, int frame)
    {
        float s = 1f + 0.06f * MathF.Sin(frame * 0.7f);
        d.pulse.rectTransform.localScale = new Vector3(s, s, 1);
    }

    private sealed class Window : IDisposable
    {
        public readonly WindowHost host = new(new WindowOptions { width = 1280, height = 720, targetFps = 0, fixedDeltaTime = 1f / 60f });
        private int n;
        public int samples;
        public Window() { host.Open(); samples = WindowSamples(); }
        public void Frame() => host.RunFrame(1f / 60f);

        /// <summary>A frame's picture, drawn through the layers or element by element.</summary>
        public byte[] Shot(bool layers)
        {
            UIRenderPass.LayerCache = layers;
            var path = Path.Combine(Path.GetTempPath(), $"skyramp-{Environment.ProcessId}-layers{n++}.png");
            host.RequestScreenshot(path);
            host.RunFrame(0f);
            UIRenderPass.LayerCache = true;
            var px = Texture2D.Decode(File.ReadAllBytes(path)).GetPixelData().ToArray();
            File.Delete(path);
            return px;
        }

        public void Dispose() { UIRenderPass.LayerCache = true; host.Close(); }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glGetIntegerv(int name, out int value);

    /// <summary>Samples a pixel of the window's own framebuffer has (read from GL, whatever the window was asked for).</summary>
    private static int WindowSamples()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glGetIntegerv(0x80A9 /* GL_SAMPLES */, out int samples);
        return samples;
    }

    /// <summary>
    /// The two pictures agree within 2/255. One exception: once a multisampled window was open in this test process,
    /// the window library keeps asking for samples for every later window (its configuration flags only ever gain
    /// bits), so this window may be multisampled although it was not asked to be. Drawn directly, its shapes then get
    /// smoothed edges that a layer (one sample a pixel) does not have: the pictures then differ on a few hundred edge
    /// pixels and agree everywhere else.
    /// </summary>
    private static void AssertAlike(byte[] a, byte[] b, int samples)
    {
        Assert.Equal(a.Length, b.Length);
        if (samples <= 1) { Assert.InRange(LargestDifference(a, b), 0, 2); return; }
        int off = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > 2 || Math.Abs(a[i + 1] - b[i + 1]) > 2 || Math.Abs(a[i + 2] - b[i + 2]) > 2) off++;
        Assert.True(off <= a.Length / 4 / 500, $"{off} pixels differ by more than 2/255 in a window of {samples} samples");
    }

    private static int LargestDifference(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int max = 0;
        for (int i = 0; i < a.Length; i++) if ((i & 3) != 3) max = Math.Max(max, Math.Abs(a[i] - b[i]));
        return max;
    }

    private static void Settle(Window w, Dialog d, ref int frame, int frames = 12)
    {
        for (int i = 0; i < frames; i++) { Pulse(d, frame++); w.Frame(); }
    }

    public static TheoryData<string> Changes => new() { "none", "text", "fill", "colour", "video frame", "scroll", "moved", "hidden" };

    private static void Change(Dialog d, string what)
    {
        switch (what)
        {
            case "text": d.label.text = "Hello 22"; break;
            case "fill": d.bar.fillAmount = 0.9f; break;
            case "colour": d.panel.color = new Color(0.6f, 0.2f, 0.3f, 0.9f); break;
            case "video frame": Paint(d.frames, Color.Green); break;
            case "scroll": d.scrolled.anchoredPosition += new Vector2(0, -20); break;
            case "moved": d.label.rectTransform.anchoredPosition += new Vector2(30, 10); break;
            case "hidden": d.bar.gameObject.SetActive(false); break;
        }
    }

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void Layers_show_what_drawing_every_element_shows_and_a_change_shows_in_the_next_frame(string change)
    {
        var d = Build();
        using var w = new Window();
        int frame = 0;
        Settle(w, d, ref frame);
        var before = w.Shot(layers: true);
        var stats = UIRenderPass.Main.LastLayers;
        Assert.True(stats.LayersShown >= 2, $"the dialog is drawn through layers ({stats})");
        Assert.True(stats.Live >= 2, $"the pulsing button and its text are drawn directly ({stats})");
        Assert.Equal(0, stats.LayersRendered);
        AssertAlike(before, w.Shot(layers: false), w.samples);

        Change(d, change);
        var after = w.Shot(layers: true);
        AssertAlike(after, w.Shot(layers: false), w.samples);
        if (change != "none") Assert.True(LargestDifference(before, after) > 40, "the change shows at once");
        // settled again, it is back in a layer and still drawn right
        Settle(w, d, ref frame);
        AssertAlike(w.Shot(layers: true), w.Shot(layers: false), w.samples);
    }

    [WindowFact]
    public void A_layer_is_drawn_again_only_when_something_in_it_changed()
    {
        var d = Build();
        using var w = new Window();
        int frame = 0;
        Settle(w, d, ref frame);
        long renders = UIRenderPass.Main.LayerRenders;
        Assert.True(renders > 0);
        // the button pulses every frame: it stays live and no layer is drawn again
        Settle(w, d, ref frame, 100);
        Assert.Equal(renders, UIRenderPass.Main.LayerRenders);

        // a text in the dialog changes: it goes live (the layers around it are drawn again), then settles into one
        d.label.text = "Hello 2";
        Pulse(d, frame++); w.Frame();
        Assert.True(UIRenderPass.Main.LastLayers.LayersRendered > 0);
        Settle(w, d, ref frame, 20);
        long settled = UIRenderPass.Main.LayerRenders;
        Settle(w, d, ref frame, 50);
        Assert.Equal(settled, UIRenderPass.Main.LayerRenders);
    }

    [WindowFact]
    public void An_element_that_keeps_changing_stops_costing_its_layers_new_drawings()
    {
        var d = Build();
        using var w = new Window();
        int frame = 0;
        Settle(w, d, ref frame);
        // a clock ticking every 20 frames: at first each tick and each settling draws layers again, until it waits
        // longer than a tick and stays live
        var drawn = new List<long>();
        for (int tick = 0; tick < 30; tick++)
        {
            long at = UIRenderPass.Main.LayerRenders;
            d.clock.text = (tick + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Settle(w, d, ref frame, 20);
            drawn.Add(UIRenderPass.Main.LayerRenders - at);
        }
        Assert.True(drawn[0] > 0);
        Assert.All(drawn.Skip(10), n => Assert.Equal(0, n));
    }

    [WindowFact]
    public void A_new_window_size_draws_the_layers_anew_at_that_size()
    {
        var d = Build();
        using var w = new Window();
        int frame = 0;
        Settle(w, d, ref frame);
        long renders = UIRenderPass.Main.LayerRenders;
        Raylib_cs.Raylib.SetWindowSize(1200, 700);
        Settle(w, d, ref frame);
        Assert.Equal((1200, 700), (Display.width, Display.height));
        Assert.True(UIRenderPass.Main.LayerRenders > renders, "the layers were drawn again for the new size");
        Assert.True(UIRenderPass.Main.LastLayers.LayersShown >= 2);
        var shot = w.Shot(layers: true);
        Assert.Equal(1200 * 700 * 4, shot.Length);
        AssertAlike(shot, w.Shot(layers: false), w.samples);
    }

    [WindowTheory]
    [InlineData(true, 1)]  // cards stacked on a panel: copying the stack fills far fewer pixels than drawing it
    [InlineData(false, 0)] // a few small labels side by side: as many pixels either way, and drawing reads no layer
    public void A_stretch_gets_a_layer_only_when_copying_it_fills_fewer_pixels(bool stacked, int layers)
    {
        UIRenderPass.WorthRatio = UIRenderPass.DefaultWorthRatio;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        var canvas = UIFactory.Canvas("ui");
        var parent = stacked ? UIFactory.Panel(canvas.transform, "panel", Anchor.Center, new Vector2(600, 400)).transform : canvas.transform;
        for (int i = 0; i < 4; i++)
        {
            var size = stacked ? new Vector2(560 - 40 * i, 360 - 40 * i) : new Vector2(80, 24);
            var at = stacked ? Vector2.Zero : new Vector2(-400 + 260 * i, -300);
            var card = UIFactory.Panel(parent, "card" + i, Anchor.Center, size, at, new Color(0.2f + 0.1f * i, 0.3f, 0.5f));
            UIFactory.Label(card.transform, "text" + i, "Card " + i, Anchor.Center, new Vector2(70, 20), default, 14);
        }
        using var w = new Window();
        for (int i = 0; i < 12; i++) w.Frame();
        Assert.Equal(layers, UIRenderPass.Main.LastLayers.LayersShown);
        Assert.True(UIRenderPass.Main.LayerRenders > 0, "the stretch was judged by drawing it once");
    }

    [WindowFact]
    public void The_overlay_pass_draws_through_layers_too()
    {
        Build();
        using var w = new Window();
        for (int i = 0; i < 12; i++) w.Frame();
        Assert.True(UIRenderPass.Overlay.LastLayers.LayersShown >= 1, UIRenderPass.Overlay.LastLayers.ToString());
        Assert.Equal(0, UIRenderPass.Overlay.LastLayers.Live);
    }
}
