/*
 * Exercises the reward calendar from stored claim to screen: which day is due, what a claim pays
 * and unlocks, how the countdown reads, and how the calendar's data file is checked. A typical
 * test seeds the last claim with Claimed, calls Build, presses buttons by name, then compares
 * preferences, texts and ticks. Seeding comes before Build because the panel decides during its
 * first frame whether to open. The clock field is shared state: the constructor hooks it up as the
 * device clock, and ComeBackAt moves it. The last tests need no panel and check the time format,
 * the shipped days and faulty files.
 */
using System.Globalization;

namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.State;

/// <summary>
/// The daily-reward calendar on an injected device clock: nothing sleeps, time moves by setting the clock and
/// resuming the app (which re-reads it), or by the frames' own time.
/// </summary>
public class DailyRewardsTests : FrontTest
{
    /// <summary>
    /// The Local kind makes the "O" format write the offset from UTC, so a stored stamp names one
    /// exact instant.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 3, 10, 9, 30, 0, DateTimeKind.Local);
    private DateTime clock = T0;
    private DailyRewardsInterface panel = null!;
    /// <summary>
    /// Reached through the panel, so it can be used only after Build.
    /// </summary>
    private DailyRewards calendar => panel.dailyRewards!;

    /// <summary>
    /// The lambda reads the field at each call, so assigning clock is enough to move the device's
    /// time.
    /// </summary>
    public DailyRewardsTests() => DeviceClock.Source = () => clock;

    /// <summary>Seven days of 100, 200 … coins; days 3, 5, 7 unlock vehicles 5, 7, 10; optionally day 6 is a prize without coins.</summary>
    private static DailyRewardsData Content(bool prizeDay = false) => new()
    {
        days = Enumerable.Range(1, 7).Select(d => new DailyRewardDay
        {
            reward = prizeDay && d == 6 ? 0 : 100 * d, unit = prizeDay && d == 6 ? "NITRO PACK" : "", vehicle = d switch { 3 => 5, 5 => 7, 7 => 10, _ => 0 },
        }).ToList(),
    };

    private void Build(DailyRewardsData? content = null, bool debug = false, GameObject? opensAfter = null)
    {
        // Set before the panel is built, so that the debug choice is in place when the test panel
        // is made.
        AdsSettings.Current = new AdsSettings { debugPackage = debug };
        using (World.Build())
        {
            panel = DailyRewardsPanel.Build(UIFactory.Canvas("Dialogs", 10).transform, content ?? Content())!;
            panel.dueBadge = new GameObject("dueBadge");
            // Given inside the build scope, ahead of the first frame, so that the panel knows what
            // to wait for before it could open.
            panel.OpensAfter(opensAfter);
        }
        // One frame lets the start-up code run; the assertions that follow a Build rely on it.
        Frames(1);
    }

    /// <summary>Moves the device clock and sends the app to the background and back, as a player returning later.</summary>
    private void ComeBackAt(DateTime at)
    {
        // The clock moves before the pause and resume, because the resume is when the calendar
        // reads it again. The frame afterwards brings the texts and ticks up to date.
        clock = at;
        AppLifecycle.NotifyPause(true);
        AppLifecycle.NotifyPause(false);
        Frames(1);
    }

    /// <summary>
    /// Leaves the preferences as a claim of lastDay at the given time would, in the same
    /// culture-free "O" form a real claim stores. A claim 24 hours old or more makes the next day
    /// due in Build.
    /// </summary>
    private static void Claimed(int lastDay, DateTime at)
    {
        Prefs.SetInt(Keys.LastReward, lastDay);
        Prefs.SetString(Keys.LastRewardTime, at.ToString("O", CultureInfo.InvariantCulture));
    }

    private static string TimeDue => Find<Text>("textTimeDue").text;
    /// <summary>
    /// Days count from 1 and the list from 0, so day 1 is entry 0.
    /// </summary>
    private bool Ticked(int day) => panel.dailyRewardsUI[day - 1].checkIn!.activeSelf;

