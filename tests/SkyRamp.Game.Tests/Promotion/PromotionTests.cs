/*
 * Runs the app-list, pop-up and video promotion handlers against a local RouteServer and a
 * recording device, and judges them by the files in dataDir, the log, the panel texts and the
 * opened addresses. A test puts settings, cached files and server routes in place first, since
 * switching a handler's node on starts its work, and then steps frames with Settle, Until or
 * Frames before it asserts. PromoClip makes the media with ffmpeg once for the whole class.
 * PromotionSettings.Current and Device.Current are shared static state, which the constructor sets
 * again for each test.
 */
using System.Diagnostics;
using System.Numerics;

namespace SkyRamp.Game.Tests.Promotion;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Promotion;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.Services;
using SkyRamp.Game.Ui;
using SkyRamp.Tests.Support;

/// <summary>A short clip made by ffmpeg for the suite (valid video bytes a server can hand out).</summary>
public sealed class PromoClip : IDisposable
{
    /// <summary>
    /// Owned by this fixture: Make writes its output here, and Dispose deletes the folder with all
    /// it holds.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("skyramp-promo-clip").FullName;
    /// <summary>
    /// One second of a 320×180 test pattern at 30 frames per second. The home panel test relies on
    /// that size, and the full-screen test on the clip being longer than its 0.2 s skip delay.
    /// </summary>
    public byte[] Bytes { get; }
    /// <summary>A 2×2 blue PNG.</summary>
    public byte[] Blue { get; }

    /// <summary>A 4096×4096 PNG of one colour: a few kilobytes that would take 64 MB decoded.</summary>
    public byte[] Huge { get; }
    /// <summary>A clip outside every folder of the game, which <see cref="Playlist"/> names.</summary>
    public string PrivateClip => Path.Combine(dir, "private-clip.ts");
    /// <summary>An HLS playlist naming <see cref="PrivateClip"/>: what a server could hand out as a "video".</summary>
    public byte[] Playlist => System.Text.Encoding.UTF8.GetBytes(
        $"#EXTM3U\n#EXT-X-VERSION:3\n#EXT-X-TARGETDURATION:2\n#EXTINF:1.0,\nfile://{PrivateClip}\n#EXT-X-ENDLIST\n");

    public PromoClip()
    {
        Bytes = Make("clip.mp4", "-f", "lavfi", "-i", "testsrc2=size=320x180:rate=30", "-t", "1", "-c:v", "libx264", "-pix_fmt", "yuv420p");
        Blue = Make("blue.png", "-f", "lavfi", "-i", "color=blue:size=2x2", "-frames:v", "1");
        Huge = Make("huge.png", "-f", "lavfi", "-i", "color=red:size=4096x4096", "-frames:v", "1");
        // Copies the streams of clip.mp4 into another container without encoding them again, so it
        // has to run after the first Make call. The returned bytes are dropped because the
        // playlist needs just the file on disk.
        Make("private-clip.ts", "-i", Path.Combine(dir, "clip.mp4"), "-c", "copy", "-f", "mpegts");
    }

    /// <summary>
    /// Runs ffmpeg with the given arguments followed by the output path and hands back the bytes of
    /// the file it wrote. ffmpeg has to be on the search path, or Process.Start throws; a run that
    /// writes no file makes ReadAllBytes throw.
    /// </summary>
    private byte[] Make(string name, params string[] args)
    {
        var path = Path.Combine(dir, name);
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // ArgumentList takes each argument whole, so a temp path with spaces needs no quoting. The
        // output path goes last, after the options that apply to it.
        foreach (var a in new[] { "-v", "error" }.Concat(args).Append(path)) psi.ArgumentList.Add(a);
        // The error stream is read to its end before the wait: ffmpeg could otherwise block on a
        // full pipe while this process waits for it to exit.
        using (var p = Process.Start(psi)!) { p.StandardError.ReadToEnd(); p.WaitForExit(); }
        return File.ReadAllBytes(path);
    }

    public void Dispose() => Directory.Delete(dir, true);
}

public sealed class PromotionTests : GameTest, IClassFixture<PromoClip>, IDisposable
{
    // a valid 1×1 PNG, and a second picture, so a refetch shows in the bytes
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
    private byte[] Png2 => clip.Blue;
    /// <summary>
    /// The part of a store address that comes before the escaped identifier; StorePage(null) gives
    /// exactly this.
    /// </summary>
    private const string Store = "https://store.example/apps/details?id=";

    private readonly RouteServer server = new();
    private readonly PromoClip clip;
    /// <summary>
    /// The fallback test lists an app under this same identifier, which makes that entry the game's
    /// own app and so not one to promote.
    /// </summary>
    private readonly RecordingDevice device = new() { AppIdentifier = "com.skyramp.game" };

    public PromotionTests(PromoClip clip)
    {
        this.clip = clip;
        PlayVideos();
        Device.Current = device;
        UI.Install();
        // A new object for each test, so limits that one test changes do not reach the next. Tests
        // that need other limits replace it with a changed copy before they build a handler.
        PromotionSettings.Current = new PromotionSettings
        {
            selfCrossPromoUrl = server.Url("/more.json"),
            fullscreenCrossPromoUrl = server.Url("/full.json"),
            videoCrossPromoUrl = server.Url("/video.json"),
            logOn = true,
            // a download is never cut short here unless a test means it to be
            downloadTimeoutSeconds = (float)Hang.Seconds,
        };
    }

