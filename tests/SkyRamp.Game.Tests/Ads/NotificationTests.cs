/*
 * Checks when local notifications are scheduled and how the file scheduler keeps them. The first
 * tests go through Run, which installs a memory scheduler and settings, creates the ads object and
 * lets game time pass; the NotificationsSent preference decides between a first run and a later
 * one. The last test works on FileNotificationScheduler alone and opens it on the same path again
 * and again to see what was saved.
 */
namespace SkyRamp.Game.Tests.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Ads;
using SkyRamp.Game.State;

public sealed class NotificationTests : AdsTest
{
    /// <summary>
    /// Scheduler and settings must be in place before AdsSetup.Create. The default 14 seconds are
    /// enough for the whole sequence, which ends about 12 seconds in; a shorter time stops it
    /// midway.
    /// </summary>
    private static MemoryNotificationScheduler Run(bool send, float seconds = 14f)
    {
        var scheduler = new MemoryNotificationScheduler();
        Notifications.Scheduler = scheduler;
        var s = Sandbox();
        s.sendNotifications = send;
        // Numbered texts let a test see that text 3, say, went out on channel_3.
        s.notificationStrings = Enumerable.Range(0, 7).Select(i => $"text {i}").ToArray();
        AdsSetup.Create();
        Seconds(seconds);
        return scheduler;
    }

    [Fact]
    public void The_first_run_schedules_seven_notifications_on_seven_channels()
    {
        var before = DateTimeOffset.Now;
        var sched = Run(send: true);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "channel_" + i), sched.Channels.Select(c => c.Id));
        Assert.All(sched.Channels, c => Assert.Equal(("Default Channel", "Generic notifications", 4), (c.Title, c.Description, c.Importance)));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => ("channel_" + i, $"text {i}")), sched.Notifications.Select(n => (n.Channel, n.Text)));
        Assert.All(sched.Notifications, n =>
        {
            var hours = (n.FireTime - n.ScheduledAt).TotalHours;
            // The delay is a whole number of hours from 36 to 47, with a hundredth of an hour
            // allowed for the time between the two clock readings. The rounding check below
            // rejects a delay such as 36.5.
            Assert.InRange(hours, 35.99, 47.01);
            Assert.Equal(Math.Round(hours), hours, 2);
            Assert.Equal(("icon_1", "icon_0", "SkyRamp"), (n.SmallIcon, n.LargeIcon, n.Title));
            Assert.True(n.ScheduledAt >= before);
        });
        // This mark is what turns the next start into a later run, as the next test shows by
        // setting it beforehand.
        Assert.Equal(1, Prefs.GetInt(Keys.NotificationsSent));
    }

    [Fact]
    public void A_later_run_only_logs_the_reminder()
    {
        Prefs.SetInt(Keys.NotificationsSent, 1);
        var sched = Run(send: true);
        Assert.Empty(sched.Channels);
        Assert.Empty(sched.Notifications);
        Assert.True(Log.Contains("Local Notification: Make sure"));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("<color", StringComparison.Ordinal));
    }

    [Fact]
    public void Switched_off_nothing_is_created_or_written()
    {
        var sched = Run(send: false);
        Assert.Empty(sched.Notifications);
        // The mark stays unset, so switching notifications off does not use up the first run.
        Assert.False(Prefs.HasKey(Keys.NotificationsSent));
        Assert.False(Log.Contains("Local Notification"));
    }

    [Fact]
    public void A_run_cut_short_schedules_everything_again_next_time()
    {
        var sched = Run(send: true, seconds: 8.5f);   // channels at 3 s, registered at 5 s, one a second after
        Assert.InRange(sched.Notifications.Count, 1, 6);
        // The mark is missing although some notifications went out, so it is written only after
        // the last one; the next start then begins the list again.
        Assert.False(Prefs.HasKey(Keys.NotificationsSent));
    }

    [Fact]
    public void The_notification_file_keeps_its_list_and_a_broken_one_is_moved_aside()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-notes").FullName;
        try
        {
            var path = Path.Combine(dir, FileNotificationScheduler.FileName);
            var a = new FileNotificationScheduler(path);
            a.RegisterChannel(new NotificationChannel("channel_0", "Default Channel", "Generic notifications", 4, false, false, false, false, 0, null));
            a.Schedule("channel_0", "SkyRamp", "come back", "icon_1", "icon_0", DateTimeOffset.Now.AddHours(40));
            // A channel has to be registered before anything is scheduled on it; an unknown one
            // throws.
            Assert.Throws<InvalidOperationException>(() => a.Schedule("channel_9", "t", "x", "", "", DateTimeOffset.Now));
            // A second scheduler on the same path finds one entry: the good call was saved and the
            // failed one added nothing.
            var b = new FileNotificationScheduler(path);
            Assert.Equal("come back", Assert.Single(b.Notifications).Text);

            // one that is due is shown once; without a service it stays pending
            var due = new FileNotificationScheduler(path) { Clock = () => DateTimeOffset.Now.AddHours(41) };
            // The clock is 41 hours ahead, past the 40-hour delay. The callback answers whether
            // the notification was shown: false leaves it pending, the first true counts it, and
            // after that nothing is due.
            Assert.Equal(0, due.DeliverDue(_ => false));
            Assert.Equal(1, due.DeliverDue(_ => true));
            Assert.Equal(0, due.DeliverDue(_ => true));
            // Read through a new scheduler, so the shown mark must have reached the file and will
            // outlast a restart.
            Assert.True(new FileNotificationScheduler(path).Notifications[0].Shown);

            File.WriteAllText(path, "{ not json");
            // Opening is what moves the unreadable file aside; the scheduler then starts with an
            // empty list instead of throwing.
            var c = new FileNotificationScheduler(path);
            Assert.Empty(c.Notifications);
            Assert.Single(Directory.GetFiles(dir, "notifications.json.corrupt-*"));
            Assert.True(Log.Contains("notifications: '", LogLevel.Error));

            // Valid JSON, but the padding alone is as long as the size limit, so the whole file is
            // over it. It is moved aside like a corrupt one, which makes two such files and leaves
            // none at the path.
            File.WriteAllText(path, "{\"channels\": []," + new string(' ', (int)FileNotificationScheduler.MaxFileBytes) + "\"notifications\": []}");
            Assert.Empty(new FileNotificationScheduler(path).Notifications);
            Assert.Equal(2, Directory.GetFiles(dir, "notifications.json.corrupt-*").Length);
            Assert.False(File.Exists(path));
        }
        finally { Directory.Delete(dir, true); }
    }
}
