using System.Numerics;
using SkyRamp.Engine;
using SkyRamp.Game.Gameplay;

namespace SkyRamp.Game.Scenes;

/// <summary>Small helpers the HUD, result and loading builders use to lay out their elements.</summary>
internal static class UiKit
{
    public static readonly Color PanelDark = new(0.06f, 0.09f, 0.16f, 0.92f);
    public static readonly Color PanelMid = new(0.12f, 0.18f, 0.3f, 0.95f);
    public static readonly Color Accent = new(1f, 0.72f, 0.1f, 1f);
    public static readonly Color Sky = new(0.2f, 0.62f, 0.95f, 1f);
    public static readonly Color Go = new(0.22f, 0.78f, 0.36f, 1f);
    public static readonly Color Stop = new(0.9f, 0.26f, 0.22f, 1f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Gold = new(1f, 0.82f, 0.2f, 1f);

    public static GameObject Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name, rectTransform: true);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        // a canvas hung under a 3D object (a level's cut-scene overlay) would otherwise lay out in a default
        // 100×100 box in the middle of the screen; filled, its anchors are the screen's corners wherever it hangs
        Rect(go).Stretch();
        return go;
    }

    /// <summary>
    /// Draws a part of a canvas on a layer of its own: over every canvas sorted below the order (a level's
    /// cut-scene and tip overlays), so a menu opened over them is never covered or clicked through.
    /// </summary>
    public static void OwnLayer(GameObject part, int sortingOrder) => part.AddComponent<Canvas>().sortingOrder = sortingOrder;

    /// <summary>The layer of the in-level menus (pause, revive, rate-us, loaders): over the level overlays (30-40), under the fades (60).</summary>
    public const int MenuLayer = 50;

    public static GameObject Node(string name, Transform parent)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        return go;
    }

    public static RectTransform Rect(GameObject go) => (RectTransform)go.transform;

    /// <summary>A rectangle placed at an anchor of its parent (fractions, y down) with a size and an offset.</summary>
    public static GameObject Box(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color color, SpriteShape shape = SpriteShape.RoundedRect, float radius = 14f)
    {
        var go = Node(name, parent);
        Rect(go).Place(anchor, size, offset);
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Shape(shape, radius: radius);
        img.color = color;
        return go;
    }

    /// <summary>A full-screen (or full-parent) image.</summary>
    public static GameObject Cover(string name, Transform parent, Color color, bool blocks = true)
    {
        var go = Node(name, parent);
        Rect(go).Stretch();
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Shape(SpriteShape.Rect);
        img.color = color;
        img.raycastTarget = blocks;
        return go;
    }

    /// <summary>A vertical gradient over the whole parent, made of thin strips (it catches no pointer).</summary>
    public static GameObject Gradient(string name, Transform parent, Color top, Color bottom, int strips = 90)
    {
        var root = Node(name, parent);
        Rect(root).Stretch();
        for (int i = 0; i < strips; i++)
        {
            var strip = Node("strip", root.transform);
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
            var cloud = Node("cloud", parent);
            Rect(cloud).Place(at, new Vector2(w, h * 2.2f), Vector2.Zero);
            void Puff(Vector2 anchor, Vector2 size, SpriteShape shape) =>
                Box("puff", cloud.transform, anchor, size, Vector2.Zero, tint, shape, size.Y / 2).GetComponent<Image>()!.raycastTarget = false;
            Puff(new Vector2(0.5f, 0.78f), new Vector2(w, h), SpriteShape.RoundedRect);
            Puff(new Vector2(0.32f, 0.55f), new Vector2(h * 1.3f, h * 1.3f), SpriteShape.Circle);
            Puff(new Vector2(0.56f, 0.42f), new Vector2(h * 1.8f, h * 1.8f), SpriteShape.Circle);
            Puff(new Vector2(0.76f, 0.6f), new Vector2(h * 1.1f, h * 1.1f), SpriteShape.Circle);
        }
    }

    public static Text Label(string name, Transform parent, string text, int size, Vector2 anchor, Vector2 box, Vector2 offset, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true)
    {
        var go = Node(name, parent);
        Rect(go).Place(anchor, box, offset);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? Color.White;
        t.alignment = align;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.shadow = true;
        return t;
    }

    /// <summary>A text that fills its parent.</summary>
    public static Text Fill(string name, Transform parent, string text, int size, Color? color = null)
    {
        var go = Node(name, parent);
        Rect(go).Stretch();
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color ?? Color.White; t.fontStyle = FontStyle.Bold; t.shadow = true;
        return t;
    }

    /// <summary>A button with a rounded face, an optional icon and an optional caption.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color face, string caption = "", SpriteShape? icon = null, int fontSize = 30, Action? onClick = null)
    {
        var go = Box(name, parent, anchor, size, offset, face, SpriteShape.RoundedRect, Math.Min(size.X, size.Y) * 0.28f);
        var img = go.GetComponent<Image>()!;
        img.outline = 3f;
        img.outlineColor = new Color(1f, 1f, 1f, 0.55f);
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        if (icon is { } shape)
        {
            float s = Math.Min(size.X, size.Y) * 0.56f;
            var iconAt = caption.Length > 0 ? new Vector2(-size.X / 2 + s * 0.5f + 16, 0) : Vector2.Zero;
            var ic = Box("icon", go.transform, new Vector2(0.5f, 0.5f), new Vector2(s, s), iconAt, Color.White, shape);
            ic.GetComponent<Image>()!.raycastTarget = false;
        }
        if (caption.Length > 0)
        {
            var t = Fill("caption", go.transform, caption, fontSize);
            if (icon != null) Rect(t.gameObject).Stretch(left: Math.Min(size.X, size.Y) * 0.56f + 12);
        }
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A pad held down (brake, nitro): a face, an icon or caption, and a <see cref="HoldButton"/>.</summary>
    public static HoldButton HoldPad(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color face, string caption, SpriteShape? icon, Action down, Action up)
    {
        var go = Box(name, parent, anchor, size, offset, face, SpriteShape.Circle);
        var img = go.GetComponent<Image>()!;
        img.outline = 4f;
        img.outlineColor = new Color(1f, 1f, 1f, 0.6f);
        if (icon is { } shape)
            Box("icon", go.transform, new Vector2(0.5f, 0.5f), size * 0.5f, Vector2.Zero, Color.White, shape).GetComponent<Image>()!.raycastTarget = false;
        if (caption.Length > 0) Fill("caption", go.transform, caption, (int)(size.Y * 0.22f));
        return go.AddComponent<HoldButton>().Bind(down, up);
    }

    /// <summary>A horizontal bar: a dark track with a filled image on top; returns the fill.</summary>
    public static Image Bar(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color fill)
    {
        var track = Box(name + "Track", parent, anchor, size, offset, new Color(0, 0, 0, 0.45f), SpriteShape.RoundedRect, size.Y / 2);
        var f = Node(name, track.transform);
        Rect(f).Stretch(4, 4, 4, 4);
        var img = f.AddComponent<Image>();
        img.sprite = Sprite.Shape(SpriteShape.RoundedRect, radius: size.Y / 2 - 4);
        img.color = fill;
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.raycastTarget = false;
        return img;
    }

    public static GameObject Hidden(GameObject go) { go.SetActive(false); return go; }
}
