using Xunit.Abstractions;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;
using SkyRamp.Tests.Support;

/// <summary>
/// The picture itself through two falls, in a small window: the drawn frames are read back and their brightness
/// measured. The screen is near-black for no more than a blink in all, and in the same frames the headless check
/// (<see cref="ViewProbe.LightLeft"/>, the dark covers the game draws) says so, so the headless runs over every level
/// judge the picture rightly.
/// </summary>
public class FallWindowTests(ITestOutputHelper output) : GameTest
{
    private const float Dt = 0.02f;

    [ExecutionOrder(-40)]
    private sealed class OverTheEdge : Behaviour
    {
        protected override void FixedUpdate()
        {
            if (GamePlayManager.instance?.playerMould?.GetComponent<VehicleController>() is not { } c) return;
            c.externalInput = true;
            c.throttleInput = 0.35f; c.steerInput = 1f; c.brakeInput = 0f;
        }
    }

    /// <summary>The mean brightness (0 … 1) of a picture, from a grid of its pixels.</summary>
    private static float Brightness(Texture2D shot)
    {
        double sum = 0; int n = 0;
        for (int y = 2; y < shot.height; y += 6)
            for (int x = 2; x < shot.width; x += 6)
            {
                var c = shot.GetPixel(x, y);
                sum += 0.299 * c.r + 0.587 * c.g + 0.114 * c.b; n++;
            }
        return n > 0 ? (float)(sum / n) : 0f;
    }

    [WindowFact]
    public void Two_falls_show_the_screen_dark_for_a_blink_only_and_the_headless_check_sees_the_same_frames()
    {
        Prefs.SetInt(Keys.isLanguageSelected, 1);
        Prefs.SetInt(Keys.Privacy, 1);
        Device.ForcedOnline = false;   // the second fall fails the attempt at once
        QualitySettings.SetQualityLevel(0);
        var host = new WindowHost(new WindowOptions { width = 320, height = 180, targetFps = 0, resizable = false, fixedDeltaTime = Dt });
        host.Open();
        var path = Path.Combine(dataDir, "frame.png");
        try
        {
            Launch.Begin(LaunchRequest.AtLevel(1, 1));
            SceneManager.Open(SceneNames.GamePlay);
            host.RunFrame(Dt);
            new GameObject("overTheEdge").AddComponent<OverTheEdge>();
            float darkSeen = 0f, darkSaid = 0f;
            int frames = 0, disagree = 0, respawns = 0;
            var notes = new List<string>();
            for (int i = 0; i < 16 * 50 && SceneManager.GetActiveScene().name == SceneNames.GamePlay; i++)
            {
                // what the game draws over the picture in this frame (the fade, dimming backdrops), before it is drawn
                host.RequestScreenshot(path);
                host.RunFrame(Dt);
                if (SceneManager.GetActiveScene().name != SceneNames.GamePlay) break;
                float said = ViewProbe.LightLeft();
                var shot = Texture2D.Decode(File.ReadAllBytes(path));
                float light = Brightness(shot);
                frames++;
                bool black = light < 0.04f, dim = said < ViewProbe.NearBlack;
                if (black) darkSeen += Dt;
                if (dim) darkSaid += Dt;
                if (black != dim) { disagree++; if (notes.Count < 6) notes.Add($"frame {i}: picture {light:0.000}, covers leave {said:0.00}"); }
                respawns = Log.Entries.Count(e => e.Message.Contains("free respawn"));
            }
            output.WriteLine($"{frames} frames: near-black {darkSeen:0.00} s in the picture, {darkSaid:0.00} s by the covers; {disagree} frames disagree; {respawns} respawns");
            foreach (var n in notes) output.WriteLine("  " + n);
            Assert.Equal(1, respawns);
            Assert.True(Log.Entries.Count(e => e.Message.Contains("fell off the course")) == 2, "the car did not fall twice");
            Assert.True(darkSeen > 0.04f, "the respawn's blink never showed");
            Assert.True(darkSeen <= 0.5f, $"the screen was near-black for {darkSeen:0.00} s");
            // a frame either way at each edge of the blink, where the fade crosses the threshold
            Assert.True(disagree <= 4, $"the headless check and the picture disagree in {disagree} frames: " + string.Join("; ", notes));
        }
        finally
        {
            host.Close();
            Device.ForcedOnline = null;
        }
    }
}
