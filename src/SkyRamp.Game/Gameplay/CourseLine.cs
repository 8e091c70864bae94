using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;

/// <summary>
/// A level's route as a line of points with the distance along it at each point. It finds how far along the
/// route a place lies (the autopilot steers by it, the HUD's progress bar shows it).
/// </summary>
public sealed class CourseLine
{
    public readonly List<Vector3> points = new();
    public readonly List<float> along = new();
    private float progress;
    private Vector3 lastPos;

    public CourseLine(IEnumerable<Vector3> route)
    {
        float d = 0;
        foreach (var p in route)
        {
            if (points.Count > 0) d += Vector3.Distance(points[^1], p);
            points.Add(p);
            along.Add(d);
        }
    }

    public float Length => along.Count > 0 ? along[^1] : 0f;

    /// <summary>
    /// Distance along the route of a vehicle at <paramref name="pos"/>, following it from its last call: near its
    /// last place it looks a little back and further ahead (a route that passes close to itself keeps its order),
    /// after a jump of more than 6 m (a respawn, the first call) it searches the whole route.
    /// </summary>
    public float Follow(Vector3 pos)
    {
        if (Vector3.Distance(pos, lastPos) > 6f) progress = Project(pos, 0f, Length);
        else progress = Project(pos, MathF.Max(0f, progress - 8f), MathF.Min(Length, progress + 35f));
        lastPos = pos;
        return progress;
    }

    /// <summary>Notes where the vehicle is without measuring it (in the air), so the next step sees no jump.</summary>
    public void Saw(Vector3 pos) => lastPos = pos;

    /// <summary>Distance along the route of the point nearest to p, searched between two distances.</summary>
    public float Project(Vector3 p, float from, float to)
    {
        float best = from, bestD = float.MaxValue;
        for (int i = 1; i < points.Count; i++)
        {
            if (along[i] < from || along[i - 1] > to) continue;
            var a = points[i - 1]; var b = points[i];
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var q = a + ab * t;
            float dd = Vector3.DistanceSquared(p, q);
            if (dd < bestD) { bestD = dd; best = along[i - 1] + (along[i] - along[i - 1]) * t; }
        }
        return Math.Clamp(best, from, to);
    }

    /// <summary>The point at a distance along the route; past the end it goes on along the last segment.</summary>
    public Vector3 PointAt(float s)
    {
        if (s >= Length) return points[^1] + (points[^1] - points[^2]) * ((s - Length) / MathF.Max(1f, Vector3.Distance(points[^1], points[^2])));
        for (int i = 1; i < points.Count; i++)
            if (along[i] >= s)
            {
                float seg = along[i] - along[i - 1];
                float t = seg > 1e-6f ? (s - along[i - 1]) / seg : 0f;
                return VecMath.LerpUnclamped(points[i - 1], points[i], t);
            }
        return points[^1];
    }
}
