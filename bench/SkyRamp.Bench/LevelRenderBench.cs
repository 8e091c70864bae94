using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

using static SkyRamp.Bench.BenchMath;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>
/// The game's window frame in a level (autopilot driving, uncapped) against a bare Raylib program that draws the
/// same meshes of the same frame with the same lit shader, sun, fog and shadow map, into a target of the same
/// size: no components, no culling, no batching, no sky, halos, trails, particles or UI. Both run in one window
/// and alternate in short blocks, so drifts of the machine's load cancel out. Prints a table per level and
/// quality, then the idle garage: its uncapped frame at MEDIUM and the cores it keeps busy at the game's own
/// 60 fps pacing, first with the daily-reward calendar a first start opens over it, then with the calendar closed. Under Xvfb:
/// <c>render [--levels 9,11,18|all|none] [--quality 0,1,2] [--shadows on|off|both] [--frames N] [--no-garage] [--low-forms] [--ab SWITCH [--ab-only]]</c>
/// <c>--ab variants|flat|shadows|lookups|model [--ab-only]</c> times the garage with a switch of the renderer off and on in alternating blocks
/// (variants: surfaces nearer than the fog or outside the shadow map's box drawn without that work; flat: the UI's
/// shapes drawn without a texture fetch; lookups: the shadow map drawn, but read by no surface; stage-shadows: the garage
/// stage's pieces that can neither cast a visible shadow nor be shadowed kept out of the map and the lookups, as built,
/// against all of them casting and receiving; model: the shown vehicle as modelled against the same vehicle dressed in
/// the kit's plain boxes, the calendar closed), wall and CPU time.
/// (<c>--low-forms</c>: LOW as it is, drawn at 60 % and scaled up, against LOW drawn at the window's size, with and
/// without shadows, in alternating blocks in the same level.)
/// </summary>
public static class LevelRenderBench
{

    private static int[] Ints(string? s, int[] fallback) =>
        s == null ? fallback : s.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();

