/*
 * Runs the scripted parts of the levels: rotating props, falling rocks, the briefing, breaking
 * glass, the first-play intro, cut scenes and the fire mission. The small tests build only the
 * objects a script needs inside a World.Build block and then step frames, so the script starts
 * after its lists are filled. The larger ones store a level and vehicle number, open the game
 * scene and watch the managers through their static instances. One test builds each level of the
 * catalogue in turn and checks the deck under its parking spot.
 */
using System.Numerics;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Animation;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.State;

public class LevelScriptTests : GameTest
{
    private const float Dt = 0.02f;

    /// <summary>
    /// A stored number inside the list picks that set, anything else picks set 0, and the number
    /// after the shown one is stored. With 5 sets, 4 shows the last one and stores 5, which is out
    /// of range and so starts again at 0 next time, as 7 does here.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 0, 1)]
    [InlineData(2, 5, 2, 3)]
    [InlineData(4, 5, 4, 5)]
    [InlineData(-3, 2, 0, 1)]
    public void Random_props_show_the_next_set_in_turn(int stored, int sets, int shown, int storedAfter)
    {
        Prefs.SetInt(Keys.Props, stored);
        randomprops rp;
        var holders = new List<GameObject>();
        using (World.Build())
        {
            rp = new GameObject("props").AddComponent<randomprops>();
            for (int i = 0; i < sets; i++)
            {
                var g = new GameObject("@set" + i, rp.transform);
                // All sets start hidden, so an active one can only have been switched on by the
                // script.
                g.SetActive(false);
                holders.Add(g);
                rp.props.Add(g);
            }
        }
        Frames(1);
        for (int i = 0; i < sets; i++) Assert.Equal(i == shown, holders[i].activeSelf);
        Assert.Equal(storedAfter, Prefs.GetInt(Keys.Props));
    }

    /// <summary>
    /// Repeats the scene with twelve random seeds, so a choice that depended on the random numbers
    /// would have many chances to pick the second shape.
    /// </summary>
    [Fact]
    public void With_two_rock_shapes_only_the_first_ever_falls_and_the_trigger_fires_once()
    {
        var made = new List<string>();
        for (int run = 0; run < 12; run++)
        {
            // Clears the world between runs; otherwise rocks from earlier runs would be counted
            // again.
            Engine.Reset();
            Rand.Seed(run);
            stonefalltrigger st;
            using (World.Build())
            {
                st = new GameObject("rocks").AddComponent<stonefalltrigger>();
                var box = st.gameObject.AddComponent<BoxCollider>();
                box.size = new Vector3(4, 4, 4);
                box.isTrigger = true;
                st.stoneInstPos = new GameObject("drop").transform;
                st.stoneMould.Add(new Template("rockA", () => new GameObject("rockA")));
                st.stoneMould.Add(new Template("rockB", () => new GameObject("rockB")));
                var player = new GameObject("car") { tag = Tags.Player };
                // Trigger and car both sit at the origin and overlap from the start. Without
                // gravity the car stays inside the box for all six frames.
                player.AddComponent<Rigidbody>().useGravity = false;
                player.AddComponent<BoxCollider>();
            }
            Frames(6, Dt);
            // The trigger object is itself named "rocks" and has to be kept out of the prefix
            // match.
            made.AddRange(World.Objects.Where(o => o.name.StartsWith("rock", StringComparison.Ordinal) && o.name != "rocks").Select(o => o.name));
            Assert.False(st.gameObject.activeSelf);
        }
        // Twelve rocks from twelve runs means one each, although the car stayed in the trigger for
        // several frames.
        Assert.Equal(12, made.Count);
        Assert.All(made, n => Assert.Equal("rockA", n));
    }

