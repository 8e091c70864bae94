using System.Numerics;

namespace SkyRamp.Game.Course;

using SkyRamp.Engine.Animation;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>The scripted objects of a level template: cut-scenes, the fire mission, the briefing and the intro.</summary>
internal static class LevelScriptRig
{
    public const float OpeningSeconds = 4f, StationSeconds = 6f, ClosingSeconds = 6f;


    /// <summary>A camera that flies through the given keys once (or loops), as child 0 of its cut-scene object.</summary>
    private static (GameObject cam, Animator anim) FlyCamera(string name, Transform parent, bool loop, params (float t, Vector3 pos, Vector3 look)[] keys)
    {
        var cam = new GameObject(name, parent);
        var camera = cam.AddComponent<Camera>();
        camera.depth = 20;
        camera.fieldOfView = 55;
        var anim = cam.AddComponent<Animator>();
        cam.AddComponent<HorizonLevel>();
        var clip = new AnimationClip("play", loop);
        foreach (var (t, pos, look) in keys) clip.Key(t, pos, VecMath.ToEuler(VecMath.LookRotation(look - pos)));
        anim.AddState(clip);
        return (cam, anim);
    }

    /// <summary>
    /// The keys of the two opening shots (the course, then the start) in a style of <see cref="ScriptData.OpeningShots"/>:
    /// each ends where the next begins to take over, the second behind the vehicle, looking down the road.
    /// </summary>
    internal static ((float t, Vector3 pos, Vector3 look)[] course, (float t, Vector3 pos, Vector3 look)[] start) OpeningKeys(
        string style, Vector3 spawn, Vector3 fin, Vector3 mid, Vector3 fwd, float groundY)
    {
        var side = Vector3.Normalize(Vector3.Cross(VecMath.Up, fwd));
        var behind = (StationSeconds, spawn - fwd * 9 + new Vector3(0, 3.5f, 0), spawn + fwd * 20);
        return style switch
        {
            // low over the water far out to the side, rising to the start pad as the lights of the course come up
            "waterline" => (
                [(0f, spawn + side * 70f + fwd * 50f + new Vector3(0, groundY + 5f - spawn.Y, 0), spawn + fwd * 30f),
                 (OpeningSeconds * 0.5f, spawn + side * 40f + fwd * 10f + new Vector3(0, -8f, 0), spawn),
                 (OpeningSeconds, spawn + side * 16f - fwd * 6f + new Vector3(0, 4f, 0), spawn)],
                [(0f, spawn + side * 12f + fwd * 4f + new Vector3(0, 2f, 0), spawn + fwd * 8f),
                 (StationSeconds * 0.6f, spawn - side * 6f - fwd * 4f + new Vector3(0, 2.5f, 0), spawn + fwd * 10f), behind]),
            // high over the start, circling down round it from the front
            "orbit" => (
                [(0f, spawn + fwd * 45f + new Vector3(0, 55f, 0), spawn),
                 (OpeningSeconds * 0.5f, spawn + side * 45f + new Vector3(0, 30f, 0), spawn),
                 (OpeningSeconds, spawn - fwd * 20f - side * 10f + new Vector3(0, 14f, 0), spawn)],
                [(0f, spawn + fwd * 8f + new Vector3(0, 14f, 0), spawn),
                 (StationSeconds * 0.6f, spawn - side * 5f + new Vector3(0, 8f, 0), spawn + fwd * 10f), behind]),
            // along the course from its middle back to the start, ending in front of the car looking back at it
            "flyover" => (
                [(0f, mid + new Vector3(0, 40f, 0) - fwd * 20f, mid + fwd * 60f),
                 (OpeningSeconds * 0.5f, VecMath.Lerp(mid, spawn, 0.6f) + new Vector3(0, 22f, 0), spawn),
                 (OpeningSeconds, spawn + fwd * 16f + new Vector3(0, 5f, 0), spawn)],
                [(0f, spawn + fwd * 12f + new Vector3(0, 3f, 0), spawn),
                 (StationSeconds * 0.6f, spawn + side * 7f + new Vector3(0, 3f, 0), spawn + fwd * 10f), behind]),
            // a sweep over the course from the finish back to the start
            _ => (
                [(0f, fin + new Vector3(30, 28, 30), mid),
                 (OpeningSeconds * 0.5f, mid + new Vector3(-35, 22, 10), spawn),
                 (OpeningSeconds, spawn + new Vector3(18, 12, 18), spawn)],
                [(0f, spawn + new Vector3(14, 6, 10), spawn),
                 (StationSeconds * 0.6f, spawn + new Vector3(-8, 4, 8), spawn + fwd * 10), behind]),
        };
    }

