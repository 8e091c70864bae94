using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>What the last frame of the world pass drew (debug overlays, benchmarks).</summary>
public struct WorldFrameStats
{
    public int cameras, drawCalls, culled, shadowCasters, particles, targetWidth, targetHeight;
    /// <summary>Lit-shader variants the frame had to compile while drawing (a hitch: the scene's warm-up should have made them).</summary>
    public int variantsCompiled;
    public bool offscreen, shadows;
}

/// <summary>
/// Draws the 3D world for every drawing camera, lowest depth first: a sun shadow map once, then for each camera the
/// opaque meshes, the sky, halos of glowing surfaces, see-through meshes back to front, trails and particles, with
/// distance fog. Each of those is a pass of its own (World/); they share one <see cref="WorldFrame"/> this pass
/// fills. The quality level picks the render resolution (a scaled target that is stretched onto the window) and
/// the effects. Only the window host calls it; headless runs never draw.
/// </summary>
public sealed class RenderWorldPass : IRenderPass
{
    public static RenderWorldPass Instance { get; } = new();
    public int Order => 0;
    public WorldFrameStats lastFrame;

    private int loadedGeneration = -1;
    private RL.RenderTexture2D target;
    private int targetW, targetH;

    private readonly WorldFrame frame = new();
    private RL.Shader zoomBlur;
    private int zoomBlurAmountLoc = -1;

    /// <summary>
    /// How strongly the picture is smeared outwards from its middle (0 none … 1 strong), as at great speed. It is drawn
    /// only where the quality level allows it (<see cref="QualitySettings.motionBlur"/>): there the world is already
    /// drawn into a target of its own, and the smear rides on the copy of it to the window.
    /// </summary>
    public float zoomBlurAmount;

    /// <summary>Whether this frame's copy of the world to the window was smeared.</summary>
    public bool zoomBlurDrawn { get; private set; }
    private readonly ShadowMapPass shadowMap = new();
    private readonly SkyPass sky = new();
    private readonly HaloPass halos = new();
    private readonly WarmUp warmUp = new();
    /// <summary>What the last warm-up readied: the window, the scene, the quality level and the shadow switch.</summary>
    private (int window, int scene, int quality, bool shadows) warmedFor = (-1, -1, -1, false);
    /// <summary>What each camera draws, in order.</summary>
    private readonly IWorldPass[] cameraPasses;

    private RenderWorldPass()
    {
        // the sky goes right after the opaque meshes: it covers what they left, at the far plane
        cameraPasses = [new OpaquePass(), sky, halos, new TransparentPass(), new EffectsPass()];
    }

    // ------------------------------------------------------------------ resources

    private void EnsureLoaded()
    {
        if (loadedGeneration == Display.generation) return;
        loadedGeneration = Display.generation;
        targetW = targetH = 0;
        frame.uniforms.Clear();
        bool depthOk = shadowMap.Load(frame);
        foreach (var p in cameraPasses) p.Load(frame);
        if (!sky.loaded || !depthOk || !halos.loaded)
            Log.Error("world shaders failed to compile; the picture will be wrong (see the graphics driver's log above)");
        frame.lit.Load();
        warmUp.Forget();

        var whiteImg = GenImageColor(2, 2, RL.Color.White);
        frame.white = LoadTextureFromImage(whiteImg);
        UnloadImage(whiteImg);
        var dotImg = GenImageGradientRadial(64, 64, 0f, new RL.Color(255, 255, 255, 255), new RL.Color(255, 255, 255, 0));
        frame.dot = LoadTextureFromImage(dotImg);
        UnloadImage(dotImg);
        SetTextureFilter(frame.dot, RL.TextureFilter.Bilinear);
        zoomBlur = LoadShaderFromMemory(Shaders.BlitVertex, Shaders.ZoomBlurFragment);
        zoomBlurAmountLoc = IsShaderValid(zoomBlur) ? GetShaderLocation(zoomBlur, "amount") : -1;
        if (zoomBlurAmountLoc < 0) Log.Warning("the speed-blur shader failed to compile; the nitro draws no blur");
    }

    /// <summary>The window is closing: free what the pass owns while the context exists.</summary>
    internal void Unload()
    {
        if (loadedGeneration != Display.generation) return;
        if (targetW > 0) UnloadRenderTexture(target);
        shadowMap.Unload(frame);
        frame.lit.Unload();
        foreach (var p in cameraPasses) p.Unload();
        UnloadTexture(frame.white); UnloadTexture(frame.dot);
        if (IsShaderValid(zoomBlur)) UnloadShader(zoomBlur);
        zoomBlurAmountLoc = -1;
        loadedGeneration = -1;
        targetW = targetH = 0;
    }

