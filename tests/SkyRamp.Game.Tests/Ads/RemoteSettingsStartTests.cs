/*
 * Runs the start of the ad manager against a real data folder and small local HTTP servers. Each
 * test prepares the folder or the server, calls AdsServices.Install, waits for PendingFetch where
 * there is one, and only then calls StartAds, which takes its sequences from the settings present
 * at that moment. The file in the folder is shared state: a good fetch replaces it and a failed
 * one leaves it alone.
 */
using System.Text;

namespace SkyRamp.Game.Tests.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Ads;
using SkyRamp.Tests.Support;

/// <summary>Remote settings as the ad manager meets them at start: the data folder's file, or a fetched document.</summary>
public sealed class RemoteSettingsStartTests : AdsTest, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees another's settings file.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("skyramp-remote-start").FullName;

    /// <summary>
    /// The class lists IDisposable again, so xUnit's call through the interface lands here instead
    /// of in the base class. The plain Dispose() at the end is the inherited method, which must
    /// still run.
    /// </summary>
    void IDisposable.Dispose()
    {
        // A folder that cannot be deleted must not keep the base clean-up from running.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Dispose();
    }

    private string File_ => Path.Combine(dir, RemoteSettings.FileName);

    [Fact]
    public void The_data_folder_file_sets_the_sequence_and_the_banners()
    {
        // Written before Install, which reads the folder. AdsAmount 1 is needed for the banner
        // half of the test.
        File.WriteAllText(File_, """{"AdsSequence": "3,3,3,3", "AdsAmount": 1}""");
        Sandbox();
        AdsServices.Install(dir);
        var ads = StartAds();
        Assert.Equal([3, 3, 3, 3], ads.MainMenuSequence);
        ads.ShowBanner_Top();
        Assert.True(((IBannerNetwork)ads.networks[0]).BannerVisible);
    }

    [Fact]
    public async Task A_fetched_document_is_used_and_kept_for_the_next_start()
    {
        using var server = new TinyServer(200, Encoding.UTF8.GetBytes("""{"AdsSequence": "1,2,3,0"}"""));
        var s = Sandbox();
        s.remoteSettingsUrl = server.Url;
        AdsServices.Install(dir);
        // The task yields null on success and an error otherwise. Awaiting it before StartAds
        // makes sure the fetched sequence is the one used.
        Assert.Null(await AdsServices.PendingFetch!);
        var ads = StartAds();
        Assert.Equal([1, 2, 3, 0], ads.MainMenuSequence);
        Assert.True(Log.Contains("remote settings: fetched from " + server.Url));
        Assert.Contains("1,2,3,0", File.ReadAllText(File_));
    }

    [Fact]
    public async Task A_run_that_ends_while_the_fetch_is_under_way_waits_for_it_and_keeps_the_document()
    {
        using var server = new RouteServer();
        server.Set("/remote-settings.json", """{"AdsSequence": "3,2,1,0"}"""u8.ToArray(), hold: true);
        var s = Sandbox();
        s.remoteSettingsUrl = server.Url("/remote-settings.json");
        AdsServices.Install(dir);
        // the answer is held until the request has arrived, so the run surely ends while the fetch is under way
        server.WaitForHits("/remote-settings.json");
        Assert.False(AdsServices.PendingFetch!.IsCompleted);
        Assert.False(File.Exists(File_));
        // The release comes from another task because the next call blocks this thread until the
        // fetch is done. The 200 ms delay keeps the answer held while that wait begins.
        var release = Task.Run(async () => { await Task.Delay(200); server.Release("/remote-settings.json"); });

        GameBoot.FinishBackgroundWork();
        await release;

        Assert.Null(AdsServices.PendingFetch);
        Assert.True(Log.Contains("remote settings: fetched from " + s.remoteSettingsUrl));
        Assert.Contains("3,2,1,0", File.ReadAllText(File_));
    }

    [Theory]
    [InlineData(200, "{\"AdsSequence\": ", true)]
    [InlineData(200, "not json at all", true)]
    [InlineData(404, "{}", true)]
    [InlineData(200, "oversized", false)]
    public async Task A_bad_document_keeps_the_copy_from_before_and_is_logged(int status, string body, bool sendLength)
    {
        // The attribute carries only a marker, and the real body is built here. It is well-formed
        // JSON of about 200,000 characters, so broken syntax is not what gets it refused.
        if (body == "oversized") body = "{\"AdsSequence\": \"" + new string('1', 200_000) + "\"}";
        // All 2s differ from the defaults and from the bad bodies, so the sequence shows which
        // source was used.
        File.WriteAllText(File_, """{"AdsSequence": "2,2,2,2"}""");
        using var server = new TinyServer(status, Encoding.UTF8.GetBytes(body), sendLength);
        var s = Sandbox();
        s.remoteSettingsUrl = server.Url;
        AdsServices.Install(dir);
        Assert.NotNull(await AdsServices.PendingFetch!);
        var ads = StartAds();
        Assert.Equal([2, 2, 2, 2], ads.MainMenuSequence);
        Assert.True(Log.Contains("remote settings: ", LogLevel.Error));
        Assert.Contains("2,2,2,2", File.ReadAllText(File_));
    }

    [Fact]
    public async Task Nothing_remote_at_all_gives_the_defaults()
    {
        using var server = new TinyServer(500, Encoding.UTF8.GetBytes("oops"));
        var s = Sandbox();
        s.remoteSettingsUrl = server.Url;
        AdsServices.Install(dir);
        // Only the end of the fetch matters here; with no earlier file in the folder, the built-in
        // orders must apply.
        await AdsServices.PendingFetch!;
        var ads = StartAds();
        Assert.Equal([0, 1, 2, 3], ads.MainMenuSequence);
        Assert.Equal([2, 0, 1, 3], ads.GameOverNextSequence);
    }
}