    [Fact]
    public void First_use_opens_the_panel_with_day_one_due()
    {
        Build();
        Assert.True(Active("rewardPanel"));
        Assert.Equal(1, calendar.availableReward);
        Assert.True(Find<Button>("buttonClaim").interactable);
        Assert.Equal("You can claim your reward!", TimeDue);
        Assert.Equal(DailyRewardUI.DailyRewardState.UNCLAIMED_AVAILABLE, panel.dailyRewardsUI[0].state);
        Assert.True(panel.dailyRewardsUI[0].pulse!.enabled);
        // Only the first day may be claimable; the six after it must wait, and the second must not
        // pulse.
        Assert.All(panel.dailyRewardsUI.Skip(1), ui => Assert.Equal(DailyRewardUI.DailyRewardState.UNCLAIMED_UNAVAILABLE, ui.state));
        Assert.False(panel.dailyRewardsUI[1].pulse!.enabled);
    }

    [Fact]
    public void A_first_launch_dialog_holds_the_calendar_back_until_it_is_answered()
    {
        var privacy = new GameObject("privacyNotice");
        Build(opensAfter: privacy);
        Assert.False(Active("rewardPanel"));
        // The badge shows that a reward is waiting while the panel is held back, and goes once the
        // reward is claimed.
        Assert.True(panel.dueBadge!.activeSelf);
        // The language changes after the panel was built but before it opens, so the text must be
        // made at opening and not kept from the build.
        Localization.SetLanguage("Spanish"); // chosen in the language dialog the calendar waited for
        privacy.SetActive(false);
        Frames(1);
        Assert.True(Active("rewardPanel"));
        Assert.Equal("¡Ya puedes recoger tu premio!", TimeDue);
        Click("buttonClaim");
        Frames(1);
        Assert.False(panel.dueBadge.activeSelf);
    }

