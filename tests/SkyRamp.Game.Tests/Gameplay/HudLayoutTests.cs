using System.Numerics;
using Xunit.Abstractions;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>Where the HUD puts its words: banners and tips over the sky, apart from the key hints; nothing of it during cut-scenes.</summary>
public class HudLayoutTests(ITestOutputHelper output) : GameTest
{
    /// <summary>
    /// The chase view's horizon on the canvas (y down, 720 high at 16:9): where a level line of sight at the camera's
    /// own height meets the picture.
    /// </summary>
    private static float HorizonY(Camera cam)
    {
        var t = cam.transform;
        var level = new Vector3(t.forward.X, 0f, t.forward.Z);
        if (level.LengthSquared() < 1e-6f) return float.NaN;
        level = Vector3.Normalize(level);
        float ndc = Vector3.Dot(level, t.up) / (Vector3.Dot(level, t.forward) * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2f));
        return Canvas.ReferenceHeight / 2f * (1f - ndc);
    }

    private static GameObject? Find(Transform under, string name)
    {
        foreach (var child in under.Children)
        {
            if (child.gameObject.name == name) return child.gameObject;
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }

    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>The banners and tips shown now (the outcome texts, the first-play tip), by name and rectangle.</summary>
    private static List<(string name, RectF rect)> Shown() =>
        World.FindObjectsOfType<SkyBand>().Select(b => (b.transform.GetPath(), ((RectTransform)b.transform).rect)).ToList();

    [Fact]
    public void The_first_play_tip_and_every_banner_sit_above_the_horizon_and_apart_from_the_key_hints()
    {
        Prefs.SetInt(Keys.FirstTime, 0);    // the first-play tip shows
        Launch.Begin(LaunchRequest.AtLevel(1, 1));
        SceneManager.Open(SceneNames.GamePlay);
        Seconds(1f, 0.02f);
        var ui = UIManager.instance!;
        var hints = World.FindObjectOfType<DriveHud>()!.keyHints!;
        Assert.True(hints.activeInHierarchy, "the key hints show on a first attempt");
        var hintRect = ((RectTransform)hints.transform).rect;
        float horizon = HorizonY(GamePlayManager.instance!.vkcCamera!.GetComponent<Camera>()!);
        output.WriteLine($"horizon at {horizon:0} of {Canvas.ReferenceHeight}, key hints {hintRect}");
        Assert.InRange(horizon, 150f, 400f);

        var tip = Shown();
        Assert.Single(tip);
        var texts = new List<(string, RectF)>(tip);
        foreach (var banner in ui.comFailTextImage)
        {
            banner.SetActive(true);
            Frames(20, 0.02f);   // popped in to its full size
            var now = Shown();
            Assert.Single(now);   // a banner takes the band from the tip (and from the banner before)
            texts.Add((now[0].name, ((RectTransform)banner.transform).rect));
            banner.SetActive(false);
        }
        foreach (var (name, rect) in texts)
        {
            output.WriteLine($"{name}: {rect}");
            Assert.True(rect.Bottom < horizon, $"{name} reaches down to {rect.Bottom:0}, below the horizon at {horizon:0}");
            Assert.False(Overlap(rect, hintRect), $"{name} {rect} covers the key hints {hintRect}");
            Assert.True(rect.Y >= 0f && rect.Right <= Canvas.ReferenceWidth && rect.X >= 0f, $"{name} leaves the screen: {rect}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(16)]
    public void Through_a_drive_the_checkpoint_banner_stays_above_the_horizon(int level)
    {
        int shown = 0, low = 0;
        float worst = 0f;
        var r = AutopilotRunTests.Run(level, 1, 240, () =>
        {
            var rig = GamePlayManager.instance?.vkcCamera;
            if (rig == null || Camera.allCameras.LastOrDefault()?.gameObject != rig) return;
            float horizon = HorizonY(rig.GetComponent<Camera>()!);
            foreach (var (name, rect) in Shown())
            {
                shown++;
                if (rect.Bottom >= horizon) { low++; worst = MathF.Max(worst, rect.Bottom - horizon); }
            }
        });
        output.WriteLine($"level {level}: a banner in {shown} frames, under the horizon in {low} (by up to {worst:0} units)");
        Assert.NotNull(r);
        Assert.True(shown > 30, $"no banner showed long enough to judge ({shown} frames)");
        Assert.True(low <= shown / 20, $"a banner lay under the horizon in {low} of {shown} frames");
    }

    [Theory]
    [InlineData(9)]    // the opening, station and closing cut-scenes
    [InlineData(11)]   // the mission briefing
    public void While_a_cut_scene_holds_the_screen_nothing_of_the_driving_hud_shows(int level)
    {
        var names = new[] { "clockPanel", "levelPanel", "coinPanel", "pauseButton", "respawnB", "speedometer", "progressTrack" };
        int cinema = 0, driving = 0;
        var wrong = new List<string>();
        var r = AutopilotRunTests.Run(level, 1, 240, () =>
        {
            var gm = GamePlayManager.instance;
            var top = Camera.allCameras.LastOrDefault();
            if (gm == null || top == null) return;
            // a camera of the level's own (a fly-over, the briefing's, the closing one) on top: a cut-scene
            bool cut = top.gameObject != gm.vkcCamera;
            var hud = UIManager.instance!.transform;
            foreach (var n in names)
            {
                var item = Find(hud, n) ?? throw new InvalidOperationException($"the HUD has no '{n}'");
                // the respawn button comes and goes with the car's state; the rest shows whenever the player drives
                bool on = item.activeInHierarchy;
                if (cut && on && wrong.Count < 10) wrong.Add($"{n} shows during the cut-scene ('{top.gameObject.name}')");
                if (!cut && !on && n != "respawnB" && PlayerScript.instance is { finishlineCross: false } && wrong.Count < 10) wrong.Add($"{n} hidden while driving");
            }
            if (cut) cinema++; else driving++;
        }, afterFinish: 9f);
        output.WriteLine($"level {level}: {cinema} cut-scene frames, {driving} driving frames");
        Assert.NotNull(r);
        Assert.True(cinema > 100 && driving > 100, $"{cinema} cut-scene and {driving} driving frames");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
