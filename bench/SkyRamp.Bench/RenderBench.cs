/*
 * Measures what the engine's rendering costs over plain Raylib drawing, and can save a picture of
 * a sample scene. Run builds a grid of boxes, opens the window, copies each box's matrix and
 * colour for the bare side, then times engine frames and bare frames in turn and prints medians
 * and ratios. Shot builds a different scene, runs a number of frames and has the last one saved.
 * Both reset the engine and build their scene before the window opens, and close the window even
 * when a frame throws.
 */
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

/// <summary>
/// A window frame through the engine (components, world pass) against the same lit boxes drawn with bare Raylib
/// calls (one cube mesh, one small lit shader, one draw per box, a flat clear). Both run in one window and
/// alternate in blocks so they see the same machine state. Timed in-process on the main thread (Raylib needs it):
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/SkyRamp.Bench -- render-boxes [--boxes N] [--frames N] [--quality 0|1|2] [--shadows]</c>
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// matNormal is the inverse transpose of the model matrix, which keeps normals at right angles
    /// to the faces although the boxes are scaled unevenly.
    /// </summary>
    private const string BareVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 n;
        void main() { n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz); gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    /// <summary>
    /// sunDir points the way the light travels, hence the minus. With a unit sunDir the brightness
    /// runs from 0.45 on faces turned away to 1.2 on faces square to the sun.
    /// </summary>
    private const string BareFragment = """
        #version 330
        in vec3 n;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        out vec4 finalColor;
        void main() { float d = max(dot(normalize(n), -sunDir), 0.0); finalColor = vec4(colDiffuse.rgb * (0.45 + 0.75 * d), colDiffuse.a); }
        """;

    private static int Arg(string[] args, string name, int fallback)
    {
        // The fallback covers a missing name, a name with nothing after it and a value that is not
        // a whole number. Zero and negative numbers pass, so callers that need a minimum must
        // apply it.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>A grid of boxes in front of a camera: the scene both sides draw.</summary>
    private static Camera BuildBoxes(int n)
    {
        Camera cam;
        using (World.Build())
        {
            new GameObject("Sun").AddComponent<Light>().transform.rotation = VecMath.LookRotation(RenderSettings.DefaultSunDirection);
            var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam = camGo.AddComponent<Camera>();
            camGo.transform.position = new Vector3(0, 18, 30);
            camGo.transform.LookAt(new Vector3(0, 0, -25));
            // The smallest square that holds n boxes, filled row by row away from the camera. For
            // 500 boxes side is 23, so box 24 lands in column 1 of row 1, at x = (1 - 11.5) * 2.2
            // = -23.1 and z = -2.2. With n = 0 the loop, which divides by side, does not run.
            int side = (int)MathF.Ceiling(MathF.Sqrt(n));
            for (int i = 0; i < n; i++)
            {
                // Height, size and colour follow from the index alone, so the scene is the same on
                // every run. The cycles of 5, 3 and 9 differ in length to mix the looks; dividing
                // by 8 makes the ninth colour the full blue end.
                var b = Shapes.Create(PrimitiveType.Cube, "Box", new Vector3((i % side - side / 2f) * 2.2f, 0.5f + (i % 5) * 0.3f, -(i / side) * 2.2f),
                    new Vector3(1.4f, 1f + (i % 3) * 0.5f, 1.4f), Color.Lerp(new Color(1f, 0.45f, 0.2f), new Color(0.2f, 0.6f, 1f), (i % 9) / 8f));
                b.transform.rotation = VecMath.Euler(0, (i * 23) % 90, 0);
            }
        }
        return cam;
    }

    public static int Run(string[] args)
    {
        // Frames are counted per round and rounded up to whole blocks: 305 gives 310. The defaults
        // time 3 * 300 = 900 frames a side. Both frames and rounds must be above zero, as the
        // averages at the end throw on an empty list.
        int boxes = Arg(args, "--boxes", 500), frames = Arg(args, "--frames", 300), rounds = Arg(args, "--rounds", 3), block = 10;
        int level = Arg(args, "--quality", 1);
        bool shadows = args.Contains("--shadows");

        Engine.Reset();
        RenderSettings.fog = true;
        var cam = BuildBoxes(boxes);
        QualitySettings.SetQualityLevel(level);
        // Set after the level, so that the switch has the last word on shadows.
        QualitySettings.shadows = shadows ? ShadowQuality.All : ShadowQuality.Disable;
        if (args.Contains("--solid")) cam.clearFlags = CameraClearFlags.SolidColor;
        if (args.Contains("--no-fog")) RenderSettings.fog = false;

        var host = new WindowHost(new WindowOptions { targetFps = 0, resizable = false, fixedDeltaTime = 1f / 60f, multisample = args.Contains("--msaa") });
        host.Open();
        try
        {
            // bare side: the same boxes, matrices and colours read once up front
            var items = Renderer.Collect<MeshRenderer>().Select(r =>
            {
                var (cr, cg, cb, ca) = r.material.color.ToBytes();
                // Numerics keeps the translation in the fourth row and Raylib in the fourth
                // column, hence the transpose. ToArray runs the query once, so bare frames never
                // touch engine objects; a box moved later would not move on the bare side.
                return (model: Matrix4x4.Transpose(r.transform.localToWorldMatrix), colour: new RL.Color(cr, cg, cb, ca));
            }).ToArray();
            // Shader, mesh and material need the graphics context, so they can only be made once
            // the window is open.
            var shader = LoadShaderFromMemory(BareVertex, BareFragment);
            unsafe
            {
                // DrawMesh finds the uniforms through these slots when it sends the matrices and
                // the colour for each box.
                shader.Locs[(int)RL.ShaderLocationIndex.MatrixMvp] = GetShaderLocation(shader, "mvp");
                shader.Locs[(int)RL.ShaderLocationIndex.MatrixNormal] = GetShaderLocation(shader, "matNormal");
                shader.Locs[(int)RL.ShaderLocationIndex.ColorDiffuse] = GetShaderLocation(shader, "colDiffuse");
            }
            // Set once: DrawMesh knows nothing of sunDir, and a uniform keeps its value in the
            // shader between frames.
            SetShaderValue(shader, GetShaderLocation(shader, "sunDir"), RenderSettings.DefaultSunDirection, RL.ShaderUniformDataType.Vec3);
            var cube = GenMeshCube(1, 1, 1);
            var mat = LoadMaterialDefault();
            mat.Shader = shader;
            var camera = new RL.Camera3D(cam.transform.position, cam.transform.position + cam.transform.forward, Vector3.UnitY, cam.fieldOfView, RL.CameraProjection.Perspective);

            void Bare()
            {
                BeginDrawing();
                ClearBackground(new RL.Color(184, 219, 247, 255));
                BeginMode3D(camera);
                unsafe
                {
                    foreach (var (model, colour) in items)
                    {
                        // Map 0 is the albedo map, whose colour DrawMesh sends as colDiffuse. Maps
                        // is a pointer, so the one material serves all the boxes.
                        mat.Maps[0].Color = colour;
                        DrawMesh(cube, mat, model);
                    }
                }
                EndMode3D();
                // The buffer swap happens in here, so it counts towards the bare frame's time.
                EndDrawing();
            }
            void Ours() => host.RunFrame(1f / 60f);

            var oursTimes = new List<double>(); var bareTimes = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < 40; i++) { Ours(); Bare(); } // warm both (shaders, JIT, caches)
            // short alternating blocks; each pair gives a ratio, so slow drifts of the machine's load cancel out
            var pairRatios = new List<double>();
            for (int round = 0; round < rounds; round++)
                for (int done = 0; done < frames; done += block)
                {
                    var a = new List<double>(); var b = new List<double>();
                    for (int k = 0; k < block; k++) { sw.Restart(); Ours(); a.Add(sw.Elapsed.TotalMilliseconds); }
                    for (int k = 0; k < block; k++) { sw.Restart(); Bare(); b.Add(sw.Elapsed.TotalMilliseconds); }
                    oursTimes.AddRange(a); bareTimes.AddRange(b);
                    // Medians of 2.4 and 2.0 ms give 1.2; if load doubles both, the ratio is still
                    // 1.2.
                    pairRatios.Add(Median(a) / Median(b));
                }
            if (args.Contains("--profile"))
            {
                // Runs after the timed blocks, so it leaves their figures alone. It calls the
                // engine's stages directly, not through RunFrame, to time each one.
                double tick = 0, draw = 0, swap = 0, bdraw = 0, bswap = 0;
                var p = new Stopwatch();
                for (int i = 0; i < 200; i++)
                {
                    p.Restart(); Input.BeginFrame(); Engine.Tick(1f / 60f); tick += p.Elapsed.TotalMilliseconds;
                    p.Restart(); BeginDrawing(); RenderPipeline.DrawAll(Display.width, Display.height); draw += p.Elapsed.TotalMilliseconds;
                    p.Restart(); EndDrawing(); swap += p.Elapsed.TotalMilliseconds;
                }
                for (int i = 0; i < 200; i++)
                {
                    p.Restart();
                    // The same steps as Bare, written out so that drawing and swap can be timed
                    // apart. A change to Bare belongs here too.
                    BeginDrawing(); ClearBackground(new RL.Color(184, 219, 247, 255)); BeginMode3D(camera);
                    unsafe { foreach (var (model, colour) in items) { mat.Maps[0].Color = colour; DrawMesh(cube, mat, model); } }
                    EndMode3D(); bdraw += p.Elapsed.TotalMilliseconds;
                    p.Restart(); EndDrawing(); bswap += p.Elapsed.TotalMilliseconds;
                }
                Console.WriteLine($"  profile per frame: engine tick {tick / 200:F2} ms, world pass {draw / 200:F2} ms, swap {swap / 200:F2} ms | bare draw {bdraw / 200:F2} ms, swap {bswap / 200:F2} ms");
            }
            var st = RenderWorldPass.Instance.lastFrame;
            double om = Median(oursTimes), bm = Median(bareTimes), oa = oursTimes.Average(), ba = bareTimes.Average();
            Console.WriteLine($"render bench: {boxes} boxes, {Display.width}×{Display.height}, quality {QualitySettings.levelName}, shadows {(shadows ? "on" : "off")}, {oursTimes.Count} frames each");
            Console.WriteLine($"  engine pipeline: median {om:F2} ms, mean {oa:F2} ms ({st.drawCalls} draws, {st.culled} culled, target {st.targetWidth}×{st.targetHeight})");
            Console.WriteLine($"  bare Raylib:     median {bm:F2} ms, mean {ba:F2} ms");
            Console.WriteLine($"  ratio:           {Median(pairRatios):F3} median of {pairRatios.Count} paired blocks, {om / bm:F3} of the overall medians (target ≤ 1.25)");
            // Freed while the window is still open, since closing it takes the graphics context
            // away.
            UnloadShader(shader);
            UnloadMesh(cube);
        }
        finally { host.Close(); }
        return 0;
    }

    private static Vector3? Vec(string[] args, string name)
    {
        // Reads "--camera 0,18,30" as one argument, with a dot for decimals. A missing name or a
        // count other than three gives null, and the caller keeps its default; a part that is not
        // a number throws.
        int i = Array.IndexOf(args, name);
        if (i < 0 || i + 1 >= args.Length) return null;
        var p = args[i + 1].Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return p.Length == 3 ? new Vector3(p[0], p[1], p[2]) : null;
    }

    /// <summary>Saves a picture of the sample course: <c>render-shot PATH [--quality N] [--no-shadows] [--frames N] [--boxes N]</c>.</summary>
    public static int Shot(string[] args)
    {
        // The path counts only as the very first argument; otherwise the default is used.
        string path = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "out/render.png";
        // At least one frame, or the loop would never reach the one that asks for the screenshot.
        int level = Arg(args, "--quality", 1), frames = Math.Max(1, Arg(args, "--frames", 30));
        Engine.Reset();
        QualitySettings.SetQualityLevel(level);
        QualitySettings.shadows = args.Contains("--no-shadows") ? ShadowQuality.Disable : ShadowQuality.All;
        var cam = RenderSample.Build(Arg(args, "--boxes", 0));
        if (Vec(args, "--camera") is { } at) cam.transform.position = at;
        // After the move, because the direction to the target depends on where the camera stands.
        if (Vec(args, "--target") is { } look) cam.transform.LookAt(look);
        var host = new WindowHost(new WindowOptions { fixedDeltaTime = 1f / 60f, multisample = args.Contains("--msaa") });
        host.Open();
        try
        {
            var first = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                // Asked for before the last frame runs: with 30 frames, at i = 29. With one frame,
                // the first is also the last.
                if (i == frames - 1) host.RequestScreenshot(path);
                host.RunFrame(1f / 60f);
                if (i == 0) Console.WriteLine($"first frame (shaders, uploads, shadow map): {first.Elapsed.TotalMilliseconds:F0} ms");
            }
        }
        finally { host.Close(); }
        var st = RenderWorldPass.Instance.lastFrame;
        Console.WriteLine($"{path}: {st.drawCalls} draws, {st.culled} culled, {st.shadowCasters} shadow casters, {st.particles} particles, target {st.targetWidth}×{st.targetHeight}");
        return 0;
    }
}
