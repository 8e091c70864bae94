using System.Numerics;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// The sun: a directional light shining along its object's forward (−Z). The world pass uses
/// <see cref="RenderSettings.sun"/> when set and drawing, otherwise the first enabled light on an active object,
/// otherwise a default sun from the upper left.
/// </summary>
public sealed class Light : Behaviour
{
    internal static List<Light> all => RenderRegistry.Current.lights;

    public Color color = new(1f, 0.95f, 0.86f);
    public float intensity = 0.8f;
    public LightShadows shadows = LightShadows.Soft;

    internal protected override void OnAttached() => all.Add(this);
    internal protected override void OnRemoved() => all.Remove(this);

    public bool isShining => enabled && !destroyed && gameObject.live && gameObject.activeInHierarchy;

    /// <summary>The direction light travels (unit length).</summary>
    public Vector3 direction => VecMath.SafeNormalize(transform.forward) is var d && d != Vector3.Zero ? d : RenderSettings.DefaultSunDirection;

    /// <summary>The light that acts as the sun this frame, or null (then the default sun shines).</summary>
    public static Light? Active
    {
        get
        {
            if (RenderSettings.sun is { } s && s.isShining) return s;
            foreach (var l in all) if (l.isShining) return l;
            return null;
        }
    }
}

/// <summary>The world's atmosphere: ambient light, sky gradient and distance fog. The engine context owns it, so a reset brings the defaults back.</summary>
public static class RenderSettings
{
    public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.45f, -0.8f, -0.4f));

    private static Atmosphere A => Slot.Value;
    private static readonly StateSlot<Atmosphere> Slot = EngineContext.Slot<Atmosphere>();

    public static Light? sun { get => A.sun; set => A.sun = value; }
    /// <summary>Ambient light from above and from below (a hemisphere).</summary>
    public static Color ambientSkyColor { get => A.ambientSkyColor; set => A.ambientSkyColor = value; }
    public static Color ambientGroundColor { get => A.ambientGroundColor; set => A.ambientGroundColor = value; }
    /// <summary>Sky gradient: zenith, horizon, and below the horizon.</summary>
    public static Color skyTopColor { get => A.skyTopColor; set => A.skyTopColor = value; }
    public static Color skyHorizonColor { get => A.skyHorizonColor; set => A.skyHorizonColor = value; }
    public static Color skyBottomColor { get => A.skyBottomColor; set => A.skyBottomColor = value; }
    public static bool fog { get => A.fog; set => A.fog = value; }
    /// <summary>Fog fades to the sky colour of the viewing direction, so far objects melt into the horizon.</summary>
    public static float fogStartDistance { get => A.fogStartDistance; set => A.fogStartDistance = value; }
    public static float fogEndDistance { get => A.fogEndDistance; set => A.fogEndDistance = value; }
    /// <summary>How strongly the sun disc and its halo show in the sky.</summary>
    public static float sunDiscStrength { get => A.sunDiscStrength; set => A.sunDiscStrength = value; }
    /// <summary>The scene's sky material; its float "_Rotation" turns the sky about the vertical axis, in degrees.</summary>
    public static Material skybox { get => A.skybox; set => A.skybox = value; }
    /// <summary>Colour grading of lit surfaces, before the fog: a gain on the light, a tint, saturation and contrast around mid grey.</summary>
    public static ColourGrade grade { get => A.grade; set => A.grade = value; }

    /// <summary>Every value as it is now, the sky material's colour included, for <see cref="Restore"/>.</summary>
    public static AtmosphereSnapshot Capture() => new(A.Copy(), A.skybox.color);

    /// <summary>Puts back what <see cref="Capture"/> saw (a scene shown over another one lends the sky and takes it back).</summary>
    public static void Restore(AtmosphereSnapshot s)
    {
        var values = s.values.Copy();
        values.skybox.color = s.skyColour;
        EngineContext.Current.Replace(values);
    }
}

/// <summary>The atmosphere's values at one moment (see <see cref="RenderSettings.Capture"/>).</summary>
public sealed class AtmosphereSnapshot
{
    internal readonly Atmosphere values;
    internal readonly Color skyColour;
    internal AtmosphereSnapshot(Atmosphere values, Color skyColour) { this.values = values; this.skyColour = skyColour; }
}

/// <summary>The atmosphere's values, with their defaults.</summary>
internal sealed class Atmosphere
{
    public Light? sun;
    public Color ambientSkyColor = new(0.42f, 0.48f, 0.58f);
    public Color ambientGroundColor = new(0.30f, 0.29f, 0.27f);
    public Color skyTopColor = new(0.20f, 0.45f, 0.86f);
    public Color skyHorizonColor = new(0.72f, 0.86f, 0.97f);
    public Color skyBottomColor = new(0.55f, 0.68f, 0.80f);
    public bool fog = true;
    public float fogStartDistance = 60f;
    public float fogEndDistance = 420f;
    public float sunDiscStrength = 1f;
    public Material skybox = new("Sky") { unlit = true };
    public ColourGrade grade = ColourGrade.Neutral;

    public Atmosphere Copy() => (Atmosphere)MemberwiseClone();
}

/// <summary>
/// A look for lit surfaces: <see cref="exposure"/> scales the light before the tone curve, <see cref="tint"/> colours
/// it, <see cref="saturation"/> and <see cref="contrast"/> (1 = unchanged) work around mid grey. Unlit surfaces keep
/// their exact colour (signs, pictures).
/// </summary>
public readonly record struct ColourGrade(float exposure, Color tint, float saturation, float contrast)
{
    public static readonly ColourGrade Neutral = new(1f, Color.White, 1f, 1f);
}
