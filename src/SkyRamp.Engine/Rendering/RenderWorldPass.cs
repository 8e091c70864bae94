using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace SkyRamp.Engine;

/// <summary>What the last frame of the world pass drew (debug overlays, benchmarks).</summary>
public struct WorldFrameStats
{
    public int cameras, drawCalls, culled, shadowCasters, particles, targetWidth, targetHeight;
    public bool offscreen, shadows;
}

/// <summary>
/// Draws the 3D world for every drawing camera, lowest depth first: a sun shadow map, the sky gradient, opaque
/// meshes, halos of glowing surfaces, see-through meshes back to front, trails and particles, with distance fog.
/// The quality level picks the render resolution (a scaled target that is stretched onto the window) and the
/// effects. Only the window host calls it; headless runs never draw.
/// </summary>
public sealed class RenderWorldPass : IRenderPass
{
    public static RenderWorldPass Instance { get; } = new();
    public int Order => 0;
    public WorldFrameStats lastFrame;

    private int loadedGeneration = -1;
    private RL.Shader sky, depth, halo, colourShader;
    private RL.Material litMat, depthMat, depthInstMat, haloMat;
    private RL.Shader depthInst;
    private bool instancing;
    private RL.Texture2D white, dot, puff;
    private RL.RenderTexture2D target;
    private int targetW, targetH;
    private uint shadowFbo, shadowTex;
    private int shadowSize;
    private Matrix4x4 lightVP = Matrix4x4.Identity;

    // uniform locations
    private sealed class LitVariant
    {
        public RL.Shader shader;
        public Shaders.LitFeatures features;
        public int sunDir, sunColor, ambSky, ambGround, skyTop, skyHorizon, skyBottom, sunDisc, viewPos, fog, shadowRadius, shadowTexel, lightVP;
        public int emission, pattern, patternColor, patternDir, patternScale, smooth, uvOffset;
        public int frameStamp = -1, cameraStamp = -1;
    }
    private readonly Dictionary<Shaders.LitFeatures, LitVariant> variants = new();
    private int frameStamp, cameraStamp;
    private Vector3 frameSunDir, frameViewPos;
    private Color frameSunColor;
    private bool frameShadows;
    private Vector2 frameFog;
    private int sSkyTop, sSkyHorizon, sSkyBottom, sSunDir, sSunColor, sSunDisc, sFwd, sRight, sUp;
    private int hViewPos, hEmission, hWidth;

    private readonly List<MeshRenderer> renderers = new();
    private readonly Dictionary<Mesh, List<Matrix4x4>> casterGroups = new(ReferenceEqualityComparer.Instance);
    private readonly List<(MeshRenderer r, float d)> opaque = new(), transparent = new(), glowing = new();

    private RenderWorldPass() { }

    // ------------------------------------------------------------------ resources

