/*
 * Checks the video player against real ffmpeg output: preparing, timing, looping, shutdown,
 * refused files, scaling, and runs without ffmpeg or a screen. TestClip writes one clip that the
 * tests share through the xUnit fixture, and its folder also takes files that single tests add. A
 * test makes a player with Player, starts it with Play or Prepare, then calls Until, which mixes
 * engine frames with short real sleeps because decoding runs in another process. Outcomes are read
 * from the player's state, its events and the log. Dispose puts back the player's static settings.
 */
using System.Diagnostics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Video;
using SkyRamp.Tests.Support;

/// <summary>A one-second 640×360 clip at 30 frames a second, made by ffmpeg for the suite.</summary>
public sealed class TestClip : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("skyramp-video").FullName;
    /// <summary>
    /// The full name System.IO.Path is needed because this property hides the class of the same
    /// name.
    /// </summary>
    public string Path => System.IO.Path.Combine(Dir, "clip.mp4");

    /// <summary>
    /// Thirty frames a second for one second gives frames 0 to 29, the numbers the tests below
    /// count on. The testsrc2 pattern moves, so later frames differ from the first.
    /// </summary>
    public TestClip()
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "testsrc2=size=640x360:rate=30", "-t", "1", "-c:v", "libx264", "-pix_fmt", "yuv420p", Path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The error stream is drained before waiting for the exit; in the other order ffmpeg could
        // fill the pipe and block while this side waits for it to end.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the test clip: " + err);
    }

    /// <summary>
    /// The recursive delete also removes what single tests have left in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(Dir, true);
}

/// <summary>
/// IDisposable is listed again on purpose: this maps the interface to the Dispose below, so xUnit
/// calls that one and not the base version it hides.
/// </summary>
public sealed class VideoPlayerTests : EngineTest, IClassFixture<TestClip>, IDisposable
{
    private readonly TestClip clip;
    public VideoPlayerTests(TestClip clip) => this.clip = clip;

    /// <summary>
    /// The program names and the decoding switch are static, so a changed value would otherwise
    /// leak into later tests. The base cleanup runs last.
    /// </summary>
    public new void Dispose()
    {
        VideoPlayer.FfmpegProgram = "ffmpeg";
        VideoPlayer.FfprobeProgram = "ffprobe";
        VideoPlayer.decoding = true;
        base.Dispose();
    }

    private static VideoPlayer Player(string path, bool loop = false)
    {
        var p = new GameObject("player").AddComponent<VideoPlayer>();
        p.source = VideoSource.Url;
        p.url = path;
        p.isLooping = loop;
        return p;
    }

    /// <summary>Runs frames of <paramref name="dt"/> until the condition holds, giving the decoder real time between them.</summary>
    private static void Until(Func<bool> done, float dt = 1f / 30f) =>
        Hang.Until(done, "timed out", () => { Frames(1, dt); Thread.Sleep(4); });

    /// <summary>Waits in real time, running no frame, until the decoder has a frame queued.</summary>
    private static void WaitForDecoder(VideoPlayer p) => Hang.Until(() => p.QueuedFrames > 0, "the decoder gave no frame");

    private static bool Gone(int pid)
    {
        // Covers both ways a process can be over: it may still be found but have exited, or the
        // lookup throws because no process has that id.
        try { using var p = Process.GetProcessById(pid); return p.HasExited; }
        catch (ArgumentException) { return true; }
    }

    [Fact]
    public void Prepared_with_size_rate_and_frame_count_and_the_first_frame_shown()
    {
        var p = Player(clip.Path);
        int prepared = 0;
        p.prepareCompleted += v => { prepared++; Assert.Same(p, v); };
        p.Prepare();
        // Prepare returns at once and the work goes on in the background, so nothing is ready yet.
        Assert.False(p.isPrepared);
        Until(() => p.isPrepared);
        Assert.Equal(1, prepared);
        Assert.Equal((640, 360), (p.width, p.height));
        Assert.Equal(30f, p.frameRate, 3);
        Assert.Equal(30UL, p.frameCount);
        Assert.Equal(0, p.frame);
        Assert.Equal((640, 360), (p.targetTexture.width, p.targetTexture.height));
        // Alpha at the centre pixel shows that a picture was written to the texture, beyond the
        // texture merely having the right size.
        Assert.NotEqual(0, p.targetTexture.GetPixel(320, 180).a);
        Assert.False(p.isPlaying);
        // Thirty more frames would carry a playing video through the whole clip, so staying on
        // frame 0 proves that it waits.
        Frames(30);
        Assert.Equal(0, p.frame); // prepared, not playing
    }

