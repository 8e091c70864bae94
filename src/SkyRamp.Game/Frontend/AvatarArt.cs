/*
 * Builds a round portrait inside an existing UI image from flat shapes, without picture files. An
 * index picks one row of a fixed table, and Paint turns that row's colours and shapes into child
 * images through Part. No state is kept between calls; the target's children hold the result, so
 * painting again replaces the earlier portrait.
 */
using System.Numerics;

namespace SkyRamp.Game.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Ui;

/// <summary>
/// The profile pictures, drawn from shapes: a coloured disc, a face, hair, eyes, a mouth and a badge.
/// Every avatar differs in colours, hair and badge.
/// </summary>
public static class AvatarArt
{
    /// <summary>
    /// The colours are hex strings, parsed only when painted. Hair styles 0 and 1 have their own
    /// shapes; any other number gives two tufts.
    /// </summary>
    private readonly record struct Look(string bg, string skin, string hair, int hairStyle, SpriteShape badge, string badgeColour);

    /// <summary>
    /// A row's position is its avatar index, so reordering rows changes the picture an index gives.
    /// </summary>
    private static readonly Look[] looks =
    [
        new("#29B6F6", "#F1C27D", "#3B2417", 0, SpriteShape.Star, "#FFD23F"),
        new("#EF5350", "#E0AC69", "#111111", 1, SpriteShape.Bolt, "#FFF176"),
        new("#66BB6A", "#8D5524", "#2B1B10", 2, SpriteShape.Heart, "#FF4F7B"),
        new("#AB47BC", "#FFDBAC", "#F4D03F", 0, SpriteShape.Coin, "#FFB300"),
        new("#FFA726", "#C68642", "#B03A2E", 1, SpriteShape.Gear, "#ECEFF1"),
        new("#26C6DA", "#FFE0BD", "#5D4037", 2, SpriteShape.Check, "#43C75A"),
        new("#5C6BC0", "#A0522D", "#90A4AE", 1, SpriteShape.Triangle, "#FF7043"),
        new("#EC407A", "#F5CBA7", "#212121", 0, SpriteShape.Play, "#FFFFFF"),
    ];

    public static int Count => looks.Length;

    /// <summary>
    /// The name carries the index unwrapped: 8 gives "avatar8", though Paint draws it with row 0.
    /// </summary>
    public static Sprite SpriteOf(int index) => Sprite.Shape(SpriteShape.Circle, "avatar" + index);

    /// <summary>Draws avatar <paramref name="index"/> into an image: its disc becomes the image, the features its children.</summary>
    public static void Paint(Image target, int index)
    {
        // The remainder keeps the sign in C#, hence the second step: with eight rows, -1 becomes 7
        // and 9 becomes 1.
        var look = looks[((index % looks.Length) + looks.Length) % looks.Length];
        target.sprite = SpriteOf(index);
        target.color = Color.FromHex(look.bg);
        target.outline = 3f;
        target.outlineColor = new Color(1, 1, 1, 0.9f);
        var old = target.transform.Find("portrait");
        if (old != null) World.DestroyImmediate(old.gameObject);

        var rt = target.rectTransform.rect;
        // Features are fractions of the shorter side, fixed at painting: a 200 by 100 target gives
        // a face 56 wide. After a resize, paint again.
        float s = Math.Min(rt.Width, rt.Height);
        var root = UiKit.Rect(target.transform, "portrait", Anchor.Center, null);
        Part(root, "face", SpriteShape.Circle, new Vector2(0.56f, 0.56f) * s, new Vector2(0, 0.05f * s), look.skin);
        switch (look.hairStyle)
        {
            case 0: Part(root, "hair", SpriteShape.RoundedRect, new Vector2(0.58f, 0.2f) * s, new Vector2(0, -0.19f * s), look.hair, 0.08f * s); break;
            case 1: Part(root, "hair", SpriteShape.Triangle, new Vector2(0.6f, 0.26f) * s, new Vector2(0, -0.24f * s), look.hair); break;
            default:
                // Each tuft reaches 0.13 either side of its centre at 0.16, leaving a parting 0.06
                // wide.
                Part(root, "hair", SpriteShape.Circle, new Vector2(0.26f, 0.26f) * s, new Vector2(-0.16f * s, -0.2f * s), look.hair);
                Part(root, "hair2", SpriteShape.Circle, new Vector2(0.26f, 0.26f) * s, new Vector2(0.16f * s, -0.2f * s), look.hair);
                break;
        }
        Part(root, "eyeL", SpriteShape.Circle, new Vector2(0.08f, 0.08f) * s, new Vector2(-0.1f * s, 0.03f * s), "#1C2233");
        Part(root, "eyeR", SpriteShape.Circle, new Vector2(0.08f, 0.08f) * s, new Vector2(0.1f * s, 0.03f * s), "#1C2233");
        Part(root, "mouth", SpriteShape.RoundedRect, new Vector2(0.18f, 0.05f) * s, new Vector2(0, 0.17f * s), "#B03A2E", 0.025f * s);
        Part(root, "badge", look.badge, new Vector2(0.24f, 0.24f) * s, new Vector2(0.3f * s, 0.3f * s), look.badgeColour);
    }

    private static void Part(RectTransform parent, string name, SpriteShape shape, Vector2 size, Vector2 offset, string colour, float radius = 12f)
    {
        var img = UiKit.Image(parent, name, Anchor.Center, size, offset, Sprite.Shape(shape, null, radius), Color.FromHex(colour));
        // Features take no pointer hits, leaving them to the target image.
        img.raycastTarget = false;
    }
}
