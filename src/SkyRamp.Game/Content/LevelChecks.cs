/*
 * Checks a loaded level's data and returns its faults as text; an empty list means that no check
 * here objected. Faults runs the whole-level rules itself and hands the theme to CheckTheme and
 * each piece to CheckPiece, which calls itself for the pieces inside prop sets. The helpers return
 * nothing and report through the Fail delegate they are given. No state outlives a call, and the
 * level is only read.
 */
using System.Numerics;

namespace SkyRamp.Game.Content;

using SkyRamp.Engine.Core;

/// <summary>
/// The rules a level must keep to be played. Every fault is collected (not only the first), each naming the
/// piece or part and what is wrong, so one look at the log mends a file.
/// </summary>
public static class LevelChecks
{
    /// <summary>
    /// The faults of a level. Its theme's kit must be one of <paramref name="kits"/> (the kit file's names and
    /// "plain"); without them (no kit file could be read) the kit is not checked and the level shows the plain world.
    /// </summary>
    public static List<string> Faults(LevelData level, IReadOnlySet<string>? kits = null)
    {
        var faults = new List<string>();
        // Captures the list, so passing Fail to a helper makes its faults land in this same list,
        // in the order the checks run.
        void Fail(string what) => faults.Add(what);

        if (string.IsNullOrWhiteSpace(level.name)) Fail("has no name");
        // Written as !(time > 0) rather than time <= 0 because every comparison with NaN is false:
        // this form reports NaN too. Infinity passes the first half and is caught by the second.
        if (!(level.time > 0) || !float.IsFinite(level.time)) Fail($"time must be a positive number of seconds (got {level.time})");
        var r = level.rewards;
        // Equal neighbours pass: 100, 100, 200 is accepted, while 100, 90, 200 is reported.
        if (r.one < 0 || r.two < r.one || r.three < r.two) Fail($"rewards must rise from one to three stars (got {r.one}, {r.two}, {r.three})");
        CheckTheme(level.theme, kits, Fail);
        if (level.scripts is { } s && !ScriptData.OpeningShots.Contains(s.opening))
            Fail($"scripts opening '{s.opening}' is not one of {string.Join(", ", ScriptData.OpeningShots)}");

        if (level.pieces.Count == 0) Fail("has no pieces");
        for (int i = 0; i < level.pieces.Count; i++) CheckPiece(level.pieces[i], $"piece {i}", Fail, nested: false);
        // Looks at top-level pieces only, so a fall zone inside a prop set does not count. The p?.
        // is needed because a null entry is reported by CheckPiece but stays in the list.
        if (!level.pieces.Any(p => p?.type == PieceTypes.FallZone)) Fail("has no fall zone");
        if (!level.pieces.Any(p => p?.type is PieceTypes.Platform or PieceTypes.Ramp or PieceTypes.Wedge)) Fail("has no track to drive on");

        if (level.editor != null) faults.AddRange(CellPieces.Faults(level.editor));
        if (level.route.Count < 2) Fail("route needs at least two waypoints");
        for (int i = 0; i < level.route.Count; i++)
        {
            var w = level.route[i];
            if (w == null) { Fail($"route point {i} is null"); continue; }
            if (!(w.speed > 0) || w.speed > 400) Fail($"route point {i}: speed must be between 0 and 400 km/h (got {w.speed})");
            if (w.nitro && w.brake) Fail($"route point {i}: nitro and brake cannot both be marked");
        }
        // The ends are compared only when both exist; a short route or a null end point has
        // already been reported above.
        if (level.route.Count >= 2 && level.route[0] is { } first && level.route[^1] is { } last)
        {
            // A straight-line distance that includes height: a last point 5 m short and 12 m above
            // the finish is 13 m away and is reported.
            float toFinish = Vector3.Distance(last.position, level.finish.position);
            if (toFinish > 12f) Fail($"route ends {toFinish:0.0} m from the finish; it must reach it (within 12 m)");
            if (Vector3.Distance(first.position, level.spawn.position) > 25f) Fail("route must start near the spawn point (within 25 m)");
        }
        return faults;
    }

