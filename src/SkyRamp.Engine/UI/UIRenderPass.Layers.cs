using System.Numerics;
using RL = Raylib_cs;

namespace SkyRamp.Engine.UI;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

/// <summary>
/// The UI's layers: most of a screen's UI looks the same from frame to frame (a dialog's dim backdrop, its panels,
/// cards, icons and shadowed texts), and on a software renderer filling those pixels again each frame is about half
/// of the idle garage's time. So each frame the trees are walked as before, but into a list of what would be drawn,
/// each entry with a signature of everything its pixels depend on. An element whose signature changed lately (a
/// pulsing button, a video frame, a running clock) is live and drawn directly; every longest stretch of settled
/// elements in drawing order is drawn once into a layer (a render texture holding premultiplied colour) and from
/// then on only copied to the screen, until one of its elements or the stretch itself changes. Live elements are
/// drawn between the layers in their place, so the drawing order is exactly the uncached one.
/// </summary>
public sealed partial class UIRenderPass
{
    /// <summary>Off: every element is drawn directly each frame (the benchmarks compare the two).</summary>
    public static bool LayerCache { get => LayerSlot.Value.on; set => LayerSlot.Value.on = value; }
    private static readonly StateSlot<LayerSwitch> LayerSlot = EngineContext.Slot<LayerSwitch>();

    /// <summary>The switch is the host's for the run (or off for good once a layer texture could not be made): a reset keeps it.</summary>
    private sealed class LayerSwitch : IResetState
    {
        public bool on = true;
        public object AfterReset() => new LayerSwitch { on = on };
    }

    /// <summary>Frames an element must keep its signature before it joins a layer (at first; see <see cref="MaxHold"/>).</summary>
    internal const int MinHold = 4;
    /// <summary>
    /// An element that changes again soon after it settled waits twice as long the next time, up to this: a clock
    /// that ticks each second ends up live for good instead of costing its layer a fresh drawing twice a second.
    /// </summary>
    internal const int MaxHold = 1024;
    /// <summary>An element quiet this long starts again from <see cref="MinHold"/> when it next changes.</summary>
    private const int HoldDecay = 2400;
    /// <summary>At most this many layers a pass (each is a screen-sized texture); further stretches are drawn directly.</summary>
    public const int MaxLayers = 8;
    /// <summary>A single element is as cheap to draw as to copy: a stretch needs this many to get a layer.</summary>
    private const int MinStretch = 2;
    /// <summary>A layer no stretch used for this many frames gives its texture back.</summary>
    private const int IdleFrames = 600;

    /// <summary>What one frame of the pass did (for tests and benchmarks).</summary>
    public readonly record struct LayerStats(int Elements, int Live, int LayersShown, int LayersRendered, int PixelsCopied);

    /// <summary>The last frame's figures.</summary>
    public LayerStats LastLayers { get; private set; }
    /// <summary>Layer drawings since the start: each time a layer was (re)drawn into its texture.</summary>
    public long LayerRenders { get; private set; }

    /// <summary>Everything an element's pixels depend on, compared as a whole from frame to frame.</summary>
    internal struct DrawSig
    {
        public Matrix3x2 m;
        public RectF rect, clip;
        public Color col;
        public float backdrop, fill, scale;
        public bool clipped;
        public object? what, tex;
        public int version, extra;

        public readonly bool Same(in DrawSig o) =>
            m == o.m && rect == o.rect && clip == o.clip && col.Equals(o.col) && backdrop == o.backdrop && fill == o.fill
            && scale == o.scale && clipped == o.clipped && version == o.version && extra == o.extra && ReferenceEquals(tex, o.tex)
            && (ReferenceEquals(what, o.what) || (what is string a && o.what is string b && string.Equals(a, b)));
    }

    private struct DrawOp
    {
        public Graphic g;
        public RectTransform rt;
        public Canvas canvas;
        public Color col;
        public float backdropAlpha;
        public Matrix3x2 toScreen;
        public RectF clip;
        public bool clipped, live;
    }

    private sealed class Layer
    {
        public RL.RenderTexture2D rt;
        public bool hasTexture;
        public readonly List<Graphic> members = new(64);
        public int renderedFrame, lastUsed;
        public bool claimed;
        /// <summary>The screen boxes its pixels cover: rows of <see cref="Tile"/>-sized tiles, neighbours joined.</summary>
        public readonly List<RL.Rectangle> boxes = new(32);
        public bool[] tiles = [];
        /// <summary>Copying it costs less than drawing its elements (else they are drawn directly, and it keeps only their list).</summary>
        public bool worth;
    }

