using System.Numerics;

namespace SkyRamp.Game.Tests.Content;

using SkyRamp.Engine.Core;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;

/// <summary>
/// Every level is its own world at a glance: its air (the sky at the horizon and the haze below it, which the far
/// ground and everything distant melt into, and which fill most of the chase view), the sky's top (mostly under the
/// HUD: it counts half) and the road, compared in CIELAB, where a distance is about what the eye sees as a difference.
/// </summary>
public class WorldLookTests
{
    /// <summary>Least distance of the four colours together (root of the squares of their Lab distances, the top's halved).</summary>
    private const float MinLook = 35f;
    /// <summary>Least distance of the air alone (horizon and haze), so no two worlds are told apart by their road or zenith only.</summary>
    private const float MinAir = 25f;

    private static Vector3[] LookOf(ThemeData t) =>
    [
        Lab(ContentFormat.Colour(t.skyBottom, Color.White)), Lab(ContentFormat.Colour(t.fog, Color.White)),
        Lab(ContentFormat.Colour(t.skyTop, Color.White)), Lab(LevelTemplates.Palette.Road(t)),
    ];

    [Fact]
    public void No_two_levels_share_a_sky_and_a_road()
    {
        var levels = Catalogue.Load(Catalogue.DefaultRoot).Levels;
        Assert.Equal(18, levels.Count);
        var close = new List<string>();
        for (int i = 0; i < levels.Count; i++)
            for (int j = i + 1; j < levels.Count; j++)
            {
                var (air, look) = Distances(levels[i].theme, levels[j].theme);
                if (air < MinAir || look < MinLook) close.Add($"{levels[i].name} / {levels[j].name}: air {air:0.0}, all {look:0.0}");
            }
        Assert.True(close.Count == 0, $"worlds alike at a glance (air under {MinAir}, air, sky and road under {MinLook}):\n" + string.Join("\n", close));
    }

    private static (float air, float look) Distances(ThemeData a, ThemeData b)
    {
        var (la, lb) = (LookOf(a), LookOf(b));
        float horizon = Vector3.Distance(la[0], lb[0]), below = Vector3.Distance(la[1], lb[1]);
        float top = Vector3.Distance(la[2], lb[2]) * 0.5f, road = Vector3.Distance(la[3], lb[3]);
        float air = horizon * horizon + below * below;
        return (MathF.Sqrt(air), MathF.Sqrt(air + top * top + road * road));
    }

    public static TheoryData<string, string, string, string, string, string, bool> Pairs => new()
    {
        // two warm worlds of an older build (orange skies over brown roads): alike
        { "#C0632A", "#FFE0B2", "#F5D3A8", "#B07D3A", "#EDC78E", "#DFB474", false },
        // a blue morning and a white-blue glacier of that build: alike
        { "#2F80ED", "#BFE6FF", "#D6EEFF", "#5AA0E0", "#EAF6FF", "#E8F4FF", false },
        // very different tops over one air: still alike at a glance
        { "#0F4FB0", "#C98E58", "#B07848", "#FF8C00", "#C98E58", "#B07848", false },
        // a clear noon over sand against a dusk over the sea: apart
        { "#0F4FB0", "#A8D4F5", "#E8D2A8", "#0E1A40", "#C2708A", "#1E2A4A", true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_measure_tells_worlds_apart_as_the_eye_does(string topA, string horizonA, string belowA, string topB, string horizonB, string belowB, bool apart)
    {
        ThemeData Theme(string top, string horizon, string below) => new ThemeData() with { skyTop = top, skyBottom = horizon, fog = below, track = "#EADBC8", kit = "plain" };
        var (air, look) = Distances(Theme(topA, horizonA, belowA), Theme(topB, horizonB, belowB));
        Assert.Equal(apart, air >= MinAir && look >= MinLook);
    }
    [Theory]
    [InlineData(1f, 1f, 1f, 100f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 53.24f, 80.09f, 67.20f)]
    [InlineData(0f, 0f, 1f, 32.30f, 79.19f, -107.86f)]
    public void Lab_of_the_reference_colours(float r, float g, float b, float l, float a, float bb)
    {
        var lab = Lab(new Color(r, g, b));
        Assert.True(Vector3.Distance(lab, new Vector3(l, a, bb)) < 0.2f, $"Lab {lab}");
    }

    /// <summary>sRGB to CIELAB under D65.</summary>
    internal static Vector3 Lab(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        float r = Linear(c.r), g = Linear(c.g), b = Linear(c.b);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16f) / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }
}
