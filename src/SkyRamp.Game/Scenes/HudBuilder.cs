using System.Numerics;
using SkyRamp.Engine;
using SkyRamp.Game.Gameplay;

namespace SkyRamp.Game.Scenes;

/// <summary>
/// The head-up display of "Game Play": clock, level number, coin balance, pause, respawn, brake and nitro
/// buttons, the pause menu, the revive offer, the outcome texts and both loading screens. The level scene's
/// builder calls <see cref="Build"/> inside its build, so the fields are filled before the HUD wakes.
/// </summary>
public static class HudBuilder
{
    /// <summary>Clock start per level in seconds (entry n − 1 for level n).</summary>
    public static readonly float[] DefaultLevelTime = { 90, 95, 100, 100, 105, 110, 110, 115, 120, 120, 125, 130, 130, 135, 140, 145, 150, 160 };
    public static readonly int[] DefaultThreeStar = { 1000, 1100, 1200, 1300, 1400, 1500, 1600, 1700, 1800, 1900, 2000, 2100, 2200, 2300, 2400, 2500, 2600, 3000 };
    public static readonly int[] DefaultTwoStar = { 700, 770, 840, 910, 980, 1050, 1120, 1190, 1260, 1330, 1400, 1470, 1540, 1610, 1680, 1750, 1820, 2100 };
    public static readonly int[] DefaultOneStar = { 400, 440, 480, 520, 560, 600, 640, 680, 720, 760, 800, 840, 880, 920, 960, 1000, 1040, 1200 };

