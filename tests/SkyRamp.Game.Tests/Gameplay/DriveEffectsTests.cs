using System.Numerics;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Course;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>
/// What a drive shows and plays around the car, driven as a player drives (keys) on level 1's straight, or by the
/// autopilot: the nitro, slides, landings, the wind, within the car's particle budget.
/// </summary>
public class DriveEffectsTests : GameTest
{
    private const float Dt = 0.02f;

    private sealed record Car(GameObject root, VehicleController kit, NosHolder nos, VehicleEffects fx, vehiclesoundmanager sound, VehicleCamera chase)
    {
        public float halfLength => kit.GetComponent<BoxCollider>()!.size.Z / 2;
    }

    private static Car Level(int level, int quality = 1)
    {
        Device.ForcedOnline = false;
        GraphicsSettings.SetQuality(quality);
        Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 });
        SceneManager.Open(SceneNames.GamePlay);
        Frames(2, Dt);
        var root = GamePlayManager.instance!.playerMould!;
        var chase = GamePlayManager.instance.vkcCamera!.GetComponentInChildren<VehicleCamera>(true)!;
        return new Car(root, root.GetComponent<VehicleController>()!, root.GetComponent<NosHolder>()!, root.GetComponent<VehicleEffects>()!,
            root.GetComponent<vehiclesoundmanager>()!, chase);
    }

    private static void Hold(KeyCode k, bool on) => Input.SetKey(k, on);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Shift_lights_the_exhausts_sends_lines_past_the_view_blurs_and_widens_it_at_every_quality(int quality)
    {
        var car = Level(1, quality);
        Assert.Equal(quality, QualitySettings.GetQualityLevel());
        Hold(KeyCode.UpArrow, true);
        Seconds(3f, Dt);
        float dumy = car.nos.DUMY;
        Assert.False(car.nos.AfterBurner!.activeSelf || car.nos.speedPart!.activeSelf || car.nos.MB!.enabled);
        Assert.Equal(0f, car.sound.nitro!.volume, 3);

        Hold(KeyCode.LeftShift, true);
        Frames(2, Dt);                                      // the key is read in one frame, burns in the next step
        Assert.True(car.kit.nitroActive && car.nos.burning);
        Assert.Contains(SoundBank.NitroStart, car.sound.thud!.oneShotClips);   // it lights with a whoosh
        Assert.True(car.nos.AfterBurner.activeSelf && car.nos.speedPart.activeSelf && car.nos.MB.enabled);
        Seconds(1f, Dt);
        Assert.True(car.chase.minimumFOV >= dumy + 8f, $"the view's least width {car.chase.minimumFOV} (was {dumy})");
        Assert.True(car.sound.nitro.volume > 0.5f * car.sound.nitroVolume);
        Assert.True(RenderWorldPass.Instance.zoomBlurAmount > 0f);
        // the boost pushes through the tyres, but it lays no stripe down the straight
        Assert.Equal(0f, car.fx.slide);
        // the flames leave the pipes backwards, out of the rear of the body, not into it
        var flames = car.nos.AfterBurner.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(4, flames.Count);
        var fwd = car.root.transform.forward;
        int seen = 0;
        foreach (var ps in flames)
            foreach (var p in ps.Living)
            {
                var world = ps.transform.position + Vector3.Transform(p.position, ps.transform.rotation);
                Assert.True(Vector3.Dot(world - car.root.transform.position, fwd) < -car.halfLength, "a flame inside the car");
                seen++;
            }
        Assert.True(seen >= 4, $"{seen} flame particles");
        // the lines come from ahead and rush back past the car
        var lines = car.nos.speedPart.GetComponent<ParticleSystem>()!;
        Assert.True(lines.particleCount > 5);
        foreach (var p in lines.Living) Assert.True(Vector3.Dot(Vector3.Transform(p.velocity, lines.transform.rotation), fwd) < -20f);

        Hold(KeyCode.LeftShift, false);
        Frames(2, Dt);
        Assert.False(car.nos.AfterBurner.activeSelf || car.nos.speedPart.activeSelf || car.nos.MB.enabled);
        Assert.Equal(dumy, car.chase.minimumFOV);
        Assert.Equal(0f, RenderWorldPass.Instance.zoomBlurAmount);
        Hold(KeyCode.UpArrow, false);
    }

    [Fact]
    public void A_handbrake_slide_smokes_marks_the_road_and_squeals_and_straight_driving_does_none_of_it()
    {
        var car = Level(1);
        Hold(KeyCode.UpArrow, true);
        Seconds(2f, Dt);                                   // pulling away, the wheels gripping
        int marksBefore = car.fx.skidMarks!.segmentCount;
        var smoke = car.fx.tyreSmoke!;
        for (int i = 0; i < 50; i++)
        {
            Frames(1, Dt);
            Assert.Equal(0f, car.fx.slide);
            Assert.Equal(0, smoke.particleCount);
        }
        Assert.Equal(marksBefore, car.fx.skidMarks.segmentCount);
        Assert.True(car.sound.squeal!.volume < 0.01f);
        Assert.True(car.kit.speed > 50f, $"{car.kit.speed} km/h");

        Hold(KeyCode.UpArrow, false);
        Hold(KeyCode.Space, true);
        Hold(KeyCode.LeftArrow, true);
        float loudest = 0f; int mostSmoke = 0;
        for (int i = 0; i < 40; i++)
        {
            Frames(1, Dt);
            loudest = MathF.Max(loudest, car.sound.squeal.volume);
            mostSmoke = Math.Max(mostSmoke, smoke.particleCount);
        }
        Hold(KeyCode.Space, false);
        Hold(KeyCode.LeftArrow, false);
        Assert.True(car.fx.skidMarks.segmentCount >= marksBefore + 8, $"{car.fx.skidMarks.segmentCount - marksBefore} new marks");
        Assert.True(mostSmoke >= 5, $"{mostSmoke} smoke particles");
        Assert.True(loudest > 0.3f * car.sound.squealVolume, $"squeal {loudest}");
        // the marks lie on the road the car slid over: within reach of it, at the road's height
        foreach (var s in car.fx.skidMarks.Segments[marksBefore..])
        {
            Assert.True(Vector3.Distance(s.b0, car.root.transform.position) < 40f);
            Assert.True(Physics.Raycast(s.b0 + Vector3.UnitY, -Vector3.UnitY, out var h, 1.2f, car.kit.rigid!), "a mark over nothing");
            Assert.True(h.distance is > 1f and < 1.1f, $"a mark {h.distance - 1f:0.000} m over the road");
        }
    }

    /// <summary>A slab of the given surface beside level 1's start, far from the course.</summary>
    private static GameObject Pad(Vector3 at, SurfaceKind kind, Color dust)
    {
        var go = new GameObject("pad");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(12, 1, 12);
        var g = go.AddComponent<GroundSurface>();
        g.kind = kind; g.dust = dust;
        return go;
    }

    [Theory]
    // surface, drop in metres: what flies and whether the view dips
    [InlineData(SurfaceKind.Deck, 0.8f, false, false)]   // a soft touch-down on a deck: its dust, no sparks, the view calm
    [InlineData(SurfaceKind.Deck, 7f, true, true)]       // a hard one: sparks as well, the view dips
    [InlineData(SurfaceKind.Metal, 0.8f, true, false)]   // metal sparks even when met softly
    [InlineData(SurfaceKind.Road, 7f, true, true)]
    public void A_landing_raises_what_the_surface_gives_and_a_hard_one_dips_the_view(SurfaceKind kind, float drop, bool sparks, bool dips)
    {
        var car = Level(1);
        var dust = new Color(0.9f, 0.3f, 0.5f);
        var pad = Pad(new Vector3(400, 50, 400), kind, dust);
        Seconds(0.5f, Dt);
        car.kit.Teleport(pad.transform.position + new Vector3(0, 0.5f + drop, 0), Quaternion.Identity);
        bool landed = false;
        for (int i = 0; i < 150 && !landed; i++) { Frames(1, Dt); landed = car.fx.landedThisFrame; }
        Assert.True(landed, "the car did not come down");
        Assert.Equal(kind, car.fx.lastLandingSurface);
        Assert.True(car.fx.landingDust!.particleCount > 4);
        Assert.Equal(dust.r, car.fx.landingDust.startColor.r, 3);     // the surface's own dust
        Assert.Equal(sparks, car.fx.landingSparks!.particleCount > 0);
        Assert.Equal(dips, car.chase.impact > 0f);
        Frames(1, Dt);                                      // the car's sound hears of it in its next frame at the latest
        Assert.Contains(SoundBank.LandingThud, car.sound.thud!.oneShotClips);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_whole_jumping_boosting_drive_keeps_the_car_s_particles_within_the_quality_s_budget(int quality)
    {
        Launch.Use(Launch.Current with { Autopilot = true });
        try
        {
            var car = Level(4, quality);
            var systems = car.root.GetComponentsInChildren<ParticleSystem>(true).Where(p => p.budget != null).ToList();
            var budget = systems[0].budget!;
            Assert.All(systems, p => Assert.Same(budget, p.budget));
            Assert.Equal(VehicleTemplates.CarParticles[quality], budget.limit);
            int most = 0, landings = 0;
            bool boosted = false, windy = false;
            for (int i = 0; i < 1500 && SceneManager.GetActiveScene().name == SceneNames.GamePlay; i++)
            {
                // two bursts of the HUD's boost on the way (the autopilot takes no nitro on this stretch)
                car.nos.IsNosRun = i is (>= 150 and < 200) or (>= 700 and < 750);
                Input.BeginFrame();
                Engine.Tick(Dt);
                if (!car.root.IsAlive) break;
                int alive = systems.Sum(p => p.particleCount);
                Assert.Equal(alive, budget.live);
                Assert.True(alive <= budget.limit, $"{alive} particles at frame {i}");
                most = Math.Max(most, alive);
                landings += car.fx.landedThisFrame ? 1 : 0;
                boosted |= car.nos.burning;
                windy |= car.fx.windStreaks!.particleCount > 0;
            }
            Assert.True(landings >= 2 && boosted && windy, $"landings {landings}, nitro {boosted}, wind {windy}");
            Assert.True(most > budget.limit / 4, $"at most {most} of {budget.limit}");
        }
        finally { Launch.Use(Launch.Current with { Autopilot = false }); }
    }
}
