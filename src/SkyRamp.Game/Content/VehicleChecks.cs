namespace SkyRamp.Game.Content;

using SkyRamp.Engine.Core;

/// <summary>The rules a vehicle must keep to be driven; every fault is collected, each naming the part and what is wrong.</summary>
public static class VehicleChecks
{
    public static readonly IReadOnlySet<string> Drives = new HashSet<string> { "rear", "front", "all" };

    public static List<string> Faults(VehicleData v)
    {
        var faults = new List<string>();
        void Fail(string what) => faults.Add(what);

        if (string.IsNullOrWhiteSpace(v.name)) Fail("has no name");
        if (v.price < 0) Fail($"price cannot be negative (got {v.price})");
        CheckBox(v.body, "body", Fail);
        CheckBox(v.cabin, "cabin", Fail);
        for (int i = 0; i < v.trim.Count; i++) CheckBox(v.trim[i], $"trim {i}", Fail);
        if (v.parts.Count == 0) Fail("needs at least one detachable body part");
        for (int i = 0; i < v.parts.Count; i++) CheckBox(v.parts[i], $"part {i}", Fail);
        if (!(v.mass >= 100 && v.mass <= 50000)) Fail($"mass must be between 100 and 50000 kg (got {v.mass})");
        var e = v.engine;
        if (!(e.torque > 0) || !float.IsFinite(e.torque)) Fail($"engine torque must be positive (got {e.torque})");
        if (!(e.topSpeed >= 20 && e.topSpeed <= 400)) Fail($"top speed must be between 20 and 400 km/h (got {e.topSpeed})");
        if (!(e.brake > 0) || !float.IsFinite(e.brake)) Fail($"brake torque must be positive (got {e.brake})");
        if (!(e.steer > 0 && e.steer < 60)) Fail($"steering angle must be between 0 and 60 degrees (got {e.steer})");
        if (!Drives.Contains(e.drive)) Fail($"drive '{e.drive}' is not rear, front or all");
        if (v.wheels.Count != 4) Fail($"needs exactly four wheels (got {v.wheels.Count})");
        if (!(v.wheelRadius > 0.1f && v.wheelRadius < 2f)) Fail($"wheel radius must be between 0.1 and 2 m (got {v.wheelRadius})");
        if (!(v.wheelWidth > 0) || !float.IsFinite(v.wheelWidth)) Fail($"wheel width must be positive (got {v.wheelWidth})");
        var s = v.suspension;
        if (!(s.travel > 0 && s.travel < 2)) Fail($"suspension travel must be between 0 and 2 m (got {s.travel})");
        if (!(s.spring > 0) || !(s.damper >= 0) || !float.IsFinite(s.spring) || !float.IsFinite(s.damper)) Fail("suspension spring must be positive and damper not negative");
        if (!(v.grip > 0 && v.grip <= 5)) Fail($"grip must be between 0 and 5 (got {v.grip})");
        if (!Color.TryFromHex(v.wheelColour, out _)) Fail($"wheel colour '{v.wheelColour}' is not #RRGGBB");
        if (!Color.TryFromHex(v.rimColour, out _)) Fail($"rim colour '{v.rimColour}' is not #RRGGBB");
        return faults;
    }

    private static void CheckBox(BoxData? b, string what, Action<string> Fail)
    {
        if (b == null) { Fail($"{what} is null"); return; }
        if (!(b.size.X > 0 && b.size.Y > 0 && b.size.Z > 0)) Fail($"{what} size must be three positive numbers");
        if (!Color.TryFromHex(b.colour, out _)) Fail($"{what} colour '{b.colour}' is not #RRGGBB or #RRGGBBAA");
    }
}
