/*
 * Draws the meshes of one camera's view from the lists WorldFrame.BeginCamera has culled and
 * sorted, so that must run before each Draw here. Opaque meshes are grouped by look and instanced
 * where possible; halos and see-through meshes go one by one with depth writes off. The passes
 * share the frame's draw-call count, and each puts back the cull, blend or depth state it sets.
 */
using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace SkyRamp.Engine.Rendering;

/// <summary>
/// The opaque meshes, near first. Renderers sharing mesh, material, shadow receiving and handedness are drawn as
/// one instanced batch.
/// </summary>
internal sealed class OpaquePass : IWorldPass
{
    /// <summary>
    /// Whatever one draw call cannot vary between copies belongs in this key: two copies on either
    /// side of the fog's start fall into separate batches.
    /// </summary>
    private readonly record struct BatchKey(Mesh mesh, Material material, bool shadowed, bool fogged, bool mirrored);
    private readonly FrameGroups<BatchKey, MeshRenderer> batches = new();
    private readonly List<Matrix4x4> transforms = new(64);

    public void Load(WorldFrame frame) { }
    public void Unload() { }

    public void Draw(WorldFrame frame)
    {
        var opaque = frame.opaque;
        var lit = frame.lit;
        if (!frame.instancing)
        {
            foreach (var (r, d) in opaque) lit.Draw(r, d);
            frame.stats.drawCalls += opaque.Count;
            return;
        }
        batches.Reserve(frame.renderers.Count);
        transforms.EnsureCapacity(frame.renderers.Count);
        // A negative determinant means the transform mirrors the mesh, as a scale of (-1, 1, 1)
        // does, which reverses its triangle winding.
        foreach (var (r, d) in opaque)
            batches.Add(new BatchKey(r.mesh, r.material, frame.Shadowed(r), frame.Fogged(r, d), r.transform.localToWorldMatrix.GetDeterminant() < 0), r);
        batches.Close();
        int draws = 0;
        for (int b = 0; b < batches.GroupCount; b++)
        {
            var key = batches.KeyOf(b);
            var list = batches.Group(b);
            if (list.Length > 1 && lit.Prepare(key.material, key.shadowed, key.fogged, instanced: true, key.mesh.SurfaceArray != null) is { } mat)
            {
                transforms.Clear();
                // The engine's matrices keep translation in the fourth row; the instanced draw
                // takes them transposed.
                foreach (var r in list) transforms.Add(Matrix4x4.Transpose(r.transform.localToWorldMatrix));
                // 0 culls front faces and 1 back faces. Reversed winding would otherwise show the
                // mesh's inside, and the default must return before the next batch.
                if (key.mirrored) RL.Rlgl.SetCullFace(0);
                WorldGl.DrawInstanced(GpuResources.Mesh(key.mesh), mat, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(transforms));
                if (key.mirrored) RL.Rlgl.SetCullFace(1);
                draws++;
            }
            else
            {
                // one copy, or no instanced shader for this look: draw them one by one
                foreach (var r in list) lit.Draw(r, key.shadowed, key.fogged);
                // Five copies count as five draws here, but as one when instanced.
                draws += list.Length;
            }
        }
        batches.Clear();
        frame.stats.drawCalls += draws;
    }
}

/// <summary>The soft glow around glowing surfaces: a shell pushed out along the normals, added onto the picture.</summary>
internal sealed class HaloPass : IWorldPass
{
    private RL.Shader halo;
    private RL.Material haloMat;
    private int hViewPos, hEmission, hWidth;

    /// <summary>True when the halo shader compiled.</summary>
    public bool loaded => IsShaderValid(halo);

    public void Load(WorldFrame frame)
    {
        halo = LoadShaderFromMemory(Shaders.HaloVertex, Shaders.HaloFragment);
        if (WorldGl.Usable(halo)) WorldGl.SetMatrixLocations(halo);
        hViewPos = GetShaderLocation(halo, "viewPos"); hEmission = GetShaderLocation(halo, "emission"); hWidth = GetShaderLocation(halo, "haloWidth");
        haloMat = LoadMaterialDefault(); haloMat.Shader = halo;
    }

    public void Unload() => UnloadShader(halo);

    public void Draw(WorldFrame frame)
    {
        var u = frame.uniforms;
        u.SetV3(halo, hViewPos, frame.camPos);
        if (frame.glowing.Count == 0) return;
        BeginBlendMode(RL.BlendMode.Additive);
        // Halos are still depth-tested but do not cut each other off, and since adding gives the
        // same sum in any order, the list needs no sorting.
        RL.Rlgl.DisableDepthMask();
        foreach (var (r, _) in frame.glowing)
        {
            u.SetC3(halo, hEmission, r.fade < 0.999f ? r.material.emission * Math.Clamp(r.fade, 0f, 1f) : r.material.emission);
            var (_, rad) = r.worldBoundingSphere;
            // 8% of the bounding radius: radius 2 gives 0.16, below 0.5 stays at 0.04, above 6.25
            // stays at 0.5.
            u.SetF(halo, hWidth, Math.Clamp(rad * 0.08f, 0.04f, 0.5f));
            WorldGl.DrawModelMatrix(GpuResources.Mesh(r.mesh), haloMat, r.transform.localToWorldMatrix);
            frame.stats.drawCalls++;
        }
        RL.Rlgl.EnableDepthMask();
        EndBlendMode();
    }
}

/// <summary>The see-through meshes, far first, blended over what is drawn without writing depth.</summary>
internal sealed class TransparentPass : IWorldPass
{
    public void Load(WorldFrame frame) { }
    public void Unload() { }

    public void Draw(WorldFrame frame)
    {
        if (frame.transparent.Count == 0) return;
        RL.Rlgl.DisableDepthMask();
        // Not batched, because blending depends on the far-to-near order of the list.
        foreach (var (r, d) in frame.transparent) { frame.lit.Draw(r, d); frame.stats.drawCalls++; }
        RL.Rlgl.EnableDepthMask();
    }
}
