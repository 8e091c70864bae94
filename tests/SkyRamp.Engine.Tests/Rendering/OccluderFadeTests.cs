/*
 * Exercises OccluderFade in a small scene, and its clipping of a segment to a box on its own. The
 * scene test sets a camera at z = 12 and a car at the origin, places pieces on and around the line
 * between them, then steps frames and reads each renderer's fade, where 1 is fully shown and
 * fadedAlpha is the lowest value reached. Fades move as frames pass, so the scene must be complete
 * before stepping; disabling the component is the exception and acts without a frame.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

public class OccluderFadeTests : EngineTest
{
    private static MeshRenderer Box(string name, Vector3 at, Vector3 size, Transform? parent = null) =>
        Shapes.Create(PrimitiveType.Cube, name, at, size, Color.White, parent).GetComponent<MeshRenderer>()!;

    [Fact]
    public void What_stands_between_the_camera_and_its_subject_fades_out_and_comes_back_but_the_subject_large_and_merged_pieces_stay()
    {
        var eye = new GameObject("camera");
        eye.AddComponent<Camera>();
        eye.transform.position = new Vector3(0, 2, 12);
        var fade = eye.AddComponent<OccluderFade>();
        var car = new GameObject("car");
        // The body hangs below the car, whose transform becomes the target, so this also shows
        // that renderers under the target are spared.
        var body = Box("body", new Vector3(0, 0.6f, 0), new Vector3(2, 1, 4), car.transform);
        fade.target = car.transform;

        // A line from the camera to any height of the body between 0 and 1.1 is 1 to 1.55 high at
        // z = 6. The wall covers y -0.5 to 3.5 there and x -2 to 2, while the box beside it starts
        // at x = 6.
        var wall = Box("wall", new Vector3(0, 1.5f, 6), new Vector3(4, 4, 0.3f));
        var beside = Box("beside", new Vector3(8, 1.5f, 6), new Vector3(4, 4, 0.3f));
        // This is 80 wide and must stay, yet the spire below is 90 tall and must fade, so the size
        // limit cannot rest on the longest side alone.
        var huge = Box("hill", new Vector3(0, 1, 3), new Vector3(80, 0.4f, 0.4f));
        // a spire far taller than the largest piece that fades: a car falling behind it would vanish
        var spire = Box("spire", new Vector3(0, 30f, 4), new Vector3(6, 90, 1));
        // a crown whose box reaches the line only with its corner: its round shape does not
        var crown = Shapes.Create(PrimitiveType.Sphere, "crown", new Vector3(2.2f, 4.2f, 9f), new Vector3(3, 3, 3), Color.White).GetComponent<MeshRenderer>()!;
        var slab = Box("slab", new Vector3(0, 1.2f, 8), new Vector3(3, 0.3f, 0.3f));
        var merged = MeshCombiner.Combine(new GameObject("map").transform, [slab], 50f)[0].GetComponent<MeshRenderer>()!;
        Frames(8);
        Assert.Equal(fade.fadedAlpha, wall.fade, 3);
        Assert.Equal(fade.fadedAlpha, spire.fade, 3);
        // This guards the loop below: without the flag, a merged piece at full fade would not show
        // that merging is what exempts it.
        Assert.True(merged.combined);
        foreach (var (r, why) in new[] { (body, "the subject"), (beside, "beside the line"), (huge, "larger than any piece that fades"), (merged, "merged"), (crown, "its round shape is clear of the line") })
            Assert.True(r.fade == 1f, $"{r.gameObject.name} ({why}) faded to {r.fade}");

        spire.transform.position = new Vector3(40, 30, 4);
        wall.transform.position = new Vector3(-9, 1.5f, 6);
        // Two frames must leave the value strictly between the faded level and 1; the half second
        // that follows completes the return and empties the count.
        Frames(2);
        Assert.True(wall.fade > fade.fadedAlpha && wall.fade < 1f, $"it comes back over a while, not at once: {wall.fade}");
        Seconds(0.5f);
        Assert.Equal(1f, wall.fade);
        Assert.Equal(0, fade.fadedCount);

        // switched off (a cut-scene takes the view) while a piece is faded: the piece is given back at once
        wall.transform.position = new Vector3(0, 1.5f, 6);
        Frames(8);
        Assert.True(wall.fade < 0.5f);
        // No frame is stepped before the next check, so giving the piece back has to happen in the
        // disabling itself.
        fade.enabled = false;
        Assert.Equal(1f, wall.fade);
    }

    /// <summary>
    /// The rows hold the start point, the end point, whether the unit box is hit, and the entry and
    /// exit as fractions of the segment. In the first, x runs from -2 to 2, so it enters after 2/4
    /// = 0.5 and leaves after 3/4 = 0.75. Starting inside gives entry 0 and exit 0.5/2.5 = 0.2. The
    /// last has no movement in x or z, so those axes can only accept or reject the whole segment.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0.5f, 0.5f, 2f, 0.5f, 0.5f, true, 0.5f, 0.75f)]   // straight through
    [InlineData(-2f, 1.5f, 0.5f, 2f, 1.5f, 0.5f, false, 0f, 0f)]       // passes over
    [InlineData(0.5f, 0.5f, 0.5f, 3f, 0.5f, 0.5f, true, 0f, 0.2f)]     // starts inside
    [InlineData(-3f, 0.5f, 0.5f, -1f, 0.5f, 0.5f, false, 0f, 0f)]      // ends short of it
    [InlineData(0.5f, -1f, 0.2f, 0.5f, 3f, 0.2f, true, 0.25f, 0.5f)]   // along one axis only
    public void The_segment_is_clipped_to_the_part_inside_the_box(float ax, float ay, float az, float bx, float by, float bz, bool hits, float t0, float t1)
    {
        bool got = OccluderFade.ClipToBox(new Vector3(ax, ay, az), new Vector3(bx, by, bz), Vector3.Zero, Vector3.One, out float e, out float l);
        Assert.Equal(hits, got);
        // On a miss the out values are not compared, so the zeros in those rows promise nothing.
        if (!hits) return;
        Assert.Equal(t0, e, 3);
        Assert.Equal(t1, l, 3);
    }
}
