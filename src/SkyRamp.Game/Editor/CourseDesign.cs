namespace SkyRamp.Game.Editor;

using SkyRamp.Engine.Core;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;

/// <summary>
/// A course being edited: the cells of the grid, its name, theme and kit, and the history of every change. Each
/// change keeps the design as it was before, so undo gives that back and redo the change again; a new change after
/// an undo drops what could have been redone. Nothing here draws or drives: the editor's behaviour shows the design
/// and the course maker turns it into a level.
/// </summary>
public sealed class CourseDesign
{
    /// <summary>What the history keeps of a design: everything an undo gives back.</summary>
    public sealed record Snapshot(IReadOnlyList<CellData> cells, string name, int theme, string kit);

    private List<CellData> cells = new();
    private readonly List<Snapshot> undo = new(), redo = new();
    public const int HistoryLimit = 500;

    public string name = "My course";
    /// <summary>The level whose colours the course wears (1-based).</summary>
    public int theme = 1;
    /// <summary>The world around the course (a kit of kits.json, or "plain").</summary>
    public string kit = KitCatalogue.Plain;
    /// <summary>The course's own id when it was opened from the data folder (saving it again replaces that file).</summary>
    public string? id;
    /// <summary>Counts every change, undo and redo: a test drive's time counts only for the design it drove.</summary>
    public int revision { get; private set; }

    public IReadOnlyList<CellData> Cells => cells;
    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;

    public CellData? At(int x, int z) => cells.FirstOrDefault(c => c.x == x && c.z == z);

    /// <summary>A first course: a start, three straights and a finish, so a new design can be driven at once.</summary>
    public static CourseDesign Starter()
    {
        var d = new CourseDesign();
        d.cells =
        [
            new CellData { piece = CellPieces.Start, x = 0, z = 0 },
            new CellData { piece = CellPieces.Straight, x = 0, z = -1 },
            new CellData { piece = CellPieces.Straight, x = 0, z = -2, item = CellPieces.Coin },
            new CellData { piece = CellPieces.Straight, x = 0, z = -3 },
            new CellData { piece = CellPieces.Finish, x = 0, z = -4 },
        ];
        return d;
    }

    /// <summary>A saved course opened again: its layout, name, theme and kit, with a fresh history.</summary>
    public static CourseDesign Of(LevelData level, string? id)
    {
        var layout = level.editor ?? new CourseLayoutData();
        return new CourseDesign { cells = layout.cells.ToList(), name = level.name, theme = layout.theme, kit = level.theme.kit, id = id };
    }

    private Snapshot Now() => new(cells.ToList(), name, theme, kit);

    private void Restore(Snapshot s)
    {
        cells = s.cells.ToList();
        name = s.name; theme = s.theme; kit = s.kit;
        revision++;
    }

    /// <summary>Every change goes through here: the design before it goes on the history.</summary>
    private bool Change(Action change)
    {
        var before = Now();
        change();
        if (before.cells.SequenceEqual(cells) && before.name == name && before.theme == theme && before.kit == kit) return false;
        undo.Add(before);
        if (undo.Count > HistoryLimit) undo.RemoveAt(0);
        redo.Clear();
        revision++;
        return true;
    }

    public bool Undo()
    {
        if (undo.Count == 0) return false;
        redo.Add(Now());
        Restore(undo[^1]);
        undo.RemoveAt(undo.Count - 1);
        return true;
    }

    public bool Redo()
    {
        if (redo.Count == 0) return false;
        undo.Add(Now());
        Restore(redo[^1]);
        redo.RemoveAt(redo.Count - 1);
        return true;
    }

    private static bool OnGrid(int x, int z) => Math.Abs(x) <= CellPieces.Reach && Math.Abs(z) <= CellPieces.Reach;

    /// <summary>
    /// Puts <paramref name="piece"/> on a cell, facing <paramref name="turn"/>, at the height the track reaches there
    /// (a neighbour's deck), replacing what was on it; a start replaces the course's other start. An item keeps
    /// its place when the piece under it changes, unless the new piece is a gap.
    /// </summary>
    public bool Place(string piece, int x, int z, int turn, int? height = null)
    {
        if (!CellPieces.All.Contains(piece) || !OnGrid(x, z)) return false;
        if (cells.Count >= CellPieces.MaxCells && At(x, z) == null) return false;
        return Change(() =>
        {
            var old = At(x, z);
            if (piece == CellPieces.Start) cells.RemoveAll(c => c.piece == CellPieces.Start && (c.x != x || c.z != z));
            cells.RemoveAll(c => c.x == x && c.z == z);
            cells.Add(new CellData
            {
                piece = piece, x = x, z = z, turn = ((turn % 4) + 4) % 4,
                h = Math.Clamp(height ?? old?.h ?? NeighbourHeight(x, z), 0, CellPieces.MaxHeight),
                item = piece == CellPieces.Gap ? null : old?.item, right = old?.right ?? false,
            });
        });
    }

