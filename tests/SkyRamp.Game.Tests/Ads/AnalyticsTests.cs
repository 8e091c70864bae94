/*
 * Checks the analytics events that the ads object and the level screens send, by name, service,
 * value and parameters. Most tests put a memory sink in the static Analytics.Sink, run the
 * start-up, clear what that recorded and then call one or more logging methods. Two others use the
 * JSON-lines sink, once with a real file and once with a path that cannot be written. Sink and
 * settings are shared static state, so each test sets what it needs before StartAds.
 */
using System.Text.Json;

namespace SkyRamp.Game.Tests.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Ads;

public sealed class AnalyticsTests : AdsTest
{
    /// <summary>
    /// The text is hours, minutes and seconds without leading zeros, with the fraction cut off:
    /// 3725.5 is 3600 + 2 × 60 + 5.5 and gives 1:2:5, and 59.99 stays at 59. A negative time counts
    /// as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:0:0")]
    [InlineData(7200f, "2:0:0")]
    [InlineData(3725.5f, "1:2:5")]
    [InlineData(59.99f, "0:0:59")]
    [InlineData(-3f, "0:0:0")]
    public void Time_text(float seconds, string text) => Assert.Equal(text, AdsLoader.ConvertToTime(seconds));

    /// <summary>
    /// Replaces the shared sink, so call it before the step whose events the test wants to read.
    /// </summary>
    private static MemoryAnalyticsSink Capture()
    {
        var sink = new MemoryAnalyticsSink();
        Analytics.Sink = sink;
        return sink;
    }

    [Fact]
    public void Garage_opened_after_65_seconds()
    {
        var sink = Capture();
        Sandbox();
        var ads = StartAds();
        ads.TotalGamePlayTime = 65.25f;
        // Start-up sends events of its own; without this the indexes below would not begin at the
        // garage call.
        sink.Events.Clear();
        ads.OpenGarageEventLog();
        Assert.Equal(2, sink.Events.Count);
        Assert.Equal((Analytics.AnalyticsService, "GarageOpened0:1:5"), (sink.Events[0].Service, sink.Events[0].Name));
        var app = sink.Events[1];
        // The same 65.25 seconds appear twice: cut to 0:1:5 in the custom event's name, and with
        // the fraction kept as the app event's value.
        Assert.Equal((Analytics.AppEventsService, "fb_mobile_content_view", 65.25f), (app.Service, app.Name, app.Value!.Value));
        Assert.Equal(new Dictionary<string, string> { ["fb_description"] = "Garage Opened" }, app.Parameters);
    }

    [Fact]
    public void Mission_results_and_purchases_carry_their_numbers()
    {
        var sink = Capture();
        Sandbox();
        var ads = StartAds();
        sink.Events.Clear();
        ads.MissionResultEventLog(0, false);
        ads.MissionResultEventLog(1200, true);
        ads.ItemPurchaseEventLog("Jeep", 5000);
        // Each call sends a custom event and then an app event. The names are compared letter for
        // letter, so a change of wording in the logging code has to be made here too.
        Assert.Equal(["MissionComplete_Score:0Mission Status: Failed", "fb_mobile_level_achieved",
            "MissionComplete_Score:1200Mission Status: Successfull", "fb_mobile_level_achieved",
            "ItemPurchased_Name:Jeep_ItemPrice:5000", "fb_mobile_purchase"], sink.Events.Select(e => e.Name));
        // Only the app events carry a value, so three calls leave three numbers. A score of 0 is
        // still sent as a value, not as null.
        Assert.Equal([0f, 1200f, 5000f], sink.Events.Where(e => e.Value != null).Select(e => e.Value!.Value));
    }

