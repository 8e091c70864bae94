using System.Diagnostics;

namespace SkyRamp.Tests.Support;

/// <summary>
/// Puts something other than a regular file where a file is expected: a FIFO (made with mkfifo), a link to
/// /dev/zero, a link to a file outside, a link to nothing, or a folder. Reading a FIFO blocks until a writer comes,
/// /dev/zero never ends, and a link leads out of the folder it lies in: each is what a careless reader trips on.
/// </summary>
internal static class SpecialFiles
{
    public const string Fifo = "fifo", Zero = "zero", LinkOut = "link-out", Dangling = "dangling", Folder = "folder";

    /// <summary>Makes <paramref name="kind"/> at <paramref name="path"/>; for a link out, the file it points at (else null).</summary>
    public static string? Make(string path, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Fifo:
                using (var p = Process.Start("mkfifo", [path])!)
                {
                    p.WaitForExit();
                    if (p.ExitCode != 0) throw new InvalidOperationException($"mkfifo {path} failed");
                }
                return null;
            case Zero: File.CreateSymbolicLink(path, "/dev/zero"); return null;
            case LinkOut:
                var outside = Path.Combine(Directory.CreateTempSubdirectory("skyramp-outside-").FullName, "elsewhere.txt");
                File.WriteAllText(outside, "not the game's");
                File.CreateSymbolicLink(path, outside);
                return outside;
            case Dangling: File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(path)!, "no-such-target")); return null;
            case Folder: Directory.CreateDirectory(path); return null;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>Runs <paramref name="a"/>, failing if it has not returned within <paramref name="limit"/> (a hang, not a slow machine).</summary>
    public static T Within<T>(TimeSpan limit, Func<T> a)
    {
        var t = Task.Run(a);
        if (!t.Wait(limit)) throw new Xunit.Sdk.XunitException($"blocked for more than {limit.TotalSeconds} s");
        return t.Result;
    }

    public static void Within(TimeSpan limit, Action a) => Within(limit, () => { a(); return 0; });
}