    /// <summary>
    /// A layer pays when copying its boxes fills fewer pixels than its elements cover together (a dialog's panels,
    /// cards and texts over a dim backdrop: several times fewer). Sparse elements (a HUD's texts and small panels
    /// over the view) cover little more than their boxes, and a copy reads a texture for every pixel: those are
    /// drawn directly, and their layer only remembers them so the judgement is not made again each frame.
    /// </summary>
    internal static float WorthRatio = DefaultWorthRatio;
    internal const float DefaultWorthRatio = 0.7f;

    /// <summary>
    /// A layer is copied to the screen tile by tile where its elements are: a corner badge and a bottom button share
    /// a layer without the empty screen between them being copied too.
    /// </summary>
    private const int Tile = 16;

    private DrawOp[] ops = new DrawOp[256];
    private int opCount;
    private bool collecting, tracking, screenClip;
    private RectF screenClipBox;
    private readonly List<Layer> layers = new(MaxLayers);
    private int layerW, layerH, layerGeneration = -1, frame;
    private float ex0, ey0, ex1, ey1;
    private Vector2 trOrigin;
    private float trAngle;
    private readonly (int start, int end, int layer)[] stretches = new (int, int, int)[256];

    private void Collect(Graphic g, RectTransform rt, Canvas canvas, Color col, float backdropAlpha, Matrix3x2 toScreen)
    {
        if (opCount == ops.Length)
        {
            Array.Resize(ref ops, ops.Length * 2);
            Happenings.Count++; // a bigger screen than any before: once
        }
        ref var op = ref ops[opCount++];
        op.g = g; op.rt = rt; op.canvas = canvas; op.col = col; op.backdropAlpha = backdropAlpha; op.toScreen = toScreen;
        op.clipped = scissors.Count > 0;
        op.clip = op.clipped ? scissors[^1] : default;
        op.live = true;
    }

    private static DrawSig Signature(in DrawOp op)
    {
        var s = new DrawSig
        {
            m = op.rt.canvasMatrix * op.toScreen, rect = op.rt.rect, col = op.col, backdrop = op.backdropAlpha,
            clip = op.clip, clipped = op.clipped, scale = op.canvas.scaleFactor,
        };
        switch (op.g)
        {
            case Image img:
                var sp = img.sprite;
                s.what = sp; s.tex = sp?.texture; s.version = TextureVersion(sp?.texture); s.fill = img.fillAmount;
                var oc = img.outlineColor; var bd = img.backdrop;
                s.extra = HashCode.Combine(
                    (int)img.type | (int)img.fillMethod << 4 | img.fillOrigin << 8 | (img.preserveAspect ? 1 << 12 : 0) | (sp == null ? 0 : (int)sp.shape << 16),
                    img.outline, HashCode.Combine(oc.r, oc.g, oc.b, oc.a), HashCode.Combine(bd.r, bd.g, bd.b),
                    sp?.cornerRadius ?? 0f, sp?.shapeRotation ?? 0f);
                break;
            case RawImage raw:
                s.tex = raw.texture; s.version = TextureVersion(raw.texture);
                s.extra = HashCode.Combine(raw.uvRect.X, raw.uvRect.Y, raw.uvRect.Width, raw.uvRect.Height);
                break;
            case Text t:
                s.what = t.text;
                s.extra = HashCode.Combine(t.fontSize, (int)t.fontStyle | (int)t.alignment << 4 | (t.resizeTextForBestFit ? 1 << 8 : 0)
                    | (t.shadow ? 1 << 9 : 0) | (CaretShown(t) ? 1 << 10 : 0), t.resizeTextMinSize, t.lineSpacing);
                break;
        }
        return s;
    }

    /// <summary>A picture's content version: a video frame or a picture being filled in changes it, not its identity.</summary>
    private static int TextureVersion(ITexture? t) => t is Texture2D tex ? (tex.isDisposed ? -1 : tex.version) : 0;

