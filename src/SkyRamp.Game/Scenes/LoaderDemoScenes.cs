/*
 * Builds two demo scenes from one shared layout: BuildFirst and BuildSecond differ only in title,
 * colour, caption and the loader method their button calls.
 */
using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Services;
using SkyRamp.Game.Ui;

/// <summary>"FirstScene" and "SecondScene": two small scenes that load each other through the loading window.</summary>
public static class LoaderDemoScenes
{
    public static void BuildFirst() => Build(TestSceneLoader.First, new Color(0.1f, 0.3f, 0.2f, 1f), "LOAD SECOND SCENE", l => l.LoadSecondScene);
    public static void BuildSecond() => Build(TestSceneLoader.Second, new Color(0.3f, 0.14f, 0.3f, 1f), "LOAD FIRST SCENE", l => l.LoadFirstScene);

    /// <summary>
    /// The loader is only created in here, so callers pass a function that picks the method once
    /// the instance exists.
    /// </summary>
    private static void Build(string title, Color bg, string caption, Func<TestSceneLoader, Action> pick)
    {
        var canvas = UiKit.Canvas("DemoCanvas", 0).gameObject;
        var c = canvas.transform;
        UiKit.Cover(c, "background", bg, blocks: false);
        UiKit.Label(c, "title", title.ToUpperInvariant(), new Vector2(0.5f, 0.3f), new Vector2(900, 100), Vector2.Zero, 72, UiKit.Theme.Accent, bold: true, shadow: true);
        var loader = canvas.AddComponent<TestSceneLoader>();
        UiKit.HudButton(c, "loadButton", new Vector2(0.5f, 0.55f), new Vector2(460, 90), Vector2.Zero, UiKit.Theme.Sky, caption, SpriteShape.Arrow, 32, pick(loader));
        // Active from the start, so the loading manager is already registered when the button is
        // pressed; the window inside stays hidden until then.
        LoadingBuilder.Window(c, "loadingWindow", active: true);
        SoundBank.CreateSoundManager(isMainMenu: true, isGamePlay: false);
    }
}