    private unsafe void EnsureLoaded()
    {
        if (loadedGeneration == Display.generation) return;
        loadedGeneration = Display.generation;
        targetW = targetH = 0; shadowSize = 0; shadowFbo = shadowTex = 0;
        uniformCache.Clear();

        variants.Clear();
        sky = LoadShaderFromMemory(Shaders.SkyVertex, Shaders.Expand(Shaders.SkyFragment));
        depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthInst = LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        instancing = Usable(depthInst);
        if (instancing)
        {
            depthInst.Locs[(int)RL.ShaderLocationIndex.MatrixMvp] = GetShaderLocation(depthInst, "mvp");
            // raylib feeds the per-copy transforms to the attribute found at the model-matrix slot
            depthInst.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(depthInst, "instanceTransform");
        }
        halo = LoadShaderFromMemory(Shaders.HaloVertex, Shaders.HaloFragment);
        colourShader = LoadShaderFromMemory(Shaders.ColourVertex, Shaders.ColourFragment);
        if (!IsShaderValid(colourShader) || !IsShaderValid(sky) || !IsShaderValid(depth) || !IsShaderValid(halo))
            Log.Error("world shaders failed to compile; the picture will be wrong (see the graphics driver's log above)");
        foreach (var sh in new[] { depth, halo }) if (Usable(sh)) SetMatrixLocations(sh);
        sSkyTop = GetShaderLocation(sky, "skyTop"); sSkyHorizon = GetShaderLocation(sky, "skyHorizon"); sSkyBottom = GetShaderLocation(sky, "skyBottom");
        sSunDir = GetShaderLocation(sky, "sunDir"); sSunColor = GetShaderLocation(sky, "sunColor"); sSunDisc = GetShaderLocation(sky, "sunDisc");
        sFwd = GetShaderLocation(sky, "camForward"); sRight = GetShaderLocation(sky, "camRight"); sUp = GetShaderLocation(sky, "camUp");
        hViewPos = GetShaderLocation(halo, "viewPos"); hEmission = GetShaderLocation(halo, "emission"); hWidth = GetShaderLocation(halo, "haloWidth");

        litMat = LoadMaterialDefault();
        depthMat = LoadMaterialDefault(); depthMat.Shader = depth;
        depthInstMat = LoadMaterialDefault(); depthInstMat.Shader = depthInst;
        haloMat = LoadMaterialDefault(); haloMat.Shader = halo;

        var whiteImg = GenImageColor(2, 2, RL.Color.White);
        white = LoadTextureFromImage(whiteImg);
        UnloadImage(whiteImg);
        var dotImg = GenImageGradientRadial(64, 64, 0f, new RL.Color(255, 255, 255, 255), new RL.Color(255, 255, 255, 0));
        dot = LoadTextureFromImage(dotImg);
        UnloadImage(dotImg);
        SetTextureFilter(dot, RL.TextureFilter.Bilinear);
        puff = SoftDisc(64);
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

    private static unsafe void SetMatrixLocations(RL.Shader sh)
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

    /// <summary>A shader that compiled (a failed one comes back without locations).</summary>
    private static unsafe bool Usable(RL.Shader sh) => sh.Locs != null && IsShaderValid(sh);

    /// <summary>The lit shader for a set of features; one that fails to compile is logged and replaced by the plain variant.</summary>
    private unsafe LitVariant? Variant(Shaders.LitFeatures f)
    {
        if (variants.TryGetValue(f, out var v)) return v;
        var sh = LoadShaderFromMemory(Shaders.LitVertexFor(f), Shaders.LitFragmentFor(f));
        if (!Usable(sh))
        {
            Log.Error($"lit shader ({f}) failed to compile; drawing such surfaces plainly");
            var fallback = f == Shaders.LitFeatures.None ? null : Variant(Shaders.LitFeatures.None);
            if (fallback != null) variants[f] = fallback;
            return fallback;
        }
        SetMatrixLocations(sh);
        if (f.HasFlag(Shaders.LitFeatures.Instanced))
            sh.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(sh, "instanceTransform");
        sh.Locs[(int)RL.ShaderLocationIndex.MapMetalness] = GetShaderLocation(sh, "shadowMap");
        int L(string n) => GetShaderLocation(sh, n);
        v = new LitVariant
        {
            shader = sh,
            features = f,
            sunDir = L("sunDir"), sunColor = L("sunColor"), ambSky = L("ambientSky"), ambGround = L("ambientGround"),
            skyTop = L("skyTop"), skyHorizon = L("skyHorizon"), skyBottom = L("skyBottom"), sunDisc = L("sunDisc"),
            viewPos = L("viewPos"), fog = L("fogRange"), shadowRadius = L("shadowTaps"), shadowTexel = L("shadowTexel"), lightVP = L("lightVP"),
            emission = L("emission"), pattern = L("pattern"), patternColor = L("patternColor"), patternDir = L("patternDir"),
            patternScale = L("patternScale"), smooth = L("smoothness"), uvOffset = L("uvOffset"),
        };
        variants[f] = v;
        return v;
    }

    /// <summary>The window is closing: free what the pass owns while the context exists.</summary>
    internal void Unload()
    {
        if (loadedGeneration != Display.generation) return;
        if (targetW > 0) UnloadRenderTexture(target);
        if (shadowFbo != 0) { RL.Rlgl.UnloadFramebuffer(shadowFbo); RL.Rlgl.UnloadTexture(shadowTex); }
        foreach (var v in variants.Values.Distinct()) UnloadShader(v.shader);
        variants.Clear();
        UnloadShader(sky); UnloadShader(colourShader); UnloadShader(depth); UnloadShader(halo);
        if (instancing) UnloadShader(depthInst);
        UnloadTexture(white); UnloadTexture(dot); UnloadTexture(puff);
        loadedGeneration = -1;
        targetW = targetH = shadowSize = 0; shadowFbo = shadowTex = 0;
    }

    private void EnsureTarget(int w, int h)
    {
        if (w == targetW && h == targetH) return;
        if (targetW > 0) UnloadRenderTexture(target);
        target = LoadRenderTexture(w, h);
        SetTextureFilter(target.Texture, RL.TextureFilter.Bilinear);
        targetW = w; targetH = h;
    }

    private void EnsureShadowMap(int size)
    {
        if (size == shadowSize && shadowFbo != 0) return;
        if (shadowFbo != 0) { RL.Rlgl.UnloadFramebuffer(shadowFbo); RL.Rlgl.UnloadTexture(shadowTex); }
        shadowFbo = RL.Rlgl.LoadFramebuffer();
        shadowTex = RL.Rlgl.LoadTextureDepth(size, size, false);
        RL.Rlgl.FramebufferAttach(shadowFbo, shadowTex, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        if (!RL.Rlgl.FramebufferComplete(shadowFbo)) Log.WarningOnce("shadowfbo", "the shadow map could not be set up; shadows are off");
        shadowSize = size;
    }

    // ------------------------------------------------------------------ frame

    public void Draw(int screenWidth, int screenHeight)
    {
        if (!Display.isOpen || screenWidth <= 0 || screenHeight <= 0) return;
        EnsureLoaded();
        GpuResources.Sweep();
        Fonts.Sweep();
        var stats = new WorldFrameStats();
        var cams = Camera.allCameras;
        stats.cameras = cams.Count;
        if (cams.Count == 0)
        {
            ClearBackground(ToRl(RenderSettings.skyHorizonColor));
            lastFrame = stats;
            return;
        }
        Renderer.Collect(renderers);

        // A window opened with multisampling anti-aliases HIGH directly; the other levels then draw through a
        // single-sampled target so they do not pay for it. Without it HIGH supersamples.
        bool msaa = Display.multisampled;
        float scale = QualitySettings.resolutionScale;
        if (msaa && QualitySettings.antiAliasing) scale = 1f;
        int tw = Math.Max(1, (int)MathF.Round(screenWidth * scale)), th = Math.Max(1, (int)MathF.Round(screenHeight * scale));
        // very large supersampled targets cost more than they give: keep the long side at 2,880 pixels
        if (scale > 1f && Math.Max(tw, th) > 2880) { float k = 2880f / Math.Max(tw, th); tw = (int)(tw * k); th = (int)(th * k); }
        bool offscreen = tw != screenWidth || th != screenHeight || (msaa && !QualitySettings.antiAliasing);
        stats.offscreen = offscreen; stats.targetWidth = tw; stats.targetHeight = th;

        var light = Light.Active;
        var sunDir = light?.direction ?? RenderSettings.DefaultSunDirection;
        var sunColor = light != null ? light.color * light.intensity : new Color(1f, 0.95f, 0.86f) * 0.8f;
        bool shadows = QualitySettings.shadowsEnabled && (light == null || light.shadows != LightShadows.None);
        var mainCam = cams[^1];
        if (shadows)
        {
            EnsureShadowMap(QualitySettings.shadowMapSize);
            stats.shadowCasters = DrawShadowMap(mainCam, sunDir);
        }
        stats.shadows = shadows;

        if (offscreen) { EnsureTarget(tw, th); BeginTextureMode(target); }
        else RL.Rlgl.Viewport(0, 0, tw, th);

        SetFrameUniforms(sunDir, sunColor, shadows);
        // the bottom camera keeping "what was drawn before" would show last frame's leftovers: start from its background
        if (cams[0].clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) ClearBackground(ToRl(cams[0].backgroundColor));
        foreach (var cam in cams) DrawCamera(cam, tw, th, sunDir, sunColor, ref stats);

        if (offscreen)
        {
            EndTextureMode();
            DrawTexturePro(target.Texture, new RL.Rectangle(0, 0, tw, -th), new RL.Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0, RL.Color.White);
        }
        RL.Rlgl.DrawRenderBatchActive();
        lastFrame = stats;
    }

    private void SetFrameUniforms(Vector3 sunDir, Color sunColor, bool shadows)
    {
        frameStamp++;
        frameSunDir = sunDir; frameSunColor = sunColor; frameShadows = shadows;
        unsafe
        {
            litMat.Maps[(int)RL.MaterialMapIndex.Metalness].Texture = shadows && shadowTex != 0
                ? new RL.Texture2D { Id = shadowTex, Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR32 }
                : default;
        }
        SetC3(sky, sSkyTop, RenderSettings.skyTopColor); SetC3(sky, sSkyHorizon, RenderSettings.skyHorizonColor); SetC3(sky, sSkyBottom, RenderSettings.skyBottomColor);
        SetV3(sky, sSunDir, sunDir); SetC3(sky, sSunColor, sunColor); SetF(sky, sSunDisc, RenderSettings.sunDiscStrength);
    }

    /// <summary>Brings a variant's per-frame and per-camera values up to date the first time it is used.</summary>
    private void Prepare(LitVariant v)
    {
        var sh = v.shader;
        if (v.frameStamp != frameStamp)
        {
            v.frameStamp = frameStamp;
            SetV3(sh, v.sunDir, frameSunDir); SetC3(sh, v.sunColor, frameSunColor);
            SetC3(sh, v.ambSky, RenderSettings.ambientSkyColor); SetC3(sh, v.ambGround, RenderSettings.ambientGroundColor);
            SetC3(sh, v.skyTop, RenderSettings.skyTopColor); SetC3(sh, v.skyHorizon, RenderSettings.skyHorizonColor); SetC3(sh, v.skyBottom, RenderSettings.skyBottomColor);
            SetF(sh, v.sunDisc, RenderSettings.sunDiscStrength);
            if (v.lightVP >= 0)
            {
                SetI(sh, v.shadowRadius, QualitySettings.shadowFilterTaps);
                SetF(sh, v.shadowTexel, shadowSize > 0 ? 1f / shadowSize : 0f);
                SetShaderValueMatrix(sh, v.lightVP, Matrix4x4.Transpose(lightVP));
            }
        }
        if (v.cameraStamp != cameraStamp)
        {
            v.cameraStamp = cameraStamp;
            SetV3(sh, v.viewPos, frameViewPos);
            SetV2(sh, v.fog, frameFog);
        }
    }

    private int DrawShadowMap(Camera cam, Vector3 sunDir)
    {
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
        lightVP = view * proj;

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableFramebuffer(shadowFbo);
        RL.Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        RL.Rlgl.ClearColor(255, 255, 255, 255);
        RL.Rlgl.ClearScreenBuffers();
        Begin3D(view, proj);
        RL.Rlgl.DisableBackfaceCulling();
        int casters = 0;
        foreach (var r in renderers)
        {
            if (!r.castShadows || r.material.isTransparent || r.material.unlit) continue;
            // a caster matters when its sphere overlaps the shadow box seen from the sun, however far up-sun it is
            var (bc, br) = r.worldBoundingSphere;
            var ls = Vector3.Transform(bc, view);
            if (MathF.Abs(ls.X) > radius + br || MathF.Abs(ls.Y) > radius + br || -ls.Z < 0.5f - br || -ls.Z > depthRange + br) continue;
            var mesh = r.mesh;
            if (!casterGroups.TryGetValue(mesh, out var list)) casterGroups[mesh] = list = new List<Matrix4x4>();
            list.Add(Matrix4x4.Transpose(r.transform.localToWorldMatrix));
            casters++;
        }
        // copies of one mesh go in one instanced draw: the shadow pass costs a draw per shape, not per object
        foreach (var (mesh, list) in casterGroups)
        {
            if (list.Count == 0) continue;
            var gm = GpuResources.Mesh(mesh);
            if (instancing && list.Count > 1)
            {
                DrawInstanced(gm, depthInstMat, list);
            }
            else foreach (var m in list) DrawMesh(gm, depthMat, m);
            list.Clear();
        }
        // forget shapes no longer drawn so the map does not keep dead meshes alive
        if (casterGroups.Count > 64) casterGroups.Clear();
        RL.Rlgl.EnableBackfaceCulling();
        End3D();
        RL.Rlgl.DisableFramebuffer();
        return casters;
    }

    /// <summary>Clears depth only: the colour write mask keeps the picture.</summary>
    private static void ClearDepth()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.ColorMask(false, false, false, false);
        RL.Rlgl.ClearScreenBuffers();
        RL.Rlgl.ColorMask(true, true, true, true);
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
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

    private static void End3D()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.DisableDepthTest();
    }

    private void DrawCamera(Camera cam, int w, int h, Vector3 sunDir, Color sunColor, ref WorldFrameStats stats)
    {
        float aspect = w / (float)h;
        var view = cam.worldToCameraMatrix;
        var proj = cam.ProjectionMatrix(aspect);
        var camPos = cam.transform.position;
        var fwd = cam.transform.forward; var right = cam.transform.right; var up = cam.transform.up;

        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                ClearDepth(); // the sky, drawn after the opaque meshes, covers every remaining pixel
                break;
            case CameraClearFlags.SolidColor:
                ClearBackground(ToRl(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                ClearDepth();
                break;
        }

        var (near, far) = cam.ClipPlanes;
        float fogEnd = MathF.Min(RenderSettings.fogEndDistance, far * 0.98f);
        float fogStart = MathF.Min(RenderSettings.fogStartDistance, fogEnd * 0.7f);
        cameraStamp++;
        frameFog = RenderSettings.fog ? new Vector2(fogStart, fogEnd) : Vector2.Zero;
        frameViewPos = camPos;
        SetV3(halo, hViewPos, camPos);

        // cull against the view volume and sort
        var planes = FrustumPlanes(view * proj);
        opaque.Clear(); transparent.Clear(); glowing.Clear();
        foreach (var r in renderers)
        {
            var (c, rad) = r.worldBoundingSphere;
            if (!InFrustum(planes, c, rad)) { stats.culled++; continue; }
            float d = Vector3.DistanceSquared(c, camPos);
            if (r.material.isTransparent) transparent.Add((r, d)); else opaque.Add((r, d));
            if (QualitySettings.glow && r.material.glows) glowing.Add((r, d));
        }
        // near first: hidden pixels fail the depth test before shading (uniform changes are cached, so material order matters less)
        opaque.Sort((a, b) => a.d.CompareTo(b.d));
        transparent.Sort((a, b) => b.d.CompareTo(a.d));

        Begin3D(view, proj);
        stats.drawCalls += DrawOpaque();
        // sky last among the opaque things, at the far plane: covered pixels fail the depth test and are never shaded
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(cam, aspect, fwd, right, up, sunDir, sunColor);

        if (glowing.Count > 0)
        {
            BeginBlendMode(RL.BlendMode.Additive);
            RL.Rlgl.DisableDepthMask();
            foreach (var (r, d) in glowing)
            {
                SetC3(halo, hEmission, r.material.emission);
                var (_, rad) = r.worldBoundingSphere;
                SetF(halo, hWidth, Math.Clamp(rad * 0.08f, 0.04f, 0.5f));
                DrawModelMatrix(GpuResources.Mesh(r.mesh), haloMat, r.transform.localToWorldMatrix);
                stats.drawCalls++;
            }
            RL.Rlgl.EnableDepthMask();
            EndBlendMode();
        }

        if (transparent.Count > 0)
        {
            RL.Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent) { DrawLit(r); stats.drawCalls++; }
            RL.Rlgl.EnableDepthMask();
        }

        stats.particles += DrawEffects(camPos, right, up, planes);
        End3D();
    }

    private void DrawLit(MeshRenderer r)
    {
        if (PrepareMaterial(r.material, r.receiveShadows, instanced: false) is not { } mat) return;
        DrawModelMatrix(GpuResources.Mesh(r.mesh), mat, r.transform.localToWorldMatrix);
    }

    /// <summary>Picks the lit variant for a material, uploads the material's values and returns the raylib material to draw with
    /// (null when not even the plain shader compiled: logged once, nothing lit is drawn).</summary>
    private unsafe RL.Material? PrepareMaterial(Material m, bool receiveShadows, bool instanced)
    {
        bool textured = m.mainTexture is { isDisposed: false };
        var f = Shaders.LitFeatures.None;
        if (m.unlit) f |= Shaders.LitFeatures.Unlit;
        else
        {
            if (frameShadows && receiveShadows) f |= Shaders.LitFeatures.Shadows;
            if (m.smoothness > 0.02f) f |= Shaders.LitFeatures.Specular;
        }
        if (m.pattern != SurfacePattern.None) f |= Shaders.LitFeatures.Pattern;
        if (textured) f |= Shaders.LitFeatures.Texture;
        if (instanced) f |= Shaders.LitFeatures.Instanced;
        var v = Variant(f);
        if (v == null) return null;
        if (instanced && !v.features.HasFlag(Shaders.LitFeatures.Instanced)) return null; // fell back to a single-copy shader
        Prepare(v);
        var sh = v.shader;
        SetC3(sh, v.emission, m.emission);
        if (v.pattern >= 0)
        {
            SetI(sh, v.pattern, (int)m.pattern);
            SetC4(sh, v.patternColor, m.patternColor);
            SetV3(sh, v.patternDir, m.patternDirection == Vector3.Zero ? Vector3.UnitX : m.patternDirection);
            SetF(sh, v.patternScale, m.patternScale);
        }
        if (v.smooth >= 0) SetF(sh, v.smooth, Math.Clamp(m.smoothness, 0f, 1f));
        if (v.uvOffset >= 0) SetV2(sh, v.uvOffset, m.mainTextureOffset);
        litMat.Shader = sh;
        litMat.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = textured ? GpuResources.Texture(m.mainTexture!, repeat: m.mainTextureOffset != Vector2.Zero) : white;
        litMat.Maps[(int)RL.MaterialMapIndex.Albedo].Color = ToRl(m.color);
        return litMat;
    }

    // Opaque renderers sharing mesh, material, shadow receiving and handedness are drawn as one instanced batch.
    private readonly record struct BatchKey(Mesh mesh, Material material, bool receive, bool mirrored);
    private readonly Dictionary<BatchKey, List<MeshRenderer>> batches = new();
    private readonly List<BatchKey> batchOrder = new();
    private readonly List<Matrix4x4> transforms = new();

    /// <summary>Draws the opaque list near-first; copies of one mesh and material go in one draw. Returns the draws made.</summary>
    private int DrawOpaque()
    {
        if (!instancing) { foreach (var (r, _) in opaque) DrawLit(r); return opaque.Count; }
        batchOrder.Clear();
        foreach (var (r, _) in opaque)
        {
            var key = new BatchKey(r.mesh, r.material, r.receiveShadows, r.transform.localToWorldMatrix.GetDeterminant() < 0);
            if (!batches.TryGetValue(key, out var list)) batches[key] = list = new List<MeshRenderer>();
            if (list.Count == 0) batchOrder.Add(key);
            list.Add(r);
        }
        int draws = 0;
        foreach (var key in batchOrder)
        {
            var list = batches[key];
            if (list.Count > 1 && PrepareMaterial(key.material, key.receive, instanced: true) is { } mat)
            {
                transforms.Clear();
                foreach (var r in list) transforms.Add(Matrix4x4.Transpose(r.transform.localToWorldMatrix));
                if (key.mirrored) RL.Rlgl.SetCullFace(0);
                DrawInstanced(GpuResources.Mesh(key.mesh), mat, transforms);
                if (key.mirrored) RL.Rlgl.SetCullFace(1);
                draws++;
            }
            else
            {
                // one copy, or no instanced shader for this look: draw them one by one
                foreach (var r in list) DrawLit(r);
                draws += list.Count;
            }
            list.Clear();
        }
        if (batches.Count > 256) batches.Clear(); // forget batches of objects long gone
        return draws;
    }

    private static unsafe void DrawInstanced(RL.Mesh gm, RL.Material mat, List<Matrix4x4> transforms)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(transforms);
        fixed (Matrix4x4* p = span) DrawMeshInstanced(gm, mat, p, transforms.Count);
        // raylib leaves the per-copy slots switched on in the mesh's vertex array (their buffer is gone): switch them off
        if (RL.Rlgl.EnableVertexArray(gm.VaoId))
        {
            for (uint a = 10; a < 14; a++) RL.Rlgl.DisableVertexAttribute(a);
            RL.Rlgl.DisableVertexArray();
        }
    }

