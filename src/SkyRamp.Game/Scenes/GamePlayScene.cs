using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.Screens;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// "Game Play", one scene for all levels: the level bootstrap with every level and vehicle template, the kit's
/// camera rig and on-screen controls, the finish gate, the traffic spawner, the HUD, the fade, the sound
/// manager and the sun. The run's launch request decides who drives and whether the attempt plays a recording back.
/// </summary>
public static class GamePlayScene
{
    public const string Name = SceneNames.GamePlay;

    public static void Build() => BuildScene();

    public static GamePlayManager BuildScene()
    {
        var launch = Launch.Current;
        var levels = LevelFiles(launch);

        Sun();
        var rig = CameraRig();

        var controlsCanvas = UiKit.Canvas("vkcCanvas", 5).gameObject;
        VehicleKitUI.BuildControls(controlsCanvas.transform, Keys.ControlLeftRight).gameObject.AddComponent<TouchControlSize>();

        var traffic = Traffic(Vector3.Zero);
        var gate = FinishGate();

        var ui = HudBuilder.Build();
        ui.LevelTime.Clear(); ui.LevelTime.AddRange(levels.Select(l => l.time));
        ui.threeStarEarning.Clear(); ui.threeStarEarning.AddRange(levels.Select(l => l.rewards.three));
        ui.twoStarEarning.Clear(); ui.twoStarEarning.AddRange(levels.Select(l => l.rewards.two));
        ui.oneStarEarning.Clear(); ui.oneStarEarning.AddRange(levels.Select(l => l.rewards.one));

        // over the level and its overlays, under the menus: a pause during a respawn's dark shows its menu
        var fadeCanvas = UiKit.Canvas("fadeCanvas", UiKit.MenuLayer - 5).gameObject;
        var fade = fadeCanvas.AddComponent<FadeInFadeOutManager>();
        var screen = UiKit.Cover(fadeCanvas.transform, "fadeScreen", new Color(0, 0, 0, 0), blocks: false);
        fade.fadeScreen = screen.GetComponent<Image>();
        screen.SetActive(false);

        SoundBank.CreateSoundManager(isMainMenu: false, isGamePlay: true);

        var gm = Manager(rig, traffic, gate, Vector3.Zero, launch);
        gm.vkcCanvas = controlsCanvas;

        // the run's launch request: who drives, and whether the attempt plays a recording back
        if (launch.SelfDriving) new GameObject("Autopilot").AddComponent<Autopilot>().keyboardOnly = launch.KeyboardOnly;
        new GameObject("AttemptRecorder").AddComponent<AttemptRecorder>().replay = launch.Replay;
        new GameObject("GhostRunner").AddComponent<GhostRunner>().replaying = launch.Replay != null;
        // the editor's test drive goes back to the editor at its end
        if (launch.Course is { testDrive: true } && launch.Replay == null) new GameObject("TestDriveReturn").AddComponent<Editor.TestDriveReturn>();
        return gm;
    }

    /// <summary>The level files of the run: the catalogue's, and after them the course of the player's it drives (if it does).</summary>
    public static List<LevelData> LevelFiles(LaunchRequest launch)
    {
        var levels = Catalogue.Current.Levels.ToList();
        if (launch.Course is { } course) levels.Add(course.level);
        return levels;
    }

    /// <summary>
    /// The garage's demo drive: the level scene's driving rig — its sun, camera rig, sky traffic, finish gate and
    /// level bootstrap — with the level and vehicle of the <paramref name="demo"/> request built at
    /// <paramref name="origin"/>, and the autopilot at the wheel. No HUD, on-screen controls, fade, recorder,
    /// ghost or sound manager of its own: the attempt's referee and everything that writes are not there.
    /// The objects wake together when the build ends.
    /// </summary>
    public static GamePlayManager DemoDrive(LaunchRequest demo, Vector3 origin)
    {
        if (!demo.Demo || demo.Level is not { } level || demo.Vehicle is not { } vehicle)
            throw new ArgumentException("a demo drive needs a demo request with a level and a vehicle", nameof(demo));
        using var build = World.Build();
        Sun();
        var rig = CameraRig();
        var gm = Manager(rig, Traffic(origin), FinishGate(), origin, demo);
        gm.demo = true;
        gm.demoLevel = level;
        gm.demoVehicle = vehicle;
        if (demo.SelfDriving) new GameObject("Autopilot").AddComponent<Autopilot>().keyboardOnly = demo.KeyboardOnly;
        return gm;
    }

