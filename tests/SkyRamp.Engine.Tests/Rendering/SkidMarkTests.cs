/*
 * Checks how skid marks are laid, joined, recycled and faded. The tests call Mark again and again
 * with one SkidTrack passed by reference, as a single wheel would, and read the segments back. The
 * track carries the wheel's state between calls, so their order matters: the first Mark on a fresh
 * or lifted track only sets a starting point, and later ones lay segments from there. Fading is
 * checked against game time, which the tests step themselves.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests.Rendering;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

public class SkidMarkTests : EngineTest
{
    /// <summary>
    /// The capacity is set while the object is inactive, so the component first comes alive with
    /// the asked-for ring size in place.
    /// </summary>
    private static SkidMarks Marks(int capacity)
    {
        var go = new GameObject("marks");
        go.SetActive(false);
        var m = go.AddComponent<SkidMarks>();
        m.capacity = capacity;
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void A_sliding_wheel_lays_a_stripe_of_joined_segments_on_the_surface()
    {
        var m = new GameObject("marks").AddComponent<SkidMarks>();
        var track = new SkidTrack();
        // 3 m along −Z on a slope rising towards −Z
        var n = Vector3.Normalize(new Vector3(0, 1, 0.2f));
        // The step (0, 0.02, −0.1) is perpendicular to n, so the wheel stays in the surface. One
        // step is about 0.102 m, so three make 0.306 m and complete a segment: 30 steps give 10.
        for (int i = 0; i <= 30; i++) m.Mark(ref track, new Vector3(1, 0.02f * i, -0.1f * i), n, -Vector3.UnitZ, 0.3f, 1f);
        Assert.True(track.marking);
        Assert.Equal(10, m.segmentCount);                  // one a 0.3 m
        var s = m.Segments;
        for (int i = 1; i < s.Length; i++)
        {
            Assert.Equal(s[i - 1].b0, s[i].a0);           // each begins where the last ended
            Assert.Equal(s[i - 1].b1, s[i].a1);
        }
        Assert.Equal(0.3f, Vector3.Distance(s[0].a0, s[0].a1), 4);
        // lifted a hair off the surface along its normal, across the wheel's way
        var mid = (s[0].a0 + s[0].a1) / 2;
        Assert.Equal(m.lift, Vector3.Dot(mid - new Vector3(1, 0, 0), n), 3);
        Assert.Equal(0f, Vector3.Dot(s[0].a1 - s[0].a0, Vector3.UnitZ), 4);
    }

    [Fact]
    public void A_lifted_wheel_or_a_jump_starts_a_new_stripe_and_bad_numbers_lay_nothing()
    {
        var m = Marks(64);
        var track = new SkidTrack();
        for (int i = 0; i <= 10; i++) m.Mark(ref track, new Vector3(0, 0, -0.35f * i), Vector3.UnitY, -Vector3.UnitZ, 0.3f, 1f);
        Assert.Equal(10, m.segmentCount);
        SkidMarks.Lift(ref track);
        Assert.False(track.marking);
        m.Mark(ref track, new Vector3(0, 0, -4.2f), Vector3.UnitY, -Vector3.UnitZ, 0.3f, 1f);   // the wheel comes down again
        Assert.Equal(10, m.segmentCount);                                                        // no segment across the gap
        m.Mark(ref track, new Vector3(0, 0, -20f), Vector3.UnitY, -Vector3.UnitZ, 0.3f, 1f);    // a respawn far away
        Assert.Equal(10, m.segmentCount);
        // The jump laid nothing but moved the starting point to −20, so this 0.4 m step is
        // measured from there.
        m.Mark(ref track, new Vector3(0, 0, -20.4f), Vector3.UnitY, -Vector3.UnitZ, 0.3f, 1f);
        Assert.Equal(11, m.segmentCount);
        m.Mark(ref track, new Vector3(float.NaN, 0, -21f), Vector3.UnitY, -Vector3.UnitZ, 0.3f, 1f);
        m.Mark(ref track, new Vector3(0, 0, -22f), Vector3.UnitY, Vector3.UnitY, 0.3f, 1f);       // rolling along the normal has no across
        Assert.Equal(11, m.segmentCount);
        Assert.False(track.marking);
    }

    [Fact]
    public void A_full_ring_gives_the_oldest_marks_up_and_lays_new_ones_without_allocating()
    {
        var m = Marks(50);
        var track = new SkidTrack();
        for (int i = 0; i < 60; i++) m.Mark(ref track, new Vector3(0, 0, -0.5f * i), Vector3.UnitY, -Vector3.UnitZ, 0.3f, 1f);
        Assert.Equal(50, m.segmentCount);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The first 60 marks have filled the ring and warmed the code up, so the byte count covers
        // only the overwriting of old marks.
        for (int i = 60; i < 2000; i++) m.Mark(ref track, new Vector3(0, 0, -0.5f * i), Vector3.UnitY, -Vector3.UnitZ, 0.3f, 1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(50, m.segmentCount);
        // what is kept is the newest stretch
        float newest = float.MinValue, oldest = float.MaxValue;
        // Taking the extremes makes the check independent of where the ring has wrapped. Mark 1999
        // ends at 999.5 m, and 50 segments of 0.5 m reach back to mark 1949 at 974.5 m.
        foreach (var s in m.Segments) { newest = MathF.Max(newest, -s.b0.Z); oldest = MathF.Min(oldest, -s.a0.Z); }
        Assert.Equal(0.5f * 1999, newest, 2);
        Assert.Equal(0.5f * (1999 - 50), oldest, 2);
    }

    [Fact]
    public void Marks_show_for_two_thirds_of_their_life_then_fade_on_game_time()
    {
        var m = Marks(16);
        m.lifetime = 3f;
        var track = new SkidTrack();
        m.Mark(ref track, Vector3.Zero, Vector3.UnitY, -Vector3.UnitZ, 0.3f, 1f);
        m.Mark(ref track, new Vector3(0, 0, -0.5f), Vector3.UnitY, -Vector3.UnitZ, 0.3f, 1f);
        float born = m.Segments[0].born;
        Seconds(1.9f, 0.02f);
        // Two thirds of 3 s is 2 s, so at 1.9 s the mark is still full; it then falls from 1 to 0
        // over the last second.
        Assert.Equal(1f, m.Fade(born));
        Time.timeScale = 0f;
        Seconds(5f, 0.02f);                                 // the pause holds them
        Assert.Equal(1f, m.Fade(born));
        Time.timeScale = 1f;
        Seconds(0.6f, 0.02f);                               // 2.5 s old: half faded
        Assert.Equal(0.5f, m.Fade(born), 1);
        Seconds(0.6f, 0.02f);
        Assert.Equal(0f, m.Fade(born));
    }
}
