using System.Runtime.InteropServices;

namespace SkyRamp.Engine.Hosting;

using SkyRamp.Engine.Core;

/// <summary>
/// The C heap under the managed one: the software GL driver compiles each shader variant with LLVM, whose scratch
/// memory is freed afterwards but stays with the process (glibc keeps freed pages in its arenas). Trimming after
/// such work gives those pages back, so resident memory follows what is really in use.
/// </summary>
internal static class NativeHeap
{
    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    /// <summary>
    /// Blocks of a megabyte or more (pictures, render targets, the driver's tiles) come from the system and go back
    /// to it when freed. By default the C library raises that threshold after the first such block is freed, so a
    /// render target made and dropped again (a UI layer, a shadow map at a new quality) stays with the process.
    /// Called once, before the window's driver starts its threads.
    /// </summary>
    public static void Configure()
    {
        if (unavailable) return;
        try { mallopt(MmapThreshold, 1 << 20); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Log.Info($"native heap: left as the system sets it ({e.GetType().Name})");
        }
    }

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
