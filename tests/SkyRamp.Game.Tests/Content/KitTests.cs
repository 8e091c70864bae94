/*
 * Checks how kits.json is read and how far a fault in it reaches. KitsWith writes a copy of the
 * file with one member changed, Catalogue.Load reads it, and the tests look at the faults, the
 * kits left over and the levels. There are three outcomes: a value that reads but breaks a rule
 * costs one kit, a value that cannot be read costs all kits, and a level naming an unknown kit is
 * itself replaced. The first is followed through to a built level, to see that its scenery is
 * empty.
 */
using System.Text.Json.Nodes;

namespace SkyRamp.Game.Tests.Content;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;
using SkyRamp.Game.Course.Scenery;

/// <summary>
/// The worlds are content: content/kits.json is read and checked by the catalogue like the levels. A kit with a
/// fault is named with the fault and shows the plain world in its levels; the other kits and the levels stand.
/// </summary>
public class KitTests : GameTest, IDisposable
{
    /// <summary>
    /// Each case edits its own copy of the content, made when xUnit constructs the class for that
    /// case.
    /// </summary>
    private readonly ContentFolder content = new ContentFolder().CopyGame();

    /// <summary>
    /// Reached through the interface; removes the folder, then runs the inherited Dispose for the
    /// rest of the clean-up.
    /// </summary>
    void IDisposable.Dispose()
    {
        content.Dispose();
        Dispose();
    }

    /// <summary>
    /// Guards the shipped file, and with it the assumption of the cases below that a fault they see
    /// comes from their own edit.
    /// </summary>
    [Fact]
    public void The_games_kit_file_reads_without_a_fault_and_every_level_names_one_of_its_kits()
    {
        var c = Catalogue.Load(Catalogue.DefaultRoot);
        Assert.DoesNotContain(c.Faults, f => f.StartsWith(KitCatalogue.File, StringComparison.Ordinal));
        Assert.Equal(18, c.Kits.Kits.Count);
        Assert.All(c.Levels, l => Assert.NotNull(c.Kits.Kit(l.theme.kit)));
        // the file's words are the scenery's
        Assert.Equal(Enum.GetNames<Zone>(), KitVocabulary.Zones);
        // Equal compares order as well as content, so a member added to the enum or moved within
        // it has to be matched in the vocabulary.
        Assert.Equal(Enum.GetNames<GroundKind>(), KitVocabulary.Grounds);
        // Runs one way only: each pattern word must be a SurfacePattern, but the enum may have
        // members the file cannot name. Enum.Parse throws on an unknown word; IsDefined also rules
        // out a bare number, which Parse would accept.
        Assert.All(KitVocabulary.Patterns, p => Assert.True(Enum.IsDefined(Enum.Parse<SurfacePattern>(p))));
    }

