using System.Numerics;

namespace SkyRamp.Game.Ui;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Services;

/// <summary>
/// The game's one UI kit. Every builder makes an object under <c>parent</c> named <c>name</c>, placed at an anchor
/// of the parent (fractions, y down) with a size and an offset, in that order, and returns its main part; a null
/// size stretches it over the parent. The standard controls come from the engine's builders with the game's
/// <see cref="Theme"/>; the rest are the game's own pieces (boxes, gradients, clouds, pads, bars, dialogs).
/// </summary>
public static class UiKit
{
    /// <summary>The game's look, handed to every control the kit builds.</summary>
    public static Theme Theme { get; } = new();

    /// <summary>The layer of the in-level menus (pause, revive, rate-us, loaders): over the level overlays (30-40), under the fades (60).</summary>
    public const int MenuLayer = 50;

    /// <summary>Where a whole screen answers Esc (the device's back key): below every dialog and overlay over it.</summary>
    public const int ScreenBackLayer = -1000;

    // ------------------------------------------------------------------ plumbing

    /// <summary>
    /// A root canvas; higher sorting orders draw on top and get the pointer first. Filled, a canvas hung under a 3D
    /// object (a level's cut-scene overlay) covers the screen as a root canvas does.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder = 0) => UIFactory.Canvas(name, sortingOrder);

    /// <summary>
    /// Draws a part of a canvas on a layer of its own: over every canvas sorted below the order (a level's
    /// cut-scene and tip overlays), so a menu opened over them is never covered or clicked through.
    /// </summary>
    public static void OwnLayer(GameObject part, int sortingOrder) => part.AddComponent<Canvas>().sortingOrder = sortingOrder;

    /// <summary>A bare UI object placed in its parent (stretched over it without a size).</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2? size, Vector2 offset = default, Vector2? pivot = null) =>
        UIFactory.Rect(parent, name, anchor, size, offset, pivot);

    /// <summary>A bare UI object left where a new one sits (place or stretch it yourself).</summary>
    public static GameObject Node(Transform parent, string name) => new(name, parent, rectTransform: true);

    public static RectTransform Rect(GameObject go) => (RectTransform)go.transform;

    public static GameObject Hidden(GameObject go) { go.SetActive(false); return go; }

