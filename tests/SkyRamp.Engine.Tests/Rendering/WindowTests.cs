/*
 * Checks the window host, the render passes and the UI by drawing real frames and looking at the
 * pixels. Most window tests follow one path: build a scene, open a WindowHost, request a
 * screenshot, run the frame that writes it, close the host, then decode the PNG and compare
 * colours or the figures in RenderWorldPass.Instance.lastFrame. The host, the render pass, quality
 * settings and fonts are shared static state, so hosts are closed in finally blocks and changed
 * switches are put back there. The plain facts and theories cover refusals and lookups that need
 * no open window.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests.Rendering;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Tests.Support;

public class WindowTests : EngineTest
{
    /// <summary>
    /// The process id keeps test runs going on side by side from overwriting each other's
    /// screenshots. Within one run the name must differ wherever two files exist at the same time.
    /// </summary>
    private static string TempPng(string name) => Path.Combine(Path.GetTempPath(), $"skyramp-{Environment.ProcessId}-{name}.png");

    /// <summary>Runs a few frames of the sample course in a window and returns the screenshot of the last one.</summary>
    private static Texture2D Shoot(string name, int frames = 4, bool multisample = false)
    {
        RenderSample.Build();
        var path = TempPng(name);
        // A file left by an earlier run would satisfy the File.Exists check below, so it goes
        // first and only a picture written by this run counts.
        File.Delete(path);
        // The screen size is shared input state. It is noted before the host is made and compared
        // after Close, which has to put it back for tests that run without a window.
        var sizeBefore = Input.screenSize;
        var host = new WindowHost(new WindowOptions { width = 320, height = 180, fixedDeltaTime = 1f / 60f, targetFps = 0, multisample = multisample });
        host.Open();
        try
        {
            Assert.True(Display.isOpen);
            for (int i = 0; i < frames; i++)
            {
                // The request must come before the frame it is meant for: the RunFrame that
                // follows draws the picture and writes the file.
                if (i == frames - 1) host.RequestScreenshot(path);
                host.RunFrame(1f / 60f);
            }
        }
        finally { host.Close(); }
        Assert.False(Display.isOpen);
        Assert.Equal(sizeBefore, Input.screenSize);
        // The host keeps a failed screenshot's reason in lastScreenshotError, which becomes the
        // failure message here.
        Assert.True(File.Exists(path), host.lastScreenshotError);
        var shot = Texture2D.Decode(File.ReadAllBytes(path));
        File.Delete(path);
        return shot;
    }

    /// <summary>
    /// Looks at one pixel in seven and packs red, green and blue into one int, leaving alpha out.
    /// The result is a lower bound on the real number of colours, enough to tell a drawn scene from
    /// a blank one. At 320 pixels a row the sampled columns shift from row to row, as 320 is no
    /// multiple of 7.
    /// </summary>
    private static int DistinctColours(Texture2D t)
    {
        var seen = new HashSet<int>();
        var px = t.GetPixelData();
        for (int i = 0; i < px.Length; i += 4 * 7) seen.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        return seen.Count;
    }

    [WindowFact]
    public void A_small_scene_draws_sky_above_and_lit_objects()
    {
        var shot = Shoot("scene");
        Assert.Equal((320, 180), (shot.width, shot.height));
        Assert.True(DistinctColours(shot) > 50, "the picture is (nearly) one colour");
        var top = shot.GetPixel(160, 2);
        Assert.True(top.b > top.r && top.b > 0.6f, $"the top of the view is sky blue, got {top}");
        var st = RenderWorldPass.Instance.lastFrame;
        // the six coins (one mesh, one material) and the platforms and ramps are batched into single draws
        Assert.InRange(st.drawCalls, 10, Renderer.Collect<MeshRenderer>().Count - 5);
        Assert.True(st.shadows && st.shadowCasters > 0);
        Assert.True(st.particles > 0);
    }

    /// <summary>
    /// The window is 320×180 throughout. Level 0 renders at 0.6 of that (192×108) and level 2 at
    /// 1.5 times (480×270), both through an offscreen target; level 1 matches the window and draws
    /// straight into it.
    /// </summary>
    [WindowTheory]
    [InlineData(0, 192, 108)]
    [InlineData(1, 320, 180)]
    [InlineData(2, 480, 270)]
    public void The_quality_level_sets_the_render_resolution(int level, int w, int h)
    {
        QualitySettings.SetQualityLevel(level);
        var shot = Shoot($"q{level}", frames: 2);
        var st = RenderWorldPass.Instance.lastFrame;
        Assert.Equal((w, h), (st.targetWidth, st.targetHeight));
        Assert.Equal(level != 1, st.offscreen);
        Assert.Equal((320, 180), (shot.width, shot.height)); // always stretched onto the whole window
        Assert.True(DistinctColours(shot) > 30);
    }

    /// <summary>
    /// With a multisampled window the roles turn round. Level 2 draws straight into the window, at
    /// 320×180 instead of 480×270, to use its samples, while level 1 goes through an offscreen
    /// target of the same size and so passes them by.
    /// </summary>
    [WindowTheory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void A_multisampled_window_keeps_its_samples_for_high_only(int level, bool offscreen)
    {
        QualitySettings.SetQualityLevel(level);
        var shot = Shoot($"msaa{level}", frames: 2, multisample: true);
        var st = RenderWorldPass.Instance.lastFrame;
        Assert.Equal((320, 180), (st.targetWidth, st.targetHeight));
        Assert.Equal(offscreen, st.offscreen);
        Assert.True(DistinctColours(shot) > 30);
    }

    [WindowFact]
    public void Shadows_off_draws_no_shadow_map_and_changes_the_picture()
    {
        var withShadows = Shoot("shadow-on", frames: 2);
        // Shoot builds the course anew on each call, so the engine is reset between the two.
        // Shadows are switched off after the reset and before the second run, so that the setting
        // is in force when its frames are drawn.
        Engine.Reset();
        QualitySettings.shadows = ShadowQuality.Disable;
        var without = Shoot("shadow-off", frames: 2);
        var st = RenderWorldPass.Instance.lastFrame;
        Assert.False(st.shadows);
        Assert.Equal(0, st.shadowCasters);
        // the shadowed pixels get brighter when shadows are off
        float Sum(Texture2D t) { float s = 0; for (int y = 0; y < t.height; y += 3) for (int x = 0; x < t.width; x += 3) { var c = t.GetPixel(x, y); s += c.r + c.g + c.b; } return s; }
        // The two runs draw the same course for the same number of frames, so the sums can be
        // compared. The margin of 1 asks for more than rounding noise.
        Assert.True(Sum(without) > Sum(withShadows) + 1f);
    }

    [WindowTheory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void The_speed_smear_blurs_the_edges_of_the_picture_and_keeps_its_middle_where_the_quality_allows_it(int level, bool smears)
    {
        // fine vertical stripes filling the view: a smear outwards from the middle washes them out towards the sides
        Texture2D Picture(float blur)
        {
            // Each call starts from a reset engine, so the sharp and the moving picture differ
            // only in the blur amount. The quality level is set after the reset, before anything
            // is drawn.
            Engine.Reset();
            QualitySettings.SetQualityLevel(level);
            // The texture is one pixel high and alternates white and black. Point filtering keeps
            // the stripe edges hard, so that a loss of contrast comes from the smear and not from
            // texture filtering.
            var pic = new Texture2D(64, 1) { filterMode = FilterMode.Point };
            for (int x = 0; x < 64; x++) pic.SetPixel(x, 0, x % 2 == 0 ? Color.White : Color.Black);
            pic.Apply();
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, 1);
            cam.clearFlags = CameraClearFlags.SolidColor;
            RenderSettings.fog = false;
            var quad = Shapes.Create(PrimitiveType.Plane, "quad", Vector3.Zero, new Vector3(4, 1, 4), Color.White);
            quad.transform.rotation = VecMath.Euler(90, 0, 0);
            var mat = quad.GetComponent<MeshRenderer>()!.material;
            mat.unlit = true; mat.mainTexture = pic;
            // The amount lives on the shared pass instance and would carry over into later tests,
            // so the finally block sets it back to 0.
            RenderWorldPass.Instance.zoomBlurAmount = blur;
            var path = TempPng($"smear{level}-{blur}");
            var host = new WindowHost(new WindowOptions { width = 320, height = 180, targetFps = 0 });
            host.Open();
            try
            {
                host.RunFrame(1f / 60f);
                host.RequestScreenshot(path);
                host.RunFrame(1f / 60f);
                // The pass may report a smear only when the level allows one and the amount is
                // above zero; the sharp picture must come out false at every level.
                Assert.Equal(smears && blur > 0f, RenderWorldPass.Instance.zoomBlurDrawn);
            }
            finally { host.Close(); RenderWorldPass.Instance.zoomBlurAmount = 0f; }
            var shot = Texture2D.Decode(File.ReadAllBytes(path));
            File.Delete(path);
            return shot;
        }
        // how far a band of columns strays from its own grey: stripes smeared together draw nearer to it
        static float Contrast(Texture2D t, int x0, int x1)
        {
            // Mean absolute deviation of the red channel, taken in two passes because the mean has
            // to be known first. Even stripes of 1 and 0 have mean 0.5 and score 0.5; smeared to
            // 0.7 and 0.3 they score 0.2, which is 0.4 of the sharp value.
            float sum = 0f, dev = 0f; int n = 0;
            for (int y = 60; y < 120; y += 4) for (int x = x0; x < x1; x++) { sum += t.GetPixel(x, y).r; n++; }
            float mean = sum / n;
            for (int y = 60; y < 120; y += 4) for (int x = x0; x < x1; x++) dev += MathF.Abs(t.GetPixel(x, y).r - mean);
            return dev / n;
        }
        var sharp = Picture(0f);
        var moving = Picture(1f);
        // Dividing by the same band of the sharp picture cancels whatever contrast the stripes had
        // to begin with. The middle band lies around column 160, the centre the smear spreads
        // from, where the picture should hardly move.
        float edge = Contrast(moving, 4, 60) / Contrast(sharp, 4, 60), middle = Contrast(moving, 150, 170) / Contrast(sharp, 150, 170);
        if (smears)
        {
            Assert.True(edge < 0.6f, $"the sides kept {edge:P0} of their stripes");
            Assert.True(middle > 0.85f, $"the middle kept only {middle:P0} of its stripes");
        }
        else Assert.Equal(1f, edge, 2);
    }

    [WindowFact]
    public void Pictures_reach_the_card_and_text_fonts_load_or_fall_back()
    {
        // an unlit quad filling the view, left half red and right half blue
        var pic = new Texture2D(2, 1) { filterMode = FilterMode.Point };
        pic.SetPixel(0, 0, Color.Red); pic.SetPixel(1, 0, Color.Blue); pic.Apply();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, 1);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.Black;
        RenderSettings.fog = false;
        var quad = Shapes.Create(PrimitiveType.Plane, "quad", Vector3.Zero, new Vector3(4, 1, 4), Color.White);
        quad.transform.rotation = VecMath.Euler(90, 0, 0); // stand the plane up, facing the camera
        var mat = quad.GetComponent<MeshRenderer>()!.material;
        mat.unlit = true; mat.mainTexture = pic;

        var path = TempPng("picture");
        var host = new WindowHost(new WindowOptions { width = 128, height = 128, targetFps = 0 });
        host.Open();
        try
        {
            host.RunFrame(1f / 60f);
            // Fonts.Get works only while a window is open, so these checks sit between frames
            // instead of before Open.
            Assert.True(Fonts.Get(bold: false, 18).Texture.Id != 0);
            Assert.True(Fonts.Get(bold: true, 18).GlyphCount > 190, "the DejaVu face carries Latin-1 and symbols");
            // Asks for six sizes more than the cache holds. They go up in twos because BakedSize
            // rounds, turning 21 into 22, so sizes one pixel apart could share an atlas and leave
            // the cache short of full.
            for (int px = 10; px < 10 + 2 * (Fonts.MaxCached + 6); px += 2) Fonts.Get(false, px);
            Assert.Equal(Fonts.MaxCached, Fonts.cachedCount);
            host.RunFrame(1f / 60f); // evicted atlases are freed between frames
            // The path is static, so the finally block points it back at RegularPath; otherwise
            // later tests would get the built-in font.
            Fonts.regularFile = "/nonexistent/font.ttf";
            var fallback = Fonts.Get(bold: false, 150); // a size not baked yet, so the missing file is read
            Assert.True(fallback.Texture.Id != 0);
            Assert.True(Log.Contains("font file /nonexistent/font.ttf not found; using the built-in font", LogLevel.Warning));
            host.RequestScreenshot(path);
            host.RunFrame(1f / 60f);
        }
        finally { host.Close(); Fonts.regularFile = Fonts.RegularPath; }
        var shot = Texture2D.Decode(File.ReadAllBytes(path));
        File.Delete(path);
        // The seam between the two texels falls at column 64 of 128, so columns 30 and 98 lie well
        // inside their own halves.
        var left = shot.GetPixel(30, 64); var right = shot.GetPixel(98, 64);
        Assert.True(left.r > 0.9f && left.b < 0.1f, $"left half shows the red texel, got {left}");
        Assert.True(right.b > 0.9f && right.r < 0.1f, $"right half shows the blue texel, got {right}");
    }

    [WindowFact]
    public void The_UI_draws_its_flat_shapes_without_a_texture_and_looks_the_same()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.3f, 0.5f, 0.2f);
        var canvas = UIFactory.Canvas("ui");
        // a see-through panel over a dimmed view, a ring, an icon, a filled bar, text and a picture between the shapes
        var panel = UIFactory.Panel(canvas.transform, "panel", Anchor.Center, new Vector2(300, 200), dimBackdrop: true);
        UIFactory.Icon(panel.transform, "ring", SpriteShape.Ring, Anchor.Left, new Vector2(60, 60), new Vector2(50, 0), Color.Yellow);
        UIFactory.Icon(panel.transform, "star", SpriteShape.Star, Anchor.Right, new Vector2(60, 60), new Vector2(-50, 0), Color.Red);
        var bar = UIFactory.Image(panel.transform, "bar", Anchor.Bottom, new Vector2(200, 20), new Vector2(0, -30), color: Color.Blue);
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0.6f;
        UIFactory.Label(panel.transform, "label", "Flat 123", Anchor.Top, new Vector2(240, 50), new Vector2(0, 30));
        var pic = new Texture2D(2, 1) { filterMode = FilterMode.Point };
        pic.SetPixel(0, 0, Color.Red); pic.SetPixel(1, 0, Color.Blue); pic.Apply();
        UIFactory.RawImage(panel.transform, "pic", Anchor.Center, new Vector2(40, 20), texture: pic);
        // Comes after the picture, so the drawing has to go from a texture back to text, and a
        // state left over from the switch would show in the comparison.
        UIFactory.Label(panel.transform, "after", "x", Anchor.Center, new Vector2(40, 40), new Vector2(0, 30));

        var shots = new Texture2D[2];
        var host = new WindowHost(new WindowOptions { width = 320, height = 240, targetFps = 0, fixedDeltaTime = 1f / 60f });
        host.Open();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                // The first round draws with flat shading and the second without it, in the same
                // window and with an unchanged scene, so any difference in the pixels comes from
                // this switch.
                FlatShading.enabled = i == 0;
                var path = TempPng("flat" + i);
                host.RequestScreenshot(path);
                host.RunFrame(1f / 60f);
                shots[i] = Texture2D.Decode(File.ReadAllBytes(path));
                File.Delete(path);
            }
        }
        finally { FlatShading.enabled = true; host.Close(); }
        // Guards the comparison below, which two blank pictures would also pass. The pixels must
        // then match byte for byte, with no tolerance.
        Assert.True(DistinctColours(shots[0]) > 12, "the panel, icons, bar and text are drawn");
        Assert.Equal(shots[1].GetPixelData(), shots[0].GetPixelData());
    }

    [WindowFact]
    public void An_overlay_camera_draws_over_the_one_below_it()
    {
        RenderSettings.fog = false;
        var overlay = new GameObject("overlay").AddComponent<Camera>();
        // Clearing depth only keeps the colours drawn by the camera below, so the world shows
        // wherever the overlay draws nothing, and the green background must not appear.
        overlay.depth = 5; overlay.clearFlags = CameraClearFlags.Depth; overlay.backgroundColor = Color.Green; // must not show
        overlay.transform.position = new Vector3(100, 0, 1); // looks at its own red quad, far from the world
        var world = new GameObject("world").AddComponent<Camera>(); // made second, drawn first (lower depth)
        world.transform.position = new Vector3(0, 0, 0);
        world.transform.LookAt(new Vector3(0, 1, -1)); // up into the sky
        // The centre is at x = 99, one unit to the left of the overlay camera's axis, so the quad
        // covers the left of the view and leaves the right open to the sky.
        var quad = Shapes.Create(PrimitiveType.Plane, "red", new Vector3(99, 0, 0), new Vector3(2, 1, 4), Color.Red);
        quad.transform.rotation = VecMath.Euler(90, 0, 0);
        quad.GetComponent<MeshRenderer>()!.material.unlit = true;
        Assert.Same(overlay, Camera.main);

        var path = TempPng("overlay");
        var host = new WindowHost(new WindowOptions { width = 128, height = 128, targetFps = 0 });
        host.Open();
        try
        {
            host.RunFrame(1f / 60f);
            host.RequestScreenshot(path);
            host.RunFrame(1f / 60f);
            Assert.Equal(2, RenderWorldPass.Instance.lastFrame.cameras);
            // an overlay that clears to the sky hides the camera below, which is then not drawn at all
            overlay.clearFlags = CameraClearFlags.Skybox;
            // The screenshot was written by the frame before, so changing the clear flags here
            // affects only the camera count and not the picture checked below.
            host.RunFrame(1f / 60f);
            Assert.Equal(1, RenderWorldPass.Instance.lastFrame.cameras);
        }
        finally { host.Close(); }
        var shot = Texture2D.Decode(File.ReadAllBytes(path));
        File.Delete(path);
        var left = shot.GetPixel(10, 64); var right = shot.GetPixel(118, 64);
        Assert.True(left.r > 0.9f && left.g < 0.1f, $"the overlay's quad covers the left, got {left}");
        Assert.True(right.b > right.r && right.b > right.g && right.b > 0.5f, $"the sky of the camera below shows on the right, got {right}");
    }

    /// <summary>
    /// A negative scale on one axis turns the winding of the triangles round, so a renderer that
    /// ignores it culls the wrong faces or lights them from the wrong side. A cube is symmetric, so
    /// scale −2 fills the same space as 2 and both pictures should agree.
    /// </summary>
    [WindowFact]
    public void A_mirrored_object_looks_like_its_unmirrored_twin()
    {
        RenderSettings.fog = false;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor; cam.backgroundColor = Color.Black;
        cam.transform.position = new Vector3(0, 0, 4);
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.transform.rotation = VecMath.LookRotation(new Vector3(0.3f, -0.4f, -1f)); // lights the faces turned to the camera
        sun.shadows = LightShadows.None;
        var box = Shapes.Create(PrimitiveType.Cube, "box", Vector3.Zero, new Vector3(2, 2, 2), Color.White);
        box.transform.rotation = VecMath.Euler(20, 30, 0);

        // Opens a fresh window for each scale and reads one pixel near the centre of the 96×96
        // picture. The file is deleted before returning, so both calls can use the same name.
        Color Centre(Vector3 scale)
        {
            box.transform.localScale = scale;
            var path = TempPng("mirror");
            var host = new WindowHost(new WindowOptions { width = 96, height = 96, targetFps = 0 });
            host.Open();
            try { host.RequestScreenshot(path); host.RunFrame(1f / 60f); }
            finally { host.Close(); }
            var shot = Texture2D.Decode(File.ReadAllBytes(path));
            File.Delete(path);
            return shot.GetPixel(40, 44);
        }
        var plain = Centre(new Vector3(2, 2, 2));
        var mirrored = Centre(new Vector3(-2, 2, 2));
        // The first check makes sure the box is there and lit, as two black pixels would also be
        // equal. Comparing red alone is enough to catch a change in the shading of a white box.
        Assert.True(plain.r > 0.3f, $"the box is drawn, got {plain}");
        Assert.True(MathF.Abs(plain.r - mirrored.r) < 0.08f, $"mirrored {mirrored} differs from plain {plain}");
    }

    [Fact]
    public void Bad_window_options_and_screenshot_paths_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new WindowHost(new WindowOptions { width = 10 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new WindowHost(new WindowOptions { fixedDeltaTime = 0 }));
        // This host is never opened. Screenshot paths are checked at the request, so a bad one
        // fails at the caller and not in a later frame, while RunFrame refuses outright without an
        // open window.
        var host = new WindowHost();
        Assert.Throws<ArgumentException>(() => host.RequestScreenshot(""));
        Assert.Throws<ArgumentException>(() => host.RequestScreenshot("/tmp/shot.jpg"));
        Assert.Throws<InvalidOperationException>(() => host.RunFrame(0.016f));
        Assert.False(Display.isOpen);
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4711", "cannot reach the X display ':4711'")]
    public void Without_a_reachable_display_the_window_refuses_to_open_with_a_reason(string display, string reason)
    {
        // DISPLAY belongs to the whole process, so it is saved and put back in finally; otherwise
        // later window tests would look for the wrong display.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => new WindowHost().Open());
            // The reason must be in the exception, and a refused Open must leave nothing behind:
            // no open display and no current host.
            Assert.Contains(reason, e.Message);
            Assert.False(Display.isOpen);
            Assert.Null(WindowHost.Current);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
    }

    [Fact]
    public void A_display_without_OpenGL_refuses_to_open_with_a_reason()
    {
        // the window library crashed the process on a display it reached but could not get an OpenGL window from
        using var xvfb = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("Xvfb", "-displayfd 1 -nolisten tcp -extension GLX -screen 0 640x480x24")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // The option -displayfd 1 makes Xvfb choose a free display number and write it to
            // standard output when it is ready, so this read both fetches the number and waits for
            // the server.
            var number = xvfb.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb started");
            Environment.SetEnvironmentVariable("DISPLAY", ":" + number!.Trim());
            var e = Assert.Throws<InvalidOperationException>(() => new WindowHost().Open());
            Assert.Contains("has no OpenGL", e.Message);
            Assert.False(Display.isOpen);
            Assert.Null(WindowHost.Current);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
            // Disposing a Process only lets go of its handle and leaves the server running, so it
            // is killed here. The wait makes sure it is gone before the test ends.
            xvfb.Kill();
            xvfb.WaitForExit();
        }
    }

    [Fact]
    public void Every_key_the_game_can_read_is_fed_by_the_window()
    {
        var mapped = InputFeed.MappedKeys.ToList();
        // Adding a KeyCode without mapping it in InputFeed makes this list non-empty and fails the
        // test; None is left out because it stands for no key. The last check also forbids listing
        // a key twice.
        var missing = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
    }

    [Fact]
    public void Fonts_need_a_window()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Fonts.Get(false, 20));
        Assert.Contains("open window", e.Message);
        // BakedSize needs no window. It holds sizes between 8 and 200 and rounds up in between: 3
        // gives 8, 21 gives 22 and 999 gives 200.
        Assert.Equal(8, Fonts.BakedSize(3));
        Assert.Equal(22, Fonts.BakedSize(21));
        Assert.Equal(200, Fonts.BakedSize(999));
    }
    [WindowFact]
    public void A_new_window_readies_the_scene_before_its_first_frame_so_no_drawn_frame_compiles()
    {
        RenderSample.Build();
        var host = new WindowHost(new WindowOptions { width = 320, height = 180, fixedDeltaTime = 1f / 60f, targetFps = 0 });
        host.Open();
        var compiledWhileDrawing = new List<int>();
        long readied;
        try
        {
            // Taken after Open and before the first frame, so the difference further down counts
            // what RunFrame compiles. Since every drawn frame must report 0 and the total must
            // still rise, the compiling has to happen inside RunFrame but ahead of the drawing.
            long before = RenderWorldPass.variantsCompiled;
            for (int i = 0; i < 10; i++)
            {
                host.RunFrame(1f / 60f);
                compiledWhileDrawing.Add(RenderWorldPass.Instance.lastFrame.variantsCompiled);
            }
            readied = RenderWorldPass.variantsCompiled - before;
            // Without draw calls the zeros in the list would prove nothing, so at least the last
            // frame must have drawn something.
            Assert.True(RenderWorldPass.Instance.lastFrame.drawCalls > 0);
        }
        finally { host.Close(); }
        Assert.True(readied > 0, "nothing was compiled for the sample course");
        Assert.All(compiledWhileDrawing, n => Assert.Equal(0, n));
    }
}