    /// <summary>
    /// Follows one briefing along its time line: game objects hidden and clock paused at 1 s,
    /// skipped at 3 s, panel still hidden then and shown just after 5 s.
    /// </summary>
    [Fact]
    public void Skipping_the_briefing_shows_the_game_at_once_and_the_panel_still_comes_at_five_seconds()
    {
        cutscene cs;
        GameObject a, b, camera, panel;
        UIManager ui;
        using (World.Build())
        {
            ui = HudBuilder.Build();
            cs = new GameObject("briefing").AddComponent<cutscene>();
            a = new GameObject("thing0"); b = new GameObject("thing1");
            camera = new GameObject("briefingCamera");
            panel = new GameObject("Discription");
            panel.SetActive(false);
            cs.gameThings.AddRange([a, b]);
            cs.cutSceneThings.Add(camera);
            cs.Discription = panel;
        }
        Seconds(1f);
        Assert.False(a.activeSelf);
        Assert.False(b.activeSelf);
        Assert.True(ui.isPause, "the clock stands still during the briefing");
        Seconds(2f);
        cs.SkipButton();
        Assert.True(a.activeSelf && b.activeSelf);
        Assert.False(camera.activeSelf);
        Assert.False(ui.isPause);
        Assert.False(panel.activeSelf);
        // 1 + 2 + 2.1 gives 5.1 s since the start, just past the moment the panel is due. Skipping
        // does not bring it forward.
        Seconds(2.1f);
        Assert.True(panel.activeSelf, "the panel still shows at 5 s");
        // Runs on to about 16 s, so that a step still scheduled after the skip would show up as
        // hidden objects or a new pause.
        Seconds(11f);
        Assert.True(a.activeSelf && b.activeSelf);
        Assert.False(ui.isPause);
    }

    [Fact]
    public void Glass_shatters_once_when_the_vehicle_first_enables_it()
    {
        glassbroke g;
        Rigidbody shard;
        using (World.Build())
        {
            g = new GameObject("pane").AddComponent<glassbroke>();
            // The script reacts to being enabled, so it has to be off while the pane is built;
            // otherwise the glass would break at once.
            g.enabled = false;
            var piece = new GameObject("shard", g.transform);
            shard = piece.AddComponent<Rigidbody>();
            shard.isKinematic = true;
            piece.AddComponent<BoxCollider>().enabled = false;
            g.glassParts.Add(piece);
        }
        Frames(1);
        Assert.True(shard.isKinematic);
        g.enabled = true;
        Frames(1);
        Assert.False(shard.isKinematic);
        Assert.True(shard.GetComponent<Collider>()!.enabled);
        // Freezing the shard again serves as a probe: a second shatter would release it and turn
        // this back to false.
        shard.isKinematic = true; // a second contact must not run the shatter again
        g.enabled = false; g.enabled = true;
        Frames(1);
        Assert.True(shard.isKinematic);
    }

    /// <summary>
    /// A stored 0 shows the intro things and keeps the game things hidden, 1 does the reverse;
    /// either way 1 is stored afterwards.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_first_play_intro_shows_only_until_the_first_start(int firstTime, bool intro)
    {
        Prefs.SetInt(Keys.FirstTime, firstTime);
        GameObject introThing, gameThing;
        using (World.Build())
        {
            var gs = new GameObject("intro").AddComponent<gamestarter>();
            introThing = new GameObject("tip"); introThing.SetActive(false);
            gameThing = new GameObject("flags"); gameThing.SetActive(false);
            gs.cutSceneThings.Add(introThing);
            gs.gameThings.Add(gameThing);
        }
        Frames(1);
        Assert.Equal(intro, introThing.activeSelf);
        Assert.Equal(!intro, gameThing.activeSelf);
        Assert.Equal(1, Prefs.GetInt(Keys.FirstTime));
    }

