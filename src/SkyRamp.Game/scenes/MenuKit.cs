/*
 * Builds menu widgets in layers: Node and Stretch make the bare objects, Box puts a shaped Image
 * on a Node, Label puts Text on a stretched object, and the dialogs, buttons, sliders, bars and
 * chips are assembled from those. A parent has to exist before its children, so a screen is built
 * from the canvas down. The methods keep nothing between calls and share only the read-only
 * colours and anchors. What they return is the part the caller goes on to fill, update or listen
 * to.
 */
using System.Numerics;
using SkyRamp.Engine;

namespace SkyRamp.Game.Scenes;

/// <summary>
/// Small building blocks for the menu screens: canvases, panels, labels, buttons, sliders and bars in
/// the menus' colours. Positions are canvas units (1280×720, y down) relative to an anchor of the parent.
/// </summary>
internal static class MenuKit
{
    public static readonly Color Ink = Color.FromHex("#14213D");
    public static readonly Color PanelBg = Color.FromHex("#1B2A4AE8");
    public static readonly Color PanelEdge = Color.FromHex("#4CC9F0");
    public static readonly Color Accent = Color.FromHex("#FFB703");
    public static readonly Color Go = Color.FromHex("#38B000");
    public static readonly Color Danger = Color.FromHex("#E63946");
    public static readonly Color Sky = Color.FromHex("#219EBC");
    /// <summary>
    /// The last two hex digits are the alpha: A0 is 160 of 255, about 63 % black, so the screen
    /// behind a dialog stays visible.
    /// </summary>
    public static readonly Color Dim = Color.FromHex("#000000A0");
    public static readonly Color Soft = Color.FromHex("#FFFFFF22");

