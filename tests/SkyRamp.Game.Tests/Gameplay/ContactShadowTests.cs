using System.Numerics;
using Xunit.Abstractions;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Course.Scenery;
using SkyRamp.Tests.Support;

/// <summary>
/// The dark patch under a car: where it lies (on a ramp, on the deck below a jump), how it fades with height, and
/// that it reads on every kind of surface with the sun's shadows off, at LOW and MEDIUM.
/// </summary>
public class ContactShadowTests(ITestOutputHelper output) : GameTest
{
    /// <summary>A body with a contact shadow and no look of its own, held where it is put.</summary>
    private static ContactShadow Hovering(Vector3 at)
    {
        var go = new GameObject("car");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.6f, 4f);
        go.AddComponent<Rigidbody>().isKinematic = true;
        var s = go.AddComponent<ContactShadow>();
        s.footprint = new Vector2(2f, 4f);
        return s;
    }

    private static GameObject Slab(Vector3 centre, Vector3 size, float pitchDegrees = 0f)
    {
        var go = new GameObject("slab");
        go.transform.position = centre;
        go.transform.rotation = VecMath.Euler(pitchDegrees, 0, 0);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    [Fact]
    public void The_patch_lies_on_what_is_under_the_car_up_a_ramp_and_on_the_deck_below_a_jump()
    {
        Slab(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));                       // the road, top at 0
        var ramp = Slab(new Vector3(0, 2f, -40f), new Vector3(10, 1, 20), -15f);      // a ramp rising towards −Z
        Slab(new Vector3(0, -6.5f, -80f), new Vector3(20, 1, 20));                    // a landing deck 6 m down
        var shadow = Hovering(new Vector3(0, 0.4f, 0));
        Frames(2);
        var patch = shadow.shadowObject!;
        Assert.True(patch.activeSelf);
        Assert.Equal(0.04f, patch.transform.position.Y, 2);
        Assert.Equal(shadow.darkness, shadow.strength, 1);
        Assert.Equal(1f, patch.transform.up.Y, 3);

        // over the ramp: on its slope, tilted with it, still as dark
        var rampTop = ramp.transform.position + ramp.transform.up * 0.5f;
        shadow.transform.position = rampTop + new Vector3(0, 0.4f, 0);
        Frames(1);
        var n = ramp.transform.up;
        Assert.Equal(0.04f, Vector3.Dot(patch.transform.position - rampTop, n), 2);
        Assert.True(Vector3.Dot(patch.transform.up, n) > 0.999f);
        Assert.True(shadow.strength > 0.7f * shadow.darkness);

        // in the air over the gap before the deck: on the deck 6 m below, fainter and wider
        float groundScale = patch.transform.localScale.X;
        shadow.transform.position = new Vector3(0, 0f, -80f);
        Frames(1);
        Assert.Equal(-5.96f, patch.transform.position.Y, 2);
        Assert.Equal(6f, shadow.height, 1);
        Assert.Equal(shadow.StrengthAt(6f), shadow.strength, 3);
        Assert.InRange(shadow.strength, 0.3f * shadow.darkness, 0.9f * shadow.darkness);
        Assert.True(patch.transform.localScale.X > groundScale);

        // over nothing at all (or higher than it reaches): no patch
        shadow.transform.position = new Vector3(100, 0, 100);
        Frames(1);
        Assert.False(patch.activeSelf);
        Assert.Equal(0f, shadow.strength);
    }

    [Theory]
    [InlineData(0f, 0.8f)]
    [InlineData(-1f, 0.8f)]
    [InlineData(15f, 0.2828f)]
    [InlineData(29.9f, 0f)]
    [InlineData(30f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void It_fades_with_height_and_is_gone_past_its_reach(float height, float strength) =>
        Assert.Equal(strength, new GameObject("c").AddComponent<ContactShadow>().StrengthAt(height), 2);

    /// <summary>The surfaces a car meets: plain paints pale and dark, the road's asphalt, a metal deck.</summary>
    public static TheoryData<int> Qualities => new() { 0, 1 };

    [WindowTheory]
    [MemberData(nameof(Qualities))]
    public void With_shadows_off_the_patch_reads_on_every_surface(int quality)
    {
        QualitySettings.SetQualityLevel(quality);
        QualitySettings.shadows = ShadowQuality.Disable;
        var floor = Slab(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var lookGo = new GameObject("look", floor.transform);
        lookGo.transform.localScale = new Vector3(40, 1, 40);
        var look = lookGo.AddComponent<MeshRenderer>();
        look.primitive = PrimitiveType.Cube;
        var shadow = Hovering(new Vector3(0, 0.45f, 0));
        var camGo = new GameObject("camera");
        camGo.transform.position = new Vector3(0, 14f, 0.01f);
        camGo.transform.rotation = VecMath.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        new GameObject("sun").AddComponent<Light>();
        var surfaces = new (string name, Material m)[]
        {
            ("pale deck", new Material(new Color(0.92f, 0.9f, 0.85f), "deck")),
            ("dark road", new Material(new Color(0.16f, 0.16f, 0.18f), "road") { mainTexture = SceneryTextures.Asphalt, textureMetres = 6f }),
            ("grey asphalt", new Material(new Color(0.55f, 0.55f, 0.58f), "track") { mainTexture = SceneryTextures.Asphalt, textureMetres = 6f }),
            ("grass", new Material(new Color(0.3f, 0.62f, 0.25f), "grass")),
            ("sand", new Material(new Color(0.86f, 0.74f, 0.5f), "sand")),
            ("metal", new Material(new Color(0.6f, 0.62f, 0.7f), "metal") { smoothness = 0.8f }),
        };
        var host = new WindowHost(new WindowOptions { width = 320, height = 180, targetFps = 0, resizable = false, fixedDeltaTime = 1f / 60f });
        host.Open();
        var faults = new List<string>();
        try
        {
            foreach (var (name, m) in surfaces)
            {
                look.material = m;
                string path = Path.Combine(dataDir, $"shadow-{quality}-{name.Replace(' ', '-')}.png");
                for (int i = 0; i < 3; i++) host.RunFrame(1f / 60f);
                host.RequestScreenshot(path);
                host.RunFrame(1f / 60f);
                Assert.True(File.Exists(path), host.lastScreenshotError);
                if (Environment.GetEnvironmentVariable("SKYRAMP_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), true);
                var shot = Texture2D.Decode(File.ReadAllBytes(path));
                // under the body (the middle of the view) against open floor a little way off
                float under = Luma(shot, 160, 90), open = (Luma(shot, 20, 20) + Luma(shot, 300, 160)) / 2;
                float ratio = under / MathF.Max(1e-3f, open);
                output.WriteLine($"{name}: {under:0.000} under, {open:0.000} around ({ratio:P0})");
                if (ratio > 0.35f) faults.Add($"{name}: {under:0.000} under the car against {open:0.000} around it ({ratio:P0})");
            }
        }
        finally { host.Close(); }
        Assert.True(shadow.strength > 0.7f);
        Assert.True(faults.Count == 0, $"at {QualitySettings.names[quality]} the patch is faint on " + string.Join("; ", faults));
    }

    /// <summary>Mean luminance of a 9 × 9 block.</summary>
    private static float Luma(Texture2D t, int x, int y)
    {
        float sum = 0f;
        for (int dy = -4; dy <= 4; dy++)
            for (int dx = -4; dx <= 4; dx++)
            {
                var c = t.GetPixel(x + dx, y + dy);
                sum += 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
            }
        return sum / 81f;
    }
}