    /// <summary>
    /// Walks through all three cut scenes of such a level. The opening and the station scene must
    /// keep the camera rig, the finish and the controls away from the player; the closing one must
    /// take the rig away again.
    /// </summary>
    [Fact]
    public void A_cut_scene_level_holds_the_driving_rig_until_the_station_cut_scene_ends()
    {
        // Looks up the level by its script flags rather than by a fixed number. FindIndex counts
        // from 0, the stored level from 1.
        int level = Catalogue.Current.Levels.ToList().FindIndex(l => l.scripts.cutscenes && l.scripts.finalCutscene) + 1;
        Prefs.SetInt(Keys.CurrentLevel, level);
        Prefs.SetInt(Keys.Vehicle, 1);
        SceneManager.Open(SceneNames.GamePlay);
        Frames(2, Dt);
        var gm = GamePlayManager.instance!;
        var ls = levelscript.instance!;
        Assert.False(gm.vkcCamera!.activeSelf);
        Assert.False(gm.finishPoint!.activeSelf);
        Assert.False(gm.vkccarcontroller is VehicleController { canControl: true });
        Assert.True(ls.firstCutScene!.activeSelf);
        // The waits are built from the rig's own durations plus a margin, so they follow if the
        // cut scenes are made longer or shorter.
        Seconds(LevelScriptRig.OpeningSeconds + 3.3f, Dt);
        Assert.True(ls.firstend);
        Assert.True(ls.StationCutScene!.activeSelf);
        Assert.True(ls.extraCanvas!.activeSelf);
        Seconds(LevelScriptRig.StationSeconds + 0.3f, Dt);
        Assert.True(ls.stationend);
        Assert.True(gm.vkcCamera.activeSelf && gm.vkcCanvas!.activeSelf && gm.finishPoint.activeSelf);
        Assert.True(ls.barriers!.activeSelf);
        Assert.False(ls.StationCutScene.activeSelf || ls.extraCanvas.activeSelf || ls.fade2!.activeSelf);
        Assert.True(gm.vkccarcontroller is VehicleController { canControl: true, engineRunning: true });
        // While driving, the traffic spawner hangs two levels below the camera rig with no offset,
        // so it travels with the view.
        Assert.Same(gm.vkcCamera.transform.GetChild(0).GetChild(0), gm.TraficSpaw!.transform.parent);
        Assert.Equal(Vector3.Zero, gm.TraficSpaw.transform.localPosition);

        ls.FinalCutSceneFun();
        Assert.False(ls.map!.activeSelf);
        Assert.True(ls.FinalCutScene!.activeSelf);
        Assert.False(gm.vkcCamera.activeSelf);
        // The rig is now inactive, and a spawner still parented to it would be inactive too; it
        // must have been detached.
        Assert.Null(gm.TraficSpaw.transform.parent);
        // the closing cut-scene looks at the parked vehicle on its deck: the podium stays with the course hidden
        Frames(1, Dt);
        var park = LevelTemplates.ParkingSpot(Catalogue.Current.Levels[level - 1]);
        // The ray starts 3 m above the parking spot and is 6 m long, so it finds a deck down to 3
        // m below the spot.
        Assert.True(Physics.Raycast(park + VecMath.Up * 3f, -VecMath.Up, out var deck, 6f), $"no deck under the parking spot {park}");
        Assert.Equal(LevelTemplates.PodiumName, deck.collider.transform.parent!.gameObject.name);
    }

    [Fact]
    public void Every_level_keeps_a_deck_under_its_parking_spot_outside_the_course_a_closing_cut_scene_hides()
    {
        // Only the podium's colliders are searched, because the podium is what stays when the
        // closing cut scene hides the course.
        foreach (var data in Catalogue.Current.Levels)
        {
            GameObject root;
            using (World.Build()) root = LevelTemplates.Build(data);
            var podium = root.transform.Find(LevelTemplates.PodiumName)!;
            var park = LevelTemplates.ParkingSpot(data);
            bool holds = podium.gameObject.GetComponentsInChildren<BoxCollider>().Any(b =>
            {
                // In the box's own space the spot must lie within half the width and half the
                // length, and less than 2 m from the top face. For a box 1 m high the top is at
                // 0.5, so local heights between -1.5 and 2.5 pass. Working in local space keeps
                // this right for turned decks.
                var local = b.transform.InverseTransformPoint(park);
                return MathF.Abs(local.X) <= b.size.X / 2 && MathF.Abs(local.Z) <= b.size.Z / 2 && MathF.Abs(local.Y - b.size.Y / 2) < 2f;
            });
            Assert.True(holds, $"{data.file}: no podium deck under the parking spot {park}");
            // Removes each level before the next is built, so they do not pile up in one world.
            World.DestroyImmediate(root);
        }
    }

