/*
 * Damages content files in a throwaway copy of the game's folder, loads them, and checks both what
 * the reader puts in place of the bad data and what it logs. The level and vehicle cases change
 * one member of parsed JSON through Put and go through Catalogue.Load; the settings and
 * notification cases write a whole file text, and the latter is read by FileNotificationScheduler
 * directly. The checks for a single error entry need a log that holds nothing from earlier cases.
 */
using System.Text.Json.Nodes;

namespace SkyRamp.Game.Tests.Content;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Content;

/// <summary>
/// Nulls and wrong types in the files the game reads at every start: each reader gives its documented fault
/// (the level or vehicle replaced, the section's defaults, the file moved aside) with one log line, never a crash.
/// </summary>
public class BadDataTests : GameTest, IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each case, so each one damages its own copy and the cases
    /// cannot see each other's files.
    /// </summary>
    private readonly ContentFolder content = new ContentFolder().CopyGame();

    /// <summary>
    /// Listing IDisposable again on the class makes a dispose through the interface land here
    /// instead of in the base class. The plain Dispose() call is the inherited public method, since
    /// an explicit implementation cannot be reached by its simple name, so this does not call
    /// itself.
    /// </summary>
    void IDisposable.Dispose()
    {
        content.Dispose();
        Dispose();
    }

    /// <summary>Replaces the member at a dotted path of names and list indexes ("pieces.0.size") with a JSON value.</summary>
    private static void Put(JsonNode root, string path, string value)
    {
        // The steps before the last are walked and the last is assigned: "pieces.0.size" goes to
        // root["pieces"][0] and sets its "size". A wrong name on the way gives null and throws at
        // the next step, but a wrong last name is simply added as a new member.
        var steps = path.Split('.');
        JsonNode node = root;
        foreach (var step in steps[..^1]) node = int.TryParse(step, out var i) ? node[i]! : node[step]!;
        // Parsing the text "null" returns a C# null, and assigning that keeps the member with a
        // JSON null as its value; it does not remove the member.
        var v = JsonNode.Parse(value);
        if (int.TryParse(steps[^1], out var at)) node.AsArray()[at] = v; else node[steps[^1]] = v;
    }

    /// <summary>The small good level with one member replaced.</summary>
    private static string LevelWith(string path, string value)
    {
        var root = JsonNode.Parse(ContentFolder.Level("Null Run"))!;
        Put(root, path, value);
        return root.ToJsonString();
    }

    /// <summary>
    /// With a null path the value is the text of the entire file; otherwise it replaces one member
    /// of a level that is good in all else, so the fault can only come from that member.
    /// </summary>
    [Theory]
    [InlineData(null, "[]")]
    [InlineData(null, "null")]
    [InlineData(null, "5")]
    [InlineData(null, "")]
    [InlineData("name", "null")]
    [InlineData("name", "5")]
    [InlineData("time", "\"60\"")]
    [InlineData("pieces", "null")]
    [InlineData("pieces.0", "null")]
    [InlineData("pieces.0.type", "null")]
    [InlineData("pieces.0.position", "null")]
    [InlineData("pieces.0.size", "\"big\"")]
    [InlineData("pieces.1", """{"type":"props","position":[0,0,0],"sets":null}""")]
    [InlineData("pieces.1", """{"type":"props","position":[0,0,0],"sets":[null]}""")]
    [InlineData("pieces.1", """{"type":"props","position":[0,0,0],"sets":[[null]]}""")]
    [InlineData("route", "null")]
    [InlineData("route.1", "null")]
    [InlineData("route.1.position", "null")]
    [InlineData("spawn", "null")]
    [InlineData("spawn.position", "[1, 2]")]
    [InlineData("finish", "5")]
    [InlineData("theme", "null")]
    [InlineData("theme", """{"skyTop": null}""")]
    [InlineData("theme", """{"kit": null}""")]
    [InlineData("theme", """{"kit": "moon"}""")]
    [InlineData("rewards", "null")]
    [InlineData("rewards", "5")]
    [InlineData("rewards", """{"three": null}""")]
    [InlineData("scripts", "null")]
    public void A_level_file_with_nulls_or_wrong_types_is_replaced_by_a_practice_strip(string? path, string value)
    {
        content.WriteLevel(5, path == null ? value : LevelWith(path, value));
        var c = Catalogue.Load(content.Root);
        // The replaced level must still count, or every later level would move down by one number.
        Assert.Equal(18, c.LevelCount);
        Assert.True(c.Levels[4].isFallback);
        Assert.Equal("Practice Strip 5", c.Levels[4].name);
        Assert.All(c.Levels.Where(l => l.number != 5), l => Assert.False(l.isFallback));
        // Single fails on a second error entry as well as on none, so however many faults a file
        // has they must share one line. The start names the file and the end tells what was done
        // about it.
        var line = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.StartsWith("level05.json: ", line);
        Assert.EndsWith("level 5 is replaced by a plain practice strip", line);
    }

    /// <summary>
    /// With a null path the whole third entry is swapped for a value that is not an object, while
    /// the list around it stays valid JSON.
    /// </summary>
    [Theory]
    [InlineData(null, "null")]
    [InlineData(null, "5")]
    [InlineData("name", "null")]
    [InlineData("price", "\"free\"")]
    [InlineData("body", "null")]
    [InlineData("engine", "null")]
    [InlineData("wheels", "null")]
    [InlineData("wheels.0", "null")]
    [InlineData("trim", "null")]
    [InlineData("trim.0", "null")]
    [InlineData("parts", "null")]
    [InlineData("parts.0", "null")]
    [InlineData("suspension", "7")]
    public void A_vehicle_entry_with_nulls_or_wrong_types_is_replaced_by_a_spare_car(string? path, string value)
    {
        var list = JsonNode.Parse(File.ReadAllText(content.VehiclesPath))!.AsArray();
        // Read before the edit, because the "price" case overwrites it. Index 2 is vehicle number
        // 3.
        int price = (int)list[2]!["price"]!;
        if (path == null) list[2] = JsonNode.Parse(value);
        else Put(list[2]!, path, value);
        content.WriteVehicles(list.ToJsonString());
        var c = Catalogue.Load(content.Root);
        Assert.Equal(10, c.VehicleCount);
        Assert.True(c.Vehicles[2].isFallback);
        Assert.Equal("Spare Car", c.Vehicles[2].name);
        // the spare keeps the entry's price when it can be read, so the garage's prices stay put
        Assert.Equal(path == "price" || path == null ? 0 : price, c.Vehicles[2].price);
        Assert.All(c.Vehicles.Where(v => v.number != 3), v => Assert.False(v.isFallback));
        var line = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error).Message;
        // The prefix stops after the number because a message can go on with the vehicle's name in
        // brackets, and one case makes that name null.
        Assert.StartsWith("vehicles.json: vehicle 3", line);
        Assert.EndsWith("vehicle 3 is replaced by a spare car", line);
    }

    /// <summary>
    /// The cases go from a document of the wrong kind, through whole sections, down to single
    /// values deep inside a section; all must end in the same defaults.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"ads\": null, \"links\": null}")]
    [InlineData("{\"ads\": 5, \"links\": 5}")]
    [InlineData("{\"ads\": {\"networks\": null, \"ids\": null, \"native\": null, \"notificationStrings\": null, \"appDisplayName\": null}}")]
    [InlineData("{\"ads\": {\"networks\": {\"AdMob\": null}, \"ids\": {\"AdmobAppId\": null}, \"notificationStrings\": [null, 5]}}")]
    [InlineData("{\"links\": {\"privacyPolicy\": null, \"storeDetails\": 5}}")]
    public void Build_settings_with_nulls_or_wrong_types_give_the_defaults(string text)
    {
        File.WriteAllText(Path.Combine(content.Root, Catalogue.SettingsFile), text);
        var s = Catalogue.Load(content.Root).Settings;
        Assert.True(s.ads.sandbox);
        // The lookup has to give a usable network even where "networks" or its "AdMob" entry was
        // null in the file.
        Assert.Equal(SandboxAvailability.Ready, s.ads.Network("AdMob").Interstitial);
        Assert.Equal("SkyRamp", s.ads.appDisplayName);
        // The case with [null, 5] supplies two entries, yet seven must come back: a bad list gives
        // way to the whole default list and is not patched entry by entry.
        Assert.Equal(7, s.ads.notificationStrings.Count);
        Assert.All(s.ads.notificationStrings, Assert.NotNull);
        Assert.All(s.ads.ids.Values, Assert.NotNull);
        Assert.NotNull(s.ads.native);
        // Compared with a fresh MenuLinks, so a changed default link needs no edit here.
        Assert.Equal(new MenuLinks().privacyPolicy, s.links.privacyPolicy);
        Assert.Equal(new MenuLinks().storeDetails, s.links.storeDetails);
        // Looser than the level and vehicle checks: any entry of Warning or above that names the
        // settings file will do, and there may be several.
        Assert.Contains(Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains(Catalogue.SettingsFile, StringComparison.Ordinal));
    }

    /// <summary>
    /// One bad entry condemns the whole file: a null title inside a single channel has the same
    /// outcome as a document that is not an object.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"channels\": null, \"notifications\": null}")]
    [InlineData("{\"channels\": 5}")]
    [InlineData("{\"channels\": [null]}")]
    [InlineData("{\"channels\": [{\"id\": null}]}")]
    [InlineData("{\"channels\": [{\"id\": \"c\", \"title\": null}]}")]
    [InlineData("{\"channels\": [], \"notifications\": [null]}")]
    [InlineData("{\"channels\": [], \"notifications\": [{\"id\": 1, \"channel\": null}]}")]
    [InlineData("{\"channels\": [], \"notifications\": [{\"id\": 1, \"channel\": \"c\", \"title\": null}]}")]
    [InlineData("{\"channels\": [], \"notifications\": [{\"id\": 1, \"channel\": \"c\", \"text\": 5}]}")]
    public void A_notification_list_with_nulls_or_wrong_types_is_moved_aside_and_starts_empty(string text)
    {
        var path = Path.Combine(content.Root, "notifications.json");
        File.WriteAllText(path, text);
        // The constructor does the reading, so the file has been judged and moved by the time the
        // lists are looked at.
        var s = new FileNotificationScheduler(path);
        Assert.Empty(s.Channels);
        Assert.Empty(s.Notifications);
        Assert.False(File.Exists(path));
        // Together with the check before it this proves a move and not a deletion: the old name is
        // free again, and the player's data survives under one new name.
        Assert.Single(Directory.GetFiles(content.Root, "notifications.json.corrupt-*"));
        var line = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("moved aside", line);
    }
}
