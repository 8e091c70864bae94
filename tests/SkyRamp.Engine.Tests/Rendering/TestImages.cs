/*
 * Builds RGBA PNG files byte by byte for the decoder tests. Png lays out filtered rows, compresses
 * them and hands the result to PngWithHeader, which frames it with signature, header and end
 * chunk. Tests call PngWithHeader directly when header and data should disagree. BE and Crc32
 * supply the big-endian numbers and checksums that Chunk writes.
 */
using System.IO.Compression;

namespace SkyRamp.Engine.Tests.Rendering;

/// <summary>Writes small PNG files in memory so decoding can be tested without shipped pictures.</summary>
internal static class TestImages
{
    public static byte[] Png(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> pixel, bool truncateData = false)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++) { var p = pixel(x, y); raw.Write([p.r, p.g, p.b, p.a]); }
        }
        using var z = new MemoryStream();
        raw.Position = 0;
        // Disposing the compressor writes out its last block, so this must finish before z is
        // read.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.CopyTo(zs);
        var idat = z.ToArray();
        // Keeps the first third only; the chunk length and checksum are computed later, so the
        // damage lies in the compressed stream alone.
        if (truncateData) idat = idat[..(idat.Length / 3)];
        return PngWithHeader(width, height, idat);
    }

    /// <summary>A PNG whose header claims a size; the data may not match (for size-limit tests).</summary>
    public static byte[] PngWithHeader(int width, int height, byte[] idat)
    {
        using var o = new MemoryStream();
        o.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BE(ihdr, 0, width); BE(ihdr, 4, height);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk(o, "IHDR", ihdr);
        Chunk(o, "IDAT", idat);
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    private static void BE(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    private static void Chunk(Stream o, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, data.Length); o.Write(len);
        // The checksum covers type and data but not the length, hence the joined buffer.
        var td = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) td[i] = (byte)type[i];
        data.CopyTo(td, 4);
        o.Write(td);
        var crc = new byte[4]; BE(crc, 0, (int)Crc32(td)); o.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
