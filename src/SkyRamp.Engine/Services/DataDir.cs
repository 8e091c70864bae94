namespace SkyRamp.Engine;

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
}