    /// <summary>
    /// Hides the base method. The class names IDisposable again, so a call through the interface
    /// lands here, and the base clean-up has to be called by hand.
    /// </summary>
    public new void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    private string F(string name) => Path.Combine(dataDir, name);

    /// <summary>
    /// Builds a descriptor as text: List(2, Pic("A", "/a.png", "com.a")) gives version 2 with one
    /// app. Titles, paths and identifiers go in unescaped, so they must hold no quotes or
    /// backslashes.
    /// </summary>
    private static string List(int version, params string[] entries) => $"{{\"Version\": {version}, \"AppsList-Android\": [{string.Join(",", entries)}]}}";
    private static string Pic(string title, string icon, string id) => $"{{\"AppTitle\": \"{title}\", \"IconUrl\": \"{icon}\", \"Id\": \"{id}\"}}";
    /// <summary>
    /// The two flags are the texts "Yes" and "No", not JSON booleans. The video path is fixed, so a
    /// test that wants another video replaces "/v.mp4" in the finished text.
    /// </summary>
    private static string Vid(string title, string id, string full, string loading, string promo = "/p.png") =>
        $"{{\"AppTitle\": \"{title}\", \"VideoURL\": \"/v.mp4\", \"IconURL\": \"/i.png\", \"LoadingImageURL\": \"{promo}\", \"Id\": \"{id}\", \"AccountName\": \"LTAD\", \"IsFullScreen\": \"{full}\", \"IsLoading\": \"{loading}\"}}";

    /// <summary>
    /// The promotion picture has other bytes than the icon, so a file check can tell whether the
    /// two were mixed up.
    /// </summary>
    private void ServeMedia()
    {
        server.Set("/a.png", Png);
        server.Set("/b.png", Png);
        server.Set("/i.png", Png);
        server.Set("/p.png", Png2);
        server.Set("/v.mp4", clip.Bytes);
    }

    /// <summary>Frames with real time between them until the condition holds.</summary>
    private static void Until(Func<bool> done) => Hang.Until(done, "timed out", () => { Frames(1); Thread.Sleep(3); });

    /// <summary>Frames until no promotion download or check has run for a number of frames (steps follow each other within one or two).</summary>
    private static void Settle()
    {
        int idle = 0;
        Hang.Until(() => idle >= 12, "the promotion downloads did not settle", () =>
        {
            Frames(1);
            Thread.Sleep(2);
            // One busy frame sets the count back: eleven idle frames and then a busy one start
            // again from 0. A single idle frame proves little, as it may be the gap between two
            // downloads.
            idle = PromotionServices.Busy ? 0 : idle + 1;
        });
    }

    private static T Handler<T>(Action<T>? setup = null) where T : Behaviour, new()
    {
        var canvas = UiKit.Canvas("c", 0);
        var go = UiKit.Node(canvas.transform, typeof(T).Name);
        // The node is off while the component is added and set up, so the handler does not start
        // before its address and controls are assigned.
        go.SetActive(false);
        var h = go.AddComponent<T>();
        setup?.Invoke(h);
        go.SetActive(true);
        return h;
    }

    /// <summary>
    /// The address is read from the settings at the time of the call, so a test must change the
    /// settings first. Each call builds a fresh handler, and a second call therefore acts as a
    /// second start of the game.
    /// </summary>
    private SelfCrossPromotionHandler MoreApps() => Handler<SelfCrossPromotionHandler>(h =>
    {
        h.configFileUrl = PromotionSettings.Current.selfCrossPromoUrl;
        h.logOn = true;
        h.PromoImage = UiKit.Box(h.transform, "PromoImage", Vector2.Zero, new Vector2(100, 60), Vector2.Zero, Color.Clear).GetComponent<Image>();
        h.PlayBtn = UiKit.HudButton(h.transform, "PlayBtn", Vector2.Zero, new Vector2(50, 30), Vector2.Zero, Color.White);
        h.Description = UiKit.Label(h.transform, "Description", "", Vector2.Zero, new Vector2(100, 30), Vector2.Zero, 20);
    });

    private FullscreenCrossPromotionHandler PopUp() => Handler<FullscreenCrossPromotionHandler>(h =>
    {
        h.configFileUrl = PromotionSettings.Current.fullscreenCrossPromoUrl;
        h.PromoWindow = UiKit.Node(h.transform, "PromoWindow");
        h.PromoImage = UiKit.Box(h.PromoWindow.transform, "PromoImage", Vector2.Zero, new Vector2(100, 60), Vector2.Zero, Color.Clear).GetComponent<Image>();
        h.PlayBtn = UiKit.HudButton(h.PromoWindow.transform, "PlayBtn", Vector2.Zero, new Vector2(50, 30), Vector2.Zero, Color.White);
        // Just the window is switched off. The handler sits on the parent node and stays active,
        // so it can go on working and open the window later.
        h.PromoWindow.SetActive(false);
    });

