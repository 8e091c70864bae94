/*
 * Checks the driving display against a running level: key hints, speedometer and progress bar. Two
 * tests load the play scene through Open and read the DriveHud it finds, one calls the speed
 * conversion directly, and the last samples the bar while the autopilot drives a level. The hint
 * test relies on a saved counter that carries over from one opening of the scene to the next.
 */
namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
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
        // Set before the first opening, so the hints have to follow their own counter and not this
        // flag.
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
        // Four openings leave the counter at the limit of three: the attempt that shows no hints
        // adds nothing to it.
        Assert.Equal(DriveHud.HintAttempts, Prefs.GetInt(Keys.KeyHintsShown));
    }

    /// <summary>
    /// Only X and Z count, times 3.6 for km/h: (6, -3, 8) gives √(36 + 64) = 10 m/s, so 36. The
    /// sway case comes to about 0.8 km/h and must still read 0, which plain rounding would turn
    /// into 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0)]
    [InlineData(0.2f, -0.1f, 0.1f, 0)]      // swaying on its springs at rest
    [InlineData(10f, 0f, 0f, 36)]
    [InlineData(6f, -3f, 8f, 36)]          // along a slope: the climb or drop adds nothing
    [InlineData(0f, -110f, 0f, 0)]         // straight down off the course
    [InlineData(float.NaN, 0f, 0f, 0)]
    public void The_speedometer_reads_the_speed_along_the_ground(float x, float y, float z, int kmh) =>
        Assert.Equal(kmh, DriveHud.Reading(new System.Numerics.Vector3(x, y, z)));

    [Fact]
    public void The_speedometer_reads_0_at_rest_and_no_fall_speed_off_the_course()
    {
        var hud = Open(1);
        Seconds(3f, 0.02f);
        Assert.Equal("0", hud.speedText!.text);
        var car = GamePlayManager.instance!.playerMould!;
        var body = car.GetComponent<SkyRamp.Engine.Physics.Rigidbody>()!;
        car.GetComponent<SkyRamp.Engine.Vehicles.VehicleController>()!.Teleport(car.transform.position + new System.Numerics.Vector3(60, 40, 0), car.transform.rotation);
        // falling for a while (leaving the course brings a moment of slow motion, so count the fall, not the frames)
        for (int i = 0; i < 250 && body.velocity.Y > -15f; i++) Frames(1, 0.02f);
        Assert.True(body.velocity.Y < -15f, $"the car should be falling: {body.velocity}");
        Assert.True(int.Parse(hud.speedText.text) < 10, $"reads {hud.speedText.text} km/h while falling straight down");
    }

    [Fact]
    public void The_progress_bar_marks_every_save_point_and_fills_from_the_start_to_the_finish()
    {
        // Level numbers start at 1 and the list at 0, hence n - 1. First throws if no level has
        // two save points.
        int level = Enumerable.Range(1, Catalogue.Current.LevelCount)
            .First(n => Catalogue.Current.Levels[n - 1].pieces.Count(p => p.type == PieceTypes.SavePoint) >= 2);
        int marks = Catalogue.Current.Levels[level - 1].pieces.Count(p => p.type == PieceTypes.SavePoint);
        float start = -1f, last = 0f;
        DriveHud? hud = null;
        var r = AutopilotRunTests.Run(level, 1, 240, () =>
        {
            hud ??= World.FindObjectOfType<DriveHud>(true);
            if (hud == null || GamePlayManager.instance?.playerMould == null) return;
            // -1 means not sampled yet, since 0 is a valid progress; later calls only move last.
            if (start < 0f) start = hud.progress;
            last = hud.progress;
        });
        Assert.NotNull(r);
        Assert.Equal(marks, hud!.savePoints.Count);
        Assert.All(hud.savePoints, f => Assert.InRange(f, 0.01f, 0.99f));
        Assert.InRange(start, 0f, 0.05f);
        Assert.InRange(last, 0.93f, 1f);
        var track = hud.progressTrack!;
        // Counted by name, so other children of the track don't matter.
        Assert.Equal(marks, Enumerable.Range(0, track.childCount).Count(i => track.GetChild(i).gameObject.name == "savePointMark"));
    }
}
