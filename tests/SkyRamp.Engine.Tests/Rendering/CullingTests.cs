using System.Numerics;

namespace SkyRamp.Engine.Tests.Rendering;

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
        var planes = Frustum.Planes(view * proj);
        Assert.Equal(kept, Frustum.Contains(planes, new Vector3(x, y, z), radius));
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
