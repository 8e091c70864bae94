using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace SkyRamp.Engine.Video;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;

/// <summary>
/// What ffprobe says about a file's first video stream: its size in the file, its rate and frame count; the frames
/// come out at <see cref="Width"/>×<see cref="Height"/> (the file's size, or less to fit the player's bounds).
/// </summary>
internal sealed record VideoInfo(int Width, int Height, double FrameRate, long FrameCount)
{
    public int SourceWidth { get; init; } = Width;
    public int SourceHeight { get; init; } = Height;

    /// <summary>The size frames are decoded at: the file's, scaled down (never up, keeping its shape) to fit the bounds.</summary>
    public VideoInfo FitInto(int maxWidth, int maxHeight)
    {
        double scale = Math.Min(1.0, Math.Min(maxWidth / (double)SourceWidth, maxHeight / (double)SourceHeight));
        if (scale >= 1.0) return this;
        int w = Math.Max(1, (int)Math.Floor(SourceWidth * scale)), h = Math.Max(1, (int)Math.Floor(SourceHeight * scale));
        return this with { Width = w, Height = h };
    }
}

/// <summary>
/// Decodes one file on a worker thread: ffprobe for size, rate and frame count, then one ffmpeg writing raw RGBA
/// frames to a pipe, pass after pass (each pass ends with a loop marker), into a small bounded queue. ffmpeg loops
/// the file itself (it seeks its input back to the start and flushes the decoder), so a looping clip costs no new
/// process or thread per pass; a pass ends after the frames the probe counted. Should ffmpeg end on its own (a
/// file it cannot seek), the next pass starts a new one. The main thread takes frames and hands the buffers back.
/// ffmpeg writes into a pipe only the game reads, so it ends with the game however the game ends.
/// Both programs start with an argument list, never a shell.
/// They read the one file they are given and nothing else: the file is opened here first (a regular file only; in
/// the data folder never through a link) and handed over as this process's open descriptor, only the file
/// protocol is allowed, and only the containers the game plays, so a playlist or a list of other files is refused
/// before it names them. Frames larger than the player's bounds are scaled down by ffmpeg, so a huge video costs
/// no more memory than one of the bounds' size.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    public const int QueueFrames = 4;
    internal const int MaxDimension = 4096;
    /// <summary>The demuxers a video may be read with: MP4/QuickTime and Matroska/WebM, no playlists, no lists of files.</summary>
    internal const string Containers = "mov,matroska";

    /// <summary>One queue entry: a frame's pixels, or the end of one pass through the file.</summary>
    public readonly record struct Frame(byte[]? Pixels);

    private static readonly ConcurrentDictionary<VideoDecoder, byte> live = new();
    private readonly string path;
    private readonly string ffmpeg, ffprobe;
    private readonly int maxWidth, maxHeight;
    // the file as opened here, held while ffmpeg reads it; its descriptor is the programs' input
    private FileStream? source;
    private readonly FrameQueue queue = new(QueueFrames + 1);
    private readonly ConcurrentQueue<byte[]> spare = new();
    private readonly CancellationTokenSource cancel = new();
    private readonly Thread worker;
    private readonly object processLock = new();
    private Process? process;
    private volatile VideoInfo? info;
    private volatile string? failure;

    public VideoInfo? Info => info;
    /// <summary>Why the file cannot be played (set once, by the worker).</summary>
    public string? Failure => failure;
    /// <summary>The running ffmpeg's process id (0 between passes): tests check that it ends.</summary>
    internal int ProcessId { get { lock (processLock) return process is { } p && !HasExited(p) ? p.Id : 0; } }
    internal static int LiveCount => live.Count;

    /// <summary>An engine reset ends every decoder (the players that fed from them went with their objects).</summary>
    private sealed class Ender : Engine.ISystem
    {
        public void Reset() => EndAll();
    }

    /// <summary>A clip played once is read once, its pass ending where the file does; a looping one through one ffmpeg that loops it.</summary>
    private readonly bool looping;

    public VideoDecoder(string path, string ffmpeg, string ffprobe, int maxWidth = MaxDimension, int maxHeight = MaxDimension, bool looping = true)
    {
        this.looping = looping;
        EngineContext.Current.System<Ender>();
        this.path = Path.GetFullPath(path);
        this.ffmpeg = ffmpeg;
        this.ffprobe = ffprobe;
        this.maxWidth = Math.Clamp(maxWidth, 16, MaxDimension);
        this.maxHeight = Math.Clamp(maxHeight, 16, MaxDimension);
        live[this] = 0;
        worker = new Thread(Work) { IsBackground = true, Name = "video " + Path.GetFileName(path) };
        worker.Start();
    }

    public bool TryTake(out Frame frame) => queue.TryTake(out frame);

    /// <summary>Entries decoded and waiting: tests step the clock only once the next frame is there.</summary>
    internal int Queued => queue.Count;

    /// <summary>Gives a frame's buffer back for the next frames.</summary>
    public void Return(byte[] pixels) { if (spare.Count < QueueFrames + 2) spare.Enqueue(pixels); }

    /// <summary>Ends the worker and the ffmpeg process now; the frame does not wait for them to be gone.</summary>
    public void Dispose()
    {
        if (!live.TryRemove(this, out _)) return;
        cancel.Cancel();
        queue.Close();
        KillProcess();
    }

    private static void EndAll()
    {
        foreach (var d in live.Keys) d.Dispose();
    }

    private void KillProcess()
    {
        lock (processLock)
        {
            if (process == null) return;
            // ffmpeg starts no processes of its own; killing a whole tree would walk every process on the machine
            // (megabytes of garbage on the main thread each time a clip restarts)
            try { if (!HasExited(process)) process.Kill(); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }
    }

    private static bool HasExited(Process p)
    {
        try { return p.HasExited; } catch (InvalidOperationException) { return true; }
    }

    private void Work()
    {
        try
        {
            if (SafeFile.Kind(path) == "missing") { failure = "no such file"; return; }
            try { source = OpenSource(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failure = e.Message; return; }
            var probed = ProbeInput(InputOf(source), ffprobe, out var why, p => { lock (processLock) process = p; });
            if (probed == null) { failure = why; return; }
            probed = probed.FitInto(maxWidth, maxHeight);
            info = probed;
            int frameBytes = probed.Width * probed.Height * 4;
            while (!cancel.IsCancellationRequested)
            {
                long frames = DecodeRun(frameBytes, looping ? probed.FrameCount : long.MaxValue, out why);
                if (cancel.IsCancellationRequested) return;
                if (frames == 0) { failure = "no frame could be decoded" + (why.Length > 0 ? ": " + why : ""); return; }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or ObjectDisposedException)
        {
            if (!cancel.IsCancellationRequested) failure = e.Message;
        }
        finally
        {
            KillProcess();
            lock (processLock) { process?.Dispose(); process = null; }
            source?.Dispose();
        }
    }

    /// <summary>Opens the file the programs will read: a regular file (in the data folder, not through a link).</summary>
    private static FileStream OpenSource(string path) => SafeFile.OpenRead(path, followLinks: !DataDir.Holds(path));

    /// <summary>The programs' input: this process's descriptor of the opened file, so they read that file and no other.</summary>
    private static string InputOf(FileStream opened) =>
        OperatingSystem.IsLinux()
            ? $"file:/proc/{Environment.ProcessId}/fd/{opened.SafeFileHandle.DangerousGetHandle()}"
            : "file:" + opened.Name;

    private static Process Start(string program, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException(program + " did not start");
    }

    /// <summary>Size, rate and the frames really present; null with the reason when the file is no playable video.</summary>
    internal static VideoInfo? Probe(string path, string ffprobe, out string why)
    {
        FileStream opened;
        try { opened = OpenSource(Path.GetFullPath(path)); }
        catch (FileNotFoundException) { why = "no such file"; return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; return null; }
        using (opened) return ProbeInput(InputOf(opened), ffprobe, out why);
    }

    // "file:" keeps a name from being read as another protocol, and the protocol and format whitelists keep a file
    // from pulling in any other (an HLS playlist naming file:///… is refused before it is read)
    private static VideoInfo? ProbeInput(string input, string ffprobe, out string why, Action<Process?>? track = null)
    {
        using var p = Start(ffprobe, ["-v", "error", "-protocol_whitelist", "file", "-format_whitelist", Containers, "-select_streams", "v:0", "-count_packets",
            "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,nb_frames,nb_read_packets:format=format_name",
            "-of", "json", input]);
        track?.Invoke(p);
        var errTask = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        track?.Invoke(null);
        var err = errTask.GetAwaiter().GetResult().Trim();
        why = "";
        if (p.ExitCode != 0) { why = FirstLine(err, "ffprobe failed"); return null; }
        try
        {
            using var doc = JsonDocument.Parse(output);
            var format = doc.RootElement.TryGetProperty("format", out var f) && f.TryGetProperty("format_name", out var fn) ? fn.GetString() ?? "" : "";
            if (!Containers.Split(',').Any(c => format.Split(',').Contains(c))) { why = $"'{format}' is not a container the game plays"; return null; }
            if (!doc.RootElement.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0) { why = "no video stream"; return null; }
            var s = streams[0];
            int w = s.TryGetProperty("width", out var wv) ? wv.GetInt32() : 0;
            int h = s.TryGetProperty("height", out var hv) ? hv.GetInt32() : 0;
            double rate = Rate(s, "avg_frame_rate");
            if (rate <= 0) rate = Rate(s, "r_frame_rate");
            long read = Number(s, "nb_read_packets");
            long declared = Number(s, "nb_frames");
            if (w <= 0 || h <= 0 || w > MaxDimension || h > MaxDimension) { why = $"frame size {w}×{h} is not playable"; return null; }
            if (rate <= 0 || rate > 240) { why = "no usable frame rate"; return null; }
            if (read <= 0) { why = "no frames"; return null; }
            if (declared > read) { why = $"truncated: {read} of {declared} frames present"; return null; }
            return new VideoInfo(w, h, rate, read);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            why = "ffprobe gave no readable answer";
            return null;
        }
    }

    private static double Rate(JsonElement s, string key)
    {
        if (!s.TryGetProperty(key, out var v) || v.GetString() is not { } text) return 0;
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0) return n / d;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
    }

    private static long Number(JsonElement s, string key) =>
        s.TryGetProperty(key, out var v) && long.TryParse(v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText(), out var n) ? n : 0;

    private static string FirstLine(string text, string fallback)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(line) ? fallback : line;
    }

    /// <summary>
    /// Reads passes of <paramref name="passFrames"/> frames from one ffmpeg that loops the file, a marker after each,
    /// until it is cancelled or ffmpeg ends (a marker then closes the pass it was in); the number of whole frames queued.
    /// </summary>
    private long DecodeRun(int frameBytes, long passFrames, out string why)
    {
        var i = info!;
        var scale = i.Width == i.SourceWidth && i.Height == i.SourceHeight ? [] : new[] { "-vf", $"scale={i.Width}:{i.Height}:flags=area" };
        var p = Start(ffmpeg, ["-hide_banner", "-nostdin", "-nostats", "-v", "error", "-protocol_whitelist", "file", "-format_whitelist", Containers,
            .. (looping ? new[] { "-stream_loop", "-1" } : []), "-i", InputOf(source!), "-map", "0:v:0", "-an", "-sn", .. scale, "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        lock (processLock)
        {
            if (cancel.IsCancellationRequested) { try { p.Kill(); } catch (InvalidOperationException) { } }
            process = p;
        }
        var errTask = p.StandardError.ReadToEndAsync();
        long frames = 0, inPass = 0;
        var stdout = p.StandardOutput.BaseStream;
        while (!cancel.IsCancellationRequested)
        {
            if (!spare.TryDequeue(out var buf) || buf.Length != frameBytes) buf = new byte[frameBytes];
            int got = 0;
            while (got < frameBytes)
            {
                int n = stdout.Read(buf, got, frameBytes - got);
                if (n == 0) break;
                got += n;
            }
            if (got < frameBytes) { spare.Enqueue(buf); break; }
            queue.Add(new Frame(buf));
            frames++;
            if (++inPass == passFrames) { queue.Add(new Frame(null)); inPass = 0; }
        }
        if (inPass > 0 && !cancel.IsCancellationRequested) queue.Add(new Frame(null));
        KillProcess();
        p.WaitForExit();
        why = FirstLine(errTask.GetAwaiter().GetResult(), "");
        lock (processLock) { process = null; }
        p.Dispose();
        return frames;
    }

    /// <summary>
    /// A bounded queue between the decoder's reader and the main thread that makes no garbage: the reader waits on
    /// its lock while the queue is full (a blocking collection's waits with a cancellation token allocate every
    /// time, which a looping clip does thirty times a second). Closing it wakes the reader, whose next add ends it.
    /// </summary>
    private sealed class FrameQueue(int capacity)
    {
        private readonly Frame[] items = new Frame[capacity];
        private int head, count;
        private bool closed;

        public int Count { get { lock (items) return count; } }

        /// <summary>Waits for room; throws <see cref="OperationCanceledException"/> once the queue is closed.</summary>
        public void Add(Frame f)
        {
            lock (items)
            {
                while (count == items.Length && !closed) Monitor.Wait(items);
                if (closed) throw new OperationCanceledException();
                items[(head + count) % items.Length] = f;
                count++;
            }
        }

        public bool TryTake(out Frame f)
        {
            lock (items)
            {
                if (count == 0) { f = default; return false; }
                f = items[head];
                items[head] = default;
                head = (head + 1) % items.Length;
                count--;
                Monitor.Pulse(items);
                return true;
            }
        }

        public void Close()
        {
            lock (items) { closed = true; Monitor.PulseAll(items); }
        }
    }
}
