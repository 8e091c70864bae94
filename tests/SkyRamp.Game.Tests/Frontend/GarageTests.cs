/*
 * Opens the vehicle selection scene and checks both what the player sees and what ends up in
 * Prefs. A typical test seeds Prefs, opens the scene, presses controls by object name, lets a
 * frame pass and reads active states, texts and stored values. Seeding comes before opening where
 * the scene reads the value as it starts. Where a button is hidden or a reward would have to
 * arrive, the test calls RobotSelection directly instead. Vehicle numbers in the ownership keys
 * count from 1, while playerList and the stored garage position count from 0.
 */
namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;

/// <summary>
/// The base class writes the three vehicles and twenty levels before each test, so the figures here
/// follow from it: vehicle 2 costs 500, vehicle 3 costs 1200, and a test that needs coins has to
/// store them itself.
/// </summary>
public class GarageTests : FrontTest
{
    /// <summary>An element's rectangle on the canvas (scales and rotations of its chain applied).</summary>
    private static RectF OnCanvas(string name)
    {
        // The cast limits this helper to UI elements; an object with a plain transform throws
        // here.
        var t = (RectTransform)Obj(name).transform;
        var r = t.rect;
        var m = t.canvasMatrix;
        // Two opposite corners would not do for a rotated element, so the four are transformed and
        // the smallest upright rectangle around them is returned. A rect from (-50, -20) to (50,
        // 20), scaled by 2 and moved 100 to the right, gives x 0, y -40, width 200, height 80.
        var corners = new[] { new System.Numerics.Vector2(r.X, r.Y), new(r.Right, r.Y), new(r.X, r.Bottom), new(r.Right, r.Bottom) }
            .Select(c => System.Numerics.Vector2.Transform(c, m)).ToArray();
        float x = corners.Min(c => c.X), y = corners.Min(c => c.Y);
        return new RectF(x, y, corners.Max(c => c.X) - x, corners.Max(c => c.Y) - y);
    }

    [Fact]
    public void The_garage_controls_lie_side_by_side_not_over_one_another()
    {
        Open(SceneNames.VehicleSelection);
        // the home video's panel is only built where videos are decoded
        var controls = new[] { "homePromotion", "moreAppsPanel", "rateUsButton", "moreGamesButton", "exitButton", "privacyButton",
            "leftButton_P", "rightButton_P", "selectButton" }.Where(n => World.FindAny(n) != null).ToList();
        // Names not found were dropped from the list, so this one has to be there; with an empty
        // list the loops below would pass without comparing anything.
        Assert.Contains("moreAppsPanel", controls);
        // The ordinal comparison takes each pair once and never an element with itself: nine
        // controls give 36 pairs.
        foreach (var a in controls)
        foreach (var b in controls.Where(b => string.CompareOrdinal(a, b) < 0))
        {
            RectF ra = OnCanvas(a), rb = OnCanvas(b);
            // The comparisons are strict, so controls that only touch count as side by side: one
            // ending at x = 100 and another starting at x = 100 do not overlap.
            bool overlap = ra.X < rb.Right && rb.X < ra.Right && ra.Y < rb.Bottom && rb.Y < ra.Bottom;
            Assert.False(overlap, $"{a} {ra} overlaps {b} {rb}");
        }
    }

    /// <summary>
    /// Passing 99 as the default tells a key that was written from one that is missing: a missing
    /// key would read as 99 and fail, even where the expected value is 0.
    /// </summary>
    [Fact]
    public void A_fresh_install_writes_the_first_launch_keys()
    {
        Open(SceneNames.VehicleSelection);
        Assert.Equal(0, Prefs.GetInt(Keys.Privacy, 99));
        Assert.Equal(0, Prefs.GetInt(Keys.GamePlayHandPref, 99));
        Assert.Equal(0, Prefs.GetInt(Keys.PrivacyHandPref, 99));
        for (int i = 0; i < Keys.LevelStarCount; i++) Assert.Equal(-1, Prefs.GetInt(Keys.LevelStar(i), 99));
        // Star keys run from 0 to LevelStarCount - 1; the one just past the end must not be
        // created.
        Assert.False(Prefs.HasKey(Keys.LevelStar(Keys.LevelStarCount)));
        Assert.Equal(1, Prefs.GetInt(Keys.VehicleOwned(1)));
        Assert.Equal(1, Prefs.GetInt(Keys.FirstTime));
        Assert.Equal(-20f, Prefs.GetFloat(Keys.Sound, 99));
        Assert.Equal(-20f, Prefs.GetFloat(Keys.Music, 99));
        // vehicle 1 shown and owned, left not pressable, play shown
        Assert.True(Active("playerList[0]"));
        // Position 0 has nothing to its left, so the button stays in place but cannot be pressed.
        Assert.False(Find<Button>("leftButton_P").interactable);
        Assert.True(Find<Button>("rightButton_P").interactable);
        Assert.True(Active("selectButton"));
        Assert.False(Active("lockImage"));
    }

