/*
 * Tests the two loading panels, the pulse on the loading button and the screen fade. LoadersTests
 * registers two small scenes, Leaving with both panels and Arriving with a single object, and
 * starts in Leaving, so the active scene's name tells whether a load has gone through. A panel has
 * to be switched on before its static instance is used. LoadingSimple then changes scene by itself
 * at ninety percent, while LoadingManager waits for its button or a cancel. The fade tests check
 * brightness and visibility against the game clock.
 */
namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.Screens;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

public class LoadersTests : GameTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this set-up runs before each one. Both scenes
    /// are registered before Open because it finds them by name, and the builders run when a scene
    /// opens.
    /// </summary>
    public LoadersTests()
    {
        UI.Install();
        SceneManager.Register("Leaving", () =>
        {
            var c = UiKit.Canvas("c", 0);
            LoadingBuilder.Simple(c.transform, "simple");
            LoadingBuilder.Window(c.transform, "window");
        });
        SceneManager.Register("Arriving", () => new GameObject("arrived"));
        SceneManager.Open("Leaving");
        Frames(1);
    }

    [Fact]
    public void LoadingSimple_switches_in_the_frame_progress_reaches_ninety_percent()
    {
        // The panel is built switched off, and activating it is what makes LoadingSimple.instance
        // available.
        var panel = World.FindAny("simple")!;
        panel.SetActive(true);
        var loader = LoadingSimple.instance!;
        Assert.Same(panel.GetComponent<LoadingSimple>(), loader);
        loader.LoadLevel("Arriving");
        var op = loader.operation!;
        // Activation is held back at first, so that the loader decides the frame of the switch and
        // the scene does not change on its own.
        Assert.False(op.allowSceneActivation);
        var fills = new List<float>();
        // Ten frames at most, so a load that does not finish fails at the assert below and does
        // not hang the test.
        for (int frame = 0; frame < 10 && SceneManager.activeScene.name != "Arriving"; frame++)
        {
            fills.Add(loader.loadingBar!.fillAmount);
            Frames(1);
            // Both directions are checked in each frame: the switch comes neither after the frame
            // that reaches 0.9 nor before it.
            if (op.progress >= 0.9f) Assert.Equal("Arriving", SceneManager.activeScene.name);
            else Assert.Equal("Leaving", SceneManager.activeScene.name);
        }
        Assert.Equal("Arriving", SceneManager.activeScene.name);
        // Equal to its own sorted copy, so the bar did not move backwards in any frame.
        Assert.Equal(fills.OrderBy(f => f), fills);
        // The loader went with the scene it belonged to, and the static field must not go on
        // pointing at it.
        Assert.Null(LoadingSimple.instance);
    }

    [Fact]
    public void LoadingManager_waits_at_ninety_percent_for_the_tap()
    {
        Prefs.SetInt(Keys.TotalEarning, 777);
        var overlay = World.FindAny("window")!;
        overlay.SetActive(true);
        var lm = LoadingManager.instance!;
        // The scene to go to comes first, then the one being left, which is where a cancel
        // returns.
        lm.LoadLevel("Arriving", "Leaving");
        Assert.True(lm.LoadingWindow!.activeSelf);
        Assert.Equal("777", lm.totalEarningText!.text);
        // Which tip comes up is not fixed, so the test asks that it be one of the list in the
        // current language.
        Assert.Contains(lm.TipText!.text, LoadingBuilder.Tips.Select(Localization.Get));
        Assert.False(lm.LoadButton!.interactable);
        Assert.Equal(("Arriving", "Leaving"), (lm.loadingSceneName, lm.unloadSceneName));

        // Far longer than the load takes: the bar is full and the button pulses, yet the old scene
        // stays until the click.
        Seconds(10f);
        Assert.Equal("Leaving", SceneManager.activeScene.name);
        Assert.Equal(1f, lm.loadingBar!.fillAmount);
        Assert.True(lm.LoadButton.interactable);
        Assert.True(lm.LoadButton.GetComponent<BubbleFast>()!.enabled);

        lm.LoadButton.SimulateClick();
        Frames(1);
        Assert.Equal("Arriving", SceneManager.activeScene.name);
    }

    [Fact]
    public void The_loading_window_speaks_the_chosen_language()
    {
        World.FindAny("window")!.SetActive(true);
        var lm = LoadingManager.instance!;
        // In a row, column 0 is the key and column 1 the English text. First throws if a tip has
        // no row.
        var englishTips = Strings.Tips.Select(t => Strings.Rows.First(r => r[0] == t)[1]).ToList();
        Localization.SetLanguage("Spanish");
        lm.LoadLevel("Arriving", "Leaving");
        Frames(1);
        Assert.Equal("PREPÁRATE", World.FindAny("window/LoadingWindow/title")!.GetComponent<Text>()!.text);
        Assert.Equal("CONTINUAR", lm.LoadButton!.GetComponentsInChildren<Text>(true).First().text);
        Assert.Contains(lm.TipText!.text, Strings.Tips.Select(Localization.Get));
        // Catches a tip that fell back to English, which the check against the translated list
        // alone could let through.
        Assert.DoesNotContain(lm.TipText.text, englishTips);
        Localization.SetLanguage("English"); // a tip on show follows a change at once
        Assert.Contains(lm.TipText.text, englishTips);
    }

    [Fact]
    public void Cancel_goes_back_to_the_scene_being_left()
    {
        World.FindAny("window")!.SetActive(true);
        LoadingManager.instance!.LoadLevel("Arriving", "Leaving");
        Frames(5);
        LoadingManager.instance.CancelOperation();
        Frames(5);
        Assert.Equal("Leaving", SceneManager.activeScene.name);
        // The scene's name alone would not show that its objects are there, so one of its panels
        // is looked for too.
        Assert.NotNull(World.FindAny("simple"));
    }

    [Fact]
    public void One_tip_is_always_the_tip_shown()
    {
        World.FindAny("window")!.SetActive(true);
        var lm = LoadingManager.instance!;
        lm.TipStrings.Clear();
        lm.TipStrings.Add("only tip");
        // With one entry there is no other tip to change to, so five loads in a row must accept
        // the repeat.
        for (int i = 0; i < 5; i++)
        {
            // No scene has this name: the load logs an error, but the window still fills in its
            // tip.
            lm.LoadLevel("Nowhere", "Leaving");
            Assert.Equal("only tip", lm.TipText!.text);
        }
        Assert.True(Log.Contains("Nowhere", LogLevel.Error));
    }

    [Fact]
    public void Without_a_loader_the_scene_loads_directly_and_says_so()
    {
        // Neither panel was switched on, so there is no loader to use, and the static call changes
        // scene directly with a warning.
        LoadingSimple.Load("Arriving");
        Frames(1);
        Assert.Equal("Arriving", SceneManager.activeScene.name);
        Assert.True(Log.Contains("no active loading panel", LogLevel.Warning));
    }

    [Fact]
    public void The_pulse_shrinks_to_98_percent_and_back_in_unscaled_time()
    {
        var go = new GameObject("pulse", rectTransform: true);
        var pulse = go.AddComponent<BubbleFast>();
        // At a thousandth of normal speed, a pulse run on scaled time would hardly move in 48
        // frames, so reaching 0.98 shows that it uses unscaled time.
        Time.timeScale = 0.001f;
        float min = 1f, max = 0f;
        for (int i = 0; i < 48; i++) { Frames(1); min = MathF.Min(min, go.transform.localScale.X); max = MathF.Max(max, go.transform.localScale.X); }
        Assert.InRange(min, 0.9795f, 0.9805f);
        Assert.InRange(max, 0.99f, 1.0001f);
        // Disabling stops the pulse at the size it has then; it does not jump back to full size.
        pulse.enabled = false;
        var frozen = go.transform.localScale;
        Frames(10);
        Assert.Equal(frozen, go.transform.localScale);
    }
}

