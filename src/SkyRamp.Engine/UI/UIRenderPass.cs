using System.Numerics;
using System.Runtime.CompilerServices;
using RL = Raylib_cs;

namespace SkyRamp.Engine.UI;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

/// <summary>
/// Draws the canvases with Raylib over the 3D view: canvases below <see cref="OverlaySortingOrder"/> in the UI
/// pass (order 100), the rest (the toast, debug panels) in the overlay pass (order 200). Within a canvas,
/// parents draw before children and children in sibling order, so later elements cover earlier ones,
/// exactly as the pointer sees them. Only the window host draws; headless runs never get here.
/// </summary>
public sealed partial class UIRenderPass : IRenderPass
{
    public const int OverlaySortingOrder = 1000;
    public static readonly UIRenderPass Main = new(100, int.MinValue, OverlaySortingOrder);
    public static readonly UIRenderPass Overlay = new(200, OverlaySortingOrder, int.MaxValue);

    /// <summary>
    /// Turns a texture into a Raylib texture for drawing: engine pictures resolve to their uploaded copies; other
    /// kinds of texture can be served by wrapping this. When it gives nothing, the element draws as a dark card.
    /// </summary>
    public static Func<ITexture, RL.Texture2D?>? ResolveTexture = t => t is Texture2D { isDisposed: false } tex ? GpuResources.Texture(tex) : null;

    public int Order { get; }
    private readonly int minSorting, maxSorting;

    private UIRenderPass(int order, int minSorting, int maxSorting) { Order = order; this.minSorting = minSorting; this.maxSorting = maxSorting; }

    private readonly Dictionary<Graphic, Selectable> tints = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<RectF> scissors = new();

    public void Draw(int screenWidth, int screenHeight)
    {
        var canvases = UIRegistry.SortedCanvases();
        if (canvases.Count == 0) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthTest();
        FlatShading.BeginPass();
        // a multisampled window smooths the shapes' edges on screen, which a layer (one sample a pixel) would not
        bool layered = LayerCache && !Display.multisampled;
        collecting = layered;
        opCount = 0;
        foreach (var c in canvases)
        {
            if (c.sortingOrder < minSorting || c.sortingOrder >= maxSorting) continue;
            c.Fit(screenWidth, screenHeight);
            tints.Clear();
            c.gameObject.GetComponentsInChildren(selectables);
            foreach (var s in selectables)
                if (s.Target is { } g) tints[g] = s;
            scissors.Clear();
            DrawTree(c.transform, c, 1f, false, true, Matrix3x2.CreateScale(c.scaleFactor));
        }
        collecting = false;
        if (layered) Compose(screenWidth, screenHeight);
        FlatShading.EndPass();
        RL.Rlgl.DrawRenderBatchActive();
        if (scissors.Count > 0 || screenClip) RL.Raylib.EndScissorMode();
        scissors.Clear(); screenClip = false;
        // back to Raylib's 2D defaults: culling on, depth test off (the 3D pass turns it on for itself)
        RL.Rlgl.EnableBackfaceCulling();
        if (!layered && layers.Count > 0) FreeLayers();
    }

    /// <summary>How much a pressed control shrinks while the finger is on it (drawing only; the hit area stays).</summary>
    public const float PressedScale = 0.95f;

    /// <param name="toScreen">Canvas units to screen pixels, including the squeeze of pressed controls above.</param>
    private void DrawTree(Transform t, Canvas canvas, float alpha, bool disabled, bool isRoot, Matrix3x2 toScreen)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (!isRoot && go.GetComponent<Canvas>() != null) return;
        foreach (var c in go.components) if (c is CanvasGroup g && !c.destroyed) alpha *= g.alpha;
        if (alpha <= 0.001f) return;
        var sel = go.GetComponent<Selectable>();
        if (sel != null && !sel.IsInteractable()) disabled = true;
        else if (sel is { isPressed: true } && sel is not Slider and not Scrollbar && t is RectTransform prt)
        {
            var r = prt.rect;
            var centre = Vector2.Transform(r.Center, prt.canvasMatrix);
            toScreen = Matrix3x2.CreateScale(PressedScale, centre) * toScreen;
        }

        bool masked = false;
        if (go.GetComponent<RectMask>() != null && t is RectTransform mrt)
        {
            var box = ScreenBounds(mrt, toScreen);
            if (scissors.Count > 0) box = Intersect(box, scissors[^1]);
            PushScissor(box);
            masked = true;
        }

