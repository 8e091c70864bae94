namespace SkyRamp.Game.Tests.Content;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;
using SkyRamp.Game.Tests.Frontend;

/// <summary>
/// The level list and the level scene read one catalogue: every level the list shows is the level the scene
/// plays, under the same number and name, a broken file's practice strip included.
/// </summary>
public class ListAndSceneTests : FrontTest
{
    [Fact]
    public void The_list_shows_exactly_the_levels_the_scene_plays_under_the_same_names()
    {
        // twenty files (more than the game ships) and a broken fifth
        content.WriteLevel(5, "{\"name\": \"Glacier Run\", \"pieces\": null}").Use();
        Prefs.SetInt(Keys.UnLockLevel, 21);
        Open(SceneNames.LevelSelection);
        var captions = World.FindObjectOfType<levelSelectionScript>()!.levelText.Select(t => t.GetComponent<Text>()!.text).ToList();
        Assert.Equal(20, captions.Count);
        Assert.Equal("LEVEL 5  ·  PRACTICE STRIP 5", captions[4]);
        Assert.Equal("LEVEL 20  ·  COURSE 20", captions[19]);

        for (int n = 1; n <= 20; n++)
        {
            Prefs.SetInt(Keys.CurrentLevel, n);
            Open(SceneNames.GamePlay);
            var gm = GamePlayManager.instance!;
            Assert.Equal(n, gm.levelNum);
            var played = gm.levelMould!.name["Level ".Length..];
            Assert.Equal(captions[n - 1], $"LEVEL {n}  ·  {played.ToUpperInvariant()}");
        }
        Assert.False(Log.Contains($"\"{Keys.CurrentLevel}\" =", LogLevel.Warning));   // no number was clamped
    }
}
