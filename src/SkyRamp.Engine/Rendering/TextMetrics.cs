using System.Runtime.InteropServices;
using System.Text;
using RL = Raylib_cs;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>
/// The width of a line of UI text as the window draws it, without a window: the glyph advances of the face at the
/// size the window bakes (read from the same font file with the same rasteriser), summed and scaled the way the
/// window's measurement does. So a layout worked out headless (tests, checks of every screen in every language)
/// is the one the window shows.
/// </summary>
public static class TextMetrics
{
    /// <summary>Letter spacing the UI draws with, as a share of the pixel size.</summary>
    public const float SpacingPerPixel = 1f / 24f;

    private sealed class Face
    {
        public readonly Dictionary<int, int> advance = new();
        public int fallback;
        public int baseSize;
    }

    private static readonly Dictionary<(string file, int size), Face?> faces = new();
    private static readonly Dictionary<string, byte[]?> files = new();

    /// <summary>
    /// Width in pixels of <paramref name="text"/> (one line) in the regular or bold UI face at <paramref name="px"/>
    /// pixels, as the window measures it. Without the font file the built-in font stands in (an estimate, logged once).
    /// </summary>
    public static float Width(bool bold, float px, string text)
    {
        if (text.Length == 0 || !(px > 0f)) return 0f;
        int size = Fonts.BakedSize((int)MathF.Round(px));
        var face = FaceOf(bold, size);
        if (face == null) return EstimatedWidth(px, text);
        // the same sums as the window library's measurement: whole advances at the baked size, then scaled
        float sum = 0f;
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') continue;
            sum += face.advance.TryGetValue(rune.Value, out var a) ? a : face.fallback;
            count++;
        }
        float scale = px / face.baseSize;
        return sum * scale + (count - 1) * (px * SpacingPerPixel);
    }

    /// <summary>The built-in font's cell is about half again as tall as wide: a fair stand-in when no face can be read.</summary>
    private static float EstimatedWidth(float px, string text) => text.Length * px * 0.6f;

    private static Face? FaceOf(bool bold, int size)
    {
        var file = bold ? Fonts.boldFile : Fonts.regularFile;
        if (faces.TryGetValue((file, size), out var f)) return f;
        f = Load(file, size);
        faces[(file, size)] = f;
        return f;
    }

    private static unsafe Face? Load(string path, int size)
    {
        if (!files.TryGetValue(path, out var bytes))
        {
            try { bytes = File.Exists(path) ? File.ReadAllBytes(path) : null; }
            catch (IOException) { bytes = null; }
            catch (UnauthorizedAccessException) { bytes = null; }
            files[path] = bytes;
            if (bytes == null) Log.WarningOnce("metrics:" + path, $"font file {path} cannot be read; text widths are estimated");
        }
        if (bytes == null || bytes.Length == 0) return null;
        var codepoints = Fonts.Codepoints;
        RL.GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = RL.Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, RL.FontType.Default);
        if (glyphs == null)
        {
            Log.WarningOnce("metrics:" + path, $"font file {path} could not be read; text widths are estimated");
            return null;
        }
        var face = new Face { baseSize = size };
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                // a glyph without an advance takes its picture's width, as the window's measurement does
                face.advance[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
            }
        }
        finally { RL.Raylib.UnloadFontData(glyphs, codepoints.Length); }
        // a character the face was not baked with is drawn (and measured) as '?'
        face.fallback = face.advance.TryGetValue('?', out var q) ? q : 0;
        return face;
    }
}
