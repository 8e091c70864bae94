/*
 * Checks what the player can see and press when level overlays, the respawn fade, the pause menu
 * and the panels it opens are up together. Each test opens a level through the stored preferences,
 * brings up the layers and then asks the event system what lies under a given point. Comparing the
 * hit object with the expected one tests the drawing order without looking at pixels.
 * Advertisement overlays are switched off first, as they would otherwise be what the pointer
 * finds.
 */
namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Screens;
using SkyRamp.Game.State;

/// <summary>The level's own overlays (tip, briefing, cut-scene bands) against the screen and the pause menu.</summary>
public class OverlayLayoutTests : GameTest
{
    /// <summary>
    /// Returns the number, counted from 1, of the first level that fits, or 0 if none does; the
    /// caller rejects 0.
    /// </summary>
    private static int LevelWith(Func<LevelData, bool> has) => Catalogue.Current.Levels.ToList().FindIndex(l => has(l)) + 1;

    private static UIManager Open(int level)
    {
        // The preferences have to be written before the scene opens, since the scene picks its
        // level and vehicle from them.
        Prefs.SetInt(Keys.CurrentLevel, level);
        Prefs.SetInt(Keys.Vehicle, 1);
        Prefs.SetInt(Keys.FirstTime, 0); // the first-play tip shows
        SceneManager.Open(SceneNames.GamePlay);
        Frames(3, 0.02f);
        return UIManager.instance!;
    }

    [Theory]
    [InlineData("intro")]
    [InlineData("briefing")]
    [InlineData("cutscenes")]
    public void Overlays_hung_under_the_level_fill_the_screen_and_the_pause_menu_is_on_top_of_them(string kind)
    {
        int level = kind switch
        {
            "intro" => LevelWith(l => l.scripts.intro),
            "briefing" => LevelWith(l => l.scripts.briefing.Length > 0),
            _ => LevelWith(l => l.scripts.cutscenes),
        };
        Assert.True(level > 0, kind);
        var ui = Open(level);
        var screen = new RectF(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        // Picks canvases whose parent is a plain transform. Those hang under a level object and
        // have no parent rectangle to take their size from, so each must match the reference
        // screen itself.
        var hung = World.Objects.Select(o => o.GetComponent<Canvas>()).Where(c => c != null && c.transform.parent is { } p && p is not RectTransform).ToList();
        Assert.NotEmpty(hung);
        foreach (var c in hung) Assert.Equal(screen, c!.rectTransform.rect);
        if (kind == "briefing")
        {
            var skip = (RectTransform)World.Objects.Single(o => o.name == "skipButton" && o.activeInHierarchy).transform;
            // The skip button keeps 30 units from the right and bottom edges of the screen.
            Assert.Equal(screen.Right - 30, skip.rect.Right, 3);
            Assert.Equal(screen.Bottom - 30, skip.rect.Bottom, 3);
        }

        // every overlay on, then pause: each pause button is what the pointer finds under it
        foreach (var c in hung) c!.gameObject.SetActive(true);
        ui.PauseBtnFun();
        foreach (var ad in World.Objects.Where(o => o.name == "SandboxAd").ToList()) ad.SetActive(false); // the pause interstitial
        Frames(1, 0.02f);
        foreach (var name in new[] { "resumeButton", "restartButton", "homeButton" })
        {
            var b = World.Objects.Single(o => o.name == name && o.activeInHierarchy);
            var centre = ((RectTransform)b.transform).rect.Center;
            var hit = EventSystem.Raycast(centre, out _);
            // The pointer may hit a label inside the button, so the comparison climbs to the
            // enclosing Button. If there is none, the path of the hit object itself appears in the
            // failure message.
            Assert.Equal(b.transform.GetPath(), hit?.GetComponentInParent<Button>()?.transform.GetPath() ?? hit?.transform.GetPath());
        }
    }

    /// <summary>
    /// The fade screen covers the whole picture, so the menu is of use only if it lies above it and
    /// takes the pointer.
    /// </summary>
    [Fact]
    public void A_pause_in_the_dark_of_a_respawn_shows_the_pause_menu()
    {
        var ui = Open(1);
        FadeInFadeOutManager.instance!.FadeBoth(0.2f);
        Frames(30, 0.02f);
        // Confirms the dark moment has been reached after 0.6 s; without it the test could pass
        // with the fade not yet showing.
        Assert.True(FadeInFadeOutManager.instance.fadeScreen!.color.a > 0.9f, "the screen is dark");
        ui.PauseBtnFun();
        foreach (var ad in World.Objects.Where(o => o.name == "SandboxAd").ToList()) ad.SetActive(false); // the pause interstitial
        Frames(1, 0.02f);
        var resume = World.Objects.Single(o => o.name == "resumeButton" && o.activeInHierarchy);
        var hit = EventSystem.Raycast(((RectTransform)resume.transform).rect.Center, out _);
        Assert.Equal(resume.transform.GetPath(), hit?.GetComponentInParent<Button>()?.transform.GetPath());
    }

    /// <summary>
    /// Opens the rating panel or the home loading screen from the pause menu and checks that it
    /// takes the pointer, while the menu remains active below.
    /// </summary>
    [Theory]
    [InlineData("rate")]
    [InlineData("home")]
    public void What_the_pause_menu_opens_comes_over_it(string action)
    {
        var ui = Open(1);
        ui.PauseBtnFun();
        foreach (var ad in World.Objects.Where(o => o.name == "SandboxAd").ToList()) ad.SetActive(false);
        GameObject opened;
        if (action == "rate") { ui.RateUs(); opened = ui.rateUsBG!; }
        else { ui.Home(); opened = ui.homeloadingfadeIn!; }
        // Repeated because the chosen action may bring up an overlay of its own.
        foreach (var ad in World.Objects.Where(o => o.name == "SandboxAd").ToList()) ad.SetActive(false);
        Frames(1, 0.02f);
        Assert.True(ui.pauseMenu!.activeInHierarchy, "the pause menu stays open underneath");
        var hit = EventSystem.Raycast(new System.Numerics.Vector2(640, 360), out _);
        Assert.NotNull(hit);
        // A prefix match, since the hit may be the opened panel itself or anything inside it.
        Assert.StartsWith(opened.transform.GetPath(), hit!.transform.GetPath());
    }
}
