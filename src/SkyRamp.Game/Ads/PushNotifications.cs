using System.Collections;
using System.Globalization;

namespace SkyRamp.Game.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Content;
using SkyRamp.Game.State;

/// <summary>
/// Schedules the seven reminder notifications once per installation, each on its own channel and each 36 to 47
/// whole hours after it is scheduled. "NotificationsSent" records that it is done; a run cut short before the
/// seventh leaves it 0, and the next start schedules them all again.
/// </summary>
public sealed class PushNotifications : Behaviour
{
    public const int ChannelCount = 7;
    public const string Reminder = "<color=red>Local Notification:</color> Make sure you have entered strings in AdsLoader NotificationStrings";
    /// <summary>The reminder as the console shows it: a terminal has no colour tags.</summary>
    public const string ReminderPlain = "Local Notification: Make sure you have entered strings in AdsLoader NotificationStrings";

    public NotificationChannel?[] channels = new NotificationChannel?[ChannelCount];

    protected override void Start()
    {
        if (!gameObject.IsAlive) return;
        Invoke(nameof(IntilizeNotification), 3f);
    }

    private static AdsLoader? Ads => AdsLoader.Existing;

    public void IntilizeNotification()
    {
        var ads = Ads;
        if (ads == null || !ads.SendNotifications) return;
        Log.Info(ReminderPlain);
        ads.Log(Reminder);
        if (Prefs.GetInt(Keys.NotificationsSent, 0) != 0) return;
        ads.Log("Creating Channels....");
        for (int i = 0; i < ChannelCount; i++)
        {
            channels[i] = new NotificationChannel(ChannelId(i), "Default Channel", "Generic notifications", 4,
                false, false, false, false, 0, null);
            ads.Log("Channels" + i.ToString(CultureInfo.InvariantCulture) + " - " + channels[i]!.Id + " created.");
        }
        Invoke(nameof(RegisterChannels), 2f);
    }

    public static string ChannelId(int i) => "channel_" + i.ToString(CultureInfo.InvariantCulture);

    public void RegisterChannels()
    {
        Ads?.Log("Registering Channels ");
        foreach (var c in channels)
        {
            if (c == null) continue;
            Notifications.Scheduler.RegisterChannel(c);
            Ads?.Log("Registered Channel " + c.Id);
        }
        StartCoroutine(SendNotifications());
    }

    private IEnumerator SendNotifications()
    {
        for (int i = 0; i < ChannelCount; i++)
        {
            yield return new WaitForSeconds(1f);
            var texts = Ads?.NotificationStrings;
            string text = texts != null && i < texts.Length ? texts[i] ?? "" : "";
            var fire = DateTimeOffset.Now.AddHours(Rand.Range(36, 48));
            Notifications.Scheduler.Schedule(ChannelId(i), AdsSettings.Current.appDisplayName, text, "icon_1", "icon_0", fire);
            Ads?.Log("Notification sent: " + i.ToString(CultureInfo.InvariantCulture));
        }
        Prefs.SetInt(Keys.NotificationsSent, 1);
    }
}
