/*
 * Checks what a full-screen ad stops and what goes on behind it. The level tests install sandbox
 * settings, start the ads object, open the gameplay scene and call Restart, which brings up the ad
 * while the scene loads again. They then read the level clock, the car, a repeating call and Esc
 * through the new scene's UIManager. The sound test needs no ad: it takes and releases the hold
 * directly on Time. The last test shows an overlay by hand and reads its title.
 */
namespace SkyRamp.Game.Tests.Ads;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Ads;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;

/// <summary>A full-screen ad stops the game under it, as on a phone, and owns Esc while it is up.</summary>
public sealed class AdHoldTests : AdsTest
{
    /// <summary>Counts its timed calls (a call on game time).</summary>
    private sealed class Ticker : Behaviour
    {
        public int ticks;
        /// <summary>
        /// The first tick comes half a second after Start and then two follow per second of game
        /// time, so the count shows how much game time has passed.
        /// </summary>
        protected override void Start() => InvokeRepeating(nameof(Tick), 0.5f, 0.5f);
        public void Tick() => ticks++;
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so every call ends with Esc released and
    /// the following one counts as a new press.
    /// </summary>
    private static void Esc() { Input.SetKey(KeyCode.Escape, true); Frames(1); Input.SetKey(KeyCode.Escape, false); Frames(1); }

    private static UIManager OpenLevel()
    {
        // Both prefs are set before the scene opens, and thirty frames pass before the instance is
        // read, because it is returned as non-null.
        Prefs.SetInt(Keys.CurrentLevel, 1);
        Prefs.SetInt(Keys.Vehicle, 1);
        SceneManager.Open(SceneNames.GamePlay);
        Frames(30);
        return UIManager.instance!;
    }

    [Fact]
    public void An_interstitial_at_restart_holds_the_clock_the_car_and_timed_calls_while_the_level_loads_behind_it()
    {
        Sandbox();
        StartAds();
        var before = OpenLevel();
        before.Restart();
        var ad = SandboxAdOverlay.Current;
        Assert.NotNull(ad);
        Assert.True(Time.gameHeld);

        // the scene load behind the ad goes on and completes
        Frames(20);
        // Restart replaces the UIManager, so the instance must be read again; a different object
        // here proves that the load finished although the game was held.
        var ui = UIManager.instance!;
        Assert.NotSame(before, ui);
        Assert.Equal(SceneNames.GamePlay, SceneManager.activeScene.name);
        // Added while the hold is on, with two frames to get started before the readings below are
        // taken.
        var ticker = new GameObject("ticker").AddComponent<Ticker>();
        Frames(2);
        float clock = ui.mytime;
        var car = ui.player!.position;
        double gameTime = Time.timeAsDouble;

        // Ten seconds would give about twenty ticks on a running clock, and they also outlast the
        // delay before an interstitial may be closed, which the Esc step below needs.
        Seconds(10f);
        Assert.Same(ad, SandboxAdOverlay.Current);
        Assert.Equal(clock, ui.mytime);
        Assert.Equal(car, ui.player!.position);
        Assert.Equal(0, ticker.ticks);
        Assert.Equal(gameTime, Time.timeAsDouble);

        Esc();    // closable by now: Esc closes the ad and nothing else
        Assert.Null(SandboxAdOverlay.Current);
        Assert.False(Time.gameHeld);
        Assert.False(ui.isPause);
        Assert.False(ui.pauseMenu!.activeSelf);
        Seconds(2f);
        // The level clock counts down, hence the earlier reading minus the later one. Two seconds
        // at one tick per half second make four ticks, with one allowed either way.
        Assert.InRange(clock - ui.mytime, 1.9f, 2.1f);
        Assert.InRange(ticker.ticks, 3, 5);
    }

    [Fact]
    public void Esc_under_an_ad_that_may_not_close_yet_changes_nothing()
    {
        Sandbox();
        StartAds();
        var ui = OpenLevel();
        ui.Restart();
        Frames(20);
        ui = UIManager.instance!;
        var ad = SandboxAdOverlay.Current!;
        // Only frames have passed since the ad came up, not the seconds it needs before it may
        // close, so this press must be swallowed.
        Esc();
        Assert.Same(ad, SandboxAdOverlay.Current);
        Assert.False(ui.isPause);
        Assert.False(ui.pauseMenu!.activeSelf);
        // The scale stays at 1 even though an ad is up: the hold works apart from timeScale.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Game_sounds_hold_and_music_ducks_under_an_ad()
    {
        var go = new GameObject("sounds");
        // One second of mono sound. The position checks below use "greater than", so they hold
        // only while the loop has not wrapped past sample 44100; keep the frame counts short.
        var clip = AudioClip.Create("tone", new float[44100].Select((_, i) => MathF.Sin(i * 0.05f) * 0.2f).ToArray(), 1, 44100);
        var effect = go.AddComponent<AudioSource>();
        effect.clip = clip; effect.loop = true; effect.Play();
        var music = go.AddComponent<AudioSource>();
        music.clip = clip; music.loop = true; music.music = true; music.Play();
        Frames(6);
        int effectAt = effect.timeSamples, musicAt = music.timeSamples;
        float musicGain = music.effectiveGain;

        var holder = new object();
        Time.HoldGame(holder);
        Frames(30);
        Assert.Equal(effectAt, effect.timeSamples);
        Assert.True(music.timeSamples > musicAt);
        // Compared with the gain measured before the hold, so the test does not depend on the
        // volume in force.
        Assert.Equal(musicGain * AudioSystem.HeldMusicGain, music.effectiveGain, 4);

        // The hold is released with the same object that took it. The effect then moves on and the
        // music returns to its earlier gain.
        Time.ReleaseGame(holder);
        Frames(6);
        Assert.True(effect.timeSamples > effectAt);
        Assert.Equal(musicGain, music.effectiveGain, 4);
    }

    [Fact]
    public void The_test_ad_says_so_on_its_face()
    {
        SandboxAdOverlay.Show("AdMob", rewarded: false, completed: null);
        Frames(1);
        Assert.Equal(SandboxAdOverlay.FaceTitle, World.FindAny("Network")!.GetComponent<Text>()!.text);
        Assert.Contains("Test ad", SandboxAdOverlay.FaceTitle);
    }
}