    // ------------------------------------------------------------------ graphics

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2? size, Vector2 offset = default,
        Sprite? sprite = null, Color? color = null, bool raycastTarget = false) =>
        UIFactory.Image(parent, name, anchor, size, offset, sprite, color, raycastTarget);

    /// <summary>An image drawn as a procedural shape (star, coin, lock, arrow…).</summary>
    public static Image Icon(Transform parent, string name, SpriteShape shape, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null) =>
        UIFactory.Icon(parent, name, shape, anchor, size, offset, color);

    public static RawImage RawImage(Transform parent, string name, Vector2 anchor, Vector2? size, Vector2 offset = default, ITexture? texture = null) =>
        UIFactory.RawImage(parent, name, anchor, size, offset, texture);

    /// <summary>A shape-filled rectangle (rounded unless told otherwise); it catches the pointer.</summary>
    public static GameObject Box(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, SpriteShape shape = SpriteShape.RoundedRect, float radius = 14f)
    {
        var go = Node(parent, name);
        Rect(go).Place(anchor, size, offset);
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Shape(shape, radius: radius);
        img.color = color;
        return go;
    }

    /// <summary>A full-screen (or full-parent) image.</summary>
    public static GameObject Cover(Transform parent, string name, Color color, bool blocks = true)
    {
        var go = Node(parent, name);
        Rect(go).Stretch();
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Shape(SpriteShape.Rect);
        img.color = color;
        img.raycastTarget = blocks;
        return go;
    }

    /// <summary>A vertical gradient over the whole parent, made of thin strips (it catches no pointer).</summary>
    public static GameObject Gradient(Transform parent, string name, Color top, Color bottom, int strips = 90)
    {
        var root = Node(parent, name);
        Rect(root).Stretch();
        for (int i = 0; i < strips; i++)
        {
            var strip = Node(root.transform, "strip");
            var rt = Rect(strip);
            rt.anchorMin = new Vector2(0, i / (float)strips);
            rt.anchorMax = new Vector2(1, (i + 1) / (float)strips);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(0, 1); // overlap by a unit so no seams show
            rt.anchoredPosition = Vector2.Zero;
            var img = strip.AddComponent<Image>();
            img.sprite = Sprite.Shape(SpriteShape.Rect);
            img.color = Color.Lerp(top, bottom, (i + 0.5f) / strips);
            img.raycastTarget = false;
        }
        return root;
    }

    /// <summary>Soft clouds behind a screen: a flat base with three puffs each (they catch no pointer).</summary>
    public static void Clouds(Transform parent, int seed, int count = 7, float top = 0.06f, float bottom = 0.5f, Color? solid = null)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float w = 160 + (float)rng.NextDouble() * 200, h = w * 0.28f;
            var at = new Vector2((float)rng.NextDouble(), top + (float)rng.NextDouble() * (bottom - top));
            // solid clouds do not show their puffs overlapping; see-through ones suit busy screens
            var tint = solid is { } sc ? Color.Lerp(sc, Color.White, (float)rng.NextDouble() * 0.15f) : new Color(1, 1, 1, 0.07f + (float)rng.NextDouble() * 0.05f);
            var cloud = Node(parent, "cloud");
            Rect(cloud).Place(at, new Vector2(w, h * 2.2f), Vector2.Zero);
            void Puff(Vector2 anchor, Vector2 size, SpriteShape shape) =>
                Box(cloud.transform, "puff", anchor, size, Vector2.Zero, tint, shape, size.Y / 2).GetComponent<Image>()!.raycastTarget = false;
            Puff(new Vector2(0.5f, 0.78f), new Vector2(w, h), SpriteShape.RoundedRect);
            Puff(new Vector2(0.32f, 0.55f), new Vector2(h * 1.3f, h * 1.3f), SpriteShape.Circle);
            Puff(new Vector2(0.56f, 0.42f), new Vector2(h * 1.8f, h * 1.8f), SpriteShape.Circle);
            Puff(new Vector2(0.76f, 0.6f), new Vector2(h * 1.1f, h * 1.1f), SpriteShape.Circle);
        }
    }

    /// <summary>
    /// A rounded panel. With <paramref name="dimBackdrop"/> the whole canvas behind it is darkened and the dark
    /// area swallows the pointer, so nothing under a dialog can be pressed.
    /// </summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2? size, Vector2 offset = default,
        Color? color = null, bool dimBackdrop = false, float radius = -1f) =>
        UIFactory.Panel(parent, name, anchor, size, offset, color, dimBackdrop, radius, Theme);

    // ------------------------------------------------------------------ texts

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2? size, Vector2 offset = default,
        int fontSize = 0, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, bool shadow = false) =>
        UIFactory.Label(parent, name, text, anchor, size, offset, fontSize, color, alignment, bold, shadow, Theme);

    /// <summary>
    /// Keeps <paramref name="t"/> showing <paramref name="key"/> in the current language, also after the player
    /// changes it; a caption that is no key shows itself.
    /// </summary>
    public static Text Localized(Text t, string key)
    {
        if (key.Length == 0) return t;
        t.text = Localization.Get(key);   // right away: a hidden page only refreshes once it shows
        t.gameObject.AddComponent<LocalizedText>().key = key;
        return t;
    }

    /// <summary>Switches <paramref name="t"/> to another key (a setting's value, a level number) that it then keeps in the current language.</summary>
    public static void ShowKey(Text t, string key, params object[] values) =>
        (t.GetComponent<LocalizedText>() ?? t.gameObject.AddComponent<LocalizedText>()).SetKey(key, values);

    /// <summary>A bold text with a shadow that fills its parent.</summary>
    public static Text Fill(Transform parent, string name, string text, int size, Color? color = null)
    {
        var go = Node(parent, name);
        Rect(go).Stretch();
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color ?? Color.White; t.fontStyle = FontStyle.Bold; t.shadow = true;
        return t;
    }

    /// <summary>A text that shows <paramref name="key"/> in the current language and follows language changes (a plain text shows itself).</summary>
    public static Text Say(Transform parent, string name, string key, Vector2 anchor, Vector2? size, Vector2 offset = default,
        int fontSize = 0, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, bool shadow = false) =>
        UIFactory.LocalizedLabel(parent, name, key, anchor, size, offset, fontSize, color, alignment, bold, shadow, Theme);

    /// <summary>A large bold title with a shadow.</summary>
    public static Text Title(Transform parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset = default) =>
        UIFactory.Title(parent, name, text, anchor, size, offset, Theme);

    // ------------------------------------------------------------------ controls

    /// <summary>A menu button: rounded, a label and optionally an icon on its left (or alone when the label is empty).</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset = default,
        Color? color = null, SpriteShape? icon = null, int fontSize = 0, Color? textColor = null) =>
        UIFactory.Button(parent, name, label, anchor, size, offset, color, icon, fontSize, textColor, Theme);

    /// <summary>
    /// A menu button that clicks, then calls <paramref name="onClick"/>; its caption is a text key shown in the
    /// current language (an empty one leaves the icon alone).
    /// </summary>
    public static Button MenuButton(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset, Color color, Action onClick,
        SpriteShape? icon = null, int fontSize = 0)
    {
        var b = Button(parent, name, Localization.Get(label), anchor, size, offset, color, icon, fontSize);
        b.onClick.AddListener(Sounds.Click);
        b.onClick.AddListener(onClick);
        if (label.Length > 0 && b.transform.Find("Text") is { } caption) caption.gameObject.AddComponent<LocalizedText>().key = label;
        return b;
    }

    /// <summary>A round button showing only an icon (pause, home, back…).</summary>
    public static Button IconButton(Transform parent, string name, SpriteShape icon, Vector2 anchor, float size, Vector2 offset = default, Color? color = null) =>
        UIFactory.IconButton(parent, name, icon, anchor, size, offset, color, Theme);

    /// <summary>A round close button in a panel's top-right corner; it clicks, then calls <paramref name="onClick"/>.</summary>
    public static Button CloseButton(Transform panel, string name, Action onClick)
    {
        var b = IconButton(panel, name, SpriteShape.Cross, Anchor.TopRight, 64, new Vector2(-10, 10), Theme.Negative);
        b.onClick.AddListener(Sounds.Click);
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// A button of the in-level screens (HUD, result card, loaders): a rounded face with a light rim, an optional
    /// icon and an optional caption.
    /// </summary>
    public static Button HudButton(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color face, string caption = "", SpriteShape? icon = null, int fontSize = 30, Action? onClick = null)
    {
        var go = Box(parent, name, anchor, size, offset, face, SpriteShape.RoundedRect, Math.Min(size.X, size.Y) * 0.28f);
        var img = go.GetComponent<Image>()!;
        img.outline = 3f;
        img.outlineColor = new Color(1f, 1f, 1f, 0.55f);
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        if (icon is { } shape)
        {
            float s = Math.Min(size.X, size.Y) * 0.56f;
            var iconAt = caption.Length > 0 ? new Vector2(-size.X / 2 + s * 0.5f + 16, 0) : Vector2.Zero;
            var ic = Box(go.transform, "icon", new Vector2(0.5f, 0.5f), new Vector2(s, s), iconAt, Color.White, shape);
            ic.GetComponent<Image>()!.raycastTarget = false;
        }
        if (caption.Length > 0)
        {
            var t = Localized(Fill(go.transform, "caption", caption, fontSize), caption);
            // clear of the icon, which sits 16 units in from the left edge
            if (icon != null) Rect(t.gameObject).Stretch(left: Math.Min(size.X, size.Y) * 0.56f + 24);
        }
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A pad held down (brake, nitro): a face, an icon or caption, and a <see cref="HoldButton"/>.</summary>
    public static HoldButton HoldPad(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color face, string caption, SpriteShape? icon, Action down, Action up)
    {
        var go = Box(parent, name, anchor, size, offset, face, SpriteShape.Circle);
        var img = go.GetComponent<Image>()!;
        img.outline = 4f;
        img.outlineColor = new Color(1f, 1f, 1f, 0.6f);
        if (icon is { } shape)
            Box(go.transform, "icon", new Vector2(0.5f, 0.5f), size * 0.5f, Vector2.Zero, Color.White, shape).GetComponent<Image>()!.raycastTarget = false;
        if (caption.Length > 0) Localized(Fill(go.transform, "caption", caption, (int)(size.Y * 0.22f)), caption);
        return go.AddComponent<HoldButton>().Bind(down, up);
    }

    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default,
        float min = 0f, float max = 1f, float value = 0f, Color? fillColor = null) =>
        UIFactory.Slider(parent, name, anchor, size, offset, min, max, value, fillColor, Theme);

    public static Scrollbar Scrollbar(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, bool vertical = true, float handleSize = 0.25f) =>
        UIFactory.Scrollbar(parent, name, anchor, size, offset, vertical, handleSize, Theme);

    public static InputField InputField(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 size, Vector2 offset = default, int characterLimit = 0) =>
        UIFactory.InputField(parent, name, placeholder, anchor, size, offset, characterLimit, Theme);

    public static Toggle Toggle(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset = default, bool isOn = false) =>
        UIFactory.Toggle(parent, name, label, anchor, size, offset, isOn, Theme);

    /// <summary>A scroll view; add the items to <c>scroll.content</c> (a rectangle of <paramref name="contentSize"/> at the top-left).</summary>
    public static ScrollRect ScrollRect(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 contentSize, Vector2 offset = default,
        bool vertical = true, bool horizontal = false, bool scrollbar = true) =>
        UIFactory.ScrollRect(parent, name, anchor, size, contentSize, offset, vertical, horizontal, scrollbar, Theme);

    /// <summary>A row of stars centred on the anchor point; <see cref="StarRow.SetLit"/> lights them.</summary>
    public static StarRow Stars(Transform parent, string name, int count, Vector2 anchor, float starSize, Vector2 offset = default, float spacing = 8f, int lit = 0) =>
        UIFactory.Stars(parent, name, count, anchor, starSize, offset, spacing, lit, Theme);

    // ------------------------------------------------------------------ bars

    /// <summary>A progress bar of the menus: a rounded, rimmed track with a horizontally filled image; returns the fill.</summary>
    public static Image ProgressBar(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? fillColor = null, float fill = 0f) =>
        UIFactory.ProgressBar(parent, name, anchor, size, offset, fillColor, fill, Theme);

    /// <summary>A bar of the in-level screens: a dark track named <c>name + "Track"</c> with the fill on top; returns the fill.</summary>
    public static Image Bar(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color fill)
    {
        var track = Box(parent, name + "Track", anchor, size, offset, new Color(0, 0, 0, 0.45f), SpriteShape.RoundedRect, size.Y / 2);
        var f = Node(track.transform, name);
        Rect(f).Stretch(4, 4, 4, 4);
        var img = f.AddComponent<Image>();
        img.sprite = Sprite.Shape(SpriteShape.RoundedRect, radius: size.Y / 2 - 4);
        img.color = fill;
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.raycastTarget = false;
        return img;
    }

    // ------------------------------------------------------------------ dialogs and chips

    /// <summary>A dimmed full-screen dialog with a titled panel; returns the root (what gets shown and hidden) and the panel.</summary>
    /// <remarks>
    /// While it is open, Esc is the dialog's own: <paramref name="back"/> answers it (by default the dialog closes);
    /// a dialog that must be answered (<paramref name="mustAnswer"/>) keeps Esc from reaching the screen behind.
    /// </remarks>
    public static (GameObject root, Transform panel) Dialog(Transform parent, string name, string title, Vector2 size, bool active = false,
        Action? back = null, bool mustAnswer = false)
    {
        var root = Rect(parent, name, Anchor.Center, null);
        var rootObject = root.gameObject;
        BackHandler.On(rootObject, mustAnswer ? null : back ?? (() => rootObject.SetActive(false)));
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = Theme.Backdrop;
        dim.raycastTarget = true;
        var panel = Panel(root, "panel", Anchor.Center, size);
        panel.outline = 4f;
        panel.outlineColor = new Color(1, 1, 1, 0.35f);
        if (title.Length > 0)
        {
            var band = Panel(panel.transform, "titleBand", Anchor.Top, new Vector2(size.X - 80, 70), new Vector2(0, -34), Theme.Secondary, radius: 22f);
            band.raycastTarget = false;
            Say(band.transform, "title", title, Anchor.Center, null, default, 38, Color.White, bold: true, shadow: true);
        }
        root.gameObject.SetActive(active);
        return (root.gameObject, panel.transform);
    }

    /// <summary>A coin balance chip; returns its number text.</summary>
    public static Text CoinChip(Transform parent, string name, Vector2 anchor, Vector2 offset, float width = 230)
    {
        var chip = Panel(parent, name + "Chip", anchor, new Vector2(width, 64), offset, radius: 32f);
        chip.raycastTarget = false;
        chip.outlineColor = Theme.Primary;
        Icon(chip.transform, "coin", SpriteShape.Coin, Anchor.Left, new Vector2(48, 48), new Vector2(10, 0), Theme.Primary).rectTransform.pivot = new Vector2(0, 0.5f);
        var t = Label(chip.transform, name, "0", Anchor.Center, null, default, 34, Color.White, TextAnchor.MiddleRight, bold: true);
        t.rectTransform.Stretch(64, 0, 20, 0);
        return t;
    }

    /// <summary>Dark text on light colours, light text on dark ones.</summary>
    public static Color ReadableOn(Color bg) => UIFactory.ReadableOn(bg, Theme);
}
