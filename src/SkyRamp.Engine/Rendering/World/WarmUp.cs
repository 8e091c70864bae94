using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace SkyRamp.Engine.Rendering;

/// <summary>
/// Readies the lit variants a scene's renderers can need as the view moves, before the scene's first frame: compiles
/// them and has the driver build its code for them. A software renderer turns a shader into machine code at its first
/// draw, once for each state it is drawn with (the target, depth writes, the pictures bound); a frame that first meets
/// a few variants takes several times a normal one. In a course that happens whenever a piece first crosses into the
/// fog or the shadow map's box, or a second copy of a shape comes into view, so each combination that can arise is
/// readied here, not only those of the opening view (the first frame's own are readied by drawing it once unseen).
/// </summary>
/// <remarks>
/// Each variant is drawn once as a cube a few pixels wide in the target's corner, so the triangle reaches the driver's
/// set-up and shading code (a draw that is clipped away builds only part of it). The frame drawn next covers every
/// pixel of the target, so nothing of it is ever seen.
/// </remarks>
internal sealed class WarmUp
{
    private readonly HashSet<(Shaders.LitFeatures f, bool transparent, Texture2D? tex, bool repeat)> done = new();
    private readonly Dictionary<(Mesh, Material), int> copies = new();
    private readonly List<MeshRenderer> scene = new();
    private readonly Matrix4x4[] one = new Matrix4x4[1];
    /// <summary>The unit cube at a few pixels' size in the corner of the picture (the view and projection are identity).</summary>
    private static readonly Matrix4x4 Corner = Matrix4x4.CreateScale(0.01f) * Matrix4x4.CreateTranslation(-0.99f, -0.99f, 0f);

    /// <summary>The variants' driver code belongs to the window's context: a new window starts over.</summary>
    public void Forget() => done.Clear();

    /// <summary>Readies every combination of the scene's renderers in the target that is bound (the frame's state is that of
    /// a frame just drawn). Returns the number of variants drawn for the first time.</summary>
    public int Run(WorldFrame frame, bool everyView)
    {
        var cube = GpuResources.Mesh(Mesh.Primitive(PrimitiveType.Cube));
        bool fog = RenderSettings.fog;
        // the scene's hidden renderers too: what a level switches on later (a contact shadow, a celebration) is ready
        scene.Clear();
        foreach (var any in Renderer.all)
            if (any is MeshRenderer r && !r.destroyed && r.gameObject.live) scene.Add(r);
        copies.Clear();
        foreach (var r in scene)
            copies[(r.mesh, r.material)] = copies.GetValueOrDefault((r.mesh, r.material)) + 1;
        int readied = 0;
        WorldGl.Begin3D(Matrix4x4.Identity, Matrix4x4.Identity);
        foreach (var r in scene)
        {
            GpuResources.Mesh(r.mesh);
            var m = r.material;
            bool transparent = m.isTransparent;
            if (!everyView)
            {
                // the frame just drawn readied what it showed; a hidden renderer gets its look from the same view
                if (r.isVisible) continue;
                var (c, _) = r.worldBoundingSphere;
                bool sh = frame.Shadowed(r), fg = frame.Fogged(r, Vector3.DistanceSquared(c, frame.camPos));
                if (Ready(frame, cube, m, transparent, sh, fg, false, r.mesh.SurfaceArray != null)) readied++;
                continue;
            }
            bool canShadow = frame.shadows && r.receiveShadows;
            // only the opaque pass batches, and only a shape with copies of the same look
            bool canBatch = frame.instancing && !transparent && copies[(r.mesh, m)] > 1;
            // a piece that can fade out of a camera's way (not a merged one) is then drawn see-through, one by one
            bool canFade = !transparent && !r.combined;
            for (int s = 0; s <= (canShadow ? 1 : 0); s++)
                for (int g = 0; g <= (fog ? 1 : 0); g++)
                {
                    for (int i = 0; i <= (canBatch ? 1 : 0); i++)
                        if (Ready(frame, cube, m, transparent, s == 1, g == 1, i == 1, r.mesh.SurfaceArray != null)) readied++;
                    if (canFade && Ready(frame, cube, m, true, s == 1, g == 1, false, r.mesh.SurfaceArray != null)) readied++;
                }
        }
        WorldGl.End3D();
        copies.Clear(); scene.Clear();
        return readied;
    }

    /// <summary>Draws a material's variant for one state once, unless that variant was drawn with the same picture before.</summary>
    private bool Ready(WorldFrame frame, RL.Mesh cube, Material m, bool transparent, bool shadowed, bool fogged, bool instanced, bool surface)
    {
        var f = LitShaders.Features(m, frame.shadows && shadowed, fogged, instanced, surface);
        var tex = (f & Shaders.LitFeatures.Texture) != 0 ? m.mainTexture : null;
        if (!done.Add((f, transparent, tex, tex != null && m.tilesTexture))) return false;
        if (frame.lit.Prepare(m, shadowed, fogged, instanced, surface) is not { } mat) return false;
        if (transparent) RL.Rlgl.DisableDepthMask();
        if (instanced)
        {
            one[0] = Matrix4x4.Transpose(Corner);
            WorldGl.DrawInstanced(cube, mat, one);
        }
        else DrawMesh(cube, mat, Matrix4x4.Transpose(Corner));
        if (transparent) RL.Rlgl.EnableDepthMask();
        return true;
    }
}