    /// <summary>Marks each collected element live or settled, then draws stretches through layers and the rest directly.</summary>
    private void Compose(int screenW, int screenH)
    {
        if (screenW != layerW || screenH != layerH || Display.generation != layerGeneration)
        {
            FreeLayers(); // a new window size (or window): every layer's texture has the wrong size
            layerW = screenW; layerH = screenH; layerGeneration = Display.generation;
        }
        frame++;
        int live = 0;
        for (int i = 0; i < opCount; i++)
        {
            ref var op = ref ops[i];
            var g = op.g;
            var sig = Signature(op);
            bool seenLast = g.drawPass == Order && g.drawSeen == frame - 1;
            if (seenLast && sig.Same(g.drawSig)) g.drawStable++;
            else
            {
                if (g.drawHold < MinHold) g.drawHold = MinHold;
                else if (seenLast) g.drawHold = g.drawStable < HoldDecay ? Math.Min(g.drawHold * 2, MaxHold) : MinHold;
                g.drawStable = 0;
                g.drawChanged = frame;
                g.drawSig = sig;
            }
            g.drawPass = Order; g.drawSeen = frame;
            op.live = g.drawStable < g.drawHold;
            if (op.live) live++;
        }

        // the longest stretches of settled elements
        int count = 0;
        for (int i = 0; i < opCount;)
        {
            if (ops[i].live) { i++; continue; }
            int j = i;
            while (j < opCount && !ops[j].live) j++;
            if (j - i >= MinStretch && count < stretches.Length) stretches[count++] = (i, j, -1);
            i = j;
        }
        // a stretch keeps the layer that starts with its first element; the others take free (or new) layers
        foreach (var l in layers) l.claimed = false;
        for (int s = 0; s < count; s++)
        {
            var first = ops[stretches[s].start].g;
            for (int k = 0; k < layers.Count; k++)
                if (!layers[k].claimed && layers[k].members.Count > 0 && ReferenceEquals(layers[k].members[0], first))
                { layers[k].claimed = true; stretches[s].layer = k; break; }
        }
        for (int s = 0; s < count; s++)
        {
            if (stretches[s].layer >= 0) continue;
            int pick = -1;
            for (int k = 0; k < layers.Count; k++)
                if (!layers[k].claimed && (pick < 0 || layers[k].lastUsed < layers[pick].lastUsed)) pick = k;
            if (pick < 0 && layers.Count < MaxLayers)
            {
                layers.Add(new Layer());
                Happenings.Count++;
                pick = layers.Count - 1;
            }
            if (pick < 0) break; // out of layers: the rest draw directly
            layers[pick].claimed = true;
            layers[pick].renderedFrame = 0; // its content belongs to another stretch
            stretches[s].layer = pick;
        }

        int shown = 0, rendered = 0, copied = 0;
        int next = 0;
        for (int s = 0; s <= count; s++)
        {
            int end = s < count ? stretches[s].start : opCount;
            for (int i = next; i < end; i++) DrawDirect(ops[i]);
            if (s == count) break;
            var (start, stop, li) = stretches[s];
            next = stop;
            if (li < 0) { for (int i = start; i < stop; i++) DrawDirect(ops[i]); continue; }
            var layer = layers[li];
            layer.lastUsed = frame;
            if (!Current(layer, start, stop))
            {
                if (!Render(layer, start, stop)) { for (int i = start; i < stop; i++) DrawDirect(ops[i]); continue; }
                rendered++;
            }
            if (!layer.worth) { for (int i = start; i < stop; i++) DrawDirect(ops[i]); continue; }
            copied += Blit(layer);
            shown++;
        }
        foreach (var l in layers)
            if (frame - l.lastUsed > IdleFrames && l.members.Count > 0)
            {
                if (l.hasTexture) RL.Raylib.UnloadRenderTexture(l.rt);
                l.hasTexture = false;
                l.members.Clear();
            }
        LastLayers = new LayerStats(opCount, live, shown, rendered, copied);
        LayerRenders += rendered;
        // the collected list holds no references past the frame
        Array.Clear(ops, 0, opCount);
    }

    /// <summary>Whether the layer holds exactly this stretch, drawn after each of its elements last changed.</summary>
    private bool Current(Layer layer, int start, int stop)
    {
        if ((!layer.hasTexture && layer.worth) || layer.renderedFrame == 0 || layer.members.Count != stop - start) return false;
        for (int i = start; i < stop; i++)
        {
            var g = ops[i].g;
            if (!ReferenceEquals(layer.members[i - start], g) || g.drawChanged >= layer.renderedFrame) return false;
        }
        return true;
    }