    private void EnsureTarget(int w, int h)
    {
        if (w == targetW && h == targetH) return;
        if (targetW > 0) UnloadRenderTexture(target);
        target = LoadRenderTexture(w, h);
        SetTextureFilter(target.Texture, RL.TextureFilter.Bilinear);
        targetW = w; targetH = h;
    }

    // ------------------------------------------------------------------ frame

    public void Draw(int screenWidth, int screenHeight)
    {
        if (!Display.isOpen || screenWidth <= 0 || screenHeight <= 0) return;
        EnsureLoaded();
        GpuResources.Sweep();
        Fonts.Sweep();
        frame.stats = new WorldFrameStats();
        var cams = drawing;
        Camera.GetDrawing(cams);
        // every camera spans the whole view, so one that clears to the sky or a colour hides all below it: start there
        for (int i = cams.Count - 1; i > 0; i--)
            if (cams[i].clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor) { cams.RemoveRange(0, i); break; }
        frame.stats.cameras = cams.Count;
        if (cams.Count == 0)
        {
            ClearBackground(WorldGl.ToRl(RenderSettings.skyHorizonColor));
            lastFrame = frame.stats;
            return;
        }
        Renderer.Collect(frame.renderers);
        var (tw, th, offscreen) = TargetSize(screenWidth, screenHeight);
        frame.stats.offscreen = offscreen; frame.stats.targetWidth = tw; frame.stats.targetHeight = th;
        SunForFrame();
        frame.frameStamp++;
        passProbe?.Invoke("ShadowMapPass");
        if (frame.shadows) shadowMap.Draw(frame, cams[^1]);
        frame.stats.shadows = frame.shadows;

        if (offscreen) { EnsureTarget(tw, th); BeginTextureMode(target); }
        else RL.Rlgl.Viewport(0, 0, tw, th);

        frame.lit.BeginFrame();
        // the bottom camera keeping "what was drawn before" would show last frame's leftovers: start from its background
        if (cams[0].clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) ClearBackground(WorldGl.ToRl(cams[0].backgroundColor));
        foreach (var cam in cams) DrawCamera(cam, tw, th);
        passProbe?.Invoke(null);

        zoomBlurDrawn = false;
        if (offscreen)
        {
            EndTextureMode();
            float blur = Math.Clamp(zoomBlurAmount, 0f, 1f);
            bool smear = blur > 0.001f && QualitySettings.motionBlur && zoomBlurAmountLoc >= 0;
            if (smear)
            {
                float a = blur * ZoomBlurReach;
                SetShaderValue(zoomBlur, zoomBlurAmountLoc, a, RL.ShaderUniformDataType.Float);
                BeginShaderMode(zoomBlur);
            }
            DrawTexturePro(target.Texture, new RL.Rectangle(0, 0, tw, -th), new RL.Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0, RL.Color.White);
            if (smear) { EndShaderMode(); zoomBlurDrawn = true; }
        }
        RL.Rlgl.DrawRenderBatchActive();
        if (picture is { } asked)
        {
            picture = null;
            TakePicture(asked);
        }
        lastFrame = frame.stats;
    }

    private readonly List<Camera> drawing = new();

    private sealed record PictureRequest(Camera camera, int width, int height, Action<byte[]> done);
    private PictureRequest? picture;

