/*
 * Assembles the garage scene from code: Build creates two canvases, one for the garage's own
 * controls and one for the dialogs, then wires buttons to methods of the MainMenu and
 * RobotSelection components. Build only places objects and hands over references; what happens
 * after a click is decided by those components. The garage's lists of holders, prices and details
 * panels are filled in catalogue order, so one index means the same vehicle in each. The private
 * helpers make the pieces that belong to one vehicle, and the profile dialog is instantiated anew
 * when its chip is clicked.
 */
using System.Globalization;
using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Replays;
using SkyRamp.Game.Screens;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// "Vehicle Selection": the garage and hub. The vehicles stand on a turntable one at a time; a details panel
/// per vehicle shows its name, price and bars worked out from its physics figures; the main menu runs here
/// (exit dialog, privacy notice, first-launch keys), with the settings, profile, language and rate-us panels.
/// </summary>
public static class VehicleSelectionScene
{
    /// <summary>
    /// The order of the steps matters: the components come before the buttons whose callbacks are
    /// their methods, and panels come before the code that receives them as arguments. Moving a
    /// block up can hand a null button or panel to a later call.
    /// </summary>
    public static void Build()
    {
        // back from a course of the player's: its writes aside are dropped
        Replays.Launch.EndCourse();
        // Taken once and used for the holders, the bars and the details panels, so all of them
        // agree on order and count. A list that is too short is only logged; building goes on with
        // what there is.
        var vehicles = Catalogue.Current.Vehicles;
        if (vehicles.Count < 2) Log.Error($"garage: {vehicles.Count} vehicles in the list; the garage needs at least two");
        // Worked out for the whole list at once, and read back below by index: bars[i] belongs to
        // vehicles[i].
        var bars = VehicleBars.For(vehicles);

        var canvas = UiKit.Canvas("Canvas");
        var ui = canvas.transform;
        var top = UiKit.Canvas("Dialogs", 10).transform;
        SoundBank.CreateSoundManager(isMainMenu: true, isGamePlay: false);

        // Both components sit on the canvas object and must exist before any button is made,
        // because callbacks such as garage.LeftFun and menu.ExitFun are bound to these very
        // instances.
        var menu = canvas.gameObject.AddComponent<MainMenu>();
        var garage = canvas.gameObject.AddComponent<RobotSelection>();

        // ---- turntable: one display object per vehicle, all hidden until the garage shows one
        foreach (var (v, i) in vehicles.Select((v, i) => (v, i)))
        {
            // Names count from 1 while the lists count from 0: the first vehicle is "vehicle1" at
            // playerList[0], with its price at playerPrice[0].
            var holder = new GameObject("vehicle" + (i + 1));
            holder.SetActive(false);
            garage.playerList.Add(holder.transform);
            garage.playerPrice.Add(v.price);
        }
        // Runs after the loop, when playerList already has a holder for each vehicle. The result
        // is kept because the attract mode takes it as part of the stage's motion.
        var turntable = GarageStage.Build(garage, vehicles);
        // after half a minute without input the stage gives way to a demo run, behind the panels
        var attract = new GameObject("AttractMode").AddComponent<AttractMode>();
        attract.drive = GamePlayScene.DemoDrive;
        // A lambda rather than a value, so the vehicle on show is read at the time of asking. The
        // index is turned into a number from 1: activeObjectIdx 2 gives vehicle 3.
        attract.shownVehicle = () => garage.activeObjectIdx + 1;
        attract.stageMotion.Add(turntable);
        // a plain text: the demo writes it for each drive (the language cannot change under a demo, any input ends it)
        // in the gap between the left column and the details panel, above the play button
        attract.caption = UiKit.Label(ui, "attractCaption", "", Anchor.Bottom, new Vector2(580, 56), new Vector2(-88, -150), 32, Color.White, bold: true, shadow: true);
        // The caption's length changes with each drive while its box stays 580 by 56, so the font
        // size has to give way.
        attract.caption.resizeTextForBestFit = true;

        // ---- top bar
        UiKit.Say(ui, "garageTitle", Strings.GarageTitle, Anchor.Top, new Vector2(420, 80), new Vector2(0, 14), UiKit.Theme.TitleFontSize, bold: true, shadow: true);
        Template? profileDialog = null;
        // The chip and the dialog need each other: the dialog is built from the chip, and the
        // chip's click opens the dialog. The lambda captures the variable, not its present null,
        // so by the time of a click it sees the template assigned on the next statement.
        var profile = MenuPanels.ProfileChip(ui, Anchor.TopLeft, new Vector2(20, 20), () => OpenProfile(profileDialog!, top));
        profileDialog = MenuPanels.ProfileDialog(top, profile);

        garage.totalEarningText = UiKit.CoinChip(ui, "totalEarningText", Anchor.TopRight, new Vector2(-260, 20));
        UiKit.MenuButton(ui, "freeCoinsButton", "+100", Anchor.TopRight, new Vector2(140, 64), new Vector2(-108, 20), UiKit.Theme.Positive, garage.WatchVideo, SpriteShape.Play, 26);
        var settings = SettingsPanelBuilder.Build(top, inGame: false);
        UiKit.MenuButton(ui, "settingsButton", "", Anchor.TopRight, new Vector2(64, 64), new Vector2(-28, 20), UiKit.Theme.Secondary, settings.OpenPage, SpriteShape.Gear);

        // ---- side buttons
        UiKit.MenuButton(ui, "rateUsButton", Strings.Rate, Anchor.BottomLeft, new Vector2(180, 70), new Vector2(20, -120), UiKit.Theme.Primary, garage.RateUs, SpriteShape.Star, 26);
        // ---- cross-promotion: the home video, the "More games" slot above the button, the pop-up the button opens
        PromotionPanels.HomePanel(PromotionPanels.VideoHandler(ui), ui, new Vector2(0f, 0f), new Vector2(20, 182), 220);
        PromotionPanels.MoreApps(ui, new Vector2(0f, 1f), new Vector2(20, -196), 180);
        var popUp = PromotionPanels.PopUp(top);
        UiKit.MenuButton(ui, "moreGamesButton", Strings.MoreGames, Anchor.BottomLeft, new Vector2(180, 70), new Vector2(20, -30), UiKit.Theme.Secondary, popUp.OpenPromotion, SpriteShape.Play, 26);
        UiKit.MenuButton(ui, "exitButton", "", Anchor.TopLeft, new Vector2(64, 64), new Vector2(20, 110), UiKit.Theme.Negative, menu.ExitFun, SpriteShape.Cross);
        UiKit.MenuButton(ui, "privacyButton", "", Anchor.TopLeft, new Vector2(64, 64), new Vector2(96, 110), UiKit.Theme.Neutral, menu.PrivacyActiveBtn, SpriteShape.Lock);

        // ---- browsing
        // right of the left column (promotions, rate, more games), which fills the window's left edge from top to bottom
        garage.leftButton_P = UiKit.MenuButton(ui, "leftButton_P", "", Anchor.Left, new Vector2(84, 84), new Vector2(262, 0), UiKit.Theme.Secondary, garage.LeftFun, SpriteShape.Arrow);
        // The same arrow shape serves both directions; only this button's icon is turned round.
        FlipIcon(garage.leftButton_P);
        garage.rightButton_P = UiKit.MenuButton(ui, "rightButton_P", "", Anchor.Left, new Vector2(84, 84), new Vector2(760, 0), UiKit.Theme.Secondary, garage.RightFun, SpriteShape.Arrow);
        garage.lockImage = UiKit.Icon(ui, "lockImage", SpriteShape.Lock, Anchor.Left, new Vector2(150, 150), new Vector2(360, 10), new Color(1, 1, 1, 0.9f)).gameObject;

        // ---- details panels
        for (int i = 0; i < vehicles.Count; i++) garage.playerDetails.Add(DetailsPanel(ui, vehicles[i], bars[i], i, vehicles.Count));
        garage.ownedText = OwnedBadge(ui);

        // ---- actions
        garage.selectButton = UiKit.MenuButton(ui, "selectButton", Strings.Play, Anchor.Bottom, new Vector2(320, 96), new Vector2(-190, -26), UiKit.Theme.Positive, garage.Play, SpriteShape.Play, 40).gameObject;
        // Has the same anchor, size and offset as the select button above, so the two cover each
        // other if both are active. Its price text starts as "0" and is left to the garage to fill
        // in.
        var buy = UiKit.MenuButton(ui, "Player_buyWithPriceButton", "", Anchor.Bottom, new Vector2(320, 96), new Vector2(-190, -26), UiKit.Theme.Primary, garage.WatchAdDialogue);
        UiKit.Icon(buy.transform, "coin", SpriteShape.Coin, Anchor.Left, new Vector2(56, 56), new Vector2(20, 0), Color.White).rectTransform.pivot = new Vector2(0, 0.5f);
        garage.playerPriceText = UiKit.Label(buy.transform, "playerPriceText", "0", Anchor.Center, null, default, 40, UiKit.Theme.TextDark, bold: true);
        // The first inset keeps the price clear of the coin: the icon starts 20 from the left edge
        // and is 56 wide, so it ends at 76, just short of 80.
        garage.playerPriceText.rectTransform.Stretch(80, 0, 16, 0);
        garage.Player_buyWithPriceButton = buy.gameObject;
        garage.Player_buyWithVideoButton = UiKit.MenuButton(ui, "Player_buyWithVideoButton", Strings.Unlock, Anchor.Bottom, new Vector2(260, 96), new Vector2(140, -26), UiKit.Theme.Secondary, garage.BuyWatchVideo, SpriteShape.Play, 32).gameObject;

        // ---- dialogs
        var (unlock, unlockPanel) = UiKit.Dialog(top, "unloockDialogue_Player", Strings.UnlockTitle, new Vector2(760, 470), back: garage.UnlockNo);
        UiKit.Say(unlockPanel, "unlockText", Strings.UnlockText, Anchor.Top, new Vector2(680, 80), new Vector2(0, 116), 26);
        var priceRow = UiKit.Rect(unlockPanel, "unlockPriceRow", Anchor.Center, new Vector2(360, 70), new Vector2(0, 20));
        UiKit.Icon(priceRow, "coin", SpriteShape.Coin, Anchor.Left, new Vector2(60, 60), default, UiKit.Theme.Primary).rectTransform.pivot = new Vector2(0, 0.5f);
        garage.unlockdialoguePriceText = UiKit.Label(priceRow, "unlockdialoguePriceText", "0", Anchor.Center, null, default, 50, UiKit.Theme.Primary, bold: true, shadow: true);
        // the player's coins under the price, captioned so the bare number does not read as a second price
        UiKit.Say(unlockPanel, "balanceCaption", Strings.Balance, Anchor.Center, new Vector2(300, 40), new Vector2(-155, 76), 24, new Color(1, 1, 1, 0.8f), TextAnchor.MiddleRight);
        // Caption and number meet in the middle as one line: the 300-wide boxes are centred at
        // −155 and 155, so they span −305 to −5 and 5 to 305. Aligning the caption right and the
        // number left leaves a gap of 10 between them, whatever the length of either text.
        garage.totalEarningText1 = UiKit.Label(unlockPanel, "totalEarningText1", "0", Anchor.Center, new Vector2(300, 40), new Vector2(155, 76), 24, new Color(1, 1, 1, 0.8f));
        garage.totalEarningText1.alignment = TextAnchor.MiddleLeft;
        UiKit.MenuButton(unlockPanel, "unlockBuyButton", Strings.Buy, Anchor.Bottom, new Vector2(280, 84), new Vector2(-160, -34), UiKit.Theme.Primary, garage.Buy_Player, SpriteShape.Coin);
        UiKit.MenuButton(unlockPanel, "unlockVideoButton", Strings.WatchVideo, Anchor.Bottom, new Vector2(280, 84), new Vector2(160, -34), UiKit.Theme.Secondary, garage.BuyWatchVideo, SpriteShape.Play);
        UiKit.CloseButton(unlockPanel, "unlockCloseButton", garage.UnlockNo);
        garage.unloockDialogue_Player = unlock;

        var (poor, poorPanel) = UiKit.Dialog(top, "insuficentXPDialogue", Strings.NotEnoughCoins, new Vector2(720, 420), back: garage.CloseInsufficient);
        UiKit.Say(poorPanel, "poorText", Strings.NotEnoughText, Anchor.Top, new Vector2(640, 120), new Vector2(0, 120), 28)
            .resizeTextForBestFit = true;
        UiKit.MenuButton(poorPanel, "poorVideoButton", "+100", Anchor.Bottom, new Vector2(260, 84), new Vector2(-150, -34), UiKit.Theme.Secondary, garage.WatchVideo, SpriteShape.Play);
        UiKit.MenuButton(poorPanel, "poorOkButton", Strings.Ok, Anchor.Bottom, new Vector2(260, 84), new Vector2(150, -34), UiKit.Theme.Positive, garage.CloseInsufficient);
        garage.insuficentXPDialogue = poor;

        // under the privacy notice and the language chooser; on a first launch it opens once they are answered
        var calendar = DailyRewardsPanel.Build(top);
        // Build may give no calendar; then there is no button or badge either, and the later
        // OpensAfter call is skipped by its null check.
        if (calendar != null)
        {
            var button = UiKit.MenuButton(ui, "calendarButton", "", Anchor.TopLeft, new Vector2(64, 64), new Vector2(306, 20), UiKit.Theme.Primary, calendar.Open, SpriteShape.Trophy);
            calendar.dueBadge = DailyRewardsPanel.DueBadge(button.transform);
        }

        garage.rateUsBG = MenuPanels.RateUsPanel(top);
        menu.exitdlg = MenuPanels.ExitDialog(top, menu.Yes, menu.No);
        // first launch: the language chooser comes first, alone; the privacy notice follows when it closes
        bool choosing = Prefs.GetInt(Keys.isLanguageSelected, 0) != 1;
        // Starts open only when the language is already chosen and the notice is not yet accepted.
        // Language 0 and privacy 0 keep it closed behind the chooser, 1 and 0 open it at once, 1
        // and 1 leave it closed.
        menu.privacyPanel = MenuPanels.PrivacyPanel(top, menu.PrivacySave, menu.PrivacyLink, active: !choosing && Prefs.GetInt(Keys.Privacy, 0) != 1);

        // ---- loading panel for the way to the level selection
        garage.loadingSimp = LoadingBuilder.Simple(top, "loadingSimp");
        garage.loadingFadeIn = LoadingPanels.Fade(top);

        var chooser = MenuPanels.LanguageChooser(top);
        // The two OpensAfter calls read in opposite directions: here the argument is the panel
        // that follows the chooser, while for the calendar the arguments are the panels it waits
        // for.
        chooser.OpensAfter(menu.privacyPanel);
        calendar?.OpensAfter(chooser.gameObject, menu.privacyPanel);

        var keys = canvas.gameObject.AddComponent<MenuKeys>();
        keys.dialogs = top;
        // Needs the buttons made above. The select button is stored as a GameObject, so its Button
        // is fetched again for the Return key. No key is bound here to either buy button, so
        // spending coins is not one of these shortcuts.
        keys.Bind(KeyCode.LeftArrow, garage.leftButton_P).Bind(KeyCode.RightArrow, garage.rightButton_P)
            .Bind(KeyCode.A, garage.leftButton_P).Bind(KeyCode.D, garage.rightButton_P)
            .Bind(KeyCode.Return, garage.selectButton!.GetComponent<Button>());

        // ---- the native ad billboard beside the turntable
        Ads.NativeAdBillboard.Build(new Vector3(2.3f, 2.3f, -9.5f), VecMath.Euler(0f, -0.04f * Mathf.Rad2Deg, 0f));
    }