    [Fact]
    public void Level_started_does_not_send_the_level_number()
    {
        var sink = Capture();
        Sandbox();
        var ads = StartAds();
        sink.Events.Clear();
        ads.MissionOrLevelStartedEventLog(5);
        ads.MissionOrLevelStartedEventLog(9);
        // With two events per call, indexes 0 and 2 are the first events of the two calls. Their
        // times differ and are blanked; the rest must be equal for levels 5 and 9.
        Assert.Equal(sink.Events[0] with { Time = default }, sink.Events[2] with { Time = default });
        Assert.Equal("Mission or Level Started", sink.Events[1].Parameters!["fb_level"]);
    }

    [Fact]
    public void Play_time_follows_game_time()
    {
        Sandbox();
        var ads = StartAds();
        float before = ads.TotalGamePlayTime;
        Seconds(1f);
        Time.timeScale = 0f;
        Seconds(1f);
        // The second at scale 1 counts and the second at scale 0 does not, so the sum is about
        // one, not two.
        Assert.InRange(ads.TotalGamePlayTime - before, 0.95f, 1.05f);
    }

    [Fact]
    public void Events_are_written_as_json_lines_with_start_and_quit()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-analytics").FullName;
        try
        {
            var path = Path.Combine(dir, JsonLinesAnalyticsSink.FileName);
            Analytics.Sink = new JsonLinesAnalyticsSink(path);
            Sandbox();
            var ads = StartAds();
            // Two seconds plus the start-up frame are still cut down to 0:0:2, in both the pause
            // and the quit event.
            Seconds(2f);
            ads.PauseEventLog();
            AppLifecycle.NotifyQuitting();
            // Each line is parsed as a JSON document of its own, so an event broken over two lines
            // would fail here.
            var lines = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(["gameStart", "GamePaused_AtGameTime:0:0:2", "fb_mobile_content_view", "GameQuit_GameplayTime: 0:0:2"],
                lines.Select(l => l.GetProperty("name").GetString()));
            Assert.Equal("Game Paused", lines[2].GetProperty("parameters").GetProperty("fb_description").GetString());
            Assert.Equal(JsonValueKind.Null, lines[0].GetProperty("value").ValueKind);
            Assert.True(DateTimeOffset.TryParse(lines[0].GetProperty("time").GetString(), out _));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_unwritable_analytics_file_keeps_events_in_memory()
    {
        // On Linux, /proc accepts no new directories even from root, so the write fails whatever
        // rights the test runs with.
        var sink = new JsonLinesAnalyticsSink("/proc/skyramp-no-such-dir/analytics.jsonl");
        Analytics.Sink = sink;
        Analytics.CustomEvent("x");
        Assert.Single(sink.Unwritten);
        Assert.True(Log.Contains("analytics: events cannot be written", LogLevel.Warning));
    }

    [Fact]
    public void The_level_screens_report_start_pause_and_result()
    {
        var sink = Capture();
        Sandbox();
        StartAds();
        Prefs.SetInt(SkyRamp.Game.State.Keys.CurrentLevel, 2);
        SkyRamp.Game.Gameplay.UIManager ui;
        using (World.Build()) ui = SkyRamp.Game.Scenes.HudBuilder.Build();
        Frames(1);
        ui.PauseBtnFun();
        // The result screen takes outcome and score from these prefs, so they must be written
        // before it is built: 1500 comes back in the event's name.
        Prefs.SetString(SkyRamp.Game.State.Keys.GameOver, SkyRamp.Game.State.Keys.LevelCompleted);
        Prefs.SetInt(SkyRamp.Game.State.Keys.Earning, 1500);
        using (World.Build()) SkyRamp.Game.Scenes.GameOverScene.BuildScreen();
        Frames(1);
        var custom = sink.Events.Where(e => e.Service == Analytics.AnalyticsService).Select(e => e.Name).ToList();
        // Only the beginning is matched, because the rest of the name depends on the play time
        // reached.
        Assert.Contains(custom, n => n.StartsWith("MissionStarted0:0:", StringComparison.Ordinal));
        Assert.Contains(custom, n => n.StartsWith("GamePaused_AtGameTime:", StringComparison.Ordinal));
        Assert.Contains("MissionComplete_Score:1500Mission Status: Successfull", custom);
    }
}
