/*
 * Checks vehicle data after it has been read and returns the faults as text, an empty list meaning
 * that all rules are kept. Faults covers what driving needs, while LookFaults covers only the
 * appearance; neither calls the other, so a full check needs both. Each keeps its own list and a
 * local Fail that appends to it, and checking goes on after a fault so that one run reports as
 * many as it can. Nothing is corrected here: what to do about a fault is left to the caller.
 */
namespace SkyRamp.Game.Content;

using SkyRamp.Engine.Core;

/// <summary>The rules a vehicle must keep to be driven; every fault is collected, each naming the part and what is wrong.</summary>
public static class VehicleChecks
{
    /// <summary>
    /// Matching is case-sensitive, so "Rear" is refused.
    /// </summary>
    public static readonly IReadOnlySet<string> Drives = new HashSet<string> { "rear", "front", "all" };

    public static List<string> Faults(VehicleData v)
    {
        // Fail is also handed to CheckBox, which thereby writes into this same list in the order
        // the checks run.
        var faults = new List<string>();
        void Fail(string what) => faults.Add(what);

        if (string.IsNullOrWhiteSpace(v.name)) Fail("has no name");
        if (v.price < 0) Fail($"price cannot be negative (got {v.price})");
        CheckBox(v.body, "body", Fail);
        CheckBox(v.cabin, "cabin", Fail);
        // Positions in the messages count from zero: the second box is "trim 1". An empty trim
        // list passes, unlike an empty parts list.
        for (int i = 0; i < v.trim.Count; i++) CheckBox(v.trim[i], $"trim {i}", Fail);
        if (v.parts.Count == 0) Fail("needs at least one detachable body part");
        for (int i = 0; i < v.parts.Count; i++) CheckBox(v.parts[i], $"part {i}", Fail);
        // Float limits are written as "not inside the range" because NaN fails every comparison:
        // it is caught here, whereas "mass < 100 || mass > 50000" would let it through.
        if (!(v.mass >= 100 && v.mass <= 50000)) Fail($"mass must be between 100 and 50000 kg (got {v.mass})");
        var e = v.engine;
        // With no upper limit, infinity would pass the first test, hence the separate IsFinite.
        if (!(e.torque > 0) || !float.IsFinite(e.torque)) Fail($"engine torque must be positive (got {e.torque})");
        if (!(e.topSpeed >= 20 && e.topSpeed <= 400)) Fail($"top speed must be between 20 and 400 km/h (got {e.topSpeed})");
        if (!(e.brake > 0) || !float.IsFinite(e.brake)) Fail($"brake torque must be positive (got {e.brake})");
        // Both ends are excluded: 59.9 passes, 60 does not.
        if (!(e.steer > 0 && e.steer < 60)) Fail($"steering angle must be between 0 and 60 degrees (got {e.steer})");
        if (!Drives.Contains(e.drive)) Fail($"drive '{e.drive}' is not rear, front or all");
        // The position in the list decides which corner a wheel belongs to, so a missing or extra
        // entry has no meaning.
        if (v.wheels.Count != 4) Fail($"needs exactly four wheels (got {v.wheels.Count})");
        if (!(v.wheelRadius > 0.1f && v.wheelRadius < 2f)) Fail($"wheel radius must be between 0.1 and 2 m (got {v.wheelRadius})");
        if (!(v.wheelWidth > 0) || !float.IsFinite(v.wheelWidth)) Fail($"wheel width must be positive (got {v.wheelWidth})");
        var s = v.suspension;
        if (!(s.travel > 0 && s.travel < 2)) Fail($"suspension travel must be between 0 and 2 m (got {s.travel})");
        if (!(s.spring > 0) || !(s.damper >= 0) || !float.IsFinite(s.spring) || !float.IsFinite(s.damper)) Fail("suspension spring must be positive and damper not negative");
        // Zero is refused but 5 itself is allowed.
        if (!(v.grip > 0 && v.grip <= 5)) Fail($"grip must be between 0 and 5 (got {v.grip})");
        if (!Color.TryFromHex(v.wheelColour, out _)) Fail($"wheel colour '{v.wheelColour}' is not #RRGGBB");
        if (!Color.TryFromHex(v.rimColour, out _)) Fail($"rim colour '{v.rimColour}' is not #RRGGBB");
        return faults;
    }

    /// <summary>
    /// Adds up to two faults for a box, one for its size and one for its colour. A null entry gets
    /// a single fault and returns at once, since the later lines read its members.
    /// </summary>
    private static void CheckBox(BoxData? b, string what, Action<string> Fail)
    {
        if (b == null) { Fail($"{what} is null"); return; }
        if (!(b.size.X > 0 && b.size.Y > 0 && b.size.Z > 0)) Fail($"{what} size must be three positive numbers");
        if (!Color.TryFromHex(b.colour, out _)) Fail($"{what} colour '{b.colour}' is not #RRGGBB or #RRGGBBAA");
    }

