using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>
/// The sky of a camera that clears to it: a grid of coloured quads over the whole view (cheap per pixel on software
/// renderers), the clouds, and the sun's glow and disc as soft sprites on top. Drawn after the opaque meshes at the
/// far plane, so covered pixels fail the depth test and are never shaded.
/// </summary>
internal sealed class SkyPass : IWorldPass
{
    private const int SkyCols = 12, SkyRows = 24;
    private readonly RL.Color[] skyColours = new RL.Color[(SkyCols + 1) * (SkyRows + 1)];
    private readonly CloudPass clouds = new();
    private RL.Shader colourShader;

    /// <summary>True when the sky's shader compiled.</summary>
    public bool loaded => IsShaderValid(colourShader);

    public void Load(WorldFrame frame)
    {
        colourShader = LoadShaderFromMemory(Shaders.ColourVertex, Shaders.ColourFragment);
        clouds.Load();
    }

    public void Unload()
    {
        UnloadShader(colourShader);
        clouds.Unload();
    }

    /// <summary>The sky colour of a viewing direction; the same formula as the shaders' fog colour.</summary>
    internal static Vector3 SkyColour(Vector3 dir, Vector3 sunDir, Color sunColor)
    {
        static Vector3 V(Color c) => new(c.r, c.g, c.b);
        float y = dir.Y, up = Math.Clamp(y, 0f, 1f), k = 1f - up;
        var c = y > 0f ? Vector3.Lerp(V(RenderSettings.skyHorizonColor), V(RenderSettings.skyTopColor), 1f - k * k * k)
                       : Vector3.Lerp(V(RenderSettings.skyHorizonColor), V(RenderSettings.skyBottomColor), Math.Clamp(-y * 3f, 0f, 1f));
        float s = MathF.Max(Vector3.Dot(dir, -sunDir), 0f);
        float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4;
        return c + V(sunColor) * (s8 * 0.22f * RenderSettings.sunDiscStrength);
    }

    public void Draw(WorldFrame frame)
    {
        var cam = frame.camera;
        if (cam.clearFlags != CameraClearFlags.Skybox) return;
        float aspect = frame.aspect;
        Vector3 fwd = frame.fwd, right = frame.right, up = frame.up, sunDir = frame.sunDir;
        var sunColor = frame.sunColor;
        float t = cam.orthographic ? 0.0001f : MathF.Tan(cam.SafeFieldOfView * Mathf.Deg2Rad / 2);
        var rx = right * (t * aspect); var uy = up * t;
        for (int j = 0; j <= SkyRows; j++)
            for (int i = 0; i <= SkyCols; i++)
            {
                float x = -1f + 2f * i / SkyCols, y = -1f + 2f * j / SkyRows;
                var d = Vector3.Normalize(fwd + rx * x + uy * y);
                var c = SkyColour(d, sunDir, sunColor);
                skyColours[j * (SkyCols + 1) + i] = new RL.Color((byte)(Math.Clamp(c.X, 0, 1) * 255), (byte)(Math.Clamp(c.Y, 0, 1) * 255), (byte)(Math.Clamp(c.Z, 0, 1) * 255), (byte)255);
            }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.DisableDepthMask();
        // identity matrices: the grid is given in normalised device coordinates (rlgl's push in model-view mode
        // would touch its batch transform instead, so the two matrices are saved and restored by hand)
        var savedView = RL.Rlgl.GetMatrixModelview();
        var savedProj = RL.Rlgl.GetMatrixProjection();
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        BeginShaderMode(colourShader);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        for (int j = 0; j < SkyRows; j++)
            for (int i = 0; i < SkyCols; i++)
            {
                float x0 = -1f + 2f * i / SkyCols, x1 = -1f + 2f * (i + 1) / SkyCols, y0 = -1f + 2f * j / SkyRows, y1 = -1f + 2f * (j + 1) / SkyRows;
                Corner(i, j, x0, y0); Corner(i + 1, j, x1, y0); Corner(i + 1, j + 1, x1, y1); Corner(i, j + 1, x0, y1);
            }
        RL.Rlgl.End();
        EndShaderMode();
        clouds.Draw(frame, t);
        // the sun: a wide glow and a small bright disc where it stands in view
        var toSun = -sunDir;
        float ahead = Vector3.Dot(toSun, fwd);
        if (ahead > 0.05f && !cam.orthographic && RenderSettings.sunDiscStrength > 0)
        {
            float sx = Vector3.Dot(toSun, right) / (ahead * t * aspect), sy = Vector3.Dot(toSun, up) / (ahead * t);
            RL.Rlgl.DrawRenderBatchActive();
            BeginBlendMode(RL.BlendMode.Additive);
            RL.Rlgl.SetTexture(frame.dot.Id);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            var (cr, cg, cb, _) = (sunColor * RenderSettings.sunDiscStrength).ToBytes();
            Sprite(sx, sy, 0.55f / t, cr, cg, cb, 70);
            Sprite(sx, sy, 0.05f / t, 255, 252, 235, 255);
            Sprite(sx, sy, 0.03f / t, 255, 255, 245, 255);
            RL.Rlgl.End();
            RL.Rlgl.DrawRenderBatchActive();
            EndBlendMode();
        }
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetMatrixModelView(savedView);
        RL.Rlgl.SetMatrixProjection(savedProj);
        RL.Rlgl.EnableDepthMask();

        void Corner(int i, int j, float x, float y)
        {
            var c = skyColours[j * (SkyCols + 1) + i];
            RL.Rlgl.Color4ub(c.R, c.G, c.B, 255);
            RL.Rlgl.Vertex3f(x, y, 1f);
        }
        void Sprite(float x, float y, float size, byte r, byte g, byte b, byte a)
        {
            RL.Rlgl.Color4ub(r, g, b, a);
            WorldGl.ScreenQuad(x, y, size / aspect, size);
        }
    }
}

