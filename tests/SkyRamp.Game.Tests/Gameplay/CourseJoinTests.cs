using System.Numerics;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;

public class CourseJoinTests : GameTest
{
    private const float Tolerance = 0.02f;  // metres two meeting ends may differ
    private const float Neighbours = 2.5f;  // ends this close belong to one join (the shortest gap of a jump is wider)

    /// <summary>The top edge at each end of a part of a slab's look: its two upper corners, in world space.</summary>
    private static IEnumerable<(string slab, Vector3 a, Vector3 b)> EndEdges(MeshRenderer r)
    {
        var slab = r.transform.parent!;
        var m = r.transform.localToWorldMatrix;
        var world = r.mesh.Vertices.Select(v => Vector3.Transform(v, m)).ToList();
        // The mean of the vertices stands for the middle of the part; the two ends are told apart
        // by which side of it a vertex lies on along the slab's forward axis.
        var mid = world.Aggregate(Vector3.Zero, (s, v) => s + v) / world.Count;
        foreach (int end in new[] { -1, 1 })
        {
            var side = world.Where(v => Vector3.Dot(v - mid, slab.forward) * end > 0).ToList();
            float top = side.Max(v => Vector3.Dot(v, slab.up));
            // Keeps vertices within 5 mm of the highest one, then sorts them along the slab's
            // right axis, so the first and last are the outer corners in the same left-to-right
            // order for each edge.
            var corners = side.Where(v => Vector3.Dot(v, slab.up) > top - 0.005f)
                .OrderBy(v => Vector3.Dot(v, slab.right)).ToList();
            yield return (slab.gameObject.name, corners[0], corners[^1]);
        }
    }

    /// <summary>The top corners of a kerb's ends in world space, each with the stripe position its pattern reads there.</summary>
    private static IEnumerable<(string slab, Vector3 at, float stripe)> KerbCorners(MeshRenderer r)
    {
        var slab = r.transform.parent!;
        var m = r.transform.localToWorldMatrix;
        var v = r.mesh.Vertices;
        var surface = r.mesh.Surface;
        if (surface == null) yield break; // a free slab's kerb: its own stripes
        float top = v.Max(p => p.Y);
        for (int i = 0; i < v.Count; i++)
            if (v[i].Y > top - 0.005f) yield return (slab.gameObject.name, Vector3.Transform(v[i], m), surface[i].Z);
    }

    [Fact]
    public void Kerb_stripes_run_on_through_every_join()
    {
        int joins = 0;
        foreach (var data in Catalogue.Current.Levels)
        {
            GameObject root;
            using (World.Build()) root = LevelTemplates.Build(data);
            var corners = root.GetComponentsInChildren<MeshRenderer>(true)
                .Where(r => r.gameObject.name is "kerbL" or "kerbR" && IsSlab(r.transform.parent!.gameObject.name))
                .SelectMany(KerbCorners).ToList();
            foreach (var p in corners)
                foreach (var q in corners)
                {
                    if (string.CompareOrdinal(p.slab, q.slab) >= 0 || Vector3.Distance(p.at, q.at) > Tolerance) continue;
                    joins++;
                    // the same corner of two slabs: one stripe position, so the stripes go on without a jump (an outer
                    // corner of a sharp bend may differ by a few centimetres: the two kerbs turn there)
                    Assert.True(MathF.Abs(p.stripe - q.stripe) < StripeJump, $"{data.file}: the kerb stripes of {p.slab} and {q.slab} jump {MathF.Abs(p.stripe - q.stripe):0.000} m at {p.at}");
                }
            World.DestroyImmediate(root);
        }
        Assert.True(joins > 0, "no kerb corners met");
    }

    private const float StripeJump = 0.15f; // metres; a stripe is 1.2 m long

    private static bool IsSlab(string name) =>
        name.StartsWith(PieceTypes.Platform, StringComparison.Ordinal) || name.StartsWith(PieceTypes.Ramp, StringComparison.Ordinal);

    [Theory]
    [InlineData("kerbL")]
    [InlineData("kerbR")]
    [InlineData("surface")]
    public void Neighbouring_slabs_meet_without_a_step_on_every_level(string part)
    {
        foreach (var data in Catalogue.Current.Levels)
        {
            GameObject root;
            using (World.Build()) root = LevelTemplates.Build(data);
            var course = new[] { root.transform.Find(LevelTemplates.MapName)!, root.transform.Find(LevelTemplates.PodiumName)! };
            // the course's fixed slabs (moving decks go their own way)
            var ends = root.GetComponentsInChildren<MeshRenderer>(true)
                .Where(r => r.gameObject.name == part && course.Contains(r.transform.parent!.parent) && IsSlab(r.transform.parent.gameObject.name))
                .SelectMany(EndEdges).ToList();
            int joins = 0;
            for (int i = 0; i < ends.Count; i++)
                for (int j = i + 1; j < ends.Count; j++)
                {
                    var (p, q) = (ends[i], ends[j]);
                    // The two ends of one slab share its name and are skipped; other pairs count
                    // as a join only if their edge midpoints are near enough.
                    if (p.slab == q.slab || Vector3.Distance((p.a + p.b) / 2, (q.a + q.b) / 2) > Neighbours) continue;
                    joins++;
                    // Compares left with left and right with right, so a sideways shift or a tilt
                    // shows up as well as a height step.
                    float step = MathF.Max(Vector3.Distance(p.a, q.a), Vector3.Distance(p.b, q.b));
                    Assert.True(step <= Tolerance, $"{data.file}: the {part} of {p.slab} and {q.slab} meet {step:0.000} m apart ({p.a}…{p.b} against {q.a}…{q.b})");
                }
            // Without this a renamed part would leave the list empty and the test would pass
            // having compared nothing.
            Assert.True(joins > 0, $"{data.file}: no joins of {part} found");
            World.DestroyImmediate(root);
        }
    }
}