    /// <summary>
    /// The rules of a vehicle's look, each fault starting "look": one that breaks them costs only the look (the
    /// vehicle is drawn in the default one), not the vehicle.
    /// </summary>
    public static List<string> LookFaults(LookData l)
    {
        var faults = new List<string>();
        // When this text is set it is the only fault reported, and the other fields are not
        // examined. It is added as it stands, without the prefix that Fail puts on.
        if (l.unreadable != null) { faults.Add(l.unreadable); return faults; }
        void Fail(string what) => faults.Add("look: " + what);
        // Both limits are allowed values, and NaN fails. The invariant culture keeps the decimal
        // point in the message the same on every machine.
        void Range(float v, float lo, float hi, string what)
        {
            if (!(v >= lo && v <= hi)) Fail(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what} must be between {lo} and {hi} (got {v})"));
        }
        void Colour(string? hex, string what)
        {
            if (!Color.TryFromHex(hex ?? "", out _)) Fail($"{what} '{hex}' is not #RRGGBB");
        }
        if (!LookData.Styles.Contains(l.style)) Fail($"style '{l.style}' is not {string.Join(", ", LookData.Styles)}");
        Range(l.noseHeight, 0f, 1f, "noseHeight"); Range(l.tailHeight, 0f, 1f, "tailHeight");
        Range(l.noseRound, 0f, 1f, "noseRound"); Range(l.tailRound, 0f, 1f, "tailRound");
        Range(l.chin, 0f, 0.5f, "chin"); Range(l.bevel, 0f, 0.2f, "bevel");
        Range(l.taper, 0f, 0.5f, "taper"); Range(l.tumblehome, 0f, 0.3f, "tumblehome");
        Range(l.flare, 0f, 0.3f, "flare"); Range(l.archGap, 0f, 0.3f, "archGap");
        Range(l.windscreen, 0f, 0.8f, "windscreen"); Range(l.rearWindow, 0f, 0.8f, "rearWindow");
        // Each lean may reach 0.8 alone, but they share one cabin: 0.6 and 0.2 pass, while 0.5 and
        // 0.5 give 1 and fail even though each is within its own range.
        if (l.windscreen + l.rearWindow > 0.9f) Fail($"windscreen and rearWindow lean over {l.windscreen + l.rearWindow:0.##} of the cabin; together at most 0.9");
        Range(l.roofTaper, 0f, 0.6f, "roofTaper"); Range(l.pillar, 0.01f, 0.2f, "pillar");
        if (l.sidePillars is < 0 or > 2) Fail($"sidePillars must be 0, 1 or 2 (got {l.sidePillars})");
        Range(l.well, 0f, 1f, "well");
        if (!LookData.HeadLamps.Contains(l.headLamps)) Fail($"headLamps '{l.headLamps}' is not {string.Join(", ", LookData.HeadLamps)}");
        if (!LookData.TailLamps.Contains(l.tailLamps)) Fail($"tailLamps '{l.tailLamps}' is not {string.Join(", ", LookData.TailLamps)}");
        Colour(l.accent, "accent"); Colour(l.dark, "dark"); Colour(l.metal, "metal"); Colour(l.interior, "interior"); Colour(l.helmet, "helmet");
        if (l.spokes is < 0 or > 12) Fail($"spokes must be between 0 and 12 (got {l.spokes})");
        Range(l.rim, 0.3f, 0.9f, "rim");
        // Zero is accepted and means the look has no number; the livery check below depends on
        // that.
        if (l.number is < 0 or > 99) Fail($"number must be between 0 and 99 (got {l.number})");
        for (int i = 0; i < l.livery.Count; i++)
        {
            var d = l.livery[i];
            string what = $"livery {i}";
            // The next line reads the entry's kind, so a null must leave the loop round here.
            if (d == null) { Fail($"{what} is null"); continue; }
            // From here on messages carry the kind too, as in "livery 0 (number)".
            what += $" ({d.kind})";
            if (!LiveryData.Kinds.Contains(d.kind)) Fail($"{what}: kind is not {string.Join(", ", LiveryData.Kinds)}");
            // The second colour must be valid whatever the kind.
            Colour(d.colour, $"{what} colour"); Colour(d.colour2, $"{what} colour2");
            Range(d.from, 0f, 1f, $"{what} from"); Range(d.to, 0f, 1f, $"{what} to");
            // Equal ends fail as well: 0.3 to 0.3 is within range but covers nothing.
            if (!(d.from < d.to)) Fail($"{what}: from ({d.from}) must be below to ({d.to})");
            Range(d.size, 0.01f, 2f, $"{what} size"); Range(d.gap, 0f, 2f, $"{what} gap");
            // A null list of places counts as empty and passes.
            foreach (var at in d.at ?? []) if (!LiveryData.Places.Contains(at)) Fail($"{what}: place '{at}' is not {string.Join(", ", LiveryData.Places)}");
            // This rule joins two fields: number 0 is valid on its own, but not together with an
            // entry that has to show it.
            if (d.kind == "number" && l.number < 1) Fail($"{what}: the look has no number (1-99) to show");
        }
        for (int i = 0; i < l.extras.Count; i++)
        {
            var x = l.extras[i];
            if (x == null) { Fail($"extra {i} is null"); continue; }
            // The lookup also yields how many colours the kind takes. For an unknown kind there is
            // no such limit, so its colours are not checked.
            if (!FittingData.Kinds.TryGetValue(x.kind, out int colours)) { Fail($"extra {i}: kind '{x.kind}' is unknown"); continue; }
            // Only a surplus is a fault: for a kind that takes 2, one colour passes and three do
            // not. Surplus colours still have their format checked below.
            if (x.colours.Count > colours) Fail($"extra {i} ({x.kind}) takes {colours} colours (got {x.colours.Count})");
            for (int c = 0; c < x.colours.Count; c++) Colour(x.colours[c], $"extra {i} ({x.kind}) colour {c}");
        }
        return faults;
    }
}