    /// <summary>The game's kit file with one member replaced (a dotted path of names and list indexes).</summary>
    private string KitsWith(string path, string value)
    {
        // The file may hold comments, which the parser refuses unless told to skip them. They are
        // lost in the returned text, which does not matter to the reader.
        var root = JsonNode.Parse(File.ReadAllText(content.KitsPath), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var steps = path.Split('.');
        JsonNode node = root;
        foreach (var step in steps[..^1]) node = int.TryParse(step, out var i) ? node[i]! : node[step]!;
        var v = value == "-" ? null : JsonNode.Parse(value);
        if (int.TryParse(steps[^1], out var at)) node.AsArray()[at] = v;
        else if (value == "-") node.AsObject().Remove(steps[^1]);
        else node[steps[^1]] = v;
        return root.ToJsonString();
    }

    /// <summary>
    /// These values all read as JSON of the right kind and fail a rule afterwards, so the fault can
    /// be pinned to one kit. The two shapes.lolly cases damage a shared shape instead, and still
    /// cost only candy, the kit that uses it.
    /// </summary>
    [Theory]
    [InlineData("kits.candy.props.1.shape", "\"lolli\"", "kit 'candy': prop 'lolly': shape 'lolli' is not in the file")]
    [InlineData("kits.candy.props.1.zone", "\"Moon\"", "kit 'candy': prop 'lolly': zone 'Moon' is not one of Ground, Backdrop, Course, Islet, Sky")]
    [InlineData("kits.candy.props.1.count", "-3", "kit 'candy': prop 'lolly': count must be 0 … 500 (got -3)")]
    [InlineData("kits.candy.props.1.scale", "[4, 2.5]", "kit 'candy': prop 'lolly': scale must be [least, most] with 0 < least ≤ most")]
    [InlineData("kits.candy.props.1.material.pattern", "\"Dots\"", "kit 'candy': prop 'lolly': pattern 'Dots' is not one of Stripes, Checker")]
    [InlineData("kits.candy.props.1.name", "\"gumdrop\"", "kit 'candy': prop 'gumdrop' is named twice")]
    [InlineData("kits.candy.look.ground", "\"Marble\"", "kit 'candy': look: ground 'Marble' is not one of")]
    [InlineData("kits.candy.extras", """[{"kind": "fireworks"}]""", "kit 'candy': extra 0: kind 'fireworks' is not one of landmark, weather, lightning, sandstorm, aurora, sun")]
    [InlineData("kits.candy.extras", """[{"kind": "weather", "name": "sugar", "speed": 2, "size": 0, "rate": 5}]""", "kit 'candy': extra 0 (weather): speed and stretch must not be negative, size and rate positive")]
    [InlineData("kits.candy.pairs", """[{"on": "tree", "name": "leaf", "shape": "ball", "material": {"name": "leaf"}}]""", "kit 'candy': pair 'leaf': goes on 'tree', which is not a prop of the kit")]
    [InlineData("kits.candy.farLand.form", "\"volcanoes\"", "kit 'candy': farLand: form 'volcanoes' is not one of mountains, hills, dunes, city, shelves, cavern")]
    [InlineData("kits.candy.farLand.height", "[60, 10]", "kit 'candy': farLand: height must be [least, most] with least ≤ most")]
    [InlineData("kits.candy.farLand.distance", "2", "kit 'candy': farLand: distance must be 10 or more and depth positive (got 2, 200)")]
    [InlineData("kits.candy.farLand.segments", "4000", "kit 'candy': farLand: segments must be 8 … 128 (got 4000)")]
    [InlineData("kits.candy.farLand.ceiling", "12", "kit 'candy': farLand: ceiling must be 40 or more metres over the road (got 12)")]
    [InlineData("shapes.lolly.parts.0.shape", "\"lolly\"", "shape 'lolly': is made of itself")]
    [InlineData("shapes.lolly.parts.0.shape", "\"straw\"", "shape 'lolly': part 0: shape 'straw' is not in the file")]
    public void A_kit_with_a_fault_is_named_and_its_levels_show_the_plain_world(string path, string value, string fault)
    {
        File.WriteAllText(content.KitsPath, KitsWith(path, value));
        var c = Catalogue.Load(content.Root);
        // The same fault must show up twice: in the catalogue's list, behind the file's name, and
        // as an error in the log.
        Assert.Contains(c.Faults, f => f.StartsWith(KitCatalogue.File + ": ", StringComparison.Ordinal) && f.Contains(fault, StringComparison.Ordinal));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(fault, StringComparison.Ordinal));
        // candy is out, its level stays (with the plain world); the other kits and levels are as they were
        Assert.Null(c.Kits.Kit("candy"));
        // One fewer than the 18 kits of the undamaged file.
        Assert.Equal(17, c.Kits.Kits.Count);
        Assert.All(c.Levels, l => Assert.False(l.isFallback));
        // Single also asserts that exactly one level uses candy.
        var candy = c.Levels.Single(l => l.theme.kit == "candy");
        content.Use();   // the run's catalogue until the folder is disposed
        GameObject level;
        // The level is declared outside because it is inspected after the World.Build scope has
        // closed.
        using (World.Build()) level = LevelTemplates.Build(candy);
        // The kit's root object must still exist, only without children: Find would give null for
        // a missing one and the test would stop there.
        Assert.Equal(0, level.transform.Find("scenery/" + ThemeKit.RootName)!.childCount);
        Assert.Equal(ColourGrade.Neutral, ThemeKit.Look(candy.theme).grade);
    }

