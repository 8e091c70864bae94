using System.Numerics;

namespace SkyRamp.Engine.UI;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

public enum LayoutFaultKind
{
    /// <summary>Two controls the pointer can reach lie over one another.</summary>
    PressablesOverlap,
    /// <summary>A text does not fit its box, even at its smallest size.</summary>
    TextOverflows,
    /// <summary>Two texts are drawn over one another.</summary>
    TextsOverlap,
    /// <summary>A picture inside a control lies over the control's caption.</summary>
    IconOverText,
    /// <summary>A scroll view cuts an item across its scrolling direction (no scroll shows it whole).</summary>
    ClippedByScroll,
    /// <summary>A control or a text runs past the edge of the window.</summary>
    OffScreen,
    /// <summary>A dialog lets the screen behind it show through: its panel is not opaque, or the screen is hardly dimmed.</summary>
    SeeThrough,
}

/// <param name="Subjects">The paths of the elements at fault, the same in every language and window size.</param>
public readonly record struct LayoutFault(LayoutFaultKind Kind, string Subjects, string Message)
{
    public override string ToString() => $"{Kind}: {Message}";
}

/// <summary>
/// Checks what the player sees on top right now, from the layout itself: the rectangles of the live canvases and
/// the texts broken into lines with the window's own font measurements (<see cref="TextMetrics"/>), so it runs
/// headless and says what a window would show. "On top" is everything drawn after the last element that covers the
/// whole screen or dims it (a dialog's backdrop, a full-screen panel): what lies under a dialog is the dialog's
/// business no more. The window's overlay canvases (the toast, developer read-outs) are left out.
/// </summary>
public static class LayoutAudit
{
    /// <summary>Overlaps and overruns up to this many canvas units are taken as touching.</summary>
    public const float Slack = 2f;
    /// <summary>The air a caption keeps around an icon in its control: letters that touch it read as covered.</summary>
    public const float IconGap = 4f;
    /// <summary>A dialog darkens the screen behind it at least this much, and its panel hides what lies under it.</summary>
    public const float MinDim = 0.6f, Opaque = 0.99f;

    private sealed class Item
    {
        public Graphic g = null!;
        public RectF quad;
        /// <summary>The scroll view's (or other mask's) rectangle the element is clipped to; null where nothing clips it.</summary>
        public RectF? clip;
        public ScrollRect? scroll;
        public float alpha;
        public bool raycast, modal;
        public int order;
    }

    private sealed class Snapshot
    {
        public readonly List<Item> items = new();
        public readonly Dictionary<Graphic, Item> byGraphic = new();
        public RectF screen;
        public float scale = 1f;
        public int top;
    }

    /// <summary>Every fault of the layout on top now (none: an empty list).</summary>
    public static List<LayoutFault> Check()
    {
        var s = Take();
        var faults = new List<LayoutFault>();
        var pressables = Pressables(s);
        CheckPressables(s, pressables, faults);
        var texts = Texts(s, faults);
        CheckTexts(texts, faults);
        CheckIcons(s, pressables, texts, faults);
        CheckScrolledImages(s, faults);
        CheckDialog(s, faults);
        return faults.Distinct().ToList();
    }

    /// <summary>The controls on top that the pointer reaches somewhere, in drawing order: what a player can press now.</summary>
    public static List<Selectable> Reachable() => Pressables(Take()).Select(p => p.sel).ToList();

    // ------------------------------------------------------------------ the picture as drawn

    private static Snapshot Take()
    {
        var s = new Snapshot();
        foreach (var c in UIRegistry.SortedCanvases())
        {
            if (c.sortingOrder >= UIRenderPass.OverlaySortingOrder) continue;
            s.screen = new RectF(0, 0, c.size.X, c.size.Y);
            s.scale = c.scaleFactor;
            Visit(s, c.transform, 1f, null, null, true, true);
        }
        for (int i = 0; i < s.items.Count; i++)
        {
            var it = s.items[i];
            it.order = i;
            if (it.modal) s.top = i;
        }
        return s;
    }

