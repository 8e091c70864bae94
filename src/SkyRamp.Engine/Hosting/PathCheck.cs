namespace SkyRamp.Engine.Hosting;

using SkyRamp.Engine.Services;

/// <summary>
/// Checks of paths given on the command line or in a script, made before the run starts so a bad one is a usage
/// error with a message rather than a crash at the end of the run (or a run that never ends).
/// </summary>
public static class PathCheck
{
    /// <summary>The longest path the system opens, and the longest name in it.</summary>
    public const int MaxPath = 4095, MaxName = 255;

    private static string? Shape(string what, string path)
    {
        if (path.Length == 0) return $"{what} is empty";
        if (path.Contains('\0')) return $"{what} contains a NUL character";
        if (path.Length > MaxPath) return $"{what} is {path.Length} characters long (at most {MaxPath})";
        if (path.Split('/').Any(n => System.Text.Encoding.UTF8.GetByteCount(n) > MaxName)) return $"{what} has a name longer than {MaxName} bytes";
        return null;
    }

    /// <summary>The nearest folder above (or at) a path that exists, or the fault on the way (a file in the way).</summary>
    private static string? ExistingParent(string what, string full, out string? parent)
    {
        parent = null;
        for (var dir = Path.GetDirectoryName(full); dir != null; dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) { parent = dir; return null; }
            if (File.Exists(dir)) return $"{what} '{full}' lies under '{dir}', which is a file";
        }
        return $"{what} '{full}' has no existing folder above it";
    }

    /// <summary>A folder the game may keep its data in: an existing folder, or one that can be made.</summary>
    public static string? DataFolder(string what, string path)
    {
        if (Shape(what, path) is { } bad) return bad;
        var full = Path.GetFullPath(path);
        if (SafeFile.Kind(full) is "file" or "special") return $"{what} '{full}' is a file, not a folder";
        if (Directory.Exists(full)) return null;
        return ExistingParent(what, full, out _);
    }

    /// <summary>A file the run will write: not a folder or a special file, under a folder (existing or makeable) we can write in.</summary>
    public static string? OutputFile(string what, string path, string? extension = null)
    {
        if (Shape(what, path) is { } bad) return bad;
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full) || path.EndsWith('/')) return $"{what} '{path}' is a folder; give a file name";
        // a FIFO would hold the run's end until someone reads it; a device is not a file to keep
        if (SafeFile.Kind(full) == "special") return $"{what} '{path}' is not a regular file (a FIFO, a device or a socket)";
        if (extension != null && !full.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) return $"{what} '{path}' must end in {extension}";
        if (ExistingParent(what, full, out var parent) is { } fault) return fault;
        if (!CanWriteIn(parent!)) return $"{what} '{path}': cannot write in '{parent}'";
        return null;
    }

    private static bool CanWriteIn(string dir)
    {
        // the only sure test (permissions, read-only mounts, pseudo file systems) is to try; the probe goes at once
        var probe = Path.Combine(dir, $".skyramp-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