    [Fact]
    public void Frames_follow_unscaled_time_whatever_the_time_scale()
    {
        // Game time is frozen before the player exists, so whatever progress it makes must come
        // from unscaled time.
        Time.timeScale = 0f;
        var p = Player(clip.Path);
        // Play is called without Prepare, so the player has to prepare itself first.
        p.Play();
        Until(() => p.isPrepared);
        Assert.True(p.isPlaying);
        // Copied with ToArray so that the first picture can still be compared after the texture
        // has moved on.
        var first = p.targetTexture.GetPixelData().ToArray();
        for (int i = 1; i <= 15; i++)
        {
            // the clock is stepped by hand, one frame of 1/30 s at a time, and only once the decoder has the next
            // frame ready: how fast the machine decodes then has no say in what the clock shows
            WaitForDecoder(p);
            Frames(1, 1f / 30f);
            Assert.Equal(i, p.frame);
        }
        // exactly half a second of unscaled time, though game time stood still
        Assert.InRange(p.time, 15 / 30.0 - 1e-5, 15 / 30.0 + 1e-5);
        Assert.Equal(0.0, Time.timeAsDouble);
        Assert.NotEqual(first, p.targetTexture.GetPixelData().ToArray());
    }

    [Fact]
    public void The_loop_point_is_raised_once_per_pass()
    {
        var p = Player(clip.Path, loop: true);
        int loops = 0;
        long lastBefore = -1;
        // Records which frame is showing at the moment of the event; 29 means the loop is reported
        // on the last of the 30 frames.
        p.loopPointReached += v => { loops++; lastBefore = v.frame; };
        p.Play();
        // The process id is 0 while no decoder runs, so the test waits for a real id before
        // remembering it.
        Until(() => p.isPrepared && p.ProcessId != 0);
        int decoder = p.ProcessId;
        // Going on to frame 10 of the third pass gives the time check a known place: 10 / 30 is
        // 0.33 s, which shows that time restarts with each pass.
        Until(() => loops == 2 && p.frame >= 10);
        Assert.Equal(2, loops);
        // the passes come from one ffmpeg that loops the file itself: no new process for a loop
        Assert.Equal(decoder, p.ProcessId);
        Assert.Equal(29, lastBefore);
        Assert.True(p.isPlaying);
        Assert.InRange(p.time, 0.3, 0.45);

        // without looping the player stops at the end, on the last frame
        var once = Player(clip.Path);
        int ends = 0;
        once.loopPointReached += _ => ends++;
        once.Play();
        Until(() => !once.isPlaying && ends > 0);
        // A further thirty frames would reveal a second event or a restart after the end.
        Frames(30);
        Assert.Equal(1, ends);
        Assert.Equal(29, once.frame);
        Assert.Equal(0, once.ProcessId);
    }

