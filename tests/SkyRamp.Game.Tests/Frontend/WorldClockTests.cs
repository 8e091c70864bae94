/*
 * Runs the daily rewards panel against a world clock reply and checks what the calendar does with
 * it. Run builds the panel and pumps frames until WorldClockBuilder's static state has settled,
 * since the download finishes independently of the frames. A good reply must set the calendar's
 * time and the stamp on a claim; a bad one must be tried three times, logged, and leave the panel
 * shut with nothing paid out. The last test drives the calendar from the device clock alone, at
 * the end of the date range.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Scenes;
using SkyRamp.Tests.Support;

/// <summary>The calendar's world clock against a server on 127.0.0.1 that this test starts.</summary>
public class WorldClockTests : FrontTest
{
    /// <summary>
    /// The 37 seconds are deliberate: the reply carries only hours and minutes, and the expected
    /// calendar time takes its seconds from here.
    /// </summary>
    private static readonly DateTime Device = new(2026, 1, 2, 3, 4, 37, DateTimeKind.Local);

    public WorldClockTests() => DeviceClock.Source = () => Device;

    /// <summary>
    /// The default time-out is the tests' own hang limit, so a slow machine does not turn a good
    /// answer into a time-out.
    /// </summary>
    private static DailyRewardsData Content(string url, long maxBytes = 16 * 1024, float? timeout = null) => new()
    {
        worldClockUrl = url, worldClockMaxBytes = maxBytes, worldClockTimeoutSeconds = timeout ?? (float)Hang.Seconds,
        days = Enumerable.Range(1, 7).Select(d => new DailyRewardDay { reward = 100 * d }).ToList(),
    };

    private static DailyRewardsInterface Run(DailyRewardsData content)
    {
        DailyRewardsInterface panel;
        using (World.Build()) panel = DailyRewardsPanel.Build(UIFactory.Canvas("Dialogs", 10).transform, content)!;
        // the download completes on its own; frames run until the shared fetch has settled
        Hang.Until(() => WorldClockBuilder.currentState is not (WorldClockState.NotInitialized or WorldClockState.Initializing),
            "the world clock fetch did not settle", () => Frames(1));
        // Two more frames give the panel time to react to the settled state.
        Frames(2);
        return panel;
    }

    /// <summary>
    /// Counts by the start of the message, so the final error line, which has a colon after
    /// "Clock", is not included.
    /// </summary>
    private static int RetryLines => Log.Entries.Count(e => e.Message.StartsWith("Error Loading World Clock. Retrying connection ", StringComparison.Ordinal));

    [Fact]
    public void A_good_reply_sets_the_calendar_time()
    {
        using var server = new TinyServer(200, Encoding.UTF8.GetBytes(
            """{"$id":"1","currentDateTime":"2031-07-08T21:45+02:00","utcOffset":"02:00:00","isDayLightSavingsTime":true,"dayOfTheWeek":"Tuesday","timeZoneName":"Central Europe Standard Time","currentFileTime":133650000000000000,"ordinalDate":"2031-189","serviceResponse":null}"""));
        var panel = Run(Content(server.Url));
        // 21:45 at +02:00 is 19:45 UTC, converted to the zone of the machine running the test, so
        // the expectation holds in whichever zone that is. The device's 37 seconds are then added.
        var expected = new DateTimeOffset(2031, 7, 8, 21, 45, 0, TimeSpan.FromHours(2)).LocalDateTime.AddSeconds(37);
        Assert.Equal(WorldClockState.Initialized, WorldClockBuilder.currentState);
        Assert.Equal("Tuesday", WorldClockBuilder.instance!.dayOfTheWeek);
        Assert.Equal(133650000000000000, WorldClockBuilder.instance.currentFileTime);
        var calendar = panel.dailyRewards!;
        Assert.True(calendar.isInitialized);
        Assert.InRange((calendar.now - expected).TotalSeconds, 0, 1);   // a few frames of ticking
        Assert.True(Log.Contains("World Clock Time: " + expected.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture)));
        Assert.True(Active("rewardPanel"));
        Assert.Equal(0, RetryLines);

        // the claim is stamped with the world's time, not the device's
        Click("buttonClaim");
        // The "O" format with RoundtripKind reads the stamp back with its fractions and kind
        // intact, so it can be compared directly with the expected local time.
        var stamp = DateTime.ParseExact(Prefs.GetString(State.Keys.LastRewardTime), "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        Assert.InRange((stamp - expected).TotalSeconds, 0, 1);
    }

    /// <summary>
    /// Each value selects a server reply in the test below. Refused has no server at all, and
    /// WrongFormat is served by the switch's last arm.
    /// </summary>
    public enum Failure { Refused, TimeOut, Garbage, OverTheCap, NoTime, WrongFormat, PastTheLargestDate, LongAgo }

    [Theory]
    [InlineData(Failure.Refused, "could not be reached")]
    [InlineData(Failure.TimeOut, "did not answer within")]
    [InlineData(Failure.Garbage, "is not JSON")]
    [InlineData(Failure.OverTheCap, "more than the limit")]
    [InlineData(Failure.NoTime, "has no currentDateTime")]
    [InlineData(Failure.WrongFormat, "is not in the format")]
    // a time in the format, but one the calendar could not count on from by a second without passing the end of time
    [InlineData(Failure.PastTheLargestDate, "(9999) is not a time the calendar can count from")]
    [InlineData(Failure.LongAgo, "(1) is not a time the calendar can count from")]
    public void Three_failed_attempts_are_logged_and_the_panel_never_opens(Failure failure, string reason)
    {
        TinyServer? server = failure switch
        {
            Failure.Refused => null,
            Failure.TimeOut => new TinyServer(200, "{}"u8.ToArray(), never: true),
            Failure.Garbage => new TinyServer(200, "<html>busy</html>"u8.ToArray()),
            Failure.OverTheCap => new TinyServer(200, Encoding.UTF8.GetBytes("{\"currentDateTime\":\"" + new string('9', 4000) + "\"}")),
            Failure.NoTime => new TinyServer(200, """{"utcOffset":"02:00:00"}"""u8.ToArray()),
            Failure.PastTheLargestDate => new TinyServer(200, """{"currentDateTime":"9999-12-31T23:59+00:00"}"""u8.ToArray()),
            Failure.LongAgo => new TinyServer(200, """{"currentDateTime":"0001-01-02T00:00+00:00"}"""u8.ToArray()),
            _ => new TinyServer(200, """{"currentDateTime":"08/07/2031 21:45"}"""u8.ToArray()),
        };
        DailyRewardsInterface panel;
        Prefs.SetInt(State.Keys.TotalEarning, 1234);
        // Using accepts null and then disposes nothing, which covers the refused case.
        using (server)
        {
            var url = server?.Url ?? ClosedPortUrl();
            // a short time-out only where it is the failure: elsewhere the answer is never cut short
            panel = Run(Content(url, maxBytes: 1024, timeout: failure == Failure.TimeOut ? 0.3f : null));
            Assert.Equal(WorldClockState.FailedToInitialize, WorldClockBuilder.currentState);
            Assert.Equal(3, RetryLines);
            for (int n = 1; n <= 3; n++) Assert.True(Log.Contains($"Error Loading World Clock. Retrying connection {n} ("));
            // The reason must appear on all three retry lines, so each attempt has to fail in the
            // intended way and not just the first.
            Assert.Equal(3, Log.Entries.Count(e => e.Message.StartsWith("Error Loading World Clock. Retrying", StringComparison.Ordinal) && e.Message.Contains(reason, StringComparison.Ordinal)));
            Assert.True(Log.Contains("Error Loading World Clock:", LogLevel.Error));
            var calendar = panel.dailyRewards!;
            Assert.True(calendar.isErrorConnect);
            Assert.False(calendar.isInitialized);
            Assert.False(Active("rewardPanel"));
            // Neither opening the panel by hand nor claiming directly may get round the failed
            // clock: the earnings stay at 1234 and no reward is recorded.
            panel.Open();                      // the garage's calendar button
            Frames(5);
            Assert.False(Active("rewardPanel"));
            calendar.ClaimPrize();
            Assert.Equal(1234, Prefs.GetInt(State.Keys.TotalEarning));
            Assert.False(Prefs.HasKey(State.Keys.LastReward));
        }

        // the garage opened again in the same run fails at once, without asking again
        World.Destroy(panel.gameObject);
        Frames(1);
        DailyRewardsInterface again;
        // The failed state is static and outlives the destroyed panel. Two frames are enough
        // because no fetch is awaited, and the retry count staying at 3 shows that the new address
        // was not tried.
        using (World.Build()) again = DailyRewardsPanel.Build(UIFactory.Canvas("Dialogs2", 10).transform, Content(ClosedPortUrl()))!;
        Frames(2);
        Assert.True(again.dailyRewards!.isErrorConnect);
        Assert.Equal(3, RetryLines);
        Assert.Equal(3, WorldClockBuilder.connectrionRetries);
    }

    [Fact]
    public void A_device_clock_at_the_end_of_time_stops_there_instead_of_failing_every_frame()
    {
        // One second is left before the largest DateTime. The 180 frames, at the default 1/60 s,
        // last about three seconds, so the calendar must stop exactly at the maximum.
        DeviceClock.Source = () => DateTime.MaxValue.AddSeconds(-1);
        Prefs.SetInt(State.Keys.TotalEarning, 1234);
        DailyRewardsInterface panel;
        using (World.Build()) panel = DailyRewardsPanel.Build(UIFactory.Canvas("Dialogs", 10).transform, Content(""))!;
        // the frames tick the calendar past the last second there is; a throw would fail the test
        Frames(180);
        Assert.True(panel.dailyRewards!.isInitialized);
        Assert.Equal(DateTime.MaxValue, panel.dailyRewards.now);
        Assert.Equal(1234, Prefs.GetInt(State.Keys.TotalEarning));
    }

    /// <summary>
    /// Port 0 makes the system pick a free port. The number is read while the listener still holds
    /// it; after Stop nothing listens there, so a connection is refused.
    /// </summary>
    private static string ClosedPortUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/clock";
    }
}
