namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Vehicles;

/// <summary>What a piece of the course is made of, as the car's effects see it.</summary>
public enum SurfaceKind
{
    /// <summary>The asphalt of the track: tyre smoke, black marks.</summary>
    Road,
    /// <summary>Painted decks, ramps and wedges: dust of their colour, marks.</summary>
    Deck,
    /// <summary>Moving and turning platforms, barriers: sparks, and no marks (the piece moves on).</summary>
    Metal,
}

/// <summary>
/// Put by the course builder on the object of a piece's collider: the kind of surface and the colour of the dust a
/// landing or a slide raises from it. A collider without one counts as road.
/// </summary>
public sealed class GroundSurface : Component
{
    public SurfaceKind kind = SurfaceKind.Road;
    public Color dust = new(0.8f, 0.8f, 0.82f);

    /// <summary>The surface under a collider: its own, its parents', or road.</summary>
    public static (SurfaceKind kind, Color dust) Of(Collider? c)
    {
        return c?.gameObject.GetComponentInParent<GroundSurface>() is { } s ? (s.kind, s.dust) : (SurfaceKind.Road, Road);
    }

    /// <summary>The dust of a road that says nothing else: pale grey tyre smoke.</summary>
    public static readonly Color Road = new(0.86f, 0.86f, 0.88f);
}

/// <summary>How hard a tyre slides, from the wheel's state in the last physics step.</summary>
public static class TyreSlip
{
    /// <summary>Sideways sliding (m/s) from which a tyre counts as skidding, and the slide at which it is fully so.</summary>
    public const float SideFrom = 1.6f, SideFull = 6f;
    /// <summary>
    /// The share of asked force the tyre cannot give from which it counts as spinning or locking, and fully so: a
    /// launch on full throttle asks about a third more than the tyres give, which marks nothing; a locked wheel asks
    /// far more.
    /// </summary>
    public const float SlipFrom = 0.45f, SlipFull = 0.85f;

    /// <summary>
    /// 0 (gripping, or in the air) … 1 (sliding hard). With <paramref name="spinCounts"/> false only the sideways
    /// slide counts: the kit's nitro pushes through the driven tyres and the friction circle caps the push, which
    /// reads as slip there although no wheel spins up in smoke.
    /// </summary>
    public static float Of(VehicleWheel w, bool spinCounts = true)
    {
        if (!w.isGrounded) return 0f;
        float side = (MathF.Abs(w.sideSlip) - SideFrom) / (SideFull - SideFrom);
        float slip = spinCounts ? (w.slip - SlipFrom) / (SlipFull - SlipFrom) : 0f;
        float k = MathF.Max(side, slip);
        return float.IsFinite(k) ? Math.Clamp(k, 0f, 1f) : 0f;
    }

    /// <summary>The hardest slide of the vehicle's wheels, 0…1 (a driven wheel's spin left out while the kit's nitro burns).</summary>
    public static float Hardest(VehicleController c)
    {
        float k = 0f;
        foreach (var w in c.wheels) k = MathF.Max(k, Of(w, !(c.nitroActive && w.drive)));
        return k;
    }
}
