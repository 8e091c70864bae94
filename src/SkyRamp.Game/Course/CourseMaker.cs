using System.Globalization;
using System.Numerics;

namespace SkyRamp.Game.Course;

using SkyRamp.Engine.Core;
using SkyRamp.Game.Content;

/// <summary>
/// Makes a level from the editor's grid: the course's own pieces (platforms, ramps, moving and rotating platforms,
/// hurdles, save points, coins), its spawn, finish and fall zone, and the autopilot's route.
/// <para>
/// The route is the track walked from the start: out of the start's front into the next cell, in through one open
/// side of the piece there and out through its other one (a straight, a ramp, a gap or a platform passes straight
/// on, a bend turns a quarter), and so on until a finish is reached. The pieces' order along the track is the order
/// of that walk, wherever on the grid they were placed and in whatever order. Each piece on the walk gives a
/// waypoint at its middle (beside a hurdle on the free side), with a speed for what it is: slow into and through a
/// bend and over a moving or turning platform, fast up a ramp before a gap and over the gap. A walk that leaves the
/// track, runs into a wall or into itself, or never reaches a finish is a fault naming the cell.
/// </para>
/// </summary>
public static class CourseMaker
{
    /// <summary>A piece on the walk: its cell, the side it is entered from and left by, and the deck heights there.</summary>
    public readonly record struct Step(CellData cell, int inSide, int outSide, float inHeight, float outHeight)
    {
        public Vector3 centre => CentreOf(cell.x, cell.z);
        /// <summary>The way the track is driven through the piece (a side: 0 −z, 1 +x, 2 +z, 3 −x).</summary>
        public int travel => outSide;
    }

    /// <summary>The walk along the track; <see cref="fault"/> says where it breaks off (null when it reaches a finish).</summary>
    public sealed record Walk(IReadOnlyList<Step> steps, string? fault, (int x, int z)? at)
    {
        public bool complete => fault == null;
    }

