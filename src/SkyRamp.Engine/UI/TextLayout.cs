namespace SkyRamp.Engine;

/// <summary>
/// Breaks a text into lines that fit a width and, for best fit, finds the largest size at which the lines also
/// fit the height. Pure: the caller supplies the measuring function (width of a string at a size), so the
/// layout is the same headless and in the window.
/// </summary>
public static class TextLayout
{
    public readonly record struct Result(int Size, IReadOnlyList<string> Lines, float LineHeight);

    /// <summary>Height of a line at a font size, relative to the size.</summary>
    public const float LineFactor = 1.15f;

    public static Result Fit(string text, int fontSize, int minSize, bool bestFit, float width, float height, float lineSpacing,
        Func<string, float, float> measure)
    {
        fontSize = Math.Max(1, fontSize);
        minSize = Math.Clamp(minSize, 1, fontSize);
        float spacing = lineSpacing > 0 ? lineSpacing : 1f;
        if (!bestFit) return Layout(fontSize);
        for (int size = fontSize; size > minSize; size -= size > 24 ? 2 : 1)
        {
            var r = Layout(size);
            if (r.Lines.Count * r.LineHeight <= height + 0.5f && r.Lines.All(l => measure(l, size) <= width + 0.5f)) return r;
        }
        return Layout(minSize);

        // a box with room for a single line (a button, a counter) never wraps: it shrinks instead
        Result Layout(int size)
        {
            float lineH = size * LineFactor * spacing;
            var lines = height < 2f * lineH ? text.Replace("\r\n", "\n").Split('\n').ToList() : Wrap(text, size, width, measure);
            return new(size, lines, lineH);
        }
    }

    /// <summary>Splits on line breaks, then wraps words that run past <paramref name="width"/>; a single long word stays whole.</summary>
    public static List<string> Wrap(string text, float size, float width, Func<string, float, float> measure)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (para.Length == 0 || measure(para, size) <= width) { lines.Add(para); continue; }
            var words = para.Split(' ');
            var cur = "";
            foreach (var w in words)
            {
                var next = cur.Length == 0 ? w : cur + " " + w;
                if (cur.Length > 0 && measure(next, size) > width) { lines.Add(cur); cur = w; }
                else cur = next;
            }
            lines.Add(cur);
        }
        return lines;
    }
}
