using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Screens;
using SkyRamp.Game.Ui;

/// <summary>
/// The head-up display of "Game Play": clock, level number, coin balance, pause, respawn, brake and nitro
/// buttons, the pause menu, the revive offer, the outcome texts and both loading screens. The level scene's
/// builder calls <see cref="Build"/> inside its build, so the fields are filled before the HUD wakes.
/// </summary>
public static class HudBuilder
{
    /// <summary>Clock start per level in seconds (entry n − 1 for level n).</summary>
    public static readonly float[] DefaultLevelTime = { 90, 95, 100, 100, 105, 110, 110, 115, 120, 120, 125, 130, 130, 135, 140, 145, 150, 160 };
    /// <summary>
    /// The four tables run in parallel with 18 entries, so a further level needs a value in each.
    /// At any index the two-star value is 70 % and the one-star value 40 % of the three-star one:
    /// level 1 has 1000, 700 and 400.
    /// </summary>
    public static readonly int[] DefaultThreeStar = { 1000, 1100, 1200, 1300, 1400, 1500, 1600, 1700, 1800, 1900, 2000, 2100, 2200, 2300, 2400, 2500, 2600, 3000 };
    public static readonly int[] DefaultTwoStar = { 700, 770, 840, 910, 980, 1050, 1120, 1190, 1260, 1330, 1400, 1470, 1540, 1610, 1680, 1750, 1820, 2100 };
    public static readonly int[] DefaultOneStar = { 400, 440, 480, 520, 560, 600, 640, 680, 720, 760, 800, 840, 880, 920, 960, 1000, 1040, 1200 };

