using System.Numerics;

namespace SkyRamp.Engine.Tests.Rendering;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

public class CullingTests : EngineTest
{
    // camera at the origin looking down −Z, 60° vertical view, 16:9, near 0.3, far 100
    [Theory]
    [InlineData(0f, 0f, -10f, 0.1f, true)]     // straight ahead
    [InlineData(0f, 0f, 10f, 0.5f, false)]     // behind
    [InlineData(0f, 0f, 10f, 11f, true)]       // behind, but big enough to reach into view
    [InlineData(0f, 0f, -150f, 1f, false)]     // beyond the far plane
    [InlineData(30f, 0f, -10f, 1f, false)]     // far off to the right
    [InlineData(0f, 8f, -10f, 1f, false)]      // above the top edge (tan 30° · 10 ≈ 5.8)
    [InlineData(0f, 5f, -10f, 1f, true)]       // just inside the top edge
    public void Spheres_are_kept_exactly_when_they_touch_the_view(float x, float y, float z, float radius, bool kept)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        var proj = GlMatrix.Perspective(60f * Mathf.Deg2Rad, 16f / 9f, 0.3f, 100f);
        var planes = new Vector4[6];
        Frustum.Planes(view * proj, planes);
        Assert.Equal(kept, Frustum.Contains(planes, new Vector3(x, y, z), radius));
    }

    // a camera at the origin looking down −Z (far plane 1000 m), fog from 60 to 200 m; a 2 m cube ahead at each distance
    [Theory]
    [InlineData(150f, true, CameraClearFlags.Skybox, true)]      // inside the fog: drawn
    [InlineData(199f, true, CameraClearFlags.Skybox, true)]      // reaches back into the fog
    [InlineData(300f, true, CameraClearFlags.Skybox, false)]     // past the fog's end, where the sky's colour covers it: not drawn
    [InlineData(300f, false, CameraClearFlags.Skybox, true)]     // no fog: drawn out to the far plane
    [InlineData(300f, true, CameraClearFlags.SolidColor, true)]  // a plain background is not the fog's colour: drawn
    [InlineData(300f, true, CameraClearFlags.Skybox, true, true)] // it ignores the fog (a sun), so it keeps its colour out there: drawn
    public void Pieces_wholly_past_the_fog_end_are_culled_only_over_the_sky(float distance, bool fog, CameraClearFlags clear, bool drawn, bool ignoresFog = false)
    {
        RenderSettings.fog = fog;
        RenderSettings.fogStartDistance = 60f;
        RenderSettings.fogEndDistance = 200f;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.clearFlags = clear;
        cam.farClipPlane = 1000f;
        QualitySettings.SetQualityLevel(2);
        var cube = Shapes.Create(PrimitiveType.Cube, "cube", new Vector3(0, 0, -distance), Vector3.One * 2f, Color.White);
        cube.GetComponent<MeshRenderer>()!.material.ignoreFog = ignoresFog;
        var frame = new WorldFrame();
        Renderer.Collect(frame.renderers);
        frame.BeginCamera(cam, 1280, 720);
        Assert.Equal(drawn, frame.opaque.Exists(e => e.r.gameObject == cube));
        Assert.Equal(fog ? new Vector2(60f, 200f) : Vector2.Zero, frame.fog); // the fog itself is as set
    }

    [Fact]
    public void Opaque_pieces_are_drawn_near_first_and_one_larger_than_the_view_last()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.farClipPlane = 500f;
        var ground = Shapes.Create(PrimitiveType.Plane, "ground", new Vector3(0, -70, -20), new Vector3(4000, 1, 4000), Color.White);
        var far = Shapes.Create(PrimitiveType.Cube, "far", new Vector3(0, 0, -120), Vector3.One * 4f, Color.White);
        var near = Shapes.Create(PrimitiveType.Cube, "near", new Vector3(0, 0, -10), Vector3.One, Color.White);
        var frame = new WorldFrame();
        Renderer.Collect(frame.renderers);
        frame.BeginCamera(cam, 1280, 720);
        Assert.Equal([near, far, ground], frame.opaque.Select(e => e.r.gameObject));
    }

    [Fact]
    public void The_fog_colour_matches_the_sky_gradient()
    {
        var sunBelow = new Vector3(0, 1, 0); // light travelling up: no sun glow in the upper sky
        var zenith = SkyPass.SkyColour(Vector3.UnitY, sunBelow, Color.White);
        var horizon = SkyPass.SkyColour(Vector3.UnitX, sunBelow, Color.White);
        Assert.True(Vector3.Distance(zenith, new Vector3(RenderSettings.skyTopColor.r, RenderSettings.skyTopColor.g, RenderSettings.skyTopColor.b)) < 1e-4f);
        Assert.True(Vector3.Distance(horizon, new Vector3(RenderSettings.skyHorizonColor.r, RenderSettings.skyHorizonColor.g, RenderSettings.skyHorizonColor.b)) < 1e-4f);
        var towardsSun = SkyPass.SkyColour(Vector3.Normalize(new Vector3(1, 0.2f, 0)), Vector3.Normalize(new Vector3(-1, -0.2f, 0)), Color.White);
        var away = SkyPass.SkyColour(Vector3.Normalize(new Vector3(-1, 0.2f, 0)), Vector3.Normalize(new Vector3(-1, -0.2f, 0)), Color.White);
        Assert.True(towardsSun.X > away.X, "the sky is brighter towards the sun");
    }
}

