/*
 * Boots the game against a temporary data directory and in-memory preferences, opens a real window
 * on the garage, then pushes the attract mode's idle clock to its limit so that demos start on
 * demand. Run either loops over rounds of garage, demo and return, collecting timings and memory
 * counts that it prints as medians and per-round lists, or hands the window to Shots for a single
 * drive with pictures. Both paths advance the game by a fixed 1/60 s a frame whatever the wall
 * clock says, and both leave through the same nested cleanup.
 */
using System.Diagnostics;
using System.Globalization;

using static SkyRamp.Bench.BenchMath;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Game;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>
/// The garage's attract mode in a window: how long the frame that starts a demo drive takes (it builds the level,
/// the vehicle and the rig) and the frames after it, against the garage's own frame; then what the demo leaves
/// behind over many rounds of start and return: objects, physics bodies, the managed heap and resident memory.
/// Run under Xvfb:
/// dotnet run -c Release --project bench/SkyRamp.Bench -- attract [--rounds N] [--unlocked N]
/// With --shots DIR --level N it drives level N once instead and saves a picture every few seconds of the drive.
/// </summary>
public static class AttractBench
{
    /// <summary>
    /// Returns 0 when the rounds or the pictures are done, and 1 as soon as a round finds no demo
    /// running after its two start frames.
    /// </summary>
    public static int Run(string[] args)
    {
        int rounds = Arg(args, "--rounds", 12), unlocked = Arg(args, "--unlocked", 1);
        var dataDir = Directory.CreateTempSubdirectory("skyramp-attract-bench").FullName;
        try
        {
            // The directory and the preferences are set before the boot, so that the boot already
            // meets them.
            DataDir.Path = dataDir;
            Prefs.Use(new MemoryPreferenceStore());
            Prefs.SetInt(Keys.isLanguageSelected, 1);
            Prefs.SetInt(Keys.Privacy, 1);
            Prefs.SetInt(Keys.UnLockLevel, unlocked);
            GameBoot.Boot();
            var host = new WindowHost(new WindowOptions { targetFps = 0, resizable = false, fixedDeltaTime = 1f / 60f });
            host.Open();
            try
            {
                SceneManager.Open(SceneNames.VehicleSelection);
                // 120 frames are two seconds of game time for the garage to settle before the
                // daily rewards panel is looked up; it may be absent, hence the null check.
                for (int i = 0; i < 120; i++) host.RunFrame(1f / 60f);
                World.FindObjectOfType<DailyRewardsInterface>()?.Close();
                var attract = World.FindObjectOfType<AttractMode>()!;
                // Without a directory after it, --shots is ignored and the timing rounds run.
                if (Array.IndexOf(args, "--shots") is var at && at >= 0 && at + 1 < args.Length)
                    return Shots(host, attract, args[at + 1], Arg(args, "--level", 1));
                var sw = new Stopwatch();
                // Frame and Split share one stopwatch and each restarts it, so neither may be
                // called inside the other.
                double Frame() { sw.Restart(); host.RunFrame(1f / 60f); return sw.Elapsed.TotalMilliseconds; }
                // a frame in its two halves: the engine's step (physics, starts, updates) and the drawing
                (double tick, double draw) Split()
                {
                    // Split does by hand what it needs of a frame instead of calling
                    // host.RunFrame, because only then can the clock be read between step and
                    // drawing. The watch keeps running, so drawing is the total minus the step,
                    // and it includes the buffer swap in EndDrawing.
                    Input.BeginFrame();
                    sw.Restart();
                    Engine.RunFrame(1f / 60f);
                    double t = sw.Elapsed.TotalMilliseconds;
                    Raylib_cs.Raylib.BeginDrawing();
                    RenderPipeline.DrawAll(Display.width, Display.height);
                    Raylib_cs.Raylib.EndDrawing();
                    return (t, sw.Elapsed.TotalMilliseconds - t);
                }

                var garage = new List<double>(); var start = new List<double>(); var next = new List<double>(); var back = new List<double>();
                var build = new List<double>(); var levels = new List<int>();
                var splits = new List<(double tick, double draw, double nextTick, double nextDraw)>();
                var memory = new List<(int objects, int bodies, long heap, long resident)>();
                for (int r = 0; r < rounds; r++)
                {
                    for (int i = 0; i < 30; i++) garage.Add(Frame());
                    // Leaves 1 ms of idle time, less than one frame of about 16.7 ms, so the very
                    // next frame crosses the limit and is the one measured as the start.
                    attract.idle = AttractMode.IdleSeconds - 0.001f;
                    var (t0, d0) = Split();
                    var (t1, d1) = Split();
                    start.Add(t0 + d0);
                    splits.Add((t0, d0, t1, d1));
                    if (!attract.running) { Console.WriteLine("attract: the demo did not start"); return 1; }
                    build.Add(attract.buildMilliseconds);
                    levels.Add(attract.level);
                    // These are the third to seventh frames of the demo; the second is already
                    // held in the split as t1 and d1.
                    var after = new List<double>();
                    for (int i = 0; i < 5; i++) after.Add(Frame());
                    next.Add(after.Max());
                    // With the seven frames before, the demo runs 97 frames, about 1.6 s, before
                    // it is stopped.
                    for (int i = 0; i < 90; i++) host.RunFrame(1f / 60f);
                    attract.Stop();
                    back.Add(Frame());
                    for (int i = 0; i < 10; i++) host.RunFrame(1f / 60f);
                    // the card's copies of collected meshes are freed between frames
                    GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                    // Gives the freeing that the collection made possible some frames to happen
                    // in, so that the counts below show what really stays behind.
                    for (int i = 0; i < 5; i++) host.RunFrame(1f / 60f);
                    memory.Add((World.ObjectCount, PhysicsWorld.Instance.BodyCount, GC.GetTotalMemory(true), Process.GetCurrentProcess().WorkingSet64));
                }
                string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
                Console.WriteLine($"attract: garage frame median {F(Median(garage))} ms; the frame that starts a demo median {F(Median(start))} ms, max {F(start.Max())} ms " +
                                  $"(of which the build {F(Median(build))} ms); the worst of the next five frames median {F(Median(next))} ms; the frame that returns median {F(Median(back))} ms");
                Console.WriteLine("attract: start frames " + string.Join(" ", start.Select(F)) + " ms; builds " + string.Join(" ", build.Select(F)) + " ms; levels driven: " + string.Join(" ", levels));
                // Only the first six rounds are printed here, half of the default twelve.
                Console.WriteLine("attract: start frame as step + drawing, then the next frame (its physics steps meet the new bodies): " +
                                  string.Join("  ", splits.Take(6).Select(x => $"{F(x.tick)}+{F(x.draw)} / {F(x.nextTick)}+{F(x.nextDraw)}")) + " ms …");
                Console.WriteLine("attract: after each return: objects " + string.Join(" ", memory.Select(m => m.objects)) + "; bodies " + string.Join(" ", memory.Select(m => m.bodies)));
                Console.WriteLine("attract: managed heap MB " + string.Join(" ", memory.Select(m => F(m.heap / 1048576.0))) + "; resident MB " + string.Join(" ", memory.Select(m => (m.resident / 1048576).ToString(CultureInfo.InvariantCulture))));
                return 0;
            }
            finally { host.Close(); }
        }
        finally
        {
            // The window is closed by now, as the inner finally runs first; the directory goes
            // last, after the engine that was using it is reset.
            Engine.Reset();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static int Shots(WindowHost host, AttractMode attract, string dir, int level)
    {
        Directory.CreateDirectory(dir);
        // Replaces only the level of the demo the attract mode picked. This has to be in place
        // before the idle clock is set, since the next frame starts the drive.
        attract.drive = (demo, at) => SkyRamp.Game.Scenes.GamePlayScene.DemoDrive(demo with { Level = level }, at);
        attract.idle = AttractMode.IdleSeconds;
        host.RunFrame(1f / 60f);
        // At most twelve pictures, 240 frames or 4 s of game time apart, so up to about 48 s of
        // driving. The loops stop once the drive count is no longer 1, which keeps a following
        // demo from being photographed at length; if no drive began, no picture is taken.
        for (int shot = 0; shot < 12 && attract.drives == 1; shot++)
        {
            for (int i = 0; i < 240 && attract.drives == 1; i++) host.RunFrame(1f / 60f);
            host.RequestScreenshot(Path.Combine(dir, $"attract-level{level:00}-{shot:00}.png"));
            host.RunFrame(1f / 60f);
        }
        return 0;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        // A name that is missing or stands last gives the fallback, while a value that is not a
        // whole number throws from int.Parse.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
