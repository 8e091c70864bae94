using System.Text.Json.Serialization;

namespace SkyRamp.Game.Content;

/// <summary>
/// How the game's editor laid a course out: its pieces on a grid of square cells, which the course's own pieces,
/// spawn, finish and route were made from. A level file made by the editor carries it (as "editor") so the course
/// can be opened for editing again; the level itself never reads it, and a file without it plays all the same.
/// </summary>
public sealed record CourseLayoutData
{
    /// <summary>The vehicle the course was proven with (1-based).</summary>
    [JsonInclude] public int vehicle { get; internal set; } = 1;
    /// <summary>The theme the course takes its colours from: a level's number (its theme), 0 for the first.</summary>
    [JsonInclude] public int theme { get; internal set; } = 1;
    [JsonInclude] public IReadOnlyList<CellData> cells { get; internal set; } = [];
    /// <summary>Seconds the autopilot took over the course when it was saved, and the player's best test drive (0: none).</summary>
    [JsonInclude] public float autopilotSeconds { get; internal set; }
    [JsonInclude] public float playerSeconds { get; internal set; }
}

/// <summary>One cell of the editor's grid: a piece of track, and what stands on it.</summary>
public sealed record CellData
{
    [JsonInclude] public string piece { get; internal set; } = CellPieces.Straight;
    [JsonInclude] public int x { get; internal set; }
    [JsonInclude] public int z { get; internal set; }
    /// <summary>Height in steps of <see cref="CellPieces.Step"/> above the lowest deck (a slope's low end).</summary>
    [JsonInclude] public int h { get; internal set; }
    /// <summary>Quarter turns clockwise seen from above: 0 faces −z (the way a course starts), 1 +x, 2 +z, 3 −x.</summary>
    [JsonInclude] public int turn { get; internal set; }
    /// <summary>What stands on the piece: "coin", "savepoint", "hurdle" or nothing.</summary>
    [JsonInclude] public string? item { get; internal set; }
    /// <summary>A hurdle's side of the track: false on the left, true on the right (the way the track is driven).</summary>
    [JsonInclude] public bool right { get; internal set; }
}

/// <summary>The editor's pieces and items, and the grid's measures.</summary>
public static class CellPieces
{
    public const string Start = "start", Straight = "straight", Bend = "bend", Ramp = "ramp", Gap = "gap",
        Moving = "moving", Rotating = "rotating", Finish = "finish";
    public const string Coin = "coin", SavePoint = "savepoint", Hurdle = "hurdle";

    /// <summary>Every piece, in the order the editor's palette shows them.</summary>
    public static readonly IReadOnlyList<string> All = [Start, Straight, Bend, Ramp, Gap, Moving, Rotating, Finish];
    public static readonly IReadOnlyList<string> Items = [Coin, SavePoint, Hurdle];

    /// <summary>Metres of a cell's side, of a height step, and the deck of height 0.</summary>
    public const float Cell = 14f, Step = 3f, BaseHeight = 30f;
    /// <summary>The grid's extent: cells −<see cref="Reach"/> … <see cref="Reach"/> on each axis, heights 0 … <see cref="MaxHeight"/>.</summary>
    public const int Reach = 20, MaxHeight = 6;
    /// <summary>No course has more cells than this.</summary>
    public const int MaxCells = 400;

    /// <summary>The faults of a layout: each names the cell and what is wrong with it.</summary>
    public static List<string> Faults(CourseLayoutData layout)
    {
        var faults = new List<string>();
        if (layout.cells.Count > MaxCells) faults.Add($"editor: {layout.cells.Count} cells; a course has at most {MaxCells}");
        if (layout.vehicle < 1) faults.Add($"editor: vehicle must be 1 or more (got {layout.vehicle})");
        if (!(layout.autopilotSeconds >= 0) || !(layout.playerSeconds >= 0)) faults.Add("editor: the proven times must be 0 or more seconds");
        var seen = new HashSet<(int, int)>();
        for (int i = 0; i < layout.cells.Count; i++)
        {
            var c = layout.cells[i];
            if (c == null) { faults.Add($"editor: cell {i} is null"); continue; }
            string at = $"editor: cell {i} at ({c.x}, {c.z})";
            if (!All.Contains(c.piece)) faults.Add($"{at}: unknown piece '{c.piece}' (known: {string.Join(", ", All)})");
            if (c.item != null && !Items.Contains(c.item)) faults.Add($"{at}: unknown item '{c.item}' (known: {string.Join(", ", Items)})");
            if (c.item != null && c.piece is Gap) faults.Add($"{at}: a gap holds nothing");
            if (Math.Abs(c.x) > Reach || Math.Abs(c.z) > Reach) faults.Add($"{at}: outside the grid (−{Reach} … {Reach})");
            if (c.h < 0 || c.h > MaxHeight) faults.Add($"{at}: height {c.h} is outside 0 … {MaxHeight}");
            if (c.turn < 0 || c.turn > 3) faults.Add($"{at}: turn {c.turn} is not 0 … 3");
            if (!seen.Add((c.x, c.z))) faults.Add($"{at}: a second piece on the same cell");
        }
        return faults;
    }
}
