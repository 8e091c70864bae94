namespace SkyRamp.Game.Frontend;

using SkyRamp.Game.Content;

/// <summary>The four bars of a details panel, each 0 … 1 against the best vehicle of the list.</summary>
public readonly record struct VehicleBars(float speed, float acceleration, float grip, float weight)
{
    /// <summary>
    /// Bars relative to the garage's own range: the strongest vehicle fills a bar, and every bar shows at
    /// least a sliver so no vehicle looks empty.
    /// </summary>
    public static VehicleBars[] For(IReadOnlyList<VehicleData> list)
    {
        if (list.Count == 0) return [];
        float maxSpeed = list.Max(v => v.engine.topSpeed), maxAcc = list.Max(v => v.Acceleration);
        float maxGrip = list.Max(v => v.grip), maxMass = list.Max(v => v.mass);
        static float Part(float v, float max) => max > 0 ? Math.Clamp(v / max, 0.08f, 1f) : 0.08f;
        return list.Select(v => new VehicleBars(Part(v.engine.topSpeed, maxSpeed), Part(v.Acceleration, maxAcc), Part(v.grip, maxGrip), Part(v.mass, maxMass))).ToArray();
    }
}
