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
    private readonly string savedRoot = Web.ContentRoot;
    private readonly RouteServer server = new();

    public WebDownloadTests()
    {
        content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "promo"));
        File.WriteAllText(Path.Combine(content, "promo", "list.json"), "{\"Version\": 1}");
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "outside");
        Web.ContentRoot = content;
        Device.Current = new RecordingDevice();
    }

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
        public int resumedAtFrame = -1;
        public IEnumerator Run(WebDownload d)
        {
            download = d;
            yield return d;
            resumedAtFrame = Time.frameCount;
        }
    }

    /// <summary>Runs frames until the download is done (real time passes between them), at most a few seconds.</summary>
    private static Waiter Await(WebDownload d, double seconds = 5)
    {
        var w = new GameObject("waiter").AddComponent<Waiter>();
        w.StartCoroutine(w.Run(d));
        var clock = Stopwatch.StartNew();
        while (w.resumedAtFrame < 0 && clock.Elapsed.TotalSeconds < seconds) { Frames(1); Thread.Sleep(2); }
        Assert.True(w.resumedAtFrame >= 0, $"the sequence still waits for {d.url} after {seconds} s");
        return w;
    }

    [Fact]
    public void A_sequence_resumes_with_the_body_and_the_frame_never_waits()
    {
        var body = new byte[300_000];
        new Random(5).NextBytes(body);
        server.Set("/big.bin", body, delay: TimeSpan.FromMilliseconds(300));
        var d = Web.Download(server.Url("/big.bin"), maxBytes: 1 << 20);
        var frame = Stopwatch.StartNew();
        Frames(1);
        Assert.True(frame.ElapsedMilliseconds < 200, "a frame waited for the download");
        Assert.False(d.isDone);
        Assert.Equal(0f, d.progress);
        Await(d);
        Assert.Null(d.error);
        Assert.Equal(body, d.bytes);
        Assert.Equal(1f, d.progress);
        Assert.Equal(body.Length, d.bytesReceived);
    }

    [Fact]
    public void Progress_shows_the_part_received_while_the_body_stalls()
    {
        server.Set("/half.bin", new byte[100_000], stallAfter: 50_000);
        var d = Web.Download(server.Url("/half.bin"), timeout: TimeSpan.FromSeconds(1.5));
        var clock = Stopwatch.StartNew();
        while (d.bytesReceived < 50_000 && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(5);
        Assert.InRange(d.progress, 0.49f, 0.51f);
        Assert.False(d.isDone);
        Await(d);
        Assert.Contains("did not answer within 1.5 s", d.error);
        Assert.Null(d.bytes);
    }

    [Theory]
    [InlineData("/slow", 200, 5000, 0, "did not answer within")]
    [InlineData("/big", 200, 0, 4096, "more than the limit of 1024")]
    [InlineData("/gone", 404, 0, 0, "answered 404")]
    public void Failures_end_with_an_error_text(string path, int status, int delayMs, int size, string expected)
    {
        server.Set(path, new byte[size], status, TimeSpan.FromMilliseconds(delayMs));
        var d = Web.Download(server.Url(path), maxBytes: 1024, timeout: TimeSpan.FromMilliseconds(400));
        var clock = Stopwatch.StartNew();
        Await(d);
        Assert.True(clock.Elapsed.TotalSeconds < 3, "the failure took too long");
        Assert.Contains(expected, d.error);
        Assert.Null(d.bytes);
    }

    [Fact]
    public void Offline_devices_make_no_request()
    {
        server.Set("/x", "x");
        ((RecordingDevice)Device.Current).Online = false;
        var d = Web.Download(server.Url("/x"));
        Assert.True(d.isDone);
        Assert.Contains("no internet connection", d.error);
        Assert.Equal(0, server.TotalHits);
        // the built-in content is no network
        var f = Web.Download(new Uri(Path.Combine(content, "promo", "list.json")).AbsoluteUri);
        Await(f);
        Assert.Equal("{\"Version\": 1}", f.text);
    }

    [Fact]
    public void File_addresses_read_only_inside_the_content_folder()
    {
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
        var capped = Await(Web.Download(U(Path.Combine(content, "promo", "list.json")), maxBytes: 4)).download!;
        Assert.Contains("more than the limit of 4", capped.error);
    }

    [Fact]
    public async Task The_text_api_keeps_working()
    {
        server.Set("/t", "héllo");
        var r = await Web.GetTextAsync(server.Url("/t"), TimeSpan.FromSeconds(2));
        Assert.Equal("héllo", r.Text);
        var f = await Web.GetTextAsync("file://" + content + "/promo/list.json", TimeSpan.FromSeconds(2));
        Assert.Contains("not an http or https address", f.Error);
    }
}
