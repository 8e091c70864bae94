/*
 * Checks the transform arithmetic with hand-computed poses: parent and child composition, Euler
 * angles in degrees, orbiting, aiming and the hierarchy rules. Forward is −Z throughout, which
 * decides the signs of the expected vectors. Positions and directions are compared by distance
 * through Near, because rotations leave small rounding errors.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;

public class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_values_compose_through_parents()
    {
        var p = new GameObject("p");
        p.transform.position = new Vector3(10, 0, 0);
        p.transform.eulerAngles = new Vector3(0, 90, 0);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c", p.transform);
        c.transform.localPosition = new Vector3(0, 0, -1); // one unit forward of the parent
        // yaw +90 turns forward (−Z) to −X
        Near(new Vector3(8, 0, 0), c.transform.position);
        Near(new Vector3(-1, 0, 0), p.transform.forward);
        c.transform.position = new Vector3(10, 4, 0);
        // Backwards through the parent: (10, 4, 0) less the parent's (10, 0, 0) is (0, 4, 0), the
        // yaw leaves Y alone, and the scale of 2 halves it to 2.
        Near(new Vector3(0, 2, 0), c.transform.localPosition);
        c.transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(10, 4, 0), c.transform.position);
        // Without a parent the child must carry the inherited scale of 2 itself to keep its world
        // size.
        Near(new Vector3(2, 2, 2), c.transform.localScale);
    }

    [Fact]
    public void Euler_angles_round_trip_in_degrees()
    {
        var t = new GameObject("t").transform;
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 270, 0), new Vector3(350, 5, 0) })
        {
            t.eulerAngles = e;
            var back = t.eulerAngles;
            t.eulerAngles = back;
            // Compares orientations rather than the three numbers, since different Euler triples
            // can describe the same rotation.
            Assert.True(VecMath.Angle(VecMath.Euler(e), t.rotation) < 0.01f, $"{e} -> {back}");
            Assert.InRange(back.Y, 0f, 360f);
        }
    }

    [Fact]
    public void Rotate_around_and_look_at()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(5, 0, 0);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // A quarter turn about +Y takes +X to −Z, the same sense as the yaw above.
        Near(new Vector3(0, 0, -5), t.position);
        t.LookAt(new Vector3(0, 0, -10));
        Near(new Vector3(0, 0, -1), t.forward);
        t.Rotate(0, 90, 0);
        Near(new Vector3(-1, 0, 0), t.forward);
    }

    [Fact]
    public void Parenting_under_own_child_is_refused()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
        // The refused call must leave the hierarchy as it was, with b still under a.
        Assert.Same(b, a.transform.GetChild(0).gameObject);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.transform.GetChild(3));
    }
}
