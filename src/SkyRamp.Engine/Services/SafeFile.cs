using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace SkyRamp.Engine.Services;

/// <summary>
/// The one way the game opens a file. Only a regular file is read or written: a FIFO would block the run (on
/// open, on read or at exit), a link to /dev/zero would read until memory runs out. Nothing is read past a byte
/// cap. The game's own files (those in the data folder) are opened without following a symbolic link, so what
/// the game writes stays in its folder; files named on the command line and the game's content may be links.
/// Faults come back as text (or as an <see cref="IOException"/> from the stream openers) that says what the path is.
/// </summary>
public static partial class SafeFile
{
    private const int AtCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000, StatxType = 1;
    private const int TypeMask = 0xF000, Regular = 0x8000, Directory_ = 0x4000, Link = 0xA000;
    private const int ORdOnly = 0, OWrOnly = 1, ORdWr = 2, OCreat = 0x40, OExcl = 0x80, OTrunc = 0x200, OAppend = 0x400, ONonBlock = 0x800, OCloExec = 0x80000;
    // the one flag whose value differs between the machines the game is built for
    private static int ONoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    private const int ENoEnt = 2, ENxIo = 6, EExist = 17, EIsDir = 21, ELoop = 40;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, Span<byte> buffer);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenFd(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    /// <summary>
    /// What is at a path: "missing", "file", "folder", "link" (only when links are not followed) or "special"
    /// (FIFO, device, socket; a link that leads nowhere counts as missing when followed).
    /// </summary>
    public static string Kind(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsLinux())
        {
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget != null) return "link";
            return File.Exists(path) ? "file" : Directory.Exists(path) ? "folder" : "missing";
        }
        Span<byte> buf = stackalloc byte[256];
        if (Statx(AtCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buf) != 0) return "missing";
        return KindOf(buf);
    }

    private static string KindOf(ReadOnlySpan<byte> statx)
    {
        int mode = BitConverter.ToUInt16(statx[28..30]) & TypeMask;   // stx_mode
        return mode switch { Regular => "file", Directory_ => "folder", Link => "link", _ => "special" };
    }

    private static string Describe(string path, string kind) => kind switch
    {
        "link" => $"'{path}' is a symbolic link, not a regular file; the game does not follow links out of its folder",
        "folder" => $"'{path}' is a folder, not a regular file",
        _ => $"'{path}' is not a regular file (a FIFO, a device or a socket)",
    };

    /// <summary>
    /// Opens a file and makes sure it is a regular file before anything is read or written: never blocking (a FIFO
    /// opens at once, or not at all), never through a final link unless <paramref name="followLinks"/>. Throws
    /// <see cref="IOException"/> (missing files: <see cref="FileNotFoundException"/>) saying what the path is.
    /// </summary>
    private static FileStream Open(string path, int flags, FileAccess access, bool followLinks, int mode = 0b110_100_100)
    {
        if (!OperatingSystem.IsLinux()) return OpenPortable(path, flags, access, followLinks);
        int fd = OpenFd(path, flags | ONonBlock | OCloExec | (followLinks ? 0 : ONoFollow), mode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ENoEnt => new FileNotFoundException($"'{path}' does not exist", path),
                // a link where none is followed, or a FIFO nobody reads (a write would wait for a reader for ever)
                ELoop or ENxIo => new IOException(Describe(path, Kind(path, followLinks))),
                EIsDir => new IOException(Describe(path, "folder")),
                EExist => new IOException($"'{path}' is already there"),
                _ => new IOException($"'{path}' cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> buf = stackalloc byte[256];
        string kind = Statx(fd, "", AtEmptyPath, StatxType, buf) == 0 ? KindOf(buf) : "special";
        if (kind != "file")
        {
            handle.Dispose();
            throw new IOException(Describe(path, kind));
        }
        var stream = new FileStream(handle, access, bufferSize: 0);
        if ((flags & OAppend) != 0) stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    private static FileStream OpenPortable(string path, int flags, FileAccess access, bool followLinks)
    {
        var kind = Kind(path, followLinks);
        if (kind is not ("file" or "missing")) throw new IOException(Describe(path, kind));
        var mode = (flags & OExcl) != 0 ? FileMode.CreateNew : (flags & OAppend) != 0 ? FileMode.Append
            : (flags & OTrunc) != 0 ? FileMode.Create : (flags & OCreat) != 0 ? FileMode.OpenOrCreate : FileMode.Open;
        return new FileStream(path, mode, access, FileShare.ReadWrite, 1);
    }

    /// <summary>Opens a regular file to read (see <see cref="Open"/>).</summary>
    public static FileStream OpenRead(string path, bool followLinks = false) => Open(path, ORdOnly, FileAccess.Read, followLinks);

    /// <summary>Creates or empties a regular file to write, or appends to one (see <see cref="Open"/>).</summary>
    public static FileStream OpenWrite(string path, bool append = false, bool followLinks = false) =>
        Open(path, OWrOnly | OCreat | (append ? OAppend : OTrunc), FileAccess.Write, followLinks);

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/> bytes. Null when it is missing (fault null)
    /// or cannot be taken (fault says why: not a regular file, a link, too large, unreadable).
    /// </summary>
    public static byte[]? ReadBytes(string path, long maxBytes, out string? fault, bool followLinks = false)
    {
        fault = null;
        try
        {
            using var s = OpenRead(path, followLinks);
            // the size said is only a hint (a file may grow while it is read): the cap holds for what is read
            using var kept = new MemoryStream((int)Math.Clamp(s.Length, 0, Math.Min(maxBytes + 1, 1 << 20)));
            var chunk = new byte[64 * 1024];
            int got;
            while ((got = s.Read(chunk, 0, chunk.Length)) > 0)
            {
                kept.Write(chunk, 0, got);
                if (kept.Length > maxBytes) { fault = $"'{path}' is more than {maxBytes} bytes; not read"; return null; }
            }
            return kept.ToArray();
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = e.Message.StartsWith('\'') ? e.Message + "; not read" : $"'{path}' could not be read ({e.Message})";
            return null;
        }
    }

    /// <summary>The text (UTF-8) of a regular file of at most <paramref name="maxBytes"/> bytes; see <see cref="ReadBytes"/>.</summary>
    public static string? ReadText(string path, long maxBytes, out string? fault, bool followLinks = false) =>
        ReadBytes(path, maxBytes, out fault, followLinks) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;

    /// <summary>
    /// Writes a whole file so a kill leaves the old copy or the new one: the bytes go to a new temporary file beside
    /// it (made afresh: whatever lay under that name, a link included, is removed first, never written through), which
    /// then takes the file's name (a rename replaces a link or file there; it never writes where a link points).
    /// Writers that may race on one file give each a <paramref name="tmpPath"/> of its own.
    /// Throws <see cref="IOException"/> when the file cannot be written; the old copy then stays.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, string? tmpPath = null)
    {
        var kind = Kind(path, followLinks: false);
        if (kind is "folder" or "special") throw new IOException(Describe(path, kind));
        var tmp = tmpPath ?? path + ".tmp";
        if (Kind(tmp, followLinks: false) is "link" or "special" or "file") File.Delete(tmp);
        try
        {
            using (var s = Open(tmp, OWrOnly | OCreat | OExcl, FileAccess.Write, followLinks: false)) s.Write(bytes);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// A folder the game keeps its files in (ghosts, cached sounds): made when missing; a link (unless
    /// <paramref name="followLinks"/>) or a file in its place is refused with an <see cref="IOException"/> (a link
    /// would carry what the game writes out of its folder).
    /// </summary>
    public static void EnsureFolder(string path, bool followLinks = false)
    {
        var kind = Kind(path, followLinks);
        if (kind == "folder") return;
        if (kind != "missing") throw new IOException(Describe(path, kind) + " (a folder belongs there)");
        Directory.CreateDirectory(path);
    }

    /// <summary>
    /// The lock file of a data folder, opened and locked for this process: an exclusive advisory lock (flock) that
    /// the system drops when the process ends, even after a kill. Whatever is not a regular file under the lock's
    /// name (a link, a FIFO, an empty folder) is replaced first: it cannot hold a lock. Null with the reason when
    /// another process holds the lock (<paramref name="busy"/> true) or the lock cannot be had (false).
    /// </summary>
    public static FileStream? TryLock(string path, out string? problem, out bool busy)
    {
        problem = null;
        busy = false;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var kind = Kind(path, followLinks: false);
            if (kind is "link" or "special") File.Delete(path);
            else if (kind == "folder")
            {
                if (Directory.EnumerateFileSystemEntries(path).Any())
                {
                    problem = $"'{path}' is a folder with files in it where the lock file belongs; move it away first";
                    return null;
                }
                Directory.Delete(path);
            }
            FileStream s;
            try { s = Open(path, ORdWr | OCreat, FileAccess.ReadWrite, followLinks: false); }
            catch (IOException) when (Kind(path, followLinks: false) is not ("file" or "missing")) { continue; } // another copy replaced it too: look again
            catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && Kind(path, followLinks: false) == "file")
            {
                // there but not writable (a read-only file system): a lock taken on a read-only handle holds as well
                try { s = OpenRead(path); }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { problem = $"'{path}' cannot be opened ({e2.Message})"; return null; }
            }
            if (!OperatingSystem.IsLinux()) return s;
            const int LockEx = 2, LockNb = 4;
            if (Flock((int)s.SafeFileHandle.DangerousGetHandle(), LockEx | LockNb) == 0) return s;
            int errno = Marshal.GetLastPInvokeError();
            s.Dispose();
            busy = errno == 11; // EWOULDBLOCK
            problem = busy ? "locked by another process" : $"'{path}' cannot be locked ({Marshal.GetPInvokeErrorMessage(errno)})";
            return null;
        }
        problem = $"'{path}' keeps being replaced by something that is not a file";
        return null;
    }
}
