using RL = Raylib_cs;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>
/// The UI's fonts: DejaVu Sans (regular and bold) from the system's font folder, baked at the asked pixel size,
/// falling back to Raylib's built-in font when the file is missing or unreadable (logged once).
/// Needs an open window; fonts are dropped when it closes.
/// </summary>
public static class Fonts
{
    public const string RegularPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string BoldPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    public const int MinSize = 8, MaxSize = 200;

    /// <summary>At most this many baked fonts are kept; the least recently used one is freed first.</summary>
    public const int MaxCached = 24;

    private static readonly Dictionary<(bool bold, int size), (RL.Font font, long used)> cache = new();
    private static readonly List<RL.Font> evicted = new();
    private static long useCounter;
    private static int cacheGeneration = -1;
    private static int[]? codepoints;

    /// <summary>Where the regular and bold faces are read from (tests and packagers may point elsewhere).</summary>
    public static string regularFile = RegularPath, boldFile = BoldPath;

    /// <summary>Baked sizes are rounded to even numbers and clamped to 8…200 so a resizing UI does not bake hundreds of atlases.</summary>
    public static int BakedSize(int pixelSize) => Math.Clamp((pixelSize + 1) / 2 * 2, MinSize, MaxSize);

    /// <summary>The font for a UI text of <paramref name="pixelSize"/> pixels. Draw with the requested size; the baked size may differ by a pixel.</summary>
    public static RL.Font Get(bool bold, int pixelSize)
    {
        if (!Display.isOpen) throw new InvalidOperationException("fonts need an open window (headless runs do not draw text)");
        if (cacheGeneration != Display.generation) { cache.Clear(); cacheGeneration = Display.generation; }
        int size = BakedSize(pixelSize);
        useCounter++;
        if (cache.TryGetValue((bold, size), out var hit))
        {
            cache[(bold, size)] = (hit.font, useCounter);
            return hit.font;
        }
        if (cache.Count >= MaxCached)
        {
            // a window dragged through many sizes must not bake atlases without end; the evicted atlas may still be
            // in this frame's batch, so it is freed between frames (see Sweep)
            var oldest = cache.MinBy(e => e.Value.used);
            evicted.Add(oldest.Value.font);
            cache.Remove(oldest.Key);
        }
        var f = Load(bold ? boldFile : regularFile, size);
        Happenings.Count++; // a new atlas: a one-off, like a new object
        cache[(bold, size)] = (f, useCounter);
        return f;
    }

    public static int cachedCount => cache.Count;

    /// <summary>Between frames: frees atlases evicted from the cache.</summary>
    internal static void Sweep()
    {
        if (evicted.Count == 0) return;
        var def = RL.Raylib.GetFontDefault().Texture.Id;
        foreach (var f in evicted) if (f.Texture.Id != 0 && f.Texture.Id != def) RL.Raylib.UnloadFont(f);
        evicted.Clear();
    }

    private static RL.Font Load(string path, int size)
    {
        if (!File.Exists(path))
        {
            Log.WarningOnce("font:" + path, $"font file {path} not found; using the built-in font");
            return RL.Raylib.GetFontDefault();
        }
        var font = RL.Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.WarningOnce("font:" + path, $"font file {path} could not be read; using the built-in font");
            return RL.Raylib.GetFontDefault();
        }
        RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Bilinear);
        return font;
    }

    /// <summary>The characters every face is baked with (<see cref="TextMetrics"/> measures the same set).</summary>
    internal static int[] Codepoints => codepoints ??= BuildCodepoints();

    /// <summary>Printable ASCII, Latin-1 (Spanish, French, German), Œ œ Ÿ and a few symbols the UI uses (€, •, …, the minus sign, arrows, stars).</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x0152, 0x0153, 0x0178, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x00D7, 0x2212]);
        return list.Distinct().ToArray();
    }

    /// <summary>The window is closing: free the baked atlases (never the built-in font).</summary>
    internal static void FreeAll()
    {
        var def = Display.isOpen ? RL.Raylib.GetFontDefault().Texture.Id : 0u;
        foreach (var (f, _) in cache.Values) if (f.Texture.Id != 0 && f.Texture.Id != def) RL.Raylib.UnloadFont(f);
        foreach (var f in evicted) if (f.Texture.Id != 0 && f.Texture.Id != def) RL.Raylib.UnloadFont(f);
        cache.Clear();
        evicted.Clear();
    }
}
