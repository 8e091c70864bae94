using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>
/// The lit shader in the variants materials need (shadows, specular, pattern, texture, unlit, instanced), compiled
/// on first use. Picks the variant for a material, sends the frame's, the camera's and the material's values and
/// hands back the raylib material to draw with.
/// </summary>
internal sealed class LitShaders(WorldFrame frame)
{
    // uniform locations
    private sealed class Variant
    {
        public RL.Shader shader;
        public Shaders.LitFeatures features;
        public int sunDir, sunColor, ambSky, ambGround, skyTop, skyHorizon, skyBottom, sunDisc, viewPos, fog, shadowTexel, lightVP;
        public int emission, patternColor, patternDir, patternScale, smooth, coat, uvOffset, uvScale, uvMetres, gradeR, gradeG, gradeB, gradeOffset;
        public int frameStamp = -1, cameraStamp = -1;
    }
    private readonly Dictionary<(Shaders.LitFeatures f, int taps), Variant> variants = new();
    private RL.Material material;
    /// <summary>The variant the last <see cref="Prepare(Material, bool, bool, bool, bool)"/> picked.</summary>
    private Variant? current;

    private UniformCache u => frame.uniforms;

    /// <summary>Off, no surface reads the shadow map though it is drawn (the benchmark prices the lookups apart from the map).</summary>
    internal static bool shadowLookups = true;

    /// <summary>Variants compiled since the process started (any window).</summary>
    public static long compiled;
    /// <summary>Stopwatch ticks spent compiling them.</summary>
    public static long compileTicks;

    public void Load()
    {
        variants.Clear();
        material = LoadMaterialDefault();
    }

    public void Unload()
    {
        foreach (var v in variants.Values.Distinct()) UnloadShader(v.shader);
        variants.Clear();
    }

    /// <summary>The frame starts: the sun's shadow map (if drawn) becomes the lit material's shadow texture.</summary>
    public unsafe void BeginFrame()
    {
        material.Maps[(int)RL.MaterialMapIndex.Metalness].Texture = frame.shadows && frame.shadowTex != 0
            ? new RL.Texture2D { Id = frame.shadowTex, Width = frame.shadowSize, Height = frame.shadowSize, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR32 }
            : default;
    }

    /// <summary>The lit shader for a set of features; one that fails to compile is logged and replaced by the plain variant.</summary>
    private unsafe Variant? Get(Shaders.LitFeatures f)
    {
        // the shadow filter's size is built into the shader (a fixed loop costs a software renderer far less)
        // asked on every draw: a bit test, not HasFlag (which boxes until the method is fully compiled)
        var key = (f, (f & Shaders.LitFeatures.Shadows) != 0 ? QualitySettings.shadowFilterTaps : 0);
        if (variants.TryGetValue(key, out var v)) return v;
        Happenings.Count++; // a new variant: compiled once, like a new object's first draw
        frame.stats.variantsCompiled++;
        compiled++;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var sh = LoadShaderFromMemory(Shaders.LitVertexFor(f), Shaders.LitFragmentFor(f, key.Item2));
        compileTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        if (!WorldGl.Usable(sh))
        {
            Log.Error($"lit shader ({f}) failed to compile; drawing such surfaces plainly");
            var fallback = f == Shaders.LitFeatures.None ? null : Get(Shaders.LitFeatures.None);
            if (fallback != null) variants[key] = fallback;
            return fallback;
        }
        WorldGl.SetMatrixLocations(sh);
        if (f.HasFlag(Shaders.LitFeatures.Instanced))
            sh.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(sh, "instanceTransform");
        sh.Locs[(int)RL.ShaderLocationIndex.MapMetalness] = GetShaderLocation(sh, "shadowMap");
        int L(string n) => GetShaderLocation(sh, n);
        v = new Variant
        {
            shader = sh,
            features = f,
            sunDir = L("sunDir"), sunColor = L("sunColor"), ambSky = L("ambientSky"), ambGround = L("ambientGround"),
            skyTop = L("skyTop"), skyHorizon = L("skyHorizon"), skyBottom = L("skyBottom"), sunDisc = L("sunDisc"),
            viewPos = L("viewPos"), fog = L("fogRange"), shadowTexel = L("shadowTexel"), lightVP = L("lightVP"),
            emission = L("emission"), patternColor = L("patternColor"), patternDir = L("patternDir"),
            patternScale = L("patternScale"), smooth = L("smoothness"), coat = L("clearCoat"), uvOffset = L("uvOffset"),
            uvScale = L("uvScale"), uvMetres = L("uvMetres"), gradeR = L("gradeR"), gradeG = L("gradeG"), gradeB = L("gradeB"), gradeOffset = L("gradeOffset"),
        };
        variants[key] = v;
        return v;
    }