    /// <summary>
    /// Anchors are fractions of the parent's size with y growing downwards: on a 1280×720 parent,
    /// Bottom is the point (640, 720).
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);

    public static GameObject Canvas(string name, int order = 0)
    {
        var go = new GameObject(name, true);
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        // The true argument asks for a RectTransform; the cast that follows would throw on a plain
        // Transform.
        var go = new GameObject(name, parent, true);
        ((RectTransform)go.transform).Place(anchor, size, offset);
        return go;
    }

    public static GameObject Stretch(string name, Transform parent)
    {
        var go = new GameObject(name, parent, true);
        ((RectTransform)go.transform).Stretch();
        return go;
    }

    /// <summary>
    /// Leaves catchPointer off by default so that decoration, such as an icon or a fill, doesn't
    /// take the press meant for the button or slider it lies on. Pass true for whatever should
    /// receive or block the pointer.
    /// </summary>
    public static Image Box(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color color,
        SpriteShape shape = SpriteShape.RoundedRect, float radius = 14f, bool catchPointer = false)
    {
        var go = Node(name, parent, anchor, size, offset);
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Shape(shape, null, radius);
        img.color = color;
        img.raycastTarget = catchPointer;
        return img;
    }

    /// <summary>A window: a full-screen dimmer that swallows clicks, and a framed panel in its middle.</summary>
    public static (GameObject root, Transform panel) Dialog(string name, Transform parent, Vector2 size, string title, bool active = false)
    {
        var root = Stretch(name, parent);
        var dim = root.AddComponent<Image>();
        dim.sprite = Sprite.Shape(SpriteShape.Rect);
        dim.color = Dim;
        dim.raycastTarget = true;
        // The panel catches the pointer as well, so a press on its bare area lands on the window
        // and not on the dimmer behind it.
        var panel = Box("panel", root.transform, Center, size, Vector2.Zero, PanelBg, radius: 22f, catchPointer: true);
        panel.outline = 3f;
        panel.outlineColor = PanelEdge;
        // An empty title leaves the band out, but null would throw here. The band is 60 units
        // narrower than the window (700 gives 640) and is shifted 20 units up from the top anchor.
        if (title.Length > 0)
        {
            var band = Box("titleBand", panel.transform, Top, new Vector2(size.X - 60, 64), new Vector2(0, -20), Sky, radius: 18f);
            band.outline = 3f; band.outlineColor = PanelEdge;
            Label("title", band.transform, title, 34, Color.White, bold: true).rectTransform.Stretch();
        }
        root.SetActive(active);
        // The root is for showing and hiding the whole dialog, the panel is the parent for its
        // content. Unless active was passed as true, the caller still has to activate the root.
        return (root, panel.transform);
    }

    /// <summary>
    /// The text fills its parent, so the parent's size decides where the alignment puts it; use
    /// LabelAt for a box of its own.
    /// </summary>
    public static Text Label(string name, Transform parent, string text, int size, Color color, bool bold = false,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = Stretch(name, parent);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.alignment = align;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.shadow = true;
        return t;
    }

    public static Text LabelAt(string name, Transform parent, string text, int size, Color color, Vector2 anchor, Vector2 box, Vector2 offset,
        bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        // Label stretches the text over the parent first, so Place has to come afterwards to
        // replace that layout with the fixed box.
        var t = Label(name, parent, text, size, color, bold, align);
        t.rectTransform.Place(anchor, box, offset);
        return t;
    }

    /// <summary>A big rounded button with a caption; <paramref name="onClick"/> runs on a press.</summary>
    public static Button Btn(string name, Transform parent, string caption, Vector2 anchor, Vector2 size, Vector2 offset,
        Color color, Action onClick, int fontSize = 30, SpriteShape? icon = null)
    {
        // The corner radius follows the height and stops at 26: a button 52 high gets 52 / 2.6 =
        // 20, and from 67.6 upwards it stays at 26.
        var img = Box(name, parent, anchor, size, offset, color, radius: Math.Min(size.Y / 2.6f, 26f), catchPointer: true);
        img.outline = 3f;
        img.outlineColor = new Color(1, 1, 1, 0.85f);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        if (icon is { } shape)
        {
            // The icon takes 56 % of the shorter side. Alone it sits in the centre; next to a
            // caption it moves to the left edge, inset by 22 % of the height, so a button 100 high
            // has an inset of 22.
            float s = Math.Min(size.X, size.Y) * 0.56f;
            var ic = Box("icon", img.transform, caption.Length > 0 ? Left : Center, new Vector2(s, s),
                caption.Length > 0 ? new Vector2(size.Y * 0.22f, 0) : Vector2.Zero, Color.White, shape);
            // With the pivot on the icon's left edge, the inset is measured to that edge and not
            // to the icon's middle.
            if (caption.Length > 0) ic.rectTransform.pivot = new Vector2(0, 0.5f);
        }
        if (caption.Length > 0)
        {
            var t = Label("caption", img.transform, caption, fontSize, Color.White, bold: true);
            // Starts the caption's box at 70 % of the height, which shifts the centred text to the
            // right to make room for the icon.
            if (icon != null) t.rectTransform.Stretch(left: size.Y * 0.7f);
        }
        return b;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconBtn(string name, Transform parent, SpriteShape icon, Vector2 anchor, float size, Vector2 offset, Color color, Action onClick, float iconRotation = 0)
    {
        var img = Box(name, parent, anchor, new Vector2(size, size), offset, color, SpriteShape.Circle, catchPointer: true);
        img.outline = 3f;
        img.outlineColor = new Color(1, 1, 1, 0.9f);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        var ic = Box("icon", img.transform, Center, new Vector2(size * 0.55f, size * 0.55f), Vector2.Zero, Color.White, icon);
        // The rotation goes on the sprite, so the drawn shape turns while the icon's rectangle
        // stays as it is. Box has already assigned a sprite, which is why the null check can be
        // waived.
        ic.sprite!.shapeRotation = iconRotation;
        return b;
    }

    public static Slider SliderRow(string name, Transform parent, string caption, Vector2 anchor, Vector2 offset, float min, float max, float width = 420)
    {
        // The extra 240 units hold the 220 wide caption and a gap of 20: with the default track of
        // 420 the row is 660 wide. The row's name gets a suffix because the plain name belongs to
        // the track, which carries the Slider.
        var row = Node(name + "Row", parent, anchor, new Vector2(width + 240, 52), offset);
        LabelAt("caption", row.transform, caption, 26, Color.White, Left, new Vector2(220, 52), Vector2.Zero, true, TextAnchor.MiddleLeft)
            .rectTransform.pivot = new Vector2(0, 0.5f);
        var track = Box(name, row.transform, Right, new Vector2(width, 22), Vector2.Zero, Soft, radius: 11f, catchPointer: true);
        track.rectTransform.pivot = new Vector2(1, 0.5f);
        var fill = Box("fill", track.transform, Left, new Vector2(width, 22), Vector2.Zero, Accent, SpriteShape.RoundedRect, 11f);
        // Pinned to the left edge, the fill lines up with the start of the track.
        fill.rectTransform.pivot = new Vector2(0, 0.5f);
        fill.type = ImageType.Filled;
        var s = track.gameObject.AddComponent<Slider>();
        s.minValue = min; s.maxValue = max;
        s.fillRect = fill.rectTransform;
        s.targetGraphic = track;
        // The bar starts empty, and only the range has been set on the slider; the caller assigns
        // the value afterwards.
        fill.fillAmount = 0;
        return s;
    }

    /// <summary>A labelled bar of a value in 0 … 1 (vehicle details).</summary>
    public static Image Bar(string name, Transform parent, string caption, float value, Vector2 anchor, Vector2 offset, float width, Color color)
    {
        // Of the 46 units of height the caption takes the top 20 and the track the bottom 16,
        // which leaves 10 between them.
        var row = Node(name, parent, anchor, new Vector2(width, 46), offset);
        LabelAt("caption", row.transform, caption, 20, Color.White, TopLeft, new Vector2(width, 20), Vector2.Zero, false, TextAnchor.MiddleLeft);
        var track = Box("track", row.transform, BottomLeft, new Vector2(width, 16), Vector2.Zero, Soft, radius: 8f);
        var fill = Box("fill", track.transform, Left, new Vector2(width, 16), Vector2.Zero, color, radius: 8f);
        fill.rectTransform.pivot = new Vector2(0, 0.5f);
        fill.type = ImageType.Filled;
        fill.fillAmount = value;
        // Returns the fill, not the row, so a caller can change the shown value later through
        // fillAmount.
        return fill;
    }

    /// <summary>
    /// Makes an existing object pressable. If it has an Image, that becomes the pointer target and
    /// the button's graphic; without one, only the listener is attached.
    /// </summary>
    public static Button ClickArea(GameObject go, Action onClick)
    {
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        if (go.GetComponent<Image>() is { } img) { img.raycastTarget = true; b.targetGraphic = img; }
        return b;
    }

    /// <summary>A coin balance chip: coin icon and a number text.</summary>
    public static Text CoinChip(string name, Transform parent, Vector2 anchor, Vector2 offset)
    {
        // A radius of 29 is half the height of 58, which makes the ends of the chip fully round.
        var chip = Box(name + "Chip", parent, anchor, new Vector2(220, 58), offset, PanelBg, radius: 29f);
        chip.outline = 3f; chip.outlineColor = Accent;
        Box("coin", chip.transform, Left, new Vector2(44, 44), new Vector2(8, 0), Accent, SpriteShape.Coin).rectTransform.pivot = new Vector2(0, 0.5f);
        var t = Label(name, chip.transform, "0", 30, Color.White, true, TextAnchor.MiddleRight);
        // The coin ends at 8 + 44 = 52, so a left inset of 60 keeps the number 8 units clear of
        // it.
        t.rectTransform.Stretch(left: 60, right: 18);
        return t;
    }
}