    /// <summary>Draws a mesh; a mirrored transform (negative determinant) turns its triangles inside out, so the other side is culled.</summary>
    private static void DrawModelMatrix(RL.Mesh mesh, RL.Material material, Matrix4x4 model)
    {
        bool mirrored = model.GetDeterminant() < 0;
        if (mirrored) RL.Rlgl.SetCullFace(0); // cull front faces
        DrawMesh(mesh, material, Matrix4x4.Transpose(model));
        if (mirrored) RL.Rlgl.SetCullFace(1);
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

    // The sky is a grid of coloured quads over the whole view (cheap per pixel on software renderers),
    // with the sun's glow and disc as soft sprites on top.
    private const int SkyCols = 12, SkyRows = 24;
    private readonly RL.Color[] skyColours = new RL.Color[(SkyCols + 1) * (SkyRows + 1)];

    private void DrawSky(Camera cam, float aspect, Vector3 fwd, Vector3 right, Vector3 up, Vector3 sunDir, Color sunColor)
    {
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
        DrawClouds(fwd, right, up, t, aspect, cam.orthographic);
        // the sun: a wide glow and a small bright disc where it stands in view
        var toSun = -sunDir;
        float ahead = Vector3.Dot(toSun, fwd);
        if (ahead > 0.05f && !cam.orthographic && RenderSettings.sunDiscStrength > 0)
        {
            float sx = Vector3.Dot(toSun, right) / (ahead * t * aspect), sy = Vector3.Dot(toSun, up) / (ahead * t);
            RL.Rlgl.DrawRenderBatchActive();
            BeginBlendMode(RL.BlendMode.Additive);
            RL.Rlgl.SetTexture(dot.Id);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            var (cr, cg, cb, _) = (sunColor * RenderSettings.sunDiscStrength).ToBytes();
            Sprite(sx, sy, 0.55f / t, 0.5f, cr, cg, cb, 70);
            Sprite(sx, sy, 0.05f / t, 0.5f, 255, 252, 235, 255);
            Sprite(sx, sy, 0.03f / t, 0.5f, 255, 255, 245, 255);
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
        void Sprite(float x, float y, float size, float _, byte r, byte g, byte b, byte a)
        {
            float hx = size / aspect, hy = size;
            RL.Rlgl.Color4ub(r, g, b, a);
            RL.Rlgl.TexCoord2f(0, 0); RL.Rlgl.Vertex3f(x - hx, y - hy, 1f);
            RL.Rlgl.TexCoord2f(1, 0); RL.Rlgl.Vertex3f(x + hx, y - hy, 1f);
            RL.Rlgl.TexCoord2f(1, 1); RL.Rlgl.Vertex3f(x + hx, y + hy, 1f);
            RL.Rlgl.TexCoord2f(0, 1); RL.Rlgl.Vertex3f(x - hx, y + hy, 1f);
        }
    }

    // A ring of soft cumulus clusters low over the horizon; the sky material's "_Rotation" (degrees) turns them.
    private readonly record struct Puff(float azimuth, float elevation, float radius, float shade);
    private static readonly Puff[] cloudPuffs = BuildClouds();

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

    private void DrawClouds(Vector3 fwd, Vector3 right, Vector3 up, float t, float aspect, bool orthographic)
    {
        if (orthographic) return;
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
            float hx = size / aspect, hy = size;
            var (cr, cg, cb, ca) = new Color(tint.r * p.shade, tint.g * p.shade, tint.b * (p.shade * 0.97f + 0.03f), 0.72f * tint.a).ToBytes();
            RL.Rlgl.Color4ub(cr, cg, cb, ca);
            RL.Rlgl.TexCoord2f(0, 0); RL.Rlgl.Vertex3f(x - hx, y - hy, 1f);
            RL.Rlgl.TexCoord2f(1, 0); RL.Rlgl.Vertex3f(x + hx, y - hy, 1f);
            RL.Rlgl.TexCoord2f(1, 1); RL.Rlgl.Vertex3f(x + hx, y + hy, 1f);
            RL.Rlgl.TexCoord2f(0, 1); RL.Rlgl.Vertex3f(x - hx, y + hy, 1f);
        }
        RL.Rlgl.End();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetTexture(0);
        EndBlendMode();
    }

    private int DrawEffects(Vector3 camPos, Vector3 right, Vector3 up, Vector4[] planes)
    {
        int drawn = 0;
        bool any = false;
        foreach (var t in TrailRenderer.all) if (t.isVisible) { any = true; break; }
        foreach (var p in ParticleSystem.all) if (p.isVisible) { any = true; break; }
        if (!any) return 0;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        foreach (var additive in new[] { false, true })
        {
            BeginBlendMode(additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            foreach (var t in TrailRenderer.all)
                if (t.isVisible && t.additive == additive) DrawTrail(t, camPos);
            RL.Rlgl.SetTexture(dot.Id);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            foreach (var ps in ParticleSystem.all)
            {
                if (!ps.isVisible || ps.additive != additive) continue;
                var origin = ps.worldSpace ? Vector3.Zero : ps.transform.position;
                var rot = ps.worldSpace ? Quaternion.Identity : ps.transform.rotation;
                foreach (ref readonly var p in ps.Living)
                {
                    var pos = ps.worldSpace ? p.position : origin + Vector3.Transform(p.position, rot);
                    float life = p.life01;
                    float s = ps.SizeAt(life) * p.sizeScale * 0.5f;
                    if (s <= 0 || !InFrustum(planes, pos, s)) continue;
                    var (cr, cg, cb, ca) = ps.ColorAt(life).ToBytes();
                    RL.Rlgl.Color4ub(cr, cg, cb, ca);
                    if (ps.stretch > 0)
                    {
                        // a streak from the particle back along its velocity, facing the camera
                        var vel = ps.worldSpace ? p.velocity : Vector3.Transform(p.velocity, rot);
                        var tail = pos - vel * ps.stretch;
                        var along = tail - pos;
                        var side = VecMath.SafeNormalize(Vector3.Cross(along, camPos - pos));
                        if (side == Vector3.Zero) side = right;
                        side *= s;
                        RL.Rlgl.TexCoord2f(0, 0.5f); Vtx(pos - side);
                        RL.Rlgl.TexCoord2f(0.5f, 0.5f); Vtx(tail - side * 0.3f);
                        RL.Rlgl.TexCoord2f(0.5f, 0.5f); Vtx(tail + side * 0.3f);
                        RL.Rlgl.TexCoord2f(1, 0.5f); Vtx(pos + side);
                        drawn++;
                        continue;
                    }
                    var a = right * s; var b = up * s;
                    RL.Rlgl.TexCoord2f(0, 0); Vtx(pos - a + b);
                    RL.Rlgl.TexCoord2f(0, 1); Vtx(pos - a - b);
                    RL.Rlgl.TexCoord2f(1, 1); Vtx(pos + a - b);
                    RL.Rlgl.TexCoord2f(1, 0); Vtx(pos + a + b);
                    drawn++;
                }
            }
            RL.Rlgl.End();
            RL.Rlgl.SetTexture(0);
            RL.Rlgl.DrawRenderBatchActive();
            EndBlendMode();
        }
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
        return drawn;
    }

    private void DrawTrail(TrailRenderer t, Vector3 camPos)
    {
        var pts = t.Points;
        var head = t.transform.position;
        int n = pts.Count + 1;
        if (n < 2) return;
        Vector3 P(int i) => i < pts.Count ? pts[i].pos : head;
        float Age(int i) => i < pts.Count ? (t.Clock - pts[i].born) / Math.Max(0.001f, t.time) : 0f;
        RL.Rlgl.SetTexture(white.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        for (int i = 0; i < n - 1; i++)
        {
            Vector3 a = P(i), b = P(i + 1);
            var seg = b - a;
            if (seg.LengthSquared() < 1e-8f) continue;
            var side = VecMath.SafeNormalize(Vector3.Cross(seg, camPos - a));
            float ua = Math.Clamp(Age(i), 0, 1), ub = Math.Clamp(Age(i + 1), 0, 1);
            float wa = Mathf.Lerp(t.startWidth, t.endWidth, ua) * 0.5f, wb = Mathf.Lerp(t.startWidth, t.endWidth, ub) * 0.5f;
            var ca = Color.Lerp(t.startColor, t.endColor, ua).ToBytes(); var cb = Color.Lerp(t.startColor, t.endColor, ub).ToBytes();
            RL.Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Vtx(a - side * wa); Vtx(a + side * wa);
            RL.Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Vtx(b + side * wb); Vtx(b - side * wb);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    private static void Vtx(Vector3 v) => RL.Rlgl.Vertex3f(v.X, v.Y, v.Z);

    // ------------------------------------------------------------------ culling

    /// <summary>The six planes (inward normals) of a view-projection in row-vector layout and OpenGL depth.</summary>
    internal static Vector4[] FrustumPlanes(Matrix4x4 m)
    {
        var col1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var col2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var col3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var col4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var p = new[] { col4 + col1, col4 - col1, col4 + col2, col4 - col2, col4 + col3, col4 - col3 };
        for (int i = 0; i < 6; i++)
        {
            float l = new Vector3(p[i].X, p[i].Y, p[i].Z).Length();
            if (l > 1e-9f) p[i] /= l;
        }
        return p;
    }

    internal static bool InFrustum(Vector4[] planes, Vector3 c, float radius)
    {
        foreach (var p in planes)
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius) return false;
        return true;
    }

    // ------------------------------------------------------------------ uniforms

    private static RL.Color ToRl(Color c) { var (r, g, b, a) = c.ToBytes(); return new RL.Color(r, g, b, a); }

    // Uniform uploads cost a program switch each; most values repeat from draw to draw, so only changes are sent.
    private readonly Dictionary<(uint shader, int loc), Vector4> uniformCache = new();

    private bool Changed(RL.Shader s, int loc, Vector4 v)
    {
        if (loc < 0) return false;
        var key = (s.Id, loc);
        if (uniformCache.TryGetValue(key, out var old) && old == v) return false;
        uniformCache[key] = v;
        return true;
    }

    private void SetF(RL.Shader s, int loc, float v) { if (Changed(s, loc, new Vector4(v, 0, 0, 0))) SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Float); }
    private void SetI(RL.Shader s, int loc, int v) { if (Changed(s, loc, new Vector4(v, 0, 0, 0))) SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Int); }
    private void SetV2(RL.Shader s, int loc, Vector2 v) { if (Changed(s, loc, new Vector4(v, 0, 0))) SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Vec2); }
    private void SetV3(RL.Shader s, int loc, Vector3 v) { if (Changed(s, loc, new Vector4(v, 0))) SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Vec3); }
    private void SetC3(RL.Shader s, int loc, Color c) => SetV3(s, loc, new Vector3(c.r, c.g, c.b));
    private void SetC4(RL.Shader s, int loc, Color c) { var v = new Vector4(c.r, c.g, c.b, c.a); if (Changed(s, loc, v)) SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Vec4); }
}
