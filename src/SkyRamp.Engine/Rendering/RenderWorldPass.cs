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
    private RL.Shader lit, sky, depth, halo;
    private RL.Material litMat, depthMat, haloMat;
    private RL.Texture2D white, dot;
    private RL.RenderTexture2D target;
    private int targetW, targetH;
    private uint shadowFbo, shadowTex;
    private int shadowSize;
    private Matrix4x4 lightVP = Matrix4x4.Identity;

    // uniform locations
    private int lSunDir, lSunColor, lAmbSky, lAmbGround, lSkyTop, lSkyHorizon, lSkyBottom, lSunDisc, lViewPos, lFog, lShadowOn, lShadowRadius, lShadowTexel, lLightVP;
    private int lEmission, lPattern, lPatternColor, lPatternDir, lPatternScale, lUnlit, lSmooth, lTint;
    private int sSkyTop, sSkyHorizon, sSkyBottom, sSunDir, sSunColor, sSunDisc, sFwd, sRight, sUp;
    private int hViewPos, hEmission, hWidth;

    private readonly List<MeshRenderer> renderers = new();
    private readonly List<(MeshRenderer r, float d)> opaque = new(), transparent = new(), glowing = new();
    private Material? lastMaterial;
    private bool lastTextured;

    private RenderWorldPass() { }

    // ------------------------------------------------------------------ resources

    private unsafe void EnsureLoaded()
    {
        if (loadedGeneration == Display.generation) return;
        loadedGeneration = Display.generation;
        targetW = targetH = 0; shadowSize = 0; shadowFbo = shadowTex = 0;

        lit = LoadShaderFromMemory(Shaders.LitVertex, Shaders.Expand(Shaders.LitFragment));
        sky = LoadShaderFromMemory(Shaders.SkyVertex, Shaders.Expand(Shaders.SkyFragment));
        depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        halo = LoadShaderFromMemory(Shaders.HaloVertex, Shaders.HaloFragment);
        if (!IsShaderValid(lit) || !IsShaderValid(sky) || !IsShaderValid(depth) || !IsShaderValid(halo))
            Log.Error("world shaders failed to compile; the picture will be wrong (see the graphics driver's log above)");

        foreach (var sh in new[] { lit, depth, halo })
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
        lit.Locs[(int)RL.ShaderLocationIndex.MapMetalness] = GetShaderLocation(lit, "shadowMap");

        lSunDir = GetShaderLocation(lit, "sunDir"); lSunColor = GetShaderLocation(lit, "sunColor");
        lAmbSky = GetShaderLocation(lit, "ambientSky"); lAmbGround = GetShaderLocation(lit, "ambientGround");
        lSkyTop = GetShaderLocation(lit, "skyTop"); lSkyHorizon = GetShaderLocation(lit, "skyHorizon"); lSkyBottom = GetShaderLocation(lit, "skyBottom");
        lSunDisc = GetShaderLocation(lit, "sunDisc"); lViewPos = GetShaderLocation(lit, "viewPos"); lFog = GetShaderLocation(lit, "fogRange");
        lShadowOn = GetShaderLocation(lit, "shadowOn"); lShadowRadius = GetShaderLocation(lit, "shadowRadius");
        lShadowTexel = GetShaderLocation(lit, "shadowTexel"); lLightVP = GetShaderLocation(lit, "lightVP");
        lEmission = GetShaderLocation(lit, "emission"); lPattern = GetShaderLocation(lit, "pattern"); lPatternColor = GetShaderLocation(lit, "patternColor");
        lPatternDir = GetShaderLocation(lit, "patternDir"); lPatternScale = GetShaderLocation(lit, "patternScale");
        lUnlit = GetShaderLocation(lit, "unlit"); lSmooth = GetShaderLocation(lit, "smoothness"); lTint = GetShaderLocation(lit, "tint");
        sSkyTop = GetShaderLocation(sky, "skyTop"); sSkyHorizon = GetShaderLocation(sky, "skyHorizon"); sSkyBottom = GetShaderLocation(sky, "skyBottom");
        sSunDir = GetShaderLocation(sky, "sunDir"); sSunColor = GetShaderLocation(sky, "sunColor"); sSunDisc = GetShaderLocation(sky, "sunDisc");
        sFwd = GetShaderLocation(sky, "camForward"); sRight = GetShaderLocation(sky, "camRight"); sUp = GetShaderLocation(sky, "camUp");
        hViewPos = GetShaderLocation(halo, "viewPos"); hEmission = GetShaderLocation(halo, "emission"); hWidth = GetShaderLocation(halo, "haloWidth");

        litMat = LoadMaterialDefault(); litMat.Shader = lit;
        depthMat = LoadMaterialDefault(); depthMat.Shader = depth;
        haloMat = LoadMaterialDefault(); haloMat.Shader = halo;

        var whiteImg = GenImageColor(2, 2, RL.Color.White);
        white = LoadTextureFromImage(whiteImg);
        UnloadImage(whiteImg);
        var dotImg = GenImageGradientRadial(64, 64, 0f, new RL.Color(255, 255, 255, 255), new RL.Color(255, 255, 255, 0));
        dot = LoadTextureFromImage(dotImg);
        UnloadImage(dotImg);
        SetTextureFilter(dot, RL.TextureFilter.Bilinear);
    }

    /// <summary>The window is closing: free what the pass owns while the context exists.</summary>
    internal void Unload()
    {
        if (loadedGeneration != Display.generation) return;
        if (targetW > 0) UnloadRenderTexture(target);
        if (shadowFbo != 0) { RL.Rlgl.UnloadFramebuffer(shadowFbo); RL.Rlgl.UnloadTexture(shadowTex); }
        UnloadShader(lit); UnloadShader(sky); UnloadShader(depth); UnloadShader(halo);
        UnloadTexture(white); UnloadTexture(dot);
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

        float scale = QualitySettings.resolutionScale;
        int tw = Math.Max(1, (int)MathF.Round(screenWidth * scale)), th = Math.Max(1, (int)MathF.Round(screenHeight * scale));
        // very large supersampled targets cost more than they give: keep the long side at 2,880 pixels
        if (scale > 1f && Math.Max(tw, th) > 2880) { float k = 2880f / Math.Max(tw, th); tw = (int)(tw * k); th = (int)(th * k); }
        bool offscreen = tw != screenWidth || th != screenHeight;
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
        SetV3(lit, lSunDir, sunDir); SetC3(lit, lSunColor, sunColor);
        SetC3(lit, lAmbSky, RenderSettings.ambientSkyColor); SetC3(lit, lAmbGround, RenderSettings.ambientGroundColor);
        SetC3(lit, lSkyTop, RenderSettings.skyTopColor); SetC3(lit, lSkyHorizon, RenderSettings.skyHorizonColor); SetC3(lit, lSkyBottom, RenderSettings.skyBottomColor);
        SetF(lit, lSunDisc, RenderSettings.sunDiscStrength);
        SetI(lit, lShadowOn, shadows ? 1 : 0);
        SetI(lit, lShadowRadius, QualitySettings.shadowFilterRadius);
        SetF(lit, lShadowTexel, shadowSize > 0 ? 1f / shadowSize : 0f);
        SetShaderValueMatrix(lit, lLightVP, Matrix4x4.Transpose(lightVP));
        unsafe
        {
            litMat.Maps[(int)RL.MaterialMapIndex.Metalness].Texture = shadows && shadowTex != 0
                ? new RL.Texture2D { Id = shadowTex, Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR32 }
                : default;
        }
        SetC3(sky, sSkyTop, RenderSettings.skyTopColor); SetC3(sky, sSkyHorizon, RenderSettings.skyHorizonColor); SetC3(sky, sSkyBottom, RenderSettings.skyBottomColor);
        SetV3(sky, sSunDir, sunDir); SetC3(sky, sSunColor, sunColor); SetF(sky, sSunDisc, RenderSettings.sunDiscStrength);
        lastMaterial = null;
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
            var (bc, br) = r.worldBoundingSphere;
            if (Vector3.DistanceSquared(bc, center) > (radius * 1.5f + br) * (radius * 1.5f + br)) continue;
            DrawMesh(GpuResources.Mesh(r.mesh), depthMat, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
            casters++;
        }
        RL.Rlgl.EnableBackfaceCulling();
        End3D();
        RL.Rlgl.DisableFramebuffer();
        return casters;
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
                ClearBackground(ToRl(RenderSettings.skyHorizonColor));
                DrawSky(cam, aspect, fwd, right, up);
                break;
            case CameraClearFlags.SolidColor:
                ClearBackground(ToRl(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.ColorMask(false, false, false, false);
                RL.Rlgl.ClearScreenBuffers();
                RL.Rlgl.ColorMask(true, true, true, true);
                break;
        }

        var (near, far) = cam.ClipPlanes;
        float fogEnd = MathF.Min(RenderSettings.fogEndDistance, far * 0.98f);
        float fogStart = MathF.Min(RenderSettings.fogStartDistance, fogEnd * 0.7f);
        SetV2(lit, lFog, RenderSettings.fog ? new Vector2(fogStart, fogEnd) : Vector2.Zero);
        SetV3(lit, lViewPos, camPos);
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
        // group opaque by material (fewer uniform changes), near first inside a group (less overdraw)
        opaque.Sort((a, b) =>
        {
            int m = a.r.material.GetHashCode().CompareTo(b.r.material.GetHashCode());
            return m != 0 ? m : a.d.CompareTo(b.d);
        });
        transparent.Sort((a, b) => b.d.CompareTo(a.d));

        Begin3D(view, proj);
        foreach (var (r, _) in opaque) { DrawLit(r); stats.drawCalls++; }

        if (glowing.Count > 0)
        {
            BeginBlendMode(RL.BlendMode.Additive);
            RL.Rlgl.DisableDepthMask();
            foreach (var (r, d) in glowing)
            {
                SetC3(halo, hEmission, r.material.emission);
                var (_, rad) = r.worldBoundingSphere;
                SetF(halo, hWidth, Math.Clamp(rad * 0.08f, 0.04f, 0.5f));
                DrawMesh(GpuResources.Mesh(r.mesh), haloMat, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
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

    private unsafe void DrawLit(MeshRenderer r)
    {
        var m = r.material;
        bool textured = m.mainTexture is { isDisposed: false };
        if (!ReferenceEquals(m, lastMaterial) || textured != lastTextured)
        {
            SetC3(lit, lEmission, m.emission);
            SetI(lit, lPattern, (int)m.pattern);
            SetC4(lit, lPatternColor, m.patternColor);
            SetV3(lit, lPatternDir, m.patternDirection == Vector3.Zero ? Vector3.UnitX : m.patternDirection);
            SetF(lit, lPatternScale, m.patternScale);
            SetI(lit, lUnlit, m.unlit ? 1 : 0);
            SetF(lit, lSmooth, Math.Clamp(m.smoothness, 0f, 1f));
            SetC4(lit, lTint, new Color(textured ? 1 : 0, 0, 0, 0));
            litMat.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = textured ? GpuResources.Texture(m.mainTexture!) : white;
            litMat.Maps[(int)RL.MaterialMapIndex.Albedo].Color = ToRl(m.color);
            lastMaterial = m; lastTextured = textured;
        }
        DrawMesh(GpuResources.Mesh(r.mesh), litMat, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
    }

    private void DrawSky(Camera cam, float aspect, Vector3 fwd, Vector3 right, Vector3 up)
    {
        float t = MathF.Tan(cam.SafeFieldOfView * Mathf.Deg2Rad / 2);
        if (cam.orthographic) t = 0.0001f;
        SetV3(sky, sFwd, fwd); SetV3(sky, sRight, right * t * aspect); SetV3(sky, sUp, up * t);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableDepthMask();
        BeginShaderMode(sky);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(255, 255, 255, 255);
        RL.Rlgl.Vertex3f(-1, -1, 0); RL.Rlgl.Vertex3f(1, -1, 0); RL.Rlgl.Vertex3f(1, 1, 0); RL.Rlgl.Vertex3f(-1, 1, 0);
        RL.Rlgl.End();
        EndShaderMode();
        RL.Rlgl.EnableDepthMask();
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
    private static void SetF(RL.Shader s, int loc, float v) { if (loc >= 0) SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Float); }
    private static void SetI(RL.Shader s, int loc, int v) { if (loc >= 0) SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Int); }
    private static void SetV2(RL.Shader s, int loc, Vector2 v) { if (loc >= 0) SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Vec2); }
    private static void SetV3(RL.Shader s, int loc, Vector3 v) { if (loc >= 0) SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Vec3); }
    private static void SetC3(RL.Shader s, int loc, Color c) => SetV3(s, loc, new Vector3(c.r, c.g, c.b));
    private static void SetC4(RL.Shader s, int loc, Color c) { if (loc >= 0) SetShaderValue(s, loc, new Vector4(c.r, c.g, c.b, c.a), RL.ShaderUniformDataType.Vec4); }
}
