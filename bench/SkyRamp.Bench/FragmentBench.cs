using System.Globalization;
using System.Reflection;

using static SkyRamp.Bench.BenchMath;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>
/// Fragments shaded per window pixel (the driver's fragment-shader invocations over a frame, divided by the
/// window's pixels), in levels at points along the autopilot's route and in the idle garage, split by drawing pass
/// (and, where the build names them, by the world's own passes). Run under Xvfb:
/// <c>fragments [--targets 9,11,18,garage] [--quality 1] [--at 0.25,0.5,0.75] [--frames 10]</c>.
/// The count does not depend on how busy the machine is, so one build's figure can be set beside another's.
/// </summary>
public static class FragmentBench
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Per name, two counts over the frames: fragments the driver ran the shader for (pipeline statistics) and
    /// samples that passed the depth test (an occlusion query), the part of the first that reached the picture.
    /// A name may be counted several times a frame (a pass for each camera).
    /// </summary>
    private sealed class Counts
    {
        // a query object for each count of a frame: one used twice in a frame would lose its first count
        private readonly List<(uint inv, uint samples)> pool = new();
        public readonly Dictionary<string, (ulong inv, ulong samples)> totals = new();
        private readonly List<(string, uint, uint)> open = new();
        private bool active;

        public void Mark(string? name)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            if (active) { GpuQuery.EndSamples(); GpuQuery.End(); active = false; }
            if (name == null) return;
            if (open.Count == pool.Count) pool.Add((GpuQuery.New(), GpuQuery.New()));
            var q = pool[open.Count];
            GpuQuery.Begin(q.inv);
            GpuQuery.BeginSamples(q.samples);
            open.Add((name, q.inv, q.samples));
            active = true;
        }

        /// <summary>Adds up the frame's counts.</summary>
        public void Collect()
        {
            foreach (var (name, inv, samples) in open)
            {
                var t = totals.GetValueOrDefault(name);
                totals[name] = (t.inv + GpuQuery.Result(inv), t.samples + GpuQuery.Result(samples));
            }
            open.Clear();
        }
    }

    /// <summary>Counts one drawing pass while it is swapped in for a frame (the world pass counts its own passes where it can).</summary>
    private sealed class CountedPass(IRenderPass inner, Counts counts, bool split) : IRenderPass
    {
        public readonly IRenderPass inner = inner;
        public int Order => inner.Order;
        public void Draw(int w, int h)
        {
            if (split) { inner.Draw(w, h); return; }
            counts.Mark(inner.GetType().Name);
            inner.Draw(w, h);
            counts.Mark(null);
        }
    }

    public static int Run(string[] args)
    {
        var targets = (Opt(args, "--targets") ?? "9,11,18,garage").Split(',');
        int quality = Opt(args, "--quality") is { } q ? int.Parse(q, CultureInfo.InvariantCulture) : 1;
        var ats = (Opt(args, "--at") ?? "0.25,0.5,0.75").Split(',').Select(a => float.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        int frames = Opt(args, "--frames") is { } f ? int.Parse(f, CultureInfo.InvariantCulture) : 10;
        return GameWindow.Run("fragments", host =>
        {
            if (GpuQuery.Load() is { } why) { Console.Error.WriteLine("fragments: " + why); return 1; }
            Calibrate();
            QualitySettings.SetQualityLevel(quality);
            var hook = typeof(RenderWorldPass).GetField("passProbe", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);
            Console.WriteLine($"fragment-shader invocations per window pixel, quality {quality}" + (hook == null ? "" : " (world passes split)"));
            foreach (var target in targets)
            {
                bool level = int.TryParse(target, NumberStyles.None, CultureInfo.InvariantCulture, out int n);
                foreach (float at in level ? ats : [0f])
                {
                    Launch.Use(Launch.Current with { Autopilot = level });
                    if (level) LevelFrameBench.DriveTo(host, n, at);
                    else
                    {
                        SceneManager.Open(target == "list" ? SceneNames.LevelSelection : SceneNames.VehicleSelection);
                        for (int i = 0; i < 240; i++) host.RunFrame(Dt);
                    }
                    var counted = new List<CountedPass>();
                    var counts = new Counts();
                    if (hook != null) hook.SetValue(null, (Action<string?>)counts.Mark);
                    int w = 0, h = 0;
                    try
                    {
                        for (int i = 0; i < frames; i++)
                        {
                            counted.Clear();
                            foreach (var p in RenderPipeline.Passes.ToList())
                            {
                                var c = new CountedPass(p, counts, split: hook != null && p is RenderWorldPass);
                                RenderPipeline.Remove(p); RenderPipeline.Add(c); counted.Add(c);
                            }
                            host.RunFrame(Dt);
                            foreach (var c in counted) { RenderPipeline.Remove(c); RenderPipeline.Add(c.inner); }
                            counts.Collect();
                            (w, h) = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                        }
                    }
                    finally { hook?.SetValue(null, null); }
                    double pixels = (double)w * h * frames;
                    double all = counts.totals.Values.Sum(v => (double)v.inv) / pixels, passed = counts.totals.Values.Sum(v => (double)v.samples) / pixels;
                    string where = level ? $"level {n} at {at:0.00} of the route" : target;
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.000} a pixel, {2:0.000} past the depth test ({3}×{4})", where, all, passed, w, h));
                    Console.WriteLine("    " + string.Join(", ", counts.totals.Where(t => t.Value.inv > 0).Select(t =>
                        string.Format(CultureInfo.InvariantCulture, "{0} {1:0.000}/{2:0.000}", t.Key, t.Value.inv / pixels, t.Value.samples / pixels))));
                }
            }
            Launch.Use(Launch.Current with { Autopilot = false });
            return 0;
        });
    }

    /// <summary>
    /// What the driver counts: a full-window quad drawn near, then one behind it, then one before it with the depth
    /// test off. Says whether fragments that fail the depth test are shaded (counted) at all.
    /// </summary>
    private static void Calibrate()
    {
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        var q = new[] { GpuQuery.New(), GpuQuery.New(), GpuQuery.New(), GpuQuery.New() };
        var rt = Raylib_cs.Raylib.LoadRenderTexture(w, h); // colour and depth
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.BeginTextureMode(rt);
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        var savedView = Raylib_cs.Rlgl.GetMatrixModelview();
        var savedProj = Raylib_cs.Rlgl.GetMatrixProjection();
        Raylib_cs.Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
        Raylib_cs.Rlgl.SetMatrixProjection(System.Numerics.Matrix4x4.Identity);
        Raylib_cs.Rlgl.EnableDepthTest();
        void Quad(float z, uint query, uint samples = 0)
        {
            GpuQuery.Begin(query);
            if (samples != 0) GpuQuery.BeginSamples(samples);
            Raylib_cs.Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            Raylib_cs.Rlgl.Color4ub(200, 100, 50, 255);
            Raylib_cs.Rlgl.Vertex3f(-1, -1, z); Raylib_cs.Rlgl.Vertex3f(1, -1, z); Raylib_cs.Rlgl.Vertex3f(1, 1, z); Raylib_cs.Rlgl.Vertex3f(-1, 1, z);
            Raylib_cs.Rlgl.End();
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            if (samples != 0) GpuQuery.EndSamples();
            GpuQuery.End();
        }
        Quad(0f, q[0]);
        Quad(0.5f, q[1], q[3]);
        Raylib_cs.Rlgl.DisableDepthTest();
        Quad(0.5f, q[2]);
        Raylib_cs.Rlgl.SetMatrixModelView(savedView);
        Raylib_cs.Rlgl.SetMatrixProjection(savedProj);
        Raylib_cs.Raylib.EndTextureMode();
        Raylib_cs.Raylib.EndDrawing();
        Raylib_cs.Raylib.UnloadRenderTexture(rt);
        double px = (double)w * h;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "driver check: a full-window quad {0:0.00} a pixel; one behind it {1:0.00} (0: hidden fragments are not counted), {3:0.00} of it passing the depth test; with no depth test {2:0.00}",
            GpuQuery.Result(q[0]) / px, GpuQuery.Result(q[1]) / px, GpuQuery.Result(q[2]) / px, GpuQuery.Result(q[3]) / px));
    }
}
