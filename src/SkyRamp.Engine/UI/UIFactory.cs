using System.Numerics;

namespace SkyRamp.Engine.UI;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Rendering;

/// <summary>Anchor points of a parent rectangle (fractions, y down).</summary>
public static class Anchor
{
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);
}

/// <summary>
/// The look of the standard controls: colours, corner radii and font sizes. Immutable: a screen that wants another
/// look builds its controls with another theme (<c>with { … }</c>); nothing can repaint every later screen.
/// </summary>
public record UITheme
{
    /// <summary>The bright look the standard controls have unless they are handed another theme.</summary>
    public static UITheme Default { get; } = new();

    // panels are opaque and dialogs dim the screen behind them well down: the words of a screen must not show
    // through the dialog over it
    public Color PanelColor { get; init; } = new(0.10f, 0.16f, 0.30f, 1f);
    public Color PanelInner { get; init; } = new(0.16f, 0.24f, 0.42f, 1f);
    public Color Backdrop { get; init; } = new(0, 0, 0, 0.7f);
    public Color Primary { get; init; } = Color.FromHex("#FFB300");      // amber: the main action
    public Color Secondary { get; init; } = Color.FromHex("#29B6F6");    // sky blue
    public Color Positive { get; init; } = Color.FromHex("#43C75A");
    public Color Negative { get; init; } = Color.FromHex("#F0504A");
    public Color Neutral { get; init; } = Color.FromHex("#5C6B8A");
    public Color TextLight { get; init; } = Color.White;
    public Color TextDark { get; init; } = Color.FromHex("#1C2233");
    public Color Track { get; init; } = new(0.05f, 0.08f, 0.16f, 0.85f);
    public Color Fill { get; init; } = Color.FromHex("#FFC933");
    public Color StarOn { get; init; } = Color.FromHex("#FFD23F");
    public Color StarOff { get; init; } = new(0.25f, 0.28f, 0.38f, 1f);
    public Color FieldColor { get; init; } = new(0.96f, 0.97f, 1f, 1f);
    public Color Placeholder { get; init; } = new(0.45f, 0.5f, 0.6f, 1f);
    public float ButtonRadius { get; init; } = 22f;
    public float PanelRadius { get; init; } = 28f;
    public int ButtonFontSize { get; init; } = 34;
    public int LabelFontSize { get; init; } = 30;
    public int TitleFontSize { get; init; } = 52;
}

/// <summary>Keeps a row of star images lit up to a count (the result screen, level buttons).</summary>
public sealed class StarRow : Behaviour
{
    /// <summary>
    /// List order is lighting order: SetLit lights from index 0 upwards, and UIFactory.Stars adds
    /// the stars from left to right.
    /// </summary>
    public List<Image> stars = new();
    /// <summary>
    /// Read only while SetLit runs, so a new colour shows after the next SetLit call.
    /// </summary>
    public Color onColor = UITheme.Default.StarOn;
    public Color offColor = UITheme.Default.StarOff;
    private int lit;

    /// <summary>
    /// The number of lit stars, not the length of the row, which is stars.Count.
    /// </summary>
    public int count => lit;

    /// <summary>Lights the first <paramref name="n"/> stars (clamped to the row).</summary>
    public void SetLit(int n)
    {
        // In a row of three, 5 becomes 3 and -1 becomes 0; an empty row gives 0.
        lit = Math.Clamp(n, 0, stars.Count);
        // Both colours are written on each pass, so a lower count also darkens stars lit before. A
        // null entry is skipped but still takes up its place in the count.
        for (int i = 0; i < stars.Count; i++) if (stars[i] != null) stars[i].color = i < lit ? onColor : offColor;
    }
}

/// <summary>
/// Builders for consistent screens: each makes an object (with a <see cref="RectTransform"/>) under
/// <c>parent</c>, placed at an anchor of the parent with a size and an offset, and returns its main component.
/// A null size stretches the element over its parent.
/// </summary>
public static class UIFactory
{
    // ------------------------------------------------------------------ plumbing

    /// <summary>A bare UI object placed in its parent.</summary>
    public static RectTransform Rect(Transform? parent, string name, Vector2 anchor, Vector2? size, Vector2 offset = default, Vector2? pivot = null)
    {
        // Asking for a RectTransform here is what makes the cast on the next line valid.
        var go = new GameObject(name, parent, rectTransform: true);
        var rt = (RectTransform)go.transform;
        // Anchor, offset and pivot matter only together with a size. With a null size they are
        // ignored and the element covers its parent; builders that want margins call Stretch again
        // with insets in the order left, top, right, bottom.
        if (size is { } s) rt.Place(anchor, s, offset, pivot);
        else rt.Stretch();
        return rt;
    }

