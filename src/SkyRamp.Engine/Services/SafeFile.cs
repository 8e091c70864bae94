using System.Runtime.InteropServices;

namespace SkyRamp.Engine.Services;

/// <summary>
/// Reads of files in the data folder that anyone could have replaced: only a regular file is opened (a FIFO would
/// block the start, a link to /dev/zero would read until memory runs out), and never more than a byte cap.
/// </summary>
public static partial class SafeFile
{
    private const int AtCwd = -100, StatxType = 1, TypeMask = 0xF000, Regular = 0x8000, Directory_ = 0x4000;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, Span<byte> buffer);

    /// <summary>What is at a path, following links: "missing", "file", "folder" or "special" (FIFO, device, socket).</summary>
    public static string Kind(string path)
    {
        if (!OperatingSystem.IsLinux())
            return File.Exists(path) ? "file" : Directory.Exists(path) ? "folder" : "missing";
        Span<byte> buf = stackalloc byte[256];
        if (Statx(AtCwd, path, 0, StatxType, buf) != 0) return "missing";
        int mode = BitConverter.ToUInt16(buf[28..30]) & TypeMask;   // stx_mode
        return mode == Regular ? "file" : mode == Directory_ ? "folder" : "special";
    }

    /// <summary>Whether a path is absent or a regular file, so opening it cannot block or stream for ever.</summary>
    public static bool AbsentOrRegular(string path) => Kind(path) is "missing" or "file";

    /// <summary>
    /// The text of a regular file of at most <paramref name="maxBytes"/> bytes. Null when it is missing (fault null)
    /// or cannot be taken (fault says why: not a regular file, too large, unreadable).
    /// </summary>
    public static string? ReadText(string path, long maxBytes, out string? fault)
    {
        fault = null;
        switch (Kind(path))
        {
            case "missing": return null;
            case "file": break;
            default: fault = $"'{path}' is not a regular file; not read"; return null;
        }
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var kept = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int got;
            while ((got = s.Read(chunk, 0, chunk.Length)) > 0)
            {
                kept.Write(chunk, 0, got);
                if (kept.Length > maxBytes) { fault = $"'{path}' is more than {maxBytes} bytes; not read"; return null; }
            }
            return System.Text.Encoding.UTF8.GetString(kept.GetBuffer(), 0, (int)kept.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = $"'{path}' could not be read ({e.Message})";
            return null;
        }
    }
}
