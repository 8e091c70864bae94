namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;
using SkyRamp.Tests.Support;

/// <summary>
/// A level in steady play makes no garbage on the main thread: physics, triggers the car stays in, the HUD, the
/// cameras, sounds, effects and the recorder run on reused storage, so a long session never pauses for the
/// collector. Frames with an event of play (a pick-up, a collision, an object made or switched, a timed call, a
/// log line; see <see cref="Happenings"/>) may allocate for it; every other frame must allocate nothing.
/// </summary>
public class SteadyFrameGarbageTests : GameTest
{
    [Theory]
    [InlineData(5)]
    [InlineData(18)]
    public void The_quiet_frames_of_an_autopilot_drive_allocate_nothing(int level)
    {
        Launch.Use(Launch.Current with { Autopilot = true });
        Device.ForcedOnline = false;
        try
        {
            Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 });
            SceneManager.Open(SceneNames.GamePlay);
            // past the level's opening and the first start's one-off work (notification channels, first sounds)
            for (int i = 0; i < 700; i++) { Input.BeginFrame(); Engine.Tick(1f / 60f); }
            long quietBytes = 0;
            int quiet = 0;
            var offenders = new List<string>();
            using var collector = new CollectorElsewhere();
            for (int i = 0; i < 600; i++)
            {
                long events = Happenings.Count, before = GC.GetAllocatedBytesForCurrentThread();
                Input.BeginFrame();
                Engine.Tick(1f / 60f);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (Happenings.Count != events) continue;
                quiet++;
                quietBytes += bytes;
                if (bytes > 0 && offenders.Count < 5) offenders.Add($"frame {i}: {bytes} bytes");
            }
            Assert.Equal(SceneNames.GamePlay, SceneManager.GetActiveScene().name);
            Assert.True(collector.Collections > 0, "no collection came between the frames");
            Assert.True(quiet >= 300, $"level {level}: only {quiet} of 600 frames passed without an event");
            Assert.True(quietBytes == 0, $"level {level}: {quietBytes} bytes in {quiet} quiet frames ({string.Join(", ", offenders)})");
        }
        finally
        {
            Launch.Use(Launch.Current with { Autopilot = false });
            Device.ForcedOnline = null;
        }
    }
}