    /// <summary>A root canvas; higher sorting orders draw on top and get the pointer first.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, rectTransform: true);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        // filled, a canvas hung under a 3D object covers the screen as a root canvas does
        ((RectTransform)go.transform).Stretch();
        // Runs for each canvas made, so Install has to cope with being called again.
        UI.Install();
        return c;
    }

    // ------------------------------------------------------------------ graphics

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2? size, Vector2 offset = default,
        Sprite? sprite = null, Color? color = null, bool raycastTarget = false)
    {
        // The object is created and placed first, then gets its graphic. The other builders rely
        // on this to add further components to the same object through the returned image.
        var img = Rect(parent, name, anchor, size, offset).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.White;
        // Off unless asked for, so decorative images let the pointer through to what lies beneath;
        // builders of pressable controls pass true.
        img.raycastTarget = raycastTarget;
        return img;
    }

    /// <summary>An image drawn as a procedural shape (star, coin, lock, arrow…).</summary>
    public static Image Icon(Transform parent, string name, SpriteShape shape, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null) =>
        Image(parent, name, anchor, size, offset, global::SkyRamp.Engine.UI.Sprite.Shape(shape), color ?? Color.White);

    /// <summary>
    /// Shows a texture directly instead of a sprite. There is no argument for catching the pointer;
    /// a caller that needs it sets raycastTarget on the result. The texture may be left null and
    /// assigned later.
    /// </summary>
    public static RawImage RawImage(Transform parent, string name, Vector2 anchor, Vector2? size, Vector2 offset = default, ITexture? texture = null)
    {
        var raw = Rect(parent, name, anchor, size, offset).gameObject.AddComponent<RawImage>();
        raw.texture = texture;
        raw.raycastTarget = false;
        return raw;
    }

    /// <summary>
    /// A font size of zero or less and a null colour mean the theme's label size and light text.
    /// With a null size the label covers its parent, which is how the controls below place their
    /// captions before insetting them.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2? size, Vector2 offset = default,
        int fontSize = 0, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, bool shadow = false, UITheme? theme = null)
    {
        var th = theme ?? UITheme.Default;
        var t = Rect(parent, name, anchor, size, offset).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize > 0 ? fontSize : th.LabelFontSize;
        t.color = color ?? th.TextLight;
        t.alignment = alignment;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.shadow = shadow;
        return t;
    }

    /// <summary>A label that shows <paramref name="key"/> in the current language and follows language changes.</summary>
    public static Text LocalizedLabel(Transform parent, string name, string key, Vector2 anchor, Vector2? size, Vector2 offset = default,
        int fontSize = 0, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, bool shadow = false, UITheme? theme = null)
    {
        // The text is looked up once here so the label is filled from the start; the LocalizedText
        // added next carries the key for later language changes.
        var t = Label(parent, name, Localization.Get(key), anchor, size, offset, fontSize, color, alignment, bold, shadow, theme);
        t.gameObject.AddComponent<LocalizedText>().key = key;
        return t;
    }

    /// <summary>A large bold title with a shadow.</summary>
    public static Text Title(Transform parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset = default, UITheme? theme = null) =>
        Label(parent, name, text, anchor, size, offset, (theme ?? UITheme.Default).TitleFontSize, (theme ?? UITheme.Default).TextLight, TextAnchor.MiddleCenter, bold: true, shadow: true, theme);

    /// <summary>
    /// A rounded panel. With <paramref name="dimBackdrop"/> the whole canvas behind it is darkened and the dark
    /// area swallows the pointer, so nothing under a dialog can be pressed.
    /// </summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2? size, Vector2 offset = default,
        Color? color = null, bool dimBackdrop = false, float radius = -1f, UITheme? theme = null)
    {
        var th = theme ?? UITheme.Default;
        var img = Image(parent, name, anchor, size, offset, global::SkyRamp.Engine.UI.Sprite.Shape(SpriteShape.RoundedRect, "Panel", radius < 0 ? th.PanelRadius : radius),
            color ?? th.PanelColor, raycastTarget: true);
        img.outline = 3f;
        img.outlineColor = new Color(1, 1, 1, 0.18f);
        if (dimBackdrop) img.backdrop = th.Backdrop;
        return img;
    }

    // ------------------------------------------------------------------ controls

    /// <summary>A rounded button with a label and, optionally, an icon on its left (or alone when the label is empty).</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset = default,
        Color? color = null, SpriteShape? icon = null, int fontSize = 0, Color? textColor = null, UITheme? theme = null)
    {
        var th = theme ?? UITheme.Default;
        var bg = Image(parent, name, anchor, size, offset, global::SkyRamp.Engine.UI.Sprite.Shape(SpriteShape.RoundedRect, "Button", th.ButtonRadius),
            color ?? th.Primary, raycastTarget: true);
        bg.outline = 3f;
        bg.outlineColor = new Color(0, 0, 0, 0.25f);
        var b = bg.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        var tc = textColor ?? ReadableOn(bg.color, th);
        float iconSize = Math.Min(size.Y * 0.6f, size.X * 0.6f);
        bool hasLabel = !string.IsNullOrEmpty(label);
        if (icon is { } shape)
        {
            if (hasLabel) Icon(bg.transform, "Icon", shape, Anchor.Left, new Vector2(iconSize, iconSize), new Vector2(size.Y * 0.25f, 0), tc).rectTransform.pivot = new Vector2(0, 0.5f);
            else Icon(bg.transform, "Icon", shape, Anchor.Center, new Vector2(iconSize, iconSize), default, tc);
        }
        if (hasLabel || icon == null)
        {
            // the caption keeps a gap from the icon: letters touching it read as covered by it
            float left = icon != null ? size.Y * 0.25f + iconSize + 10f : 12f;
            var t = Label(bg.transform, "Text", label, Anchor.Center, null, default, fontSize > 0 ? fontSize : th.ButtonFontSize, tc, bold: true);
            t.rectTransform.Stretch(left, 6, 12, 6);
        }
        return b;
    }

    /// <summary>A round button showing only an icon (pause, home, back…).</summary>
    public static Button IconButton(Transform parent, string name, SpriteShape icon, Vector2 anchor, float size, Vector2 offset = default, Color? color = null, UITheme? theme = null)
    {
        var th = theme ?? UITheme.Default;
        // The empty label makes Button centre the icon and leave out the Text child; the icon then
        // takes 0.6 of the side.
        var b = Button(parent, name, "", anchor, new Vector2(size, size), offset, color ?? th.Secondary, icon, theme: th);
        // Button has given the sprite the theme's corner radius; half the side turns the square
        // into a circle, 40 for a side of 80.
        if (b.targetGraphic is Image img && img.sprite != null) img.sprite.cornerRadius = size / 2f;
        return b;
    }

    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default,
        float min = 0f, float max = 1f, float value = 0f, Color? fillColor = null, UITheme? theme = null)
    {
        var th = theme ?? UITheme.Default;
        var root = Rect(parent, name, anchor, size, offset);
        var bg = Image(root, "Background", Anchor.Center, null, default, global::SkyRamp.Engine.UI.Sprite.Shape(SpriteShape.RoundedRect, "Track", size.Y / 2f), th.Track, raycastTarget: true);
        bg.rectTransform.Stretch(0, size.Y * 0.25f, 0, size.Y * 0.25f);
        var fill = Image(root, "Fill", Anchor.Center, null, default, global::SkyRamp.Engine.UI.Sprite.Shape(SpriteShape.RoundedRect, "Fill", size.Y / 2f), fillColor ?? th.Fill);
        fill.rectTransform.Stretch(0, size.Y * 0.25f, 0, size.Y * 0.25f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        var handle = Image(root, "Handle", Anchor.Left, new Vector2(size.Y, size.Y), default, global::SkyRamp.Engine.UI.Sprite.Shape(SpriteShape.Circle), Color.White, raycastTarget: true);
        handle.outline = 3f;
        handle.outlineColor = new Color(0, 0, 0, 0.3f);
        var s = root.gameObject.AddComponent<Slider>();
        s.targetGraphic = handle;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        s.minValue = min; s.maxValue = max;
        s.SetValueWithoutNotify(value);
        s.SyncVisuals();
        return s;
    }

    public static Scrollbar Scrollbar(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, bool vertical = true, float handleSize = 0.25f, UITheme? theme = null)
    {
        var th = theme ?? UITheme.Default;
        var bg = Image(parent, name, anchor, size, offset, global::SkyRamp.Engine.UI.Sprite.Shape(SpriteShape.RoundedRect, "Track", Math.Min(size.X, size.Y) / 2f), th.Track, raycastTarget: true);
        var handle = Image(bg.transform, "Handle", Anchor.TopLeft, new Vector2(0, 0), default, global::SkyRamp.Engine.UI.Sprite.Shape(SpriteShape.RoundedRect, "Handle", Math.Min(size.X, size.Y) / 2f), th.Secondary);
        var sb = bg.gameObject.AddComponent<Scrollbar>();
        sb.targetGraphic = handle;
        sb.handleRect = handle.rectTransform;
        sb.direction = vertical ? SliderDirection.TopToBottom : SliderDirection.LeftToRight;
        sb.size = Mathf.Clamp01(handleSize);
        sb.SyncVisuals();
        return sb;
    }

    public static InputField InputField(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 size, Vector2 offset = default, int characterLimit = 0, UITheme? theme = null)
    {
        var th = theme ?? UITheme.Default;
        var bg = Image(parent, name, anchor, size, offset, global::SkyRamp.Engine.UI.Sprite.Shape(SpriteShape.RoundedRect, "Field", 14f), th.FieldColor, raycastTarget: true);
        bg.outline = 3f;
        bg.outlineColor = th.Secondary;
        var field = bg.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.characterLimit = characterLimit;
        var ph = Label(bg.transform, "Placeholder", placeholder, Anchor.Center, null, default, th.LabelFontSize, th.Placeholder, TextAnchor.MiddleLeft);
        ph.rectTransform.Stretch(18, 4, 18, 4);
        ph.fontStyle = FontStyle.Normal;
        var txt = Label(bg.transform, "Text", "", Anchor.Center, null, default, th.LabelFontSize, th.TextDark, TextAnchor.MiddleLeft);
        txt.rectTransform.Stretch(18, 4, 18, 4);
        txt.resizeTextForBestFit = false;
        field.textComponent = txt;
        field.placeholder = ph;
        return field;
    }

    /// <summary>A check box with a label on its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset = default, bool isOn = false, UITheme? theme = null)
    {
        var th = theme ?? UITheme.Default;
        var root = Rect(parent, name, anchor, size, offset);
        float box = size.Y;
        var bg = Image(root, "Background", Anchor.Left, new Vector2(box, box), default, global::SkyRamp.Engine.UI.Sprite.Shape(SpriteShape.RoundedRect, "Box", 10f), th.FieldColor, raycastTarget: true);
        bg.rectTransform.pivot = new Vector2(0, 0.5f);
        bg.outline = 3f;
        bg.outlineColor = th.Secondary;
        var check = Icon(bg.transform, "Checkmark", SpriteShape.Check, Anchor.Center, new Vector2(box * 0.7f, box * 0.7f), default, th.Positive);
        var text = Label(root, "Label", label, Anchor.Left, new Vector2(size.X - box - 14, size.Y), new Vector2(box + 14, 0), th.LabelFontSize, th.TextLight, TextAnchor.MiddleLeft);
        text.rectTransform.pivot = new Vector2(0, 0.5f);
        var hit = root.gameObject.AddComponent<Image>();  // the whole row catches the pointer, drawn clear
        hit.color = Color.Clear;
        hit.raycastTarget = true;
        var t = root.gameObject.AddComponent<Toggle>();
        t.targetGraphic = bg;
        t.graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>
    /// A scroll view: a clipping viewport and a content rectangle of <paramref name="contentSize"/> anchored at its
    /// top-left corner (add the items to <c>scroll.content</c>), with an optional scrollbar on the right or bottom.
    /// </summary>
    public static ScrollRect ScrollRect(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 contentSize, Vector2 offset = default,
        bool vertical = true, bool horizontal = false, bool scrollbar = true, UITheme? theme = null)
    {
        var bg = Image(parent, name, anchor, size, offset, global::SkyRamp.Engine.UI.Sprite.Shape(SpriteShape.RoundedRect, "View", 18f), new Color(0, 0, 0, 0.25f), raycastTarget: true);
        var sr = bg.gameObject.AddComponent<ScrollRect>();
        float bar = scrollbar ? 18f : 0f;
        var viewport = Rect(bg.transform, "Viewport", Anchor.Center, null);
        viewport.Stretch(8, 8, vertical ? bar + 12 : 8, horizontal && !vertical ? bar + 12 : 8);
        viewport.gameObject.AddComponent<RectMask>();
        var content = Rect(viewport, "Content", Anchor.TopLeft, contentSize, default, Vector2.Zero);
        sr.viewport = viewport;
        sr.content = content;
        sr.vertical = vertical;
        sr.horizontal = horizontal;
        if (scrollbar)
        {
            if (vertical) sr.verticalScrollbar = Scrollbar(bg.transform, "Scrollbar", Anchor.Right, new Vector2(bar, size.Y - 20), new Vector2(-8, 0), vertical: true, theme: theme);
            else if (horizontal) sr.horizontalScrollbar = Scrollbar(bg.transform, "Scrollbar", Anchor.Bottom, new Vector2(size.X - 20, bar), new Vector2(0, -8), vertical: false, theme: theme);
            var sb = sr.verticalScrollbar ?? sr.horizontalScrollbar;
            if (sb != null)
            {
                sb.rectTransform.pivot = vertical ? new Vector2(1, 0.5f) : new Vector2(0.5f, 1);
                float viewLen = vertical ? size.Y : size.X, contentLen = vertical ? contentSize.Y : contentSize.X;
                sb.size = contentLen <= 0 ? 1f : Mathf.Clamp(viewLen / contentLen, 0.1f, 1f);
                sb.SyncVisuals();
            }
        }
        return sr;
    }

    /// <summary>A row of <paramref name="count"/> stars centred on the anchor point; <see cref="StarRow.SetLit"/> lights them.</summary>
    public static StarRow Stars(Transform parent, string name, int count, Vector2 anchor, float starSize, Vector2 offset = default, float spacing = 8f, int lit = 0, UITheme? theme = null)
    {
        var th = theme ?? UITheme.Default;
        // Checked before any object is made, so a bad count leaves nothing behind; zero is allowed
        // and gives an empty row.
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "a star row needs zero or more stars");
        // There is one gap fewer than there are stars: three of 40 with gaps of 8 make 136. The
        // Max keeps an empty row at width 0 instead of a negative one.
        float width = count * starSize + Math.Max(0, count - 1) * spacing;
        var root = Rect(parent, name, anchor, new Vector2(width, starSize), offset);
        var row = root.gameObject.AddComponent<StarRow>();
        for (int i = 0; i < count; i++)
        {
            // Offsets count from the row's left edge, thanks to the pivot set next: with stars of
            // 40 and gaps of 8 they are 0, 48 and 96, and the last star ends at 136.
            var star = Icon(root, $"Star{i + 1}", SpriteShape.Star, Anchor.Left, new Vector2(starSize, starSize), new Vector2(i * (starSize + spacing), 0), th.StarOff);
            star.rectTransform.pivot = new Vector2(0, 0.5f);
            star.outline = 2f;
            star.outlineColor = new Color(0, 0, 0, 0.35f);
            row.stars.Add(star);
        }
        // Runs after the loop because SetLit clamps to the stars already in the list; earlier it
        // would clamp to 0.
        row.SetLit(lit);
        return row;
    }

    /// <summary>A progress bar: a rounded track with a horizontally filled image; returns the fill (drive its fill amount).</summary>
    public static Image ProgressBar(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? fillColor = null, float fill = 0f, UITheme? theme = null)
    {
        var th = theme ?? UITheme.Default;
        var track = Image(parent, name, anchor, size, offset, global::SkyRamp.Engine.UI.Sprite.Shape(SpriteShape.RoundedRect, "Track", size.Y / 2f), th.Track);
        track.outline = 2f;
        track.outlineColor = new Color(1, 1, 1, 0.25f);
        var bar = Image(track.transform, "Fill", Anchor.Center, null, default, global::SkyRamp.Engine.UI.Sprite.Shape(SpriteShape.RoundedRect, "Fill", size.Y / 2f - 3), fillColor ?? th.Fill);
        bar.rectTransform.Stretch(4, 4, 4, 4);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = fill;
        return bar;
    }

    /// <summary>Dark text on light colours, light text on dark ones.</summary>
    public static Color ReadableOn(Color bg, UITheme? theme = null) => 0.299f * bg.r + 0.587f * bg.g + 0.114f * bg.b > 0.62f ? (theme ?? UITheme.Default).TextDark : (theme ?? UITheme.Default).TextLight;
}