    public static Vector3 CentreOf(int x, int z) => new(x * CellPieces.Cell, 0, z * CellPieces.Cell);
    public static float DeckAt(int h) => CellPieces.BaseHeight + h * CellPieces.Step;
    public static Vector3 Ahead(int side) => side switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitX };
    /// <summary>Yaw in degrees that turns a forward (−z) into <paramref name="side"/>.</summary>
    public static float YawOf(int side) => -90f * side;
    private static Vector3 RightOf(int side) => Ahead((side + 1) % 4);
    private static readonly string[] SideNames = ["north", "east", "south", "west"];

    /// <summary>The two sides a piece is open to (a straight front and back, a bend front and right).</summary>
    public static (int a, int b) OpenSides(CellData c) => c.piece == CellPieces.Bend ? (c.turn, (c.turn + 1) % 4) : (c.turn, (c.turn + 2) % 4);

    /// <summary>Walks the track from the start to a finish (see the class comment).</summary>
    public static Walk Route(IReadOnlyList<CellData> cells)
    {
        var at = new Dictionary<(int, int), CellData>();
        foreach (var c in cells) at[(c.x, c.z)] = c;
        var starts = cells.Where(c => c.piece == CellPieces.Start).ToList();
        var steps = new List<Step>();
        if (starts.Count == 0) return new(steps, "the course has no start: place one", null);
        if (starts.Count > 1) return new(steps, "the course has two starts: keep one", (starts[1].x, starts[1].z));
        var s = starts[0];
        int dir = s.turn;
        float height = DeckAt(s.h);
        steps.Add(new Step(s, (dir + 2) % 4, dir, height, height));
        var seen = new HashSet<(int, int)> { (s.x, s.z) };
        int x = s.x, z = s.z, gaps = 0;
        while (true)
        {
            var ahead = Ahead(dir);
            int nx = x + (int)ahead.X, nz = z + (int)ahead.Z;
            if (!at.TryGetValue((nx, nz), out var next))
                return new(steps, $"the track ends at ({x}, {z}): nothing lies beyond its {SideNames[dir]} side", (x, z));
            if (!seen.Add((nx, nz))) return new(steps, $"the track runs into itself at ({nx}, {nz})", (nx, nz));
            int entry = (dir + 2) % 4;
            var (a, b) = OpenSides(next);
            if (next.piece == CellPieces.Start || (entry != a && entry != b))
                return new(steps, $"the track runs into the side of the {next.piece} at ({nx}, {nz})", (nx, nz));
            int exit = entry == a ? b : a;
            float inH = DeckAt(next.h), outH = inH;
            if (next.piece == CellPieces.Ramp)
            {
                // a ramp rises towards its turn: driven that way it climbs a step, the other way it comes down one
                if (entry == next.turn) inH += CellPieces.Step; else outH += CellPieces.Step;
            }
            if (next.piece == CellPieces.Gap) { inH = outH = height; gaps++; }
            else
            {
                // off a gap the car may land lower than it took off; on the track the decks must meet
                bool landing = gaps > 0;
                if (landing ? inH > height + 0.01f : MathF.Abs(inH - height) > 0.01f)
                    return new(steps, string.Format(CultureInfo.InvariantCulture, "a step of {0:0} m between ({1}, {2}) and ({3}, {4})", inH - height, x, z, nx, nz), (nx, nz));
                gaps = 0;
            }
            steps.Add(new Step(next, entry, exit, inH, outH));
            if (next.piece == CellPieces.Finish) return new(steps, null, null);
            x = nx; z = nz; dir = exit; height = outH;
        }
    }

    /// <summary>Track pieces' measures: the decks' width and the platforms' sides.</summary>
    public const float DeckWidth = 12f, PlatformSide = 12f, HurdleOffset = 3.3f, MoveTravel = 2.6f, MovePeriod = 5f, Spin = 16f;
    /// <summary>Metres a deck that a jump lands on reaches back over the gap.</summary>
    public const float LandingApron = 3f;
    /// <summary>Metres the spawn stands behind the start's middle.</summary>
    public const float SpawnBack = 4f;

    /// <summary>
    /// The level the layout makes: its pieces, spawn, finish, fall zone and route, under <paramref name="name"/>
    /// with the colours of <paramref name="theme"/> and a clock of <paramref name="time"/> seconds. A test drive
    /// from a save point (<paramref name="fromSavePoint"/>, counted along the track from 0) starts there. Null with
    /// the fault when the track does not reach a finish; a <paramref name="preview"/> (the editor's picture of a
    /// course still being laid) is made all the same, its route as far as the track goes.
    /// </summary>
    public static LevelData? Make(CourseLayoutData layout, string name, ThemeData theme, float time, out string? fault, int fromSavePoint = -1, bool preview = false)
    {
        var walk = Route(layout.cells);
        fault = walk.fault;
        if (!walk.complete && !preview) return null;
        if (layout.cells.Count == 0) return null;
        var steps = walk.steps.Count > 0 ? walk.steps
            : [new Step(layout.cells[0], (layout.cells[0].turn + 2) % 4, layout.cells[0].turn, DeckAt(layout.cells[0].h), DeckAt(layout.cells[0].h))];
        int first = 0;
        if (fromSavePoint >= 0)
        {
            var saves = steps.Select((s, i) => (s, i)).Where(p => p.s.cell.item == CellPieces.SavePoint).Select(p => p.i).ToList();
            if (fromSavePoint >= saves.Count) { fault = $"the track has {saves.Count} save points; there is no save point {fromSavePoint + 1}"; return null; }
            first = saves[fromSavePoint];
        }
        var travel = steps.ToDictionary(s => (s.cell.x, s.cell.z), s => s);
        // a deck that a jump lands on reaches a little way back over the gap before it
        var landings = steps.Where((s, i) => i > 0 && steps[i - 1].cell.piece == CellPieces.Gap).Select(s => (s.cell.x, s.cell.z)).ToHashSet();
        var pieces = new List<PieceData>();
        foreach (var c in layout.cells) AddPieces(c, travel.TryGetValue((c.x, c.z), out var st) ? st : null, landings.Contains((c.x, c.z)), pieces);

        var finish = steps[^1];
        var finishAt = finish.centre with { Y = finish.outHeight };
        // a run-out past the finish holds the car where it parks
        var runOut = finishAt + Ahead(finish.travel) * (CellPieces.Cell / 2 + 14f) - new Vector3(0, 0.5f, 0);
        if (finish.cell.piece == CellPieces.Finish) pieces.Add(new PieceData { type = PieceTypes.Platform, position = runOut, rotation = new Vector3(0, YawOf(finish.travel), 0), size = new Vector3(DeckWidth, 1, 28) });

        // one fall zone under all of it, well beyond every edge
        var xs = layout.cells.Select(c => c.x * CellPieces.Cell).Append(runOut.X).ToList();
        var zs = layout.cells.Select(c => c.z * CellPieces.Cell).Append(runOut.Z).ToList();
        var mid = new Vector3((xs.Min() + xs.Max()) / 2, CellPieces.BaseHeight - 14.5f, (zs.Min() + zs.Max()) / 2);
        pieces.Add(new PieceData { type = PieceTypes.FallZone, position = mid, size = new Vector3(xs.Max() - xs.Min() + 240, 6, zs.Max() - zs.Min() + 240) });

        var from = steps[first];
        var spawnAt = from.centre with { Y = from.inHeight + 0.5f } - Ahead(from.travel) * (first == 0 ? SpawnBack : 0f);
        var route = new List<WaypointData>();
        for (int i = first; i < steps.Count; i++) route.Add(Waypoint(steps, i));
        if (route.Count < 2) route.Add(new WaypointData { position = finishAt + new Vector3(0, 0.6f, 0) });
        return new LevelData
        {
            name = name,
            time = time,
            rewards = new RewardData { three = 300, two = 200, one = 100 },
            theme = theme,
            spawn = new PoseData { position = spawnAt, rotation = new Vector3(0, YawOf(from.travel), 0) },
            finish = new PoseData { position = finishAt, rotation = new Vector3(0, YawOf(finish.travel), 0) },
            pieces = pieces,
            route = route,
            editor = layout,
        };
    }

    /// <summary>The route's point of step <paramref name="i"/>: its middle at driving height, at the speed its piece wants.</summary>
    private static WaypointData Waypoint(IReadOnlyList<Step> steps, int i)
    {
        var s = steps[i];
        string piece = s.cell.piece, next = i + 1 < steps.Count ? steps[i + 1].cell.piece : "";
        var p = s.centre with { Y = (s.inHeight + s.outHeight) / 2 + 0.6f };
        if (s.cell.item == CellPieces.Hurdle) p -= RightOf(s.travel) * (s.cell.right ? 2.8f : -2.8f);
        float speed = piece switch
        {
            CellPieces.Bend => 24f,
            CellPieces.Gap => 90f,
            CellPieces.Ramp => next == CellPieces.Gap ? 90f : 55f,
            CellPieces.Moving or CellPieces.Rotating => 40f,
            CellPieces.Start => 40f,
            CellPieces.Finish => 55f,
            _ => 60f,
        };
        // slow before a bend or a platform that moves; fast into a jump
        if (next == CellPieces.Bend) speed = MathF.Min(speed, 30f);
        if (next is CellPieces.Moving or CellPieces.Rotating) speed = MathF.Min(speed, 45f);
        if (next == CellPieces.Gap || (next == CellPieces.Ramp && i + 2 < steps.Count && steps[i + 2].cell.piece == CellPieces.Gap)) speed = MathF.Max(speed, 90f);
        return new WaypointData { position = p, speed = speed };
    }

    /// <summary>The level's pieces of one cell, laid the way the track is driven through it (or by its turn off the track).</summary>
    private static void AddPieces(CellData c, Step? step, bool landing, List<PieceData> into)
    {
        int side = step?.travel ?? c.turn;
        float deck = DeckAt(c.h);
        var centre = CentreOf(c.x, c.z);
        var yaw = new Vector3(0, YawOf(side), 0);
        var flat = new Vector3(0, YawOf(c.turn), 0);
        switch (c.piece)
        {
            case CellPieces.Start or CellPieces.Straight or CellPieces.Finish:
            {
                float apron = landing && step != null ? LandingApron : 0f;
                var back = step is { } s1 ? Ahead(s1.inSide) * (apron / 2) : Vector3.Zero;
                into.Add(new PieceData { type = PieceTypes.Platform, position = (centre + back) with { Y = deck - 0.5f }, rotation = flat, size = new Vector3(DeckWidth, 1, CellPieces.Cell + apron) });
                break;
            }
            case CellPieces.Bend:
            {
                into.Add(new PieceData { type = PieceTypes.Platform, position = centre with { Y = deck - 0.5f }, rotation = flat, size = new Vector3(CellPieces.Cell, 1, CellPieces.Cell) });
                // low walls along the two closed sides: the outside of the bend
                foreach (int closed in new[] { (c.turn + 2) % 4, (c.turn + 3) % 4 })
                {
                    var edge = centre + Ahead(closed) * (CellPieces.Cell / 2 - 0.25f);
                    into.Add(new PieceData { type = PieceTypes.Barrier, position = edge with { Y = deck + 0.55f }, rotation = new Vector3(0, YawOf(closed), 0), size = new Vector3(CellPieces.Cell, 1.1f, 0.5f) });
                }
                break;
            }
            case CellPieces.Ramp:
            {
                float pitch = MathF.Atan2(CellPieces.Step, CellPieces.Cell) * Mathf.Rad2Deg;
                float length = MathF.Sqrt(CellPieces.Cell * CellPieces.Cell + CellPieces.Step * CellPieces.Step);
                var rotation = new Vector3(pitch, YawOf(c.turn), 0);
                var up = VecMath.Rotate(ContentFormat.Rotation(rotation), Vector3.UnitY);
                var topMiddle = centre with { Y = deck + CellPieces.Step / 2 };
                into.Add(new PieceData { type = PieceTypes.Ramp, position = topMiddle - up * 0.5f, rotation = rotation, size = new Vector3(DeckWidth, 1, length) });
                break;
            }
            case CellPieces.Moving:
            {
                var across = RightOf(side) * MoveTravel;
                into.Add(new PieceData { type = PieceTypes.Moving, position = centre with { Y = deck - 0.5f } - across / 2, rotation = yaw, size = new Vector3(PlatformSide, 1, PlatformSide), travel = across, period = MovePeriod });
                break;
            }
            case CellPieces.Rotating:
                into.Add(new PieceData { type = PieceTypes.Rotating, position = centre with { Y = deck - 0.5f }, rotation = yaw, size = new Vector3(PlatformSide, 1, PlatformSide), spin = Spin });
                break;
        }
        if (c.item == null || c.piece == CellPieces.Gap) return;
        float top = step is { } s ? (s.inHeight + s.outHeight) / 2 : deck + (c.piece == CellPieces.Ramp ? CellPieces.Step / 2 : 0);
        switch (c.item)
        {
            case CellPieces.Coin:
                into.Add(new PieceData { type = PieceTypes.Coin, position = centre with { Y = top + 1.1f } });
                break;
            case CellPieces.SavePoint:
                into.Add(new PieceData { type = PieceTypes.SavePoint, position = centre with { Y = top + 3.5f }, rotation = yaw, size = new Vector3(DeckWidth, 4.5f, 1.2f) });
                break;
            case CellPieces.Hurdle:
                var at = centre + RightOf(side) * (c.right ? HurdleOffset : -HurdleOffset);
                into.Add(new PieceData { type = PieceTypes.Hurdle, position = at with { Y = top + 0.8f }, rotation = yaw, size = new Vector3(4.4f, 1.6f, 1.4f) });
                break;
        }
    }

    /// <summary>The clock of a proven course: the best time reached (the autopilot's or the player's) is three stars, as 50 s left are.</summary>
    public static float ClockFor(float bestSeconds) => MathF.Ceiling(bestSeconds + 50f);

    /// <summary>A clock for a course not yet proven: plenty for its length.</summary>
    public static float ClockForUnproven(int steps) => 60f + 10f * steps;
}