    public static void Build(GameObject root, GameObject map, LevelData data, LevelTemplates.Palette pal)
    {
        var ls = root.AddComponent<levelscript>();
        ls.map = map;
        ls.carorheliLevel = data.scripts.carOrHeli;
        ls.hasCutScenes = data.scripts.cutscenes;
        var spawn = data.spawn.position;
        var fin = data.finish.position;
        var fwd = VecMath.Rotate(ContentFormat.Rotation(data.spawn.rotation), VecMath.Forward);
        var route = data.route.Select(w => w.position).ToList();
        var mid = route[route.Count / 2];

        if (data.scripts.cutscenes)
        {
            // opening: the course filmed as the level's file asks, then the start gantry lights up while the camera
            // settles behind the vehicle
            var (opening, settle) = OpeningKeys(data.scripts.opening, spawn, fin, mid, fwd, LevelTemplates.GroundY(data));
            var first = new GameObject("firstCutScene", root.transform);
            first.SetActive(false);
            var (cam1, _) = FlyCamera("firstCutCamera", first.transform, false, opening);
            ls.firstCutScene = first;
            ls.firstCutCamera = cam1;

            var station = new GameObject("StationCutScene", root.transform);
            station.SetActive(false);
            FlyCamera("stationCamera", station.transform, false, settle);
            var gantry = new GameObject("gantry", station.transform);
            gantry.transform.position = spawn + fwd * 8;
            gantry.transform.rotation = ContentFormat.Rotation(data.spawn.rotation);
            Primitives.Visual(PrimitiveType.Cube, "beam", gantry.transform, new Vector3(0, 5, 0), new Vector3(13, 0.6f, 0.6f), pal.edge);
            for (int k = 0; k < 3; k++)
                Primitives.Visual(PrimitiveType.Sphere, "lamp" + k, gantry.transform, new Vector3(-2 + 2 * k, 4.4f, 0), new Vector3(0.7f, 0.7f, 0.7f),
                    new Material(k == 2 ? Color.Green : Color.Red, "lamp") { emission = k == 2 ? Color.Green : Color.Red, unlit = true });
            ls.StationCutScene = station;

            // overlays shown 2 s and 8 s after the opening: a title band and a dark fade
            var extra = UiKit.Canvas("extraCanvas", 30).gameObject;
            extra.transform.SetParent(root.transform, false);
            UiKit.Box(extra.transform, "bandTop", new Vector2(0.5f, 0f), new Vector2(1280, 90), Vector2.Zero, Color.Black, SpriteShape.Rect);
            UiKit.Box(extra.transform, "bandBottom", new Vector2(0.5f, 1f), new Vector2(1280, 90), Vector2.Zero, Color.Black, SpriteShape.Rect);
            UiKit.Label(extra.transform, "title", data.name.ToUpperInvariant(), new Vector2(0.5f, 1f), new Vector2(1000, 80), new Vector2(0, -6), 54, UiKit.Theme.Accent, bold: true, shadow: true);
            extra.SetActive(false);
            ls.extraCanvas = extra;
            var fade = UiKit.Canvas("fade2", 31).gameObject;
            fade.transform.SetParent(root.transform, false);
            UiKit.Cover(fade.transform, "shade", new Color(0, 0, 0, 0.35f), blocks: false);
            fade.SetActive(false);
            ls.fade2 = fade;

            // barriers along the start pad, raised when driving starts
            var barriers = new GameObject("barriers", root.transform);
            barriers.transform.position = spawn;
            barriers.transform.rotation = ContentFormat.Rotation(data.spawn.rotation);
            for (int side = -1; side <= 1; side += 2)
                Primitives.Visual(PrimitiveType.Cube, side < 0 ? "railL" : "railR", barriers.transform, new Vector3(side * 6.6f, -0.2f, 4), new Vector3(0.3f, 0.8f, 22), pal.hurdle);
            barriers.SetActive(false);
            ls.barriers = barriers;

            if (data.scripts.finalCutscene)
            {
                var final = new GameObject("FinalCutScene", root.transform);
                final.SetActive(false);
                var park = LevelTemplates.ParkingSpot(data);
                FlyCamera("finalCamera", final.transform, false,
                    (0f, park + new Vector3(10, 5, 10), park),
                    (ClosingSeconds * 0.5f, park + new Vector3(-12, 9, 6), park),
                    (ClosingSeconds, park + new Vector3(-4, 18, -16), park));
                for (int k = 0; k < 4; k++)
                {
                    var fw = new GameObject("firework" + k, final.transform);
                    fw.transform.position = park + new Vector3(-9 + 6 * k, 6 + (k % 2) * 3, -6);
                    var ps = fw.AddComponent<ParticleSystem>();
                    ps.shape = ParticleShape.Sphere;
                    ps.emissionRate = 40;
                    ps.startSpeedMin = 4; ps.startSpeedMax = 8;
                    ps.startColor = k % 2 == 0 ? pal.Colour(pal.theme.neon) : pal.Colour(pal.theme.accent);
                    ps.endColor = ps.startColor.WithAlpha(0);
                    ps.gravityModifier = 0.4f;
                }
                ls.FinalCutScene = final;
                root.AddComponent<FinalCutSceneCue>();
            }
        }

        if (data.scripts.fireMission) FireMission(root, ls, data, pal);
    }

