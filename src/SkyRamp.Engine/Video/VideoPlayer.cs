namespace SkyRamp.Engine.Video;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;

/// <summary>A video file that ships with the game (or any local file), played by a <see cref="VideoPlayer"/>.</summary>
public sealed class VideoClip(string path, string name = "")
{
    public string path { get; } = path;
    public string name { get; } = name.Length > 0 ? name : Path.GetFileNameWithoutExtension(path);

    /// <summary>A clip in the game's content folder (<see cref="Web.ContentRoot"/>), by its path inside it.</summary>
    public static VideoClip FromContent(string relative) => new(Path.Combine(Web.ContentRoot, relative));
}

public enum VideoSource { VideoClip, Url }

/// <summary>
/// Plays a video into <see cref="targetTexture"/>, which a raw image shows. Frames are decoded ahead by ffmpeg on a
/// worker and uploaded here on the main thread; playback follows unscaled time, so the game's time scale does not
/// slow it. When the decoder falls behind, the clock waits for the next frame rather than skipping ahead.
/// "Prepared" (<see cref="prepareCompleted"/>) and "loop point reached" (<see cref="loopPointReached"/>) are raised
/// on the main thread. A file that is missing, truncated or no video never prepares and logs one line; without
/// ffmpeg on the machine no player prepares and one warning says so. Stopping, disabling or destroying the player
/// ends its ffmpeg process. With <see cref="decoding"/> off (the headless host) players never prepare. There is no sound.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>The programs used; tests point them elsewhere. Looked up on PATH by default.</summary>
    public static string FfmpegProgram = "ffmpeg";
    public static string FfprobeProgram = "ffprobe";
    /// <summary>Off, players never prepare (no decoder, no warning): the headless host, suites that build menus by the hundred.</summary>
    public static bool decoding = true;

    private VideoSource sourceKind = VideoSource.VideoClip;
    private VideoClip? clipValue;
    private string urlValue = "";

    /// <summary>Changing the source, the clip or the address stops the player (prepare it again).</summary>
    public VideoSource source { get => sourceKind; set { if (value != sourceKind) { Stop(); sourceKind = value; } } }
    public VideoClip? clip { get => clipValue; set { if (value != clipValue) { Stop(); clipValue = value; } } }
    /// <summary>A local file path, or a file address, read when <see cref="source"/> is <see cref="VideoSource.Url"/>.</summary>
    public string url { get => urlValue; set { value ??= ""; if (value != urlValue) { Stop(); urlValue = value; } } }
    public bool isLooping;
    /// <summary>
    /// The largest picture the player decodes into: a larger video is scaled down to fit (keeping its shape), so its
    /// frames cost memory for the surface that shows them, not for the file's size. Builders set the surface's size.
    /// </summary>
    public int maxWidth = 1920, maxHeight = 1080;
    /// <summary>Prepare and play as soon as the player is enabled.</summary>
    public bool playOnAwake;

    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer, string>? errorReceived;

    private Texture2D? texture;
    private VideoDecoder? decoder;
    private VideoInfo? info;
    private bool playRequested;
    private double clock;

    /// <summary>The picture the player draws into (resized to the video when prepared).</summary>
    public Texture2D targetTexture => texture ??= new Texture2D(16, 9) { name = "video " + gameObject.name };

    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    /// <summary>Prepare was called and the first frame is still on its way.</summary>
    public bool isPreparing => decoder != null && !isPrepared;
    /// <summary>Seconds into the current pass of the video.</summary>
    public double time => clock;
    /// <summary>Index of the frame shown (0-based); -1 before the first frame.</summary>
    public long frame { get; private set; } = -1;
    public ulong frameCount => (ulong)(info?.FrameCount ?? 0);
    public float frameRate => (float)(info?.FrameRate ?? 0);
    public int width => info?.Width ?? 0;
    public int height => info?.Height ?? 0;
    internal int ProcessId => decoder?.ProcessId ?? 0;
    internal int QueuedFrames => decoder?.Queued ?? 0;

    private string? SourcePath => source == VideoSource.VideoClip ? clip?.path : ToPath(url);

    private static string? ToPath(string u)
    {
        if (string.IsNullOrEmpty(u)) return null;
        return Uri.TryCreate(u, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : u;
    }

    /// <summary>Whether ffmpeg and ffprobe are there; the first call that finds them missing warns once.</summary>
    public static bool ToolsAvailable()
    {
        if (Found(FfmpegProgram) && Found(FfprobeProgram)) return true;
        Log.WarningOnce("video.tools", $"video: '{FfmpegProgram}' or '{FfprobeProgram}' is not installed; videos will not play");
        return false;
    }

    private static bool Found(string program)
    {
        if (program.Contains('/')) return File.Exists(program);
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, program))) return true;
        return false;
    }

    /// <summary>Starts probing and decoding the source; <see cref="prepareCompleted"/> follows with the first frame shown.</summary>
    public void Prepare()
    {
        if (decoder != null) return;
        isPrepared = false;
        frame = -1;
        clock = 0;
        var p = SourcePath;
        if (p == null) { Fail("(no source)", "no clip or address set"); return; }
        if (!decoding || !ToolsAvailable()) return;
        decoder = new VideoDecoder(p, FfmpegProgram, FfprobeProgram, maxWidth, maxHeight, isLooping);
        Happenings.Count++; // a worker and its programs start
    }

    public void Play()
    {
        playRequested = true;
        if (isPrepared) { isPlaying = true; return; }
        Prepare();
    }

    public void Pause() { isPlaying = false; playRequested = false; }

    /// <summary>Stops, rewinds and ends the decoder; the texture keeps the last frame shown.</summary>
    public void Stop()
    {
        playRequested = false;
        isPlaying = false;
        isPrepared = false;
        frame = -1;
        clock = 0;
        EndDecoder();
    }

    private void EndDecoder()
    {
        decoder?.Dispose();
        decoder = null;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        texture?.Dispose();
    }

    private void Fail(string what, string why)
    {
        var line = $"video: cannot play '{what}': {why}";
        Log.Error(line);
        errorReceived?.Invoke(this, line);
    }

    protected internal override void Update()
    {
        if (decoder == null) return;
        if (decoder.Failure is { } why)
        {
            var p = SourcePath ?? "";
            EndDecoder();
            isPlaying = playRequested = false;
            Fail(p, why);
            return;
        }
        if (!isPrepared) { TryFirstFrame(); return; }
        if (!isPlaying) return;
        Advance(Time.unscaledDeltaTime);
    }

    private void TryFirstFrame()
    {
        if (decoder!.Info is not { } i || !decoder.TryTake(out var f)) return;
        if (f.Pixels == null) return; // a pass without frames is reported as a failure by the worker
        info = i;
        targetTexture.Resize(i.Width, i.Height);
        Show(f.Pixels);
        frame = 0;
        clock = 0;
        isPrepared = true;
        if (playRequested) isPlaying = true;
        prepareCompleted?.Invoke(this);
    }

    private void Advance(float dt)
    {
        var i = info!;
        clock += dt;
        long due = (long)Math.Floor(clock * i.FrameRate + 1e-6);
        byte[]? next = null;
        while (frame < due)
        {
            if (!decoder!.TryTake(out var f))
            {
                // the decoder is behind: hold the clock at the frame shown instead of skipping
                clock = Math.Min(clock, (frame + 1) / i.FrameRate - 1e-6);
                break;
            }
            if (f.Pixels == null)
            {
                loopPointReached?.Invoke(this);
                if (decoder == null || !isPlaying) { if (next != null) Show(next); break; } // a handler stopped or replaced it
                if (!isLooping)
                {
                    // the end: keep the last frame; a later Play starts from the top
                    isPlaying = playRequested = false;
                    isPrepared = false;
                    EndDecoder();
                    break;
                }
                clock = Math.Max(0, clock - (frame + 1) / i.FrameRate);
                due = (long)Math.Floor(clock * i.FrameRate + 1e-6);
                frame = -1;
                continue;
            }
            if (next != null) decoder.Return(next);
            next = f.Pixels;
            frame++;
        }
        if (next != null) Show(next);
    }

    private void Show(byte[] pixels)
    {
        targetTexture.SetPixelData(pixels); // a copy: the buffer goes straight back to the decoder
        decoder?.Return(pixels);
    }
}