        foreach (var c in go.components)
        {
            if (c is not Graphic g || c.destroyed || !g.enabled || t is not RectTransform rt) continue;
            var col = g.color;
            float a = col.a * g.fadeAlpha * alpha;
            if (tints.TryGetValue(g, out var owner))
            {
                // a control that cannot be pressed loses most of its colour, so it reads as off at a glance
                if (!owner.IsInteractable()) col = Desaturate(col, 0.8f);
                var tint = owner.StateTint; col = col * tint; a *= tint.a;
            }
            else if (disabled) { col = Desaturate(col, 0.8f); a *= 0.6f; }
            col.a = Mathf.Clamp01(a);
            float backdropAlpha = g is Image { backdrop.a: > 0f } dim ? dim.backdrop.a * g.fadeAlpha * alpha : 0f;
            if (a <= 0.002f && backdropAlpha <= 0.002f) continue;
            if (collecting) Collect(g, rt, canvas, col, backdropAlpha, toScreen);
            else DrawSafely(g, rt, canvas, col, backdropAlpha, toScreen);
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], canvas, alpha, disabled, false, toScreen);
        if (masked) PopScissor();
    }

    // ------------------------------------------------------------------ frames

    /// <summary>An element's drawing frame: its top-left corner on screen, size in pixels, rotation in degrees.</summary>
    private readonly record struct Frame(Vector2 Origin, float W, float H, float Angle, float Scale);

    private static Frame FrameOf(RectTransform rt, Matrix3x2 toScreen)
    {
        var r = rt.rect;
        var m = rt.canvasMatrix * toScreen;
        var o = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var ax = Vector2.TransformNormal(Vector2.UnitX, m);
        var ay = Vector2.TransformNormal(Vector2.UnitY, m);
        // A mirrored element (negative scale on one axis) would come out as a half turn about its far corner:
        // draw it unmirrored in the place it covers instead.
        if (ax.X * ay.Y - ax.Y * ay.X < 0f) { o += ax * r.Width; ax = -ax; }
        float sx = ax.Length(), sy = ay.Length();
        float angle = MathF.Atan2(ax.Y, ax.X) * Mathf.Rad2Deg;
        return new Frame(o, r.Width * sx, r.Height * sy, MathF.Abs(angle) < 0.01f ? 0f : angle, Math.Min(sx, sy));
    }

    private static RectF ScreenBounds(RectTransform rt, Matrix3x2 toScreen)
    {
        var r = rt.rect;
        var m = rt.canvasMatrix * toScreen;
        Span<Vector2> pts = [new(r.X, r.Y), new(r.Right, r.Y), new(r.X, r.Bottom), new(r.Right, r.Bottom)];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts)
        {
            var q = Vector2.Transform(p, m);
            x0 = Math.Min(x0, q.X); y0 = Math.Min(y0, q.Y); x1 = Math.Max(x1, q.X); y1 = Math.Max(y1, q.Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y), x1 = Math.Min(a.Right, b.Right), y1 = Math.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void PushScissor(RectF box)
    {
        scissors.Add(box);
        if (!collecting) ApplyScissor(box);
    }

    private void PopScissor()
    {
        scissors.RemoveAt(scissors.Count - 1);
        if (collecting) return;
        if (scissors.Count > 0) ApplyScissor(scissors[^1]);
        else RL.Raylib.EndScissorMode();
    }

    private static void ApplyScissor(RectF b) =>
        RL.Raylib.BeginScissorMode((int)MathF.Floor(b.X), (int)MathF.Floor(b.Y), (int)MathF.Ceiling(b.Width), (int)MathF.Ceiling(b.Height));

    // ------------------------------------------------------------------ graphics

    private void DrawSafely(Graphic g, RectTransform rt, Canvas canvas, Color col, float backdropAlpha, Matrix3x2 toScreen)
    {
        try { DrawGraphic(g, rt, canvas, col, backdropAlpha, toScreen); }
        catch (Exception e) when (!Debugger.RethrowAll)
        {
            Log.WarningOnce("uidraw:" + e.GetType().Name, $"drawing '{g.gameObject.name}' failed: {e.Message}");
        }
    }

    private void DrawGraphic(Graphic g, RectTransform rt, Canvas canvas, Color col, float backdropAlpha, Matrix3x2 toScreen)
    {
        if (backdropAlpha > 0.002f && g is Image dim)
        {
            var bd = dim.backdrop;
            bd.a = Mathf.Clamp01(backdropAlpha);
            FlatShading.Shapes();
            var all = new RL.Rectangle(0, 0, canvas.size.X * canvas.scaleFactor, canvas.size.Y * canvas.scaleFactor);
            RL.Raylib.DrawRectangleRec(all, ToRl(bd));
            if (tracking) Extend(all.X, all.Y, all.X + all.Width, all.Y + all.Height);
        }
        var f = FrameOf(rt, toScreen);
        if (f.W <= 0.01f || f.H <= 0.01f || col.a <= 0.002f) return;
        bool rotated = f.Angle != 0f;
        trOrigin = f.Origin; trAngle = f.Angle;
        if (rotated)
        {
            RL.Rlgl.PushMatrix();
            RL.Rlgl.Translatef(f.Origin.X, f.Origin.Y, 0);
            RL.Rlgl.Rotatef(f.Angle, 0, 0, 1);
        }
        var box = rotated ? new RectF(0, 0, f.W, f.H) : new RectF(f.Origin.X, f.Origin.Y, f.W, f.H);
        switch (g)
        {
            case Image img:
                DrawImage(img, box, col, f.Scale, rotated);
                // outlines and icon outlines reach past the rectangle by their width
                if (tracking) ExtendLocal(Inflate(box, img.outline * f.Scale + 2f), rotated);
                break;
            case RawImage raw:
                DrawTexture(raw.texture, raw.uvRect, box, col, false);
                if (tracking) ExtendLocal(Inflate(box, 1f), rotated);
                break;
            case Text txt: DrawText(txt, box, col, f.Scale, canvas.scaleFactor, rotated); break;
        }
        if (rotated) RL.Rlgl.PopMatrix();
    }

    private void DrawImage(Image img, RectF box, Color col, float scale, bool rotated)
    {
        var sprite = img.sprite;
        if (sprite?.texture != null)
        {
            if (img.type == ImageType.Filled && img.fillAmount < 1f && !rotated)
            {
                var clip = FillClip(box, img);
                PushScissor(scissors.Count > 0 ? Intersect(clip, scissors[^1]) : clip);
                DrawTexture(sprite.texture, new RectF(0, 0, 1, 1), box, col, img.preserveAspect);
                PopScissor();
            }
            else DrawTexture(sprite.texture, new RectF(0, 0, 1, 1), box, col, img.preserveAspect);
            return;
        }
        var shape = sprite?.shape ?? SpriteShape.Rect;
        float radius = (sprite?.cornerRadius ?? 0f) * scale;
        float outline = img.outline * scale;
        var oc = img.outlineColor; oc.a *= col.a;

        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
        {
            if (img.fillAmount <= 0f) return;
            var c = box.Center; float r = Math.Min(box.Width, box.Height) / 2f;
            float start = -90f, end = -90f + 360f * img.fillAmount;
            if (img.fillOrigin == 1) (start, end) = (90f, 90f + 360f * img.fillAmount);
            FlatShading.Shapes();
            if (shape == SpriteShape.Ring) RL.Raylib.DrawRing(c, r * 0.72f, r, start, end, 64, ToRl(col));
            else RL.Raylib.DrawCircleSector(c, r, start, end, 64, ToRl(col));
            return;
        }

        if (shape is SpriteShape.Rect or SpriteShape.RoundedRect)
        {
            var b = img.type == ImageType.Filled ? FillClip(box, img) : box;
            if (b.Width <= 0.01f || b.Height <= 0.01f) return;
            float rr = shape == SpriteShape.Rect ? 0f : Math.Min(radius, Math.Min(b.Width, b.Height) / 2f);
            FillRounded(b, rr, col);
            if (outline > 0f && oc.a > 0.002f) StrokeRounded(b, rr, outline, oc);
            return;
        }

        bool clipped = img.type == ImageType.Filled && img.fillAmount < 1f;
        if (clipped)
        {
            if (img.fillAmount <= 0f || rotated) { if (img.fillAmount <= 0f) return; }
            else { var clip = FillClip(box, img); PushScissor(scissors.Count > 0 ? Intersect(clip, scissors[^1]) : clip); }
        }
        // icons keep their proportions: a square centred in the rectangle
        float s = Math.Min(box.Width, box.Height);
        var sq = new RectF(box.X + (box.Width - s) / 2f, box.Y + (box.Height - s) / 2f, s, s);
        float rot = sprite?.shapeRotation ?? 0f;
        FlatShading.Shapes();
        if (outline > 0f && oc.a > 0.002f)
            IconShapes.Draw(shape, new RectF(sq.X - outline, sq.Y - outline, s + outline * 2, s + outline * 2), oc, rot, outlinePass: true);
        IconShapes.Draw(shape, sq, col, rot, outlinePass: false);
        if (clipped && !rotated) PopScissor();
    }

    /// <summary>The part of a rectangle a filled image shows (horizontal from left or right, vertical from bottom or top).</summary>
    internal static RectF FillClip(RectF b, Image img)
    {
        float f = img.fillAmount;
        return img.fillMethod switch
        {
            FillMethod.Horizontal => img.fillOrigin == 1 ? new RectF(b.Right - b.Width * f, b.Y, b.Width * f, b.Height) : new RectF(b.X, b.Y, b.Width * f, b.Height),
            FillMethod.Vertical => img.fillOrigin == 1 ? new RectF(b.X, b.Y, b.Width, b.Height * f) : new RectF(b.X, b.Bottom - b.Height * f, b.Width, b.Height * f),
            _ => b,
        };
    }

    internal static void FillRounded(RectF b, float radius, Color col)
    {
        var rec = new RL.Rectangle(b.X, b.Y, b.Width, b.Height);
        FlatShading.Shapes();
        if (radius <= 0.5f) { RL.Raylib.DrawRectangleRec(rec, ToRl(col)); return; }
        float roundness = Mathf.Clamp01(radius * 2f / Math.Min(b.Width, b.Height));
        RL.Raylib.DrawRectangleRounded(rec, roundness, 10, ToRl(col));
    }

    internal static void StrokeRounded(RectF b, float radius, float thickness, Color col)
    {
        var rec = new RL.Rectangle(b.X, b.Y, b.Width, b.Height);
        FlatShading.Shapes();
        if (radius <= 0.5f) { RL.Raylib.DrawRectangleLinesEx(rec, thickness, ToRl(col)); return; }
        float roundness = Mathf.Clamp01(radius * 2f / Math.Min(b.Width, b.Height));
        RL.Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 10, thickness, ToRl(col));
    }

    private static void DrawTexture(ITexture? texture, RectF uv, RectF box, Color col, bool preserveAspect)
    {
        RL.Texture2D? tex = texture != null ? ResolveTexture?.Invoke(texture) : null;
        if (tex is not { Id: > 0 } t)
        {
            // nothing to show yet (not decoded, not uploaded, or no resolver): a quiet dark card
            FillRounded(box, Math.Min(box.Width, box.Height) * 0.06f, new Color(0.12f, 0.14f, 0.2f, 0.85f * col.a));
            return;
        }
        var src = new RL.Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        var dst = box;
        if (preserveAspect && src.Width > 0 && src.Height > 0)
        {
            float k = Math.Min(box.Width / Math.Abs(src.Width), box.Height / Math.Abs(src.Height));
            float w = Math.Abs(src.Width) * k, h = Math.Abs(src.Height) * k;
            dst = new RectF(box.X + (box.Width - w) / 2f, box.Y + (box.Height - h) / 2f, w, h);
        }
        FlatShading.Textured();
        RL.Raylib.DrawTexturePro(t, src, new RL.Rectangle(dst.X, dst.Y, dst.Width, dst.Height), Vector2.Zero, 0f, ToRl(col));
    }

    // ------------------------------------------------------------------ text

    /// <summary>A text's last layout and what it was made for; its lines and measuring function are kept for the next.</summary>
    private sealed class LayoutCache
    {
        public string text = ""; public int size, min; public bool fit, bold; public float w, h, scale, spacing;
        public TextLayout.Result result;
        public readonly List<string> lines = new();
        public readonly Func<string, float, float> measure;
        public LayoutCache() => measure = (s, size) => Measure(bold, size * scale, s) / scale;
    }
    private static readonly ConditionalWeakTable<Text, LayoutCache> layouts = new();

    /// <param name="scale">Element units to screen pixels (the canvas's scale and the element's own).</param>
    /// <param name="layoutScale">The canvas's scale, at which the text is measured and broken into lines: a pulsing
    /// or pressed button keeps its lines and size while its own scale moves (no new layout, and no jitter, each frame).</param>
    /// <summary>The focused input field's text shows a blinking caret after its last character.</summary>
    private static bool CaretShown(Text t) =>
        InputFocus.Current is { isFocused: true } field && ReferenceEquals(field.textComponent, t) && Time.unscaledTime % 1f < 0.55f;

    private void DrawText(Text t, RectF box, Color col, float scale, float layoutScale, bool rotated)
    {
        if (scale <= 0f) return;
        bool caret = CaretShown(t);
        if (t.text.Length == 0)
        {
            if (caret)
            {
                float ch = t.fontSize * scale;
                int c3 = (int)t.alignment % 3;
                float cx = c3 switch { 0 => box.X, 1 => box.Center.X, _ => box.Right - 2 };
                FlatShading.Shapes();
                var bar = new RL.Rectangle(cx, box.Center.Y - ch / 2f, Math.Max(2f, scale * 2.5f), ch);
                RL.Raylib.DrawRectangleRec(bar, ToRl(col));
                if (tracking) ExtendLocal(Inflate(new RectF(bar.X, bar.Y, bar.Width, bar.Height), 1f), rotated);
            }
            return;
        }
        bool bold = t.fontStyle == FontStyle.Bold;
        float w = box.Width / scale, h = box.Height / scale;
        var cache = layouts.GetOrCreateValue(t);
        if (cache.text != t.text || cache.size != t.fontSize || cache.min != t.resizeTextMinSize || cache.fit != t.resizeTextForBestFit
            || cache.bold != bold || Math.Abs(cache.w - w) > 0.5f || Math.Abs(cache.h - h) > 0.5f || cache.scale != layoutScale || cache.spacing != t.lineSpacing)
            Relayout(t, cache, bold, w, h, layoutScale);
        var layout = cache.result;
        float px = layout.Size * scale, lineH = layout.LineHeight * scale;
        var font = Fonts.Get(bold, (int)MathF.Round(px));
        int col3 = (int)t.alignment % 3, row3 = (int)t.alignment / 3;
        float total = layout.Lines.Count * lineH;
        float y = row3 switch { 0 => box.Y, 1 => box.Y + (box.Height - total) / 2f, _ => box.Bottom - total };
        y += (lineH - px) / 2f;
        float spacing = px / 24f;
        var shadow = new Color(0, 0, 0, 0.55f * col.a);
        float so = Math.Max(1f, px / 18f);
        var lastEnd = new Vector2(box.X, y);
        var lines = layout.Lines;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            if (line.Length > 0)
            {
                float lw = RL.Raylib.MeasureTextEx(font, line, px, spacing).X;
                float x = col3 switch { 0 => box.X, 1 => box.X + (box.Width - lw) / 2f, _ => box.Right - lw };
                var pos = new Vector2(MathF.Round(x), MathF.Round(y));
                FlatShading.Textured();
                if (t.shadow) RL.Raylib.DrawTextEx(font, line, pos + new Vector2(so, so), px, spacing, ToRl(shadow));
                RL.Raylib.DrawTextEx(font, line, pos, px, spacing, ToRl(col));
                lastEnd = new Vector2(x + lw, y);
                // glyphs may reach a little before the pen, past the line's width and below its size (descenders)
                if (tracking) ExtendLocal(new RectF(pos.X - px * 0.25f - 2f, pos.Y - px * 0.3f - 2f, lw + px * 0.5f + so + 4f, px * 1.7f + so + 4f), rotated);
            }
            y += lineH;
        }
        if (caret)
        {
            FlatShading.Shapes();
            var bar = new RL.Rectangle(lastEnd.X + 2f, lastEnd.Y, Math.Max(2f, scale * 2.5f), px);
            RL.Raylib.DrawRectangleRec(bar, ToRl(col));
            if (tracking) ExtendLocal(Inflate(new RectF(bar.X, bar.Y, bar.Width, bar.Height), 1f), rotated);
        }
    }

    /// <summary>Lays a text out again after it or its box changed (a HUD counter: often), into the cache's own lines.</summary>
    private static void Relayout(Text t, LayoutCache cache, bool bold, float w, float h, float scale)
    {
        cache.text = t.text; cache.size = t.fontSize; cache.min = t.resizeTextMinSize; cache.fit = t.resizeTextForBestFit;
        cache.bold = bold; cache.w = w; cache.h = h; cache.scale = scale; cache.spacing = t.lineSpacing;
        cache.result = TextLayout.Fit(t.text, t.fontSize, t.resizeTextMinSize, t.resizeTextForBestFit, w, h, t.lineSpacing,
            cache.measure, cache.lines);
    }

    // the layout's widths come from the one measurement the headless layout check uses too (the same as the
    // window library's own, which a window test holds)
    private static float Measure(bool bold, float px, string s) => TextMetrics.Width(bold, px, s);

    internal static Color Desaturate(Color c, float amount)
    {
        float l = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
        return new Color(c.r + (l - c.r) * amount, c.g + (l - c.g) * amount, c.b + (l - c.b) * amount, c.a);
    }

    internal static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }
}