    [Fact]
    public void Day_one_claimed_then_nothing_is_due_for_24_hours_and_then_day_two()
    {
        Prefs.SetInt(Keys.TotalEarning, 50);
        Build();
        Click("buttonClaim");
        Assert.Equal(150, Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(1, Prefs.GetInt(Keys.LastReward));
        var stamp = Prefs.GetString(Keys.LastRewardTime);
        // The first 19 characters end at the seconds, as in 2026-03-10T09:30:00. The fraction is
        // left out because frames run since Build may have moved the time slightly.
        Assert.Equal(T0.ToString("O", CultureInfo.InvariantCulture)[..19], stamp[..19]);
        Assert.True(DateTime.TryParseExact(stamp, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _));
        Assert.True(Active("panelReward"));
        Assert.Equal("YOU GOT       100", Find<Text>("textReward").text);
        Assert.Equal("Day 1", Find<Text>("dayText").text);
        Assert.True(Ticked(1));
        Assert.False(Find<Button>("buttonClaim").interactable);

        // Taken from the calendar and not from T0, so the waits below are measured from the moment
        // it recorded.
        var claimedAt = calendar.lastRewardTime;
        ComeBackAt(claimedAt + new TimeSpan(23, 59, 0));
        Assert.Equal(0, calendar.availableReward);
        Assert.Equal("Come back in 00:01:00 for your next reward", TimeDue);
        Assert.False(Find<Button>("buttonClaim").interactable);

        // Exactly 24 hours is already enough: the limit itself counts as due.
        ComeBackAt(claimedAt + TimeSpan.FromHours(24));
        Assert.Equal(2, calendar.availableReward);
        Assert.Equal("You can claim your reward!", TimeDue);
        Assert.True(Find<Button>("buttonClaim").interactable);
        Assert.True(Ticked(1));
        Assert.Equal(DailyRewardUI.DailyRewardState.UNCLAIMED_AVAILABLE, panel.dailyRewardsUI[1].state);
    }

    [Fact]
    public void The_countdown_runs_on_frame_time_and_turns_due_by_itself()
    {
        // Claimed 23:59:58 ago, which leaves 2 seconds of the 24 hours.
        Claimed(1, T0 - new TimeSpan(23, 59, 58));
        Build();
        Assert.False(Active("rewardPanel"));           // nothing due, and the garage does not keep it open
        Assert.Equal("Come back in 00:00:02 for your next reward", TimeDue);
        // The clock field stays put and the app is not resumed, so the frames' time alone must
        // carry the countdown past its end.
        Seconds(2.1f);
        Assert.Equal(2, calendar.availableReward);
        Assert.True(panel.readyToClaim);
        Assert.Equal("You can claim your reward!", TimeDue);
    }

    [Fact]
    public void Five_days_away_after_day_two_gives_day_three_not_day_one()
    {
        // Missed days neither reset the row nor get skipped: after day 2 the next is day 3,
        // however long the absence.
        Claimed(2, T0 - TimeSpan.FromDays(5));
        Build();
        Assert.Equal(3, calendar.availableReward);
        Assert.True(Active("rewardPanel"));
        Assert.True(Ticked(1) && Ticked(2) && !Ticked(3));
    }

    [Fact]
    public void After_the_last_day_the_calendar_starts_over_with_every_tick_cleared()
    {
        Claimed(6, T0 - TimeSpan.FromHours(25));
        Build();
        Click("buttonClaim");
        Assert.Equal(7, Prefs.GetInt(Keys.LastReward));
        Assert.All(Enumerable.Range(1, 7), d => Assert.True(Ticked(d)));
        // Day 7 stays ticked until its 24 hours are over. Only then does the calendar go back to a
        // last reward of 0 with day 1 due, and the next claim stores 1.
        ComeBackAt(calendar.lastRewardTime + TimeSpan.FromDays(1));
        Assert.Equal(1, calendar.availableReward);
        Assert.Equal(0, calendar.lastReward);
        Assert.All(Enumerable.Range(1, 7), d => Assert.False(Ticked(d)));
        Click("buttonClaim");
        Assert.Equal(1, Prefs.GetInt(Keys.LastReward));
    }

    [Theory]
    [InlineData(3, 5)]
    [InlineData(5, 7)]
    [InlineData(6, 0)]
    [InlineData(7, 10)]
    public void Vehicle_days_unlock_their_vehicle_and_others_unlock_nothing(int day, int vehicle)
    {
        // Storing the day before, 30 hours back, makes the tested day the one due. For day 5 the
        // claim pays 500 and unlocks vehicle 7.
        Claimed(day - 1, T0 - TimeSpan.FromHours(30));
        Build();
        // Noted after Build, so that keys written at start-up are not counted. Comparing the whole
        // set of new keys also catches an unlock of the wrong vehicle or of a second one.
        var before = Prefs.All().Keys.Where(k => k.StartsWith(Keys.Vehicle, StringComparison.Ordinal)).ToHashSet();
        Click("buttonClaim");
        Assert.Equal(100 * day, Prefs.GetInt(Keys.TotalEarning));
        var unlocked = Prefs.All().Keys.Where(k => k.StartsWith(Keys.Vehicle, StringComparison.Ordinal) && !before.Contains(k)).ToList();
        string[] expected = vehicle == 0 ? [] : [Keys.VehicleOwned(vehicle)];
        Assert.Equal(expected, unlocked);
        if (vehicle > 0) Assert.Equal(1, Prefs.GetInt(Keys.VehicleOwned(vehicle)));
    }

    [Fact]
    public void A_prize_without_coins_shows_its_unit_and_pays_nothing()
    {
        Prefs.SetInt(Keys.TotalEarning, 40);
        // Day 6 is due, the one Content gives a unit and a reward of 0, so the balance must stay
        // at 40.
        Claimed(5, T0 - TimeSpan.FromHours(24));
        Build(Content(prizeDay: true));
        Click("buttonClaim");
        Assert.Equal("YOU GOT  NITRO PACK!", Find<Text>("textReward").text);
        Assert.Equal(40, Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(6, Prefs.GetInt(Keys.LastReward));
        Assert.False(Active("buttonDouble"));      // nothing to double
    }

    [Fact]
    public void Claiming_twice_pays_once()
    {
        Build();
        // Called directly, because the claim button is no longer interactable after the first
        // claim. The second call must log the error and leave coins and day as they were.
        calendar.ClaimPrize();
        calendar.ClaimPrize();
        Assert.Equal(100, Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(1, Prefs.GetInt(Keys.LastReward));
        Assert.True(Log.Contains("Error! The player is trying to claim the same reward twice.", LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_double_asks_for_a_video_only_when_online(bool online)
    {
        Claimed(2, T0 - TimeSpan.FromHours(24));
        Build();
        // Changed after Build, so the connection has to be checked when the button is pressed.
        device.Online = online;
        Click("buttonClaim");
        Click("buttonDouble");
        // Day 3 is worth 300, and that amount is stored for the video to double. Offline the three
        // keys stay unset, a toast explains why, and the pop-up stays open so the player can try
        // again.
        Assert.Equal(online ? "Yes" : "", Prefs.GetString(Keys.IsFreeCash));   // the video was asked for
        Assert.Equal(online ? 300 : 0, Prefs.GetInt(Keys.dailyRewardD));
        Assert.Equal(online ? RewardKinds.DailyDouble : "", Prefs.GetString(Keys.R));
        Assert.Equal(online ? null : "No Internet Connection", Toast.Current);
        Assert.Equal(!online, Active("panelReward"));
    }

    [Fact]
    public void An_unreadable_claim_time_is_logged_kept_and_the_next_day_is_due()
    {
        // The day number is still good although the time is not. The calendar trusts the number
        // and treats the wait as over, so day 3 is due, and it leaves the stored text untouched.
        Prefs.SetInt(Keys.LastReward, 2);
        Prefs.SetString(Keys.LastRewardTime, "yesterday-ish");
        Build();
        Assert.True(Log.Contains("the last claim time 'yesterday-ish' cannot be read", LogLevel.Error));
        Assert.Equal("yesterday-ish", Prefs.GetString(Keys.LastRewardTime));
        Assert.Equal(3, calendar.availableReward);
    }

    [Fact]
    public void The_calendar_button_opens_the_panel_and_close_hides_it()
    {
        Claimed(1, T0 - TimeSpan.FromHours(1));
        Build();
        Assert.False(Active("rewardPanel"));
        panel.Open();
        Assert.True(Active("rewardPanel"));
        // 24 hours less 1 leaves 23:00:00; the last digit is left open because frames have run
        // since Build.
        Assert.StartsWith("Come back in 23:00:0", TimeDue);
        Click("closeCalendarButton");
        Assert.False(Active("rewardPanel"));
    }

    [Fact]
    public void Esc_closes_the_pop_up_first_and_then_the_calendar()
    {
        Build();
        Click("buttonClaim");
        // The key is let go for a frame as well, so that the next call counts as a new press.
        void Esc() { Input.SetKey(KeyCode.Escape, true); Frames(1); Input.SetKey(KeyCode.Escape, false); Frames(1); }
        Esc();
        Assert.False(Active("panelReward"));
        Assert.False(Active("rewardPanel"));       // the garage does not keep the calendar open after the pop-up
        panel.Open();
        Esc();
        Assert.False(Active("rewardPanel"));
    }

    [Fact]
    public void The_debug_panel_moves_the_calendar_on_and_resets_it()
    {
        Build(debug: true);
        Assert.True(Active("panelDebug"));
        Click("buttonClaim");
        Assert.False(panel.readyToClaim);
        // 23 hours are one short of the wait, and the next press makes it 24 and day 2 due.
        for (int i = 0; i < 23; i++) Click("buttonAdvanceHour");
        Assert.False(panel.readyToClaim);
        Click("buttonAdvanceHour");
        Assert.Equal(2, calendar.availableReward);
        Click("buttonClaim");
        // DebugTime counts hours, so the 24 presses are stored as 24.
        Assert.Equal(24, Prefs.GetInt(Keys.DebugTime));
        Click("buttonAdvanceDay");
        Assert.Equal(3, calendar.availableReward);
        Click("buttonReset");
        Assert.False(Prefs.HasKey(Keys.LastReward));
        Assert.False(Prefs.HasKey(Keys.LastRewardTime));
        Assert.False(Prefs.HasKey(Keys.DebugTime));
        // The default of 99 shows that the reset writes 0 here, while the three keys above are
        // removed.
        Assert.Equal(0, Prefs.GetInt(Keys.DayCounter, 99));
        Assert.Equal(1, calendar.availableReward);
        Assert.All(Enumerable.Range(1, 7), d => Assert.False(Ticked(d)));
    }

    [Fact]
    public void Without_debug_the_test_panel_stays_hidden()
    {
        Build();
        Assert.False(Active("panelDebug"));
    }

    [Fact]
    public void A_second_calendar_in_the_scene_removes_itself()
    {
        Build();
        var first = calendar;
        using (World.Build()) DailyRewardsPanel.Build(UIFactory.Canvas("Dialogs2", 11).transform, Content());
        // The frame gives the second calendar the chance to remove itself; the one built first
        // must be the survivor.
        Frames(1);
        Assert.True(first.IsAlive);
        Assert.Single(World.FindObjectsOfType<DailyRewards>());
    }

    /// <summary>
    /// Part seconds round up, so 59.98 reads 00:01:00 and 0.2 reads 00:00:01, and zero appears only
    /// when nothing is left. A full day reads 24:00:00 because the hours do not roll over into
    /// days.
    /// </summary>
    [Theory]
    [InlineData(60.0, "00:01:00")]
    [InlineData(59.98, "00:01:00")]
    [InlineData(0.2, "00:00:01")]
    [InlineData(0.0, "00:00:00")]
    [InlineData(86400.0, "24:00:00")]
    [InlineData(3 * 3600 + 25 * 60 + 7.0, "03:25:07")]
    public void Countdowns_read_hours_minutes_seconds_rounded_up(double seconds, string text) =>
        Assert.Equal(text, DailyRewards.GetFormattedTime(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void The_shipped_days_rise_and_unlock_vehicles_five_seven_and_ten()
    {
        var c = Catalogue.Load(Catalogue.DefaultRoot).DailyRewards!;
        Assert.Equal(7, c.days.Count);
        // Each day is paired with the one after it, and equal rewards fail too.
        Assert.True(c.days.Zip(c.days.Skip(1)).All(p => p.Second.reward > p.First.reward));
        // Entries 2, 4 and 6 are days 3, 5 and 7; a 0 means that the day unlocks no vehicle.
        Assert.Equal([0, 0, 5, 0, 7, 0, 10], c.days.Select(d => d.vehicle));
        Assert.False(c.keepOpen);
        Assert.False(c.useWorldClockApi);   // no service address shipped: the device clock
    }

    /// <summary>
    /// Each row holds one fault and a piece of the message it must give. The misspelt "dayz" shows
    /// that an unknown name rejects the whole file, even with valid days beside it.
    /// </summary>
    [Theory]
    [InlineData("""{"days": []}""", "no days")]
    [InlineData("""{"days": [{"reward": 0}]}""", "needs a unit")]
    [InlineData("""{"days": [{"reward": -5}]}""", "negative")]
    [InlineData("""{"days": [{"reward": 5, "sprite": "Nope"}]}""", "no picture called 'Nope'")]
    [InlineData("""{"days": [{"reward": 5}], "worldClockTimeoutSeconds": 0}""", "worldClockTimeoutSeconds")]
    [InlineData("""{"days": [{"reward": 5, "vehicle": 4}]}""", "vehicle 4 is not one of the garage's 1…3")]
    [InlineData("""{"days": [{"reward": 5}], "keepOpen": true, "dayz": 1}""", "not valid")]
    [InlineData("""{"days": [""", "not valid")]
    public void A_bad_calendar_file_is_named_and_the_garage_goes_without(string json, string fault)
    {
        File.WriteAllText(Path.Combine(dir, DailyRewardsFile.Name), json);
        var c = Catalogue.Load(dir);
        // A bad calendar costs only the calendar: the catalogue still loads, with DailyRewards
        // null and the fault listed under the file's name.
        Assert.Null(c.DailyRewards);
        Assert.Contains(c.Faults, f => f.StartsWith(DailyRewardsFile.Name + ": ", StringComparison.Ordinal) && f.Contains(fault, StringComparison.Ordinal));
        // On failure the whole log is printed, so the message that came instead can be read.
        Assert.True(Log.Contains(fault, LogLevel.Error), string.Join("\n", Log.Entries.Select(e => e.Message)));
        Assert.True(Log.Contains("daily-rewards.json: ", LogLevel.Error));
        Assert.True(Log.Contains("the garage has no daily-reward calendar", LogLevel.Error));
    }
}
