using static SkyRamp.Engine.Rendering.ProceduralTexture;

namespace SkyRamp.Game.Course.Scenery;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

/// <summary>
/// The surfaces' pictures, made once per process on first use (a few milliseconds each): grey values around 1 that
/// the materials' colours multiply, so one picture serves every theme's tint.
/// </summary>
internal static class SceneryTextures
{
    private const int Size = 128;
    private static readonly Dictionary<string, Texture2D> made = new();

    private static Texture2D Get(string name, Func<float, float, Color> pixel)
    {
        lock (made)
        {
            if (made.TryGetValue(name, out var t)) return t;
            t = FromFunction(Size, name, pixel);
            t.filterMode = FilterMode.MipNearest;
            made[name] = t;
            return t;
        }
    }

    private static Color Grey(float k, float a = 1f) => new(k, k, k, a);

    /// <summary>Asphalt: fine grain, a few darker patches and light specks of stone.</summary>
    public static Texture2D Asphalt => Get("asphalt", (u, v) =>
    {
        float grain = Fbm(u, v, 32, 2, 11), patch = Fbm(u, v, 4, 2, 12);
        float speck = Noise(u, v, 64, 13) > 0.9f ? 0.12f : 0f;
        return Grey(0.8f + grain * 0.22f - patch * 0.12f + speck);
    });

    /// <summary>Paint and kerbs worn by tyres: mostly clean, with scuffed streaks along v.</summary>
    public static Texture2D Wear => Get("wear", (u, v) =>
    {
        float streak = Fbm(u * 0.25f, v, 8, 3, 21), chips = Noise(u, v, 32, 22);
        return Grey(Math.Clamp(1.02f - MathF.Max(0f, streak - 0.55f) * 1.1f - (chips > 0.85f ? 0.15f : 0f), 0.6f, 1f));
    });

    /// <summary>Ramp decals: chevrons pointing up the slope over a faint grain.</summary>
    public static Texture2D Chevrons => Get("chevrons", (u, v) =>
    {
        float x = MathF.Abs(u - 0.5f) * 2f;
        float band = (v + x * 0.5f) % 0.5f;
        bool mark = band < 0.16f && x < 0.8f;
        return Grey((mark ? 0.62f : 1f) - Noise(u, v, 16, 31) * 0.08f);
    });

    /// <summary>The far ground of a kit: each surface has its own grain. Read from the nearest of its smaller copies only:
    /// the ground lies far below in the haze, where the step between copies hides in the grain, and it fills much
    /// of the view, so half the lookups a pixel count.</summary>
    public static Texture2D Ground(GroundKind kind)
    {
        var t = GroundPicture(kind);
        t.filterMode = FilterMode.MipNearest;
        return t;
    }

