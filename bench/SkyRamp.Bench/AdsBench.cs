using BenchmarkDotNet.Attributes;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Ads;
using SkyRamp.Game.Content;

/// <summary>
/// The ad manager's own costs: one placement that asks all four sandbox networks (none has an ad), one analytics
/// event appended to the JSON-lines file, and the start-up of the ads object up to its first frame.
/// </summary>
[MemoryDiagnoser]
public class AdsBench
{
    private AdsLoader ads = null!;
    private string dir = "";

    private static AdsSettings AllFail()
    {
        var s = new AdsSettings
        {
            sendNotifications = false,
            networks = AdNetworkCode.Names.ToDictionary(n => n, _ => new SandboxNetworkSettings { interstitial = "fail", rewarded = "fail" }),
        };
        return s;
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Prefs.Use(new MemoryPreferenceStore());
        AdsSettings.Current = AllFail();
        dir = Directory.CreateTempSubdirectory("skyramp-adsbench").FullName;
        Analytics.Sink = new JsonLinesAnalyticsSink(Path.Combine(dir, JsonLinesAnalyticsSink.FileName));
        ads = AdsSetup.Create();
        Engine.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void PlacementAskingFourNetworks()
    {
        ads.MainMenu_Ads();
        SandboxAdNetwork.Journal.Clear();
    }

    [Benchmark]
    public void AnalyticsEventToFile() => ads.PauseEventLog();

    [Benchmark]
    public void StartUpToFirstFrame()
    {
        Engine.Reset();
        AdsSettings.Current = AllFail();
        AdsSetup.Create();
        Engine.Tick(1f / 60f);
    }
}