    private void DrawDirect(in DrawOp op)
    {
        SetScreenClip(op.clipped, op.clip);
        scissors.Clear();
        if (op.clipped) scissors.Add(op.clip);
        DrawSafely(op.g, op.rt, op.canvas, op.col, op.backdropAlpha, op.toScreen);
        scissors.Clear();
    }

    /// <summary>The scissor the next direct drawing needs (changing it flushes the batch, so only on a change).</summary>
    private void SetScreenClip(bool on, RectF box)
    {
        if (on == screenClip && (!on || box == screenClipBox)) return;
        if (on) ApplyScissor(box); else RL.Raylib.EndScissorMode();
        screenClip = on; screenClipBox = box;
    }

    /// <summary>Draws a stretch into its layer: cleared to transparent, colour blended over it, coverage summed.</summary>
    private bool Render(Layer layer, int start, int stop)
    {
        if (!layer.hasTexture)
        {
            layer.rt = ColourTarget(layerW, layerH);
            if (layer.rt.Id == 0 || layer.rt.Texture.Id == 0)
            {
                Log.WarningOnce("uilayer", "the UI could not make a layer texture; it draws every element each frame");
                LayerCache = false;
                return false;
            }
            layer.hasTexture = true;
            Happenings.Count++;
        }
        SetScreenClip(false, default);
        FlatShading.Textured();
        RL.Raylib.BeginTextureMode(layer.rt);
        RL.Raylib.ClearBackground(new RL.Color(0, 0, 0, 0));
        // colour as on screen; alpha adds coverage (a + d·(1 − a)), so the layer holds premultiplied colour
        RL.Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.Raylib.BeginBlendMode(RL.BlendMode.CustomSeparate);
        layer.members.Clear();
        int capacity = layer.members.Capacity, boxCapacity = layer.boxes.Capacity;
        int tw = (layerW + Tile - 1) / Tile, th = (layerH + Tile - 1) / Tile;
        if (layer.tiles.Length != tw * th) { layer.tiles = new bool[tw * th]; Happenings.Count++; }
        else Array.Clear(layer.tiles);
        tracking = true;
        float fill = 0f;
        for (int i = start; i < stop; i++)
        {
            ref var op = ref ops[i];
            layer.members.Add(op.g);
            ex0 = ey0 = float.MaxValue; ex1 = ey1 = float.MinValue;
            DrawDirect(op);
            if (op.clipped)
            {
                ex0 = Math.Max(ex0, op.clip.X); ey0 = Math.Max(ey0, op.clip.Y);
                ex1 = Math.Min(ex1, op.clip.Right); ey1 = Math.Min(ey1, op.clip.Bottom);
            }
            if (ex1 <= ex0 || ey1 <= ey0) continue;
            fill += (ex1 - ex0) * (ey1 - ey0) * (op.g is Text { shadow: true } ? 2f : 1f);
            int tx0 = Math.Clamp((int)MathF.Floor(ex0) / Tile, 0, tw), ty0 = Math.Clamp((int)MathF.Floor(ey0) / Tile, 0, th);
            int tx1 = Math.Clamp((int)MathF.Ceiling(ex1 + Tile - 1) / Tile, 0, tw), ty1 = Math.Clamp((int)MathF.Ceiling(ey1 + Tile - 1) / Tile, 0, th);
            for (int ty = ty0; ty < ty1; ty++)
                for (int tx = tx0; tx < tx1; tx++) layer.tiles[ty * tw + tx] = true;
        }
        tracking = false;
        Boxes(layer, tw, th);
        float copied = 0f;
        foreach (var b in layer.boxes) copied += b.Width * b.Height;
        layer.worth = copied < WorthRatio * fill;
        if (layer.members.Capacity != capacity || layer.boxes.Capacity != boxCapacity) Happenings.Count++;
        SetScreenClip(false, default);
        FlatShading.Textured();
        RL.Raylib.EndBlendMode();
        RL.Raylib.EndTextureMode();
        layer.renderedFrame = frame;
        if (!layer.worth)
        {
            // its elements are drawn directly: the texture (a screen's worth of memory) is not needed until the
            // stretch changes and is judged again
            RL.Raylib.UnloadRenderTexture(layer.rt);
            layer.hasTexture = false;
        }
        return true;
    }