    /// <summary>
    /// Opening the scene a second time stands for a second start. The values changed in between
    /// differ from the first-launch ones, so a start that wrote its defaults again would be caught.
    /// </summary>
    [Fact]
    public void A_second_start_keeps_what_the_first_wrote_and_the_player_changed()
    {
        Open(SceneNames.VehicleSelection);
        Prefs.SetInt(Keys.Privacy, 1);
        Prefs.SetFloat(Keys.Sound, 0f);
        Prefs.SetInt(Keys.LevelStar(4), 2);
        // Unlike the other changes, this one is meant to be undone: opening the garage makes
        // vehicle 1 owned again, so the player has a vehicle to drive.
        Prefs.SetInt(Keys.VehicleOwned(1), 0);
        Open(SceneNames.VehicleSelection);
        Assert.Equal(1, Prefs.GetInt(Keys.Privacy));
        Assert.Equal(0f, Prefs.GetFloat(Keys.Sound, 99));
        Assert.Equal(2, Prefs.GetInt(Keys.LevelStar(4)));
        Assert.Equal(1, Prefs.GetInt(Keys.VehicleOwned(1)));
        Assert.False(Active("privacyPanel"));
    }

    /// <summary>
    /// Vehicle 2 costs 500. With 500 coins the purchase leaves 0 and the vehicle is owned; with 499
    /// nothing is taken, the vehicle stays locked and the dialog about missing coins appears
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(500, true, 0)]      // exactly the price
    [InlineData(499, false, 499)]   // one coin short
    public void Buying_needs_the_price_and_no_more(int coins, bool bought, int left)
    {
        Prefs.SetInt(Keys.TotalEarning, coins);
        Open(SceneNames.VehicleSelection);
        Click("rightButton_P");
        Frames(1);
        Assert.False(Active("selectButton"));
        Click("Player_buyWithPriceButton");
        Frames(1);
        Assert.True(Active("unloockDialogue_Player"));
        Assert.Equal("500", Find<Text>("unlockdialoguePriceText").text);
        Click("unlockBuyButton");
        Frames(1);
        // The purchase dialog closes whether or not the purchase succeeds.
        Assert.False(Active("unloockDialogue_Player"));
        Assert.Equal(bought ? 1 : 0, Prefs.GetInt(Keys.VehicleOwned(2)));
        Assert.Equal(left, Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(!bought, Active("insuficentXPDialogue"));
        Assert.Equal(bought, Active("ownedText"));
        Assert.Equal(bought, Active("selectButton"));
        Assert.Equal(left.ToString(), Find<Text>("totalEarningText").text);
    }

    /// <summary>However a vehicle became owned, its garage page offers no unlock video: one would play and give nothing.</summary>
    [Theory]
    [InlineData("coins")]
    [InlineData("video")]
    [InlineData("owned before")]
    public void An_owned_vehicle_offers_no_unlock_video(string how)
    {
        Device.ForcedOnline = true;
        // Enough for the price of 500, so the coins case can buy and is left with 300.
        Prefs.SetInt(Keys.TotalEarning, 800);
        // Stored before the scene opens, so the garage meets the vehicle as owned from the start.
        if (how == "owned before") Prefs.SetInt(Keys.VehicleOwned(2), 1);
        Open(SceneNames.VehicleSelection);
        Click("rightButton_P");
        Frames(1);
        Assert.Equal(how != "owned before", Active("Player_buyWithVideoButton"));
        if (how == "coins") { Click("Player_buyWithPriceButton"); Click("unlockBuyButton"); }
        // Calls the reward handler directly, as if the video had been watched, so no ad has to
        // play.
        if (how == "video") RobotSelection.instance!.OnVideoUnlockFunction();
        Frames(1);
        Assert.Equal(1, Prefs.GetInt(Keys.VehicleOwned(2)));
        Assert.False(Active("Player_buyWithVideoButton"), "the unlock video is still offered");
        Assert.False(Active("Player_buyWithPriceButton"));
        Assert.True(Active("selectButton"));
        // browsing away and back shows the same
        Click("leftButton_P"); Click("rightButton_P");
        Frames(1);
        Assert.False(Active("Player_buyWithVideoButton"));
        // and a press that still reaches it asks for no video
        Prefs.DeleteKey(Keys.R);
        // The key was deleted just above, so finding it again would mean that this call had asked
        // for a video.
        RobotSelection.instance!.BuyWatchVideo();
        Assert.False(Prefs.HasKey(Keys.R));
        // Only the purchase costs anything: 800 - 500 = 300. The other two ways leave the 800
        // untouched.
        Assert.Equal(how == "coins" ? 300 : 800, Prefs.GetInt(Keys.TotalEarning));
    }

    [Fact]
    public void Buying_an_owned_vehicle_changes_nothing()
    {
        Prefs.SetInt(Keys.TotalEarning, 5000);
        Prefs.SetInt(Keys.VehicleOwned(2), 1);
        Open(SceneNames.VehicleSelection);
        Click("rightButton_P");
        // Calls the purchase itself, since the buy button is hidden for an owned vehicle. A second
        // charge would leave 4500.
        RobotSelection.instance!.Buy_Player();
        Assert.Equal(5000, Prefs.GetInt(Keys.TotalEarning));
    }

    /// <summary>
    /// Two presses lead to vehicle 3, the last in the list and not owned, so the right button is
    /// disabled there.
    /// </summary>
    [Fact]
    public void A_locked_vehicle_hides_play_shows_lock_and_price_and_play_does_nothing()
    {
        Open(SceneNames.VehicleSelection);
        Click("rightButton_P");
        Click("rightButton_P");
        Frames(1);
        Assert.False(Active("selectButton"));
        Assert.True(Active("lockImage"));
        Assert.True(Active("playerList[2]"));
        Assert.False(Active("playerList[0]"));
        Assert.Equal("1200", Find<Text>("playerPriceText").text);
        Assert.False(Find<Button>("rightButton_P").interactable);
        Assert.True(Find<Button>("leftButton_P").interactable);
        // The play button is hidden, so the method is called directly to show that it checks
        // ownership itself. The frames after it give a scene change time to happen, if one was
        // wrongly started.
        RobotSelection.instance!.Play();
        Frames(3);
        Assert.False(Prefs.HasKey(Keys.Vehicle));
        Assert.Equal(SceneNames.VehicleSelection, SceneManager.activeScene.name);
    }

    [Fact]
    public void A_vehicle_is_parked_on_the_turntable_when_first_shown_and_nothing_of_it_runs()
    {
        Open(SceneNames.VehicleSelection);
        // Each playerList entry carries a slot whose parked flag tells whether its car has been
        // made yet.
        var slots = RobotSelection.instance!.playerList.Select(t => t.GetComponent<SkyRamp.Game.Scenes.ShowroomSlot>()!).ToList();
        Assert.Equal(Catalogue.Current.VehicleCount, slots.Count);
        // opening the garage makes the one vehicle it shows; browsing makes each the first time it is shown, once
        Assert.Equal([true, false, false], slots.Take(3).Select(s => s.parked));
        Click("rightButton_P");
        Frames(1);
        // Kept to compare by reference after browsing away and back: the same object means the car
        // was reused, not built again.
        var second = slots[1].transform.GetChild(0).gameObject;
        Click("leftButton_P");
        Click("rightButton_P");
        Frames(1);
        Assert.Equal([true, true, false], slots.Take(3).Select(s => s.parked));
        Assert.Same(second, slots[1].transform.GetChild(0).gameObject);
        // The third slot was never shown, so it is still without a car and is left out.
        foreach (var slot in slots.Take(2))
        {
            Assert.Equal(1, slot.transform.childCount);
            var car = slot.transform.GetChild(0).gameObject;
            // its model, and nothing of the level scene: no behaviours, bodies or colliders
            Assert.Contains(car.GetComponentsInChildren<MeshRenderer>(true), r => r.gameObject.name == "@look:Paint");
            // Passing true includes inactive objects, so a behaviour that was merely switched off
            // would still fail the test.
            Assert.Empty(car.GetComponentsInChildren<Behaviour>(true));
            Assert.Empty(car.GetComponentsInChildren<Collider>(true));
            Assert.Empty(car.GetComponentsInChildren<Rigidbody>(true));
        }
        // Building a showroom car must not register a player vehicle, which belongs to the level
        // scene.
        Assert.Null(PlayerScript.instance);
    }

    [Fact]
    public void The_garage_reopens_on_the_vehicle_last_played_not_the_one_last_viewed()
    {
        // Without ownership the play button would be hidden and the press below would fail.
        Prefs.SetInt(Keys.VehicleOwned(2), 1);
        Open(SceneNames.VehicleSelection);
        Click("rightButton_P");
        Click("selectButton");
        // The same vehicle is stored in two ways: as number 2, counted from 1, and as list
        // position 1, counted from 0.
        Assert.Equal(2, Prefs.GetInt(Keys.Vehicle));
        Assert.Equal(1, Prefs.GetInt(Keys.activecheck));
        Frames(10);
        Assert.Equal(SceneNames.LevelSelection, SceneManager.activeScene.name);
        Open(SceneNames.VehicleSelection);
        Assert.True(Active("playerList[1]"));
        Click("rightButton_P");      // view vehicle 3, leave without playing
        Open(SceneNames.VehicleSelection);
        Assert.True(Active("playerList[1]"));
        Assert.False(Active("playerList[2]"));
    }

    /// <summary>
    /// With three vehicles the valid positions are 0 to 2, so 7 lies beyond the end and -1 before
    /// the start. Both fall back to position 0, and the log names the key.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_position_outside_the_list_opens_on_the_first_vehicle(int stored)
    {
        Prefs.SetInt(Keys.activecheck, stored);
        Open(SceneNames.VehicleSelection);
        Assert.True(Active("playerList[0]"));
        Assert.True(Log.Contains("\"activecheck\""));
    }

    /// <summary>
    /// The reward goes to the vehicle on view when it arrives, not the one whose button was
    /// pressed: asked for on vehicle 2, it unlocks vehicle 3 and costs no coins.
    /// </summary>
    [Fact]
    public void A_video_unlock_owns_the_vehicle_shown_when_the_reward_arrives()
    {
        Open(SceneNames.VehicleSelection);
        Click("rightButton_P");
        Click("Player_buyWithVideoButton");
        Assert.Equal(RewardKinds.UnlockCar, Prefs.GetString(Keys.R));
        Click("rightButton_P");            // browsing while the video plays moves the reward
        RobotSelection.instance!.OnVideoUnlockFunction();
        Frames(1);
        Assert.Equal(1, Prefs.GetInt(Keys.VehicleOwned(3)));
        Assert.Equal(0, Prefs.GetInt(Keys.VehicleOwned(2)));
        Assert.True(Active("selectButton"));
        Assert.Equal(0, Prefs.GetInt(Keys.TotalEarning));
    }

    [Theory]
    [InlineData(false, "", "")]
    [InlineData(true, RewardKinds.Single, "Yes")]
    public void Free_coins_need_the_network(bool online, string r, string freeCashAsked)
    {
        Open(SceneNames.VehicleSelection);
        // Set after the scene has opened, so the state of the network at the press is what
        // decides.
        Device.ForcedOnline = online;
        Click("freeCoinsButton");
        Assert.Equal(r, Prefs.GetString(Keys.R));
        // the ad front marks a free-coins video as asked for before it requests one
        Assert.Equal(freeCashAsked, Prefs.GetString(Keys.IsFreeCash));
        Assert.Equal(online ? null : "No Internet Connection", Toast.Current);
    }

    /// <summary>
    /// The coins are written straight to Prefs without telling the screen, so it has to read the
    /// total again by itself. Both labels must follow.
    /// </summary>
    [Fact]
    public void Coins_granted_elsewhere_show_in_the_next_frame()
    {
        Open(SceneNames.VehicleSelection);
        Prefs.SetInt(Keys.TotalEarning, 777);
        Frames(1);
        Assert.Equal("777", Find<Text>("totalEarningText").text);
        Assert.Equal("777", Find<Text>("totalEarningText1").text);
    }

    /// <summary>
    /// Needs no scene: the bars are computed from the catalogue. Top speeds are 140, 160 and 180
    /// and masses 1000, 1500 and 2000, so both bars grow along the list.
    /// </summary>
    [Fact]
    public void Detail_bars_follow_the_physics_figures()
    {
        var list = Catalogue.Current.Vehicles;
        var bars = VehicleBars.For(list);
        Assert.Equal(3, bars.Length);
        Assert.Equal(1f, bars[2].speed);               // the fastest fills its bar
        Assert.True(bars[0].speed < bars[1].speed && bars[1].speed < bars[2].speed);
        Assert.True(bars[0].weight < bars[2].weight);
        // acceleration: torque / radius / mass = 2000/0.4/1000 = 5, 3000/0.4/1500 = 5, 4000/0.4/2000 = 5
        Assert.Equal(5f, list[0].Acceleration, 3);
        Assert.Equal(bars[0].acceleration, bars[2].acceleration, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Escape_toggles_the_exit_dialog(int presses)
    {
        // Marks the first-launch dialogs as answered; otherwise one of them would be open and the
        // exit dialog could not be tested alone.
        Prefs.SetInt(Keys.isLanguageSelected, 1);
        Prefs.SetInt(Keys.Privacy, 1);
        Open(SceneNames.VehicleSelection);
        // Each press is held for a frame and released for a frame, so the second counts as a new
        // press. One press opens the dialog, two open and close it.
        for (int i = 0; i < presses; i++) { Input.SetKey(KeyCode.Escape, true); Frames(1); Input.SetKey(KeyCode.Escape, false); Frames(1); }
        Assert.Equal(presses == 1, Active("exitdlg"));
        Assert.Equal(presses == 1, World.FindObjectOfType<MainMenu>()!.isExit);
    }

    [Theory]
    // the button that opens it, the dialog, whether Esc closes it (false: it must be answered)
    [InlineData("settingsButton", "settingsPanel", true)]
    [InlineData("profileButton", "ProfileDialog", true)]
    [InlineData("rateUsButton", "MainPanel", true)]
    [InlineData("Player_buyWithPriceButton", "unloockDialogue_Player", true)]
    [InlineData("Player_buyWithPriceButton+unlockBuyButton", "insuficentXPDialogue", true)]
    [InlineData("privacyButton", "privacyPanel", false)]
    [InlineData("exitButton", "exitdlg", true)]
    public void Esc_closes_the_open_dialog_and_opens_no_other(string open, string dialog, bool closes)
    {
        string[] dialogs = ["exitdlg", "settingsPanel", "MainPanel", "unloockDialogue_Player", "insuficentXPDialogue", "privacyPanel", "LanguageChooser", "ProfileDialog"];
        // A dialog that does not exist counts as not shown, so the lists compared below hold only
        // what is visible.
        List<string> Shown() => dialogs.Where(n => World.FindAny(n) is { activeInHierarchy: true }).ToList();
        Prefs.SetInt(Keys.isLanguageSelected, 1);
        Prefs.SetInt(Keys.Privacy, 1);
        Open(SceneNames.VehicleSelection);
        // The buy button is offered only for a vehicle not yet owned, so these cases first move on
        // to vehicle 2.
        if (open.StartsWith("Player_", StringComparison.Ordinal)) Click("rightButton_P");   // a locked vehicle
        // A plus sign joins presses made in order. With no coins stored, confirming the purchase
        // closes its dialog and leads to the one about missing coins.
        foreach (var b in open.Split('+')) Click(b);
        Frames(1);
        Assert.Equal([dialog], Shown());
        Input.SetKey(KeyCode.Escape, true); Frames(1); Input.SetKey(KeyCode.Escape, false); Frames(1);
        // An empty list also proves that the same Esc press did not open the exit dialog. The
        // privacy notice stays, alone.
        Assert.Equal(closes ? [] : [dialog], Shown());
    }

    [Fact]
    public void The_profile_preview_follows_the_avatar_picked()
    {
        Prefs.SetInt(Keys.isLanguageSelected, 1);
        Prefs.SetInt(Keys.Privacy, 1);
        Open(SceneNames.VehicleSelection);
        Click("profileButton");
        var login = World.FindObjectOfType<loginScript>()!;
        // Two different picks are made, so a preview that merely started on the right avatar, or
        // changed only once, would fail.
        foreach (int pick in new[] { 3, 1 })
        {
            login.avatarAll[pick].GetComponent<Button>()!.SimulateClick();
            var picked = login.avatarAll[pick].GetComponent<Image>()!;
            Assert.Equal(picked.sprite?.ToString(), login.displayAvatar!.sprite?.ToString());
            Assert.Equal(picked.color, login.displayAvatar.color);
        }
    }

    [Fact]
    public void Yes_in_the_exit_dialog_quits()
    {
        Open(SceneNames.VehicleSelection);
        Click("exitButton");
        Click("exitYesButton");
        // The test device records the request to quit, so the test run itself goes on.
        Assert.True(device.QuitRequested);
    }

    [Fact]
    public void A_first_launch_shows_the_language_chooser_alone_then_the_privacy_notice()
    {
        Open(SceneNames.VehicleSelection);
        Assert.True(Active("LanguageChooser"));
        Assert.False(Active("privacyPanel"));
        Click("languageOkButton");
        Assert.False(Active("LanguageChooser"));
        Assert.True(Active("privacyPanel"));
        Click("privacyAcceptButton");
        Assert.Equal(1, Prefs.GetInt(Keys.Privacy));
        Assert.False(Active("privacyPanel"));
        // a later launch with the notice still unanswered shows it at once, alone
        Prefs.SetInt(Keys.Privacy, 0);
        // The language was confirmed earlier in this test, so the chooser stays closed and the
        // notice does not wait for it.
        Open(SceneNames.VehicleSelection);
        Assert.False(Active("LanguageChooser"));
        Assert.True(Active("privacyPanel"));
    }

    /// <summary>
    /// Three ways to be unusable: JSON cut off in the middle, an object where a list belongs, and a
    /// JSON null.
    /// </summary>
    [Theory]
    [InlineData("[{\"name\": \"half a car\"")]
    [InlineData("{}")]
    [InlineData("null")]
    public void A_broken_vehicle_list_is_reported_and_the_garage_shows_one_spare_car(string text)
    {
        // Replaces the three vehicles written by the base class, and must come before the scene
        // opens and builds its list.
        content.WriteVehicles(text).Use();
        Open(SceneNames.VehicleSelection);
        Assert.True(Log.Contains("vehicles.json: the vehicle list cannot be used", LogLevel.Error));
        Assert.Equal(1, Prefs.GetInt(Keys.VehicleOwned(1)));      // the rest of the opening still ran
        Assert.Single(RobotSelection.instance!.playerList);
        Assert.Equal("SPARE CAR", Find<Text>("vehicleName").text);
    }

    [Fact]
    public void Arrow_keys_browse_once_the_first_launch_dialogs_are_closed()
    {
        Open(SceneNames.VehicleSelection);
        void Key(KeyCode k) { Input.SetKey(k, true); Frames(1); Input.SetKey(k, false); Frames(1); }
        Key(KeyCode.RightArrow);
        Assert.Equal(0, RobotSelection.instance!.activeObjectIdx);   // the language chooser is open
        Click("languageOkButton");
        Click("privacyAcceptButton");
        // Starting from position 0, three presses would lead to 3, but the last valid position is
        // 2, so the third changes nothing.
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);                                       // stops at the last vehicle
        Assert.Equal(2, RobotSelection.instance.activeObjectIdx);
        Key(KeyCode.LeftArrow);
        Assert.Equal(1, RobotSelection.instance.activeObjectIdx);
    }
}
