/*
 * Covers particle systems, the budget they can share, and trails, by stepping simulated time and
 * counting what is alive. Burst builds a one-shot system that fires when its object is activated;
 * the other tests let the emission rate run or call Emit by hand. The quality level scales how
 * many particles a burst makes and selects the limit of a budget, so the tests that expect a full
 * or scaled total set it first.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests.Rendering;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

public class ParticleTests : EngineTest
{
    /// <summary>
    /// The object stays inactive while the fields are set, because the burst is emitted on
    /// activation and must see the final count, lifetime and seed. With no looping and a rate of 0,
    /// the burst is the only source of particles.
    /// </summary>
    private static ParticleSystem Burst(int count, float lifetime = 1f)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false; ps.emissionRate = 0; ps.burstCount = count; ps.maxParticles = 1000;
        ps.startLifetimeMin = ps.startLifetimeMax = lifetime;
        ps.duration = lifetime;
        ps.Seed(3);
        go.SetActive(true);
        return ps;
    }

    [Theory]
    [InlineData(0, 35)]
    [InlineData(1, 70)]
    [InlineData(2, 100)]
    public void Bursts_are_scaled_by_the_quality_budget(int level, int expected)
    {
        // The level must be set before the system is built, since the count is read right after
        // activation with no frame between. A burst of 100 gives 35, 70 or 100.
        QualitySettings.SetQualityLevel(level);
        Assert.Equal(expected, Burst(100).particleCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_on_game_time()
    {
        var ps = Burst(10, lifetime: 0.5f);
        int start = ps.particleCount;
        Assert.True(start > 0);
        Time.timeScale = 0f;
        Seconds(2f);
        Assert.Equal(start, ps.particleCount); // paused game time freezes effects
        Time.timeScale = 1f;
        // The lifetime is 0.5 s: after 0.3 s all are alive, after 0.6 s none. Had the two paused
        // seconds counted, they would be gone already.
        Seconds(0.3f);
        Assert.Equal(start, ps.particleCount);
        Seconds(0.3f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Continuous_emission_follows_the_rate_and_stops_on_request()
    {
        QualitySettings.SetQualityLevel(2);
        var go = new GameObject("flame");
        var ps = go.AddComponent<ParticleSystem>();
        ps.emissionRate = 50; ps.startLifetimeMin = ps.startLifetimeMax = 10f; ps.maxParticles = 1000;
        Seconds(1f);
        // Fifty a second for one second gives about 50, and the range allows for where the frame
        // steps fall. The ten-second lifetime keeps deaths out of the count.
        Assert.InRange(ps.particleCount, 45, 51);
        ps.Stop();
        int n = ps.particleCount;
        // A plain Stop ends emission but leaves the living particles to run on; only the call with
        // clear removes them at once.
        Seconds(0.5f);
        Assert.Equal(n, ps.particleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Colour_and_size_blend_over_life()
    {
        var ps = new GameObject("c").AddComponent<ParticleSystem>();
        ps.startColor = Color.White; ps.endColor = Color.Black; ps.startSize = 2; ps.endSize = 0;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), ps.ColorAt(0.5f));
        Assert.Equal(1f, ps.SizeAt(0.5f));
        // Life is clamped to its end: without that, 2 + (0 - 2) * 3 would give a size of -4.
        Assert.Equal(0f, ps.SizeAt(3f));
    }

    [Fact]
    public void Effects_do_not_draw_from_the_game_random_sequence()
    {
        Rand.Seed(42);
        // This is the first draw after seeding with 42. After seeding again and running an effect,
        // the next draw must still be that first one, or the number of particles shown would alter
        // game outcomes.
        float expected = Rand.value;
        Rand.Seed(42);
        Burst(50);
        Frames(3);
        Assert.Equal(expected, Rand.value);
    }

    [Fact]
    public void Trails_forget_points_older_than_their_time()
    {
        var go = new GameObject("car");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.25f; trail.minVertexDistance = 0.1f;
        for (int i = 0; i < 30; i++)
        {
            go.transform.position = new Vector3(0, 0, -i);
            Frames(1, 0.05f);
        }
        // Each step moves one unit, well past the minimum distance, so each frame adds a point. At
        // 0.05 s a frame, 0.25 s holds five, or six with the one on the boundary.
        Assert.InRange(trail.positionCount, 5, 6);
        trail.emitting = false;
        Frames(10, 0.05f);
        Assert.Equal(0, trail.positionCount);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 25)]
    [InlineData(2, 40)]
    public void Systems_that_share_a_budget_never_pass_it_and_free_it_as_particles_die_or_go(int level, int limit)
    {
        QualitySettings.SetQualityLevel(level);
        var budget = new ParticleBudget(10, 25, 40);
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < 3; i++)
        {
            var ps = new GameObject("fx" + i).AddComponent<ParticleSystem>();
            ps.budget = budget;
            // Unhindered, each system would hold 200 * 0.5 = 100 particles, so three of them press
            // far beyond even the largest limit of 40.
            ps.emissionRate = 200; ps.maxParticles = 100; ps.startLifetimeMin = ps.startLifetimeMax = 0.5f;
            systems.Add(ps);
        }
        int most = 0;
        for (int f = 0; f < 60; f++)
        {
            Frames(1);
            int alive = systems.Sum(p => p.particleCount);
            // Comparing in every frame catches a counter that drifts, such as a death that is not
            // given back or a birth counted twice.
            Assert.Equal(alive, budget.live);
            most = Math.Max(most, alive);
        }
        Assert.Equal(limit, most);                       // full, never over
        systems[0].Emit(50);                             // a burst into a full budget adds nothing
        Assert.Equal(limit, budget.live);
        systems[1].gameObject.SetActive(false);          // a system switched off lets its share go
        // No frame has passed since the object was switched off, so its particles and their share
        // of the budget must go at once.
        Assert.Equal(0, systems[1].particleCount);
        Assert.Equal(systems[0].particleCount + systems[2].particleCount, budget.live);
        foreach (var p in systems) p.Stop();
        Seconds(1f);                                     // and the dead leave it
        Assert.Equal(0, budget.live);
        systems[2].Play();
        Frames(10);
        Assert.True(budget.live > 0);
        World.DestroyImmediate(systems[2].gameObject);  // and so does one destroyed
        // The first system was stopped and has run empty, so the budget must be back to nothing
        // although the destroyed system still had living particles.
        Assert.Equal(systems[0].particleCount, budget.live);
    }

    [Fact]
    public void A_ring_starts_particles_on_a_circle_around_the_forward_axis_and_sends_them_along_it()
    {
        var go = new GameObject("lines");
        go.transform.position = new Vector3(10, 2, 0);
        go.transform.rotation = VecMath.Euler(0, 90, 0);  // forward (−Z) turned to −X
        var ps = go.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Ring; ps.shapeRadius = 3f; ps.emissionRate = 0; ps.maxParticles = 200;
        ps.startSpeedMin = ps.startSpeedMax = 10f;
        ps.Emit(100);
        // This keeps the loop below from passing over an empty set; 30 is under even the 35 in 100
        // that the lowest quality level leaves of a burst.
        Assert.True(ps.particleCount > 30);
        var fwd = go.transform.forward;
        // No frame runs between Emit and this loop, so these are the starting positions and
        // velocities, in world space.
        foreach (var p in ps.Living)
        {
            var off = p.position - go.transform.position;
            Assert.Equal(3f, off.Length(), 3);                              // on the circle, never inside it
            Assert.Equal(0f, Vector3.Dot(off, fwd), 3);                     // in the plane across the axis
            Assert.Equal(10f, Vector3.Dot(p.velocity, fwd), 3);             // all along the axis
        }
    }
}
