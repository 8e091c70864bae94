using System.Numerics;

namespace SkyRamp.Engine;

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// The sun: a directional light shining along its object's forward (−Z). The world pass uses
/// <see cref="RenderSettings.sun"/> when set and drawing, otherwise the first enabled light on an active object,
/// otherwise a default sun from the upper left.
/// </summary>
public sealed class Light : Behaviour
{
    internal static readonly List<Light> all = new();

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

/// <summary>The world's atmosphere: ambient light, sky gradient and distance fog. Reset with the engine.</summary>
public static class RenderSettings
{
    public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.45f, -0.8f, -0.4f));

    public static Light? sun;
    /// <summary>Ambient light from above and from below (a hemisphere).</summary>
    public static Color ambientSkyColor, ambientGroundColor;
    /// <summary>Sky gradient: zenith, horizon, and below the horizon.</summary>
    public static Color skyTopColor, skyHorizonColor, skyBottomColor;
    public static bool fog;
    /// <summary>Fog fades to the sky colour of the viewing direction, so far objects melt into the horizon.</summary>
    public static float fogStartDistance, fogEndDistance;
    /// <summary>How strongly the sun disc and its halo show in the sky.</summary>
    public static float sunDiscStrength;
    /// <summary>The scene's sky material; its float "_Rotation" turns the sky about the vertical axis, in degrees.</summary>
    public static Material skybox = new("Sky") { unlit = true };

    static RenderSettings()
    {
        Reset();
        Engine.OnReset(Reset);
    }

    /// <summary>Touching this makes sure the defaults are in place and the reset hook is registered.</summary>
    public static void EnsureInitialised() { }

    public static void Reset()
    {
        sun = null;
        ambientSkyColor = new Color(0.42f, 0.48f, 0.58f);
        ambientGroundColor = new Color(0.30f, 0.29f, 0.27f);
        skyTopColor = new Color(0.20f, 0.45f, 0.86f);
        skyHorizonColor = new Color(0.72f, 0.86f, 0.97f);
        skyBottomColor = new Color(0.55f, 0.68f, 0.80f);
        fog = true;
        fogStartDistance = 60f;
        fogEndDistance = 420f;
        sunDiscStrength = 1f;
        skybox = new Material("Sky") { unlit = true };
    }
}
