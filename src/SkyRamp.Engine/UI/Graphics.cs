using System.Numerics;

namespace SkyRamp.Engine.UI;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;

/// <summary>Procedural sprite shapes the UI draws without image files.</summary>
public enum SpriteShape
{
    Rect, RoundedRect, Circle, Ring, Star, Lock, Coin, Arrow, Triangle, Check, Cross, Pause, Play, Home, Restart, Gear, Heart, Bolt,
    Speaker, Mute, Music, Trophy, Video, Plus, Minus, Clock, Flag, Car, User, Info,
}

/// <summary>A picture for an image: a texture (or part of one) or a procedural shape.</summary>
public sealed class Sprite
{
    public string name = "";
    public ITexture? texture;
    public SpriteShape shape = SpriteShape.Rect;
    /// <summary>Corner radius in canvas units for rounded rectangles.</summary>
    public float cornerRadius = 12f;
    /// <summary>Rotation in degrees of the drawn shape (arrows).</summary>
    public float shapeRotation;

    public static Sprite Shape(SpriteShape s, string? name = null, float radius = 12f) => new() { shape = s, name = name ?? s.ToString(), cornerRadius = radius };
    public static Sprite FromTexture(ITexture t, string name = "") => new() { texture = t, name = name };
    public override string ToString() => $"Sprite({name})";
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold }

/// <summary>
/// A drawn UI element. <see cref="color"/> tints it; the alpha it shows is colour alpha × its cross-fade alpha ×
/// the alpha of every enclosing canvas group.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    /// <summary>Whether the element catches the pointer (and so blocks what is under it).</summary>
    public bool raycastTarget = true;
    internal float fadeAlpha = 1f;
    // the UI pass's memory of how this element was last drawn (see UIRenderPass's layers)
    internal UIRenderPass.DrawSig drawSig;
    internal int drawSeen, drawStable, drawHold, drawChanged, drawPass;
    private float fadeFrom = 1f, fadeTo = 1f, fadeDuration, fadeElapsed;
    private bool fadeUnscaled, fading;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The cross-fade alpha (0 … 1) on top of the colour's alpha.</summary>
    public float canvasAlpha { get => fadeAlpha; set { fadeAlpha = Mathf.Clamp01(value); fading = false; } }

    /// <summary>Fades the element's extra alpha to <paramref name="alpha"/> over a duration.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0f) { canvasAlpha = alpha; return; }
        fadeFrom = fadeAlpha; fadeTo = Mathf.Clamp01(alpha); fadeDuration = duration; fadeElapsed = 0; fadeUnscaled = ignoreTimeScale; fading = true;
        UIRegistry.Fading.Add(this);
    }

    /// <summary>Advances a running cross-fade (called by the UI system every frame).</summary>
    /// <summary>Whether a cross-fade is running.</summary>
    public bool isFading => fading;

    internal void StepFade()
    {
        if (!fading) return;
        fadeElapsed += fadeUnscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        float t = Mathf.Clamp01(fadeElapsed / fadeDuration);
        fadeAlpha = Mathf.Lerp(fadeFrom, fadeTo, t);
        if (t >= 1f) fading = false;
    }

    /// <summary>The alpha the element shows (colour × fade × groups).</summary>
    public float VisibleAlpha()
    {
        float a = color.a * fadeAlpha;
        for (var t = transform; t != null; t = t.parent)
            foreach (var g in t.gameObject.GetComponents<CanvasGroup>()) a *= g.alpha;
        return a;
    }

    /// <summary>Active, enabled and not fully transparent.</summary>
    public bool IsVisible() => isActiveAndEnabled && VisibleAlpha() > 0.001f;

    internal protected override void OnAttached() => UIRegistry.Add(this);
    internal protected override void OnRemoved() => UIRegistry.Remove(this);
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 starts the fill at the left (or bottom, or top for radial), 1 at the right (or top).</summary>
    public int fillOrigin;
    private float fill = 1f;
    public bool preserveAspect;
    /// <summary>Optional outline in canvas units (0 = none).</summary>
    public float outline;
    public Color outlineColor = new(0, 0, 0, 0.6f);
    /// <summary>
    /// When not clear, the whole canvas behind the image is covered with this colour (a dialog's dim backdrop)
    /// and the covered area catches the pointer, so nothing below the dialog can be pressed.
    /// </summary>
    public Color backdrop = Color.Clear;

    public float fillAmount { get => fill; set => fill = Mathf.Clamp01(float.IsNaN(value) ? 0f : value); }
}