    /// <summary>
    /// Plays the mission from the fire engine's arrival to the result screen, with the player's
    /// vehicle standing on its parking spot. It watches three things on the way: the parked vehicle
    /// is not pushed, the engine does not jump between animations, and the water runs.
    /// </summary>
    [Fact]
    public void The_fire_mission_puts_out_both_fires_and_wins_the_level()
    {
        int level = Catalogue.Current.Levels.ToList().FindIndex(l => l.scripts.fireMission) + 1;
        Prefs.SetInt(Keys.CurrentLevel, level);
        Prefs.SetInt(Keys.Vehicle, 1);
        SceneManager.Open(SceneNames.GamePlay);
        Frames(2, Dt);
        var ls = levelscript.instance!;
        // the vehicle waits where it parks after the finish line; the fire engine must not shove it
        var car = GamePlayManager.instance!.playerMould!;
        var park = finishpoint.instance!.carPosi!;
        car.transform.SetPositionAndRotation(park.position, park.rotation);
        // One second to settle on the ground, so that the resting position taken next does not
        // count the settling as a shove.
        Frames((int)(1f / Dt), Dt);
        var rest = car.transform.position;
        float shoved = 0f;
        var engine = World.FindAllWithTag(Tags.FireFighter).Single();
        // Starts the arrival directly instead of driving through the finish to set it off.
        engine.GetComponent<Animator>()!.Play("arrive");
        var fire0 = ls.fire[0]; var fire1 = ls.fire[1]; var water = ls.water!;
        var anim = engine.GetComponent<Animator>()!;
        bool sprayed = false;
        string lastState = "";
        bool[] before = [];
        float jump = 0f;
        // At most 1000 frames, or 20 s; the loop normally ends when the level is won and the scene
        // changes.
        for (int i = 0; i < 20 / Dt && SceneManager.GetActiveScene().name == SceneNames.GamePlay; i++)
        {
            // Sampled before each step, because the step that changes the scene takes these
            // objects away. After the loop the values describe the last frame of the level.
            before = [fire0.activeSelf, fire1.activeSelf, water.activeSelf];
            lastState = anim.currentState!.name;
            var was = engine.transform.position;
            Frames(1, Dt);
            sprayed |= water.IsAlive && water.activeSelf;
            if (car.IsAlive) shoved = MathF.Max(shoved, Vector3.Distance(car.transform.position, rest));
            // Measures only the frame in which the arrival hands over to the spraying, where a
            // mismatch between the two animations would show as a leap.
            if (lastState == "arrive" && anim.currentState?.name == "spray") jump = Vector3.Distance(was, engine.transform.position);
        }
        Assert.True(shoved < 0.2f, $"the fire engine shoved the parked vehicle {shoved:0.00} m");
        Assert.True(jump < 1f, $"the fire engine jumped {jump:0.00} m when it began to spray");
        Assert.Equal(SceneNames.GameOver, SceneManager.GetActiveScene().name);
        Assert.Equal(Keys.LevelCompleted, Prefs.GetString(Keys.GameOver));
        Assert.True(sprayed, "the water jet ran");
        // Both fires and the water jet were off in that last frame; together with the sprayed flag
        // this shows the jet ran and was shut down.
        Assert.Equal(new[] { false, false, false }, before);
        Assert.Equal("leave", lastState);
    }
}