public class FadeTests : GameTest
{
    [Fact]
    public void FadeBoth_is_dark_by_one_second_holds_to_four_clears_by_five_and_is_off_at_six()
    {
        FadeInFadeOutManager fm;
        Image screen;
        using (World.Build())
        {
            var c = UiKit.Canvas("c", 0).gameObject;
            fm = c.AddComponent<FadeInFadeOutManager>();
            screen = UiKit.Cover(c.transform, "fadeScreen", Color.Black.WithAlpha(0f)).GetComponent<Image>()!;
            screen.gameObject.SetActive(false);
            fm.fadeScreen = screen;
        }
        Frames(1);
        fm.FadeBoth(1f);
        Assert.True(screen.gameObject.activeSelf && screen.raycastTarget);
        var at = new Dictionary<double, (float alpha, bool on)>();
        double t0 = Time.timeAsDouble;
        // The marks lie a little before or after each turning point, so the length of a frame does
        // not decide the result. Each sample is taken in the first frame at or past its mark.
        foreach (var mark in new[] { 0.5, 1.05, 3.95, 4.5, 5.05, 5.9, 6.05 })
        {
            while (Time.timeAsDouble - t0 < mark) Frames(1);
            at[mark] = (screen.color.a, screen.gameObject.activeSelf);
        }
        Assert.InRange(at[0.5].alpha, 0.4f, 0.6f);
        Assert.Equal(1f, at[1.05].alpha);
        Assert.Equal(1f, at[3.95].alpha);
        Assert.InRange(at[4.5].alpha, 0.4f, 0.6f);
        Assert.Equal(0f, at[5.05].alpha);
        // Fully clear since 5.05 but still switched on: the image goes off about a second after it
        // has become invisible.
        Assert.True(at[5.9].on);
        Assert.False(at[6.05].on);
        // With this off, the image no longer catches clicks meant for what lies under it.
        Assert.False(screen.raycastTarget);
    }

    [Fact]
    public void The_first_fade_manager_stays_the_instance()
    {
        // The order matters: the first manager added takes the static instance, and the second
        // must not replace it.
        var a = new GameObject("a").AddComponent<FadeInFadeOutManager>();
        var b = new GameObject("b").AddComponent<FadeInFadeOutManager>();
        Assert.Same(a, FadeInFadeOutManager.instance);
        Assert.NotSame(b, FadeInFadeOutManager.instance);
    }

    [Fact]
    public void Myfade_empties_its_image_when_shown()
    {
        var go = new GameObject("f", rectTransform: true);
        var img = go.AddComponent<Image>();
        img.fillAmount = 0.7f;
        go.SetActive(false);
        // Added while the object is off, so that switching it on is what empties the image, from
        // 0.7 to 0.
        go.AddComponent<myfade>();
        go.SetActive(true);
        Assert.Equal(0f, img.fillAmount);
    }
}
