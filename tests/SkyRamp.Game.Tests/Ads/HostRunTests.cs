/*
 * Runs the whole program inside the test process, headless, from a parsed command line and a small
 * click script, and then reads what it left in the data folder. Each run gets a temporary folder
 * of its own, which is deleted even when a check fails. Preferences are dumped to a file there, so
 * they can be checked after Program.Run has returned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkyRamp.Game.Tests.Ads;

using SkyRamp.Desktop;

/// <summary>A whole run of the game headless, with the build's ad sandbox: what lands in the data folder.</summary>
public sealed class HostRunTests : GameTest
{
    [Fact]
    public void A_scripted_garage_run_pays_free_coins_and_records_analytics_and_notifications()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-ads-run-").FullName;
        try
        {
            var script = Path.Combine(dir, "s.txt");
            // The long wait after the click has to cover both the ad and the notifications, which
            // are scheduled one by one over the first dozen seconds or so.
            File.WriteAllText(script, "wait 1\nclick freeCoinsButton\nwait 18\n");
            var o = Program.Parse(["--data-dir", dir, "--scene", "Vehicle Selection", "--headless", "--script", script,
                "--pref", "Privacy=int:1", "--pref", "isLanguageSelected=int:1", "--dump-prefs", Path.Combine(dir, "prefs.json")], out var err, out _);
            Assert.True(o != null, err);
            Assert.Equal(0, Program.Run(o!));
            // a headless run has no sound device: it makes (and caches) no sound, so no worker is left writing into
            // the folder deleted below
            var sounds = Path.Combine(dir, "sounds");
            Assert.False(Directory.Exists(sounds) && Directory.EnumerateFileSystemEntries(sounds).Any(), "a headless run cached sounds");

            var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")))!;
            // The folder starts out empty, so these values come from this run and not from saved
            // preferences.
            Assert.Equal(100, (int)prefs["TotalEarning"]!["value"]!);
            Assert.Equal("Single", (string?)prefs["R"]!["value"]);
            Assert.Equal(1, (int)prefs["NotificationsSent"]!["value"]!);

            var names = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
            Assert.Equal("gameStart", names[0]);
            // The prefix stops after the first digit of the seconds, so any quit time from 10 to
            // 19 seconds fits; the script's waits add up to 19.
            Assert.StartsWith("GameQuit_GameplayTime: 0:0:1", names[^1]);

            var notes = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "notifications.json")))!;
            Assert.Equal(7, notes["notifications"]!.AsArray().Count);
            Assert.Equal(7, notes["channels"]!.AsArray().Count);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each text is appended to the same opening clicks. Six seconds let the video finish, while
    /// the second script closes it after two.
    /// </summary>
    [Theory]
    [InlineData("wait 6\n", 1)]                               // watched to the end: owned
    [InlineData("wait 2\nclick AdCloseButton\nwait 5\n", 0)]  // closed early: still locked
    public void A_scripted_unlock_by_video_owns_the_vehicle_only_when_watched(string rest, int owned)
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-ads-unlock-").FullName;
        try
        {
            var script = Path.Combine(dir, "s.txt");
            File.WriteAllText(script, "wait 0.5\nclick rightButton_P\nclick Player_buyWithVideoButton\n" + rest);
            var o = Program.Parse(["--data-dir", dir, "--scene", "Vehicle Selection", "--headless", "--script", script,
                "--pref", "Privacy=int:1", "--pref", "isLanguageSelected=int:1", "--dump-prefs", Path.Combine(dir, "prefs.json")], out var err, out _);
            Assert.True(o != null, err);
            Assert.Equal(0, Program.Run(o!));
            var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")))!;
            // A vehicle that was not won may have no key in the dump at all, so a missing key
            // counts as 0.
            Assert.Equal(owned, prefs["Vehicle2"] is { } v ? (int)v["value"]! : 0);
            // FreeCash must end up as the opposite of ownership, 0 after a full view and 1 after
            // an early close. It has no fallback, so the key must exist in both cases.
            Assert.Equal(1 - owned, (int)prefs["FreeCash"]!["value"]!);
        }
        finally { Directory.Delete(dir, true); }
    }
}
