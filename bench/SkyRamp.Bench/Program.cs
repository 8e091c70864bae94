/*
 * Runs one benchmark chosen by the first command-line word and returns its result as the process's
 * exit code. Main first pins the hash seed, then takes out the switch that turns the UI's layers
 * off, and only then compares the first word with the known names. Words after the name go to the
 * benchmark. With no words, or with a first word that matches none, the whole line goes to
 * BenchmarkDotNet instead.
 */
using BenchmarkDotNet.Running;

namespace SkyRamp.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        SkyRamp.Engine.Physics.HashSeed.Pin(); // attempts replay the same way as in the game
        // any window benchmark: --no-ui-layers draws every UI element each frame (the UI's layers off), to compare
        if (Array.IndexOf(args, "--no-ui-layers") is var nl and >= 0)
        {
            SkyRamp.Engine.UI.UIRenderPass.LayerCache = false;
            // Cut out so that the name is at args[0] wherever the switch stood: "--no-ui-layers
            // garage-ui" becomes "garage-ui". Only the first occurrence goes.
            args = [.. args[..nl], .. args[(nl + 1)..]];
        }
        // Window benchmarks need the main thread and a display, which BenchmarkDotNet's child processes do not give.
        if (args.Length > 0 && args[0] == "render") return LevelRenderBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "render-boxes") return RenderBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "render-shot") return RenderBench.Shot(args[1..]);
        if (args.Length > 0 && args[0] == "render-levels") return LevelFrameBench.Frames(args[1..]);
        if (args.Length > 0 && args[0] == "level-shots") return LevelFrameBench.Shots(args[1..]);
        if (args.Length > 0 && args[0] == "physics-cpu") return PhysicsCpu.Run(args[1..]);
        // Takes no arguments, so words after the name are ignored, as with snapshot-divergence
        // below.
        if (args.Length > 0 && args[0] == "physics-split") return PhysicsSplit.Run();
        if (args.Length > 0 && args[0] == "attempt") return AttemptBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "ghost-attempt") return GhostBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "replay-scrub") return ReplayScrubBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "snapshot-divergence") return SnapshotDivergence.Run();
        if (args.Length > 0 && args[0] == "garbage") return GarbageBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "garage-ui") return GarageUiBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "ui-shots") return UiLayerShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "ui-layers-level") return UiLayerLevelBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "fresh") return FreshBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "soak") return SoakBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "promo-frame") return PromoBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "garage-shot") return GarageShotBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "vehicle-shots") return VehicleShotsBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "first-frames") return FirstFramesBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "fragments") return FragmentBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "attract") return AttractBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "audio-mix") return AudioMixBench.Run(args[1..]);
        // BenchmarkDotNet reads the whole line itself, its own filters included. The exit code is
        // then 0 whatever the summaries say, unlike the branches above, which pass on their
        // benchmark's code.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
