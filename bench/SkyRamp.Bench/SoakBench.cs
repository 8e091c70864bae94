using System.Diagnostics;
using System.Globalization;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>
/// A long session of the whole loop, headless, as one process plays it: splash → garage → level list → level
/// driven by the autopilot → result → next, and after the last level home to the garage and round again from
/// level 1. Reports resident memory and the managed heap after the first level and at the end (target: flat).
/// Run: dotnet run -c Release --project bench/SkyRamp.Bench -- soak [levels (default 500)]
/// </summary>
public static class SoakBench
{
    private const float Dt = 0.02f;
    // a level the autopilot cannot leave within this much game time counts as stuck
    private const float StuckSeconds = 400f;
    private static bool homePressed;

    public static int Run(string[] args)
    {
        int target = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500;
        var dataDir = Path.Combine(Path.GetTempPath(), $"skyramp-soak-{Environment.ProcessId}");
        Directory.CreateDirectory(dataDir);
        try { return Soak(target, dataDir); }
        finally
        {
            Prefs.Store.Dispose();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static int Soak(int target, string dataDir)
    {
        // the same start as the executable's headless run
        DataDir.Path = dataDir;
        Prefs.OpenFile(dataDir);
        Device.Current = new RecordingDevice { Online = false };   // no video offers between the levels
        Input.SetScreenSize(new System.Numerics.Vector2(1280, 720));
        GameBoot.Boot();
        Launch.Use(Launch.Current with { Autopilot = true });
        GameBoot.StartServices(dataDir);
        SceneManager.Open(GameBoot.StartScene);

        var wall = Stopwatch.StartNew();
        int levels = 0, wins = 0, framesInScene = 0;
        string scene = "";
        bool inResult = false;
        (long rss, long heap, long committed) first = default;
        // the log keeps its last lines in memory (capped): shown so a rising heap can be told apart from it
        Console.WriteLine("levels  resident MB  managed heap MB  GC committed MB  objects  log lines  wall s");
        while (levels < target)
        {
            Input.BeginFrame();
            Engine.Tick(Dt);
            string now = SceneManager.GetActiveScene().name;
            if (now != scene) { scene = now; framesInScene = 0; }
            if (++framesInScene * Dt > StuckSeconds)
            {
                Console.WriteLine($"stuck in '{scene}' after {levels} levels; pressable: " +
                    string.Join(", ", World.FindObjectsOfType<Button>().Where(b => b.CanClick).Select(b => b.gameObject.transform.GetPath())));
                return 1;
            }
            if (scene == SceneNames.GameOver && !inResult)
            {
                inResult = true;
                levels++;
                if (Prefs.GetString(Keys.GameOver) == Keys.LevelCompleted) wins++;
                if (levels == 1 || levels % 50 == 0 || levels == target)
                {
                    var m = Measure();
                    if (levels == 1) first = m;
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6}  {1,11:0.0}  {2,15:0.0}  {3,15:0.0}  {4,7}  {5,9}  {6,6:0}",
                        levels, m.rss / 1e6, m.heap / 1e6, m.committed / 1e6, World.ObjectCount, Log.Entries.Count, wall.Elapsed.TotalSeconds));
                }
            }
            if (scene != SceneNames.GameOver) inResult = homePressed = false;
            Drive(scene);
        }
        var end = Measure();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "soak: {0} levels ({1} won) in {2:0} s; resident {3:0.0} MB after the first level, {4:0.0} MB at the end; managed heap {5:0.0} → {6:0.0} MB",
            levels, wins, wall.Elapsed.TotalSeconds, first.rss / 1e6, end.rss / 1e6, first.heap / 1e6, end.heap / 1e6));
        Launch.Use(Launch.Current with { Autopilot = false });
        return 0;
    }

    /// <summary>Resident memory, the live managed heap, and what the collector holds from the system (the rest of resident is native).</summary>
    private static (long rss, long heap, long committed) Measure()
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        GC.WaitForPendingFinalizers();
        using var self = Process.GetCurrentProcess();
        return (self.WorkingSet64, heap, GC.GetGCMemoryInfo().TotalCommittedBytes);
    }

    /// <summary>Presses what a player would press next on the open screen.</summary>
    private static void Drive(string scene)
    {
        // pop-ups first: loading windows, first-start questions, an interstitial, the rating question
        if (Press("LoadButton") || Press("languageOkButton") || Press("privacyAcceptButton") || Press("AdCloseButton") || Press("rateClose")) return;
        if (scene == SceneNames.VehicleSelection) { Press("selectButton"); return; }
        if (scene == SceneNames.LevelSelection)
        {
            // after a round the list opens on the last level: start the round again from level 1
            if (Prefs.GetInt(Keys.CurrentLevel) != 1) World.FindObjectOfType<SkyRamp.Game.Frontend.levelSelectionScript>()?.LevelButtonClicked(1);
            Press("playButton");
            return;
        }
        if (scene != SceneNames.GameOver) return;
        var result = World.FindObjectOfType<GameOver>();
        if (World.FindAny("DoubleRewardPanel") is { activeInHierarchy: true }) result?.NoThanksDoubleReward();
        if (World.FindAny("SkipMissionPanel") is { activeInHierarchy: true }) result?.NoThanksSkipMission();
        if (result == null) return;
        bool last = Prefs.GetInt(Keys.CurrentLevel) >= Catalogue.Current.LevelCount;
        if (!last && Press(result.nextButton)) return;
        // the home button carries no field of its own: press what it presses, once the coins are stored
        if (last && result.totalearningsetbool && !homePressed) { homePressed = true; result.HomeBtnFun(); return; }
        // a lost level: play it again
        if (Prefs.GetString(Keys.GameOver) != Keys.LevelCompleted) Press(result.restartButton);
    }

    private static bool Press(string name) => Press(World.FindAny(name));

    private static bool Press(GameObject? go)
    {
        if (go?.GetComponent<Button>() is not { CanClick: true } b) return false;
        b.SimulateClick();
        return true;
    }
}
