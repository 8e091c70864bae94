/*
 * Turns a shape name into a handful of raylib draw calls made on the spot, with nothing cached or
 * kept between calls. Draw builds a Painter holding the target square, the turn and both colours,
 * then picks the shape's recipe, written in 0 … 1 coordinates. Painter's composite primitives
 * break down into Quad and Tri, whose corners go through P, while circles, rings and lines send
 * their centre or ends through P and scale their radii by the square's width. Later parts paint
 * over earlier ones, so the order within a recipe matters wherever a darker mark sits on a body.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace SkyRamp.Engine.UI;

using SkyRamp.Engine.Core;

/// <summary>
/// The procedural icons, drawn in a unit square (y down) mapped onto the element's square and turned by the
/// sprite's shape rotation. Everything is triangles, circles and rings in one colour, so an icon tints like any
/// image and its outline is the same icon drawn a little larger underneath.
/// </summary>
internal static class IconShapes
{
    /// <summary>
    /// The outline flag only changes how shaded marks are treated; the outline's size and colour
    /// come from the square and colour the caller passes.
    /// </summary>
    public static void Draw(SpriteShape shape, RectF sq, Color color, float rotationDeg, bool outlinePass)
    {
        var p = new Painter(sq, rotationDeg, UIRenderPass.ToRl(color), UIRenderPass.ToRl(Darker(color, 0.72f)), outlinePass);
        switch (shape)
        {
            case SpriteShape.Circle: p.Circle(0.5f, 0.5f, 0.5f); break;
            case SpriteShape.Ring: p.Ring(0.5f, 0.5f, 0.36f, 0.5f, 0, 360); break;
            case SpriteShape.Star: Star(p); break;
            case SpriteShape.Coin:
                p.Circle(0.5f, 0.5f, 0.5f);
                // Shaded marks must follow the disc, or the disc would paint over them.
                p.Ring(0.5f, 0.5f, 0.34f, 0.41f, 0, 360, shade: true);
                p.Rect(0.44f, 0.3f, 0.56f, 0.7f, shade: true);
                break;
            case SpriteShape.Lock:
                // Angles start at the right and grow clockwise because y points down, so 180 to
                // 360 is the upper half. The ring's ends span 0.23 … 0.33 and 0.67 … 0.77 at
                // height 0.44, which is where the two short bars pick them up and carry them into
                // the body.
                p.Ring(0.5f, 0.44f, 0.17f, 0.27f, 180, 360);
                p.Rect(0.23f, 0.42f, 0.33f, 0.5f); p.Rect(0.67f, 0.42f, 0.77f, 0.5f);
                p.RoundRect(0.14f, 0.46f, 0.86f, 0.96f, 0.08f);
                p.Circle(0.5f, 0.66f, 0.07f, shade: true);
                p.Rect(0.47f, 0.68f, 0.53f, 0.84f, shade: true);
                break;
            case SpriteShape.Arrow:
                p.Tri(0.46f, 0.1f, 0.96f, 0.5f, 0.46f, 0.9f);
                p.Rect(0.06f, 0.36f, 0.5f, 0.64f);
                break;
            case SpriteShape.Triangle: p.Tri(0.5f, 0.08f, 0.96f, 0.9f, 0.04f, 0.9f); break;
            case SpriteShape.Play: p.Tri(0.2f, 0.06f, 0.92f, 0.5f, 0.2f, 0.94f); break;
            case SpriteShape.Check: p.Line(0.1f, 0.52f, 0.4f, 0.82f, 0.17f); p.Line(0.4f, 0.82f, 0.92f, 0.2f, 0.17f); break;
            case SpriteShape.Cross: p.Line(0.16f, 0.16f, 0.84f, 0.84f, 0.18f); p.Line(0.84f, 0.16f, 0.16f, 0.84f, 0.18f); break;
            case SpriteShape.Plus: p.Rect(0.41f, 0.08f, 0.59f, 0.92f); p.Rect(0.08f, 0.41f, 0.92f, 0.59f); break;
            case SpriteShape.Minus: p.Rect(0.08f, 0.41f, 0.92f, 0.59f); break;
            case SpriteShape.Pause: p.RoundRect(0.16f, 0.08f, 0.4f, 0.92f, 0.05f); p.RoundRect(0.6f, 0.08f, 0.84f, 0.92f, 0.05f); break;
            case SpriteShape.Home:
                p.Tri(0.5f, 0.04f, 0.98f, 0.48f, 0.02f, 0.48f);
                p.Rect(0.16f, 0.46f, 0.84f, 0.94f);
                p.Rect(0.64f, 0.1f, 0.78f, 0.36f);
                p.Rect(0.41f, 0.62f, 0.59f, 0.94f, shade: true);
                break;
            case SpriteShape.Restart:
                // The arc stops at 270 degrees, straight up, leaving the upper right quarter open.
                // Its middle radius of 0.35 ends at height 0.54 − 0.35 = 0.19, the height of the
                // arrowhead's tip and the middle of its base.
                p.Ring(0.5f, 0.54f, 0.28f, 0.42f, 0, 270);
                p.Tri(0.5f, 0.0f, 0.76f, 0.19f, 0.5f, 0.38f);
                break;
            case SpriteShape.Gear:
                // The teeth start at radius 0.36, inside the ring's outer radius of 0.38, so no
                // gap shows between tooth and wheel.
                for (int i = 0; i < 8; i++) p.Spoke(0.5f, 0.5f, i * 45f, 0.36f, 0.5f, 0.13f);
                p.Ring(0.5f, 0.5f, 0.15f, 0.38f, 0, 360);
                break;
            case SpriteShape.Heart:
                p.Circle(0.29f, 0.34f, 0.25f); p.Circle(0.71f, 0.34f, 0.25f);
                p.Tri(0.05f, 0.42f, 0.95f, 0.42f, 0.5f, 0.94f);
                p.Rect(0.29f, 0.3f, 0.71f, 0.5f);
                break;
            case SpriteShape.Bolt:
                p.Tri(0.62f, 0.02f, 0.2f, 0.58f, 0.56f, 0.52f);
                p.Tri(0.44f, 0.48f, 0.8f, 0.42f, 0.38f, 0.98f);
                break;
            case SpriteShape.Speaker:
            case SpriteShape.Mute:
                p.Rect(0.06f, 0.36f, 0.28f, 0.64f);
                // Two triangles sharing a diagonal make the cone; only what stands to its right
                // differs between the two shapes.
                p.Tri(0.22f, 0.36f, 0.52f, 0.08f, 0.52f, 0.92f);
                p.Tri(0.22f, 0.36f, 0.52f, 0.92f, 0.22f, 0.64f);
                if (shape == SpriteShape.Speaker) { p.Ring(0.52f, 0.5f, 0.18f, 0.26f, -50, 50); p.Ring(0.52f, 0.5f, 0.34f, 0.42f, -50, 50); }
                else { p.Line(0.62f, 0.32f, 0.94f, 0.68f, 0.1f); p.Line(0.94f, 0.32f, 0.62f, 0.68f, 0.1f); }
                break;
            case SpriteShape.Music:
                p.Circle(0.28f, 0.78f, 0.16f); p.Circle(0.78f, 0.68f, 0.16f);
                p.Rect(0.36f, 0.14f, 0.44f, 0.78f); p.Rect(0.86f, 0.06f, 0.94f, 0.68f);
                p.Quad(0.36f, 0.14f, 0.94f, 0.04f, 0.94f, 0.18f, 0.36f, 0.28f);
                break;
            case SpriteShape.Trophy:
                p.RoundRect(0.22f, 0.06f, 0.78f, 0.22f, 0.02f);
                // An inner radius of zero turns the ring into a filled half disc, here the lower
                // half.
                p.Ring(0.5f, 0.22f, 0.0f, 0.28f, 0, 180);
                p.Ring(0.22f, 0.3f, 0.1f, 0.17f, 90, 270); p.Ring(0.78f, 0.3f, 0.1f, 0.17f, -90, 90);
                p.Rect(0.44f, 0.48f, 0.56f, 0.74f);
                p.RoundRect(0.26f, 0.74f, 0.74f, 0.94f, 0.04f);
                break;
            case SpriteShape.Video:
                p.RoundRect(0.04f, 0.2f, 0.66f, 0.8f, 0.1f);
                p.Tri(0.62f, 0.5f, 0.96f, 0.22f, 0.96f, 0.78f);
                break;
            case SpriteShape.Clock:
                p.Ring(0.5f, 0.5f, 0.38f, 0.5f, 0, 360);
                p.Line(0.5f, 0.5f, 0.5f, 0.2f, 0.09f); p.Line(0.5f, 0.5f, 0.72f, 0.6f, 0.09f);
                break;
            case SpriteShape.Flag:
                p.Rect(0.12f, 0.04f, 0.2f, 0.98f);
                p.Quad(0.2f, 0.06f, 0.9f, 0.12f, 0.9f, 0.5f, 0.2f, 0.54f);
                break;
            case SpriteShape.Car:
                p.RoundRect(0.04f, 0.42f, 0.96f, 0.74f, 0.08f);
                p.Quad(0.22f, 0.44f, 0.34f, 0.2f, 0.68f, 0.2f, 0.8f, 0.44f);
                p.Circle(0.26f, 0.76f, 0.13f, shade: true); p.Circle(0.74f, 0.76f, 0.13f, shade: true);
                break;
            case SpriteShape.User:
                p.Circle(0.5f, 0.3f, 0.22f);
                // The centre lies on the square's bottom edge, so the upper half disc makes the
                // shoulders.
                p.Ring(0.5f, 1.0f, 0f, 0.44f, 180, 360);
                break;
            case SpriteShape.Info:
                p.Circle(0.5f, 0.5f, 0.5f);
                p.Circle(0.5f, 0.27f, 0.07f, shade: true);
                p.Rect(0.43f, 0.42f, 0.57f, 0.78f, shade: true);
                break;
            // Rect and RoundedRect land here and fill the whole square; no corner radius reaches
            // this method.
            default: p.Rect(0, 0, 1, 1); break;
        }
    }

    private static void Star(Painter p)
    {
        const int n = 5;
        for (int i = 0; i < n; i++)
        {
            // Each round covers one tip: from tip a0 to the notch a1 36 degrees on, then to the
            // next tip a2. For i = 0 these are -90 (straight up), -54 and -18 degrees.
            float a0 = (-90f + i * 72f) * Mathf.Deg2Rad, a1 = (-90f + i * 72f + 36f) * Mathf.Deg2Rad, a2 = (-90f + (i + 1) * 72f) * Mathf.Deg2Rad;
            // The centre sits below 0.5 because a five-pointed star reaches further up than down:
            // the top tip is at 0.54 − 0.52 = 0.02 and the lower tips at about 0.96.
            const float cx = 0.5f, cy = 0.54f, ro = 0.52f, ri = 0.22f;
            p.Tri(cx, cy, cx + ro * MathF.Cos(a0), cy + ro * MathF.Sin(a0), cx + ri * MathF.Cos(a1), cy + ri * MathF.Sin(a1));
            p.Tri(cx, cy, cx + ri * MathF.Cos(a1), cy + ri * MathF.Sin(a1), cx + ro * MathF.Cos(a2), cy + ro * MathF.Sin(a2));
        }
    }

    private static Color Darker(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>Maps unit-square coordinates onto the icon's square, turned about its centre.</summary>
    private readonly struct Painter(RectF sq, float rotationDeg, RL.Color color, RL.Color shade, bool outlinePass)
    {
        private readonly float cos = MathF.Cos(rotationDeg * Mathf.Deg2Rad), sin = MathF.Sin(rotationDeg * Mathf.Deg2Rad);

        /// <summary>
        /// Turns about the centre first and scales afterwards, so a positive angle is clockwise on
        /// screen: at 90 degrees the right edge's middle (1, 0.5) goes to the bottom's middle (0.5,
        /// 1).
        /// </summary>
        private Vector2 P(float u, float v)
        {
            float x = u - 0.5f, y = v - 0.5f;
            return new Vector2(sq.X + (0.5f + x * cos - y * sin) * sq.Width, sq.Y + (0.5f + x * sin + y * cos) * sq.Height);
        }

        // shading marks (key holes, coin faces) vanish in the outline pass: the outline is the silhouette
        private RL.Color C(bool shadeIt) => shadeIt ? (outlinePass ? color : shade) : color;

        /// <summary>
        /// Callers pass corners in both windings (Bolt's two triangles differ), so showing them all
        /// depends on back-face culling being off.
        /// </summary>
        public void Tri(float u0, float v0, float u1, float v1, float u2, float v2, bool shade = false) =>
            RL.Raylib.DrawTriangle(P(u0, v0), P(u1, v1), P(u2, v2), C(shade));

        public void Quad(float u0, float v0, float u1, float v1, float u2, float v2, float u3, float v3, bool shade = false)
        {
            // Split along the diagonal from corner 0 to corner 2, so the corners must be given in
            // order around the edge.
            Tri(u0, v0, u1, v1, u2, v2, shade);
            Tri(u0, v0, u2, v2, u3, v3, shade);
        }

        public void Rect(float u0, float v0, float u1, float v1, bool shade = false) => Quad(u0, v0, u1, v0, u1, v1, u0, v1, shade);

        public void RoundRect(float u0, float v0, float u1, float v1, float r, bool shade = false)
        {
            // A full-height middle strip, two shorter side strips and four corner discs. The
            // radius must not exceed half the shorter side, or the strips turn inside out.
            Rect(u0 + r, v0, u1 - r, v1, shade);
            Rect(u0, v0 + r, u0 + r, v1 - r, shade);
            Rect(u1 - r, v0 + r, u1, v1 - r, shade);
            Circle(u0 + r, v0 + r, r, shade); Circle(u1 - r, v0 + r, r, shade);
            Circle(u0 + r, v1 - r, r, shade); Circle(u1 - r, v1 - r, r, shade);
        }

        public void Circle(float u, float v, float r, bool shade = false)
        {
            // Only circles and rings skip shaded marks; a shaded rectangle is still drawn in the
            // outline pass, in the main colour.
            if (outlinePass && shade) return;
            RL.Raylib.DrawCircleSector(P(u, v), r * sq.Width, 0, 360, 36, C(shade));
        }

        public void Ring(float u, float v, float r0, float r1, float fromDeg, float toDeg, bool shade = false)
        {
            if (outlinePass && shade) return;
            // P turns only the centre, so the rotation is added to both angles to make a partial
            // arc follow the icon.
            RL.Raylib.DrawRing(P(u, v), r0 * sq.Width, r1 * sq.Width, fromDeg + rotationDeg, toDeg + rotationDeg, 40, C(shade));
        }

        public void Line(float u0, float v0, float u1, float v1, float width, bool shade = false)
        {
            RL.Raylib.DrawLineEx(P(u0, v0), P(u1, v1), width * sq.Width, C(shade));
            // Discs of half the width round the flat ends and fill the elbow where two lines meet,
            // as in Check. The stroke therefore reaches half its width beyond each end point.
            RL.Raylib.DrawCircleV(P(u0, v0), width * sq.Width / 2f, C(shade));
            RL.Raylib.DrawCircleV(P(u1, v1), width * sq.Width / 2f, C(shade));
        }

        /// <summary>A gear tooth: a bar from radius r0 to r1 along an angle.</summary>
        public void Spoke(float cu, float cv, float angleDeg, float r0, float r1, float width)
        {
            // (nx, ny) is half the width at right angles to the spoke. At angle 0 with width 0.13
            // it is (0, 0.065), giving a bar 0.435 … 0.565 high around a centre of 0.5.
            float a = angleDeg * Mathf.Deg2Rad, dx = MathF.Cos(a), dy = MathF.Sin(a), nx = -dy * width / 2f, ny = dx * width / 2f;
            Quad(cu + dx * r0 + nx, cv + dy * r0 + ny, cu + dx * r1 + nx, cv + dy * r1 + ny, cu + dx * r1 - nx, cv + dy * r1 - ny, cu + dx * r0 - nx, cv + dy * r0 - ny);
        }
    }
}
