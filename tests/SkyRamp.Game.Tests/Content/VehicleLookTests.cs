/*
 * Runs Catalogue.ParseVehicles over the shipped vehicle list and over edited copies of it, to pin
 * down what a vehicle's look may hold and what it may affect. Edited changes the first entry and
 * returns new JSON text, which the parser reads while adding its faults to a list the test passes
 * in. The tests compare that list, the parsed vehicles and the error log. The last one compares
 * content hashes, which must follow the driving data and ignore what is only drawn.
 */
using System.Text.Json.Nodes;

namespace SkyRamp.Game.Tests.Content;

using SkyRamp.Engine.Core;
using SkyRamp.Game.Content;

/// <summary>A vehicle's look is read and checked by the catalogue; a bad one costs only the look, never the vehicle.</summary>
public class VehicleLookTests : GameTest
{
    /// <summary>
    /// Kept as text and not as a parsed tree: each edit parses its own copy, so no test sees
    /// another's changes.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(Path.Combine(Catalogue.DefaultRoot, Catalogue.VehicleFile));

    /// <summary>The shipped list with an edit to vehicle 1's entry.</summary>
    private static string Edited(Action<JsonNode> edit)
    {
        var list = JsonNode.Parse(Shipped)!.AsArray();
        // Faults count vehicles from 1, so "vehicle 1" is index 0 here.
        edit(list[0]!);
        return list.ToJsonString();
    }

    [Fact]
    public void Every_shipped_vehicle_has_a_look_of_its_own()
    {
        var faults = new List<string>();
        var list = Catalogue.ParseVehicles(Shipped, Catalogue.VehicleFile, faults);
        Assert.Empty(faults);
        Assert.All(list, v => Assert.False(v.isFallback, v.name));
        // every style is used (the silhouettes themselves are compared with the models)
        Assert.Equal(LookData.Styles.Count, list.Select(v => v.look.style).Distinct().Count());
    }

    /// <summary>
    /// Each row holds the JSON put in as the look and a piece of the fault it must cause. The
    /// windscreen row breaks a rule on a sum: 0.6 + 0.5 = 1.1, above 0.9. The 'boot' row also sets
    /// a number, so that the missing number of the row before it is not what gets reported.
    /// </summary>
    [Theory]
    [InlineData("null", "look is null")]
    [InlineData("5", "look not valid")]
    [InlineData("{\"sise\": 1}", "look not valid")]
    [InlineData("{\"style\": \"tank\"}", "look: style 'tank' is not car, pickup, buggy")]
    [InlineData("{\"noseHeight\": 1.5}", "look: noseHeight must be between 0 and 1 (got 1.5)")]
    [InlineData("{\"bevel\": -0.1}", "look: bevel must be between 0 and 0.2")]
    [InlineData("{\"windscreen\": 0.6, \"rearWindow\": 0.5}", "together at most 0.9")]
    [InlineData("{\"sidePillars\": 3}", "look: sidePillars must be 0, 1 or 2")]
    [InlineData("{\"accent\": \"teal\"}", "look: accent 'teal' is not #RRGGBB")]
    [InlineData("{\"spokes\": 40}", "look: spokes must be between 0 and 12")]
    [InlineData("{\"headLamps\": \"square\"}", "look: headLamps 'square' is not")]
    [InlineData("{\"livery\": [null]}", "look: livery 0 is null")]
    [InlineData("{\"livery\": [{\"kind\": \"band\", \"from\": 0.6, \"to\": 0.2}]}", "look: livery 0 (band): from (0.6) must be below to (0.2)")]
    [InlineData("{\"livery\": [{\"kind\": \"flames\"}]}", "look: livery 0 (flames): kind is not")]
    [InlineData("{\"livery\": [{\"kind\": \"number\"}]}", "look: livery 0 (number): the look has no number")]
    [InlineData("{\"number\": 5, \"livery\": [{\"kind\": \"number\", \"at\": [\"boot\"]}]}", "look: livery 0 (number): place 'boot' is not")]
    [InlineData("{\"extras\": [{\"kind\": \"jetpack\"}]}", "look: extra 0: kind 'jetpack' is unknown")]
    [InlineData("{\"extras\": [{\"kind\": \"mirrors\", \"colours\": [\"#FFFFFF\"]}]}", "look: extra 0 (mirrors) takes 0 colours (got 1)")]
    [InlineData("{\"extras\": [{\"kind\": \"lightBar\", \"colours\": [\"red\"]}]}", "look: extra 0 (lightBar) colour 0 'red' is not #RRGGBB")]
    public void A_bad_look_is_named_and_the_vehicle_keeps_its_tuning_in_the_default_look(string look, string expected)
    {
        var faults = new List<string>();
        // For the "null" row JsonNode.Parse returns null and the assignment stores an explicit
        // JSON null, so the member is present but empty, which differs from having no look at all.
        var list = Catalogue.ParseVehicles(Edited(e => e["look"] = JsonNode.Parse(look)), Catalogue.VehicleFile, faults);
        var v = list[0];
        Assert.False(v.isFallback);
        Assert.Equal(("Sprinter", 1150f, 0.36f), (v.name, v.mass, v.wheelRadius));
        // The two counts are added, and as neither can be negative, 0 means that both lists are
        // empty.
        Assert.Equal(("car", 0), (v.look.style, v.look.livery.Count + v.look.extras.Count));
        Assert.NotEmpty(faults);
        // The prefix stops at "look" without a colon, because the faults go on in different ways:
        // "look is null", "look not valid" and "look: ...".
        Assert.All(faults, f => Assert.StartsWith("vehicle 1 (Sprinter): look", f));
        Assert.Contains(faults, f => f.Contains(expected, StringComparison.Ordinal));
        // However many faults the look has, the log gets one error line for the vehicle.
        var line = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.StartsWith("vehicles.json: vehicle 1 (Sprinter): look", line);
        Assert.EndsWith("it is drawn in the default look", line);
        // the rest of the list as it was
        Assert.Equal("buggy", list[1].look.style);
        // The entries after the edited one must not be replaced because of its fault.
        Assert.All(list.Skip(1), x => Assert.False(x.isFallback));
    }

