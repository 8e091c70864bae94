using System.Diagnostics.Tracing;
using System.Globalization;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Video;
using SkyRamp.Game;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>
/// Garbage made per frame of a steady level (autopilot driving, headless), on the main thread and on every thread
/// (workers, the decoder's reader, the runtime's own), with the collections it brought, and which types it is made
/// of (the runtime's allocation samples, one per ~100 KB). Run: -- garbage [level] [frames] [warm-up frames]
/// </summary>
public static class GarbageBench
{
    private sealed class AllocationSampler : EventListener
    {
        public readonly Dictionary<string, int> Types = new();
        public bool On;
        public bool Stacks;
        /// <summary>When set, only samples of this operating-system thread count (the runtime's events reach the listener on a thread of their own).</summary>
        public long? OnlyThread;
        [System.Runtime.InteropServices.DllImport("libc")] private static extern int gettid();
        public static long CurrentOsThread => gettid();
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            if (OnlyThread is { } t && e.OSThreadId != t) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            // when the sample is raised on the allocating thread, its stack shows where the garbage is made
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

    /// <summary>Counts the main thread's bytes inside one drawing pass while it is swapped in for the pass.</summary>
    private sealed class CountingPass(IRenderPass inner) : IRenderPass
    {
        public readonly IRenderPass inner = inner;
        public long bytes;
        public int Order => inner.Order;
        public void Draw(int w, int h)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.Draw(w, h);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>
    /// In a window (--window): the main thread's bytes in the frames without an event of play, drawing included, at
    /// each quality level, split into the tick and each drawing pass; then every thread's bytes over every frame, quiet
    /// or not, and the collections they brought (a video decoder's reader or a worker makes garbage off the main thread). Targets are level numbers, "garage" (the idle
    /// garage) and "list" (the idle level list). Run under xvfb-run: -- garbage --window [target ...] [--quality 0,1,2]
    /// [--frames N] [--warm-up N] [--types: the types of the main thread's sampled allocations, quiet frames or not] [--no-video: promotion videos do not decode]
    /// </summary>
    private static int Window(string[] args)
    {
        var targets = new List<string>();
        int[] qualities = [0, 1, 2];
        int frames = 600, warm = 700;
        bool types = false;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--quality") qualities = args[++i].Split(',').Select(q => int.Parse(q, CultureInfo.InvariantCulture)).ToArray();
            else if (args[i] == "--frames") frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--warm-up") warm = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--types") types = true;
            else if (args[i] == "--no-video") VideoPlayer.decoding = false;
            else targets.Add(args[i]);
        }
        if (targets.Count == 0) targets.Add("18");
        try
        {
            return GameWindow.Run("garbage", host =>
            {
                var counting = new Dictionary<IRenderPass, CountingPass>();
                // kept from frame to frame: the every-frame count is the game's, not the bench's
                var passBytes = new long[16];
                var swapped = new List<CountingPass>();
                foreach (var target in targets)
                    foreach (int quality in qualities)
                    {
                        QualitySettings.SetQualityLevel(quality);
                        bool level = int.TryParse(target, NumberStyles.None, CultureInfo.InvariantCulture, out int n);
                        Launch.Use(Launch.Current with { Autopilot = level });
                        if (level) { Launch.Begin(Launch.Current with { Level = n, Vehicle = 1 }); SceneManager.Open(SceneNames.GamePlay); }
                        else SceneManager.Open(target == "list" ? SceneNames.LevelSelection : SceneNames.VehicleSelection);
                        string scene = SceneManager.GetActiveScene().name;
                        for (int i = 0; i < warm; i++) host.RunFrame(1f / 60f);
                        long quietBytes = 0; int quiet = 0; var sizes = new SortedDictionary<long, int>();
                        foreach (var c in counting.Values) c.bytes = 0;
                        using var sampler = new AllocationSampler { On = types, OnlyThread = AllocationSampler.CurrentOsThread };
                        var every = Every.Start();
                        for (int i = 0; i < frames; i++)
                        {
                            // the passes are swapped for counting ones for the frame only: a scene may add a pass again
                            swapped.Clear();
                            var passes = RenderPipeline.Passes;
                            for (int k = 0; k < passes.Count; k++)
                                if (passes[k] is not CountingPass and var p) swapped.Add(counting.TryGetValue(p, out var cp) ? cp : counting[p] = new CountingPass(p));
                            if (passBytes.Length < swapped.Count) passBytes = new long[swapped.Count * 2];
                            for (int k = 0; k < swapped.Count; k++) { passBytes[k] = swapped[k].bytes; RenderPipeline.Remove(swapped[k].inner); RenderPipeline.Add(swapped[k]); }
                            long events = Happenings.Count, before = GC.GetAllocatedBytesForCurrentThread();
                            host.RunFrame(1f / 60f);
                            long b = GC.GetAllocatedBytesForCurrentThread() - before;
                            foreach (var cp in swapped) { RenderPipeline.Remove(cp); RenderPipeline.Add(cp.inner); }
                            if (Happenings.Count != events)
                            {
                                for (int k = 0; k < swapped.Count; k++) swapped[k].bytes = passBytes[k]; // not a quiet frame: forget it
                                continue;
                            }
                            quiet++; quietBytes += b;
                            if (b > 0) sizes[b] = sizes.GetValueOrDefault(b) + 1;
                        }
                        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "window, {0}, quality {1}: {2} bytes in {3} quiet frames of {4} ({5:0.0} B a quiet frame) {6}",
                            (level ? $"level {n}" : scene) + (SceneManager.GetActiveScene().name == scene ? "" : $" (then '{SceneManager.GetActiveScene().name}')"), quality, quietBytes, quiet, frames, quietBytes / (double)Math.Max(quiet, 1),
                            sizes.Count == 0 ? "" : "; frames by bytes: " + string.Join(", ", sizes.Reverse().Take(8).Select(p => $"{p.Key} B ×{p.Value}"))));
                        long inPasses = 0;
                        foreach (var c in counting.Values.Where(c => c.bytes != 0).OrderBy(c => c.Order))
                        {
                            inPasses += c.bytes;
                            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    {0} (order {1}): {2} B", c.inner.GetType().Name, c.Order, c.bytes));
                        }
                        if (inPasses != quietBytes) Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    outside the drawing passes: {0} B", quietBytes - inPasses));
                        Console.WriteLine("    " + every.Report(frames));
                        sampler.On = false;
                        foreach (var (t, c) in sampler.Types.OrderByDescending(p => p.Value).Take(12)) Console.WriteLine($"      {c,5}  {t}");
                    }
                return 0;
            });
        }
        finally { Launch.Use(Launch.Current with { Autopilot = false }); }
    }

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--window") return Window(args);
        int level = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 18;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        Device.Current = new RecordingDevice { Online = false };
        Engine.Reset();
        Prefs.Use(new MemoryPreferenceStore());
        GameBoot.Boot();
        Launch.Use(Launch.Current with { Autopilot = true });
        Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 });
        SceneManager.Open(SceneNames.GamePlay);
        int warm = args.Length > 2 && int.TryParse(args[2], out var w) ? w : 300;
        for (int i = 0; i < warm; i++) { Input.BeginFrame(); Engine.Tick(1f / 60f); }
        using var sampler = new AllocationSampler();
        sampler.On = true;
        sampler.Stacks = args.Contains("--stacks");
        long before = GC.GetAllocatedBytesForCurrentThread();
        var every = Every.Start();
        int run = 0;
        for (; run < frames && SceneManager.GetActiveScene().name == SceneNames.GamePlay; run++) { Input.BeginFrame(); Engine.Tick(1f / 60f); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        sampler.On = false;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "level {0}: {1} frames, {2} bytes on the main thread, {3:0} bytes a frame", level, run, bytes, bytes / (double)Math.Max(run, 1)));
        Console.WriteLine("  " + every.Report(run));
        foreach (var (t, n) in sampler.Types.OrderByDescending(p => p.Value).Take(40)) Console.WriteLine($"  {n,5}  {t}");
        return 0;
    }

    /// <summary>Every thread's allocations and the collections between its start and a report.</summary>
    private readonly record struct Every(long Bytes, long Main, int Gen0, int Gen1, int Gen2)
    {
        public static Every Start() => new(GC.GetTotalAllocatedBytes(precise: true), GC.GetAllocatedBytesForCurrentThread(),
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

        public string Report(int frames)
        {
            long bytes = GC.GetTotalAllocatedBytes(precise: true) - Bytes, main = GC.GetAllocatedBytesForCurrentThread() - Main;
            return string.Format(CultureInfo.InvariantCulture,
                "every thread, every frame: {0} bytes in {1} frames ({2:0.0} B a frame; the main thread {3}, the others {4}); collections gen0 {5}, gen1 {6}, gen2 {7}",
                bytes, frames, bytes / (double)Math.Max(frames, 1), main, bytes - main, GC.CollectionCount(0) - Gen0, GC.CollectionCount(1) - Gen1, GC.CollectionCount(2) - Gen2);
        }
    }
}