    private static Texture2D GroundPicture(GroundKind kind) => kind switch
    {
        GroundKind.Sand => Get("sand", (u, v) =>
        {
            float ripple = 0.5f + 0.5f * MathF.Sin((v * 10f + Fbm(u, v, 4, 2, 41) * 2.5f) * MathF.PI * 2);
            return Grey(0.82f + ripple * 0.14f + Noise(u, v, 64, 42) * 0.06f);
        }),
        GroundKind.Snow => Get("snow", (u, v) =>
        {
            float drift = Fbm(u, v, 4, 3, 51);
            return Grey(0.86f + drift * 0.14f + (Noise(u, v, 64, 52) > 0.93f ? 0.05f : 0f));
        }),
        GroundKind.Grass => Get("grass", (u, v) =>
        {
            float tufts = Fbm(u, v, 16, 3, 61), patches = Fbm(u, v, 2, 2, 62);
            return new Color(0.78f + tufts * 0.25f - patches * 0.1f, 0.82f + tufts * 0.25f, 0.75f + tufts * 0.2f - patches * 0.08f);
        }),
        GroundKind.Metal => Get("metal", (u, v) =>
        {
            float fu = u * 4 % 1f, fv = v * 4 % 1f;
            bool seam = fu < 0.03f || fv < 0.03f;
            bool rivet = MathF.Abs(fu - 0.08f) < 0.025f && MathF.Abs(fv - 0.08f) < 0.025f;
            return Grey(seam ? 0.55f : rivet ? 1.05f : 0.86f + Fbm(u, v, 8, 2, 71) * 0.12f);
        }),
        GroundKind.Rock => Get("rock", (u, v) =>
        {
            float n = Fbm(u, v, 8, 4, 81);
            float crack = MathF.Abs(Noise(u, v, 6, 82) - 0.5f) < 0.03f ? 0.2f : 0f;
            return Grey(0.7f + n * 0.4f - crack);
        }),
        GroundKind.Water => Get("water", (u, v) =>
        {
            float w = 0.5f + 0.5f * MathF.Sin((u * 6f + Fbm(u, v, 4, 2, 91) * 3f) * MathF.PI * 2);
            float glint = Noise(u, v, 32, 92) > 0.88f ? 0.25f : 0f;
            return Grey(0.8f + w * 0.16f + glint);
        }),
        GroundKind.Ice => Get("ice", (u, v) =>
        {
            float n = Fbm(u, v, 4, 3, 101);
            float crack = MathF.Abs(Noise(u, v, 5, 102) - 0.5f) < 0.02f || MathF.Abs(Noise(u, v, 9, 103) - 0.5f) < 0.015f ? 0.25f : 0f;
            return Grey(0.88f + n * 0.12f - crack);
        }),
        GroundKind.Lava => Get("lava", (u, v) =>
        {
            // dark crust broken by glowing cracks (the ground is drawn unlit, so the cracks shine)
            float n = Fbm(u, v, 6, 3, 111);
            float c = MathF.Abs(Noise(u, v, 5, 112) - 0.5f);
            float glow = Math.Clamp(1f - c / 0.06f, 0f, 1f);
            return new Color(0.18f + n * 0.1f + glow * 1.1f, 0.08f + n * 0.05f + glow * 0.5f, 0.06f + glow * 0.08f);
        }),
        GroundKind.Candy => Get("candy", (u, v) =>
        {
            float swirl = 0.5f + 0.5f * MathF.Sin((u + v + Fbm(u, v, 3, 2, 121) * 0.6f) * MathF.PI * 12);
            return Grey(0.88f + swirl * 0.12f);
        }),
        _ => Get("dirt", (u, v) => Grey(0.78f + Fbm(u, v, 8, 3, 131) * 0.3f)),
    };

    /// <summary>Lit windows on a dark facade, one repeat a floor by a bay.</summary>
    public static Texture2D Windows => Get("windows", (u, v) =>
    {
        float fu = u * 4 % 1f, fv = v * 4 % 1f;
        bool pane = fu > 0.2f && fu < 0.8f && fv > 0.25f && fv < 0.75f;
        int cell = (int)(u * 4) + (int)(v * 4) * 7;
        bool lit = ProceduralTexture.Noise(cell * 0.37f, cell * 0.11f, 16, 141) > 0.45f;
        return pane ? (lit ? new Color(1f, 0.92f, 0.7f) : Grey(0.45f)) : Grey(0.3f);
    });

    /// <summary>A vertical fade, opaque at the bottom edge and gone at the top (aurora curtains, rain of light).</summary>
    public static Texture2D Curtain => Get("curtain", (u, v) =>
    {
        float a = (1f - v) * (1f - v) * (0.75f + 0.25f * MathF.Sin(u * MathF.PI * 24));
        return new Color(1f, 1f, 1f, Math.Clamp(a * MathF.Min(1f, v * 8f), 0f, 1f));
    });

    /// <summary>
    /// The shadow under a vehicle: a rounded box, solid over the inner half of its size (where the body stands) and
    /// fading smoothly to nothing at its rim, so it reads as the car's own dark patch rather than a smudge.
    /// </summary>
    public static Texture2D ContactShadow => Get("contactShadow", (u, v) =>
    {
        float dx = MathF.Abs(u * 2 - 1), dy = MathF.Abs(v * 2 - 1);
        float d = MathF.Pow(MathF.Pow(dx, 4f) + MathF.Pow(dy, 4f), 0.25f);
        float t = Math.Clamp((d - 0.5f) / 0.5f, 0f, 1f);
        return new Color(1f, 1f, 1f, 1f - t * t * (3f - 2f * t));
    });
}

internal enum GroundKind { Dirt, Sand, Snow, Grass, Metal, Rock, Water, Ice, Lava, Candy }