    /// <summary>
    /// A grade as one affine map of the lit colour c (before clamping at 0): rows·c + offset. Step by step it is
    /// c·tint·exposure, then mixed from its luma by the saturation, then stretched around 0.45 by the contrast; all three
    /// are linear, so they fold into one 3×3 matrix and an offset.
    /// </summary>
    internal static (Vector3 r, Vector3 g, Vector3 b, Vector3 offset) GradeMap(ColourGrade grade)
    {
        var t = new Vector3(grade.tint.r, grade.tint.g, grade.tint.b) * grade.exposure;
        float s = grade.saturation, k = grade.contrast;
        var luma = new Vector3(0.299f, 0.587f, 0.114f) * t * (k * (1f - s));
        Vector3 Row(int i) => luma + (i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ) * (k * s * t[i]);
        return (Row(0), Row(1), Row(2), new Vector3(0.45f * (1f - k)));
    }

    /// <summary>Brings a variant's per-frame and per-camera values up to date the first time it is used.</summary>
    private void Prepare(Variant v)
    {
        var sh = v.shader;
        if (v.frameStamp != frame.frameStamp)
        {
            v.frameStamp = frame.frameStamp;
            u.SetV3(sh, v.sunDir, frame.sunDir); u.SetC3(sh, v.sunColor, frame.sunColor);
            u.SetC3(sh, v.ambSky, RenderSettings.ambientSkyColor); u.SetC3(sh, v.ambGround, RenderSettings.ambientGroundColor);
            u.SetC3(sh, v.skyTop, RenderSettings.skyTopColor); u.SetC3(sh, v.skyHorizon, RenderSettings.skyHorizonColor); u.SetC3(sh, v.skyBottom, RenderSettings.skyBottomColor);
            u.SetF(sh, v.sunDisc, RenderSettings.sunDiscStrength);
            var (r, gr, b, offset) = GradeMap(RenderSettings.grade);
            u.SetV3(sh, v.gradeR, r); u.SetV3(sh, v.gradeG, gr); u.SetV3(sh, v.gradeB, b); u.SetV3(sh, v.gradeOffset, offset);
            if (v.lightVP >= 0)
            {
                u.SetF(sh, v.shadowTexel, frame.shadowSize > 0 ? 1f / frame.shadowSize : 0f);
                SetShaderValueMatrix(sh, v.lightVP, Matrix4x4.Transpose(frame.lightVP));
            }
        }
        if (v.cameraStamp != frame.cameraStamp)
        {
            v.cameraStamp = frame.cameraStamp;
            u.SetV3(sh, v.viewPos, frame.camPos);
            u.SetV2(sh, v.fog, frame.fog);
        }
    }

    /// <summary>The lit variant a material needs; <paramref name="shadowed"/> and <paramref name="fogged"/> say whether the
    /// surface can be in the shadow map's box and in the fog at all (see <see cref="WorldFrame.Shadowed"/>).</summary>
    public static Shaders.LitFeatures Features(Material m, bool shadowed, bool fogged, bool instanced, bool surface = false)
    {
        bool textured = m.mainTexture is { isDisposed: false };
        var f = Shaders.LitFeatures.None;
        if (m.unlit) f |= Shaders.LitFeatures.Unlit;
        else
        {
            if (shadowed && shadowLookups) f |= Shaders.LitFeatures.Shadows;
            if (m.smoothness > 0.02f) f |= Shaders.LitFeatures.Specular;
            if (m.clearCoat > 0.02f && QualitySettings.clearCoat) f |= Shaders.LitFeatures.ClearCoat;
        }
        if (m.pattern != SurfacePattern.None) f |= Shaders.LitFeatures.Pattern;
        if (m.pattern == SurfacePattern.Checker) f |= Shaders.LitFeatures.Checker;
        if (textured) f |= Shaders.LitFeatures.Texture;
        if (textured && m.textureMetres > 0f) f |= Shaders.LitFeatures.ObjectUV;
        if (fogged) f |= Shaders.LitFeatures.Fog;
        if (m.vertexColours) f |= Shaders.LitFeatures.VertexColour;
        if (instanced) f |= Shaders.LitFeatures.Instanced;
        // a mesh that carries its pattern's positions: only a pattern or an object-laid texture reads them
        if (surface && (f & (Shaders.LitFeatures.Pattern | Shaders.LitFeatures.ObjectUV)) != 0) f |= Shaders.LitFeatures.Surface;
        return f;
    }

