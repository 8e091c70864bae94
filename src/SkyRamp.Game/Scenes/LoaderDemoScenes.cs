using System.Numerics;
using SkyRamp.Engine;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Services;

namespace SkyRamp.Game.Scenes;

/// <summary>"FirstScene" and "SecondScene": two small scenes that load each other through the loading window.</summary>
public static class LoaderDemoScenes
{
    public static void BuildFirst() => Build(TestSceneLoader.First, new Color(0.1f, 0.3f, 0.2f, 1f), "LOAD SECOND SCENE", l => l.LoadSecondScene);
    public static void BuildSecond() => Build(TestSceneLoader.Second, new Color(0.3f, 0.14f, 0.3f, 1f), "LOAD FIRST SCENE", l => l.LoadFirstScene);

    private static void Build(string title, Color bg, string caption, Func<TestSceneLoader, Action> pick)
    {
        var canvas = UiKit.Canvas("DemoCanvas", 0);
        var c = canvas.transform;
        UiKit.Cover("background", c, bg, blocks: false);
        UiKit.Label("title", c, title.ToUpperInvariant(), 72, new Vector2(0.5f, 0.3f), new Vector2(900, 100), Vector2.Zero, UiKit.Accent);
        var loader = canvas.AddComponent<TestSceneLoader>();
        UiKit.Button("loadButton", c, new Vector2(0.5f, 0.55f), new Vector2(460, 90), Vector2.Zero, UiKit.Sky, caption, SpriteShape.Arrow, 32, pick(loader));
        LoadingBuilder.Window(c, "loadingWindow", active: true);
        SoundBank.CreateSoundManager(isMainMenu: true, isGamePlay: false);
    }
}
