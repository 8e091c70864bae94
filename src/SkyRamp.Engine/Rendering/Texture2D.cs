using StbImageSharp;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>Anything a texture can be drawn from (engine textures, decoded pictures, video frames).</summary>
public interface ITexture
{
    int width { get; }
    int height { get; }
}

/// <summary>How a picture is sampled. Trilinear also keeps smaller copies, so tiled ground does not shimmer in the distance;
/// MipNearest keeps them too but reads only the nearest copy (half the lookups of Trilinear, for large surfaces where
/// the step between copies hides in their grain).</summary>
public enum FilterMode { Point, Bilinear, Trilinear, MipNearest }

/// <summary>The decoded bytes were not a picture we accept (not PNG/JPEG, damaged, or too large).</summary>
public sealed class ImageDecodeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A picture in memory: RGBA, 8 bits a channel, row 0 at the top. Made from raw pixels or decoded from PNG/JPEG
/// bytes (downloaded promotion pictures, avatars). It is copied to the graphics card lazily, the first time a
/// window draws it, and again after <see cref="Apply"/>. Headless runs never touch the card.
/// </summary>
public sealed class Texture2D : IDisposable, ITexture
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxDimension = 4096;
    /// <summary>Largest encoded file accepted for decoding.</summary>
    public const int MaxEncodedBytes = 32 * 1024 * 1024;

    public string name = "Texture";
    public int width { get; private set; }
    public int height { get; private set; }
    public FilterMode filterMode = FilterMode.Bilinear;
    private static readonly object makeGate = new();
    private byte[]? pixelStore;
    /// <summary>Makes the pixels of a picture made on first use (see <see cref="Deferred"/>); null once they are there.</summary>
    private Func<byte[]>? makePixels;
    private byte[] pixels
    {
        get
        {
            if (pixelStore != null) return pixelStore;
            lock (makeGate)
            {
                if (pixelStore == null)
                {
                    var made = makePixels!();
                    if (made.Length != width * height * 4)
                        throw new InvalidOperationException($"picture '{name}': {made.Length} bytes made for {width}×{height} RGBA");
                    pixelStore = made;
                    makePixels = null;
                }
                return pixelStore;
            }
        }
        set { pixelStore = value; makePixels = null; }
    }

    /// <summary>Bumped by every change; the uploaded copy follows.</summary>
    public int version { get; private set; }
    public bool isDisposed { get; private set; }
    internal object? gpu;

    /// <summary>A transparent picture of the given size.</summary>
    public Texture2D(int width, int height)
    {
        CheckSize(width, height);
        this.width = width; this.height = height;
        pixels = new byte[width * height * 4];
    }

    private Texture2D(int width, int height, Func<byte[]> make)
    {
        CheckSize(width, height);
        this.width = width; this.height = height;
        makePixels = make;
    }

    /// <summary>
    /// A picture whose pixels (<paramref name="width"/> × <paramref name="height"/> RGBA, row 0 at the top) are made
    /// the first time anything reads them or sends them to the card: a run that never draws (headless) never makes them.
    /// </summary>
    public static Texture2D Deferred(int width, int height, Func<byte[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        return new Texture2D(width, height, make);
    }

    /// <summary>Whether the pixels are there (a deferred picture's are made on first use).</summary>
    public bool isMade => pixelStore != null;

    public static Texture2D FromRgba(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        CheckSize(width, height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes for a {width}×{height} RGBA picture; expected {width * height * 4}", nameof(rgba));
        var t = new Texture2D(width, height);
        Buffer.BlockCopy(rgba, 0, t.pixels, 0, rgba.Length);
        return t;
    }

    private static void CheckSize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"picture size {w}×{h} must be positive");
        if (w > MaxDimension || h > MaxDimension) throw new ArgumentOutOfRangeException(nameof(w), $"picture size {w}×{h} exceeds {MaxDimension}×{MaxDimension}");
    }

    /// <summary>The most pixels a decoded picture may have unless its reader says fewer.</summary>
    public const long MaxPixels = (long)MaxDimension * MaxDimension;

    /// <summary>
    /// Decodes PNG or JPEG bytes of at most <paramref name="maxPixels"/> pixels (told by the header, before anything is
    /// decoded). Throws <see cref="ImageDecodeException"/> with the reason.
    /// </summary>
    public static Texture2D Decode(byte[] encoded, string name = "Texture", long maxPixels = MaxPixels)
    {
        var (w, h, data) = DecodeRaw(encoded, maxPixels);
        var t = new Texture2D(w, h) { name = name };
        t.pixels = data;
        return t;
    }

    public static bool TryDecode(byte[] encoded, out Texture2D? texture, out string error, long maxPixels = MaxPixels)
    {
        try { texture = Decode(encoded, maxPixels: maxPixels); error = ""; return true; }
        catch (ImageDecodeException e) { texture = null; error = e.Message; return false; }
    }

    /// <summary>Replaces the picture with decoded bytes. On failure the old picture stays, the reason is logged, and false is returned.</summary>
    public bool LoadImage(byte[] encoded, long maxPixels = MaxPixels)
    {
        try
        {
            var (w, h, data) = DecodeRaw(encoded, maxPixels);
            width = w; height = h; pixels = data; version++;
            return true;
        }
        catch (ImageDecodeException e)
        {
            Log.Warning($"picture '{name}' kept as it was: {e.Message}");
            return false;
        }
    }

    private static (int w, int h, byte[] rgba) DecodeRaw(byte[]? encoded, long maxPixels)
    {
        if (encoded == null || encoded.Length == 0) throw new ImageDecodeException("no picture data (empty)");
        if (encoded.Length > MaxEncodedBytes) throw new ImageDecodeException($"picture file of {encoded.Length} bytes exceeds {MaxEncodedBytes}");
        bool png = encoded.Length >= 8 && encoded[0] == 0x89 && encoded[1] == (byte)'P' && encoded[2] == (byte)'N' && encoded[3] == (byte)'G';
        bool jpeg = encoded.Length >= 3 && encoded[0] == 0xFF && encoded[1] == 0xD8 && encoded[2] == 0xFF;
        if (!png && !jpeg) throw new ImageDecodeException("not a PNG or JPEG picture");
        ImageInfo? info;
        try
        {
            using var ms = new MemoryStream(encoded, writable: false);
            info = ImageInfo.FromStream(ms);
        }
        catch (Exception e) { throw new ImageDecodeException($"damaged picture header: {e.Message}", e); }
        if (info is not { } i) throw new ImageDecodeException("damaged picture header");
        if (i.Width <= 0 || i.Height <= 0) throw new ImageDecodeException($"picture size {i.Width}×{i.Height} is not valid");
        if (i.Width > MaxDimension || i.Height > MaxDimension)
            throw new ImageDecodeException($"picture size {i.Width}×{i.Height} exceeds {MaxDimension}×{MaxDimension}");
        if ((long)i.Width * i.Height > maxPixels)
            throw new ImageDecodeException($"picture size {i.Width}×{i.Height} is more than the {maxPixels} pixels taken here");
        try
        {
            var img = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            if (img.Data == null || img.Data.Length != img.Width * img.Height * 4) throw new ImageDecodeException("picture data is incomplete");
            return (img.Width, img.Height, img.Data);
        }
        catch (ImageDecodeException) { throw; }
        catch (Exception e) { throw new ImageDecodeException($"damaged picture: {e.Message}", e); }
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {width}×{height}");
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {width}×{height}");
        int i = (y * width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    /// <summary>Replaces every pixel (same size). Call <see cref="Apply"/> or rely on this call: it marks the picture changed.</summary>
    public void SetPixelData(ReadOnlySpan<byte> rgba)
    {
        int bytes = width * height * 4;
        if (rgba.Length != bytes)
            throw new ArgumentException($"{rgba.Length} bytes for a {width}×{height} RGBA picture; expected {bytes}", nameof(rgba));
        if (pixelStore == null) pixels = new byte[bytes]; // a deferred picture replaced before it was made is never made
        rgba.CopyTo(pixels);
        version++;
    }

    /// <summary>Changes the size (content becomes transparent) — for video frames whose size changed.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        CheckSize(newWidth, newHeight);
        if (newWidth == width && newHeight == height) return;
        width = newWidth; height = newHeight; pixels = new byte[newWidth * newHeight * 4]; version++;
    }

    /// <summary>Marks changes made with <see cref="SetPixel"/> for upload.</summary>
    public void Apply() => version++;

    public ReadOnlySpan<byte> GetPixelData() => pixels;
    internal byte[] PixelArray => pixels;

    /// <summary>Frees the card's copy (on the drawing thread, at the next frame). The pixels stay readable.</summary>
    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        GpuResources.Release(this);
    }
}
