using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace SkyRamp.Engine.Audio;

/// <summary>Where the mixed stream goes: a sound device, or a test's recorder.</summary>
public interface IAudioOutput
{
    string Name { get; }
    /// <summary>Opens the device; false when there is none (no exception).</summary>
    bool Open(int sampleRate, int channels, int bufferFrames);
    /// <summary>How many frames the device can take now (0 when its buffers are full).</summary>
    int FramesWanted { get; }
    /// <summary>Queues interleaved float frames.</summary>
    void Write(ReadOnlySpan<float> interleaved);
    void Close();
}

/// <summary>
/// The Raylib sound device fed through one audio stream of 32-bit float frames. Raylib double-buffers the
/// stream and reports when a buffer has been played, which is when we mix the next one.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    private AudioStream stream;
    private bool open, deviceOwned;
    private int bufferFrames, channels = 2;

    public string Name => "raylib";

    public bool Open(int sampleRate, int channels, int bufferFrames)
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            AlsaQuiet.Install();
            // the library's own line about a missing device is a raw code; the audio system says it once in words
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { Raylib.InitAudioDevice(); }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (!Raylib.IsAudioDeviceReady()) return false;
            deviceOwned = true;
        }
        this.bufferFrames = bufferFrames;
        this.channels = channels;
        Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
        stream = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            if (deviceOwned) Raylib.CloseAudioDevice();
            deviceOwned = false;
            return false;
        }
        // Raylib pans every stream it mixes, and its pan law leaves a centred stream (pan 0.5, where every stream
        // starts) at 0.6875 on each side: 3.3 dB under what we give it. The stream's volume gives that back, so the
        // device plays our mix sample for sample (what the limiter let through stays under full scale).
        Raylib.SetAudioStreamVolume(stream, 1f / CentrePanLevel);
        Raylib.PlayAudioStream(stream);
        open = true;
        return true;
    }

    /// <summary>What raylib's pan law (y = x (3 − x²) / 2) leaves of each side of a centred stream.</summary>
    internal const float CentrePanLevel = 0.5f * 0.5f * (3f - 0.5f * 0.5f);

    public int FramesWanted => open && Raylib.IsAudioStreamProcessed(stream) ? bufferFrames : 0;

    public unsafe void Write(ReadOnlySpan<float> interleaved)
    {
        if (!open) return;
        fixed (float* p = interleaved) Raylib.UpdateAudioStream(stream, p, interleaved.Length / channels);
    }

    public void Close()
    {
        if (open)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            open = false;
        }
        if (deviceOwned) { Raylib.CloseAudioDevice(); deviceOwned = false; }
    }
}

/// <summary>
/// On a machine without a sound card the ALSA library prints some twenty lines of configuration errors to stderr
/// while the device is looked for. Raylib's warning and ours already say what happened, so ALSA's own printer is
/// replaced by one that drops the lines.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool done;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int err, nint fmt) { }

    public static void Install()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try { SetHandler(&Drop); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