    /// <summary>
    /// Asks for one picture of the world through <paramref name="camera"/> (which need not be enabled, and is not drawn
    /// to the window): it is drawn into a target of its own after the next window frame, with that frame's light and shadow map, and
    /// <paramref name="done"/> gets its pixels (RGBA, top row first) on the main thread. A later request replaces one
    /// not yet served; a headless run draws nothing, so it never serves one.
    /// </summary>
    public void RequestPicture(Camera camera, int width, int height, Action<byte[]> done)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(done);
        if (width is < 1 or > 2048 || height is < 1 or > 2048) throw new ArgumentOutOfRangeException(nameof(width), $"a picture of {width}×{height} pixels: 1 … 2048 a side");
        picture = new PictureRequest(camera, width, height, done);
    }

    private unsafe void TakePicture(PictureRequest r)
    {
        if (!EngineObject.Alive(r.camera) || !r.camera.gameObject.IsAlive) return;
        var rt = LoadRenderTexture(r.width, r.height);
        BeginTextureMode(rt);
        frame.lit.BeginFrame();
        ClearBackground(WorldGl.ToRl(RenderSettings.skyHorizonColor));
        DrawCamera(r.camera, r.width, r.height);
        RL.Rlgl.DrawRenderBatchActive();
        EndTextureMode();
        var img = LoadImageFromTexture(rt.Texture);
        UnloadRenderTexture(rt);
        ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
        var pixels = new byte[r.width * r.height * 4];
        // the target's rows run bottom up
        var src = new ReadOnlySpan<byte>(img.Data, pixels.Length);
        int row = r.width * 4;
        for (int y = 0; y < r.height; y++) src.Slice((r.height - 1 - y) * row, row).CopyTo(pixels.AsSpan(y * row, row));
        UnloadImage(img);
        r.done(pixels);
    }

    /// <summary>The share of the way to the middle a pixel at full blur reaches back along (the picture's corners).</summary>
    private const float ZoomBlurReach = 0.07f;

    /// <summary>The size of the picture the world is drawn at, and whether that is a target of its own (not the window).</summary>
    private static (int w, int h, bool offscreen) TargetSize(int screenWidth, int screenHeight)
    {
        // A window opened with multisampling anti-aliases HIGH directly; the other levels then draw through a
        // single-sampled target so they do not pay for it. Without it HIGH supersamples.
        bool msaa = Display.multisampled;
        float scale = QualitySettings.resolutionScale;
        if (msaa && QualitySettings.antiAliasing) scale = 1f;
        int tw = Math.Max(1, (int)MathF.Round(screenWidth * scale)), th = Math.Max(1, (int)MathF.Round(screenHeight * scale));
        // very large supersampled targets cost more than they give: keep the long side at 2,880 pixels
        if (scale > 1f && Math.Max(tw, th) > 2880) { float k = 2880f / Math.Max(tw, th); tw = (int)(tw * k); th = (int)(th * k); }
        return (tw, th, tw != screenWidth || th != screenHeight || (msaa && !QualitySettings.antiAliasing));
    }

    private void SunForFrame()
    {
        var light = Light.Active;
        frame.sunDir = light?.direction ?? RenderSettings.DefaultSunDirection;
        frame.sunColor = light != null ? light.color * light.intensity : new Color(1f, 0.95f, 0.86f) * 0.8f;
        frame.shadows = QualitySettings.shadowsEnabled && (light == null || light.shadows != LightShadows.None);
    }

    /// <summary>
    /// Benchmarks only: called with the name of each of the world's passes before it draws (the shadow map, then each
    /// camera's passes), and with null after the last, so the fragment benchmark can count each apart.
    /// </summary>
    internal static Action<string?>? passProbe;

    /// <summary>Off, scenes are not readied before their first frame (the first-frames benchmark compares).</summary>
    internal static bool warmUps = true;

    /// <summary>Lit-shader variants compiled since the process started (none in a headless run).</summary>
    public static long variantsCompiled => LitShaders.compiled;

    /// <summary>
    /// Before a frame is drawn: when a scene was opened, a window opened, or the quality or the shadow switch changed
    /// since the last time, draws the frame once unseen, so its shaders, meshes and pictures are ready and the frame
    /// itself compiles nothing (the frame drawn next covers every pixel of it). For a scene that a loading screen
    /// waited for it also readies every variant the scene's renderers can need as the view moves (see
    /// <see cref="WarmUp"/>); a scene opened at once, the first one at start-up among them, pays for no more than its
    /// first frame. The window host calls it after the frame's update, before drawing: the frame that opened a scene
    /// still shows the loading screen until it is drawn. Returns the variants readied beyond the first frame's.
    /// </summary>
    public int Prepare(int screenWidth, int screenHeight)
    {
        if (!warmUps || !Display.isOpen || screenWidth <= 0 || screenHeight <= 0) return 0;
        var key = (Display.generation, SceneManager.openCount, QualitySettings.GetQualityLevel(), QualitySettings.shadowsEnabled);
        if (key == warmedFor) return 0;
        warmedFor = key;
        Draw(screenWidth, screenHeight);
        var (tw, th, offscreen) = TargetSize(screenWidth, screenHeight);
        if (offscreen) BeginTextureMode(target);
        else RL.Rlgl.Viewport(0, 0, tw, th);
        int readied = warmUp.Run(frame, everyView: SceneManager.openedBehindLoadingScreen);
        if (offscreen) EndTextureMode();
        RL.Rlgl.DrawRenderBatchActive();
        return readied;
    }

    private void DrawCamera(Camera cam, int w, int h)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                WorldGl.ClearDepth(); // the sky, drawn after the opaque meshes, covers every remaining pixel
                break;
            case CameraClearFlags.SolidColor:
                ClearBackground(WorldGl.ToRl(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                WorldGl.ClearDepth();
                break;
        }
        frame.BeginCamera(cam, w, h);
        WorldGl.Begin3D(frame.view, frame.proj);
        foreach (var p in cameraPasses)
        {
            passProbe?.Invoke(p.GetType().Name);
            p.Draw(frame);
        }
        WorldGl.End3D();
    }
}
