namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;
using SkyRamp.Tests.Support;

/// <summary>
/// A window readies a scene before its first frame is drawn, so the frames a player watches compile no shader variant:
/// a level behind the loading screen gets every variant its pieces can need as the view travels (in and out of the
/// fog, batched or alone). Headless runs compile nothing at all.
/// </summary>
public class WarmUpTests : GameTest
{
    private const float Dt = 1f / 60f;

    [WindowFact]
    public void The_frames_after_a_level_opens_behind_the_loading_screen_compile_no_variant()
    {
        Prefs.SetInt(Keys.isLanguageSelected, 1);
        Prefs.SetInt(Keys.Privacy, 1);
        Device.ForcedOnline = false;
        QualitySettings.SetQualityLevel(1);
        const int level = 1;
        long readied;
        var late = new List<string>();
        var host = new WindowHost(new WindowOptions { width = 480, height = 270, targetFps = 0, resizable = false, fixedDeltaTime = Dt });
        host.Open();
        try
        {
            SceneManager.Open(SceneNames.VehicleSelection);
            for (int i = 0; i < 5; i++) host.RunFrame(Dt);
            Launch.Use(Launch.Current with { Autopilot = true });
            Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 });
            // as from the level list: the loading screen holds the level until it is ready
            var op = SceneManager.LoadSceneAsync(SceneNames.GamePlay);
            op.allowSceneActivation = false;
            for (int i = 0; i < 5; i++) host.RunFrame(Dt);
            Assert.NotEqual(SceneNames.GamePlay, SceneManager.GetActiveScene().name);
            op.allowSceneActivation = true;

            long before = RenderWorldPass.variantsCompiled;
            host.RunFrame(Dt); // the level switches in here: built, readied, then drawn
            Assert.Equal(SceneNames.GamePlay, SceneManager.GetActiveScene().name);
            readied = RenderWorldPass.variantsCompiled - before;
            Assert.True(readied > 0, "nothing was compiled for the level");
            for (int i = 0; i < 300; i++)
            {
                if (i > 0) host.RunFrame(Dt);
                int n = RenderWorldPass.Instance.lastFrame.variantsCompiled;
                if (n > 0 && late.Count < 5) late.Add($"frame {i}: {n}");
            }
            Assert.True(RenderWorldPass.Instance.lastFrame.drawCalls > 0, "the world was not drawn");
        }
        finally
        {
            host.Close();
            Launch.Use(Launch.Current with { Autopilot = false });
            Device.ForcedOnline = null;
        }
        Assert.True(late.Count == 0, $"variants compiled while drawing ({string.Join(", ", late)}; {readied} readied before)");
        // more than the opening view shows: the other fog and batch states the drive will meet
        long firstViewOnly = CountFirstView(level);
        Assert.True(readied > firstViewOnly, $"{readied} readied, the first view alone needs {firstViewOnly}");
    }

    /// <summary>The variants the level's first frame needs after the garage's, from a plain switch in a new window.</summary>
    private static long CountFirstView(int level)
    {
        var host = new WindowHost(new WindowOptions { width = 480, height = 270, targetFps = 0, resizable = false, fixedDeltaTime = Dt });
        host.Open();
        try
        {
            SceneManager.Open(SceneNames.VehicleSelection);
            for (int i = 0; i < 5; i++) host.RunFrame(Dt);
            Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 });
            SceneManager.LoadScene(SceneNames.GamePlay);
            long before = RenderWorldPass.variantsCompiled;
            host.RunFrame(Dt);
            return RenderWorldPass.variantsCompiled - before;
        }
        finally { host.Close(); }
    }

    [Fact]
    public void A_headless_level_compiles_nothing()
    {
        Prefs.SetInt(Keys.isLanguageSelected, 1);
        Prefs.SetInt(Keys.Privacy, 1);
        long before = RenderWorldPass.variantsCompiled;
        Launch.Use(Launch.Current with { Autopilot = true });
        try
        {
            Launch.Begin(Launch.Current with { Level = 1, Vehicle = 1 });
            var op = SceneManager.LoadSceneAsync(SceneNames.GamePlay);
            op.allowSceneActivation = false;
            Frames(5);
            op.allowSceneActivation = true;
            Frames(120);
        }
        finally { Launch.Use(Launch.Current with { Autopilot = false }); }
        Assert.Equal(SceneNames.GamePlay, SceneManager.GetActiveScene().name);
        Assert.Equal(before, RenderWorldPass.variantsCompiled);
    }
}
