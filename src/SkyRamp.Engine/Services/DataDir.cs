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

    /// <summary>Whether a path lies inside the data folder (its files are the game's own: never opened through a link).</summary>
    public static bool Holds(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var root = System.IO.Path.GetFullPath(Path).TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    public const string LockFileName = "skyramp.lock";

    /// <summary>
    /// Takes the data folder for this process: an exclusive lock on "skyramp.lock" in it, held until the returned
    /// handle is disposed or the process ends (the system drops it even after a kill). Two copies on one folder
    /// would each keep all values in memory and write them back over the other's, so a second copy must not run.
    /// Something else under the lock's name (a folder, a link, a FIFO) is replaced by the lock file, so it cannot
    /// let two copies in or keep every copy out; a folder with files in it is left alone and refused.
    /// Returns null, with the reason, when another process holds the lock or the lock cannot be had.
    /// </summary>
    public static IDisposable? TryLock(string dir, out string? problem)
    {
        var file = System.IO.Path.Combine(dir, LockFileName);
        try
        {
            var held = SafeFile.TryLock(file, out problem, out bool busy);
            if (held != null) return held;
            problem = busy ? $"the data folder '{dir}' is in use by another copy of SkyRamp; close that copy first"
                : $"the data folder '{dir}' cannot be locked: {problem}";
            return null;
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && SafeFile.Kind(file, followLinks: false) == "missing")
        {
            // a folder no one may write in (a read-only file system): no other copy can write it either, so play on
            Log.Warning($"the lock file '{file}' cannot be created ({e.Message}); running without it");
            problem = null;
            return new MemoryStream();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder '{dir}' cannot be locked: {e.Message}";
            return null;
        }
    }
}
