using System.Diagnostics.Tracing;
using System.Globalization;
using SkyRamp.Engine;
using SkyRamp.Game;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;

namespace SkyRamp.Bench;

/// <summary>
/// Garbage made on the main thread per frame of a steady level (autopilot driving, headless), and which types
/// it is made of (the runtime's allocation samples, one per ~100 KB). Run: -- garbage [level] [frames] [warm-up frames]
/// </summary>
public static class GarbageBench
{
    private sealed class AllocationSampler : EventListener
    {
        public readonly Dictionary<string, int> Types = new();
        public bool On;
        public bool Stacks;
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            // the sample is raised on the allocating thread, so its stack shows where the garbage is made
            if (Stacks)
            {
                var frames = new System.Diagnostics.StackTrace(false).GetFrames()
                    .Select(f => f.GetMethod()).Where(m => m != null && m.DeclaringType?.Namespace?.StartsWith("SkyRamp", StringComparison.Ordinal) == true && m.DeclaringType != typeof(AllocationSampler))
                    .Take(4).Select(m => m!.DeclaringType!.Name + "." + m.Name);
                name += "  <- " + string.Join(" <- ", frames);
            }
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
        }
    }

    /// <summary>
    /// In a window (--window): the main thread's bytes in the frames of a level without an event of play, drawing
    /// included, at each quality level. Run under xvfb-run: -- garbage --window [level]
    /// </summary>
    private static int Window(string[] args)
    {
        int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 18;
        var dataDir = Directory.CreateTempSubdirectory("skyramp-garbage-").FullName;
        try
        {
            DataDir.Path = dataDir;
            Prefs.Use(new MemoryPreferenceStore());
            Prefs.SetInt(Keys.isLanguageSelected, 1);
            Prefs.SetInt(Keys.Privacy, 1);
            Device.Current = new RecordingDevice { Online = false };
            GameBoot.Boot();
            Autopilot.Enabled = true;
            var host = new WindowHost(new WindowOptions { targetFps = 0, resizable = false, fixedDeltaTime = 1f / 60f });
            host.Open();
            try
            {
                foreach (int quality in new[] { 0, 1, 2 })
                {
                    QualitySettings.SetQualityLevel(quality);
                    GameLaunch.PrepareLevel(level, 1);
                    SceneManager.Open(SceneNames.GamePlay);
                    for (int i = 0; i < 700; i++) host.RunFrame(1f / 60f);
                    long quietBytes = 0; int quiet = 0; var worst = new List<string>();
                    for (int i = 0; i < 600; i++)
                    {
                        long events = Happenings.Count, before = GC.GetAllocatedBytesForCurrentThread();
                        host.RunFrame(1f / 60f);
                        long b = GC.GetAllocatedBytesForCurrentThread() - before;
                        if (Happenings.Count != events) continue;
                        quiet++; quietBytes += b;
                        if (b > 0 && worst.Count < 3) worst.Add($"{b} B");
                    }
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "window, level {0}, quality {1}: {2} bytes in {3} quiet frames of 600 {4}",
                        level, quality, quietBytes, quiet, string.Join(" ", worst)));
                }
            }
            finally { host.Close(); }
        }
        finally
        {
            Engine.Engine.Reset();
            Directory.Delete(dataDir, recursive: true);
        }
        return 0;
    }

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--window") return Window(args);
        int level = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 18;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        Device.Current = new RecordingDevice { Online = false };
        Engine.Engine.Reset();
        Prefs.Use(new MemoryPreferenceStore());
        GameBoot.Boot();
        Autopilot.Enabled = true;
        GameLaunch.PrepareLevel(level, 1);
        SceneManager.Open(SceneNames.GamePlay);
        int warm = args.Length > 2 && int.TryParse(args[2], out var w) ? w : 300;
        for (int i = 0; i < warm; i++) { Input.BeginFrame(); Engine.Engine.Tick(1f / 60f); }
        using var sampler = new AllocationSampler();
        sampler.On = true;
        sampler.Stacks = args.Contains("--stacks");
        long before = GC.GetAllocatedBytesForCurrentThread();
        int run = 0;
        for (; run < frames && SceneManager.GetActiveScene().name == SceneNames.GamePlay; run++) { Input.BeginFrame(); Engine.Engine.Tick(1f / 60f); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        sampler.On = false;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "level {0}: {1} frames, {2} bytes on the main thread, {3:0} bytes a frame", level, run, bytes, bytes / (double)Math.Max(run, 1)));
        foreach (var (t, n) in sampler.Types.OrderByDescending(p => p.Value).Take(40)) Console.WriteLine($"  {n,5}  {t}");
        return 0;
    }
}