    private static void FireMission(GameObject root, levelscript ls, LevelData data, LevelTemplates.Palette pal)
    {
        var fin = data.finish.position;
        var rot = ContentFormat.Rotation(data.finish.rotation);
        var f = VecMath.Rotate(rot, VecMath.Forward);
        var r = VecMath.Rotate(rot, VecMath.Right);
        var site = new GameObject("fireSite", root.transform);
        site.transform.SetPositionAndRotation(fin + f * 22f + r * 9f, rot);
        // a burning hut on the podium's edge
        Figures.Hut(site.transform, pal.Solid("#6D4C41", pal.accent), pal.Solid("#3E2723", pal.accent));
        for (int k = 0; k < 2; k++)
        {
            var fire = new GameObject("fire" + k, site.transform);
            fire.transform.localPosition = new Vector3(-1.2f + 2.4f * k, 3.2f, 0);
            var ps = fire.AddComponent<ParticleSystem>();
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 1.2f;
            ps.emissionRate = 60;
            ps.startSpeedMin = 1; ps.startSpeedMax = 3;
            ps.startSize = 1.2f; ps.endSize = 0.2f;
            ps.gravityModifier = -0.4f;
            ps.startColor = new Color(1f, 0.75f, 0.2f);
            ps.endColor = new Color(0.6f, 0.1f, 0.05f, 0f);
            Primitives.Visual(PrimitiveType.Cone, "flame", fire.transform, Vector3.Zero, new Vector3(1.6f, 2.4f, 1.6f), pal.fire);
            ls.fire.Add(fire);
        }

        // the fire engine waits on the podium just past the gate, right of the lane the vehicle parks along, and
        // drives up to the hut when the player nears the finish. Its collider is kinematic, so it keeps clear of the
        // vehicle and its parking slide on the whole way (touching would shove the vehicle), and of the finish views
        var engineRoot = new GameObject("fireEngineRig", root.transform);
        engineRoot.transform.SetPositionAndRotation(site.transform.position, rot);
        var engine = new GameObject("fireEngine", engineRoot.transform) { tag = Tags.FireFighter };
        var rb = engine.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var bc = engine.AddComponent<BoxCollider>();
        bc.size = new Vector3(2.4f, 2.4f, 6.4f);
        bc.center = new Vector3(0, 1.4f, 0);
        Figures.FireEngine(engine.transform);
        var anim = engine.AddComponent<Animator>();
        // in the hut's frame (x to the right of the course, +z back towards the gate): waiting 4 m past the finish
        // line and stopped 11 m past it, both 4.5 m right of the middle (the vehicle parks 20 m past it, in the middle)
        var away = new Vector3(-4.5f, 0, 18);
        var at = new Vector3(-4.5f, 0, 11);
        var waitTurn = new Vector3(0, Heading(at - away), 0);
        var sprayTurn = new Vector3(0, Heading(-at), 0);
        anim.AddState(new AnimationClip("wait").Key(0, away, waitTurn));
        // turned to the hut 2 m before it stops, so it meets the volume below straight on, as it stops
        var nose = VecMath.Rotate(VecMath.Euler(sprayTurn), VecMath.Forward);
        anim.AddState(new AnimationClip("arrive").Key(0, away, waitTurn).Key(4f, at - nose * 2f, sprayTurn).Key(5f, at, sprayTurn));
        anim.AddState(new AnimationClip("spray").Key(0, at, sprayTurn));
        anim.AddState(new AnimationClip("leave").Key(0, at, sprayTurn).Key(4f, away, waitTurn));
        anim.transitions["nextanim"] = "spray";
        anim.transitions["epmt"] = "leave";

        var water = new GameObject("water", engine.transform);
        water.transform.localPosition = new Vector3(0, 2.8f, -2.8f);
        water.transform.localRotation = VecMath.Euler(12, 0, 0); // from the cab roof, ahead at the hut
        var jet = water.AddComponent<ParticleSystem>();
        jet.coneAngle = 6;
        jet.emissionRate = 120;
        jet.startSpeedMin = 12; jet.startSpeedMax = 16;
        jet.gravityModifier = 0.6f;
        jet.startColor = new Color(0.6f, 0.85f, 1f, 0.9f);
        jet.endColor = new Color(0.8f, 0.95f, 1f, 0f);
        jet.additive = false;
        water.SetActive(false);
        ls.water = water;

        // the fire engine's arrival point
        var arrival = new GameObject("fireFighterTrigger", engineRoot.transform);
        // just ahead of the stopped engine: its nose overlaps the volume by 0.1 m when it stops (the physics notices
        // the touch a little before, so the spray begins under a metre from where the engine would stop)
        arrival.transform.localPosition = at + new Vector3(0, 1.5f, 0) + nose * 6.1f;
        // the fire engine is moved by its animation (a kinematic body); a held dynamic body lets the volume notice it
        var held = arrival.AddComponent<Rigidbody>();
        held.useGravity = false;
        held.constraints = RigidbodyConstraints.FreezeAll;
        var ac = arrival.AddComponent<BoxCollider>();
        ac.size = new Vector3(6, 4, 6);
        ac.isTrigger = true;
        arrival.AddComponent<firefightertrigger>();

        // the call-out: the vehicle nearing the finish sends the fire engine
        var call = new GameObject("fireCall", root.transform);
        call.transform.SetPositionAndRotation(fin + VecMath.Up * 1.5f - f * 10f, rot);
        var cc = call.AddComponent<BoxCollider>();
        cc.size = new Vector3(16, 5, 3);
        cc.isTrigger = true;
        var play = call.AddComponent<PlayOnPlayerEnter>();
        play.animator = anim;
        play.state = "arrive";
    }