    /// <summary>Picks the lit variant for a material, uploads the material's values and returns the raylib material to draw with
    /// (null when not even the plain shader compiled: logged once, nothing lit is drawn).</summary>
    public unsafe RL.Material? Prepare(Material m, bool shadowed, bool fogged, bool instanced, bool surface = false)
    {
        bool textured = m.mainTexture is { isDisposed: false };
        var f = Features(m, frame.shadows && shadowed, fogged, instanced, surface);
        var v = current = Get(f);
        if (v == null) return null;
        if (instanced && (v.features & Shaders.LitFeatures.Instanced) == 0) return null; // fell back to a single-copy shader
        Prepare(v);
        var sh = v.shader;
        if (m.ignoreFog)
        {
            // fog off for this draw; the next draw with this variant sends the camera's fog again
            u.SetV2(sh, v.fog, Vector2.Zero);
            v.cameraStamp = -1;
        }
        u.SetC3(sh, v.emission, m.emission);
        if (v.patternColor >= 0)
        {
            u.SetC4(sh, v.patternColor, m.patternColor);
            u.SetV3(sh, v.patternDir, m.patternDirection == Vector3.Zero ? Vector3.UnitX : m.patternDirection);
            u.SetF(sh, v.patternScale, m.patternScale);
        }
        if (v.smooth >= 0) u.SetF(sh, v.smooth, Math.Clamp(m.smoothness, 0f, 1f));
        if (v.coat >= 0) u.SetF(sh, v.coat, Math.Clamp(m.clearCoat, 0f, 1f));
        if (v.uvOffset >= 0) u.SetV2(sh, v.uvOffset, m.mainTextureOffset);
        if (v.uvScale >= 0) u.SetV2(sh, v.uvScale, m.mainTextureScale);
        if (v.uvMetres >= 0) u.SetF(sh, v.uvMetres, MathF.Max(m.textureMetres, 0.01f));
        material.Shader = sh;
        material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = textured ? GpuResources.Texture(m.mainTexture!, repeat: m.tilesTexture) : frame.white;
        material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = WorldGl.ToRl(m.color);
        return material;
    }

    private unsafe void Fade(RL.Material mat, Material m, float share)
    {
        mat.Maps[(int)RL.MaterialMapIndex.Albedo].Color = WorldGl.ToRl(m.color.WithAlpha(m.color.a * share));
        if (current != null) u.SetC3(current.shader, current.emission, m.emission * share);
    }

    /// <summary>Draws one renderer with its lit variant; <paramref name="d2"/> is its squared distance from the camera.</summary>
    public void Draw(MeshRenderer r, float d2) => Draw(r, frame.Shadowed(r), frame.Fogged(r, d2));

    public void Draw(MeshRenderer r, bool shadowed, bool fogged)
    {
        var mesh = r.mesh;
        var m = r.material;
        if (Prepare(m, shadowed, fogged, instanced: false, mesh.SurfaceArray != null) is not { } mat) return;
        // a faded renderer: the same look at a share of its alpha (its glow, added on top, fades with it)
        if (r.fade < 0.999f) Fade(mat, m, Math.Clamp(r.fade, 0f, 1f));
        WorldGl.DrawModelMatrix(GpuResources.Mesh(mesh), mat, r.transform.localToWorldMatrix);
    }
}
