/*
 * Paints two textures pixel by pixel, so the sandbox ad needs no image files. Both painters map
 * each pixel to u and v from 0 to 1, start from a vertical gradient and let later shape tests
 * overwrite earlier colours. Put stores the result in a byte buffer, which goes to the texture in
 * one upload after the loops.
 */
namespace SkyRamp.Game.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

/// <summary>The sandbox native ad's pictures, drawn in code: an app icon and a promotional picture.</summary>
public static class SandboxArt
{
    /// <summary>A rounded tile with a sky gradient, a ramp and a sun.</summary>
    public static Texture2D Icon(int size = 128)
    {
        var t = new Texture2D(size, size) { name = "sandbox-native-icon" };
        var px = new byte[size * size * 4];
        float r = size * 0.2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)(size - 1), v = y / (float)(size - 1);
                Color c = Color.Lerp(new Color(0.16f, 0.55f, 0.95f), new Color(0.98f, 0.72f, 0.25f), v);
                // The edge rises to the right, from v = 0.92 at u = 0 to 0.42 at u = 1, because v
                // grows downwards.
                if (v > 0.92f - u * 0.5f) c = new Color(0.15f, 0.18f, 0.28f);                              // the ramp
                if (Dist(u, v, 0.72f, 0.28f) < 0.14f) c = new Color(1f, 0.93f, 0.55f);                       // the sun
                float alpha = InsideRounded(x, y, size, size, r) ? 1f : 0f;
                Put(px, size, x, y, c, alpha);
            }
        t.SetPixelData(px);
        t.Apply();
        return t;
    }

    /// <summary>A 16:9 picture: sky, a far ground, a ramp and a flying car shape.</summary>
    public static Texture2D Picture(int width = 480, int height = 270)
    {
        var t = new Texture2D(width, height) { name = "sandbox-native-image" };
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = x / (float)(width - 1), v = y / (float)(height - 1);
                Color c = Color.Lerp(new Color(0.35f, 0.68f, 0.98f), new Color(0.85f, 0.93f, 1f), v);
                if (v > 0.78f) c = new Color(0.30f, 0.62f, 0.36f);                                          // ground
                // Tested after the ground so that the ramp covers it; its top reaches about v =
                // 0.505 at u = 0.55.
                if (u < 0.55f && v > 1f - u * 0.9f) c = new Color(0.92f, 0.36f, 0.20f); // ramp
                if (u > 0.58f && u < 0.74f && v > 0.32f && v < 0.42f) c = new Color(0.98f, 0.80f, 0.15f);  // car body
                // Scaling u by 1.78 (16:9) measures both axes in picture heights, which keeps the
                // wheels round; another aspect ratio would stretch them.
                if (Dist(u * 1.78f, v, 0.62f * 1.78f, 0.43f) < 0.035f || Dist(u * 1.78f, v, 0.71f * 1.78f, 0.43f) < 0.035f)
                    c = new Color(0.1f, 0.1f, 0.12f);                                                       // wheels
                Put(px, width, x, y, c, 1f);
            }
        t.SetPixelData(px);
        t.Apply();
        return t;
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static bool InsideRounded(int x, int y, int w, int h, float r)
    {
        // Clamping gives the nearest point of the rectangle inset by r, so only corners are cut.
        // With size 128, r is 25.6: pixel (0, 0) lies 36.2 away and is outside.
        float cx = Math.Clamp(x, r, w - 1 - r), cy = Math.Clamp(y, r, h - 1 - r);
        return Dist(x, y, cx, cy) <= r;
    }

    private static void Put(byte[] px, int width, int x, int y, Color c, float alpha)
    {
        // Rows follow one another, four bytes per pixel in red, green, blue, alpha order.
        int i = (y * width + x) * 4;
        px[i] = (byte)(Math.Clamp(c.r, 0f, 1f) * 255);
        px[i + 1] = (byte)(Math.Clamp(c.g, 0f, 1f) * 255);
        px[i + 2] = (byte)(Math.Clamp(c.b, 0f, 1f) * 255);
        px[i + 3] = (byte)(Math.Clamp(alpha, 0f, 1f) * 255);
    }
}
