using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>
/// The sun's shadow map, drawn once a frame before the cameras: the depth of every caster seen from the sun in a
/// box around the view of the main camera. Leaves the map and the sun's matrix in the frame for the lit shaders.
/// </summary>
internal sealed class ShadowMapPass
{
    private RL.Shader depth, depthInst;
    private RL.Material depthMat, depthInstMat;
    private uint fbo;
    /// <summary>The frame's casters by mesh.</summary>
    private readonly FrameGroups<Mesh, Matrix4x4> casterGroups = new(ReferenceEqualityComparer.Instance);

    /// <summary>Loads the depth shaders; false when the plain one did not compile.</summary>
    public unsafe bool Load(WorldFrame frame)
    {
        fbo = 0; frame.shadowTex = 0; frame.shadowSize = 0;
        depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthInst = LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        frame.instancing = WorldGl.Usable(depthInst);
        if (frame.instancing)
        {
            depthInst.Locs[(int)RL.ShaderLocationIndex.MatrixMvp] = GetShaderLocation(depthInst, "mvp");
            // raylib feeds the per-copy transforms to the attribute found at the model-matrix slot
            depthInst.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(depthInst, "instanceTransform");
        }
        if (WorldGl.Usable(depth)) WorldGl.SetMatrixLocations(depth);
        depthMat = LoadMaterialDefault(); depthMat.Shader = depth;
        depthInstMat = LoadMaterialDefault(); depthInstMat.Shader = depthInst;
        return IsShaderValid(depth);
    }

    public void Unload(WorldFrame frame)
    {
        if (fbo != 0) { RL.Rlgl.UnloadFramebuffer(fbo); RL.Rlgl.UnloadTexture(frame.shadowTex); }
        fbo = 0; frame.shadowTex = 0; frame.shadowSize = 0;
        UnloadShader(depth);
        if (frame.instancing) UnloadShader(depthInst);
    }

    /// <summary>Makes the map (again) when there is none of this size.</summary>
    public void EnsureMap(WorldFrame frame, int size)
    {
        if (size == frame.shadowSize && fbo != 0) return;
        if (fbo != 0) { RL.Rlgl.UnloadFramebuffer(fbo); RL.Rlgl.UnloadTexture(frame.shadowTex); }
        fbo = RL.Rlgl.LoadFramebuffer();
        frame.shadowTex = RL.Rlgl.LoadTextureDepth(size, size, false);
        CompareSampling(frame.shadowTex);
        RL.Rlgl.FramebufferAttach(fbo, frame.shadowTex, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        if (!RL.Rlgl.FramebufferComplete(fbo)) Log.WarningOnce("shadowfbo", "the shadow map could not be set up; shadows are off");
        frame.shadowSize = size;
    }

    /// <summary>
    /// The lit shaders read the map through a comparison sampler: the driver compares and filters four texels in
    /// one lookup, which a software renderer does far faster than four fetches and the blend in the shader.
    /// </summary>
    internal static void CompareSampling(uint tex)
    {
        const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
        const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessOrEqual = 0x0203;
        Gl.glBindTexture(Texture2D, tex);
        Gl.glTexParameteri(Texture2D, MinFilter, Linear);
        Gl.glTexParameteri(Texture2D, MagFilter, Linear);
        Gl.glTexParameteri(Texture2D, CompareMode, CompareRefToTexture);
        Gl.glTexParameteri(Texture2D, CompareFunc, LessOrEqual);
        Gl.glBindTexture(Texture2D, 0);
    }

    /// <summary>The two texture calls the window library does not offer.</summary>
    private static class Gl
    {
        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        public static extern void glBindTexture(int target, uint texture);
        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        public static extern void glTexParameteri(int target, int name, int value);
    }

    /// <summary>Draws the map for the view of <paramref name="cam"/>; counts the casters drawn into the frame's statistics.</summary>
    public void Draw(WorldFrame frame, Camera cam)
    {
        EnsureMap(frame, QualitySettings.shadowMapSize);
        int shadowSize = frame.shadowSize;
        var sunDir = frame.sunDir;
        float dist = QualitySettings.shadowDistance;
        var camPos = cam.transform.position;
        var center = camPos + cam.transform.forward * (dist * 0.4f);
        float radius = dist * 0.62f;
        const float depthRange = 400f;
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, sunDir, up);
        var c = Vector3.Transform(center, rot);
        float texel = 2 * radius / shadowSize;
        // snap to whole texels so shadow edges do not crawl as the camera moves
        c.X = MathF.Floor(c.X / texel) * texel; c.Y = MathF.Floor(c.Y / texel) * texel;
        var view = rot * Matrix4x4.CreateTranslation(-c.X, -c.Y, -c.Z - depthRange / 2);
        var proj = GlMatrix.Ortho(-radius, radius, -radius, radius, 0.5f, depthRange);
        frame.lightVP = view * proj;
        frame.lightView = view; frame.shadowRadius = radius; frame.shadowDepth = depthRange;

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableFramebuffer(fbo);
        RL.Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        RL.Rlgl.ClearColor(255, 255, 255, 255);
        RL.Rlgl.ClearScreenBuffers();
        WorldGl.Begin3D(view, proj);
        RL.Rlgl.DisableBackfaceCulling();
        int casters = 0;
        casterGroups.Reserve(frame.renderers.Count);
        foreach (var r in frame.renderers)
        {
            if (!r.castShadows || r.material.isTransparent || r.material.unlit) continue;
            // a caster matters when its sphere overlaps the shadow box seen from the sun, however far up-sun it is
            var (bc, br) = r.worldBoundingSphere;
            var ls = Vector3.Transform(bc, view);
            if (MathF.Abs(ls.X) > radius + br || MathF.Abs(ls.Y) > radius + br || -ls.Z < 0.5f - br || -ls.Z > depthRange + br) continue;
            casterGroups.Add(r.mesh, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
            casters++;
        }
        casterGroups.Close();
        // copies of one mesh go in one instanced draw: the shadow pass costs a draw per shape, not per object
        for (int g = 0; g < casterGroups.GroupCount; g++)
        {
            var list = casterGroups.Group(g);
            var gm = GpuResources.Mesh(casterGroups.KeyOf(g));
            if (frame.instancing && list.Length > 1) WorldGl.DrawInstanced(gm, depthInstMat, list);
            else foreach (var m in list) DrawMesh(gm, depthMat, m);
        }
        casterGroups.Clear(); // the map keeps no dead mesh alive
        RL.Rlgl.EnableBackfaceCulling();
        WorldGl.End3D();
        RL.Rlgl.DisableFramebuffer();
        frame.stats.shadowCasters = casters;
    }
}
