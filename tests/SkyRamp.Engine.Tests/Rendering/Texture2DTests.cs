/*
 * Checks that Texture2D accepts only pictures within its limits and keeps its old state when a
 * change is refused. Pixels go in as encoded files, raw RGBA bytes or a deferred maker, and come
 * back through GetPixel and GetPixelData, four bytes a pixel with the top row first. Refusals are
 * checked by exception type and often by a piece of the message. The last test feeds the output of
 * PngFile.Encode back into Decode.
 */
namespace SkyRamp.Engine.Tests.Rendering;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

public class Texture2DTests : EngineTest
{
    [Fact]
    public void Decodes_a_png_with_its_pixels_top_row_first()
    {
        var png = TestImages.Png(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255));
        var t = Texture2D.Decode(png);
        Assert.Equal((3, 2), (t.width, t.height));
        // Red grows with x and green with y, so swapped axes or a picture flipped top to bottom
        // would fail one of these two reads.
        Assert.Equal(Color.FromBytes(200, 0, 7), t.GetPixel(2, 0));
        Assert.Equal(Color.FromBytes(0, 200, 7), t.GetPixel(0, 1));
    }

    public static TheoryData<byte[], string> BadFiles => new()
    {
        { [], "empty" },
        { "GIF89a not a png"u8.ToArray(), "not a PNG or JPEG" },
        { TestImages.PngWithHeader(Texture2D.MaxDimension + 1, 4, [0]), "exceeds 4096×4096" },
        { TestImages.Png(8, 8, (_, _) => (1, 2, 3, 255), truncateData: true), "damaged picture" },
        // a JPEG whose frame header claims 5000×5000: refused from the header, before any decoding
        { [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x13, 0x88, 0x13, 0x88, 0x03, 0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01, 0xFF, 0xD9], "5000×5000 exceeds" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_are_refused_with_the_reason(byte[] bytes, string reason)
    {
        var e = Assert.Throws<ImageDecodeException>(() => Texture2D.Decode(bytes));
        Assert.Contains(reason, e.Message);
        // Both ways in must agree: Decode throws, while TryDecode returns false with a null
        // texture and the same reason as text.
        Assert.False(Texture2D.TryDecode(bytes, out var tex, out var error));
        Assert.Null(tex);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_failed_reload_keeps_the_old_picture_and_logs_why()
    {
        var t = Texture2D.Decode(TestImages.Png(2, 2, (_, _) => (9, 9, 9, 255)), "avatar");
        int v = t.version;
        // LoadImage answers a bad file with false and a logged warning instead of an exception.
        // Size, pixels and version stay as they were until a good file replaces them.
        Assert.False(t.LoadImage("broken"u8.ToArray()));
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(Color.FromBytes(9, 9, 9), t.GetPixel(1, 1));
        Assert.Equal(v, t.version);
        Assert.True(Log.Contains("picture 'avatar' kept as it was: not a PNG or JPEG", LogLevel.Warning));
        Assert.True(t.LoadImage(TestImages.Png(4, 1, (_, _) => (1, 1, 1, 255))));
        Assert.Equal((4, 1), (t.width, t.height));
        Assert.True(t.version > v);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    [InlineData(Texture2D.MaxDimension + 1, 1)]
    public void Sizes_outside_the_limit_are_refused(int w, int h)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(w, h));
        // For 4 × −1 the product is −16, and without Math.Max the array itself would throw before
        // FromRgba was reached. For the over-wide case the buffer has the right length, so only
        // the size can be at fault.
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture2D.FromRgba(w, h, new byte[Math.Max(0, w * h * 4)]));
    }

    [Fact]
    public void Raw_pixels_must_match_the_size()
    {
        var e = Assert.Throws<ArgumentException>(() => Texture2D.FromRgba(2, 2, new byte[15]));
        Assert.Contains("expected 16", e.Message);
        var t = Texture2D.FromRgba(1, 1, [1, 2, 3, 4]);
        Assert.Throws<ArgumentException>(() => t.SetPixelData(new byte[8]));
        Assert.Equal(Color.FromBytes(1, 2, 3, 4), t.GetPixel(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(1, 0));
    }

    [Fact]
    public void A_deferred_picture_makes_its_pixels_once_on_first_read_and_refuses_a_wrong_size()
    {
        int made = 0;
        var t = Texture2D.Deferred(2, 1, () => { made++; return [1, 2, 3, 4, 5, 6, 7, 8]; });
        // Reading the size or isMade does not run the maker; the first pixel read does, and the
        // later GetPixelData reuses its bytes, so the counter stays at 1.
        Assert.Equal((2, 1, false, 0), (t.width, t.height, t.isMade, made));
        Assert.Equal(Color.FromBytes(5, 6, 7, 8), t.GetPixel(1, 0));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, t.GetPixelData().ToArray());
        Assert.Equal((true, 1), (t.isMade, made));
        // a picture replaced before it was ever read is never made
        var replaced = Texture2D.Deferred(1, 1, () => { made++; return new byte[4]; });
        replaced.SetPixelData([9, 9, 9, 9]);
        Assert.Equal(Color.FromBytes(9, 9, 9, 9), replaced.GetPixel(0, 0));
        Assert.Equal(1, made);
        // The length is known only once the maker has run, so 3 bytes against the needed 2 × 2 × 4
        // = 16 come to light on the first read, not in Deferred.
        var wrong = Texture2D.Deferred(2, 2, () => new byte[3]);
        var e = Assert.Throws<InvalidOperationException>(() => wrong.GetPixel(0, 0));
        Assert.Contains("3 bytes made for 2×2", e.Message);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(384, 216)]
    public void A_picture_written_as_png_reads_back_pixel_for_pixel(int w, int h)
    {
        var px = new byte[w * h * 4];
        // The cast wraps past 255: byte 37 is 259 + 7 = 266, stored as 10. Alpha varies along with
        // the colours, so a loss in any channel shows.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7 + i / 5);
        var back = Texture2D.Decode(PngFile.Encode(w, h, px));
        Assert.Equal((w, h), (back.width, back.height));
        // A grid of samples stands for the whole picture. Math.Max keeps the step at 1 or more,
        // since 1 / 7 is 0 and the loop would never end.
        for (int y = 0; y < h; y += Math.Max(1, h / 7))
            for (int x = 0; x < w; x += Math.Max(1, w / 9))
            {
                var c = back.GetPixel(x, y);
                int o = (y * w + x) * 4;
                // GetPixel returns channels from 0 to 1, so they are rounded back to bytes; a bare
                // cast would cut 199.99 down to 199.
                Assert.Equal((px[o], px[o + 1], px[o + 2], px[o + 3]), ((byte)MathF.Round(c.r * 255), (byte)MathF.Round(c.g * 255), (byte)MathF.Round(c.b * 255), (byte)MathF.Round(c.a * 255)));
            }
        Assert.Throws<ArgumentException>(() => PngFile.Encode(w, h, new byte[w * h * 4 - 1]));
    }
}
