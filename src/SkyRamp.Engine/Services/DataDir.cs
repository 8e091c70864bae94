namespace SkyRamp.Engine.Services;

using SkyRamp.Engine.Core;

/// <summary>The app's persistent data folder: preferences, caches, logs, analytics.</summary>
public static class DataDir
{
    private static string? path;

    /// <summary>Set by the host from --data-dir; defaults to $XDG_DATA_HOME/skyramp (or ~/.local/share/skyramp).</summary>
    public static string Path
    {
        get => path ??= Default();
        set => path = System.IO.Path.GetFullPath(value);
    }

    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(xdg, "skyramp");
    }

    /// <summary>A file inside the data folder. The name must be a plain file name or a relative path that stays inside.</summary>
    public static string File(string relative)
    {
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Path, relative));
        var root = System.IO.Path.GetFullPath(Path).TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException($"'{relative}' leaves the data folder", nameof(relative));
        return full;
    }

    public const string LockFileName = "skyramp.lock";

    /// <summary>
    /// Takes the data folder for this process: an exclusive lock on "skyramp.lock" in it, held until the returned
    /// handle is disposed or the process ends (the system drops it even after a kill). Two copies on one folder
    /// would each keep all values in memory and write them back over the other's, so a second copy must not run.
    /// Returns null, with the reason, when another process holds the lock.
    /// </summary>
    public static IDisposable? TryLock(string dir, out string? problem)
    {
        problem = null;
        var file = System.IO.Path.Combine(dir, LockFileName);
        // FileShare.None takes an exclusive, non-blocking lock on the open file (flock on Linux), which the system
        // drops when the process ends, even after a kill
        try { return new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && !System.IO.File.Exists(file))
        {
            // a folder we may not write (a read-only file system): no other copy can write it either, so play on
            Log.Warning($"the lock file '{file}' cannot be created ({e.Message}); running without it");
            return new MemoryStream();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the file is there but could not be opened for writing: locked, or on a read-only file system
            try { return new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.None); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            problem = $"the data folder '{dir}' is in use by another copy of SkyRamp; close that copy first";
            return null;
        }
    }
}