    /// <summary>Builds the HUD canvas and returns its <see cref="UIManager"/>. Per-level lists may be replaced by the caller.</summary>
    public static UIManager Build()
    {
        var canvas = UiKit.Canvas("HUD", 10);
        var ui = canvas.AddComponent<UIManager>();
        var c = canvas.transform;
        ui.LevelTime.AddRange(DefaultLevelTime);
        ui.threeStarEarning.AddRange(DefaultThreeStar);
        ui.twoStarEarning.AddRange(DefaultTwoStar);
        ui.oneStarEarning.AddRange(DefaultOneStar);

        // top bar: level, clock, coins, pause
        var level = UiKit.Box("levelPanel", c, new Vector2(0f, 0f), new Vector2(230, 64), new Vector2(20, 18), UiKit.PanelDark);
        ui.levelText = UiKit.Fill("levelText", level.transform, "LEVEL 1", 32, UiKit.Accent);

        var clock = UiKit.Box("clockPanel", c, new Vector2(0.5f, 0f), new Vector2(210, 76), new Vector2(0, 14), UiKit.PanelDark);
        var dial = UiKit.Box("clockIcon", clock.transform, new Vector2(0f, 0.5f), new Vector2(42, 42), new Vector2(14, 0), new Color(1, 1, 1, 0.9f), SpriteShape.Ring);
        var hand = UiKit.Box("minuteHand", dial.transform, new Vector2(0.5f, 0.5f), new Vector2(4, 14), Vector2.Zero, Color.White, SpriteShape.RoundedRect, 2);
        UiKit.Rect(hand).pivot = new Vector2(0.5f, 1f);
        var hour = UiKit.Box("hourHand", dial.transform, new Vector2(0.5f, 0.5f), new Vector2(10, 4), Vector2.Zero, Color.White, SpriteShape.RoundedRect, 2);
        UiKit.Rect(hour).pivot = new Vector2(0f, 0.5f);
        ui.timeText = UiKit.Label("timeText", clock.transform, "00:00", 44, new Vector2(1f, 0.5f), new Vector2(140, 70), new Vector2(-12, 0), Color.White, TextAnchor.MiddleRight);

        var coins = UiKit.Box("coinPanel", c, new Vector2(1f, 0f), new Vector2(220, 64), new Vector2(-108, 18), UiKit.PanelDark);
        UiKit.Box("coinIcon", coins.transform, new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(10, 0), UiKit.Gold, SpriteShape.Coin);
        ui.totalEarningText = UiKit.Label("totalEarningText", coins.transform, "0", 32, new Vector2(1f, 0.5f), new Vector2(150, 56), new Vector2(-14, 0), Color.White, TextAnchor.MiddleRight);

        var pause = UiKit.Button("pauseButton", c, new Vector2(1f, 0f), new Vector2(72, 72), new Vector2(-20, 14), UiKit.Sky, "", SpriteShape.Pause, onClick: ui.PauseBtnFun);

        // driving buttons of the HUD: respawn on the left, brake and nitro on the right
        var respawn = UiKit.Button("respawnB", c, new Vector2(0f, 0.5f), new Vector2(92, 92), new Vector2(24, -40), UiKit.PanelMid, "", SpriteShape.Restart, onClick: ui.ReSpawnbtn);
        ui.respawnB = respawn.gameObject;
        var brake = UiKit.HoldPad("brakeButton", c, new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-170, -30), UiKit.Stop, "BRAKE", null, ui.BrakeDown, ui.BrakeUp);
        var nos = UiKit.HoldPad("nosButton", c, new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-30, -170), UiKit.Accent, "", SpriteShape.Bolt, ui.NosDown, ui.NosUp);
        ui.nosButton = nos.gameObject;
        ui.ownBrake = brake.gameObject;
        var nos1 = UiKit.HoldPad("nosButton1", c, new Vector2(0f, 1f), new Vector2(120, 120), new Vector2(30, -170), UiKit.Accent, "", SpriteShape.Bolt, ui.NosDown, ui.NosUp);
        ui.nosButton1 = nos1.gameObject;
        nos.gameObject.SetActive(false);
        nos1.gameObject.SetActive(false);
        ui.controls.AddRange(new[] { respawn.gameObject, brake.gameObject, nos.gameObject, nos1.gameObject });

        // outcome texts shown by the vehicle's events
        ui.comFailTextImage.Add(Banner(c, "LEVEL COMPLETE", UiKit.Go));
        ui.comFailTextImage.Add(Banner(c, "LEVEL FAILED", UiKit.Stop));
        var checkpoint = Banner(c, "CHECKPOINT", UiKit.Sky, 0.3f);
        checkpoint.AddComponent<AutoHide>().seconds = 1.5f;
        ui.comFailTextImage.Add(checkpoint);

        // the menus and what they open (rate-us, the loaders of restart and home) keep their order among
        // themselves on a layer over the level's own overlays
        var menus = UiKit.Node("menus", c);
        UiKit.Rect(menus).Stretch();
        UiKit.OwnLayer(menus, UiKit.MenuLayer);
        var m = menus.transform;
        ui.pauseMenu = PauseMenu(m, ui);
        ui.RevivePanel = RevivePanel(m, ui);
        ui.rateUsBG = MenuPanels.RateUsPanel(m);
        ui.loadingfadeIn = LoadingBuilder.Simple(m, "loadingfadeIn");
        ui.homeloadingfadeIn = LoadingBuilder.Window(m, "homeloadingfadeIn");
        return ui;
    }

    private static GameObject Banner(Transform c, string text, Color color, float y = 0.32f)
    {
        var strip = UiKit.Box("banner", c, new Vector2(0.5f, y), new Vector2(720, 110), Vector2.Zero, new Color(0.04f, 0.06f, 0.12f, 0.82f), SpriteShape.RoundedRect, 24);
        strip.GetComponent<Image>()!.raycastTarget = false;
        UiKit.Box("stripe", strip.transform, new Vector2(0.5f, 1f), new Vector2(680, 8), new Vector2(0, -8), color, SpriteShape.RoundedRect, 4).GetComponent<Image>()!.raycastTarget = false;
        UiKit.Fill("text", strip.transform, text, 60, color);
        strip.AddComponent<PopIn>();
        strip.SetActive(false);
        return strip;
    }

    private static GameObject PauseMenu(Transform c, UIManager ui)
    {
        var panel = UiKit.Cover("pauseMenu", c, UiKit.Shade);
        var p = panel.transform;
        var tabs = panel.AddComponent<Frontend.settingGamePlay>();
        tabs.general_Button = UiKit.Button("generalTab", p, new Vector2(0.5f, 0f), new Vector2(240, 60), new Vector2(-130, 18), UiKit.PanelMid, "PAUSED", null, 28, tabs.generalButton_Clicked);
        tabs.setting_Button = UiKit.Button("settingTab", p, new Vector2(0.5f, 0f), new Vector2(240, 60), new Vector2(130, 18), UiKit.PanelMid, "SETTINGS", SpriteShape.Gear, 28, tabs.settingButton_Clicked);

        var general = UiKit.Box("generalPage", p, new Vector2(0.5f, 0f), new Vector2(560, 560), new Vector2(0, 100), UiKit.PanelDark, SpriteShape.RoundedRect, 28);
        var g = general.transform;
        UiKit.Button("resumeButton", g, new Vector2(0.5f, 0f), new Vector2(420, 86), new Vector2(0, 40), UiKit.Go, "RESUME", SpriteShape.Play, 34, ui.Resume);
        UiKit.Button("restartButton", g, new Vector2(0.5f, 0f), new Vector2(420, 86), new Vector2(0, 150), UiKit.Sky, "RESTART", SpriteShape.Restart, 34, ui.Restart);
        UiKit.Button("homeButton", g, new Vector2(0.5f, 0f), new Vector2(420, 86), new Vector2(0, 260), UiKit.PanelMid, "HOME", SpriteShape.Home, 34, ui.Home);
        UiKit.Button("rateButton", g, new Vector2(0.5f, 0f), new Vector2(200, 64), new Vector2(-110, 400), UiKit.PanelMid, "RATE", SpriteShape.Star, 26, ui.RateUs);
        UiKit.Button("moreGamesButton", g, new Vector2(0.5f, 0f), new Vector2(200, 64), new Vector2(110, 400), UiKit.PanelMid, "MORE", SpriteShape.Play, 26, ui.MoreGames);

        // the settings page needs the width of the screen: it has its own backdrop under the tabs
        var settings = UiKit.Box("settingPage", p, new Vector2(0.5f, 0f), new Vector2(1180, 606), new Vector2(0, 96), UiKit.PanelDark, SpriteShape.RoundedRect, 28);
        var inner = UiKit.Node("page", settings.transform);
        UiKit.Rect(inner).Stretch(10, 10, 10, 10);
        SettingsPanelBuilder.Build(inner.transform, inGame: true);
        settings.SetActive(false);
        tabs.generalPanel = general;
        tabs.settingPanel = settings;
        panel.AddComponent<PausePages>().tabs = tabs;
        panel.SetActive(false);
        return panel;
    }

    private static GameObject RevivePanel(Transform c, UIManager ui)
    {
        var panel = UiKit.Cover("RevivePanel", c, UiKit.Shade);
        var box = UiKit.Box("box", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(560, 440), Vector2.Zero, UiKit.PanelDark, SpriteShape.RoundedRect, 28);
        box.AddComponent<PopIn>().from = 0.6f;
        var b = box.transform;
        UiKit.Label("title", b, "REVIVE?", 56, new Vector2(0.5f, 0f), new Vector2(500, 80), new Vector2(0, 20), UiKit.Accent);
        UiKit.Label("caption", b, "Continue from the last save point", 26, new Vector2(0.5f, 0f), new Vector2(500, 40), new Vector2(0, 96), new Color(0.85f, 0.9f, 1f, 1f), bold: false);
        var ring = UiKit.Box("counterRing", b, new Vector2(0.5f, 0f), new Vector2(110, 110), new Vector2(0, 142), UiKit.Accent, SpriteShape.Ring);
        ui.reviveCounterText = UiKit.Fill("reviveCounterText", ring.transform, "10", 52);
        ui.reviveBar = UiKit.Bar("reviveBar", b, new Vector2(0.5f, 0f), new Vector2(460, 26), new Vector2(0, 262), UiKit.Accent);
        UiKit.Button("watchVideoRevive", b, new Vector2(0.5f, 1f), new Vector2(320, 76), new Vector2(0, -70), UiKit.Go, "REVIVE", SpriteShape.Play, 32, ui.WatchVideoRevive);
        UiKit.Button("noThanksRevive", b, new Vector2(0.5f, 1f), new Vector2(220, 46), new Vector2(0, -16), new Color(0, 0, 0, 0.35f), "NO THANKS", null, 24, ui.NoThanksRevive);
        panel.SetActive(false);
        return panel;
    }
}