    /// <summary>The yaw, in degrees, that turns a model's front (−Z) along a direction on the ground.</summary>
    private static float Heading(Vector3 d) => MathF.Atan2(-d.X, -d.Z) * Mathf.Rad2Deg;

    public static void Briefing(GameObject root, LevelData data, LevelTemplates.Palette pal)
    {
        var holder = new GameObject("briefing", root.transform);
        var cs = holder.AddComponent<cutscene>();
        var spawn = data.spawn.position;
        var mid = data.route[data.route.Count / 2].position;
        var cams = new GameObject("briefingCameraRig", holder.transform);
        var (cam, _) = FlyCamera("briefingCamera", cams.transform, true,
            (0f, mid + new Vector3(40, 35, 40), mid),
            (cutscene.BriefingSeconds * 0.5f, mid + new Vector3(-45, 30, 20), spawn),
            (cutscene.BriefingSeconds, mid + new Vector3(40, 35, 40), mid));
        cs.cutSceneThings.Add(cams);

        var canvas = UiKit.Canvas("briefingCanvas", 40).gameObject;
        canvas.transform.SetParent(holder.transform, false);
        var panel = UiKit.Box(canvas.transform, "Discription", new Vector2(0.5f, 1f), new Vector2(820, 250), new Vector2(0, -40), UiKit.Theme.PanelDark);
        UiKit.Say(panel.transform, "heading", Strings.Briefing, new Vector2(0.5f, 0f), new Vector2(760, 50), new Vector2(0, 14), 34, UiKit.Theme.Accent, bold: true, shadow: true);
        cs.DiscriptionText = UiKit.Label(panel.transform, "DiscriptionText", data.scripts.briefing, new Vector2(0.5f, 0.5f), new Vector2(760, 120), new Vector2(0, 6), 26, Color.White, bold: true, shadow: true);
        UiKit.HudButton(canvas.transform, "skipButton", new Vector2(1f, 1f), new Vector2(180, 70), new Vector2(-30, -30), UiKit.Theme.Go, "SKIP", onClick: cs.SkipButton);
        panel.SetActive(false);
        cs.Discription = panel;
        cs.cutSceneThings.Add(canvas);
        cs.useDrivingRig = true;
    }

