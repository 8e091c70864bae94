using System.Text.Json;
using System.Text.Json.Nodes;
using SkyRamp.Desktop;
using SkyRamp.Engine;

namespace SkyRamp.Game.Tests.Ads;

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
            File.WriteAllText(script, "wait 1\nclick freeCoinsButton\nwait 13\n");
            var o = Program.Parse(["--data-dir", dir, "--scene", "Vehicle Selection", "--headless", "--script", script,
                "--pref", "Privacy=int:1", "--pref", "isLanguageSelected=int:1", "--dump-prefs", Path.Combine(dir, "prefs.json")], out var err, out _);
            Assert.True(o != null, err);
            Assert.Equal(0, Program.Run(o!));

            var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")))!;
            Assert.Equal(100, (int)prefs["TotalEarning"]!["value"]!);
            Assert.Equal("Single", (string?)prefs["R"]!["value"]);
            Assert.Equal(1, (int)prefs["NotificationsSent"]!["value"]!);

            var names = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
            Assert.Equal("gameStart", names[0]);
            Assert.StartsWith("GameQuit_GameplayTime: 0:0:1", names[^1]);

            var notes = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "notifications.json")))!;
            Assert.Equal(7, notes["notifications"]!.AsArray().Count);
            Assert.Equal(7, notes["channels"]!.AsArray().Count);
        }
        finally { Directory.Delete(dir, true); }
    }
}
