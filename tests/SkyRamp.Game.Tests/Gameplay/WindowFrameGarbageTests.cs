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
/// out, pulsing buttons, layers) and the pointer's way through the UI. A quiet frame there makes no garbage either,
/// in a level under the autopilot and in the idle garage. Frames with an event of play, or a one-off such as a shader
/// compiled or a mesh sent to the card (see <see cref="Happenings"/>), may allocate for it. The window library's
/// functions are bound when the window opens (a first call would allocate for its binding, in whichever frame it
/// came), and collections run from another thread throughout, so the count is the same in every run. The promotion
/// videos do not decode here (their frames would arrive on the decoder's own clock); the benchmark covers them.
/// </summary>
public class WindowFrameGarbageTests : GameTest
{
    private const float Dt = 1f / 60f;

    [WindowTheory]
    [InlineData(18)] // a level under the autopilot
    [InlineData(0)]  // the idle garage (its first start shows the daily-reward calendar over it)
    public void Quiet_window_frames_at_medium_allocate_nothing(int level)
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
            using var collector = new CollectorElsewhere();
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
            Assert.True(collector.Collections > 0, "no collection came between the frames");
            Assert.True(quietBytes == 0, $"{scene}: {quietBytes} bytes in {quiet} quiet frames ({string.Join(", ", offenders)})");
        }
        finally
        {
            host.Close();
            Launch.Use(Launch.Current with { Autopilot = false });
            Device.ForcedOnline = null;
        }
    }
}
