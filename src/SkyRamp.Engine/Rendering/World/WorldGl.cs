using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>The low-level drawing steps the world passes share.</summary>
internal static class WorldGl
{
    public static RL.Color ToRl(Color c) { var (r, g, b, a) = c.ToBytes(); return new RL.Color(r, g, b, a); }

    /// <summary>A shader that compiled (a failed one comes back without locations).</summary>
    public static unsafe bool Usable(RL.Shader sh) => sh.Locs != null && IsShaderValid(sh);

    public static unsafe void SetMatrixLocations(RL.Shader sh)
    {
        sh.Locs[(int)RL.ShaderLocationIndex.MatrixMvp] = GetShaderLocation(sh, "mvp");
        sh.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = GetShaderLocation(sh, "matModel");
        sh.Locs[(int)RL.ShaderLocationIndex.MatrixNormal] = GetShaderLocation(sh, "matNormal");
        sh.Locs[(int)RL.ShaderLocationIndex.MatrixView] = GetShaderLocation(sh, "matView");
        sh.Locs[(int)RL.ShaderLocationIndex.MatrixProjection] = GetShaderLocation(sh, "matProjection");
        sh.Locs[(int)RL.ShaderLocationIndex.VectorView] = GetShaderLocation(sh, "viewPos");
        sh.Locs[(int)RL.ShaderLocationIndex.ColorDiffuse] = GetShaderLocation(sh, "colDiffuse");
        sh.Locs[(int)RL.ShaderLocationIndex.MapAlbedo] = GetShaderLocation(sh, "texture0");
    }

    /// <summary>Clears depth only: the colour write mask keeps the picture.</summary>
    public static void ClearDepth()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.ColorMask(false, false, false, false);
        RL.Rlgl.ClearScreenBuffers();
        RL.Rlgl.ColorMask(true, true, true, true);
    }

    public static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        RL.Rlgl.EnableDepthTest();
    }

    public static void End3D()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.DisableDepthTest();
    }

    /// <summary>Draws copies of a mesh in one call, one transform (transposed) each.</summary>
    public static unsafe void DrawInstanced(RL.Mesh gm, RL.Material mat, ReadOnlySpan<Matrix4x4> transforms)
    {
        fixed (Matrix4x4* p = transforms) DrawMeshInstanced(gm, mat, p, transforms.Length);
        // raylib leaves the per-copy slots switched on in the mesh's vertex array (their buffer is gone): switch them off
        if (RL.Rlgl.EnableVertexArray(gm.VaoId))
        {
            for (uint a = 10; a < 14; a++) RL.Rlgl.DisableVertexAttribute(a);
            RL.Rlgl.DisableVertexArray();
        }
    }

    /// <summary>Draws a mesh; a mirrored transform (negative determinant) turns its triangles inside out, so the other side is culled.</summary>
    public static void DrawModelMatrix(RL.Mesh mesh, RL.Material material, Matrix4x4 model)
    {
        bool mirrored = model.GetDeterminant() < 0;
        if (mirrored) RL.Rlgl.SetCullFace(0); // cull front faces
        DrawMesh(mesh, material, Matrix4x4.Transpose(model));
        if (mirrored) RL.Rlgl.SetCullFace(1);
    }

    public static void Vtx(Vector3 v) => RL.Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>A textured quad in normalised device coordinates at the far plane, corners counter-clockwise from bottom left.</summary>
    public static void ScreenQuad(float x, float y, float hx, float hy)
    {
        RL.Rlgl.TexCoord2f(0, 0); RL.Rlgl.Vertex3f(x - hx, y - hy, 1f);
        RL.Rlgl.TexCoord2f(1, 0); RL.Rlgl.Vertex3f(x + hx, y - hy, 1f);
        RL.Rlgl.TexCoord2f(1, 1); RL.Rlgl.Vertex3f(x + hx, y + hy, 1f);
        RL.Rlgl.TexCoord2f(0, 1); RL.Rlgl.Vertex3f(x - hx, y + hy, 1f);
    }
}

/// <summary>
/// Shader values of the world passes. Uniform uploads cost a program switch each; most values repeat from draw to
/// draw, so only changes are sent.
/// </summary>
internal sealed class UniformCache
{
    private readonly Dictionary<(uint shader, int loc), Vector4> sent = new();

    /// <summary>Forgets every value (the window's shaders are new).</summary>
    public void Clear() => sent.Clear();

    private bool Changed(RL.Shader s, int loc, Vector4 v)
    {
        if (loc < 0) return false;
        var key = (s.Id, loc);
        if (sent.TryGetValue(key, out var old) && old == v) return false;
        sent[key] = v;
        return true;
    }

    public void SetF(RL.Shader s, int loc, float v) { if (Changed(s, loc, new Vector4(v, 0, 0, 0))) SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Float); }
    public void SetV2(RL.Shader s, int loc, Vector2 v) { if (Changed(s, loc, new Vector4(v, 0, 0))) SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Vec2); }
    public void SetV3(RL.Shader s, int loc, Vector3 v) { if (Changed(s, loc, new Vector4(v, 0))) SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Vec3); }
    public void SetC3(RL.Shader s, int loc, Color c) => SetV3(s, loc, new Vector3(c.r, c.g, c.b));
    public void SetC4(RL.Shader s, int loc, Color c) { var v = new Vector4(c.r, c.g, c.b, c.a); if (Changed(s, loc, v)) SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Vec4); }
}
