using System.Runtime.InteropServices;
using System.Text;

namespace SkyRamp.Bench;

/// <summary>
/// The driver's own count of fragment-shader invocations (a pipeline-statistics query), read through GL entry points
/// looked up in the running context. Mesa's software renderer counts every fragment it shades, including those a
/// later, nearer surface covers, so the count over a frame divided by the window's pixels is its overdraw.
/// </summary>
internal static unsafe class GpuQuery
{
    private const uint FragmentShaderInvocations = 0x82F4, QueryResult = 0x8866, NumExtensions = 0x821D, Extensions = 0x1F03, SamplesPassed = 0x8914;

    private static delegate* unmanaged<int, uint*, void> genQueries;
    private static delegate* unmanaged<uint, uint, void> beginQuery;
    private static delegate* unmanaged<uint, void> endQuery;
    private static delegate* unmanaged<uint, uint, ulong*, void> getQueryObjectui64v;
    private static delegate* unmanaged<uint, int*, void> getIntegerv;
    private static delegate* unmanaged<uint, uint, byte*> getStringi;
    private static bool loaded;

    /// <summary>Why the counts cannot be had, or null when they can (call with the window's context current).</summary>
    public static string? Load()
    {
        if (loaded) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "no libGL.so.1";
        if (!NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var gpa)) return "libGL has no glXGetProcAddressARB";
        var getProc = (delegate* unmanaged<byte*, nint>)gpa;
        nint Proc(string name)
        {
            var bytes = Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* b = bytes) return getProc(b);
        }
        genQueries = (delegate* unmanaged<int, uint*, void>)Proc("glGenQueries");
        beginQuery = (delegate* unmanaged<uint, uint, void>)Proc("glBeginQuery");
        endQuery = (delegate* unmanaged<uint, void>)Proc("glEndQuery");
        getQueryObjectui64v = (delegate* unmanaged<uint, uint, ulong*, void>)Proc("glGetQueryObjectui64v");
        getIntegerv = (delegate* unmanaged<uint, int*, void>)Proc("glGetIntegerv");
        getStringi = (delegate* unmanaged<uint, uint, byte*>)Proc("glGetStringi");
        if (genQueries == null || beginQuery == null || endQuery == null || getQueryObjectui64v == null || getIntegerv == null || getStringi == null)
            return "the GL entry points are missing";
        int n = 0;
        getIntegerv(NumExtensions, &n);
        bool has = false;
        for (uint i = 0; i < n && !has; i++)
            has = Marshal.PtrToStringAnsi((nint)getStringi(Extensions, i)) is "GL_ARB_pipeline_statistics_query";
        if (!has) return "the driver does not offer GL_ARB_pipeline_statistics_query";
        loaded = true;
        return null;
    }

    /// <summary>A new query object.</summary>
    public static uint New()
    {
        uint id;
        genQueries(1, &id);
        return id;
    }

    public static void Begin(uint id) => beginQuery(FragmentShaderInvocations, id);
    public static void End() => endQuery(FragmentShaderInvocations);

    /// <summary>Counts the samples that pass the depth test (an occlusion query) instead.</summary>
    public static void BeginSamples(uint id) => beginQuery(SamplesPassed, id);
    public static void EndSamples() => endQuery(SamplesPassed);

    /// <summary>The query's count (waits for the drawing it counted to finish).</summary>
    public static ulong Result(uint id)
    {
        ulong v;
        getQueryObjectui64v(id, QueryResult, &v);
        return v;
    }
}
