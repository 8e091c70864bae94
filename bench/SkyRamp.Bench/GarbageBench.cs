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

    public static int Run(string[] args)
    {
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
