/*
 * Plays the screens through with short scripts on the headless host and checks which scene is
 * active and how time runs, then checks the HUD's nitro rules in an open level. A script carries
 * on from the scene already open, so a test can cut its path into several scripts and assert
 * between them.
 */
namespace SkyRamp.Game.Tests.Flow;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.State;

public class SceneFlowTests : GameTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the UI is installed anew before every
    /// script.
    /// </summary>
    public SceneFlowTests() => UI.Install();

    /// <summary>
    /// Runs at a fixed step of 1/60 s, so "wait 0.5" is about 30 frames.
    /// </summary>
    private static void RunScript(string text)
    {
        var runner = new ScriptRunner(Script.Parse(text));
        HeadlessHost.Run(1f / 60f, new RunLimits { Script = runner });
    }

    /// <summary>
    /// The splash must end between 1.9 s and 2.4 s even at a time scale of 0.001, the one the pause
    /// menu sets. Counted in scaled time, two seconds would take 2000.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.001f)]
    public void The_start_scene_shows_the_splash_then_opens_the_garage(float leftoverTimeScale)
    {
        Assert.Equal(SceneNames.Splash, SceneRegistry.StartScene);
        SceneManager.Open(SceneRegistry.StartScene);
        // Set after Open, so that the leftover scale is in force when the first frame runs.
        Time.timeScale = leftoverTimeScale;
        RunScript("wait 1.9");
        Assert.Equal(SceneNames.Splash, SceneManager.activeScene.name);
        RunScript("wait 0.5");
        Assert.Equal(SceneNames.VehicleSelection, SceneManager.activeScene.name);
    }

    [Fact]
    public void Home_from_the_pause_menu_reaches_the_garage_through_the_loading_window()
    {
        Prefs.SetInt(Keys.CurrentLevel, 1);
        Prefs.SetInt(Keys.Vehicle, 1);
        SceneManager.Open(SceneNames.GamePlay);
        RunScript("wait 1\nclick pauseButton\nwait 0.5");
        Assert.Equal(0.001f, Time.timeScale);
        RunScript("click homeButton\nwait 2");
        // Home only brings up the loading window; the scene changes once LoadButton is pressed,
        // and by then time must run at full speed again.
        Assert.Equal(SceneNames.GamePlay, SceneManager.activeScene.name);
        var window = World.FindAny("LoadingWindow")!;
        Assert.True(window.activeInHierarchy);
        Assert.True(World.FindAny("LoadButton")!.GetComponent<Button>()!.interactable);

        RunScript("click LoadButton\nwait 0.5");
        Assert.Equal(SceneNames.VehicleSelection, SceneManager.activeScene.name);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Prefs.HasKey(Keys.GameOver));
    }

    [Fact]
    public void The_demonstration_scenes_load_each_other_through_the_loading_window()
    {
        SceneManager.Open("FirstScene");
        RunScript("wait 0.1\nclick loadButton\nwait 1");
        Assert.Equal("FirstScene", SceneManager.activeScene.name);
        Assert.True(World.FindAny("LoadingWindow")!.activeInHierarchy);
        RunScript("click LoadButton\nwait 0.2");
        Assert.Equal("SecondScene", SceneManager.activeScene.name);
        // Names differ by case: loadButton belongs to the scene, LoadButton to the loading window.
        RunScript("wait 0.1\nclick loadButton\nwait 1\nclick LoadButton\nwait 0.2");
        Assert.Equal("FirstScene", SceneManager.activeScene.name);
    }
}

public class HudInLevelTests : GameTest
{
    /// <summary>
    /// Speeds are given in km/h divided by 3.6. The 3.5 km/h row lies between the two limits, where
    /// nitro works though its button is hidden.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(1f / 3.6f, false, false)]   // about 1 km/h: no buttons, no nitro
    [InlineData(3.5f / 3.6f, false, true)]  // about 3.5 km/h: buttons hidden, nitro allowed
    [InlineData(30f / 3.6f, true, true)]
    public void Nitro_buttons_show_from_five_and_nitro_starts_from_two(float metresPerSecond, bool shown, bool nitro)
    {
        Prefs.SetInt(Keys.CurrentLevel, 1);
        Prefs.SetInt(Keys.Vehicle, 1);
        SceneManager.Open(SceneNames.GamePlay);
        Seconds(1.5f);
        var ui = UIManager.instance!;
        var car = ui.vkcController!;
        Assert.True(car.allWheelsGrounded);
        car.rigid!.velocity = car.transform.forward * metresPerSecond;
        // One frame lets the car's speed and the button follow the new velocity before it can fade
        // much.
        Frames(1);
        Assert.Equal(metresPerSecond * 3.6f, car.speed, 0.5f);
        Assert.Equal(shown, ui.nosButton!.activeSelf);
        // Called directly rather than by a click, so nitro is tried even in the rows where the
        // button is hidden.
        ui.NosDown();
        Assert.Equal(nitro, NosHolder.instance!.IsNosRun);
        ui.NosUp();
        Assert.False(NosHolder.instance.IsNosRun);
    }
}