    public static void Intro(GameObject root, LevelData data, LevelTemplates.Palette pal)
    {
        var holder = new GameObject("intro", root.transform);
        var gs = holder.AddComponent<gamestarter>();
        var canvas = UiKit.Canvas("introCanvas", 35).gameObject;
        canvas.transform.SetParent(holder.transform, false);
        // in the band above the road's horizon where the banners show, under the key hints
        var panel = UiKit.Box(canvas.transform, "howToPlay", new Vector2(0.5f, 0f), new Vector2(860, SkyBand.Height), new Vector2(0, SkyBand.Top), UiKit.Theme.PanelDark);
        UiKit.Say(panel.transform, "tip", Strings.HowToPlay, new Vector2(0.5f, 0.5f), new Vector2(830, SkyBand.Height - 4), Vector2.Zero, 20, Color.White, bold: true, shadow: true);
        panel.AddComponent<SkyBand>();
        canvas.AddComponent<onenabledoffLong>();
        canvas.AddComponent<HidesWithControls>();
        canvas.SetActive(false);
        gs.cutSceneThings.Add(canvas);
        var flags = new GameObject("startFlags", holder.transform);
        var spawn = data.spawn.position;
        flags.transform.SetPositionAndRotation(spawn, ContentFormat.Rotation(data.spawn.rotation));
        Primitives.Visual(PrimitiveType.Cube, "startLine", flags.transform, new Vector3(0, -0.95f, -3f), new Vector3(12, 0.05f, 1.2f),
            new Material(Color.White, "startLine") { pattern = SurfacePattern.Checker, patternColor = Color.Black, patternScale = 0.6f });
        flags.SetActive(false);
        gs.gameThings.Add(flags);
        gs.cutSceneThings.Add(flags);
    }
}

/// <summary>Shows its object for a few seconds each time it is activated (the first-play tip).</summary>
public class onenabledoffLong : Behaviour
{
    public float seconds = 8f;
    protected override void OnEnable() => Invoke(nameof(Wait), seconds);
    public void Wait() => gameObject.SetActive(false);
}

/// <summary>
/// A driving aid on screen (the first-play tip): it goes with the HUD's driving controls when the attempt ends, so the
/// finish or failure banner never shows over it.
/// </summary>
public sealed class HidesWithControls : Behaviour
{
    protected override void Start()
    {
        if (UIManager.instance is { } hud && !hud.controls.Contains(gameObject)) hud.controls.Add(gameObject);
    }
}
