using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// "Replay": the viewer (its orbit camera and the bar along the bottom: back, pause, slower, faster, camera, the
/// time, the speed and the scrub bar), which outlives the run, and the run itself: "Game Play" as it is built for
/// an attempt, replaying the recording the viewer was given, its HUD hidden (the replay is watched, not driven).
/// Opened again while the viewer is there, it builds the run afresh from its first frame.
/// </summary>
public static class ReplayScene
{
    public const string Name = SceneNames.Replay;

    public static void Build()
    {
        var viewer = World.FindObjectOfType<ReplayViewer>();
        var rec = viewer?.recording ?? Launch.Current.Replay;
        if (viewer == null)
        {
            viewer = BuildViewer();
            bool course = rec != null && rec.level == CourseRun.Number && Launch.Current.Course != null;
            if (rec == null || (!course && (rec.level < 1 || rec.level > Catalogue.Current.LevelCount))) return;
            viewer.Open(rec);
        }
        if (rec == null) return;
        BuildRun(rec, viewer);
    }

    /// <summary>The run from its first frame, as a fresh process would start it.</summary>
    private static void BuildRun(Recording rec, ReplayViewer viewer)
    {
        Rand.Seed(ReplayRun.Seed);
        ReplayRun.Begin(rec);
        GamePlayScene.BuildScene();
        viewer.HideGameScreens();
    }

    private static ReplayViewer BuildViewer()
    {
        var viewer = new GameObject("ReplayViewer").AddComponent<ReplayViewer>();
        viewer.own.Add(viewer.gameObject);

        // over the game's cameras while the orbit camera is chosen; the game's chase camera shows otherwise
        var camObj = new GameObject("replayCamera");
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.depth = 50f;
        cam.enabled = false;
        viewer.view = cam;
        viewer.own.Add(camObj);

        var canvasObj = UiKit.Canvas("replayCanvas", UiKit.MenuLayer + 20).gameObject;
        viewer.own.Add(canvasObj);
        var canvas = canvasObj.transform;
        UiKit.Say(canvas, "replayTitle", Strings.ReplayTitle, new Vector2(0.5f, 0f), new Vector2(400, 60), new Vector2(0, 20), 40, Color.White, bold: true, shadow: true);
        viewer.partsText = UiKit.Label(canvas, "partsText", "", new Vector2(0.5f, 0f), new Vector2(900, 40), new Vector2(0, 72), 26, UiKit.Theme.Accent, bold: true);
        var bar = UiKit.Box(canvas, "replayBar", new Vector2(0.5f, 1f), new Vector2(1240, 130), new Vector2(0, -10), UiKit.Theme.PanelDark).transform;
        UiKit.HudButton(bar, "backButton", new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(16, 0), UiKit.Theme.PanelMid, "", SpriteShape.Home, onClick: viewer.Back);
        var pause = UiKit.HudButton(bar, "pauseButton", new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(112, 0), UiKit.Theme.Sky, "", SpriteShape.Pause, onClick: viewer.TogglePause);
        viewer.pauseIcon = pause.transform.Find("icon")?.GetComponent<Image>();
        UiKit.HudButton(bar, "slowerButton", new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(208, 0), UiKit.Theme.PanelMid, "−", null, 44, viewer.Slower);
        viewer.speedText = UiKit.Label(bar, "speedText", "1×", new Vector2(0f, 0.5f), new Vector2(130, 70), new Vector2(300, 0), 34, Color.White, bold: true);
        UiKit.HudButton(bar, "fasterButton", new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(438, 0), UiKit.Theme.PanelMid, "+", null, 44, viewer.Faster);
        var camera = UiKit.HudButton(bar, "cameraButton", new Vector2(0f, 0.5f), new Vector2(190, 84), new Vector2(534, 0), UiKit.Theme.Secondary, "", null, 28, viewer.ToggleCamera);
        viewer.cameraText = UiKit.Label(camera.transform, "cameraText", "", new Vector2(0.5f, 0.5f), new Vector2(180, 70), default, 28, Color.White, bold: true);
        viewer.scrub = UiKit.Slider(bar, "scrubBar", new Vector2(0f, 0.5f), new Vector2(260, 40), new Vector2(740, 0));
        viewer.timeText = UiKit.Label(bar, "timeText", "0.0 s", new Vector2(1f, 0.5f), new Vector2(220, 70), new Vector2(-14, 0), 28, Color.White, TextAnchor.MiddleRight, bold: true);

        foreach (var go in viewer.own) Behaviour.DontDestroyOnLoad(go);
        return viewer;
    }
}
