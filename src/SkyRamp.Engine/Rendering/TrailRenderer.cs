using System.Numerics;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>
/// A ribbon left behind a moving object (speed lines, tyre streaks, wing-tip trails). It records its object's
/// position on game time and forgets points older than <see cref="time"/> seconds. Drawn camera-facing.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    internal static List<TrailRenderer> all => RenderRegistry.Current.trails;

    public float time = 0.5f;
    public float startWidth = 0.3f, endWidth = 0f;
    public Color startColor = new(1, 1, 1, 0.8f), endColor = new(1, 1, 1, 0);
    /// <summary>A new point is recorded after the object moved this far.</summary>
    public float minVertexDistance = 0.25f;
    public bool emitting = true;
    public bool additive = true;
    public int maxPoints = 128;

    private readonly List<(Vector3 pos, float born)> points = new();
    private float clock;

    public int positionCount => points.Count;
    internal IReadOnlyList<(Vector3 pos, float born)> Points => points;
    internal float Clock => clock;

    internal protected override void OnAttached() => all.Add(this);
    internal protected override void OnRemoved() => all.Remove(this);

    protected internal override void OnEnable() => points.Clear();

    protected internal override void LateUpdate() => Advance(Time.deltaTime);

    /// <summary>Moves the trail's clock on and records the object's position.</summary>
    public void Advance(float dt)
    {
        if (dt > 0) clock += dt;
        float limit = Math.Max(0.001f, time);
        int drop = 0;
        while (drop < points.Count && clock - points[drop].born > limit) drop++;
        if (drop > 0) points.RemoveRange(0, drop);
        if (!emitting) return;
        var p = transform.position;
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1].pos, p) >= minVertexDistance * minVertexDistance)
        {
            points.Add((p, clock));
            if (points.Count > Math.Max(2, maxPoints)) points.RemoveAt(0);
        }
    }

    public void Clear() => points.Clear();

    internal bool isVisible => enabled && !destroyed && gameObject.live && gameObject.activeInHierarchy && points.Count > 0;
}
