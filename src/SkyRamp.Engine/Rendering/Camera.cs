using System.Numerics;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

public enum CameraClearFlags
{
    /// <summary>The sky gradient (the world's look).</summary>
    Skybox,
    /// <summary>A flat <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keep the picture of earlier cameras, start with a fresh depth (overlay cameras: a HUD model, a mirror).</summary>
    Depth,
    /// <summary>Keep both picture and depth of earlier cameras.</summary>
    Nothing,
}

/// <summary>
/// A view into the world. Every enabled camera on an active object draws, lowest <see cref="depth"/> first,
/// so a higher-depth camera lies on top. The camera looks along its object's forward (−Z).
/// </summary>
public sealed class Camera : Behaviour
{
    internal static List<Camera> all => RenderRegistry.Current.cameras;

    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (1…179).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.49f, 0.72f, 0.95f);
    public bool orthographic;
    /// <summary>Half the view height in metres when orthographic.</summary>
    public float orthographicSize = 5f;

    internal protected override void OnAttached() => all.Add(this);
    internal protected override void OnRemoved() => all.Remove(this);

    /// <summary>True when the camera draws this frame.</summary>
    public bool isRendering => enabled && !destroyed && gameObject.live && gameObject.activeInHierarchy;

    /// <summary>The cameras that draw this frame, in drawing order (lowest depth first; equal depths keep creation order).</summary>
    public static List<Camera> allCameras
    {
        get
        {
            var list = new List<Camera>();
            GetDrawing(list);
            return list;
        }
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with <see cref="allCameras"/>, making no garbage.</summary>
    public static void GetDrawing(List<Camera> into)
    {
        into.Clear();
        foreach (var c in all)
        {
            if (!c.isRendering) continue;
            // insertion keeps equal depths in registration order (List.Sort is not stable); there are a few cameras
            int i = into.Count;
            while (i > 0 && into[i - 1].depth > c.depth) i--;
            into.Insert(i, c);
        }
    }

    public static int allCamerasCount { get { int n = 0; foreach (var c in all) if (c.isRendering) n++; return n; } }

    /// <summary>
    /// The main view: the drawing camera tagged "MainCamera" that lies on top (highest depth); when no drawing camera
    /// carries the tag, the topmost drawing camera; null when nothing draws.
    /// </summary>
    public static Camera? main
    {
        get
        {
            Camera? tagged = null, any = null;
            foreach (var c in all)
            {
                if (!c.isRendering) continue;
                if (any == null || c.depth >= any.depth) any = c;
                if (c.CompareTag(MainCameraTag) && (tagged == null || c.depth >= tagged.depth)) tagged = c;
            }
            return tagged ?? any;
        }
    }

    // ------------------------------------------------------------------ maths (System.Numerics conventions: row vectors)

    public float SafeFieldOfView => Math.Clamp(float.IsFinite(fieldOfView) ? fieldOfView : 60f, 1f, 179f);

    /// <summary>Near and far planes after sanitising and the quality level's draw distance.</summary>
    public (float near, float far) ClipPlanes
    {
        get
        {
            float n = float.IsFinite(nearClipPlane) && nearClipPlane > 0.001f ? nearClipPlane : 0.01f;
            float f = float.IsFinite(farClipPlane) ? farClipPlane : 1000f;
            f = MathF.Min(f, QualitySettings.drawDistance);
            if (f <= n * 1.01f) f = n * 1.01f + 0.01f;
            return (n, f);
        }
    }

    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var p = transform.position;
            return Matrix4x4.CreateLookAt(p, p + transform.forward, transform.up);
        }
    }

    /// <summary>OpenGL-style projection (depth −1…1) for a viewport of the given aspect ratio; <paramref name="farLimit"/>
    /// brings the far plane nearer (never nearer than just past the near plane).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect, float farLimit = float.PositiveInfinity)
    {
        var (n, f) = ClipPlanes;
        if (farLimit < f) f = MathF.Max(farLimit, n * 1.01f + 0.01f);
        if (!(aspect > 0) || !float.IsFinite(aspect)) aspect = 16f / 9f;
        if (orthographic)
        {
            float h = MathF.Max(0.01f, orthographicSize), w = h * aspect;
            return GlMatrix.Ortho(-w, w, -h, h, n, f);
        }
        return GlMatrix.Perspective(SafeFieldOfView * Mathf.Deg2Rad, aspect, n, f);
    }

    /// <summary>World point → screen pixels (y down, as the mouse); z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Display.screenSize;
        var clip = Vector4.Transform(new Vector4(world, 1), worldToCameraMatrix * ProjectionMatrix(s.X / Math.Max(1f, s.Y)));
        var view = Vector3.Transform(world, worldToCameraMatrix);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN, float.NaN, -view.Z);
        float x = (clip.X / clip.W * 0.5f + 0.5f) * s.X;
        float y = (1f - (clip.Y / clip.W * 0.5f + 0.5f)) * s.Y;
        return new Vector3(x, y, -view.Z);
    }

    /// <summary>A ray from the camera through a screen pixel (y down).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var s = Display.screenSize;
        float nx = screen.X / Math.Max(1f, s.X) * 2f - 1f, ny = 1f - screen.Y / Math.Max(1f, s.Y) * 2f;
        if (orthographic)
        {
            float h = orthographicSize, w = h * s.X / Math.Max(1f, s.Y);
            return (transform.position + transform.right * nx * w + transform.up * ny * h, transform.forward);
        }
        float t = MathF.Tan(SafeFieldOfView * Mathf.Deg2Rad / 2);
        var dir = transform.forward + transform.right * (nx * t * s.X / Math.Max(1f, s.Y)) + transform.up * (ny * t);
        return (transform.position, Vector3.Normalize(dir));
    }
}

/// <summary>Projection matrices in OpenGL's depth range, in System.Numerics' row-vector layout.</summary>
public static class GlMatrix
{
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY / 2);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 Ortho(float l, float r, float b, float t, float near, float far) => new(
        2 / (r - l), 0, 0, 0,
        0, 2 / (t - b), 0, 0,
        0, 0, -2 / (far - near), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(far + near) / (far - near), 1);
}
