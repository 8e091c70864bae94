using System.Numerics;
using SkyRamp.Engine;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;

namespace SkyRamp.Game.Tests.Ghosts;

public class AttractModeTests : GameTest
{
    /// <summary>A finished autopilot run of level 1, left as the level's ghost; then a fresh engine on the same data folder.</summary>
    private static void LeaveAGhost()
    {
        Autopilot.Enabled = true;
        Device.ForcedOnline = false;
        try
        {
            GameLaunch.PrepareLevel(1, 1);
            SceneManager.Open(SceneNames.GamePlay);
            for (int i = 0; i < 3000 && !(AttemptRecorder.Last?.finished ?? false); i++) Frames(1, 0.02f);
        }
        finally { Autopilot.Enabled = false; Device.ForcedOnline = null; }
        Assert.NotNull(GhostStore.Load(1));
        Engine.Engine.Reset();
        Scenes.SceneRegistry.RegisterAll();
    }

    [Fact]
    public void After_thirty_idle_seconds_the_garage_shows_a_demo_run_and_any_input_brings_it_back_as_it_was_without_writing_a_key()
    {
        LeaveAGhost();
        Prefs.Use(new MemoryPreferenceStore());
        SceneManager.Open(SceneNames.VehicleSelection);
        Frames(30);
        var attract = World.FindObjectOfType<AttractMode>()!;
        Assert.NotNull(attract);
        var cam = Camera.main!;
        Seconds(5);
        var camPos = cam.transform.position;
        Seconds(AttractMode.IdleSeconds - 6f);
        Assert.False(attract.running);
        // (the garage itself writes a key or two in its first half minute; from here on only the demo runs)
        var before = Dumps.Prefs().ToJsonString();
        Seconds(2f);
        Assert.True(attract.running);
        Assert.Equal(1, attract.level);
        Assert.True(attract.caption!.gameObject.activeInHierarchy);
        Assert.NotNull(attract.car);
        var carAt = attract.car!.transform.position;
        Seconds(2);
        Assert.NotEqual(carAt, attract.car.transform.position);                 // it drives
        Assert.True(Vector3.Distance(cam.transform.position, attract.car.transform.position) < 20f);   // and the camera follows it
        Input.SetKey(KeyCode.Space, true); Frames(1); Input.SetKey(KeyCode.Space, false); Frames(2);
        Assert.False(attract.running);
        Assert.Null(World.Find("attractCourse"));
        Assert.False(attract.caption.gameObject.activeInHierarchy);
        Frames(1);
        Assert.True(Vector3.Distance(camPos, cam.transform.position) < 0.5f, $"camera at {cam.transform.position}, was {camPos}");
        Assert.Equal(SceneNames.VehicleSelection, SceneManager.GetActiveScene().name);
        Assert.Equal(before, Dumps.Prefs().ToJsonString());   // no key written, none changed
    }

    [Fact]
    public void With_no_best_run_to_show_the_garage_stays_and_says_so_once()
    {
        SceneManager.Open(SceneNames.VehicleSelection);
        Seconds(AttractMode.IdleSeconds + 5f);
        var attract = World.FindObjectOfType<AttractMode>()!;
        Assert.False(attract.running);
        Assert.Single(Log.Entries, e => e.Message.StartsWith("attract mode: no unlocked level"));
    }
}
