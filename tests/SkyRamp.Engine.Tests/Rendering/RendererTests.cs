/*
 * Checks which renderers Renderer.Collect hands over for drawing, what a bare MeshRenderer falls
 * back to, and how its bounding sphere follows the transform. Being collected depends on the
 * renderer's own enabled flag, the active state of its object and parents, destruction, and
 * whether the build it was made in has closed.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests.Rendering;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

public class RendererTests : EngineTest
{
    private static MeshRenderer Box(string name, Transform? parent = null) =>
        Shapes.Create(PrimitiveType.Cube, name, Vector3.Zero, Vector3.One, Color.Red, parent).GetComponent<MeshRenderer>()!;

    /// <summary>
    /// Sorting by name makes the checks independent of collection order, so expected lists must be
    /// written alphabetically.
    /// </summary>
    private static string[] Drawn() => Renderer.Collect<MeshRenderer>().Select(r => r.name).OrderBy(n => n).ToArray();

    [Fact]
    public void Only_enabled_renderers_on_active_live_objects_are_collected()
    {
        var root = new GameObject("root");
        Box("a");
        var b = Box("b");
        var child = Box("child", root.transform);
        var hidden = Box("hidden");
        hidden.gameObject.SetActive(false);
        b.enabled = false;
        Assert.Equal(["a", "child"], Drawn());

        // The root has no renderer of its own; switching it off must take the child out through
        // the hierarchy.
        root.SetActive(false);
        Assert.Equal(["a"], Drawn());
        root.SetActive(true);
        hidden.gameObject.SetActive(true);
        b.enabled = true;
        Assert.Equal(["a", "b", "child", "hidden"], Drawn());

        World.Destroy(b.gameObject);
        // The frame lets the destruction take effect before the list is read again.
        Frames(1);
        Assert.Equal(["a", "child", "hidden"], Drawn());
        Assert.False(b.isVisible);
    }

    [Fact]
    public void Renderers_built_in_an_open_build_are_not_drawn_until_it_closes()
    {
        using (World.Build())
        {
            Box("dormant");
            Assert.Empty(Drawn());
        }
        Assert.Equal(["dormant"], Drawn());
    }

    [Fact]
    public void A_build_that_never_closed_leaves_nothing_behind_after_a_reset()
    {
        _ = World.Build(); // a builder that lost its scope: the objects stay dormant
        Box("half-built");
        new GameObject("cam").AddComponent<Camera>();
        Engine.Reset();
        // This reads the full register rather than Drawn, since a dormant box would be absent from
        // Drawn even if the reset had left it behind.
        Assert.DoesNotContain(Renderer.all, r => r.name == "half-built");
        Assert.Empty(Camera.all);
        // Had the reset left the lost build open, this box would be dormant too and nothing would
        // be drawn.
        Box("next");
        Assert.Equal(["next"], Drawn());
    }

    [Fact]
    public void A_renderer_without_material_or_mesh_draws_a_grey_cube()
    {
        var r = new GameObject("plain").AddComponent<MeshRenderer>();
        Assert.Same(Material.Default, r.material);
        Assert.Same(Mesh.Primitive(PrimitiveType.Cube), r.mesh);
    }

    [Fact]
    public void Bounding_sphere_follows_position_and_scale()
    {
        var r = Box("big");
        r.transform.position = new Vector3(10, 0, 0);
        r.transform.localScale = new Vector3(2, 8, 2);
        var (c, radius) = r.worldBoundingSphere;
        Assert.Equal(10f, c.X, 3);
        // The bound is the unit cube's half diagonal, √3/2, times the largest scale, 8: about
        // 6.93. The scaled box itself reaches only √(1 + 16 + 1), about 4.24, from its centre.
        Assert.True(radius >= 4f * MathF.Sqrt(3) - 1e-3f, $"radius {radius} must hold the scaled cube");
    }
}