    /// <summary>
    /// Here the reader itself gives up, on a malformed colour, a list of the wrong length or an
    /// unknown member (the last step of the path adds "wobble"). Nothing after that point can be
    /// relied on, so all kits are lost and not only candy.
    /// </summary>
    [Theory]
    [InlineData("kits.candy.props.1.material.colour", "\"stripeZ\"", "colour 'stripeZ' is not a theme colour")]
    [InlineData("kits.candy.props.1.material.colour", "[\"blend\", \"ground\", \"accent\", 0.5]", "must be [\\u0022mix\\u0022, a, b, k]")]
    [InlineData("kits.candy.props.1.axes", "[1, 2]", "must be three numbers")]
    [InlineData("kits.candy.props.1.wobble", "1", "wobble")]
    public void A_kit_file_that_does_not_read_leaves_every_world_plain_and_every_level_standing(string path, string value, string fault)
    {
        File.WriteAllText(content.KitsPath, KitsWith(path, value));
        var c = Catalogue.Load(content.Root);
        var line = Assert.Single(c.Faults, f => f.StartsWith(KitCatalogue.File + ": not valid at ", StringComparison.Ordinal));
        // The JSON path still leads to the culprit: props.1 in the edit is props[1] in the
        // message.
        Assert.Contains("$.kits.candy.props[1]", line);
        Assert.Contains(fault.Replace("\\u0022", "\""), line);
        Assert.Empty(c.Kits.Kits);
        Assert.All(c.Levels, l => Assert.False(l.isFallback));
    }

    [Fact]
    public void Without_a_kit_file_the_worlds_are_plain_and_the_levels_keep_their_kits_names()
    {
        File.Delete(content.KitsPath);
        var c = Catalogue.Load(content.Root);
        Assert.Contains(c.Faults, f => f.StartsWith(KitCatalogue.File + ": cannot be read", StringComparison.Ordinal));
        // A missing file is looked for as a warning, while a faulty kit is looked for as an error.
        Assert.True(Log.Contains(KitCatalogue.File, LogLevel.Warning));
        // Null, not an empty list, when there is no file. The levels' kit names then have nothing
        // to be checked against, so "meadow" stays as written and no level is replaced.
        Assert.Null(c.Kits.Names);
        Assert.All(c.Levels, l => Assert.False(l.isFallback));
        Assert.Equal("meadow", c.Levels[0].theme.kit);
    }

    /// <summary>
    /// Unlike a level whose kit is in the file but faulty, which stands with a plain world, a level
    /// whose kit name is not in the file at all is replaced by a practice strip.
    /// </summary>
    [Fact]
    public void A_level_naming_a_kit_the_file_does_not_have_is_a_fault_of_that_level()
    {
        var level = JsonNode.Parse(File.ReadAllText(content.LevelPath(3)))!;
        level["theme"]!["kit"] = "moon";
        File.WriteAllText(content.LevelPath(3), level.ToJsonString());
        var c = Catalogue.Load(content.Root);
        Assert.True(c.Levels[2].isFallback);
        // The message goes on to list the kits that do exist, candy among them, so an author can
        // see the valid choices.
        Assert.Contains(c.Faults, f => f.StartsWith("level03.json: theme kit 'moon' is not one of ", StringComparison.Ordinal) && f.Contains("candy", StringComparison.Ordinal));
    }
}