    private static void CheckPiece(PieceData? p, string label, Action<string> Fail, bool nested)
    {
        if (p == null) { Fail($"{label} is null"); return; }
        // Must come first and return: the tag check below indexes DefaultTag by this type, which
        // would throw for an unknown one.
        if (!PieceTypes.DefaultTag.ContainsKey(p.type))
        {
            Fail($"{label}: unknown type '{p.type}' (known: {string.Join(", ", PieceTypes.DefaultTag.Keys)})");
            return;
        }
        // The label grows as the check descends, so a nested fault reads as "piece 3", its type in
        // brackets, then "set 0 piece 2" and that piece's own type.
        label = $"{label} ({p.type})";
        if (PieceTypes.Sized.Contains(p.type))
        {
            if (p.size is not { } size) Fail($"{label}: size is missing");
            else if (!(size.X > 0 && size.Y > 0 && size.Z > 0)) Fail($"{label}: size must have three positive numbers (got [{size.X}, {size.Y}, {size.Z}])");
        }
        if (p.colour != null && !Color.TryFromHex(p.colour, out _)) Fail($"{label}: colour '{p.colour}' is not #RRGGBB or #RRGGBBAA");
        // Three cases pass: no tag, the type's default tag, and "Untagged".
        if (p.tag != null && p.tag != PieceTypes.DefaultTag[p.type] && p.tag != "Untagged")
            Fail($"{label}: tag '{p.tag}' does not fit a {p.type} (expected '{PieceTypes.DefaultTag[p.type]}')");
        switch (p.type)
        {
            case PieceTypes.Moving:
                if (p.travel == null) Fail($"{label}: travel is missing");
                if (!(p.period > 0) || !float.IsFinite(p.period)) Fail($"{label}: period must be a positive number of seconds (got {p.period})");
                break;
            case PieceTypes.Rotating:
                // A negative spin is accepted; only zero and non-finite values are reported.
                if (!float.IsFinite(p.spin) || p.spin == 0) Fail($"{label}: spin must be a non-zero number of degrees a second");
                break;
            case PieceTypes.Rocks:
                if (p.drop == null) Fail($"{label}: drop point is missing");
                if (p.rocks < 1) Fail($"{label}: needs at least one rock shape");
                break;
            case PieceTypes.Props:
                // Stops before the inner sets are looked at, which keeps the recursion to one
                // level.
                if (nested) { Fail($"{label}: prop sets cannot hold prop sets"); break; }
                if (p.sets == null || p.sets.Count == 0) { Fail($"{label}: needs at least one prop set"); break; }
                for (int s = 0; s < p.sets.Count; s++)
                {
                    var set = p.sets[s];
                    if (set == null) { Fail($"{label}: prop set {s} is null"); continue; }
                    if (set.Count == 0) Fail($"{label}: prop set {s} is empty");
                    for (int k = 0; k < set.Count; k++) CheckPiece(set[k], $"{label} set {s} piece {k}", Fail, nested: true);
                }
                break;
            case PieceTypes.Decor:
                if (p.shape != null && !PieceTypes.DecorShapes.Contains(p.shape))
                    Fail($"{label}: shape '{p.shape}' is not one of {string.Join(", ", PieceTypes.DecorShapes)}");
                break;
        }
    }

    private static void CheckTheme(ThemeData t, IReadOnlySet<string>? kits, Action<string> Fail)
    {
        // These ten names match KitVocabulary.ThemeColours. A new theme colour belongs here, in
        // that list and in KitVocabulary.ThemeColour, whose last case returns the sun colour for
        // any name it does not list.
        foreach (var (name, value) in new[] { ("skyTop", t.skyTop), ("skyBottom", t.skyBottom), ("fog", t.fog), ("ground", t.ground),
                     ("track", t.track), ("stripeA", t.stripeA), ("stripeB", t.stripeB), ("accent", t.accent), ("neon", t.neon), ("sun", t.sun) })
            if (!Color.TryFromHex(value, out _)) Fail($"theme {name}: colour '{value}' is not #RRGGBB or #RRGGBBAA");
        if (!(t.fogDensity >= 0) || t.fogDensity > 1) Fail($"theme fogDensity must be between 0 and 1 (got {t.fogDensity})");
        // A missing kit is reported even when kits is null; only the membership test is skipped.
        // Ordinal sorting keeps the message the same whatever the set's order or the machine's
        // culture.
        if (t.kit == null) Fail("theme kit is missing");
        else if (kits != null && !kits.Contains(t.kit)) Fail($"theme kit '{t.kit}' is not one of {string.Join(", ", kits.Order(StringComparer.Ordinal))}");
    }
}
