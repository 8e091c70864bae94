using System.Runtime.InteropServices;

namespace SkyRamp.Engine;

/// <summary>
/// The C heap under the managed one: the software GL driver compiles each shader variant with LLVM, whose scratch
/// memory is freed afterwards but stays with the process (glibc keeps freed pages in its arenas). Trimming after
/// such work gives those pages back, so resident memory follows what is really in use.
/// </summary>
internal static class NativeHeap
{
    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Gives the heap's free pages back to the system; nothing where the C library has no such call.</summary>
    public static void Trim()
    {
        if (unavailable) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Log.Info($"native heap: no trim on this system ({e.GetType().Name})");
        }
    }
}