/// <summary>Shows a texture, for example a downloaded picture or a video's frames.</summary>
public class RawImage : Graphic
{
    public ITexture? texture;
    /// <summary>The part of the texture shown, in 0 … 1 texture coordinates.</summary>
    public RectF uvRect = new(0, 0, 1, 1);
}

public class Text : Graphic
{
    private string content = "";
    public int fontSize = 28;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Shrinks the text to fit its rectangle instead of overflowing.</summary>
    public bool resizeTextForBestFit = true;
    public int resizeTextMinSize = 10;
    /// <summary>A dark drop shadow for legibility over the 3D view.</summary>
    public bool shadow;
    public float lineSpacing = 1f;

    public Text() { raycastTarget = false; }

    public string text { get => content; set => content = value ?? ""; }
}

/// <summary>Clips the drawing and the pointer of everything below it to its rectangle (scroll viewports).</summary>
public sealed class RectMask : Component
{
    public RectTransform rectTransform => (RectTransform)transform;
}

/// <summary>Multiplies the alpha of everything below it and can switch their pointer input off.</summary>
public sealed class CanvasGroup : Component
{
    private float a = 1f;
    public float alpha { get => a; set => a = Mathf.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>
/// A root of UI drawn over the 3D view. Canvas units use a 1280×720 reference: the canvas scale is
/// min(screen width / 1280, screen height / 720) and the canvas rectangle grows to cover the whole window.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;
    public int sortingOrder;
    public float scaleFactor { get; private set; } = 1f;
    public Vector2 size { get; private set; } = new(ReferenceWidth, ReferenceHeight);

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Fits the canvas to a screen; called by the UI system each frame.</summary>
    public void Fit(float screenW, float screenH)
    {
        scaleFactor = Math.Max(1e-3f, Math.Min(screenW / ReferenceWidth, screenH / ReferenceHeight));
        size = new Vector2(screenW / scaleFactor, screenH / scaleFactor);
        if (transform is RectTransform rt) rt.rootRect = new RectF(0, 0, size.X, size.Y);
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * scaleFactor;

    internal protected override void OnAttached()
    {
        Fit(Input.screenSize.X, Input.screenSize.Y);
        UIRegistry.Add(this);
        UI.Install();
    }

    internal protected override void OnRemoved() => UIRegistry.Remove(this);
}

/// <summary>The live canvases and graphics, kept for drawing and pointer routing.</summary>
public static class UIRegistry
{
    // the index of canvases and graphics: the engine context keeps it, a reset starts fresh lists
    private static List<Canvas> canvases => UIRegistry.Lists.canvases;
    private static List<Graphic> graphics => UIRegistry.Lists.graphics;
    public static IReadOnlyList<Canvas> Canvases => canvases;

    internal static void Add(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal static void Remove(Canvas c) => canvases.Remove(c);
    internal static void Add(Graphic g) => graphics.Add(g);
    internal static void Remove(Graphic g) { graphics.Remove(g); Fading.Remove(g); }
    /// <summary>Graphics with a cross-fade that may still be running (stepped by the UI system).</summary>
    internal static HashSet<Graphic> Fading => UIRegistry.Lists.fading;

    // Filled anew on every call (pointer routing and both drawing passes ask each frame), so no frame makes garbage.
    private static readonly List<Canvas> sorted = new();
    private static readonly Comparison<Canvas> drawingOrder =
        (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.seq.CompareTo(b.seq);

    /// <summary>
    /// Live canvases in drawing order (sorting order, then creation). The list is shared and refilled by the next
    /// call: walk it at once, do not keep it.
    /// </summary>
    public static List<Canvas> SortedCanvases()
    {
        canvases.RemoveAll(static c => c.destroyed);
        sorted.Clear();
        foreach (var c in canvases) if (c.isActiveAndEnabled) sorted.Add(c);
        sorted.Sort(drawingOrder);
        return sorted;
    }

    internal static Index Lists => ListsSlot.Value;
    private static readonly StateSlot<Index> ListsSlot = EngineContext.Slot<Index>();

    internal sealed class Index
    {
        public readonly List<Canvas> canvases = new();
        public readonly List<Graphic> graphics = new();
        public readonly HashSet<Graphic> fading = new();
    }
}