    private static void Visit(Snapshot s, Transform t, float alpha, RectF? clip, ScrollRect? scroll, bool raycasts, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (!isRoot && go.GetComponent<Canvas>() != null) return; // drawn with its own sorting order
        foreach (var c in go.components)
            if (c is CanvasGroup g && !c.destroyed) { alpha *= g.alpha; if (!g.blocksRaycasts) raycasts = false; }
        if (alpha <= 0.001f) return;
        if (go.GetComponent<RectMask>() != null && t is RectTransform mrt)
        {
            var box = Quad(mrt);
            clip = clip is { } outer ? Intersect(outer, box) : box;
            scroll = t.parent?.gameObject.GetComponent<ScrollRect>() ?? go.GetComponent<ScrollRect>();
        }
        if (t is RectTransform rt)
        {
            foreach (var c in go.components)
            {
                if (c is not Graphic g || c.destroyed || !g.enabled) continue;
                float a = g.color.a * g.fadeAlpha * alpha;
                bool backdrop = g is Image { backdrop.a: > 0.05f };
                var quad = Quad(rt);
                var it = new Item
                {
                    g = g, quad = quad, clip = clip, scroll = scroll, alpha = a,
                    raycast = raycasts && g.raycastTarget,
                    modal = backdrop || (a >= 0.3f && Covers(quad, s.screen)),
                };
                s.items.Add(it);
                s.byGraphic[g] = it;
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(s, children[i], alpha, clip, scroll, raycasts, false);
    }

    /// <summary>The element drawn on top that catches the pointer at a canvas point, as the pointer finds it.</summary>
    private static Item? HitTest(Snapshot s, Vector2 p)
    {
        for (int i = s.items.Count - 1; i >= 0; i--)
        {
            var it = s.items[i];
            if (!it.raycast || it.clip is { } c && !c.Contains(p)) continue;
            if (it.g is Image { backdrop.a: > 0f } || it.quad.Contains(p)) return it;
        }
        return null;
    }

    // ------------------------------------------------------------------ controls

    private sealed record Pressable(Selectable sel, RectF box, Item item);

    private static List<Pressable> Pressables(Snapshot s)
    {
        var list = new List<Pressable>();
        foreach (var it in s.items)
        {
            if (it.order < s.top) continue;
            if (EventSystem.HandlerOf(it.g) is not Selectable sel || list.Any(p => p.sel == sel)) continue;
            if (sel.destroyed || !sel.isActiveAndEnabled || sel.Target is not { } target || !s.byGraphic.TryGetValue(target, out var own)) continue;
            var box = Clipped(Quad(sel.rectTransform), own.clip);
            if (box.Width <= Slack || box.Height <= Slack) continue;
            // reached where a press lands on it: its centre or the middle of one of its quarters
            bool reached = false;
            foreach (var (fx, fy) in Samples)
            {
                var hit = HitTest(s, new Vector2(box.X + box.Width * fx, box.Y + box.Height * fy));
                if (hit != null && EventSystem.HandlerOf(hit.g) == sel) { reached = true; break; }
            }
            if (reached) list.Add(new Pressable(sel, box, own));
        }
        return list;
    }

    private static readonly (float, float)[] Samples = [(0.5f, 0.5f), (0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f)];

    private static void CheckPressables(Snapshot s, List<Pressable> ps, List<LayoutFault> faults)
    {
        for (int i = 0; i < ps.Count; i++)
        {
            var a = ps[i];
            if (Outside(a.box, s.screen) is { } edge)
                faults.Add(new(LayoutFaultKind.OffScreen, Path(a.sel), $"'{Path(a.sel)}' runs {edge:0} units past the window's edge"));
            for (int j = i + 1; j < ps.Count; j++)
            {
                var b = ps[j];
                if (Related(a.sel.transform, b.sel.transform)) continue;
                var o = Intersect(a.box, b.box);
                if (o.Width > Slack && o.Height > Slack)
                    faults.Add(new(LayoutFaultKind.PressablesOverlap, Path(a.sel) + " | " + Path(b.sel), $"'{Path(a.sel)}' and '{Path(b.sel)}' overlap by {o.Width:0}×{o.Height:0}"));
            }
        }
    }

    // ------------------------------------------------------------------ texts

    private sealed record Shown(Text text, Item item, RectF ink);

    /// <summary>The visible texts on top with where their letters fall; reports the ones that do not fit.</summary>
    private static List<Shown> Texts(Snapshot s, List<LayoutFault> faults)
    {
        var list = new List<Shown>();
        foreach (var it in s.items)
        {
            if (it.order < s.top || it.g is not Text t || it.alpha <= 0.05f || t.text.Trim().Length == 0) continue;
            var rt = t.rectTransform;
            var r = rt.rect;
            bool bold = t.fontStyle == FontStyle.Bold;
            float scale = s.scale;
            float Measure(string line, float size) => TextMetrics.Width(bold, size * scale, line) / scale;
            var layout = TextLayout.Fit(t.text, t.fontSize, t.resizeTextMinSize, t.resizeTextForBestFit, r.Width, r.Height, t.lineSpacing, Measure);
            float widest = 0f;
            foreach (var line in layout.Lines) widest = Math.Max(widest, Measure(line, layout.Size));
            float tall = layout.Lines.Count * layout.LineHeight;
            if (widest > r.Width + 0.5f || tall > r.Height + 0.5f)
                faults.Add(new(LayoutFaultKind.TextOverflows, Path(t),
                    $"'{Path(t)}' \"{Short(t.text)}\" needs {widest:0}×{tall:0} at size {layout.Size} in a box of {r.Width:0}×{r.Height:0}"));
            var ink = Ink(t, r, layout, widest, tall);
            if (Clipped(ink, it.clip) is not { Width: > 0.5f, Height: > 0.5f }) continue; // scrolled out of sight
            if (it.scroll != null && it.clip is { } view && CutAcross(ink, view, it.scroll) is { } cut)
                faults.Add(new(LayoutFaultKind.ClippedByScroll, Path(t), $"'{Path(t)}' \"{Short(t.text)}\" is cut by {cut:0} units across '{Path(it.scroll)}'"));
            else if (Outside(ink, s.screen) is { } edge)
                faults.Add(new(LayoutFaultKind.OffScreen, Path(t), $"'{Path(t)}' \"{Short(t.text)}\" runs {edge:0} units past the window's edge"));
            list.Add(new Shown(t, it, Clipped(ink, it.clip)));
        }
        return list;
    }

    /// <summary>Where the lines' letters fall on the canvas, placed as the window places them.</summary>
    private static RectF Ink(Text t, RectF box, TextLayout.Result layout, float widest, float tall)
    {
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float x = col switch { 0 => box.X, 1 => box.X + (box.Width - widest) / 2f, _ => box.Right - widest };
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - tall) / 2f, _ => box.Bottom - tall };
        // a line's letters take the font size of the line's height
        float pad = (layout.LineHeight - layout.Size) / 2f;
        return Transform(new RectF(x, y + pad, widest, Math.Max(0f, tall - 2f * pad)), t.rectTransform.canvasMatrix);
    }