    /// <summary>
    /// Clears away a child named "ProfileDialog" if the parent has one, then instantiates the
    /// template, so an opening starts from the template's state and not from what an earlier copy
    /// was left showing.
    /// </summary>
    private static void OpenProfile(Template dialog, Transform parent)
    {
        if (parent.Find("ProfileDialog") is { } old) World.Destroy(old.gameObject);
        World.Instantiate(dialog, parent);
    }

    /// <summary>
    /// Turns the sprite's shape, not the icon's transform, so the layout is untouched. It relies on
    /// the child being called "Icon"; without that child, its Image or a sprite, the button simply
    /// stays as it is.
    /// </summary>
    private static void FlipIcon(Button b)
    {
        if (b.transform.Find("Icon")?.gameObject.GetComponent<Image>() is { sprite: { } sp }) sp.shapeRotation = 180;
    }

    /// <summary>
    /// Whole numbers for the panel, rounded and independent of the machine's culture: 182.6 becomes
    /// "183".
    /// </summary>
    private static string N(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the panel hidden. The index counts from 0 and is shown from 1, so index 0 of 5
    /// becomes "details1" with the text "1 / 5".
    /// </summary>
    private static GameObject DetailsPanel(Transform ui, VehicleData v, VehicleBars bar, int index, int count)
    {
        var p = UiKit.Panel(ui, "details" + (index + 1), Anchor.Right, new Vector2(400, 440), new Vector2(-24, -10));
        p.rectTransform.pivot = new Vector2(1, 0.5f);
        // The background takes no pointer hits, as the panel is only for reading.
        p.raycastTarget = false;
        UiKit.Label(p.transform, "vehicleName", v.name.ToUpperInvariant(), Anchor.Top, new Vector2(360, 56), new Vector2(0, 18), 36, UiKit.Theme.Primary, bold: true, shadow: true)
            .resizeTextForBestFit = true;
        UiKit.Label(p.transform, "vehicleIndex", $"{index + 1} / {count}", Anchor.Top, new Vector2(360, 30), new Vector2(0, 72), 22, new Color(1, 1, 1, 0.7f));
        // The rows start 70 apart. A row ends 60 below its start (a bar 26 high, placed 34 down),
        // which leaves 10 between rows and puts the end of the last one at 390 of the panel's 440.
        BarRow(p.transform, "speedBar", Strings.TopSpeed, N(v.engine.topSpeed) + " km/h", bar.speed, 120, UiKit.Theme.Negative);
        BarRow(p.transform, "accelerationBar", Strings.Acceleration, v.Acceleration.ToString("0.0", CultureInfo.InvariantCulture) + " m/s²", bar.acceleration, 190, UiKit.Theme.Primary);
        BarRow(p.transform, "gripBar", Strings.Grip, v.grip.ToString("0.00", CultureInfo.InvariantCulture), bar.grip, 260, UiKit.Theme.Positive);
        BarRow(p.transform, "weightBar", Strings.Weight, N(v.mass) + " kg", bar.weight, 330, UiKit.Theme.Secondary);
        p.gameObject.SetActive(false);
        return p.gameObject;
    }

    /// <summary>
    /// The caption is a text key and goes through Say, while the value is a finished text and goes
    /// through Label. The fill comes separately from VehicleBars, so the bar's length is not
    /// computed from the printed figure.
    /// </summary>
    private static void BarRow(Transform p, string name, string caption, string value, float fill, float y, Color color)
    {
        UiKit.Say(p, name + "Caption", caption, Anchor.TopLeft, new Vector2(200, 30), new Vector2(28, y), 22, Color.White, TextAnchor.MiddleLeft, bold: true);
        UiKit.Label(p, name + "Value", value, Anchor.TopRight, new Vector2(170, 30), new Vector2(-28, y), 22, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleRight);
        var rt = UiKit.ProgressBar(p, name, Anchor.TopLeft, new Vector2(344, 26), new Vector2(28, y + 34), color, fill);
        _ = rt;
    }

    /// <summary>
    /// Unlike a details panel, the badge is returned still active, so hiding it is up to the
    /// garage. One badge serves all vehicles.
    /// </summary>
    private static GameObject OwnedBadge(Transform ui)
    {
        var badge = UiKit.Panel(ui, "ownedText", Anchor.Right, new Vector2(200, 56), new Vector2(-124, 240), UiKit.Theme.Positive, radius: 28f);
        // With the pivot in the middle, the 200-wide badge centred at −124 spans −224 to −24, so
        // its right edge lines up with that of the details panel.
        badge.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        badge.raycastTarget = false;
        UiKit.Say(badge.transform, "ownedLabel", Strings.Owned, Anchor.Center, null, default, 30, Color.White, bold: true);
        return badge.gameObject;
    }
}