    [Fact]
    public void Stop_and_destroy_end_the_ffmpeg_process()
    {
        var a = Player(clip.Path, loop: true);
        var b = Player(clip.Path, loop: true);
        a.Play(); b.Play();
        Until(() => a.isPlaying && b.isPlaying && a.ProcessId != 0 && b.ProcessId != 0);
        // The ids are saved now because the checks below need them after one player has been
        // stopped and the other destroyed.
        int pa = a.ProcessId, pb = b.ProcessId;
        a.Stop();
        World.Destroy(b.gameObject);
        Frames(1);
        // A process takes a moment to die, so the loop polls in real time and gives up at the
        // shared bound; the assertions then say which player was at fault.
        var clock = Stopwatch.StartNew();
        while (!(Gone(pa) && Gone(pb)) && clock.Elapsed < Hang.Bound) Thread.Sleep(10);
        Assert.True(Gone(pa), "a stopped player left ffmpeg running");
        Assert.True(Gone(pb), "a destroyed player left ffmpeg running");
        Assert.False(a.isPrepared);
        Assert.Equal(-1, a.frame);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("missing")]
    [InlineData("truncated")]
    [InlineData("picture")]
    // a "video" that is a list naming another file (an HLS playlist, a concat list): the file it names is never read
    [InlineData("playlist")]
    [InlineData("list of files")]
    [InlineData("fifo")]
    public void A_file_that_is_no_playable_video_never_prepares_and_logs_one_line(string kind)
    {
        var path = Path.Combine(clip.Dir, kind + ".mp4");
        switch (kind)
        {
            // The bytes follow from the index, so the junk is the same in every run.
            case "garbage": File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919)).ToArray()); break;
            // ffmpeg by default writes an MP4's index at the end of the file, so the first half
            // has picture data but no index to read it by.
            case "truncated": var all = File.ReadAllBytes(clip.Path); File.WriteAllBytes(path, all[..(all.Length / 2)]); break;
            case "picture": File.WriteAllBytes(path, TinyPng()); break;
            case "playlist":
                // The list names a clip that is itself valid, so a refusal must come from the list
                // and not from a broken target.
                File.WriteAllText(path, $"#EXTM3U\n#EXT-X-VERSION:3\n#EXT-X-TARGETDURATION:2\n#EXTINF:1.0,\nfile://{PrivateClip()}\n#EXT-X-ENDLIST\n");
                break;
            case "list of files": File.WriteAllText(path, $"ffconcat version 1.0\nfile '{PrivateClip()}'\n"); break;
            // Opening a FIFO that has no writer blocks, so a check that simply opened the file
            // would hang.
            case "fifo": SpecialFiles.Make(path, SpecialFiles.Fifo); break;
        }
        // the check a download must pass refuses it too, without waiting on a FIFO
        Assert.NotNull(SpecialFiles.Within(TimeSpan.FromSeconds(60), () => VideoProbe.CheckAsync(path).Result));
        var p = Player(path);
        bool prepared = false;
        p.prepareCompleted += _ => prepared = true;
        p.Play();
        Until(() => Log.Entries.Any(e => e.Message.StartsWith("video: cannot play", StringComparison.Ordinal)));
        Until(() => true);
        // Twenty extra frames give a late prepare or a repeated log line the chance to show up.
        Frames(20);
        Assert.False(prepared);
        Assert.False(p.isPlaying);
        Assert.Single(Log.Entries, e => e.Message.StartsWith("video: cannot play '" + path + "'", StringComparison.Ordinal));
        // The folder is shared by the whole class, so each case clears its own file away.
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>A clip outside every folder of the game, in a container a playlist may name (MPEG-TS).</summary>
    private string PrivateClip()
    {
        var ts = Path.Combine(clip.Dir, "private-clip.ts");
        // More than one case needs this clip, so it is made once and then reused.
        if (File.Exists(ts)) return ts;
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // The streams are copied into the new container without encoding them again.
        foreach (var a in new[] { "-v", "error", "-i", clip.Path, "-c", "copy", "-f", "mpegts", ts }) psi.ArgumentList.Add(a);
        using (var pr = Process.Start(psi)!) { pr.StandardError.ReadToEnd(); pr.WaitForExit(); }
        return ts;
    }

    [Fact]
    public void A_video_in_the_data_folder_that_is_a_link_to_a_file_elsewhere_is_not_played()
    {
        var saved = DataDir.Path;
        // The test moves the global data folder to a temporary one, so that a link can be placed
        // inside it without touching the real data.
        DataDir.Path = Directory.CreateTempSubdirectory("skyramp-data").FullName;
        try
        {
            var link = Path.Combine(DataDir.Path, "VideoCrossPromo_0.mp4");
            File.CreateSymbolicLink(link, clip.Path);
            // Asks the probe directly first, to tie the refusal to the link itself; the player
            // below must then give the same reason in its log line.
            Assert.Null(VideoDecoder.Probe(link, VideoPlayer.FfprobeProgram, out var why));
            Assert.Contains("symbolic link", why);
            var p = Player(link);
            bool prepared = false;
            p.prepareCompleted += _ => prepared = true;
            p.Play();
            Until(() => Log.Entries.Any(e => e.Message.StartsWith("video: cannot play", StringComparison.Ordinal)));
            Frames(5);
            Assert.False(prepared);
            Assert.Contains("symbolic link", Assert.Single(Log.Entries, e => e.Message.StartsWith("video: cannot play", StringComparison.Ordinal)).Message);
            // the same clip outside the data folder plays as a link (content may be linked into place)
            var outside = Path.Combine(clip.Dir, "linked.mp4");
            if (!File.Exists(outside)) File.CreateSymbolicLink(outside, clip.Path);
            Assert.NotNull(VideoDecoder.Probe(outside, VideoPlayer.FfprobeProgram, out _));
        }
        finally
        {
            // The delete has to come before the path is restored, because it reads the temporary
            // folder from DataDir.Path. It removes the link and leaves the shared clip it points
            // to.
            Directory.Delete(DataDir.Path, true);
            DataDir.Path = saved;
        }
    }

    [Fact]
    public void A_huge_video_is_decoded_at_the_players_bounds_keeping_its_shape()
    {
        var big = Path.Combine(clip.Dir, "huge.mp4");
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // One flat colour at two frames a second compresses to almost nothing, although each
        // decoded frame would take 4096 × 2048 × 4 bytes, about 33.5 MB.
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "color=c=0x3366cc:size=4096x2048:rate=2", "-t", "1", "-c:v", "libx264", "-pix_fmt", "yuv420p", big })
            psi.ArgumentList.Add(a);
        using (var pr = Process.Start(psi)!) { pr.StandardError.ReadToEnd(); pr.WaitForExit(); }
        Assert.True(new FileInfo(big).Length < 100_000, "a huge picture in a small file");
        var p = Player(big);
        p.maxWidth = 480;
        p.maxHeight = 270;
        p.Play();
        Until(() => p.isPrepared);
        // The width is the tighter limit: 480 / 4096 is 0.117 against 270 / 2048 at 0.132. Scaling
        // both sides by 0.117 gives 480 × 240, still 2:1.
        Assert.Equal((480, 240), (p.width, p.height));
        Assert.Equal((480, 240), (p.targetTexture.width, p.targetTexture.height));
        Assert.Equal(480 * 240 * 4, p.targetTexture.GetPixelData().Length);
        // the colour survives the scaling
        var c = p.targetTexture.GetPixel(240, 120);
        // The source has 0xcc of blue against 0x33 of red. Video compression shifts colours a
        // little, so only the order and a rough level are checked.
        Assert.True(c.b > c.r && c.b > 0.5f, c.ToString());
    }

    /// <summary>
    /// Uses a folder of its own and returns just the bytes, so nothing is left behind for the
    /// caller to clean up.
    /// </summary>
    private static byte[] TinyPng()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-png").FullName;
        try
        {
            var png = Path.Combine(dir, "p.png");
            var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "color=red:size=8x8", "-frames:v", "1", png }) psi.ArgumentList.Add(a);
            using (var pr = Process.Start(psi)!) { pr.StandardError.ReadToEnd(); pr.WaitForExit(); }
            return File.ReadAllBytes(png);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_ffmpeg_one_warning_and_players_that_never_prepare()
    {
        VideoPlayer.FfmpegProgram = "/nonexistent/ffmpeg";
        var a = Player(clip.Path);
        var b = Player(clip.Path);
        // One player starts with Play and the other with Prepare, so both ways in meet the missing
        // program, and together they may log just one warning.
        a.Play(); b.Prepare();
        Frames(30);
        Assert.False(a.isPrepared || b.isPrepared);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not installed"));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_headless_run_decodes_nothing_and_says_nothing()
    {
        VideoPlayer? p = null;
        HeadlessHost.Run(1f / 30f, new RunLimits { Frames = 30 }, () =>
        {
            // The player is made on the first callback, inside the headless run, and each call
            // then checks that no decoder process was started for it.
            if (p == null) { p = Player(clip.Path); p.Play(); }
            Assert.Equal(0, p.ProcessId);
            return false;
        });
        Assert.False(p!.isPrepared || p.isPreparing);
        // Anything logged at a level other than Info fails the test, so skipping the video must
        // not even warn.
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
        Assert.True(VideoPlayer.decoding); // the host hands the switch back as it found it
    }
}
