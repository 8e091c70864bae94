using System.Numerics;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Gameplay;

/// <summary>
/// What the player sees of a run, frame by frame, decided from geometry (no pixels, so it runs headless): whether the
/// game's camera shows the car (inside its view and not behind a solid piece of the course or a drawn piece of the
/// scenery), how far the camera on top rolls its horizon, and how long the screen lies under dark covers (the fade, a
/// dimming backdrop), in the player's seconds.
/// </summary>
internal sealed class ViewProbe
{
    /// <summary>The share of the picture's half-sizes the car's middle must stay within.</summary>
    public const float Margin = 0.97f;
    /// <summary>What is left of the picture's light under the covers below which a frame counts as near-black.</summary>
    public const float NearBlack = 0.15f;
    /// <summary>A drawn piece this large (the far ground) stands behind everything.</summary>
    public const float Backdrop = 300f;

    public int looked, outOfView, hidden;
    public float worstRoll, darkSeconds;
    public readonly List<string> notes = new();
    private int frame;

    /// <summary>Looks at the frame just run; <paramref name="dt"/> is its length in the player's (unscaled) seconds.</summary>
    public void Frame(float dt, string where)
    {
        frame++;
        var top = Camera.allCameras.LastOrDefault();
        if (top == null) return;
        float roll = MathF.Asin(Math.Clamp(MathF.Abs(top.transform.right.Y), 0f, 1f)) * Mathf.Rad2Deg;
        if (roll > worstRoll) { worstRoll = roll; if (roll > 2f) Note($"{where} frame {frame}: '{top.gameObject.name}' rolls {roll:0.0}°"); }
        float light = LightLeft();
        if (light < NearBlack) darkSeconds += dt;

        // the car is the subject only while the game's own camera draws (cut-scenes fly cameras of their own)
        var gm = GamePlayManager.instance;
        var car = gm?.playerMould;
        var rig = gm?.vkcCamera;
        if (car == null || !car.activeInHierarchy || rig == null || top.gameObject != rig || light < 0.5f) return;
        looked++;
        var middle = car.transform.position + Vector3.UnitY * 0.6f;
        if (!InView(top, middle)) { outOfView++; Note($"{where} frame {frame}: the car is out of the picture (camera {top.transform.position}, car {middle})"); return; }
        if (Blocker(top.transform.position, middle, car) is { } what) { hidden++; Note($"{where} frame {frame}: the car is behind {what}; chase {GamePlayLink.ChaseCamera()?.enabled}, left {PlayerScript.instance?.leftCourse}, air {PlayerScript.instance?.airTime}, cam {top.transform.position} car {middle}"); }
    }

    private void Note(string s) { if (notes.Count < 12) notes.Add(s); }

    /// <summary>Whether a point lies inside the camera's view (a 16:9 picture), within <see cref="Margin"/> of its edges.</summary>
    public static bool InView(Camera cam, Vector3 p)
    {
        var t = cam.transform;
        var v = p - t.position;
        float z = Vector3.Dot(v, t.forward);
        if (z <= cam.nearClipPlane) return false;
        float half = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2f) * z;
        return MathF.Abs(Vector3.Dot(v, t.up)) <= half * Margin && MathF.Abs(Vector3.Dot(v, t.right)) <= half * 16f / 9f * Margin;
    }

    /// <summary>
    /// What stands on the line from the camera to the car, short of the car itself: a solid collider (the course's
    /// slabs, ramps, hurdles, crates), or a drawn piece showing at least half its colour (boxes in the piece's own
    /// axes, and there within the piece's bounding sphere: a round crown does not fill its box's corners). Merged slabs
    /// are left to their pieces' colliders; the far ground lies behind everything.
    /// </summary>
    public static string? Blocker(Vector3 eye, Vector3 target, GameObject car)
    {
        var d = target - eye;
        float len = d.Length() - 1.0f;
        if (len <= 0.05f) return null;
        var dir = Vector3.Normalize(d);
        var body = car.GetComponent<Rigidbody>();
        bool solid = body != null ? Physics.Raycast(eye, dir, out var hit, len, body) : Physics.Raycast(eye, dir, out hit, len);
        if (solid) return $"'{hit.collider.gameObject.name}' (solid)";
        var end = eye + dir * len;
        foreach (var r in Renderer.Collect<MeshRenderer>())
        {
            if (r.combined || r.transform.IsChildOf(car.transform)) continue;
            if (r.material.color.a * r.fade < 0.5f) continue;
            var (centre, radius) = r.worldBoundingSphere;
            if (radius > Backdrop) continue;
            if (!Matrix4x4.Invert(r.transform.localToWorldMatrix, out var inv)) continue;
            var b = r.mesh.bounds;
            if (Through(Vector3.Transform(eye, inv), Vector3.Transform(end, inv), b.min, b.max, eye, end, centre, radius)) return $"'{r.transform.GetPath()}' (radius {r.worldBoundingSphere.radius:0.0}, fade {r.fade:0.00}, at {r.transform.position})";
        }
        return null;
    }

    // clips the segment against the box's three pairs of planes in turn; what is left must come within the sphere
    private static bool Through(Vector3 a, Vector3 b, Vector3 min, Vector3 max, Vector3 wa, Vector3 wb, Vector3 centre, float radius)
    {
        float enter = 0f, leave = 1f;
        var d = b - a;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-9f) { if (a[i] < min[i] || a[i] > max[i]) return false; continue; }
            float t0 = (min[i] - a[i]) / d[i], t1 = (max[i] - a[i]) / d[i];
            enter = MathF.Max(enter, MathF.Min(t0, t1));
            leave = MathF.Min(leave, MathF.Max(t0, t1));
        }
        if (enter > leave) return false;
        // the nearest point to the centre on the part inside the box
        var p = wa + (wb - wa) * enter; var q = wa + (wb - wa) * leave;
        var pq = q - p;
        float k = pq.LengthSquared() > 1e-12f ? Math.Clamp(Vector3.Dot(centre - p, pq) / pq.LengthSquared(), 0f, 1f) : 0f;
        return Vector3.Distance(p + pq * k, centre) <= radius;
    }

    /// <summary>
    /// The share of the picture's light that comes through the dark covers on screen: every shown image that spans
    /// the whole canvas in a dark colour, and every dimming backdrop, lets (1 − its alpha) through.
    /// </summary>
    public static float LightLeft()
    {
        float left = 1f;
        foreach (var img in World.FindObjectsOfType<Image>())
        {
            if (!img.isActiveAndEnabled) continue;
            float a = img.VisibleAlpha();
            if (img.backdrop.a > 0.001f && Dark(img.backdrop)) left *= 1f - img.backdrop.a * (a / Math.Max(1e-4f, img.color.a));
            if (!Dark(img.color) || a <= 0.001f) continue;
            var r = img.rectTransform.rect;
            if (r.X > 1f || r.Y > 1f || r.Right < Canvas.ReferenceWidth - 1f || r.Bottom < Canvas.ReferenceHeight - 1f) continue;
            left *= 1f - a;
        }
        return left;
    }

    private static bool Dark(Color c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b < 0.2f;
}