    [Fact]
    public void Every_fault_of_a_look_is_collected()
    {
        var faults = new List<string>();
        // Three independent mistakes in one look: an unknown style, a rim of 2 where 0.9 is the
        // most, and a colour that is not one. A check that stopped at the first would fail the
        // assertions below.
        Catalogue.ParseVehicles(Edited(e => e["look"] = JsonNode.Parse("{\"style\": \"tank\", \"rim\": 2, \"livery\": [{\"kind\": \"band\", \"colour\": \"x\"}]}")), Catalogue.VehicleFile, faults);
        Assert.Contains(faults, f => f.EndsWith("style 'tank' is not car, pickup, buggy", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.Contains("rim must be between 0.3 and 0.9", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.Contains("livery 0 (band) colour 'x'", StringComparison.Ordinal));
    }

    [Fact]
    public void Restyling_keeps_the_ghosts_of_a_vehicle_and_retuning_sets_them_aside()
    {
        ulong Hash(Action<JsonNode> edit) => Catalogue.ParseVehicles(Edited(edit), Catalogue.VehicleFile, new List<string>())[0].contentHash;
        // The baseline goes through Edited as well, with an edit that does nothing, so it is
        // parsed and written the same way as the others and only the edit can make a hash differ.
        ulong shipped = Hash(_ => { });
        // what only the model reads: the look and the extra boxes
        Assert.Equal(shipped, Hash(e => e["look"]!["noseHeight"] = 0.3));
        // Taking the look out altogether must leave the hash alone too, so a missing look counts
        // the same as the shipped one.
        Assert.Equal(shipped, Hash(e => e.AsObject().Remove("look")));
        Assert.Equal(shipped, Hash(e => e["trim"] = JsonNode.Parse("[{\"name\": \"sign\", \"size\": [0.5, 0.2, 0.2], \"offset\": [0, 1.4, 0]}]")));
        // what the drive reads
        Assert.NotEqual(shipped, Hash(e => e["mass"] = 1151));
        // A small shift is enough: here only the first coordinate of the first wheel changes, as
        // the mass above goes from 1150 to just 1151.
        Assert.NotEqual(shipped, Hash(e => e["wheels"]![0]![0] = -0.83));
        Assert.NotEqual(shipped, Hash(e => e["body"]!["size"]![1] = 0.61));
    }
}
