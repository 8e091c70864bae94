/*
 * Tests course files on disk and the track walk that decides whether a course can be built.
 * Starter makes a valid level from the editor's starter design, and the store tests save, load,
 * export and import it through CourseStore. Stored takes a snapshot of the courses folder before
 * an import, so that a refused file can be shown to have changed nothing. The route theory needs
 * no files: it turns short strings into cells, walks them with CourseMaker.Route and, where the
 * walk succeeds, builds a level from them.
 */
namespace SkyRamp.Game.Tests.Editor;

using SkyRamp.Engine.Services;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;
using SkyRamp.Game.Editor;

public class CourseFileTests : GameTest
{
    /// <summary>
    /// The name decides the id the store gives, "Loop Road" becoming "loop-road". The autopilot's
    /// 20 s are what the level's time is worked out from.
    /// </summary>
    private static LevelData Starter(string name = "Loop Road")
    {
        var d = CourseDesign.Starter();
        d.Rename(name);
        var level = d.Level(1, out var fault, autopilotSeconds: 20f);
        Assert.True(level != null, fault);
        return level!;
    }

    /// <summary>Every file of the courses folder with its bytes: what an import must not change.</summary>
    private static Dictionary<string, string> Stored() => Directory.Exists(CourseStore.FolderPath)
        ? Directory.EnumerateFiles(CourseStore.FolderPath).ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(File.ReadAllBytes(f)))
        : new();

    [Fact]
    public void A_saved_course_reads_back_through_the_catalogue_and_an_export_imports_under_a_free_name()
    {
        Assert.True(CourseStore.Save(Starter(), out var id, out var fault), fault);
        Assert.Equal("loop-road", id);
        var back = CourseStore.Load(id);
        Assert.True(back.level != null, back.fault);
        // A loaded course takes the number just after the catalogue's last level, so it cannot
        // share a number with one of those.
        Assert.Equal(Catalogue.Current.LevelCount + 1, back.level!.number);
        // The autopilot's 20 s plus 50 s to spare.
        Assert.Equal(70f, back.level.time);
        Assert.Empty(LevelChecks.Faults(back.level));
        // written as read: saving what was read gives the same bytes
        Assert.Equal(File.ReadAllText(CourseStore.PathOf(id)), Catalogue.Write(back.level));

        Assert.True(CourseStore.Export(id, null, out var file, out fault), fault);
        Assert.True(CourseStore.Import(file, out var again, out fault), fault);
        // The first course still holds "loop-road", so the import takes the next free id instead
        // of overwriting it.
        Assert.Equal("loop-road-2", again);
        Assert.Equal(["loop-road", "loop-road-2"], CourseStore.List().Select(c => c.id));
    }

    /// <summary>
    /// The words in capitals are not file contents but names of recipes, which the test below turns
    /// into damaged text; the other entries are written to the file as they stand.
    /// </summary>
    public static TheoryData<string, string, string> Damaged() => new()
    {
        // what the file holds, and what the fault must say (the catalogue's own words for a level file)
        { "not json", "{ this is not a course", "course.json: not valid" },
        { "cut short", "TRUNCATE", "course.json: not valid" },
        { "unknown piece", "PIECE", "unknown type 'springboard'" },
        { "broken layout", "LAYOUT", ": turn 7 is not 0 … 3" },
        { "no layout", "NOLAYOUT", "was not made in the course editor" },
        { "empty", "", "course.json: not valid" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void An_import_of_a_damaged_file_is_the_catalogues_fault_and_changes_nothing_stored(string what, string content, string says)
    {
        // Something has to be stored first, or the comparison at the end could not show that an
        // existing course survives.
        Assert.True(CourseStore.Save(Starter(), out _, out _));
        var before = Stored();
        // Has another name than the stored course, so a wrongly accepted import would show up as
        // an extra file.
        var good = Catalogue.Write(Starter("Other Road"));
        // The two replacements depend on how Catalogue.Write spells its JSON, spaces included. If
        // that changes, Replace finds nothing, the text stays valid and the refusal expected below
        // does not come. NOLAYOUT is a level of the catalogue itself, refused because it has no
        // editor layout.
        var text = content switch
        {
            "TRUNCATE" => good[..(good.Length / 2)],
            "PIECE" => good.Replace("\"type\": \"platform\"", "\"type\": \"springboard\""),
            "LAYOUT" => good.Replace("\"turn\": 0", "\"turn\": 7"),
            "NOLAYOUT" => Catalogue.Write(Catalogue.Current.Level(1)),
            _ => content,
        };
        var path = Path.Combine(dataDir, "course.json");
        File.WriteAllText(path, text);
        Assert.False(CourseStore.Import(path, out var id, out var fault), what);
        Assert.Null(id);
        Assert.Contains(says, fault);
        Assert.Equal(before, Stored());
        // the same words as the catalogue's for a level file with that text
        if (content is "PIECE" or "LAYOUT")
        {
            // Parses the same text directly and joins the faults in the form the import reports,
            // so the two messages must agree word for word and not merely share a phrase.
            var faults = new List<string>();
            Assert.Null(Catalogue.ParseLevel(text, "course.json", faults, Catalogue.Current.Kits.Names));
            Assert.Equal("course.json: " + string.Join("; ", faults), fault);
        }
    }

    [Fact]
    public void A_missing_file_or_a_folder_is_refused_and_nothing_is_written()
    {
        // Stored gives an empty dictionary when the courses folder does not exist, so the
        // comparison also works with no course saved.
        var before = Stored();
        Assert.False(CourseStore.Import(Path.Combine(dataDir, "nothing.json"), out _, out var fault));
        Assert.Contains("cannot be read", fault);
        // A folder with a file's name: the path exists, yet it cannot be read as a file.
        Directory.CreateDirectory(Path.Combine(dataDir, "folder.json"));
        Assert.False(CourseStore.Import(Path.Combine(dataDir, "folder.json"), out _, out fault));
        Assert.Contains("cannot be read", fault);
        Assert.Equal(before, Stored());
    }

    /// <summary>
    /// North is towards smaller z, and one unit of h is a step of 3 m. In the last row the start
    /// has turn 1 and leaves to the east: (1, 0), (1, -1), (1, -2), (0, -2), (0, -1) and back to
    /// (0, 0), which is refused as running into itself.
    /// </summary>
    public static TheoryData<string, string?> Tracks() => new()
    {
        // cells as "piece x z turn h", the walk's fault (null: it reaches the finish)
        { "start 0 0 0 0; straight 0 -1 0 0; finish 0 -2 0 0", null },
        { "finish 0 -2 0 0; start 0 0 0 0; straight 0 -1 2 0", null },                  // any order, a straight either way round
        { "start 0 0 0 0; bend 0 -1 1 0; straight 1 -1 1 0; finish 2 -1 3 0", null },   // a bend to the east
        { "start 0 0 0 0; bend 0 -1 0 0; finish 1 -1 1 0", "the track runs into the side of the bend at (0, -1)" },
        { "start 0 0 0 0; ramp 0 -1 0 0; straight 0 -2 0 1; finish 0 -3 0 1", null },  // up a step
        { "start 0 0 0 1; ramp 0 -1 2 0; finish 0 -2 0 0", null },                      // down a step
        { "start 0 0 0 0; straight 0 -1 0 1; finish 0 -2 0 1", "a step of 3 m between (0, 0) and (0, -1)" },
        { "start 0 0 0 1; gap 0 -1 0 0; finish 0 -2 0 0", null },                       // a jump may land lower
        { "start 0 0 0 0; gap 0 -1 0 0; finish 0 -2 0 1", "a step of 3 m between (0, -1) and (0, -2)" },
        { "start 0 0 0 0; straight 0 -1 0 0", "the track ends at (0, -1): nothing lies beyond its north side" },
        { "straight 0 -1 0 0; finish 0 -2 0 0", "the course has no start: place one" },
        { "start 0 0 1 0; bend 1 0 3 0; straight 1 -1 0 0; bend 1 -2 2 0; bend 0 -2 1 0; straight 0 -1 0 0", "the track runs into itself at (0, 0)" },   // a loop back to the start
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_route_is_the_track_walked_from_the_start(string cells, string? fault)
    {
        // Trim is needed because the space after each semicolon would otherwise become an empty
        // first field. "bend 0 -1 1 0" gives x 0, z -1, turn 1 and h 0.
        var list = cells.Split(';').Select(c => c.Trim().Split(' ')).Select(p => new CellData
        {
            piece = p[0], x = int.Parse(p[1]), z = int.Parse(p[2]), turn = int.Parse(p[3]), h = int.Parse(p[4]),
        }).ToList();
        var walk = CourseMaker.Route(list);
        Assert.Equal(fault, walk.fault);
        // A track with a fault ends here; the rest holds only for one that reaches its finish.
        if (fault != null) return;
        // Equal counts mean that the walk took in the whole list and left no cell aside.
        Assert.Equal(list.Count, walk.steps.Count);
        Assert.Equal(CellPieces.Start, walk.steps[0].cell.piece);
        Assert.Equal(CellPieces.Finish, walk.steps[^1].cell.piece);
        // A complete walk must also yield a level that passes the level checks, with one route
        // entry for each step walked.
        var level = CourseMaker.Make(new CourseLayoutData { cells = list }, "t", new ThemeData(), 60, out var made);
        Assert.True(level != null, made);
        Assert.Empty(LevelChecks.Faults(level!));
        Assert.Equal(walk.steps.Count, level!.route.Count);
    }
}
