using System.Collections.Concurrent;
using System.Numerics;
using RL = Raylib_cs;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>Whether a window (and so a graphics context) is open. Headless runs leave it closed.</summary>
public static class Display
{
    public static bool isOpen { get; internal set; }
    /// <summary>The window's drawable size in pixels (0 while closed).</summary>
    public static int width { get; internal set; }
    public static int height { get; internal set; }
    /// <summary>The window was opened with 4× multisampling (the host's window option).</summary>
    public static bool multisampled { get; internal set; }
    /// <summary>Counts opened windows; copies on the card made for an earlier window are stale.</summary>
    internal static int generation;

    /// <summary>The window covers its monitor without a frame (the desktop's fullscreen); false while closed.</summary>
    public static bool fullscreen { get; internal set; }
    /// <summary>The window has the keyboard's focus (true while closed: a headless run is never in the background).</summary>
    public static bool focused { get; internal set; } = true;
    public static bool minimized { get; internal set; }
    /// <summary>
    /// Where the window stands and how big it is when it is not fullscreen (desktop pixels; the last windowed
    /// bounds while fullscreen, and after the window closed): what a game remembers for the next start.
    /// </summary>
    public static WindowBounds windowed { get; internal set; }
    /// <summary>The size of the monitor the window is on (0 while closed).</summary>
    public static int monitorWidth { get; internal set; }
    public static int monitorHeight { get; internal set; }

    internal static bool? fullscreenRequest;
    internal static (int fps, bool vsync)? frameRateRequest;

    /// <summary>Asks the window to go fullscreen or back to a window; the window host applies it before its next frame.</summary>
    public static void RequestFullscreen(bool on) => fullscreenRequest = on;

    /// <summary>
    /// Asks for a frame-rate cap (<paramref name="fps"/>, 0 none) and vertical sync; applied before the next frame.
    /// With vsync on the cap stays as a fallback where the driver does not honour it.
    /// </summary>
    public static void RequestFrameRate(int fps, bool vsync) => frameRateRequest = (Math.Clamp(fps, 0, 1000), vsync);

    /// <summary>
    /// The size of the screen the game lays out on and points at, in pixels: the window's drawable size (its host
    /// sets it every frame), 1280×720 without one.
    /// </summary>
    public static Vector2 screenSize { get => ScreenSlot.Value.size; set => ScreenSlot.Value.size = value; }
    private static readonly StateSlot<Screen> ScreenSlot = EngineContext.Slot<Screen>();

    private sealed class Screen : IResetState
    {
        public Vector2 size = new(1280, 720);

        // while a window is open it sets the size every frame, so the size stays
        public object AfterReset() => new Screen { size = isOpen ? size : new Vector2(1280, 720) };
    }

    /// <summary>After the window opened, before the first frame (services that need the window's lifetime: the sound device).</summary>
    public static event Action? Opened;
    /// <summary>Before the window closes (the graphics context still exists).</summary>
    public static event Action? Closing;

    internal static void RaiseOpened()
    {
        try { Opened?.Invoke(); }
        catch (Exception e) { Log.Error($"window opening hook threw {e.GetType().Name}: {e.Message}"); }
    }

    internal static void RaiseClosing()
    {
        try { Closing?.Invoke(); }
        catch (Exception e) { Log.Error($"window closing hook threw {e.GetType().Name}: {e.Message}"); }
    }
}

/// <summary>A window's place on the desktop and its size, in pixels.</summary>
public readonly record struct WindowBounds(int x, int y, int width, int height)
{
    public bool isEmpty => width <= 0 || height <= 0;
}

/// <summary>
/// The card-side copies of meshes and pictures. Uploads happen lazily on the drawing thread; copies of meshes
/// that were garbage-collected and of disposed pictures are freed between frames.
/// </summary>
internal static class GpuResources
{
    private sealed class GpuMesh { public RL.Mesh mesh; public int version; public int generation; }
    private sealed class GpuTexture { public RL.Texture2D tex; public int version; public int generation; public int w, h; public FilterMode filter; public bool repeat; }

    private static readonly List<(WeakReference<Mesh> owner, GpuMesh copy)> meshes = new();
    private static readonly List<(WeakReference<Texture2D> owner, GpuTexture copy)> textures = new();
    private static readonly ConcurrentQueue<Texture2D> released = new();
    private static int sweepCounter;

    public static RL.Mesh Mesh(Mesh m)
    {
        if (m.gpu is GpuMesh g && g.generation == Display.generation)
        {
            if (g.version == m.version) return g.mesh;
            RL.Raylib.UnloadMesh(g.mesh);
            g.mesh = Upload(m);
            g.version = m.version;
            return g.mesh;
        }
        var copy = new GpuMesh { mesh = Upload(m), version = m.version, generation = Display.generation };
        Happenings.Count++; // a mesh's first copy on the card: a one-off, like the object that brought it
        m.gpu = copy;
        meshes.Add((new WeakReference<Mesh>(m), copy));
        return copy.mesh;
    }