/// <summary>
/// A ring of soft cumulus clusters low over the horizon, drawn into the sky as sprites; the sky material's
/// "_Rotation" (degrees) turns them and its colour tints them.
/// </summary>
internal sealed class CloudPass
{
    private readonly record struct Puff(float azimuth, float elevation, float radius, float shade);
    private static readonly Puff[] cloudPuffs = BuildClouds();
    private RL.Texture2D puff;

    public void Load() => puff = SoftDisc(64);
    public void Unload() => UnloadTexture(puff);

    private static Puff[] BuildClouds()
    {
        var rng = new Random(20240611);
        var list = new List<Puff>();
        for (int c = 0; c < 16; c++)
        {
            float az = c * 22.5f + (float)rng.NextDouble() * 14f;
            float el = 3.5f + (float)rng.NextDouble() * 14f;
            float size = 2.6f + (float)rng.NextDouble() * 3f;
            int puffs = 7 + rng.Next(6);
            for (int p = 0; p < puffs; p++)
            {
                float u = (p / (float)(puffs - 1)) * 2f - 1f;               // −1 … 1 along the cloud
                float r = size * (0.7f + 0.5f * (1f - u * u)) * (0.8f + 0.4f * (float)rng.NextDouble());
                float rise = r * 0.35f * (1f - u * u) + (float)rng.NextDouble() * 0.4f;
                list.Add(new Puff(az + u * size * 1.6f, el + rise, r, 0.86f + 0.14f * (float)rng.NextDouble()));
            }
            // a flat, slightly darker base under each cluster
            list.Add(new Puff(az - size * 0.5f, el - size * 0.1f, size * 0.8f, 0.84f));
            list.Add(new Puff(az + size * 0.5f, el - size * 0.1f, size * 0.8f, 0.84f));
        }
        return list.ToArray();
    }

    /// <summary>A round sprite whose alpha falls off smoothly to zero at the rim, so overlapping puffs merge.</summary>
    private static unsafe RL.Texture2D SoftDisc(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r2 = Math.Clamp(dx * dx + dy * dy, 0f, 1f);
                float a = (1 - r2) * (1 - r2);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        RL.Texture2D tex;
        fixed (byte* p = px)
        {
            var img = new RL.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        SetTextureFilter(tex, RL.TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>Draws the clouds in normalised device coordinates; <paramref name="t"/> is tan(fov/2) of the camera.</summary>
    public void Draw(WorldFrame frame, float t)
    {
        if (frame.camera.orthographic) return;
        Vector3 fwd = frame.fwd, right = frame.right, up = frame.up;
        float aspect = frame.aspect;
        var tint = RenderSettings.skybox?.color ?? Color.White;
        float rot = RenderSettings.skybox?.GetFloat("_Rotation") ?? 0f;
        if (tint.a <= 0.01f) return;
        RL.Rlgl.DrawRenderBatchActive();
        BeginBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.SetTexture(puff.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        foreach (var p in cloudPuffs)
        {
            float az = (p.azimuth + rot) * Mathf.Deg2Rad, el = p.elevation * Mathf.Deg2Rad;
            var d = new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), -MathF.Cos(az) * MathF.Cos(el));
            float z = Vector3.Dot(d, fwd);
            if (z < 0.05f) continue;
            float x = Vector3.Dot(d, right) / (z * t * aspect), y = Vector3.Dot(d, up) / (z * t);
            float size = p.radius * Mathf.Deg2Rad / (z * t);
            if (MathF.Abs(x) > 1f + size * 2 / aspect || MathF.Abs(y) > 1f + size * 2) continue;
            var (cr, cg, cb, ca) = new Color(tint.r * p.shade, tint.g * p.shade, tint.b * (p.shade * 0.97f + 0.03f), 0.72f * tint.a).ToBytes();
            RL.Rlgl.Color4ub(cr, cg, cb, ca);
            WorldGl.ScreenQuad(x, y, size / aspect, size);
        }
        RL.Rlgl.End();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetTexture(0);
        EndBlendMode();
    }
}