    /// <summary>The deck height of the nearest piece beside a cell (a ramp's high end counts as its top), 0 with none.</summary>
    private int NeighbourHeight(int x, int z)
    {
        foreach (var (dx, dz) in new[] { (0, 1), (0, -1), (1, 0), (-1, 0) })
            if (At(x + dx, z + dz) is { piece: not CellPieces.Gap } n)
                return n.piece == CellPieces.Ramp && CourseMaker.Ahead(n.turn) == new System.Numerics.Vector3(-dx, 0, -dz) ? n.h + 1 : n.h;
        return 0;
    }

    /// <summary>Puts an item on the piece of a cell (the same item again takes it off; a hurdle again moves it to the other side).</summary>
    public bool PlaceItem(string item, int x, int z)
    {
        if (!CellPieces.Items.Contains(item) || At(x, z) is not { piece: not CellPieces.Gap } c) return false;
        return Change(() => Replace(c, c.item != item ? c with { item = item, right = false }
            : item == CellPieces.Hurdle && !c.right ? c with { right = true } : c with { item = null, right = false }));
    }

    /// <summary>Turns the piece of a cell a quarter clockwise (or back).</summary>
    public bool Rotate(int x, int z, int by = 1) =>
        At(x, z) is { } c && Change(() => Replace(c, c with { turn = (((c.turn + by) % 4) + 4) % 4 }));

    /// <summary>Raises or lowers the piece of a cell by steps.</summary>
    public bool Raise(int x, int z, int by) =>
        At(x, z) is { } c && Change(() => Replace(c, c with { h = Math.Clamp(c.h + by, 0, CellPieces.MaxHeight) }));

    /// <summary>Takes the piece off a cell (and what stands on it).</summary>
    public bool Delete(int x, int z) => At(x, z) is { } c && Change(() => cells.Remove(c));

    /// <summary>Moves the piece of a cell to another cell, onto nothing: false when that cell is taken or off the grid.</summary>
    public bool Move(int x, int z, int toX, int toZ)
    {
        if (At(x, z) is not { } c || At(toX, toZ) != null || !OnGrid(toX, toZ)) return false;
        return Change(() => Replace(c, c with { x = toX, z = toZ }));
    }

    public bool Rename(string to)
    {
        to = to.Trim();
        if (to.Length == 0 || to.Length > 40) return false;
        return Change(() => name = to);
    }

    public bool SetTheme(int level) => Change(() => theme = Math.Clamp(level, 1, Catalogue.Current.LevelCount));
    public bool SetKit(string to) => Change(() => kit = to);

    private void Replace(CellData old, CellData now)
    {
        int i = cells.IndexOf(old);
        if (i >= 0) cells[i] = now;
    }

    /// <summary>The layout as a level file keeps it.</summary>
    public CourseLayoutData Layout(int vehicle, float autopilotSeconds = 0, float playerSeconds = 0) => new()
    {
        cells = cells.OrderBy(c => c.z).ThenBy(c => c.x).ToList(),
        theme = theme, vehicle = vehicle, autopilotSeconds = autopilotSeconds, playerSeconds = playerSeconds,
    };

    /// <summary>The theme's colours with the design's kit.</summary>
    public ThemeData Theme() => Catalogue.Current.Level(theme).theme with { kit = kit };

    /// <summary>
    /// The level the design makes (see <see cref="CourseMaker.Make"/>): for a test drive with a clock for its length,
    /// or with the clock the proven times set. Null with the fault when the track does not reach a finish.
    /// </summary>
    public LevelData? Level(int vehicle, out string? fault, int fromSavePoint = -1, float autopilotSeconds = 0, float playerSeconds = 0)
    {
        float best = playerSeconds > 0 ? MathF.Min(autopilotSeconds, playerSeconds) : autopilotSeconds;
        var walk = CourseMaker.Route(cells);
        float clock = best > 0 ? CourseMaker.ClockFor(best) : CourseMaker.ClockForUnproven(walk.steps.Count);
        return CourseMaker.Make(Layout(vehicle, autopilotSeconds, playerSeconds), name, Theme(), clock, out fault, fromSavePoint);
    }

    /// <summary>How many save points the track passes (a test drive can start at any of them).</summary>
    public int SavePoints => CourseMaker.Route(cells).steps.Count(s => s.cell.item == CellPieces.SavePoint);
}
