/*
 * Drives the vehicle through its events in a real level: falls and respawns, save points, revive,
 * crashes, finish, parking and the hand-over to the result. Most tests open a level, teleport the
 * vehicle to where the event happens and step fixed frames until the outcome shows in the player
 * script, the interface or the stored preferences. The order matters: the level and vehicle
 * numbers are stored before the scene opens, and the script's instance is read only afterwards. A
 * second class checks that a moving platform carries the vehicle.
 */
using System.Numerics;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;

/// <summary>The vehicle's events in a real level (level 1, the first vehicle), headless at 50 frames a second.</summary>
public class PlayerScriptTests : GameTest
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Opens a level and returns its player script. The few frames let the scene's objects start
    /// before the instance is read; callers must not keep an instance from an earlier scene.
    /// </summary>
    private static PlayerScript Open(int level = 1, int vehicle = 1)
    {
        Prefs.SetInt(Keys.CurrentLevel, level);
        Prefs.SetInt(Keys.Vehicle, vehicle);
        SceneManager.Open(SceneNames.GamePlay);
        Frames(5, Dt);
        return PlayerScript.instance!;
    }

    /// <summary>
    /// Goes through the vehicle controller rather than setting the transform, as the vehicle is a
    /// physical body with wheels.
    /// </summary>
    private static void Teleport(PlayerScript ps, Vector3 at, Quaternion rot) =>
        ps.GetComponent<VehicleController>()!.Teleport(at, rot);

    /// <summary>A point beside the start pad, over the drop.</summary>
    private static Vector3 OverTheEdge() => GamePlayManager.instance!.playerPosition!.position + new Vector3(40, 0, 0);

    /// <summary>
    /// The first child of the level is its spawn point;
    /// The_vehicle_starts_exactly_on_the_spawn_point checks that the manager uses the same one.
    /// </summary>
    private static GameObject Spawn => GamePlayManager.instance!.levelMould!.transform.GetChild(0).gameObject;

    [Fact]
    public void The_first_fall_respawns_on_the_spawn_pose()
    {
        var ps = Open();
        // The pose is read before the fall and serves as the reference for where the car must come
        // back.
        var spawnPos = Spawn.transform.position;
        var spawnRot = Spawn.transform.rotation;
        // Dropped with a turn of 70 degrees, so a respawn that restored the position but not the
        // heading would fail the angle check.
        Teleport(ps, OverTheEdge(), VecMath.Euler(0, 70, 0));
        for (int i = 0; i < 400 && !ps.GameOverOnetimeCheck; i++) Frames(1, Dt);
        Assert.True(ps.GameOverOnetimeCheck, "the fall used the free respawn");
        Assert.False(ps.gameOverTrigger!.activeSelf, "the fall zone is off until the respawn");
        // the vehicle is put back in the dark moment of a short fade
        Seconds(1f, Dt);
        Assert.True(ps.gameOverTrigger.activeSelf, "the fall zone is back after the respawn");
        Assert.True(Vector3.Distance(ps.transform.position, spawnPos) < 0.6f, $"at {ps.transform.position}, spawn {spawnPos}");
        Assert.True(VecMath.Angle(ps.transform.rotation, spawnRot) < 3f);
        // The body must be physical again, or the car would hang on the spawn point and not drive.
        Assert.False(ps.GetComponent<Rigidbody>()!.isKinematic);
    }

    /// <summary>
    /// Both cases start with the same drop. In one the car falls on into the fall zone and
    /// respawns; in the other it is put back on the deck as soon as it counts as having left, and
    /// everything must return to normal without spending the respawn.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_the_course_is_watched_in_a_moment_of_slow_motion_and_the_respawn_is_dark_only_for_a_blink(bool caughtOnTheDeck)
    {
        var ps = Open();
        var chase = GamePlayLink.ChaseCamera()!;
        var fade = Screens.FadeInFadeOutManager.instance!.fadeScreen!;
        var deck = Spawn.transform.position;
        Teleport(ps, OverTheEdge(), Quaternion.Identity);
        // A value of -1 in left means not seen yet, so the moment of leaving is recorded only
        // once.
        float slowest = 1f, dark = 0f, seconds = 0f, left = -1f;
        for (int i = 0; i < 400 && !ps.GameOverOnetimeCheck; i++)
        {
            Frames(1, Dt);
            seconds += Dt;
            // Keeps the lowest time scale seen, since the slow motion may already be over when the
            // loop ends.
            slowest = MathF.Min(slowest, Time.timeScale);
            if (ps.leftCourse && left < 0f)
            {
                left = seconds;
                Assert.False(chase.enabled, "the chase camera still follows a car that left the course");
                if (caughtOnTheDeck) { Teleport(ps, deck, Quaternion.Identity); }
            }
            // One second on the deck is enough for the script to notice the ground; without this
            // exit the loop would run its full 400 frames, as no fall zone is reached.
            if (caughtOnTheDeck && left >= 0f && seconds - left > 1f) break;
        }
        // The car must be noticed within 0.3 s, or 15 frames, of being dropped.
        Assert.True(left >= 0f && left < 0.3f, $"the car was seen to leave the course after {left} s");
        Assert.Equal(PlayerScript.FallSlowMotion, slowest);
        if (caughtOnTheDeck)
        {
            // landed on something after all: the chase takes it up again and the game runs at its pace
            Assert.False(ps.leftCourse);
            Assert.True(chase.enabled);
            Assert.Equal(1f, Time.timeScale);
            Assert.False(ps.GameOverOnetimeCheck);
            return;
        }
        Assert.True(ps.GameOverOnetimeCheck, "the fall zone never took the car");
        Assert.Equal(1f, Time.timeScale);
        // from the fall zone on: dark for a blink, the car back on the spawn point in it, the picture back soon after
        float back = -1f;
        for (float t = 0f; t < 2f; t += Dt)
        {
            Frames(1, Dt);
            // Adds up the time in which the fade is nearly opaque, which is what the player sees
            // as darkness.
            if (fade.isActiveAndEnabled && fade.VisibleAlpha() > 0.9f) dark += Dt;
            // Keeps only the first moment the car is near the spawn point again.
            if (back < 0f && Vector3.Distance(ps.transform.position, deck) < 0.6f) back = t;
        }
        // The return has to fall within the fade, with one frame of tolerance, so the player does
        // not see the car jump.
        Assert.True(back >= 0f && back <= PlayerScript.RespawnFadeSeconds + Dt, $"the car was put back after {back} s");
        // The lower limit proves that it got dark at all, the upper one that it lasted no more
        // than about 15 frames.
        Assert.True(dark > 0.05f && dark <= 0.3f, $"dark for {dark:0.00} s");
        Assert.False(fade.gameObject.activeInHierarchy && fade.VisibleAlpha() > 0.01f, "the fade screen stays up");
        Assert.True(chase.enabled, "the chase camera did not take the car up again");
        Assert.False(ps.leftCourse);
    }

    [Fact]
    public void A_save_point_moves_the_respawn_point_and_a_fall_returns_there()
    {
        var ps = Open();
        var save = World.FindAllWithTag(Tags.SavePoint)[0];
        // Copied before the car touches it, because the save point is destroyed on contact.
        var savePos = save.transform.position;
        Teleport(ps, savePos, save.transform.rotation);
        Frames(3, Dt);
        Assert.False(save.IsAlive, "the save point is used up");
        Assert.Equal(savePos, ps.LastcheckPointPos!.position);
        // The manager and the player script must refer to the same transform; two separate ones
        // could send the car back to different places.
        Assert.Same(GamePlayManager.instance!.playerPosition, ps.LastcheckPointPos);
        Assert.True(UIManager.instance!.comFailTextImage[2].activeSelf, "checkpoint text shown");

        Teleport(ps, OverTheEdge(), Quaternion.Identity);
        // 5.5 s covers the fall, the fade and the return together.
        Seconds(5.5f, Dt);
        Assert.True(Vector3.Distance(ps.transform.position, savePos) < 0.6f, $"at {ps.transform.position}, save point {savePos}");
    }

    /// <summary>
    /// The first fall uses up the free respawn, so only the second one reaches the choice: online
    /// the revive panel opens, offline the failure text shows and the attempt ends as a crash.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_fall_offers_the_revive_online_and_fails_offline(bool online)
    {
        // This override is static and would leak into other tests, hence the reset in the finally
        // block.
        Device.ForcedOnline = online;
        try
        {
            var ps = Open();
            var ui = UIManager.instance!;
            Teleport(ps, OverTheEdge(), Quaternion.Identity);
            Seconds(5.5f, Dt);
            Teleport(ps, OverTheEdge(), Quaternion.Identity);
            Seconds(3f, Dt);
            Assert.Equal(online, ui.RevivePanel!.activeSelf);
            Assert.Equal(!online, ui.comFailTextImage[1].activeSelf);
            Assert.False(ps.gameOverTrigger!.activeSelf, "the fall zone stays off until a respawn");
            if (!online)
            {
                // Offline nothing waits for the player, so another 2.5 s lead to the result
                // screen.
                Seconds(2.5f, Dt);
                Assert.Equal(SceneNames.GameOver, SceneManager.GetActiveScene().name);
                Assert.Equal(Keys.Crash, Prefs.GetString(Keys.GameOver));
                Assert.Equal(Keys.Over, Prefs.GetString(Keys.HitOver));
            }
        }
        finally { Device.ForcedOnline = null; }
    }

    /// <summary>
    /// Puts the vehicle half a metre past the finish gate, slightly above the road and facing along
    /// it, then steps three frames. The clock test adds exactly those three frames to its starting
    /// time, so changing the number here means changing it there.
    /// </summary>
    private static void CrossFinish(PlayerScript ps)
    {
        var gate = finishpoint.instance!.transform;
        Teleport(ps, gate.position + gate.forward * 0.5f + VecMath.Up * 0.4f, gate.rotation);
        Frames(3, Dt);
        Assert.True(ps.finishlineCross);
    }

    /// <summary>
    /// Follows the finish sequence to the end: control is taken from the physics and the chase
    /// camera, the car glides to its parking pose, the driver appears outside and the result screen
    /// opens.
    /// </summary>
    [Fact]
    public void After_the_finish_the_vehicle_glides_into_the_parking_pose_and_stops()
    {
        var ps = Open();
        Assert.All(ps.GetComponentsInChildren<SkyRamp.Engine.Rendering.MeshRenderer>(true).Where(r => r.gameObject.name == PlayerScript.DriverLook), r => Assert.True(r.enabled));
        CrossFinish(ps);
        Assert.True(ps.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(CamLerp.instance!.enabled);
        Assert.False(ps.MainCamera!.enabled);
        Assert.True(World.FindWithTag(Tags.Finish)!.transform.GetChild(0).gameObject.activeSelf, "celebration on");
        // The waits of 6, 1.5 and 1 s add up to 8.5 s, just past the 8 s between the finish line
        // and the result.
        Seconds(6f, Dt);
        var parked = ps.transform.position;
        Assert.True(Vector3.Distance(parked, ps.carFinalPos!.position) < 1f, $"{Vector3.Distance(parked, ps.carFinalPos.position)} from the parking pose");
        Seconds(1.5f, Dt);
        Assert.True(Vector3.Distance(parked, ps.transform.position) < 0.1f, "it stays parked");
        Assert.True(finishpoint.instance!.driver!.activeSelf);
        // the driver at the wheel is the one who climbed out: the seat is empty
        var atTheWheel = ps.GetComponentsInChildren<SkyRamp.Engine.Rendering.MeshRenderer>(true).Where(r => r.gameObject.name == PlayerScript.DriverLook).ToList();
        // Assert.All accepts an empty list, so this line is what proves the car has a driver
        // figure to hide.
        Assert.NotEmpty(atTheWheel);
        Assert.All(atTheWheel, r => Assert.False(r.enabled));
        Seconds(1f, Dt);
        Assert.Equal(SceneNames.GameOver, SceneManager.GetActiveScene().name);
        Assert.Equal(Keys.LevelCompleted, Prefs.GetString(Keys.GameOver));
    }

    [Fact]
    public void A_hurdle_crash_after_the_finish_only_shakes_and_locks_the_respawn_button()
    {
        var ps = Open();
        CrossFinish(ps);
        // Waits until the car is a physical body again, which it is not while gliding to the
        // parking pose.
        Seconds(5f, Dt);
        var hurdle = new GameObject("hurdle") { tag = Tags.HurdleCrash };
        // Drops the hurdle on the car from above, as the parked car no longer drives into
        // anything.
        hurdle.transform.position = ps.transform.position + new Vector3(0, 3.5f, 0);
        hurdle.AddComponent<Rigidbody>().mass = 50;
        hurdle.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        Seconds(1f, Dt);
        // The shake may just have ended when it is checked, so remaining decay counts as well.
        Assert.True(CameraShake.instance!.Shaking || CameraShake.instance.ShakeDecay > 0, "the camera shook");
        Assert.False(ps.respawnBtn!.GetComponent<Button>()!.interactable);
        // The signs of a real crash must all be missing: no crash flag, no blast, normal speed,
        // and body parts still fixed.
        Assert.False(ps.itsCrash);
        Assert.False(ps.BlastParticle!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(ps.bodyParts.All(p => p.GetComponent<Rigidbody>()!.isKinematic));
    }

    [Fact]
    public void A_hurdle_crash_throws_the_parts_and_the_respawn_puts_them_back()
    {
        var ps = Open();
        // Local positions, so they can be compared after the respawn although the car has moved.
        var rest = ps.bodyParts.Select(p => p.transform.localPosition).ToList();
        // a panel's own shell shows only once it is thrown off (the body shows it before); bumpers and wings always
        bool Shown(GameObject part, bool loose) => part.GetComponentsInChildren<SkyRamp.Engine.Rendering.MeshRenderer>(true)
            .Where(r => (r.gameObject.name == PlayerScript.LooseLook) == loose).All(r => r.enabled);
        // Makes sure at least one part has a shell of its own; otherwise the checks on hidden
        // shells would prove nothing.
        Assert.Contains(ps.bodyParts, p => p.GetComponentsInChildren<SkyRamp.Engine.Rendering.MeshRenderer>(true).Any(r => r.gameObject.name == PlayerScript.LooseLook));
        Assert.All(ps.bodyParts, p => Assert.True(Shown(p, loose: false) && !p.GetComponentsInChildren<SkyRamp.Engine.Rendering.MeshRenderer>(true).Any(r => r.gameObject.name == PlayerScript.LooseLook && r.enabled)));
        var hurdle = new GameObject("hurdle") { tag = Tags.HurdleCrash };
        hurdle.transform.position = ps.transform.position + ps.transform.forward * 4f + new Vector3(0, 0.8f, 0);
        hurdle.AddComponent<BoxCollider>().size = new Vector3(4, 1.6f, 1);
        // At 8 m/s the car covers 4 m in half a second; the length of the car and the depth of the
        // hurdle shorten the gap, so contact comes within that time.
        ps.GetComponent<Rigidbody>()!.velocity = ps.transform.forward * 8f;
        Seconds(0.5f, Dt);
        Assert.True(ps.itsCrash);
        Assert.Equal(0.4f, Time.timeScale);
        Assert.True(ps.BlastParticle!.activeSelf);
        // Thrown parts need both a free body and an active collider, or they would hang in the air
        // or fall through the road.
        Assert.True(ps.bodyParts.All(p => !p.GetComponent<Rigidbody>()!.isKinematic && p.GetComponent<Collider>()!.enabled));
        Assert.All(ps.bodyParts, p => Assert.True(Shown(p, loose: true) && Shown(p, loose: false)));
        // Long enough for the slow motion, the fade and the respawn to finish, after which the
        // parts must be fixed, without colliders and back in place.
        Seconds(7f, Dt);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ps.itsCrash);
        Assert.False(ps.BlastParticle.activeSelf);
        for (int i = 0; i < rest.Count; i++)
        {
            Assert.True(ps.bodyParts[i].GetComponent<Rigidbody>()!.isKinematic);
            Assert.False(ps.bodyParts[i].GetComponent<Collider>()!.enabled);
            Assert.True(Vector3.Distance(rest[i], ps.bodyParts[i].transform.localPosition) < 0.01f, $"part {i} at {ps.bodyParts[i].transform.localPosition}");
            Assert.DoesNotContain(ps.bodyParts[i].GetComponentsInChildren<SkyRamp.Engine.Rendering.MeshRenderer>(true), r => r.gameObject.name == PlayerScript.LooseLook && r.enabled);
        }
    }

    /// <summary>
    /// Runs the same check in level 1 and in the last level reached through Next. The second way
    /// also covers state carried over from the previous scene and an opening that holds the
    /// controls back.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_finish_the_roof_touching_the_ground_is_no_loss(bool lastLevelByNext)
    {
        PlayerScript ps;
        if (lastLevelByNext)
        {
            // level 17 won, then Next on its result screen
            ResultHandOver.Write(Keys.LevelCompleted, 1000, 10, GameOver.LastLevel - 1, GameOver.LastLevel - 1, 0);
            Prefs.SetInt(Keys.Vehicle, 1);
            SceneManager.Open(SceneNames.GameOver);
            Frames(3, Dt);
            GameOver.instance!.NextBtnFun();
            // Up to 3000 frames, or 60 s, until the new scene has an active finish and a car that
            // can be driven; crossing the line earlier would test nothing, as the finish is still
            // off.
            for (int i = 0; i < 3000 && !(SceneManager.GetActiveScene().name == SceneNames.GamePlay && GamePlayManager.instance is { finishPoint.activeSelf: true, vkccarcontroller: VehicleController { canControl: true } }); i++)
            {
                // the interstitial Next shows holds the game until it is closed
                if (SkyRamp.Game.Ads.SandboxAdOverlay.Current is { } ad && ad.elapsed > SkyRamp.Game.Ads.SandboxAdOverlay.InterstitialCloseAfter) ad.Close();
                Frames(1, Dt);
            }
            Assert.Equal(GameOver.LastLevel, Prefs.GetInt(Keys.CurrentLevel));
            var gm = GamePlayManager.instance;
            Assert.True(gm is { finishPoint.activeSelf: true, vkccarcontroller: VehicleController { canControl: true } },
                $"the level's opening never ended: scene {SceneManager.GetActiveScene().name}, manager {gm != null}, finish {gm?.finishPoint?.activeSelf}, control {(gm?.vkccarcontroller as VehicleController)?.canControl}, scale {Time.timeScale}, t {Time.time}, first {levelscript.instance?.firstend} station {levelscript.instance?.stationend} ad {SkyRamp.Game.Ads.SandboxAdOverlay.Current != null}");
            Frames(3, Dt);
            // Read only now, since the instance belongs to the scene that Next has just opened.
            ps = PlayerScript.instance!;
        }
        else ps = Open();
        CrossFinish(ps);
        Seconds(2.5f, Dt); // the vehicle is a physical body again
        Assert.False(ps.GetComponent<Rigidbody>()!.isKinematic);
        // Instead of turning the car over, a block tagged as ground is placed right on the roof
        // sensor.
        var roof = World.FindAny("@roofSensor")!;
        var ground = new GameObject("ground under the roof") { tag = Tags.Ground };
        ground.transform.position = roof.transform.position;
        ground.AddComponent<BoxCollider>().size = new Vector3(3, 0.5f, 3);
        Seconds(1f, Dt);
        Assert.True(ps.gameObject.activeSelf, "the vehicle was wrecked after the finish");
        // A roof contact during the drive hides the vehicle and leaves a wreck; after the finish
        // neither may happen.
        Assert.Null(World.Find("wreck"));
        for (int i = 0; i < 600 && SceneManager.GetActiveScene().name != SceneNames.GameOver; i++) Frames(1, Dt);
        Assert.Equal(SceneNames.GameOver, SceneManager.GetActiveScene().name);
        Assert.Equal(Keys.LevelCompleted, Prefs.GetString(Keys.GameOver));
    }

    /// <summary>
    /// The clock runs on for the 8 s between the finish line and the hand-over to the result: the outcome, "Time" and
    /// the stars come from what is left then, and a clock that reaches 0 first ends the attempt as time up, with no
    /// ghost kept of that drive. 57.5 s at the line would be 3 stars; 49.5 s left at the hand-over makes 2.
    /// </summary>
    [Theory]
    [InlineData(2f, "Crash", 5, 1)]
    [InlineData(8.6f, "LevelCompleted", 0, 1)]
    [InlineData(57.5f, "LevelCompleted", 49, 2)]
    [InlineData(58.5f, "LevelCompleted", 50, 3)]
    public void The_clock_runs_on_between_the_finish_and_the_result(float clockAtLine, string outcome, int time, int stars)
    {
        var ps = Open();
        // Starting from 58.56 the clock shows 58.5 at the line and 50.5 at the hand-over, stored
        // as 50 with 3 stars. The 8.6 s row ends with 0.6 left, stored as 0, and is still a win.
        UIManager.instance!.mytime = clockAtLine + 3 * Dt; // CrossFinish takes three frames to reach the line
        CrossFinish(ps);
        Seconds(7.5f, Dt);
        // 7.5 s is just short of the 8 s hand-over, so nothing may be stored yet. The 2 s row is
        // left out because its clock runs out before that.
        if (clockAtLine > 8f) Assert.False(Prefs.HasKey(Keys.GameOver), "ended before the finish sequence handed over");
        for (int i = 0; i < 600 && SceneManager.GetActiveScene().name != SceneNames.GameOver; i++) Frames(1, Dt);
        Assert.Equal(SceneNames.GameOver, SceneManager.GetActiveScene().name);
        Assert.Equal(outcome, Prefs.GetString(Keys.GameOver));
        // Running out of time is kept apart from a wreck: both give a crash, but only a wreck or a
        // fall stores Over here.
        if (outcome == Keys.Crash) Assert.Equal(Keys.NotOver, Prefs.GetString(Keys.HitOver));
        Assert.Equal((time, stars), (Prefs.GetInt(Keys.Time), Prefs.GetInt(Keys.Stars)));
        // The ghost file of level 1 must exist for a win and be absent otherwise.
        Assert.Equal(outcome == Keys.LevelCompleted, File.Exists(SkyRamp.Game.Replays.GhostStore.PathOf(1)));
    }

    /// <summary>
    /// Unlike a fall, landing on the roof ends the attempt at once, even though the free respawn
    /// has not been used.
    /// </summary>
    [Fact]
    public void The_roof_touching_the_ground_ends_the_attempt_without_respawn()
    {
        var ps = Open();
        // 10 m along the road and 2.2 m up, rolled by 180 degrees, so the car drops the short way
        // onto its roof.
        var at = ps.transform.position + ps.transform.forward * 10f + new Vector3(0, 2.2f, 0);
        Teleport(ps, at, VecMath.Euler(0, 0, 180));
        Seconds(1.5f, Dt);
        Assert.False(ps.gameObject.activeSelf);
        Assert.True(UIManager.instance!.comFailTextImage[1].activeSelf);
        Assert.NotNull(World.Find("wreck"));
        Assert.False(ps.GameOverOnetimeCheck, "no free respawn was used");
        // Together with the 1.5 s above this makes 4 s until the result screen, with the loss
        // stored as Over.
        Seconds(2.5f, Dt);
        Assert.Equal(SceneNames.GameOver, SceneManager.GetActiveScene().name);
        Assert.Equal(Keys.Over, Prefs.GetString(Keys.HitOver));
    }

    /// <summary>
    /// Driving through a coin removes it, but the stored total stays as it was.
    /// </summary>
    [Fact]
    public void A_coin_is_destroyed_without_changing_the_balance()
    {
        var ps = Open();
        Prefs.SetInt(Keys.TotalEarning, 250);
        // The nearest coin is taken, so the car is not moved far from the start.
        var coin = World.FindAllWithTag(Tags.Coin).OrderBy(c => Vector3.Distance(c.transform.position, ps.transform.position)).First();
        // The car is placed 0.9 m below the coin's centre, so that its body, not its wheels,
        // covers the coin.
        Teleport(ps, coin.transform.position - new Vector3(0, 0.9f, 0), ps.transform.rotation);
        Frames(3, Dt);
        Assert.False(coin.IsAlive);
        Assert.Equal(250, Prefs.GetInt(Keys.TotalEarning));
    }

    /// <summary>
    /// Level numbers are limited to 1 to 18 and vehicle numbers to 1 to 10. The limit must apply
    /// before 1 is subtracted: the smallest integer minus 1 wraps round to the largest and would
    /// select vehicle 10 instead of 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(99, 1, 18, 1)]
    [InlineData(3, 42, 3, 10)]
    [InlineData(int.MaxValue, int.MinValue, 18, 1)]   // no wrap-around in number − 1
    public void Stored_numbers_outside_the_lists_are_clamped_with_a_warning(int level, int vehicle, int wantLevel, int wantVehicle)
    {
        Open(level, vehicle);
        var gm = GamePlayManager.instance!;
        Assert.Equal(wantLevel - 1, gm.levelIndex);
        Assert.Equal(wantVehicle - 1, gm.vehicleIndex);
        Assert.Equal(Catalogue.Current.Vehicles[wantVehicle - 1].name, gm.playerMould!.name);
        // A warning is demanded only where the number was changed; 3 is a valid level and needs
        // none.
        Assert.True(level == wantLevel || Log.Contains("\"CurrentLevel\" = " + level, LogLevel.Warning));
        Assert.True(vehicle == wantVehicle || Log.Contains("\"Vehicle\" = " + vehicle, LogLevel.Warning));
        // The corrected numbers are written back, so later scenes read the same level and vehicle.
        Assert.Equal(wantLevel, Prefs.GetInt(Keys.CurrentLevel));
        Assert.Equal(wantVehicle, Prefs.GetInt(Keys.Vehicle));
        Assert.Equal("LEVEL " + wantLevel, UIManager.instance!.levelText!.text);
    }

    [Fact]
    public void The_vehicle_starts_exactly_on_the_spawn_point()
    {
        Prefs.SetInt(Keys.CurrentLevel, 4);
        Prefs.SetInt(Keys.Vehicle, 6);
        SceneManager.Open(SceneNames.GamePlay);
        // A single frame, so the car has had no time to sink or roll and 5 cm is enough tolerance.
        Frames(1, Dt);
        var gm = GamePlayManager.instance!;
        Assert.Same(gm.levelMould!.transform.GetChild(0), gm.playerPosition);
        Assert.True(Vector3.Distance(gm.playerPosition!.position, gm.playerMould!.transform.position) < 0.05f);
        Assert.Same(gm.playerMould.GetComponent<VehicleController>(), gm.vkccarcontroller);
    }
}

