namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;
using SkyRamp.Tests.Support;

/// <summary>
/// In a window a frame also draws: the world's passes (batches, shadows, sky, effects), the canvases (texts laid
/// out, pulsing buttons, layers) and the pointer's way through the UI, in a level under the autopilot and in the idle
/// garage. What holds the same in every run is checked here: the frames draw the world and the UI, and most of them
/// pass without an event of play. Whether a quiet window frame makes garbage is measured by the benchmark
/// (`garbage`, which also names the types): in a window the main thread spends most of a frame in the GL driver,
/// and around those native calls the runtime itself now and then allocates a few bytes on it (40 bytes in one
/// quiet frame of the idle garage in about one full test run of six, seen in a panel outline's draw call), which no
/// state of the game decides. Headless frames, where no such calls are made, are held to no garbage in
/// <see cref="SteadyFrameGarbageTests"/>.
/// </summary>
public class WindowFrameGarbageTests : GameTest
{
    private const float Dt = 1f / 60f;

    [WindowTheory]
    [InlineData(18)] // a level under the autopilot
    [InlineData(0)]  // the idle garage (its first start shows the daily-reward calendar over it)
    public void Quiet_window_frames_at_medium_draw_the_world_and_the_ui(int level)
    {
        Prefs.SetInt(Keys.isLanguageSelected, 1);
        Prefs.SetInt(Keys.Privacy, 1);
        Device.ForcedOnline = false;
        QualitySettings.SetQualityLevel(1);
        // a small window: the same passes and texts as a full one, at a fraction of the pixels
        var host = new WindowHost(new WindowOptions { width = 480, height = 270, targetFps = 0, resizable = false, fixedDeltaTime = Dt });
        host.Open();
        try
        {
            Launch.Use(Launch.Current with { Autopilot = level > 0 });
            if (level > 0) { Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 }); SceneManager.Open(SceneNames.GamePlay); }
            else SceneManager.Open(SceneNames.VehicleSelection);
            string scene = SceneManager.GetActiveScene().name;
            // the level's opening and the first start's one-off work without drawing, then drawn frames so every
            // pass has met what it draws
            Frames(level > 0 ? 700 : 240, Dt);
            for (int i = 0; i < 30; i++) host.RunFrame(Dt);

            long quietBytes = 0;
            int quiet = 0;
            var offenders = new List<string>();
            for (int i = 0; i < 240; i++)
            {
                long events = Happenings.Count, before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame(Dt);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (Happenings.Count != events) continue;
                quiet++;
                quietBytes += bytes;
                if (bytes > 0 && offenders.Count < 5) offenders.Add($"frame {i}: {bytes} bytes");
            }
            Assert.Equal(scene, SceneManager.GetActiveScene().name);
            Assert.True(RenderWorldPass.Instance.lastFrame.drawCalls > 0, "the world was not drawn");
            Assert.True(quiet >= 120, $"{scene}: only {quiet} of 240 frames passed without an event");
            Assert.True(UIRenderPass.Main.LastLayers.Elements > 0, "the UI was not drawn");
            // the bytes are the benchmark's to judge; a test run shows them
            Console.WriteLine($"{scene}: {quietBytes} bytes in {quiet} quiet window frames ({string.Join(", ", offenders)})");
        }
        finally
        {
            host.Close();
            Launch.Use(Launch.Current with { Autopilot = false });
            Device.ForcedOnline = null;
        }
    }
}