    private static void Sun()
    {
        var sunObj = new GameObject("Sun");
        sunObj.transform.rotation = VecMath.LookRotation(RenderSettings.DefaultSunDirection);
        var sun = sunObj.AddComponent<Light>();
        sun.intensity = 1f;
        RenderSettings.sun = sun;
    }

    private static VehicleCamera CameraRig()
    {
        var rig = VehicleBuilder.BuildCameraRig("vkcCamera");
        rig.minimumFOV = 58f;
        Cams.AddTo(rig.gameObject);
        return rig;
    }

    /// <summary>The level bootstrap with every level and vehicle template, on <paramref name="origin"/>.</summary>
    private static GamePlayManager Manager(VehicleCamera rig, GameObject traffic, GameObject gate, Vector3 origin, LaunchRequest launch)
    {
        var content = Catalogue.Current;
        var gmObj = new GameObject("GamePlayManager");
        gmObj.transform.position = origin;
        var gm = gmObj.AddComponent<GamePlayManager>();
        gmObj.AddComponent<LevelPictureTaker>();
        gm.levelFiles = LevelFiles(launch);
        gm.levels = LevelTemplates.FromFiles(gm.levelFiles);
        gm.players_Array = VehicleTemplates.FromFile(content.Vehicles);
        gm.vkcCamera = rig.gameObject;
        gm.TraficSpaw = traffic;
        gm.finishPoint = gate;
        return gm;
    }

    /// <summary>A few hot-air balloons drifting around the traffic spawner (the sky's traffic).</summary>
    private static GameObject Traffic(Vector3 origin)
    {
        var spawner = new GameObject("TraficSpaw");
        spawner.transform.position = origin + new Vector3(0, 40, -80);
        var colours = new[] { new Color(1f, 0.3f, 0.3f), new Color(0.3f, 0.7f, 1f), new Color(1f, 0.8f, 0.2f) };
        for (int i = 0; i < colours.Length; i++)
        {
            var b = new GameObject("balloon" + i, spawner.transform);
            b.transform.localPosition = new Vector3(-60 + 60 * i, 22 + 8 * (i % 2), -40 * i);
            Primitives.Visual(PrimitiveType.Sphere, "envelope", b.transform, Vector3.Zero, new Vector3(7, 8, 7),
                new Material(colours[i], "balloon") { pattern = SurfacePattern.Stripes, patternColor = Color.White, patternScale = 1.5f, patternDirection = new Vector3(1, 0, 0) });
            Primitives.Visual(PrimitiveType.Cube, "basket", b.transform, new Vector3(0, -5.5f, 0), new Vector3(1.4f, 1.1f, 1.4f), new Material(new Color(0.5f, 0.32f, 0.18f), "basket"));
            var drift = b.AddComponent<CoinSpin>();
            drift.degreesPerSecond = 4f + 2f * i;
            drift.bob = 1.5f;
        }
        // the balloons circle the spawner, wherever it is carried
        spawner.AddComponent<TrafficCircle>();
        return spawner;
    }