public class ShaderVariantChoiceTests : EngineTest
{
    // the sun looking down −Z from the origin; a box 10 m to each side, 100 m deep
    [Theory]
    [InlineData(0f, 0f, -50f, 1f, true)]      // inside
    [InlineData(12f, 0f, -50f, 1f, false)]    // off to the side, clear of the box
    [InlineData(10.5f, 0f, -50f, 1f, true)]   // straddling the side
    [InlineData(0f, -12f, -50f, 1f, false)]   // below it
    [InlineData(0f, 0f, -103f, 1f, false)]    // past its far end: the map has nothing there, all lit
    [InlineData(0f, 0f, -100.5f, 1f, true)]   // reaching back into it
    [InlineData(0f, 0f, 30f, 1f, true)]       // on the sun's side counts as inside (never cut away)
    public void Surfaces_get_shadow_lookups_only_when_they_reach_into_the_map(float x, float y, float z, float radius, bool shadowed) =>
        Assert.Equal(shadowed, WorldFrame.InShadowBox(Matrix4x4.Identity, 10f, 100f, new Vector3(x, y, z), radius));

    // fog from 40 m to 260 m
    [Theory]
    [InlineData(10f, 5f, false)]     // wholly nearer than the fog's start
    [InlineData(38f, 3f, true)]      // its far side reaches past the start
    [InlineData(300f, 1f, true)]     // in the fog
    [InlineData(39.97f, 0f, true)]   // a point just short of it: within the rounding margin, so it keeps the fog
    public void Surfaces_get_the_fog_only_when_they_reach_past_its_start(float distance, float radius, bool fogged) =>
        Assert.Equal(fogged, WorldFrame.Fogs(new Vector2(40f, 260f), distance * distance, radius));

    [Fact]
    public void Without_fog_no_surface_pays_for_it() => Assert.False(WorldFrame.Fogs(Vector2.Zero, 1e6f, 10f));

    [Theory]
    [InlineData(SurfacePattern.None, (int)Shaders.LitFeatures.None)]
    [InlineData(SurfacePattern.Stripes, (int)Shaders.LitFeatures.Pattern)]
    [InlineData(SurfacePattern.Checker, (int)(Shaders.LitFeatures.Pattern | Shaders.LitFeatures.Checker))]
    public void A_pattern_is_built_into_its_own_variant(SurfacePattern pattern, int features)
    {
        var expected = (Shaders.LitFeatures)features;
        var m = new Material { pattern = pattern };
        Assert.Equal(expected, LitShaders.Features(m, shadowed: false, fogged: false, instanced: false));
        Assert.Equal(expected | Shaders.LitFeatures.Shadows | Shaders.LitFeatures.Fog, LitShaders.Features(m, shadowed: true, fogged: true, instanced: false));
    }
}