    /// <summary>The video handler as the scenes build it: home panel, loading area, full screen.</summary>
    private static VideoCrossPromotionHandler Video()
    {
        var canvas = UiKit.Canvas("v", 0);
        var holder = UiKit.Node(canvas.transform, "holder");
        // Kept off until the three panels have given the handler their controls, for the same
        // reason as in Handler.
        holder.SetActive(false);
        var h = PromotionPanels.VideoHandler(holder.transform);
        PromotionPanels.HomePanel(h, canvas.transform, Vector2.Zero, Vector2.Zero);
        PromotionPanels.LoadingArea(h, UiKit.Node(canvas.transform, "area").transform);
        PromotionPanels.FullScreen(h, canvas.transform);
        holder.SetActive(true);
        return h;
    }

    /// <summary>
    /// The app list and the pop-up log failed downloads with this same prefix, so the count covers
    /// both. The video handler adds nothing to it, as the tests without network and with empty
    /// addresses show.
    /// </summary>
    private int WwwErrors => Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("SelfCrossPromo: WWW error: ", StringComparison.Ordinal));

    [Fact]
    public void First_run_online_writes_the_copy_and_every_medium_under_its_name()
    {
        ServeMedia();
        server.Set("/more.json", List(1, Pic("A", "/a.png", "com.a"), Pic("B", "/b.png", "com.b")));
        server.Set("/full.json", List(1, Pic("A", "/a.png", "com.a")));
        // The position in the list names the cached files: Home is 0, Loading is 1 and NoPicture
        // is 2 in the checks below.
        server.Set("/video.json", List(1,
            Vid("Home", "com.home", "No", "No"),
            Vid("Loading", "com.load", "No", "Yes"),
            Vid("NoPicture", "com.none", "Yes", "No", promo: "-")));
        var more = MoreApps();
        PopUp();
        var video = Video();
        Settle();

        // Compared as text, so the copy has to be stored just as it was received and not written
        // out again from parsed data.
        Assert.Equal(List(1, Pic("A", "/a.png", "com.a"), Pic("B", "/b.png", "com.b")), File.ReadAllText(F("Fernwick_SelfCrossPromo.json")));
        Assert.Equal(Png, File.ReadAllBytes(F("SelfCrossPromo_0.png")));
        Assert.Equal(Png, File.ReadAllBytes(F("SelfCrossPromo_1.png")));
        Assert.True(File.Exists(F("FullscreenCrossPromo.json")));
        Assert.Equal(Png, File.ReadAllBytes(F("FullscreenCrossPromotion0.png")));
        Assert.True(File.Exists(F("VideoCrossPromotion.json")));
        for (int i = 0; i < 3; i++) Assert.Equal(clip.Bytes, File.ReadAllBytes(F($"VideoCrossPromo_{i}.mp4")));
        // pictures only for flagged entries; "-" asks for no picture, the icon still comes
        Assert.False(File.Exists(F("Icon_0.png")) || File.Exists(F("Promo_0.png")));
        Assert.Equal(Png, File.ReadAllBytes(F("Icon_1.png")));
        Assert.Equal(Png2, File.ReadAllBytes(F("Promo_1.png")));
        Assert.Equal(Png, File.ReadAllBytes(F("Icon_2.png")));
        Assert.False(File.Exists(F("Promo_2.png")));
        Assert.Equal(1, server.Hits("/p.png"));   // positions 0 (unflagged) and 2 ("-") asked for none
        var names = Directory.GetFiles(dataDir).Select(Path.GetFileName).Order().ToArray();
        Assert.DoesNotContain(names, n => n!.EndsWith(".part", StringComparison.Ordinal) || n.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.True(Log.Contains("SelfCrossPromo: First time file load"));
        Assert.Equal(0, WwwErrors);
        // the first run shows the house promotion at home; the panel shows a listed app
        Assert.Equal(VideoCrossPromotionHandler.HouseHomeName, video.HomeAdGameNameText!.text);
        // Which of the two apps the panel picks is left open here, so either title passes.
        Assert.Contains(more.Description!.text, new[] { "A", "B" });
        Assert.NotNull(more.PromoImage!.sprite);
    }

    [Fact]
    public void A_descriptor_of_the_same_version_is_not_written()
    {
        ServeMedia();
        var cached = List(3, Pic("A", "/a.png", "com.a"));
        File.WriteAllText(F("Fernwick_SelfCrossPromo.json"), cached);
        File.WriteAllBytes(F("SelfCrossPromo_0.png"), Png);
        // The served list has the cached version number but another title and a second app. Taking
        // it would show in the stored copy, in a second picture file or in the panel text.
        server.Set("/more.json", List(3, Pic("Other", "/b.png", "com.other"), Pic("More", "/b.png", "com.more")));
        var more = MoreApps();
        Settle();
        Assert.Equal(cached, File.ReadAllText(F("Fernwick_SelfCrossPromo.json")));
        Assert.False(File.Exists(F("SelfCrossPromo_1.png")));
        Assert.True(Log.Contains("SelfCrossPromo: Downloaded version is not new."));
        Assert.Equal("A", more.Description!.text);
        Assert.Equal(0, server.Hits("/a.png")); // every picture was cached: no request, shown at once
    }

    [Fact]
    public void A_higher_version_with_a_shorter_list_drops_the_files_beyond_it_and_refetches_the_rest()
    {
        ServeMedia();
        File.WriteAllText(F("Fernwick_SelfCrossPromo.json"), List(1, Pic("A", "/a.png", "com.a"), Pic("B", "/a.png", "com.b"), Pic("C", "/a.png", "com.c")));
        File.WriteAllText(F("VideoCrossPromotion.json"), List(1, Vid("A", "com.a", "Yes", "Yes"), Vid("B", "com.b", "Yes", "Yes"), Vid("C", "com.c", "Yes", "Yes")));
        foreach (var n in new[] { "SelfCrossPromo_0.png", "SelfCrossPromo_1.png", "SelfCrossPromo_2.png", "Icon_0.png", "Icon_1.png", "Icon_2.png", "Promo_0.png", "Promo_1.png", "Promo_2.png" })
            File.WriteAllBytes(F(n), Png);
        // Cut to 1000 bytes so that the old videos differ from the served clip: a full-length
        // VideoCrossPromo_0.mp4 afterwards proves that it was fetched again.
        for (int i = 0; i < 3; i++) File.WriteAllBytes(F($"VideoCrossPromo_{i}.mp4"), clip.Bytes[..1000]);
        server.Set("/more.json", List(2, Pic("New", "/b2.png", "com.new")));
        // The cached pictures hold the Png bytes and this route serves Png2, so finding Png2 at
        // position 0 shows that the old file was replaced and not just kept under the same name.
        server.Set("/b2.png", Png2);
        server.Set("/video.json", List(2, Vid("New", "com.new", "Yes", "Yes")));
        var more = MoreApps();
        Video();
        Settle();
        Assert.Equal(Png2, File.ReadAllBytes(F("SelfCrossPromo_0.png")));
        Assert.False(File.Exists(F("SelfCrossPromo_1.png")) || File.Exists(F("SelfCrossPromo_2.png")));
        Assert.Equal(clip.Bytes, File.ReadAllBytes(F("VideoCrossPromo_0.mp4")));
        Assert.Equal(Png2, File.ReadAllBytes(F("Promo_0.png")));
        foreach (var n in new[] { "VideoCrossPromo_1.mp4", "VideoCrossPromo_2.mp4", "Icon_1.png", "Icon_2.png", "Promo_1.png", "Promo_2.png" })
            Assert.False(File.Exists(F(n)), n + " was kept");
        Assert.Equal("New", more.Description!.text);

        // the panel was built twice: one press opens one store page, the newest
        more.PlayBtn!.SimulateClick();
        Assert.Equal(new[] { Store + "com.new" }, device.Opened);
    }

    [Fact]
    public void Without_network_nothing_is_written_and_only_the_list_handlers_try()
    {
        ServeMedia();
        server.Set("/more.json", List(1, Pic("A", "/a.png", "com.a")));
        server.Set("/full.json", List(1, Pic("A", "/a.png", "com.a")));
        server.Set("/video.json", List(1, Vid("A", "com.a", "No", "No")));
        device.Online = false;
        MoreApps();
        PopUp();
        var video = Video();
        Settle();
        MoreApps(); // a second start without a copy tries again
        Settle();
        Assert.Empty(Directory.GetFiles(dataDir));
        // Two starts of the app list and one of the pop-up make three; the video handler fails
        // without this message.
        Assert.Equal(3, WwwErrors);
        // The failed attempts end before any request reaches the server.
        Assert.Equal(0, server.TotalHits);
        Assert.Equal(VideoCrossPromotionHandler.HouseHomeName, video.HomeAdGameNameText!.text);
        video.PlayLoadingCrossPromotion();
        Assert.Equal(VideoCrossPromotionHandler.HouseLoadingName, video.LoadingGameNameText!.text);
        Assert.Equal("LTAD", video.AccountNameText!.text);
    }

    /// <summary>
    /// Each row pairs a fault, which the switch below turns into a server route, with the log text
    /// that has to report it. The 2048 and 0.5 s in the texts are the limits that the test itself
    /// sets.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "malformed", "SelfCrossPromo: Error parsing downloaded descriptor file" },
        { "oversized", "more than the limit of 2048" },
        { "slow", "did not answer within 0.5 s" },
        { "stalled", "did not answer within 0.5 s" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_descriptor_download_leaves_the_cache_as_it_was(string fault, string logged)
    {
        // a short time-out only where it is what goes wrong: there the server never finishes its answer
        bool late = fault is "slow" or "stalled";
        PromotionSettings.Current = PromotionSettings.Current with { descriptorMaxBytes = 2048, downloadTimeoutSeconds = late ? 0.5f : (float)Hang.Seconds };
        var cached = List(1, Pic("A", "/a.png", "com.a"));
        File.WriteAllText(F("Fernwick_SelfCrossPromo.json"), cached);
        File.WriteAllBytes(F("SelfCrossPromo_0.png"), Png);
        // Version 9 is above the cached 1, so the version check cannot be what turns the download
        // down.
        var newer = List(9, Pic("Z", "/b.png", "com.z"));
        switch (fault)
        {
            case "malformed": server.Set("/more.json", "{\"Version\": 9, \"AppsList-Android\": {\"oops\": 1}}"); break;
            // Spaces after the closing brace are still valid JSON, so the size is the one thing
            // wrong: the 4096 spaces alone pass the limit of 2048 bytes.
            case "oversized": server.Set("/more.json", newer + new string(' ', 4096)); break;
            case "slow": server.Set("/more.json", System.Text.Encoding.UTF8.GetBytes(newer), hold: true); break;
            // Here the answer begins and then stops, while the slow case holds it back. Both must
            // end in the same message, so the time limit has to cover the body as well as the wait
            // for a first answer.
            case "stalled": server.Set("/more.json", System.Text.Encoding.UTF8.GetBytes(newer + new string(' ', 1000)), stallAfter: 10); break;
        }
        MoreApps();
        // Waiting for the message first ties the unchanged cache to the fault. Without it the file
        // checks below would also pass if the download had never been tried.
        Until(() => Log.Contains(logged));
        Settle();
        Assert.Equal(cached, File.ReadAllText(F("Fernwick_SelfCrossPromo.json")));
        Assert.Equal(Png, File.ReadAllBytes(F("SelfCrossPromo_0.png")));
        // The cached descriptor and its picture, with no partial download left beside them.
        Assert.Equal(2, Directory.GetFiles(dataDir).Length);
        if (fault == "malformed") Assert.True(Log.Contains("SelfCrossPromo: Json parse error", LogLevel.Error));
    }

    [Fact]
    public void Media_that_is_too_big_no_picture_or_no_video_leaves_the_cached_file()
    {
        // The limit splits the two bad pictures: big.png with 10,000 bytes fails on size, while
        // the few bytes of junk.png pass it and have to fail on their content.
        PromotionSettings.Current = PromotionSettings.Current with { pictureMaxBytes = 4096 };
        server.Set("/big.png", new byte[10_000]);
        server.Set("/junk.png", System.Text.Encoding.ASCII.GetBytes("<html>not a picture</html>"));
        server.Set("/junk.mp4", System.Text.Encoding.ASCII.GetBytes("<html>not a video</html>"));
        // Version 2 over the cached 1 makes the handler fetch the media again even though files
        // for these positions exist.
        server.Set("/more.json", List(2, Pic("A", "/big.png", "com.a"), Pic("B", "/junk.png", "com.b")));
        server.Set("/video.json", List(2, Vid("A", "com.a", "No", "No").Replace("/v.mp4", "/junk.mp4")));
        File.WriteAllText(F("Fernwick_SelfCrossPromo.json"), List(1, Pic("A", "/a.png", "com.a"), Pic("B", "/a.png", "com.b")));
        File.WriteAllText(F("VideoCrossPromotion.json"), List(1, Vid("A", "com.a", "No", "No")));
        File.WriteAllBytes(F("SelfCrossPromo_0.png"), Png);
        File.WriteAllBytes(F("SelfCrossPromo_1.png"), Png);
        File.WriteAllBytes(F("VideoCrossPromo_0.mp4"), clip.Bytes);
        MoreApps();
        Video();
        Settle();
        Assert.Equal(Png, File.ReadAllBytes(F("SelfCrossPromo_0.png")));
        Assert.Equal(Png, File.ReadAllBytes(F("SelfCrossPromo_1.png")));
        Assert.Equal(clip.Bytes, File.ReadAllBytes(F("VideoCrossPromo_0.mp4")));
        Assert.True(Log.Contains("more than the limit of 4096"));
        Assert.True(Log.Contains("is no picture"));
        Assert.True(Log.Contains("does not play"));
        // One message for each refused picture. The text is matched whole, so its spelling here
        // has to stay the same as in the handler's log call.
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "SelfCrossPromo: Failded to load image"));
        Assert.True(Log.Contains("SelfCrossPromo: Failded to load videos"));
        Assert.DoesNotContain(Directory.GetFiles(dataDir), n => n.EndsWith(".part", StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_that_names_other_files_and_a_picture_too_large_to_show_are_refused_and_the_cache_stays()
    {
        // The playlist is served under a video's name and points by file address to
        // private-clip.ts. That clip exists and holds real video, so a refusal cannot be put down
        // to a missing or broken target.
        server.Set("/playlist.mp4", clip.Playlist);
        server.Set("/huge.png", clip.Huge);
        server.Set("/more.json", List(2, Pic("A", "/huge.png", "com.a")));
        server.Set("/video.json", List(2, Vid("A", "com.a", "No", "No").Replace("/v.mp4", "/playlist.mp4")));
        File.WriteAllText(F("Fernwick_SelfCrossPromo.json"), List(1, Pic("A", "/a.png", "com.a")));
        File.WriteAllText(F("VideoCrossPromotion.json"), List(1, Vid("A", "com.a", "No", "No")));
        File.WriteAllBytes(F("SelfCrossPromo_0.png"), Png);
        File.WriteAllBytes(F("VideoCrossPromo_0.mp4"), clip.Bytes);
        MoreApps();
        Video();
        Settle();
        // The hit shows that the playlist was downloaded and then refused, not skipped before the
        // request.
        Assert.Equal(1, server.Hits("/playlist.mp4"));
        Assert.Equal(clip.Bytes, File.ReadAllBytes(F("VideoCrossPromo_0.mp4")));
        Assert.Equal(Png, File.ReadAllBytes(F("SelfCrossPromo_0.png")));
        Assert.True(Log.Contains("/playlist.mp4 does not play"));
        // 4194304 is 2048 × 2048. The served picture has 4096 × 4096 = 16777216 pixels, four times
        // that, though its file is small enough to pass a limit on bytes.
        Assert.True(Log.Contains("is more than the 4194304 pixels taken here"));
        Assert.DoesNotContain(Directory.GetFiles(dataDir), n => n.EndsWith(".part", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cached_picture_too_large_to_show_is_not_decoded_and_the_panel_shows_none()
    {
        File.WriteAllText(F("Fernwick_SelfCrossPromo.json"), List(1, Pic("A", "/a.png", "com.a")));
        File.WriteAllBytes(F("SelfCrossPromo_0.png"), clip.Huge);
        device.Online = false;
        // Counts what this thread allocates. The bound below, 32L << 20, is 33554432 bytes, half
        // of the 4096 × 4096 × 4 = 67108864 that the decoded picture would take, which leaves room
        // for building the panel.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var more = MoreApps();
        Frames(3);
        // the header says 4096×4096: nothing of its 64 MB is decoded
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 32L << 20);
        // A texture 2 pixels wide is shown in place of the 4096 pixel one, so the panel still has
        // a sprite.
        Assert.Equal(2, ((Texture2D)more.PromoImage!.sprite!.texture!).width);
        Assert.True(Log.Contains("is more than the 4194304 pixels taken here", LogLevel.Warning));
        // The file is refused for display but stays in the cache untouched.
        Assert.Equal(clip.Huge, File.ReadAllBytes(F("SelfCrossPromo_0.png")));
    }

    [Fact]
    public void The_cache_keeps_to_its_bounds_and_the_oldest_files_go_first()
    {
        // Answers paths that have no route of their own, so the 300 picture addresses need no
        // entries.
        server.Fallback = new RouteServer.Route(200, Png);
        PromotionSettings.Current = PromotionSettings.Current with { appsMax = 12, cacheMaxFiles = 8 };
        server.Set("/more.json", List(1, Enumerable.Range(0, 300).Select(i => Pic("App" + i, $"/p{i}.png", "com.p" + i)).ToArray()));
        MoreApps();
        // the pictures come one after another, each within a frame or two: wait for the last to be asked for
        Until(() => server.TotalHits >= 1 + 12);
        Settle();
        // 300 listed, 12 taken, 8 kept: the ones fetched last
        Assert.True(Log.Contains("the descriptor lists 300 apps; the first 12 are used", LogLevel.Warning));
        var kept = Directory.GetFiles(dataDir, "SelfCrossPromo_*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // Positions 0 to 11 are fetched in order and eight files may stay, so 0 to 3 go and 4 to
        // 11 remain. Both sides are sorted ordinally because that order puts 10 and 11 before 4.
        Assert.Equal(Enumerable.Range(4, 8).Select(i => $"SelfCrossPromo_{i}.png").Order(StringComparer.Ordinal), kept);
        Assert.Equal(12, server.TotalHits - 1);
        Assert.True(File.Exists(F("Fernwick_SelfCrossPromo.json")));

        // bytes count as well: a cap of three pictures' worth keeps three
        PromotionSettings.Current = PromotionSettings.Current with { cacheMaxFiles = 100, cacheMaxBytes = 3L * Png.Length };
        // Eight pictures of equal size with room for three: five are removed. The descriptor takes
        // none of that room, or fewer than three pictures would be left.
        Assert.Equal(5, PromoCache.Trim());
        Assert.Equal(3, Directory.GetFiles(dataDir, "SelfCrossPromo_*.png").Length);
    }

    [Fact]
    public void Store_identifiers_reach_the_opened_address_escaped()
    {
        ServeMedia();
        // The slash, space, ampersand and equals sign would each change the path or query of the
        // address if they went in as they are; escaped, they become %2F, %20, %26 and %3D.
        const string odd = "com.ltad/odd name&x=1";
        server.Set("/more.json", List(1, Pic("Odd", "/a.png", odd)));
        var more = MoreApps();
        Settle();
        more.PlayBtn!.SimulateClick();
        Assert.Equal(new[] { Store + "com.ltad%2Fodd%20name%26x%3D1" }, device.Opened);
        Assert.Equal(Store + Uri.EscapeDataString(odd), PromotionServices.StorePage(odd));
        Assert.Equal(Store, PromotionServices.StorePage(null));
    }

    [Fact]
    public void Video_placements_fall_back_to_the_house_and_hold_one_action_each()
    {
        // every entry ineligible for home and loading: the game's own app and a full-screen-only one
        File.WriteAllText(F("VideoCrossPromotion.json"), List(1, Vid("Own", "com.skyramp.game", "No", "No"), Vid("Full", "com.full", "Yes", "No")));
        File.WriteAllBytes(F("VideoCrossPromo_0.mp4"), clip.Bytes);
        File.WriteAllBytes(F("VideoCrossPromo_1.mp4"), clip.Bytes);
        device.Online = false;
        var h = Video();
        Frames(2);
        Assert.Equal(VideoCrossPromotionHandler.HouseHomeName, h.HomeAdGameNameText!.text);
        h.PlayLoadingCrossPromotion();
        // The second call must replace the button's action and not add another: the single click
        // below has to open one page.
        h.PlayLoadingCrossPromotion();
        Assert.Equal(VideoCrossPromotionHandler.HouseLoadingName, h.LoadingGameNameText!.text);
        h.LoadingPlayButton!.SimulateClick();
        h.HomePlayButton!.SimulateClick();
        // One page from the loading button and one from the home button, both leading to the
        // account page because no listed app fits either placement.
        Assert.Equal(new[] { PromotionServices.AccountPage, PromotionServices.AccountPage }, device.Opened);

        // the full screen takes the only entry not flagged "No", plays it, offers skip, and ends on the picture
        h.TimeToShowSkip = 0.2f;
        h.PlayFullScreenPromoVideo();
        Assert.True(h.isFullScreenPlaying);
        Assert.True(h.FullScreenVideoPromoImage!.gameObject.activeSelf);
        Assert.True(Time.gameHeld);      // like a full-screen ad, it holds the game under it
        Until(() => h.FullScreenPromoSkipButton!.gameObject.activeSelf);
        Assert.True(h.isSkipEnable);
        Assert.False(h.FullScreenAdCloseButton!.gameObject.activeSelf);
        // Skip is not pressed, so the state changes because the clip reaches its end. The two
        // buttons then swap: skip goes and close appears.
        Until(() => !h.isFullScreenPlaying);
        Assert.True(h.FullScreenAdCloseButton.gameObject.activeSelf);
        Assert.False(h.FullScreenPromoSkipButton!.gameObject.activeSelf);
        h.FullScreenVideoPromoImage.GetComponent<Button>()!.SimulateClick();
        Assert.Equal(Store + "com.full", device.Opened[^1]);
        // Esc closes it now that closing is offered
        Input.SetKey(KeyCode.Escape, true); Frames(1); Input.SetKey(KeyCode.Escape, false); Frames(1);
        Assert.False(h.FullScreenVideoPromoImage.gameObject.activeSelf);
        Assert.False(Time.gameHeld);
    }

    [Fact]
    public void The_home_panel_plays_a_cached_app_and_a_missing_full_screen_video_ends_at_once()
    {
        File.WriteAllText(F("VideoCrossPromotion.json"), List(1, Vid("Home", "com.home", "No", "No"), Vid("Full", "com.full", "Yes", "No")));
        // Position 0 has a video, while position 1, the entry that full screen takes, has none.
        File.WriteAllBytes(F("VideoCrossPromo_0.mp4"), clip.Bytes);
        device.Online = false;
        var h = Video();
        Until(() => h.CrossPromoVideoPlayer!.isPlaying);
        Assert.Equal("Home", h.HomeAdGameNameText!.text);
        // The texture takes the size of the clip, not that of the panel it is drawn in.
        Assert.Equal((320, 180), (h.CrossPromoVideoPlayer!.targetTexture.width, h.CrossPromoVideoPlayer.targetTexture.height));
        Assert.Same(h.CrossPromoVideoPlayer.targetTexture, h.PromoVideoImage!.texture);
        h.PlayFullScreenPromoVideo();
        // With no file to play, the state still has to end and offer the close button, or the
        // player would be stuck behind the full screen.
        Until(() => !h.isFullScreenPlaying);
        Assert.True(h.FullScreenAdCloseButton!.gameObject.activeSelf);
    }

    [Fact]
    public void Empty_addresses_fail_the_list_downloads_and_switch_the_video_list_off()
    {
        PromotionSettings.Current = new PromotionSettings { selfCrossPromoUrl = "", fullscreenCrossPromoUrl = "", videoCrossPromoUrl = "" };
        MoreApps();
        PopUp();
        var h = Video();
        Settle();
        // One failure from the app list and one from the pop-up. The video handler reports its own
        // Disabled message instead of trying a download.
        Assert.Equal(2, WwwErrors);
        Assert.True(Log.Contains(VideoCrossPromotionHandler.Disabled, LogLevel.Error));
        Assert.Equal(VideoCrossPromotionHandler.HouseHomeName, h.HomeAdGameNameText!.text);
        Assert.Empty(Directory.GetFiles(dataDir));
    }

    [Fact]
    public void The_built_in_catalogue_offers_an_app_for_every_placement()
    {
        PromotionSettings.Current = Catalogue.Load(Catalogue.DefaultRoot).Settings.promotion;
        var h = Video();
        MoreApps();
        Settle();
        Assert.NotNull(h._currentDesc); // fetched by the first start, which showed the house promotion
        Assert.Equal(VideoCrossPromotionHandler.HouseHomeName, h.HomeAdGameNameText!.text);
        // The second start finds the list and videos stored by the first, so it can show a listed
        // app at home where the first showed the house promotion.
        var again = Video();
        Frames(2);
        var items = again._currentDesc!.Items;
        Assert.InRange(items.Count, 3, 4);
        // The three checks mirror the placements: home wants neither flag set to "Yes", loading
        // and full screen want their flag to be other than "No". An entry flagged "No" for full
        // screen and "Yes" for loading serves loading alone.
        Assert.Contains(items, e => e.IsFullScreen != "Yes" && e.IsLoading != "Yes");
        Assert.Contains(items, e => e.IsLoading != "No");
        Assert.Contains(items, e => e.IsFullScreen != "No");
        Assert.NotEqual(VideoCrossPromotionHandler.HouseHomeName, again.HomeAdGameNameText!.text);
        for (int i = 0; i < items.Count; i++) Assert.True(File.Exists(F($"VideoCrossPromo_{i}.mp4")));
        Assert.True(File.Exists(F("SelfCrossPromo_0.png")));
    }

    /// <summary>
    /// The first row has usable values. The others have wrong types and a negative limit, no
    /// promotion section, and JSON that breaks off; all three give the defaults and a warning.
    /// 67108864 is 64 × 1024 × 1024 bytes.
    /// </summary>
    [Theory]
    [InlineData("""{"promotion": {"videoCrossPromoUrl": "https://promo.example/v.json", "videoMaxBytes": 1000, "timeToShowSkip": 3, "logOn": true}}""", "https://promo.example/v.json", 1000L, 3f, true, false)]
    [InlineData("""{"promotion": {"videoCrossPromoUrl": 7, "videoMaxBytes": -1, "timeToShowSkip": "soon", "logOn": "yes"}}""", "promo/video-apps.json", 67108864L, 5f, false, true)]
    [InlineData("""{"ads": {}}""", "promo/video-apps.json", 67108864L, 5f, false, true)]
    [InlineData("""{"promotion": """, "promo/video-apps.json", 67108864L, 5f, false, true)]
    public void The_promotion_section_reads_its_values_and_keeps_defaults_for_bad_ones(string json, string url, long videoCap, float skip, bool logOn, bool warned)
    {
        var s = PromotionSettings.Parse(json, "settings.json");
        Assert.Equal((url, videoCap, skip, logOn), (s.videoCrossPromoUrl, s.videoMaxBytes, s.timeToShowSkip, s.logOn));
        Assert.Equal(warned, Log.Contains("promotion: 'settings.json'", LogLevel.Warning));
        // A relative address is taken from the content folder and becomes a file address, while a
        // complete one passes through unchanged.
        Assert.Equal(new Uri(Path.Combine(Web.ContentRoot, "promo", "video-apps.json")).AbsoluteUri, PromotionSettings.Resolve("promo/video-apps.json"));
        Assert.Equal("https://promo.example/v.json", PromotionSettings.Resolve("https://promo.example/v.json"));
        Assert.Equal("", PromotionSettings.Resolve(""));
    }

    [Fact]
    public void A_download_given_a_time_out_past_any_timer_runs_as_one_of_an_hour()
    {
        ServeMedia();
        server.Set("/more.json", List(1, Pic("A", "/a.png", "com.a")));
        // A TimeSpan ends at roughly 9.2e11 seconds, so 1e15 would overflow if it were converted
        // without a bound.
        PromotionSettings.Current = PromotionSettings.Current with { downloadTimeoutSeconds = 1e15f };
        MoreApps();
        Settle();
        Assert.Equal(Png, File.ReadAllBytes(F("SelfCrossPromo_0.png")));
        Assert.Equal(0, WwwErrors);
        Assert.Equal(TimeSpan.FromHours(1), Web.Bounded(1e15));
        // NaN compares false with any limit, so it needs its own outcome: the shortest time-out,
        // not the longest.
        Assert.Equal(TimeSpan.FromMilliseconds(1), Web.Bounded(double.NaN));
    }

    [Fact]
    public void The_pop_up_opens_and_closes_0_55_s_after_each_close()
    {
        device.Online = false;
        var h = PopUp();
        Frames(1);
        h.OpenPromotion();
        Assert.True(h.PromoWindow!.activeSelf);
        h.CloseFullscreenCrosspormotion();
        // The window hides 0.55 s after the close call: at 0.5 s it is still open, and after 0.1 s
        // more it is gone.
        Seconds(0.5f);
        Assert.True(h.PromoWindow.activeSelf);
        Seconds(0.1f);
        Assert.False(h.PromoWindow.activeSelf);
        // opened again within the delay of a second close: the delayed close still hides it
        h.CloseFullscreenCrosspormotion();
        h.OpenPromotion();
        Seconds(0.6f);
        Assert.False(h.PromoWindow.activeSelf);
    }
}