    /// <summary>Turns the covered tiles into boxes: runs along each row, a run joined to the same run in the row above.</summary>
    private void Boxes(Layer layer, int tw, int th)
    {
        var boxes = layer.boxes;
        boxes.Clear();
        for (int ty = 0; ty < th; ty++)
        {
            for (int tx = 0; tx < tw;)
            {
                if (!layer.tiles[ty * tw + tx]) { tx++; continue; }
                int run = tx;
                while (tx < tw && layer.tiles[ty * tw + tx]) tx++;
                float x = run * Tile, y = ty * Tile, w = Math.Min(tx * Tile, layerW) - x, h = Math.Min((ty + 1) * Tile, layerH) - y;
                int k = boxes.Count - 1;
                for (; k >= 0; k--)
                {
                    var above = boxes[k];
                    if (above.X == x && above.Width == w && above.Y + above.Height == y) break;
                }
                if (k >= 0) { var grown = boxes[k]; grown.Height += h; boxes[k] = grown; }
                else boxes.Add(new RL.Rectangle(x, y, w, h));
            }
        }
    }

    /// <summary>Copies the layer's boxes to the screen; premultiplied colour over what is there.</summary>
    private int Blit(Layer layer)
    {
        if (layer.boxes.Count == 0) return 0;
        int pixels = 0;
        SetScreenClip(false, default);
        FlatShading.Textured();
        RL.Raylib.BeginBlendMode(RL.BlendMode.AlphaPremultiply);
        foreach (var b in layer.boxes)
        {
            // a render texture's rows run bottom-up: a negative height reads the box the right way up
            var src = new RL.Rectangle(b.X, layerH - b.Y - b.Height, b.Width, -b.Height);
            RL.Raylib.DrawTextureRec(layer.rt.Texture, src, new Vector2(b.X, b.Y), RL.Color.White);
            pixels += (int)(b.Width * b.Height);
        }
        RL.Raylib.EndBlendMode();
        return pixels;
    }

    /// <summary>
    /// A render target with a colour texture only: the UI is drawn without depth, and the depth buffer the window
    /// library would attach doubles what a layer (a screen's worth of pixels) costs in memory.
    /// </summary>
    private static unsafe RL.RenderTexture2D ColourTarget(int w, int h)
    {
        var rt = new RL.RenderTexture2D { Id = RL.Rlgl.LoadFramebuffer() };
        if (rt.Id == 0) return rt;
        rt.Texture = new RL.Texture2D
        {
            Id = RL.Rlgl.LoadTexture(null, w, h, RL.PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w, Height = h, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8,
        };
        RL.Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
        if (!RL.Rlgl.FramebufferComplete(rt.Id))
        {
            RL.Raylib.UnloadRenderTexture(rt);
            return default;
        }
        return rt;
    }

    /// <summary>Gives every layer's texture back (the window closes or resizes, or the cache is switched off).</summary>
    internal void FreeLayers()
    {
        foreach (var l in layers)
            if (l.hasTexture && layerGeneration == Display.generation && Display.isOpen) RL.Raylib.UnloadRenderTexture(l.rt);
        layers.Clear();
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private static RectF Inflate(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private void Extend(float x0, float y0, float x1, float y1)
    {
        ex0 = Math.Min(ex0, x0); ey0 = Math.Min(ey0, y0); ex1 = Math.Max(ex1, x1); ey1 = Math.Max(ey1, y1);
    }

    /// <summary>Adds a box in the element's own frame (turned about its origin when rotated) to what the drawing covers.</summary>
    private void ExtendLocal(RectF r, bool rotated)
    {
        if (!rotated) { Extend(r.X, r.Y, r.Right, r.Bottom); return; }
        float rad = trAngle * Mathf.Deg2Rad, c = MathF.Cos(rad), s = MathF.Sin(rad);
        for (int k = 0; k < 4; k++)
        {
            float px = (k & 1) == 0 ? r.X : r.Right, py = (k & 2) == 0 ? r.Y : r.Bottom;
            float qx = trOrigin.X + px * c - py * s, qy = trOrigin.Y + px * s + py * c;
            Extend(qx, qy, qx, qy);
        }
    }
}