/// <summary>
/// Puts an undriven vehicle on a level's moving platform and compares how far both travel in the
/// same time.
/// </summary>
public class CoursePieceTests : GameTest
{
    [Fact]
    public void A_moving_platform_of_a_level_carries_the_vehicle_standing_on_it()
    {
        int level = Catalogue.Current.Levels.ToList().FindIndex(l => l.pieces.Any(p => p.type == PieceTypes.Moving)) + 1;
        Prefs.SetInt(Keys.CurrentLevel, level);
        Prefs.SetInt(Keys.Vehicle, 1);
        SceneManager.Open(SceneNames.GamePlay);
        Frames(60, 0.02f); // the carrier finds the vehicle after a second
        var mover = World.FindObjectsOfType<PlatformMover>().First();
        var car = PlayerScript.instance!;
        var ctl = car.GetComponent<VehicleController>()!;
        ctl.externalInput = true; // nobody drives: only the platform moves it
        // Set down just above the platform, so it drops onto it rather than starting inside it.
        ctl.Teleport(mover.transform.position + new Vector3(0, 0.6f, 0), mover.transform.rotation);
        // Half a second to land and settle before the starting points are taken, so the drop is
        // not counted as movement.
        Frames(25, 0.02f);
        var platformBefore = mover.transform.position;
        var carBefore = car.transform.position;
        Frames(40, 0.02f);
        var platformMoved = mover.transform.position - platformBefore;
        var carMoved = car.transform.position - carBefore;
        // The platform must really have moved: near a turning point both would stand still, and
        // the comparison below would pass without showing anything.
        Assert.True(platformMoved.Length() > 0.5f, $"the platform moved {platformMoved}");
        // Compares the two movements as vectors, so slipping sideways or lagging behind both
        // count; 0.3 m over 0.8 s is allowed.
        Assert.True(Vector3.Distance(platformMoved, carMoved) < 0.3f, $"platform {platformMoved}, vehicle {carMoved}");
    }
}
