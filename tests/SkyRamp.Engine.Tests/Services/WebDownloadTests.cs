/*
 * Checks Web.Download and Web.GetTextAsync against a local RouteServer and a temporary content
 * folder. The constructor builds that folder with a file beside it, then points the static
 * Web.ContentRoot at it; Dispose puts the old root back before the folder goes. Downloads progress
 * in real time while the engine moves in frames, so Await starts a sequence that yields the
 * download and runs frames until it resumes. Tests that look at a download in mid-flight hold or
 * stall the server's answer first, then release or abort it.
 */
using System.Collections;
using System.Diagnostics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Tests.Support;

public sealed class WebDownloadTests : EngineTest, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyramp-web").FullName;
    private readonly string content;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before the
    /// test replaced it.
    /// </summary>
    private readonly string savedRoot = Web.ContentRoot;
    private readonly RouteServer server = new();

    public WebDownloadTests()
    {
        content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "promo"));
        File.WriteAllText(Path.Combine(content, "promo", "list.json"), "{\"Version\": 1}");
        // Sits in the parent of the content folder, so a single step up from the content root
        // reaches it.
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "outside");
        Web.ContentRoot = content;
        Device.Current = new RecordingDevice();
    }

    /// <summary>
    /// Hides the base Dispose. The class names IDisposable again, so the test runner's interface
    /// call lands here and the base clean-up has to be called by hand.
    /// </summary>
    public new void Dispose()
    {
        server.Dispose();
        Web.ContentRoot = savedRoot;
        Directory.Delete(dir, true);
        base.Dispose();
    }

    private sealed class Waiter : Behaviour
    {
        public WebDownload? download;
        /// <summary>
        /// Stays negative until the sequence gets past its yield; Await uses that as the sign that
        /// it is still waiting.
        /// </summary>
        public int resumedAtFrame = -1;
        public IEnumerator Run(WebDownload d)
        {
            download = d;
            yield return d;
            resumedAtFrame = Time.frameCount;
        }
    }

    /// <summary>Runs frames until the download is done (real time passes between them).</summary>
    private static Waiter Await(WebDownload d)
    {
        var w = new GameObject("waiter").AddComponent<Waiter>();
        w.StartCoroutine(w.Run(d));
        var clock = Stopwatch.StartNew();
        // The sleep gives the transfer real time between frames, and the clock turns a download
        // that never ends into a failed assertion instead of a stuck run.
        while (w.resumedAtFrame < 0 && clock.Elapsed.TotalSeconds < Hang.Seconds) { Frames(1); Thread.Sleep(2); }
        Assert.True(w.resumedAtFrame >= 0, $"the sequence still waits for {d.url} after {Hang.Seconds} s");
        return w;
    }

    [Fact]
    public void A_sequence_resumes_with_the_body_and_the_frame_never_waits()
    {
        var body = new byte[300_000];
        // The fixed seed gives the same bytes on each run; 300,000 of them stay under the
        // 1,048,576 limit passed below.
        new Random(5).NextBytes(body);
        // the answer is held until the frames below have run: a frame that waited for the download would never end,
        // or end only with the download's time-out, done
        server.Set("/big.bin", body, hold: true);
        var d = Web.Download(server.Url("/big.bin"), maxBytes: 1 << 20);
        // Without this wait the checks for "not done" could pass merely because the request had
        // not reached the server yet.
        server.WaitForHits("/big.bin");
        Frames(3);
        Assert.False(d.isDone);
        Assert.Equal(0f, d.progress);
        server.Release("/big.bin");
        Await(d);
        Assert.Null(d.error);
        Assert.Equal(body, d.bytes);
        Assert.Equal(1f, d.progress);
        Assert.Equal(body.Length, d.bytesReceived);
    }

    [Fact]
    public void Progress_shows_the_part_received_while_the_body_stalls()
    {
        // the body stops half way for good; the time-out is one only a hang reaches, so the download is surely still
        // running when it is looked at, and giving up on it ends it
        server.Set("/half.bin", new byte[100_000], stallAfter: 50_000);
        var d = Web.Download(server.Url("/half.bin"), timeout: TimeSpan.FromSeconds(Hang.Seconds));
        var clock = Stopwatch.StartNew();
        while (d.bytesReceived < 50_000 && clock.Elapsed.TotalSeconds < Hang.Seconds) Thread.Sleep(5);
        // 50,000 of 100,000 bytes is 0.5.
        Assert.InRange(d.progress, 0.49f, 0.51f);
        Assert.False(d.isDone);
        d.Abort();
        // An aborted download must still resume the sequence that yields it, and the half already
        // received is not handed out as bytes.
        Await(d);
        Assert.Contains("download cancelled", d.error);
        Assert.Null(d.bytes);
    }

    [Theory]
    [InlineData("/never", 200, 0, "did not answer within 0.4 s")]   // no answer at all
    [InlineData("/stalled", 200, 100_000, "did not answer within 0.4 s")] // a body that stops half way
    [InlineData("/big", 200, 4096, "more than the limit of 1024")]
    [InlineData("/gone", 404, 0, "answered 404")]
    public void Failures_end_with_an_error_text(string path, int status, int size, string expected)
    {
        // A held route sends no answer at all, while a stalled one stops after 500 of its 100,000
        // bytes; -1 stands for no stall.
        if (path == "/never") server.Set(path, new byte[size], status, hold: true);
        else server.Set(path, new byte[size], status, stallAfter: path == "/stalled" ? 500 : -1);
        // The stalled body gets the larger limit, because 100,000 bytes against 1024 could fail on
        // size before the 400 ms run out. The 4096 bytes of /big are meant to break that limit.
        var d = Web.Download(server.Url(path), maxBytes: path == "/stalled" ? 1 << 20 : 1024, timeout: TimeSpan.FromMilliseconds(400));
        Await(d);
        Assert.Contains(expected, d.error);
        Assert.Null(d.bytes);
    }

    [Fact]
    public void Offline_devices_make_no_request()
    {
        server.Set("/x", "x");
        ((RecordingDevice)Device.Current).Online = false;
        var d = Web.Download(server.Url("/x"));
        // No frame has run since the call, so the refusal is already complete when Download
        // returns.
        Assert.True(d.isDone);
        Assert.Contains("no internet connection", d.error);
        Assert.Equal(0, server.TotalHits);
        // the built-in content is no network
        var f = Web.Download(new Uri(Path.Combine(content, "promo", "list.json")).AbsoluteUri);
        // The device is still offline here, yet the file address loads.
        Await(f);
        Assert.Equal("{\"Version\": 1}", f.text);
    }

    [Fact]
    public void File_addresses_read_only_inside_the_content_folder()
    {
        // One link leads out of the content folder and one stays inside it, so the outcome has to
        // follow the link's target and not the mere presence of a link.
        Directory.CreateSymbolicLink(Path.Combine(content, "promo", "escape"), dir);
        File.CreateSymbolicLink(Path.Combine(content, "promo", "inside-link.json"), Path.Combine(content, "promo", "list.json"));
        string U(string p) => new Uri(p).AbsoluteUri;
        var ok = new[]
        {
            U(Path.Combine(content, "promo", "list.json")),
            U(Path.Combine(content, "promo", "inside-link.json")),
            "file://" + content + "/promo/../promo/list.json",
        };
        foreach (var url in ok)
        {
            var d = Await(Web.Download(url)).download!;
            Assert.True(d.error == null, url + ": " + d.error);
            Assert.Equal("{\"Version\": 1}", d.text);
        }
        // Covers plain and percent-encoded parent steps (%2e is a dot), a link leading outside, a
        // foreign host in a file address and schemes that are not served.
        var refused = new[]
        {
            "file://" + content + "/../secret.txt",
            "file://" + content + "/promo/%2e%2e/%2e%2e/secret.txt",
            U(Path.Combine(content, "promo", "escape", "secret.txt")),
            "file://otherhost" + content + "/promo/list.json",
            "ftp://127.0.0.1/x",
            "javascript:alert(1)",
            "",
        };
        foreach (var url in refused)
        {
            var d = Await(Web.Download(url)).download!;
            Assert.True(d.error != null, url + " was read");
            Assert.Null(d.bytes);
        }
        var missing = Await(Web.Download(U(Path.Combine(content, "promo", "none.json")))).download!;
        Assert.Contains("cannot be read", missing.error);
        // The file holds 14 bytes, so a limit of 4 shows that the size cap covers files as well as
        // network answers.
        var capped = Await(Web.Download(U(Path.Combine(content, "promo", "list.json")), maxBytes: 4)).download!;
        Assert.Contains("more than the limit of 4", capped.error);
    }

    [Fact]
    public async Task The_text_api_keeps_working()
    {
        // The é lies outside ASCII, so a wrong decoding would change the text.
        server.Set("/t", "héllo");
        var r = await Web.GetTextAsync(server.Url("/t"), TimeSpan.FromSeconds(Hang.Seconds));
        Assert.Equal("héllo", r.Text);
        // Web.Download reads this same address; the text call accepts http and https and reports
        // an error instead of throwing.
        var f = await Web.GetTextAsync("file://" + content + "/promo/list.json", TimeSpan.FromSeconds(Hang.Seconds));
        Assert.Contains("not an http or https address", f.Error);
    }
}
