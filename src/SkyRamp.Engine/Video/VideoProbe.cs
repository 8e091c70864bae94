namespace SkyRamp.Engine.Video;

/// <summary>Checks a file with ffprobe on a worker before it is trusted as a video (downloaded promotion clips).</summary>
public static class VideoProbe
{
    /// <summary>
    /// Null when the file is a playable video, else the reason. Without ffmpeg on the machine nothing can be checked
    /// (or played): the file is accepted, and the player's one warning says why videos stay dark.
    /// </summary>
    public static Task<string?> CheckAsync(string path)
    {
        if (!VideoPlayer.ToolsAvailable()) return Task.FromResult<string?>(null);
        var ffprobe = VideoPlayer.FfprobeProgram;
        return Task.Run(() =>
        {
            try { return VideoDecoder.Probe(path, ffprobe, out var why) == null ? why : null; }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception) { return e.Message; }
        });
    }
}
