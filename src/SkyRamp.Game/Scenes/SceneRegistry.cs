namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Game.Screens;
using SkyRamp.Game.State;

/// <summary>
/// Every scene of the game by name. Each scene builder lives in its own file in this folder and is listed here
/// once; the first entry is the start scene.
/// </summary>
public static class SceneRegistry
{
    /// <summary>(name, builder) pairs; add one line per scene.</summary>
    private static readonly List<(string name, Action build)> scenes = new()
    {
        (SplashScene.Name, SplashScene.Build),
        (GameOverScene.Name, GameOverScene.Build),
        (SceneNames.VehicleSelection, VehicleSelectionScene.Build),
        (SceneNames.LevelSelection, LevelSelectionScene.Build),
        (GamePlayScene.Name, GamePlayScene.Build),
        (ReplayScene.Name, ReplayScene.Build),
        (EditorScene.Name, () => EditorScene.Build()),
        // tools and demonstration scenes go at the end; the game's start scene is first
        (EngineDemoScene.Name, EngineDemoScene.Build),
        (PhysicsTestScene.Name, PhysicsTestScene.Build),
        (Frontend.TestSceneLoader.First, LoaderDemoScenes.BuildFirst),
        (Frontend.TestSceneLoader.Second, LoaderDemoScenes.BuildSecond),
    };

    public static string StartScene => scenes.Count > 0 ? scenes[0].name : "";

    public static void RegisterAll()
    {
        // every screen is built in the player's stored language, whichever scene a run starts in
        foreach (var (name, build) in scenes) SceneManager.Register(name, () => { GameLanguage.Restore(); build(); });
    }

    /// <summary>Scenes that only exist for tools and tests (demonstration and tuning scenes) register here too.</summary>
    public static IEnumerable<string> Names => scenes.Select(s => s.name);
}
