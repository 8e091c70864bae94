namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

public class DriveHudTests : GameTest
{
    private static DriveHud Open(int level)
    {
        Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 });
        SceneManager.Open(SceneNames.GamePlay);
        Frames(2);
        return World.FindObjectOfType<DriveHud>(true)!;
    }

    [Fact]
    public void The_key_hints_open_the_first_three_attempts_whatever_FirstTime_says_and_then_leave()
    {
        Prefs.SetInt(Keys.FirstTime, 1);
        var shown = new List<bool>();
        for (int attempt = 1; attempt <= 4; attempt++)
        {
            var hud = Open(1);
            shown.Add(hud.keyHints!.activeSelf);
            if (attempt == 1)
            {
                Seconds(hud.hintSeconds + 0.5f);
                Assert.False(hud.keyHints.activeSelf, "the hints stay only for their first seconds");
            }
        }
        Assert.Equal([true, true, true, false], shown);
        Assert.Equal(DriveHud.HintAttempts, Prefs.GetInt(Keys.KeyHintsShown));
    }

    [Fact]
    public void The_progress_bar_marks_every_save_point_and_fills_from_the_start_to_the_finish()
    {
        int level = Enumerable.Range(1, Catalogue.Current.LevelCount)
            .First(n => Catalogue.Current.Levels[n - 1].pieces.Count(p => p.type == PieceTypes.SavePoint) >= 2);
        int marks = Catalogue.Current.Levels[level - 1].pieces.Count(p => p.type == PieceTypes.SavePoint);
        float start = -1f, last = 0f;
        DriveHud? hud = null;
        var r = AutopilotRunTests.Run(level, 1, 240, () =>
        {
            hud ??= World.FindObjectOfType<DriveHud>(true);
            if (hud == null || GamePlayManager.instance?.playerMould == null) return;
            if (start < 0f) start = hud.progress;
            last = hud.progress;
        });
        Assert.NotNull(r);
        Assert.Equal(marks, hud!.savePoints.Count);
        Assert.All(hud.savePoints, f => Assert.InRange(f, 0.01f, 0.99f));
        Assert.InRange(start, 0f, 0.05f);
        Assert.InRange(last, 0.93f, 1f);
        var track = hud.progressTrack!;
        Assert.Equal(marks, Enumerable.Range(0, track.childCount).Count(i => track.GetChild(i).gameObject.name == "savePointMark"));
    }
}
