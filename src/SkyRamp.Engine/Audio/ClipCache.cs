using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace SkyRamp.Engine.Audio;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;

/// <summary>
/// Keeps synthesized clips on disk as 16-bit PCM, so a sound costs its synthesis once per recipe, not once per
/// run. A file is named after the clip and a hash of its recipe key; a file that is short, foreign or damaged is
/// built again and rewritten (through a temporary file and a rename, so a killed run leaves the old or the new
/// copy). With no folder set (tests, benchmarks) every clip is built.
/// </summary>
public static class ClipCache
{
    private static ReadOnlySpan<byte> Magic => "SKRPCM1\n"u8;
    private const int HeaderBytes = 8 + 4 * 4;
    /// <summary>Far above the longest track; a larger file is not one of ours.</summary>
    private const long MaxBytes = 64L << 20;

    /// <summary>The cache folder, or null for no caching. Set by the host inside the data folder.</summary>
    public static string? Folder { get; set; }

    /// <summary>The file a clip of this name and recipe key lives in.</summary>
    public static string PathOf(string folder, string name, string recipe)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name + "\n" + recipe)), 0, 8).ToLowerInvariant();
        var safe = new string(name.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray());
        return System.IO.Path.Combine(folder, $"{safe}-{hash}.pcm");
    }

    /// <summary>The cached clip of this recipe, or <paramref name="build"/>'s result, which is then cached.</summary>
    public static AudioClip GetOrBuild(string name, string recipe, Func<AudioClip> build)
    {
        var folder = Folder;
        if (folder == null) return build();
        var path = PathOf(folder, name, recipe);
        var cached = TryRead(path, name);
        if (cached != null) return cached;
        var clip = build();
        TryWrite(path, clip);
        return clip;
    }

    internal static AudioClip? TryRead(string path, string name)
    {
        try
        {
            var bytes = SafeFile.ReadBytes(path, MaxBytes, out var fault);
            if (fault != null) return Discard(path, fault);
            if (bytes == null) return null;
            if (bytes.Length < HeaderBytes) return Discard(path, "not a cache file of ours");
            var span = bytes.AsSpan();
            if (!span[..8].SequenceEqual(Magic)) return Discard(path, "unknown format");
            int channels = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
            int rate = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
            int count = BinaryPrimitives.ReadInt32LittleEndian(span[16..]);
            uint sum = BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);
            var body = span[HeaderBytes..];
            if (channels is not (1 or 2) || count < 0 || body.Length != count * 2L || Checksum(body) != sum)
                return Discard(path, "truncated or damaged");
            var pcm = new short[count];
            for (int i = 0; i < count; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
            return AudioClip.FromPcm(name, pcm, channels, rate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Discard(path, e.Message);
        }
    }

    private static AudioClip? Discard(string path, string why)
    {
        Log.Warning($"audio: cached sound '{path}' is unusable ({why}); building it again");
        return null;
    }

    private static void TryWrite(string path, AudioClip clip)
    {
        var pcm = clip.Pcm;
        var bytes = new byte[HeaderBytes + pcm.Length * 2];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], pcm.Length);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + i * 2)..], pcm[i]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], Checksum(span[HeaderBytes..]));
        var tmp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            SafeFile.EnsureFolder(System.IO.Path.GetDirectoryName(path)!);
            SafeFile.WriteAtomic(path, bytes, tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningOnce("clip-cache-write", $"audio: sounds cannot be cached in '{System.IO.Path.GetDirectoryName(path)}' ({e.Message}); they are built every run");
        }
    }

    /// <summary>FNV-1a over the samples: cheap, and enough to tell a damaged file.</summary>
    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (var b in data) { h ^= b; h *= 16777619; }
        return h;
    }
}