    private static unsafe RL.Mesh Upload(Mesh m)
    {
        var src = m.VertexArray;
        var rm = new RL.Mesh(Math.Max(src.Length, 1), Math.Max(m.triangleCount, 1));
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
        var vs = rm.VerticesAs<Vector3>(); var ns = rm.NormalsAs<Vector3>(); var ts = rm.TexCoordsAs<Vector2>(); var ix = rm.IndicesAs<ushort>();
        if (src.Length == 0 || m.triangleCount == 0)
        {
            // an empty mesh still gets a valid (degenerate) buffer so drawing it is harmless
            vs.Clear(); ns.Clear(); ts.Clear(); ix.Clear();
        }
        else
        {
            src.CopyTo(vs); m.NormalArray.CopyTo(ns); m.UvArray.CopyTo(ts);
            if (m.SurfaceArray is { } surface)
            {
                rm.AllocTangents();
                surface.CopyTo(rm.TangentsAs<Vector4>());
            }
            if (m.ColourArray is { } colours)
            {
                rm.AllocColors();
                var cs = rm.ColorsAs<RL.Color>();
                for (int i = 0; i < colours.Length; i++)
                {
                    var c = colours[i];
                    cs[i] = new RL.Color(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
                }
            }
            var tri = m.TriangleArray;
            for (int i = 0; i < tri.Length; i++) ix[i] = (ushort)tri[i];
        }
        RL.Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>The card copy of a picture; <paramref name="repeat"/> makes it tile (scrolled textures), otherwise edges clamp.</summary>
    public static unsafe RL.Texture2D Texture(Texture2D t, bool repeat = false)
    {
        var tex = TextureCore(t);
        var g = (GpuTexture)t.gpu!;
        if (g.repeat != repeat)
        {
            g.repeat = repeat;
            RL.Raylib.SetTextureWrap(tex, repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        }
        return tex;
    }

    private static unsafe RL.Texture2D TextureCore(Texture2D t)
    {
        if (t.gpu is GpuTexture g && g.generation == Display.generation)
        {
            if (g.version != t.version)
            {
                if (g.w == t.width && g.h == t.height)
                {
                    fixed (byte* p = t.PixelArray) RL.Raylib.UpdateTexture(g.tex, p);
                }
                else
                {
                    RL.Raylib.UnloadTexture(g.tex);
                    g.tex = UploadTexture(t); g.w = t.width; g.h = t.height; g.filter = t.filterMode;
                }
                g.version = t.version;
            }
            if (g.filter != t.filterMode) { g.filter = t.filterMode; ApplyFilter(g.tex, g.filter); }
            return g.tex;
        }
        var copy = new GpuTexture { tex = UploadTexture(t), version = t.version, generation = Display.generation, w = t.width, h = t.height, filter = t.filterMode };
        Happenings.Count++;
        t.gpu = copy;
        textures.Add((new WeakReference<Texture2D>(t), copy));
        return copy.tex;
    }

    private static unsafe RL.Texture2D UploadTexture(Texture2D t)
    {
        RL.Texture2D tex;
        fixed (byte* p = t.PixelArray)
        {
            var img = new RL.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.Raylib.LoadTextureFromImage(img);
        }
        if (t.filterMode is FilterMode.Trilinear or FilterMode.MipNearest) RL.Raylib.GenTextureMipmaps(ref tex);
        ApplyFilter(tex, t.filterMode);
        RL.Raylib.SetTextureWrap(tex, RL.TextureWrap.Clamp);
        return tex;
    }

    private static void ApplyFilter(RL.Texture2D tex, FilterMode f)
    {
        bool mips = tex.Mipmaps > 1;
        RL.Raylib.SetTextureFilter(tex, f switch
        {
            FilterMode.Point => RL.TextureFilter.Point,
            FilterMode.Trilinear or FilterMode.MipNearest when mips => RL.TextureFilter.Trilinear,
            _ => RL.TextureFilter.Bilinear,
        });
        // raylib has no name for it: the minifying filter becomes GL_LINEAR_MIPMAP_NEAREST
        if (f == FilterMode.MipNearest && mips) RL.Rlgl.TextureParameters(tex.Id, 0x2801, (int)RL.TextureFilters.LinearMipNearest);
    }

    /// <summary>Asks for a picture's card copy to be freed at the next sweep (any thread).</summary>
    public static void Release(Texture2D t) => released.Enqueue(t);

    /// <summary>Between frames: frees the copies of disposed pictures, and now and then of collected meshes and pictures.</summary>
    public static void Sweep(bool force = false)
    {
        if (!Display.isOpen) { released.Clear(); return; }
        while (released.TryDequeue(out var t))
        {
            if (t.gpu is GpuTexture g && g.generation == Display.generation)
            {
                RL.Raylib.UnloadTexture(g.tex);
                g.generation = -1;
            }
            t.gpu = null;
        }
        if (!force && ++sweepCounter % 120 != 0) return;
        meshes.RemoveAll(MeshGone);
        textures.RemoveAll(TextureGone);
    }

    // made with the class, not on the first sweep (a frame of its own would make them)
    private static readonly Predicate<(WeakReference<Mesh> owner, GpuMesh copy)> MeshGone = static e =>
    {
        if (e.copy.generation != Display.generation) return true;
        if (e.owner.TryGetTarget(out _)) return false;
        RL.Raylib.UnloadMesh(e.copy.mesh);
        return true;
    };

    private static readonly Predicate<(WeakReference<Texture2D> owner, GpuTexture copy)> TextureGone = static e =>
    {
        if (e.copy.generation != Display.generation) return true;
        if (e.owner.TryGetTarget(out var t) && !t.isDisposed) return false;
        RL.Raylib.UnloadTexture(e.copy.tex);
        return true;
    };

    /// <summary>The window is closing: free everything while the context still exists.</summary>
    public static void FreeAll()
    {
        foreach (var (_, c) in meshes) if (c.generation == Display.generation) RL.Raylib.UnloadMesh(c.mesh);
        foreach (var (_, c) in textures) if (c.generation == Display.generation) RL.Raylib.UnloadTexture(c.tex);
        meshes.Clear(); textures.Clear(); released.Clear();
    }
}
