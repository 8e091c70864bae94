using System.Diagnostics;
using RL = Raylib_cs;

namespace SkyRamp.Engine.Hosting;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;

/// <summary>
/// A corner readout of frame time and what the world pass drew, for developers: F3 in the window toggles it,
/// the environment variable SKYRAMP_STATS=1 starts with it shown.
/// </summary>
public sealed class StatsOverlay : IRenderPass
{
    public static StatsOverlay Instance { get; } = new();
    public int Order => 250;
    public bool visible = Environment.GetEnvironmentVariable("SKYRAMP_STATS") == "1";

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last, smoothed = 1.0 / 60;

    private StatsOverlay() { }

    public void Draw(int w, int h)
    {
        double now = clock.Elapsed.TotalSeconds;
        double dt = Math.Clamp(now - last, 0, 1);
        last = now;
        smoothed += (dt - smoothed) * 0.1;
        if (Input.GetKeyDown(KeyCode.F3)) visible = !visible;
        if (!visible || !Display.isOpen) return;
        var s = RenderWorldPass.Instance.lastFrame;
        string text = $"{smoothed * 1000:F1} ms  {1 / Math.Max(smoothed, 1e-6):F0} fps  {QualitySettings.levelName}{(s.shadows ? " shadows" : "")}\n" +
                      $"draws {s.drawCalls}  culled {s.culled}  casters {s.shadowCasters}  particles {s.particles}\n" +
                      $"target {s.targetWidth}x{s.targetHeight}  cameras {s.cameras}  objects {World.ObjectCount}";
        RL.Raylib.DrawRectangle(8, h - 78, 430, 70, new RL.Color(0, 0, 0, 150));
        RL.Raylib.DrawText(text, 16, h - 72, 18, RL.Color.White);
    }
}