    public static int Run(string[] args)
    {
        int frames = int.Parse(Opt(args, "--frames") ?? "120", CultureInfo.InvariantCulture);
        int[] qualities = Ints(Opt(args, "--quality"), [0, 1, 2]);
        bool[] shadowModes = (Opt(args, "--shadows") ?? "on") switch { "off" => [false], "both" => [true, false], _ => [true] };
        var dataDir = Directory.CreateTempSubdirectory("skyramp-render-bench").FullName;
        try
        {
            DataDir.Path = dataDir;
            Device.Current = new RecordingDevice { Online = false };
            Engine.Reset();
            Prefs.Use(new MemoryPreferenceStore());
            Prefs.SetInt(Keys.isLanguageSelected, 1);
            Prefs.SetInt(Keys.Privacy, 1);
            GameBoot.Boot();
            var levelsOpt = Opt(args, "--levels");
            int[] levels = levelsOpt == "none" ? [] : levelsOpt == "all" ? Enumerable.Range(1, Game.Content.Catalogue.Current.LevelCount).ToArray() : Ints(levelsOpt, [9, 11, 18]);
            var host = new WindowHost(new WindowOptions { targetFps = 0, resizable = false, fixedDeltaTime = 1f / 60f });
            host.Open();
            var bare = new BareWorld();
            try
            {
                Console.WriteLine($"render bench: {Display.width}×{Display.height}, {frames} frames a side a case, uncapped; ratio = median of paired 10-frame blocks (game / bare)");
                Console.WriteLine("| level | quality | shadows | game ms | bare ms | ratio | game draws | target |");
                Console.WriteLine("|---|---|---|---|---|---|---|---|");
                foreach (int q in qualities)
                    foreach (bool sh in shadowModes)
                        foreach (int level in levels)
                        {
                            UseQuality(q, sh);
                            Launch.Use(Launch.Current with { Autopilot = true });
                            Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 });
                            SceneManager.Open(SceneNames.GamePlay);
                            for (int i = 0; i < 90; i++) host.RunFrame(1f / 60f); // past the start, shaders compiled
                            for (int i = 0; i < 5; i++) bare.Frame();
                            var (g, b, r) = Paired(frames, () => host.RunFrame(1f / 60f), bare.Frame);
                            var st = RenderWorldPass.Instance.lastFrame;
                            if (QualitySettings.GetQualityLevel() != q || st.shadows != sh) Console.WriteLine($"  (the level ran at {QualitySettings.levelName}, shadows {st.shadows}: the settings did not hold)");
                            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2} | {3:0.00} | {4:0.00} | {5:0.00}× | {6} | {7}×{8} |",
                                level, QualitySettings.levelName, sh ? "on" : "off", g, b, r, st.drawCalls, st.targetWidth, st.targetHeight));
                        }
                if (args.Contains("--low-forms")) foreach (int level in levels) LowForms(host, level, frames);
                Launch.Use(Launch.Current with { Autopilot = false });
                Action<bool>? ab = Opt(args, "--ab") switch
                {
                    null => null,
                    "variants" => on => WorldFrame.trimVariants = on,
                    "flat" => on => FlatShading.enabled = on,
                    "shadows" => on => QualitySettings.shadows = on ? ShadowQuality.All : ShadowQuality.Disable,
                    "lookups" => on => LitShaders.shadowLookups = on,
                    "stage-shadows" => StageShadows,
                    "model" => ModelOrBoxes,
                    var other => throw new ArgumentException($"--ab {other}: the switches are: variants, flat, shadows, lookups, stage-shadows, model"),
                };
                if (!args.Contains("--no-garage")) foreach (bool sh in shadowModes) Garage(host, frames, sh, ab, args.Contains("--ab-only"));
            }
            finally { bare.Unload(); host.Close(); }
            return 0;
        }
        finally
        {
            Engine.Reset();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>The garage stage's shadow flags as built (on) or every piece casting and receiving (off).</summary>
    private static void StageShadows(bool on)
    {
        foreach (var (name, casts, receives) in new[] { ("platform", false, true), ("farDeck1", false, true), ("farRamp1", true, false), ("farDeck2", false, false), ("farDeck3", false, false) })
            if (World.Find(name)?.GetComponent<MeshRenderer>() is { } r) { r.castShadows = !on || casts; r.receiveShadows = !on || receives; }
    }

    private static GameObject? boxes;

    /// <summary>
    /// The garage's vehicle as modelled (on) or, in its place, dressed as the vehicles were before they were modelled
    /// (off): the kit's box body and cabin, its lamps, bumper and stripe, plain tyres with a spoke, and a box for each
    /// detachable part.
    /// </summary>
    private static void ModelOrBoxes(bool on)
    {
        var garage = SkyRamp.Game.Frontend.RobotSelection.instance!;
        var holder = garage.playerList[garage.activeObjectIdx];
        var model = holder.GetChild(0).gameObject;
        if (boxes == null || !boxes.IsAlive)
        {
            // the vehicle in full view: the calendar a first start opens goes first
            UIScript.TryClick("closeCalendarButton", out _);
            var v = SkyRamp.Game.Content.Catalogue.Current.Vehicle(garage.activeObjectIdx + 1);
            using (World.Build())
            {
                boxes = SkyRamp.Engine.Vehicles.VehicleBuilder.Build(SkyRamp.Game.Course.VehicleTemplates.Design(v), holder).gameObject;
                var up = new Vector3(0, v.wheelRadius, 0);
                foreach (var part in v.parts)
                    Shapes.Create(PrimitiveType.Cube, part.name, part.offset + up, part.size, Color.FromHex(part.colour), boxes.transform);
                foreach (var b in boxes.GetComponentsInChildren<Behaviour>(true)) World.DestroyImmediate(b);
                foreach (var c in boxes.GetComponentsInChildren<SkyRamp.Engine.Physics.Collider>(true)) World.DestroyImmediate(c);
                foreach (var rb in boxes.GetComponentsInChildren<SkyRamp.Engine.Physics.Rigidbody>(true)) World.DestroyImmediate(rb);
            }
        }
        model.SetActive(on);
        boxes.SetActive(!on);
    }

    /// <summary>
    /// LOW's two possible forms in one level, the autopilot driving: drawn at 60 % and scaled up (as shipped), and drawn
    /// at the window's size without the blit, with the same effects and with shadows off as well. Blocks of ten frames
    /// of each form in turn; each is given as the median of its blocks' ratios to the shipped form.
    /// </summary>
    private static void LowForms(WindowHost host, int level, int frames)
    {
        UseQuality(0, true);
        Launch.Use(Launch.Current with { Autopilot = true });
        Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 });
        SceneManager.Open(SceneNames.GamePlay);
        for (int i = 0; i < 90; i++) host.RunFrame(1f / 60f);
        float shipped = QualitySettings.lowScale;
        (string name, float scale, bool shadows)[] forms = [("60 % + blit", shipped, true), ("window size", 1f, true), ("window size, no shadows", 1f, false)];
        var times = forms.Select(_ => new List<double>()).ToArray();
        var ratios = forms.Select(_ => new List<double>()).ToArray();
        var sw = new Stopwatch();
        try
        {
            for (int done = 0; done < frames; done += 10)
            {
                var block = new double[forms.Length];
                for (int f = 0; f < forms.Length; f++)
                {
                    QualitySettings.lowScale = forms[f].scale;
                    QualitySettings.shadows = forms[f].shadows ? ShadowQuality.All : ShadowQuality.Disable;
                    for (int k = 0; k < 2; k++) host.RunFrame(1f / 60f); // the target is made again at the new size
                    var t = new List<double>();
                    for (int k = 0; k < 10; k++) { sw.Restart(); host.RunFrame(1f / 60f); t.Add(sw.Elapsed.TotalMilliseconds); }
                    times[f].AddRange(t);
                    block[f] = Median(t);
                }
                for (int f = 0; f < forms.Length; f++) ratios[f].Add(block[f] / block[0]);
            }
        }
        finally { QualitySettings.lowScale = shipped; QualitySettings.shadows = ShadowQuality.All; }
        Console.WriteLine($"  LOW forms, level {level}: " + string.Join("; ", forms.Select((f, i) => string.Format(CultureInfo.InvariantCulture,
            "{0} {1:0.00} ms ({2:0.00}×)", f.name, Median(times[i]), Median(ratios[i])))));
    }

    /// <summary>The garage at MEDIUM, nothing touched: its uncapped frame, and the cores busy at 60 fps.</summary>
    private static void Garage(WindowHost host, int frames, bool shadows, Action<bool>? ab = null, bool abOnly = false)
    {
        UseQuality(1, shadows);
        SceneManager.Open(SceneNames.VehicleSelection);
        for (int i = 0; i < 120; i++) host.RunFrame(1f / 60f);
        if (ab != null)
        {
            // the same garage in alternating blocks of frames with a switch of the renderer off and on
            // the process's CPU time on all threads (the software renderer's too) in each side's blocks
            var me = Process.GetCurrentProcess();
            var cpu = new double[2];
            int[] counted = new int[2];
            void Side(bool on)
            {
                ab(on);
                me.Refresh();
                var before = me.TotalProcessorTime;
                host.RunFrame(1f / 60f);
                me.Refresh();
                cpu[on ? 1 : 0] += (me.TotalProcessorTime - before).TotalMilliseconds;
                counted[on ? 1 : 0]++;
            }
            var (off, on, r) = Paired(frames * 2, () => Side(false), () => Side(true));
            ab(true);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  garage A/B, shadows {3}: off {0:0.00} ms, on {1:0.00} ms, off / on {2:0.00}×; CPU a frame off {4:0.0} ms, on {5:0.0} ms",
                off, on, r, shadows ? "on" : "off", cpu[0] / counted[0], cpu[1] / counted[1]));
            if (abOnly) return;
        }
        var times = new List<double>();
        var sw = new Stopwatch();
        var proc = Process.GetCurrentProcess();
        var cpuStart = proc.TotalProcessorTime;
        for (int i = 0; i < frames * 2; i++) { sw.Restart(); host.RunFrame(1f / 60f); times.Add(sw.Elapsed.TotalMilliseconds); }
        proc.Refresh();
        // the work of a frame on every thread (the software renderer's too): steadier than the wall clock on a shared machine
        double cpuPerFrame = (proc.TotalProcessorTime - cpuStart).TotalMilliseconds / (frames * 2);
        // where the garage's frame goes
        var parts = new Dictionary<string, List<double>>();
        void Part(string n, double ms) { if (!parts.TryGetValue(n, out var l)) parts[n] = l = new(); l.Add(ms); }
        for (int i = 0; i < frames; i++)
        {
            sw.Restart(); Input.BeginFrame(); Engine.Tick(1f / 60f); Part("tick", sw.Elapsed.TotalMilliseconds);
            BeginDrawing();
            foreach (var p in RenderPipeline.Passes) { sw.Restart(); p.Draw(Display.width, Display.height); RL.Rlgl.DrawRenderBatchActive(); Part(p.GetType().Name, sw.Elapsed.TotalMilliseconds); }
            sw.Restart(); EndDrawing(); Part("swap", sw.Elapsed.TotalMilliseconds);
        }
        // the frame with one pass left out, so the cost the window library defers to the swap is counted too
        foreach (var skip in RenderPipeline.Passes.ToArray())
        {
            var without = new List<double>();
            var me = Process.GetCurrentProcess();
            var cpuBefore = me.TotalProcessorTime;
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                Input.BeginFrame(); Engine.Tick(1f / 60f);
                BeginDrawing();
                foreach (var p in RenderPipeline.Passes) if (p != skip) p.Draw(Display.width, Display.height);
                EndDrawing();
                without.Add(sw.Elapsed.TotalMilliseconds);
            }
            me.Refresh();
            Part("frame without " + skip.GetType().Name, Median(without));
            Part("CPU without " + skip.GetType().Name, (me.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames);
        }
        var gs = RenderWorldPass.Instance.lastFrame;
        Console.WriteLine($"  garage world: {gs.cameras} cameras, {gs.drawCalls} draws, {gs.culled} culled, {gs.shadowCasters} casters, target {gs.targetWidth}×{gs.targetHeight}");
        Console.WriteLine("  garage frame parts (median ms): " + string.Join(", ", parts.Select(p => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.00}", p.Key, Median(p.Value)))));
        // the game's pacing: a 60 fps cap (the window library waits in the buffer swap)
        SetTargetFPS(60);
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < 3) host.RunFrame(1f / 60f);
        proc.Refresh();
        double cores = (proc.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        SetTargetFPS(0);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "idle garage, MEDIUM, shadows {3}: frame median {0:0.00} ms uncapped (limit 8 ms: {1:0.00}×), {4:0.0} CPU ms a frame on all threads; at 60 fps {2:0.0} cores busy",
            Median(times), Median(times) / 8.0, cores, shadows ? "on" : "off", cpuPerFrame));
        // a first start opens the daily-reward calendar over the garage; the garage a player idles in has it closed
        if (UIScript.TryClick("closeCalendarButton", out _))
        {
            for (int i = 0; i < 60; i++) host.RunFrame(1f / 60f);
            var closed = new List<double>();
            proc.Refresh();
            var cpuClosed = proc.TotalProcessorTime;
            for (int i = 0; i < frames * 2; i++) { sw.Restart(); host.RunFrame(1f / 60f); closed.Add(sw.Elapsed.TotalMilliseconds); }
            proc.Refresh();
            double cpuClosedPerFrame = (proc.TotalProcessorTime - cpuClosed).TotalMilliseconds / (frames * 2);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "idle garage, calendar closed, MEDIUM, shadows {2}: frame median {0:0.00} ms uncapped (limit 8 ms: {1:0.00}×), {3:0.0} CPU ms a frame on all threads",
                Median(closed), Median(closed) / 8.0, shadows ? "on" : "off", cpuClosedPerFrame));
        }
    }

    /// <summary>The player's settings, which every scene applies when it opens, and the engine's at once.</summary>
    private static void UseQuality(int level, bool shadows)
    {
        Prefs.SetInt(Keys.Quality, level);
        Prefs.SetInt(Keys.Shadow, shadows ? 1 : 0);
        QualitySettings.SetQualityLevel(level);
        QualitySettings.shadows = shadows ? ShadowQuality.All : ShadowQuality.Disable;
    }

    /// <summary>Alternating blocks of ten frames; medians of each side and the median of the blocks' ratios.</summary>
    private static (double game, double bare, double ratio) Paired(int frames, Action game, Action bare)
    {
        const int block = 10;
        var all = (g: new List<double>(), b: new List<double>());
        var ratios = new List<double>();
        var sw = new Stopwatch();
        for (int done = 0; done < frames; done += block)
        {
            var a = new List<double>(); var b = new List<double>();
            for (int k = 0; k < block; k++) { sw.Restart(); game(); a.Add(sw.Elapsed.TotalMilliseconds); }
            for (int k = 0; k < block; k++) { sw.Restart(); bare(); b.Add(sw.Elapsed.TotalMilliseconds); }
            all.g.AddRange(a); all.b.AddRange(b);
            ratios.Add(Median(a) / Median(b));
        }
        return (Median(all.g), Median(all.b), Median(ratios));
    }

    /// <summary>
    /// The bare program: every mesh renderer of the scene, one DrawMesh each, with the game's lit shader variant for
    /// its material; a depth map of every caster from the sun first, sized and filtered as the quality level says.
    /// </summary>
    private sealed class BareWorld
    {
        private readonly Dictionary<Shaders.LitFeatures, RL.Shader> shaders = new();
        private RL.Shader depth;
        private RL.Material mat, depthMat;
        private uint fbo, depthTex;
        private int mapSize;
        private RL.RenderTexture2D target;
        private int tw, th;
        private readonly List<MeshRenderer> renderers = new();
        private bool loaded;

        private void Load()
        {
            if (loaded) return;
            loaded = true;
            depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
            unsafe { depth.Locs[(int)RL.ShaderLocationIndex.MatrixMvp] = GetShaderLocation(depth, "mvp"); }
            depthMat = LoadMaterialDefault(); depthMat.Shader = depth;
            mat = LoadMaterialDefault();
        }

        public void Unload()
        {
            if (!loaded) return;
            foreach (var s in shaders.Values) UnloadShader(s);
            UnloadShader(depth);
            if (fbo != 0) { RL.Rlgl.UnloadFramebuffer(fbo); RL.Rlgl.UnloadTexture(depthTex); }
            if (tw > 0) UnloadRenderTexture(target);
        }

        private RL.Shader Shader(Shaders.LitFeatures f)
        {
            if (shaders.TryGetValue(f, out var s)) return s;
            s = LoadShaderFromMemory(Shaders.LitVertexFor(f), Shaders.LitFragmentFor(f, QualitySettings.shadowFilterTaps));
            WorldGl.SetMatrixLocations(s);
            unsafe { s.Locs[(int)RL.ShaderLocationIndex.MapMetalness] = GetShaderLocation(s, "shadowMap"); }
            return shaders[f] = s;
        }

        private static void Set(RL.Shader s, string name, Vector3 v) => SetShaderValue(s, GetShaderLocation(s, name), v, RL.ShaderUniformDataType.Vec3);
        private static void Set(RL.Shader s, string name, Color c) => Set(s, name, new Vector3(c.r, c.g, c.b));
        private static void Set(RL.Shader s, string name, float v) => SetShaderValue(s, GetShaderLocation(s, name), v, RL.ShaderUniformDataType.Float);

        public unsafe void Frame()
        {
            Load();
            var cam = Camera.main;
            if (cam == null) return;
            var last = RenderWorldPass.Instance.lastFrame;
            int w = Math.Max(1, last.targetWidth), h = Math.Max(1, last.targetHeight);
            Renderer.Collect(renderers);
            var light = Light.Active;
            var sunDir = light?.direction ?? RenderSettings.DefaultSunDirection;
            var sunColor = light != null ? light.color * light.intensity : new Color(1f, 0.95f, 0.86f) * 0.8f;
            bool shadows = QualitySettings.shadowsEnabled;
            var view = cam.worldToCameraMatrix;
            var proj = cam.ProjectionMatrix(w / (float)h);
            var (_, far) = cam.ClipPlanes;
            float fogEnd = MathF.Min(RenderSettings.fogEndDistance, far * 0.98f);
            var fog = RenderSettings.fog ? new Vector2(MathF.Min(RenderSettings.fogStartDistance, fogEnd * 0.7f), fogEnd) : Vector2.Zero;

            BeginDrawing();
            var lightVP = Matrix4x4.Identity;
            var (lightView, boxRadius) = (Matrix4x4.Identity, 0f);
            if (shadows) (lightVP, lightView, boxRadius) = ShadowMap(cam, sunDir);
            var camPos = cam.transform.position;
            bool offscreen = w != Display.width || h != Display.height;
            if (offscreen)
            {
                if (w != tw || h != th) { if (tw > 0) UnloadRenderTexture(target); target = LoadRenderTexture(w, h); tw = w; th = h; }
                BeginTextureMode(target);
            }
            else RL.Rlgl.Viewport(0, 0, w, h);
            ClearBackground(WorldGl.ToRl(RenderSettings.skyHorizonColor));
            WorldGl.Begin3D(view, proj);
            mat.Maps[(int)RL.MaterialMapIndex.Metalness].Texture = shadows
                ? new RL.Texture2D { Id = depthTex, Width = mapSize, Height = mapSize, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR32 } : default;
            for (int pass = 0; pass < 2; pass++)
            {
                if (pass == 1) RL.Rlgl.DisableDepthMask();
                foreach (var r in renderers)
                {
                    var m = r.material;
                    if (m.isTransparent != (pass == 1)) continue;
                    bool textured = m.mainTexture is { isDisposed: false };
                    // the game's variant for the surface: shadow lookups only where the map's box reaches, fog only past its start
                    var (c, rad) = r.worldBoundingSphere;
                    bool shadowed = shadows && r.receiveShadows && WorldFrame.InShadowBox(lightView, boxRadius, 400f, c, rad);
                    var f = LitShaders.Features(m, shadowed, WorldFrame.Fogs(fog, Vector3.DistanceSquared(c, camPos), rad), instanced: false);
                    var s = Shader(f);
                    // a bare program sets every value for every draw
                    Set(s, "sunDir", sunDir); Set(s, "sunColor", sunColor);
                    Set(s, "ambientSky", RenderSettings.ambientSkyColor); Set(s, "ambientGround", RenderSettings.ambientGroundColor);
                    Set(s, "skyTop", RenderSettings.skyTopColor); Set(s, "skyHorizon", RenderSettings.skyHorizonColor); Set(s, "skyBottom", RenderSettings.skyBottomColor);
                    Set(s, "sunDisc", RenderSettings.sunDiscStrength);
                    Set(s, "viewPos", cam.transform.position);
                    SetShaderValue(s, GetShaderLocation(s, "fogRange"), fog, RL.ShaderUniformDataType.Vec2);
                    Set(s, "emission", m.emission); Set(s, "smoothness", m.smoothness);
                    Set(s, "clearCoat", Math.Clamp(m.clearCoat, 0f, 1f));
                    Set(s, "uvMetres", MathF.Max(m.textureMetres, 0.01f));
                    SetShaderValue(s, GetShaderLocation(s, "uvScale"), m.mainTextureScale, RL.ShaderUniformDataType.Vec2);
                    SetShaderValue(s, GetShaderLocation(s, "uvOffset"), m.mainTextureOffset, RL.ShaderUniformDataType.Vec2);
                    if (m.pattern != SurfacePattern.None)
                    {
                        SetShaderValue(s, GetShaderLocation(s, "patternColor"), new Vector4(m.patternColor.r, m.patternColor.g, m.patternColor.b, m.patternColor.a), RL.ShaderUniformDataType.Vec4);
                        Set(s, "patternDir", m.patternDirection == Vector3.Zero ? Vector3.UnitX : m.patternDirection);
                        Set(s, "patternScale", m.patternScale);
                    }
                    if (f.HasFlag(Shaders.LitFeatures.Shadows))
                    {
                        Set(s, "shadowTexel", 1f / mapSize);
                        SetShaderValueMatrix(s, GetShaderLocation(s, "lightVP"), Matrix4x4.Transpose(lightVP));
                    }
                    mat.Shader = s;
                    mat.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = textured ? GpuResources.Texture(m.mainTexture!) : default;
                    mat.Maps[(int)RL.MaterialMapIndex.Albedo].Color = WorldGl.ToRl(m.color);
                    WorldGl.DrawModelMatrix(GpuResources.Mesh(r.mesh), mat, r.transform.localToWorldMatrix);
                }
                if (pass == 1) RL.Rlgl.EnableDepthMask();
            }
            WorldGl.End3D();
            if (offscreen)
            {
                EndTextureMode();
                DrawTexturePro(target.Texture, new RL.Rectangle(0, 0, w, -h), new RL.Rectangle(0, 0, Display.width, Display.height), Vector2.Zero, 0, RL.Color.White);
            }
            EndDrawing();
        }

        /// <summary>Every caster into a depth map from the sun, over a box around the camera's view.</summary>
        private (Matrix4x4 viewProj, Matrix4x4 view, float radius) ShadowMap(Camera cam, Vector3 sunDir)
        {
            int size = QualitySettings.shadowMapSize;
            if (size != mapSize)
            {
                if (fbo != 0) { RL.Rlgl.UnloadFramebuffer(fbo); RL.Rlgl.UnloadTexture(depthTex); }
                fbo = RL.Rlgl.LoadFramebuffer();
                depthTex = RL.Rlgl.LoadTextureDepth(size, size, false);
                ShadowMapPass.CompareSampling(depthTex); // the lit shader reads it through a comparison sampler
                RL.Rlgl.FramebufferAttach(fbo, depthTex, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
                mapSize = size;
            }
            float dist = QualitySettings.shadowDistance, radius = dist * 0.62f;
            var centre = cam.transform.position + cam.transform.forward * (dist * 0.4f);
            var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            var view = Matrix4x4.CreateLookAt(centre - sunDir * 200f, centre, up);
            var proj = GlMatrix.Ortho(-radius, radius, -radius, radius, 0.5f, 400f);
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableFramebuffer(fbo);
            RL.Rlgl.Viewport(0, 0, size, size);
            RL.Rlgl.ClearScreenBuffers();
            WorldGl.Begin3D(view, proj);
            RL.Rlgl.DisableBackfaceCulling();
            foreach (var r in renderers)
                if (r.castShadows && !r.material.isTransparent && !r.material.unlit)
                    DrawMesh(GpuResources.Mesh(r.mesh), depthMat, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
            RL.Rlgl.EnableBackfaceCulling();
            WorldGl.End3D();
            RL.Rlgl.DisableFramebuffer();
            return (view * proj, view, radius);
        }
    }
}
