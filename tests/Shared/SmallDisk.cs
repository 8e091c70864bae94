using System.Diagnostics;

namespace SkyRamp.Tests.Support;

/// <summary>A small file system of its own (tmpfs), to fill up or make read-only; unmounted and removed on dispose.</summary>
internal sealed class SmallDisk : IDisposable
{
    public string Path { get; }

    public SmallDisk(int kilobytes)
    {
        Path = Directory.CreateTempSubdirectory("skyramp-disk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Path) != 0)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException("tmpfs could not be mounted");
        }
    }

    public void ReadOnly() => Assert.Equal(0, Run("mount", "-o", "remount,ro", Path));

    /// <summary>Fills the disk to its last byte with one file; returns its path (delete it to make room again).</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        using var f = new FileStream(filler, FileMode.Create);
        var block = new byte[4096];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
        return filler;
    }

    private static int Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    /// <summary>Whether this machine lets the tests mount one (root in a container that allows it).</summary>
    public static readonly Lazy<bool> Available = new(() =>
    {
        try { using var d = new SmallDisk(64); return true; }
        catch (InvalidOperationException) { return false; }
    });

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Run("umount", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A test that needs <see cref="SmallDisk"/>: skipped with a reason where tmpfs cannot be mounted.</summary>
internal sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.Available.Value) Skip = "needs to mount a tmpfs (root, and a system that allows it)";
    }
}