    /// <summary>
    /// The neon finish gate. The volume's first two children are the celebration (confetti and the light
    /// show); the camera points and the parking pose sit ahead of the gate along the course.
    /// </summary>
    private static GameObject FinishGate()
    {
        var gate = new GameObject("finishPoint");
        var fp = gate.AddComponent<finishpoint>();
        var neonA = new Color(1f, 0.1f, 0.85f);
        var neonB = new Color(0.1f, 0.95f, 1f);
        var archMat = new Material(neonA, "gateNeon") { emission = neonA, unlit = true };
        Primitives.Visual(PrimitiveType.Arch, "gateArch", gate.transform, new Vector3(0, 4.2f, 0), new Vector3(16, 9, 1.2f), archMat);
        var pulse = gate.AddComponent<GlowPulse>();
        pulse.material = archMat; pulse.glow = neonA; pulse.speed = 5f;
        var banner = Primitives.Visual(PrimitiveType.Cube, "finishBanner", gate.transform, new Vector3(0, 7.6f, 0), new Vector3(9, 1.3f, 0.3f),
            new Material(Color.White, "chequer") { pattern = SurfacePattern.Checker, patternColor = Color.Black, patternScale = 0.65f });
        banner.name = "finishBanner";
        Primitives.Visual(PrimitiveType.Cube, "startLine", gate.transform, new Vector3(0, 0.03f, 0), new Vector3(13, 0.05f, 1.6f),
            new Material(Color.White, "line") { pattern = SurfacePattern.Checker, patternColor = Color.Black, patternScale = 0.8f });
        // a chase of lights up both legs of the arch
        var lights = new GameObject("neonLights", gate.transform);
        var chase = lights.AddComponent<NeonFinish>();
        var bulbMat = new Material(neonB, "bulb") { emission = neonB, unlit = true };
        var bulbs = new List<GameObject>();
        for (int i = 0; i < 10; i++)
        {
            // up the left leg, over the top, down the right leg
            float a = MathF.PI * (1f - i / 9f);
            var bulb = Primitives.Visual(PrimitiveType.Sphere, "bulb" + i, lights.transform, new Vector3(7.2f * MathF.Cos(a), 4.0f + 3.6f * MathF.Sin(a), 0.8f), new Vector3(0.6f, 0.6f, 0.6f), bulbMat);
            bulb.SetActive(false);
            bulbs.Add(bulb);
        }
        chase.neonObject = bulbs.ToArray();

        var volume = new GameObject("finishVolume", gate.transform) { tag = Tags.Finish };
        volume.transform.localPosition = new Vector3(0, 2.5f, 0);
        var box = volume.AddComponent<BoxCollider>();
        box.size = new Vector3(15, 6, 2.5f);
        box.isTrigger = true;
        var confetti = new GameObject("confetti", volume.transform);
        confetti.transform.localPosition = new Vector3(0, 5, -6);
        var c = confetti.AddComponent<ParticleSystem>();
        c.shape = ParticleShape.Sphere; c.shapeRadius = 3f; c.emissionRate = 90; c.startSpeedMin = 3; c.startSpeedMax = 8;
        c.startSize = 0.35f; c.endSize = 0.25f; c.gravityModifier = 0.35f; c.startLifetimeMin = 1.5f; c.startLifetimeMax = 2.6f;
        c.startColor = new Color(1f, 0.85f, 0.2f); c.endColor = new Color(1f, 0.2f, 0.8f, 0f); c.additive = false;
        confetti.SetActive(false);
        var cheer = gate.AddComponent<FinishCelebration>();
        cheer.confetti = c;
        var show = new GameObject("lightShow", volume.transform);
        for (int i = 0; i < 2; i++)
        {
            var burst = new GameObject("burst" + i, show.transform);
            burst.transform.localPosition = new Vector3(i == 0 ? -7 : 7, 5, 0);
            var b = burst.AddComponent<ParticleSystem>();
            b.shape = ParticleShape.Cone; b.coneAngle = 25; b.emissionRate = 60; b.startSpeedMin = 8; b.startSpeedMax = 14;
            b.gravityModifier = 0.6f; b.startColor = i == 0 ? neonA : neonB; b.endColor = (i == 0 ? neonA : neonB).WithAlpha(0);
            burst.transform.localRotation = VecMath.Euler(-90, 0, 0);
            cheer.bursts.Add(b);
        }
        show.SetActive(false);

        Vector3 park = new(0, 0.25f, -20f);
        fp.carPosi = Point("carPosi", gate.transform, park, park + new Vector3(0, 0, -5));
        // the first finish view sits between the gate's legs, high behind the car, so the glide to it never
        // passes through a pillar
        fp.camfirstPosi = Point("camfirstPosi", gate.transform, new Vector3(-3.5f, 6f, 10f), new Vector3(0, 1.2f, -16));
        fp.camfinalPosi = Point("camfinalPosi", gate.transform, park + new Vector3(5.5f, 2.4f, -7.5f), park + new Vector3(0, 0.8f, 0));
        var driver = new GameObject("driver", gate.transform);
        driver.transform.localPosition = park + new Vector3(2.6f, 0, 0.5f);
        Figures.Driver(driver.transform, new Color(0.9f, 0.2f, 0.2f));
        driver.AddComponent<StandBeside>();
        driver.SetActive(false);
        fp.driver = driver;
        return gate;
    }

    private static Transform Point(string name, Transform parent, Vector3 at, Vector3 lookAt)
    {
        var p = new GameObject(name, parent);
        p.transform.localPosition = at;
        p.transform.localRotation = VecMath.LookRotation(lookAt - at);
        return p.transform;
    }
}