    /// <summary>Builds the HUD canvas and returns its <see cref="UIManager"/>. Per-level lists may be replaced by the caller.</summary>
    public static UIManager Build()
    {
        var canvas = UiKit.Canvas("HUD", 10).gameObject;
        var ui = canvas.AddComponent<UIManager>();
        var c = canvas.transform;
        ui.LevelTime.AddRange(DefaultLevelTime);
        ui.threeStarEarning.AddRange(DefaultThreeStar);
        ui.twoStarEarning.AddRange(DefaultTwoStar);
        ui.oneStarEarning.AddRange(DefaultOneStar);

        // what the HUD shows while driving sits under one node, which cut-scenes hide (see DriveHud); the outcome
        // banners and the menus stay outside it
        var driving = UiKit.Node(c, "driving");
        UiKit.Rect(driving).Stretch();
        var menusAndBanners = c;
        c = driving.transform;

        // top bar: level, clock, coins, pause
        var level = UiKit.Box(c, "levelPanel", new Vector2(0f, 0f), new Vector2(230, 64), new Vector2(20, 18), UiKit.Theme.PanelDark);
        ui.levelText = UiKit.Fill(level.transform, "levelText", "LEVEL 1", 32, UiKit.Theme.Accent);

        var clock = UiKit.Box(c, "clockPanel", new Vector2(0.5f, 0f), new Vector2(210, 76), new Vector2(0, 14), UiKit.Theme.PanelDark);
        var dial = UiKit.Box(clock.transform, "clockIcon", new Vector2(0f, 0.5f), new Vector2(42, 42), new Vector2(14, 0), new Color(1, 1, 1, 0.9f), SpriteShape.Ring);
        var hand = UiKit.Box(dial.transform, "minuteHand", new Vector2(0.5f, 0.5f), new Vector2(4, 14), Vector2.Zero, Color.White, SpriteShape.RoundedRect, 2);
        UiKit.Rect(hand).pivot = new Vector2(0.5f, 1f);
        var hour = UiKit.Box(dial.transform, "hourHand", new Vector2(0.5f, 0.5f), new Vector2(10, 4), Vector2.Zero, Color.White, SpriteShape.RoundedRect, 2);
        UiKit.Rect(hour).pivot = new Vector2(0f, 0.5f);
        ui.timeText = UiKit.Label(clock.transform, "timeText", "00:00", new Vector2(1f, 0.5f), new Vector2(140, 70), new Vector2(-12, 0), 44, Color.White, TextAnchor.MiddleRight, bold: true, shadow: true);

        var coins = UiKit.Box(c, "coinPanel", new Vector2(1f, 0f), new Vector2(220, 64), new Vector2(-108, 18), UiKit.Theme.PanelDark);
        UiKit.Box(coins.transform, "coinIcon", new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(10, 0), UiKit.Theme.Gold, SpriteShape.Coin);
        ui.totalEarningText = UiKit.Label(coins.transform, "totalEarningText", "0", new Vector2(1f, 0.5f), new Vector2(150, 56), new Vector2(-14, 0), 32, Color.White, TextAnchor.MiddleRight, bold: true, shadow: true);

        var pause = UiKit.HudButton(c, "pauseButton", new Vector2(1f, 0f), new Vector2(72, 72), new Vector2(-20, 14), UiKit.Theme.Sky, "", SpriteShape.Pause, onClick: ui.PauseBtnFun);

        // driving buttons of the HUD: respawn on the left, brake and nitro on the right
        var respawn = UiKit.HudButton(c, "respawnB", new Vector2(0f, 0.5f), new Vector2(92, 92), new Vector2(24, -40), UiKit.Theme.PanelMid, "", SpriteShape.Restart, onClick: ui.ReSpawnbtn);
        ui.respawnB = respawn.gameObject;
        var brake = UiKit.HoldPad(c, "brakeButton", new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-170, -30), UiKit.Theme.Stop, Strings.Brake, null, ui.BrakeDown, ui.BrakeUp);
        var nos = UiKit.HoldPad(c, "nosButton", new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-30, -170), UiKit.Theme.Accent, "", SpriteShape.Bolt, ui.NosDown, ui.NosUp);
        ui.nosButton = nos.gameObject;
        ui.ownBrake = brake.gameObject;
        var nos1 = UiKit.HoldPad(c, "nosButton1", new Vector2(0f, 1f), new Vector2(120, 120), new Vector2(30, -170), UiKit.Theme.Accent, "", SpriteShape.Bolt, ui.NosDown, ui.NosUp);
        ui.nosButton1 = nos1.gameObject;
        nos.gameObject.SetActive(false);
        nos1.gameObject.SetActive(false);
        ui.controls.AddRange(new[] { respawn.gameObject, brake.gameObject, nos.gameObject, nos1.gameObject });

        var drive = canvas.AddComponent<DriveHud>();
        drive.driving = driving;
        Readouts(c, drive);
        c = menusAndBanners;

        // outcome texts shown by the vehicle's events
        ui.comFailTextImage.Add(Banner(c, Strings.LevelComplete, UiKit.Theme.Go));
        ui.comFailTextImage.Add(Banner(c, Strings.LevelFailed, UiKit.Theme.Stop));
        var checkpoint = Banner(c, Strings.Checkpoint, UiKit.Theme.Sky);
        checkpoint.AddComponent<AutoHide>().seconds = 1.5f;
        ui.comFailTextImage.Add(checkpoint);

        // the menus and what they open (rate-us, the loaders of restart and home) keep their order among
        // themselves on a layer over the level's own overlays
        var menus = UiKit.Node(c, "menus");
        UiKit.Rect(menus).Stretch();
        UiKit.OwnLayer(menus, UiKit.MenuLayer);
        var m = menus.transform;
        ui.pauseMenu = PauseMenu(m, ui);
        ui.RevivePanel = RevivePanel(m, ui);
        ui.rateUsBG = MenuPanels.RateUsPanel(m);
        ui.loadingfadeIn = LoadingBuilder.Simple(m, "loadingfadeIn");
        ui.homeloadingfadeIn = LoadingBuilder.Window(m, "homeloadingfadeIn", promotion: PromotionPanels.VideoHandler(m));
        return ui;
    }

    /// <summary>The key hints' strip.</summary>
    private static readonly Vector2 KeyHintsSize = new(700, 28);

    /// <summary>Speed at the bottom centre, the course's progress under the clock, the key hints under it.</summary>
    private static void Readouts(Transform c, DriveHud drive)
    {
        var meter = Passive(UiKit.Box(c, "speedometer", new Vector2(0.5f, 1f), new Vector2(180, 92), new Vector2(0, -16), UiKit.Theme.PanelDark, SpriteShape.RoundedRect, 20));
        drive.speedText = UiKit.Label(meter.transform, "speedText", "0", new Vector2(0.5f, 0f), new Vector2(170, 54), new Vector2(0, 2), 48, Color.White, TextAnchor.MiddleCenter, bold: true, shadow: true);
        UiKit.Label(meter.transform, "speedUnit", "km/h", new Vector2(0.5f, 0f), new Vector2(170, 20), new Vector2(0, 52), 18, new Color(0.8f, 0.86f, 1f, 1f));
        drive.speedFill = UiKit.Bar(meter.transform, "speedBar", new Vector2(0.5f, 1f), new Vector2(150, 12), new Vector2(0, -6), UiKit.Theme.Accent);

        drive.progressFill = UiKit.Bar(c, "courseProgress", new Vector2(0.5f, 0f), new Vector2(460, 16), new Vector2(0, 98), UiKit.Theme.Go);
        var track = (RectTransform)drive.progressFill.transform.parent!;
        Passive(track.gameObject);
        drive.progressTrack = track;
        var flag = UiKit.Icon(track, "finishFlag", SpriteShape.Flag, new Vector2(1f, 0.5f), new Vector2(26, 26), new Vector2(22, 0), Color.White);
        flag.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var car = Passive(UiKit.Box(track, "progressCar", new Vector2(0f, 0.5f), new Vector2(22, 22), Vector2.Zero, Color.White, SpriteShape.Circle));
        UiKit.Rect(car).pivot = new Vector2(0.5f, 0.5f);
        drive.progressCar = UiKit.Rect(car);

        // just under the progress bar, one line over the sky; the banners and tips show below it, still above the
        // road's horizon. A fixed size that fits the longest language (the text shrinks to it once; fitting it anew
        // every frame costs more than the HUD else)
        var hints = Passive(UiKit.Box(c, "keyHints", new Vector2(0.5f, 0f), KeyHintsSize, new Vector2(0, 118), new Color(0.04f, 0.06f, 0.12f, 0.8f), SpriteShape.RoundedRect, 12));
        drive.keyHintsText = UiKit.Say(hints.transform, "keyHintsText", Strings.KeyHints, new Vector2(0.5f, 0.5f), KeyHintsSize - new Vector2(20, 2), Vector2.Zero, 17, Color.White, bold: true);
        drive.keyHintsText.resizeTextForBestFit = true;
        hints.SetActive(false);
        drive.keyHints = hints;
    }

    // read-outs let the pointer through to the controls under them
    private static GameObject Passive(GameObject go)
    {
        // Affects the image on this object alone, not those of its children, and does nothing when
        // there is no image. The object is returned so that the call can wrap its creation.
        if (go.GetComponent<Image>() is { } img) img.raycastTarget = false;
        return go;
    }

    private static GameObject Banner(Transform c, string text, Color color)
    {
        var strip = UiKit.Box(c, "banner", new Vector2(0.5f, 0f), new Vector2(640, SkyBand.Height), new Vector2(0, SkyBand.Top), new Color(0.04f, 0.06f, 0.12f, 0.82f), SpriteShape.RoundedRect, 24);
        strip.GetComponent<Image>()!.raycastTarget = false;
        UiKit.Box(strip.transform, "stripe", new Vector2(0.5f, 1f), new Vector2(600, 6), new Vector2(0, -5), color, SpriteShape.RoundedRect, 3).GetComponent<Image>()!.raycastTarget = false;
        UiKit.Localized(UiKit.Fill(strip.transform, "text", text, 40, color), text);
        // pivoted on its middle, so its pop grows from there
        UiKit.Rect(strip).pivot = new Vector2(0.5f, 0.5f);
        UiKit.Rect(strip).anchoredPosition += new Vector2(0, SkyBand.Height / 2);
        strip.AddComponent<PopIn>();
        strip.AddComponent<SkyBand>();
        strip.SetActive(false);
        return strip;
    }

    /// <summary>
    /// Builds two pages under a pair of tabs and returns the cover hidden. The tab component is
    /// added before the tab buttons because they bind to its click methods, and it receives the
    /// pages once they exist.
    /// </summary>
    private static GameObject PauseMenu(Transform c, UIManager ui)
    {
        var panel = UiKit.Cover(c, "pauseMenu", UiKit.Theme.Shade);
        var p = panel.transform;
        var tabs = panel.AddComponent<settingGamePlay>();
        tabs.general_Button = UiKit.HudButton(p, "generalTab", new Vector2(0.5f, 0f), new Vector2(240, 60), new Vector2(-130, 18), UiKit.Theme.PanelMid, Strings.Paused, null, 28, tabs.generalButton_Clicked);
        tabs.setting_Button = UiKit.HudButton(p, "settingTab", new Vector2(0.5f, 0f), new Vector2(240, 60), new Vector2(130, 18), UiKit.Theme.PanelMid, Strings.PauseSettings, SpriteShape.Gear, 28, tabs.settingButton_Clicked);

        var general = UiKit.Box(p, "generalPage", new Vector2(0.5f, 0f), new Vector2(560, 560), new Vector2(0, 100), UiKit.Theme.PanelDark, SpriteShape.RoundedRect, 28);
        var g = general.transform;
        // The three main buttons are 86 high and start 110 apart (40, 150, 260), which leaves gaps
        // of 24.
        UiKit.HudButton(g, "resumeButton", new Vector2(0.5f, 0f), new Vector2(420, 86), new Vector2(0, 40), UiKit.Theme.Go, Strings.PauseResume, SpriteShape.Play, 34, ui.Resume);
        UiKit.HudButton(g, "restartButton", new Vector2(0.5f, 0f), new Vector2(420, 86), new Vector2(0, 150), UiKit.Theme.Sky, Strings.PauseRestart, SpriteShape.Restart, 34, ui.Restart);
        UiKit.HudButton(g, "homeButton", new Vector2(0.5f, 0f), new Vector2(420, 86), new Vector2(0, 260), UiKit.Theme.PanelMid, Strings.PauseHome, SpriteShape.Home, 34, ui.Home);
        UiKit.HudButton(g, "rateButton", new Vector2(0.5f, 0f), new Vector2(200, 64), new Vector2(-110, 400), UiKit.Theme.PanelMid, Strings.PauseRate, SpriteShape.Star, 26, ui.RateUs);
        UiKit.HudButton(g, "moreGamesButton", new Vector2(0.5f, 0f), new Vector2(200, 64), new Vector2(110, 400), UiKit.Theme.PanelMid, Strings.PauseMore, SpriteShape.Play, 26, ui.MoreGames);

        // the settings page needs the width of the screen: it has its own backdrop under the tabs
        var settings = UiKit.Box(p, "settingPage", new Vector2(0.5f, 0f), new Vector2(1180, 606), new Vector2(0, 96), UiKit.Theme.PanelDark, SpriteShape.RoundedRect, 28);
        var inner = UiKit.Node(settings.transform, "page");
        // A margin of 10 on each side leaves the settings builder an area of 1160 by 586.
        UiKit.Rect(inner).Stretch(10, 10, 10, 10);
        SettingsPanelBuilder.Build(inner.transform, inGame: true);
        // With this page off and the general page left on, the menu first opens on the general
        // page.
        settings.SetActive(false);
        tabs.generalPanel = general;
        tabs.settingPanel = settings;
        panel.AddComponent<PausePages>().tabs = tabs;
        panel.SetActive(false);
        return panel;
    }

    private static GameObject RevivePanel(Transform c, UIManager ui)
    {
        var panel = UiKit.Cover(c, "RevivePanel", UiKit.Theme.Shade);
        var box = UiKit.Box(panel.transform, "box", new Vector2(0.5f, 0.5f), new Vector2(560, 440), Vector2.Zero, UiKit.Theme.PanelDark, SpriteShape.RoundedRect, 28);
        box.AddComponent<PopIn>().from = 0.6f;
        var b = box.transform;
        UiKit.Say(b, "title", Strings.ReviveTitle, new Vector2(0.5f, 0f), new Vector2(500, 80), new Vector2(0, 20), 56, UiKit.Theme.Accent, bold: true, shadow: true);
        UiKit.Say(b, "caption", Strings.ReviveCaption, new Vector2(0.5f, 0f), new Vector2(500, 40), new Vector2(0, 96), 26, new Color(0.85f, 0.9f, 1f, 1f), bold: false, shadow: true);
        var ring = UiKit.Box(b, "counterRing", new Vector2(0.5f, 0f), new Vector2(110, 110), new Vector2(0, 142), UiKit.Theme.Accent, SpriteShape.Ring);
        ui.reviveCounterText = UiKit.Fill(ring.transform, "reviveCounterText", "10", 52);
        ui.reviveBar = UiKit.Bar(b, "reviveBar", new Vector2(0.5f, 0f), new Vector2(460, 26), new Vector2(0, 262), UiKit.Theme.Accent);
        UiKit.HudButton(b, "watchVideoRevive", new Vector2(0.5f, 1f), new Vector2(320, 76), new Vector2(0, -70), UiKit.Theme.Go, Strings.Revive, SpriteShape.Play, 32, ui.WatchVideoRevive);
        UiKit.HudButton(b, "noThanksRevive", new Vector2(0.5f, 1f), new Vector2(220, 46), new Vector2(0, -16), new Color(0, 0, 0, 0.35f), Strings.ReviveNoThanks, null, 24, ui.NoThanksRevive);
        // the offer is a dialog like the others: Esc answers it (no thanks), and the pause menu behind it never
        // hears the key while it is open
        BackHandler.On(panel, ui.NoThanksRevive);
        panel.SetActive(false);
        return panel;
    }
}
