using System.Numerics;

namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Ads;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// Every screen and what opens on it, in every language at three window sizes: no two controls on top lie over one
/// another, and no text runs out of its box (the layout check reads the layout itself, headless). Each way into the
/// game below is a starting point; from there every control on top is pressed in turn, and what it opens without
/// leaving the scene (a dialog, a page, a tab of one) is checked too, and pressed through once more. So a page or a
/// dialog added later is covered without a word here (SKYRAMP_LAYOUT_STATES=FILE lists the screens checked).
/// </summary>
public class ScreenLayoutTests : GameTest
{
    private static readonly (int w, int h)[] Sizes = [(1280, 720), (900, 600), (640, 360)];
    /// <summary>Presses followed from a starting point: a dialog, a page of it, what that page opens.</summary>
    private const int Depth = 3;

    public static TheoryData<string> Entries() => new()
    {
        "first launch", "garage", "calendar", "level list", "level", "pause", "revive", "result won", "result lost",
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void No_controls_on_top_of_one_another_and_no_text_out_of_its_box(string entry)
    {
        var faults = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        var seen = new HashSet<string>();
        int states = Explore(entry, [], faults, seen);
        Assert.True(states > 0, $"{entry}: nothing was checked");
        // one line a fault, with the languages and sizes it shows in
        Assert.True(faults.Count == 0, $"{entry}: {faults.Count} layout faults in {states} screens:\n" +
            string.Join("\n", faults.Select(f => $"{f.Key}\n    {f.Value[0]}" + (f.Value.Count > 1 ? $" (and {f.Value.Count - 1} more: {string.Join(", ", f.Value.Skip(1).Select(v => v[..v.IndexOf(']')].TrimStart('[')))})" : ""))));
    }

    /// <summary>Checks the screen the presses lead to, then what each control on it opens; the number of screens checked.</summary>
    private int Explore(string entry, List<string> presses, SortedDictionary<string, List<string>> faults, HashSet<string> seen)
    {
        var scene = Enter(entry);
        foreach (var p in presses) if (!Press(p)) return 0;
        if (SceneManager.GetActiveScene().name != scene) return 0;
        var reachable = LayoutAudit.Reachable().Select(s => s.transform.GetPath()).ToList();
        var signature = scene + "|" + string.Join(";", reachable.Order(StringComparer.Ordinal));
        if (!seen.Add(signature)) return 0;

        string where = presses.Count == 0 ? entry : entry + " › " + string.Join(" › ", presses.Select(p => p[(p.LastIndexOf('/') + 1)..]));
        if (Environment.GetEnvironmentVariable("SKYRAMP_LAYOUT_STATES") is { Length: > 0 } statesFile) File.AppendAllText(statesFile, where + "\n");
        foreach (var language in Strings.Languages)
        {
            Localization.SetLanguage(language);
            foreach (var (w, h) in Sizes)
            {
                Input.SetScreenSize(new Vector2(w, h));
                Frames(2);
                foreach (var f in LayoutAudit.Check())
                {
                    var key = $"{where}: {f.Kind} {f.Subjects}";
                    if (!faults.TryGetValue(key, out var list)) faults[key] = list = new();
                    list.Add($"[{language} {w}×{h}] {f.Message}");
                }
            }
        }
        int states = 1;
        if (presses.Count >= Depth) return states;
        foreach (var control in reachable)
            states += Explore(entry, [.. presses, control], faults, seen);
        return states;
    }

    /// <summary>A fresh game at a starting point, settled, in English at 1280×720; the scene it is in.</summary>
    private static string Enter(string entry)
    {
        Engine.Reset();
        Prefs.Use(new MemoryPreferenceStore());
        SceneRegistry.RegisterAll();
        Strings.Register();
        Localization.SetLanguage(Strings.Languages[0]);
        Input.SetScreenSize(new Vector2(1280, 720));
        Device.ForcedOnline = false;
        if (entry != "first launch")
        {
            Prefs.SetInt(Keys.isLanguageSelected, 1);
            Prefs.SetInt(Keys.Privacy, 1);
        }
        string scene;
        switch (entry)
        {
            case "first launch":
            case "garage":
            case "calendar":
                scene = Open(SceneNames.VehicleSelection);
                if (entry == "garage") World.FindObjectOfType<DailyRewardsInterface>(true)?.Close();
                break;
            case "level list":
                Prefs.SetInt(Keys.UnLockLevel, 4);
                Prefs.SetInt(Keys.LevelStar(0), 3);
                Prefs.SetInt(Keys.LevelStar(1), 1);
                scene = Open(SceneNames.LevelSelection);
                break;
            case "level":
            case "pause":
            case "revive":
                Launch.Begin(Launch.Current with { Level = 1, Vehicle = 1 });
                scene = Open(SceneNames.GamePlay);
                if (entry == "pause") UIManager.instance!.PauseBtnFun();
                if (entry == "revive") UIManager.instance!.RevivePanelTrue();
                break;
            case "result won":
            case "result lost":
                ResultHandOver.Write(entry == "result won" ? Keys.LevelCompleted : Keys.Crash, 1500, 42, 3, 3, 2500, entry == "result won" ? "" : Keys.Over);
                scene = Open(SceneNames.GameOver);
                Frames(240, 1f / 30f); // the figures count up
                break;
            default: throw new ArgumentException(entry);
        }
        Settle();
        return scene;
    }

    private static string Open(string scene)
    {
        SceneManager.Open(scene);
        Frames(3);
        return scene;
    }

    /// <summary>Presses a control by its path, as a click would; false when it is not there or not pressable.</summary>
    private static bool Press(string path)
    {
        var go = World.Objects.FirstOrDefault(o => o.activeInHierarchy && o.transform.GetPath() == path);
        var c = go?.GetComponents<IClickable>().FirstOrDefault(k => k.CanClick);
        if (c == null) return false;
        c.SimulateClick();
        Settle();
        return true;
    }

    /// <summary>
    /// Lets panels pop in, an ad a press asked for play out and close, and a timed flow (the result's count-up, with
    /// the screen held under a blocker) run on until something on top can be pressed again.
    /// </summary>
    private static void Settle()
    {
        Frames(30, 1f / 30f);
        for (int i = 0; i < 40; i++)
        {
            if (SandboxAdOverlay.Current is { } ad)
            {
                Frames(25, 0.1f);
                ad.Close();
                Frames(10, 1f / 30f);
            }
            else if (LayoutAudit.Reachable().Count == 0) Frames(8, 1f / 30f);
            else return;
        }
    }
}
