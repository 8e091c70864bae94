namespace SkyRamp.Engine.UI;

/// <summary>
/// Breaks a text into lines that fit a width and, for best fit, finds the largest size at which the lines also
/// fit the height. Pure: the caller supplies the measuring function (width of a string at a size), so the
/// layout is the same headless and in the window.
/// </summary>
/// <remarks>
/// A HUD text changes many times a second, so laying out a single paragraph that fits (a counter, a button) makes no
/// garbage when the caller lends the list of lines: the text itself becomes the one line.
/// </remarks>
public static class TextLayout
{
    public readonly record struct Result(int Size, IReadOnlyList<string> Lines, float LineHeight);

    /// <summary>Height of a line at a font size, relative to the size.</summary>
    public const float LineFactor = 1.15f;

    /// <param name="lines">The list the lines go into (cleared first); null makes a new one.</param>
    public static Result Fit(string text, int fontSize, int minSize, bool bestFit, float width, float height, float lineSpacing,
        Func<string, float, float> measure, List<string>? lines = null)
    {
        lines ??= new List<string>();
        fontSize = Math.Max(1, fontSize);
        minSize = Math.Clamp(minSize, 1, fontSize);
        float spacing = lineSpacing > 0 ? lineSpacing : 1f;
        if (!bestFit) return Layout(fontSize);
        for (int size = fontSize; size > minSize; size -= size > 24 ? 2 : 1)
        {
            var r = Layout(size);
            if (lines.Count * r.LineHeight <= height + 0.5f && AllFit(lines, size)) return r;
        }
        return Layout(minSize);

        // a box with room for a single line (a button, a counter) never wraps: it shrinks instead
        Result Layout(int size)
        {
            float lineH = size * LineFactor * spacing;
            lines.Clear();
            if (height < 2f * lineH) SplitLines(text, lines);
            else Wrap(text, size, width, measure, lines);
            return new(size, lines, lineH);
        }

        bool AllFit(List<string> ls, int size)
        {
            for (int i = 0; i < ls.Count; i++) if (measure(ls[i], size) > width + 0.5f) return false;
            return true;
        }
    }

    /// <summary>Splits on line breaks, then wraps words that run past <paramref name="width"/>; a single long word stays whole.</summary>
    public static List<string> Wrap(string text, float size, float width, Func<string, float, float> measure) =>
        Wrap(text, size, width, measure, new List<string>());

    private static List<string> Wrap(string text, float size, float width, Func<string, float, float> measure, List<string> lines)
    {
        int first = lines.Count;
        SplitLines(text, lines);
        int count = lines.Count - first;
        for (int i = 0; i < count; i++)
        {
            var para = lines[first];
            lines.RemoveAt(first);
            // a single word stays whole however long it is
            if (para.Length == 0 || para.IndexOf(' ') < 0 || measure(para, size) <= width) { lines.Add(para); continue; }
            var cur = "";
            foreach (var w in para.Split(' '))
            {
                var next = cur.Length == 0 ? w : cur + " " + w;
                if (cur.Length > 0 && measure(next, size) > width) { lines.Add(cur); cur = w; }
                else cur = next;
            }
            lines.Add(cur);
        }
        return lines;
    }

    /// <summary>Adds the paragraphs of a text (split on "\n" or "\r\n"); a text without a break is added as it is.</summary>
    private static void SplitLines(string text, List<string> lines)
    {
        if (text.IndexOf('\n') < 0) { lines.Add(text); return; }
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            int len = end - start;
            if (len > 0 && text[end - 1] == '\r') len--;
            lines.Add(text.Substring(start, len));
            if (nl < 0) return;
            start = nl + 1;
        }
    }
}