    private static void CheckTexts(List<Shown> texts, List<LayoutFault> faults)
    {
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                var (a, b) = (texts[i], texts[j]);
                if (Related(a.text.transform, b.text.transform)) continue;
                var o = Intersect(a.ink, b.ink);
                if (o.Width > Slack && o.Height > Slack)
                    faults.Add(new(LayoutFaultKind.TextsOverlap, Path(a.text) + " | " + Path(b.text), $"'{Path(a.text)}' \"{Short(a.text.text)}\" and '{Path(b.text)}' \"{Short(b.text.text)}\" overlap by {o.Width:0}×{o.Height:0}"));
            }
    }

    /// <summary>Inside a control, no picture but its face and its hover marks lies over its caption.</summary>
    private static void CheckIcons(Snapshot s, List<Pressable> ps, List<Shown> texts, List<LayoutFault> faults)
    {
        foreach (var p in ps)
        {
            var inside = texts.Where(t => t.text.transform.IsChildOf(p.sel.transform)).ToList();
            if (inside.Count == 0) continue;
            var face = Quad(p.sel.rectTransform);
            foreach (var it in s.items)
            {
                if (it.order < s.top || it.g is Text || it.g == p.sel.Target || it.alpha <= 0.05f || !it.g.transform.IsChildOf(p.sel.transform)) continue;
                var pic = Clipped(it.quad, it.clip);
                var around = new RectF(pic.X - IconGap, pic.Y - IconGap, pic.Width + 2 * IconGap, pic.Height + 2 * IconGap);
                // a face or a highlight spread over most of the control is a background, not an icon
                if (pic.Width * pic.Height >= 0.6f * face.Width * face.Height) continue;
                foreach (var t in inside)
                {
                    if (t.text.transform.IsChildOf(it.g.transform) || OnBadgeOver(s, t.text, it, p.sel)) continue;
                    var o = Intersect(around, t.ink);
                    if (o.Width > 0f && o.Height > Slack)
                        faults.Add(new(LayoutFaultKind.IconOverText, Path(it.g) + " | " + Path(t.text), $"'{Path(it.g)}' covers '{Path(t.text)}' \"{Short(t.text.text)}\" by {o.Width:0}×{o.Height:0}"));
                }
            }
        }
    }

    /// <summary>A text on a badge of its own that is drawn over the picture (a due-day mark on an icon): the picture covers nothing of it.</summary>
    private static bool OnBadgeOver(Snapshot s, Text text, Item picture, Selectable control)
    {
        for (var t = text.transform.parent; t != null && t != control.transform; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is Image img && s.byGraphic.TryGetValue(img, out var badge) && badge.order > picture.order && badge.alpha > 0.5f) return true;
        return false;
    }

    /// <summary>Pictures in a scroll view fit it across its scrolling direction (the row of level cards, their badges).</summary>
    private static void CheckScrolledImages(Snapshot s, List<LayoutFault> faults)
    {
        foreach (var it in s.items)
        {
            if (it.order < s.top || it.scroll == null || it.clip is not { } view || it.g is Text || it.alpha <= 0.05f) continue;
            if (Intersect(it.quad, view) is not { Width: > 0.5f, Height: > 0.5f }) continue;
            if (CutAcross(it.quad, view, it.scroll) is { } cut)
                faults.Add(new(LayoutFaultKind.ClippedByScroll, Path(it.g), $"'{Path(it.g)}' is cut by {cut:0} units across '{Path(it.scroll)}'"));
        }
    }

    /// <summary>
    /// A dialog over a screen (a dim backdrop or a see-through cover on top) dims what is behind it enough, and its
    /// panel (the first large picture over the dim) is opaque: the words of the screen under it do not show through.
    /// </summary>
    private static void CheckDialog(Snapshot s, List<LayoutFault> faults)
    {
        if (s.items.Count == 0) return;
        var modal = s.items[s.top];
        if (!modal.modal) return;
        float dim = modal.g is Image { backdrop.a: > 0f } b ? b.backdrop.a * modal.alpha / Math.Max(modal.g.color.a, 1e-3f) : modal.alpha;
        if (dim >= Opaque) return; // a full-screen panel of its own: nothing shows through it
        if (dim < MinDim)
            faults.Add(new(LayoutFaultKind.SeeThrough, Path(modal.g), $"'{Path(modal.g)}' dims the screen behind it to {dim:0.00} only (at least {MinDim})"));
        float screen = s.screen.Width * s.screen.Height;
        // a panel that dims the screen around itself is the dialog's panel too
        for (int i = modal.g is Image { backdrop.a: > 0f } ? s.top : s.top + 1; i < s.items.Count; i++)
        {
            var it = s.items[i];
            if (it.g is Text || it.alpha <= 0.05f || it.quad.Width * it.quad.Height < 0.15f * screen) continue;
            if (it.alpha < Opaque)
                faults.Add(new(LayoutFaultKind.SeeThrough, Path(it.g), $"the panel '{Path(it.g)}' over a dimmed screen is see-through ({it.alpha:0.00})"));
            return;
        }
    }

    // ------------------------------------------------------------------ geometry

    /// <summary>How far a box is cut by a scroll view's edges in the direction it does not scroll, or null.</summary>
    private static float? CutAcross(RectF box, RectF clip, ScrollRect scroll)
    {
        float cut = 0f;
        if (!scroll.vertical) cut = Math.Max(cut, Math.Max(clip.Y - box.Y, box.Bottom - clip.Bottom));
        if (!scroll.horizontal) cut = Math.Max(cut, Math.Max(clip.X - box.X, box.Right - clip.Right));
        // any cut shows: a badge shaved by two units reads as cut off
        return cut > 0.5f ? cut : null;
    }

    /// <summary>How far a box runs past the window, or null.</summary>
    private static float? Outside(RectF box, RectF screen)
    {
        float d = Math.Max(Math.Max(screen.X - box.X, box.Right - screen.Right), Math.Max(screen.Y - box.Y, box.Bottom - screen.Bottom));
        return d > Slack ? d : null;
    }

    private static bool Covers(RectF box, RectF screen) =>
        box.X <= screen.X + 1f && box.Y <= screen.Y + 1f && box.Right >= screen.Right - 1f && box.Bottom >= screen.Bottom - 1f;

    private static bool Related(Transform a, Transform b) => a.IsChildOf(b) || b.IsChildOf(a);

    /// <summary>An element's rectangle on the canvas (the box around it, with the scales and turns of its chain).</summary>
    private static RectF Quad(RectTransform rt) => Transform(rt.rect, rt.canvasMatrix);

    private static RectF Transform(RectF r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
        var d = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        float x0 = Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)), y0 = Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y));
        float x1 = Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X)), y1 = Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private static RectF Clipped(RectF box, RectF? clip) => clip is { } c ? Intersect(box, c) : box;

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y), x1 = Math.Min(a.Right, b.Right), y1 = Math.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    private static string Path(Component c) => c.transform.GetPath();

    private static string Short(string text) { var one = text.Replace('\n', ' '); return one.Length <= 40 ? one : one[..40] + "…"; }
}
