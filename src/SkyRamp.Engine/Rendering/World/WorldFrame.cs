using System.Numerics;
using RL = Raylib_cs;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>
/// What the passes of one world frame share. The world pass fills it: the renderers and the sun for the frame,
/// then for each camera its view, its fog and the visible renderers sorted into opaque, see-through and glowing.
/// The shadow pass leaves its map and light matrix here for the lit shaders. Each pass adds what it drew to
/// <see cref="stats"/>. It also holds what several passes draw with, loaded with the window.
/// </summary>
internal sealed class WorldFrame
{
    // ---- loaded with the window
    public readonly UniformCache uniforms = new();
    public readonly LitShaders lit;
    /// <summary>A plain white texel (untextured surfaces, trails) and a soft round dot (particles, the sun).</summary>
    public RL.Texture2D white, dot;
    /// <summary>Whether the driver draws many copies of a mesh in one call (its instanced shader compiled).</summary>
    public bool instancing;
    /// <summary>The sun's shadow map (0 while there is none) and its size in texels.</summary>
    public uint shadowTex;
    public int shadowSize;
    /// <summary>The sun's view-projection of the last shadow map drawn.</summary>
    public Matrix4x4 lightVP = Matrix4x4.Identity;
    /// <summary>That map's box: the sun's view, the half width of the box and its depth.</summary>
    public Matrix4x4 lightView = Matrix4x4.Identity;
    public float shadowRadius, shadowDepth;

    // ---- this frame
    public readonly List<MeshRenderer> renderers = new();
    public WorldFrameStats stats;
    public Vector3 sunDir;
    public Color sunColor;
    public bool shadows;
    /// <summary>Counts frames, so per-frame shader values are sent once per frame and shader.</summary>
    public int frameStamp;

    // ---- the camera being drawn
    public Camera camera = null!;
    public Matrix4x4 view, proj;
    public float aspect;
    public Vector3 camPos, fwd, right, up;
    /// <summary>The camera's six view-volume planes (filled in place each camera).</summary>
    public readonly Vector4[] planes = new Vector4[6];
    /// <summary>Fog start and end distances; zero when fog is off.</summary>
    public Vector2 fog;
    /// <summary>Counts cameras, so per-camera shader values are sent once per camera and shader.</summary>
    public int cameraStamp;
    public readonly List<(MeshRenderer r, float d)> opaque = new(), transparent = new(), glowing = new();

    public WorldFrame() => lit = new LitShaders(this);

    /// <summary>Off, every surface gets the fog and the shadow lookups as if it reached them (the benchmark compares).</summary>
    internal static bool trimVariants = true;

    /// <summary>Whether a renderer can show the sun's shadow: it receives shadows and reaches into the map's box (outside
    /// it the lit shader finds every pixel in the sun, so it is drawn without the lookups).</summary>
    public bool Shadowed(MeshRenderer r)
    {
        if (!shadows || !r.receiveShadows) return false;
        if (!trimVariants) return true;
        var (c, rad) = r.worldBoundingSphere;
        return InShadowBox(lightView, shadowRadius, shadowDepth, c, rad);
    }

    /// <summary>Whether a sphere reaches into a shadow box (the sun side of the box counts as inside: the map has no
    /// answer for it that is surely "lit").</summary>
    public static bool InShadowBox(Matrix4x4 lightView, float radius, float depth, Vector3 c, float rad)
    {
        var ls = Vector3.Transform(c, lightView);
        rad = rad * 1.02f + 0.05f; // the bounding sphere plus a margin for rounding, so the test never cuts a lit pixel
        return MathF.Abs(ls.X) < radius + rad && MathF.Abs(ls.Y) < radius + rad && -ls.Z < depth + rad;
    }

    /// <summary>Whether any pixel of a renderer at squared distance <paramref name="d2"/> from the camera lies past the
    /// fog's start (nearer ones are drawn without the fog's work).</summary>
    public bool Fogged(MeshRenderer r, float d2) => trimVariants ? Fogs(fog, d2, r.worldBoundingSphere.radius) : fog.Y > fog.X;

    public static bool Fogs(Vector2 fog, float d2, float rad) => fog.Y > fog.X && MathF.Sqrt(d2) + rad * 1.02f + 0.05f > fog.X;

    /// <summary>Makes <paramref name="cam"/> the camera being drawn: its view, fog, and its visible renderers culled and sorted.</summary>
    public void BeginCamera(Camera cam, int w, int h)
    {
        camera = cam;
        aspect = w / (float)h;
        view = cam.worldToCameraMatrix;
        camPos = cam.transform.position;
        fwd = cam.transform.forward; right = cam.transform.right; up = cam.transform.up;

        var (_, far) = cam.ClipPlanes;
        float fogEnd = MathF.Min(RenderSettings.fogEndDistance, far * 0.98f);
        float fogStart = MathF.Min(RenderSettings.fogStartDistance, fogEnd * 0.7f);
        cameraStamp++;
        fog = RenderSettings.fog ? new Vector2(fogStart, fogEnd) : Vector2.Zero;
        // past the fog's end every surface takes the sky's colour, which the sky pass draws far more cheaply: the far
        // plane comes in to it, so the far ground's horizon band and whole pieces out there are never shaded. What
        // ignores the fog (a sun) keeps its colour out there, so the plane stays beyond the farthest of those.
        float farLimit = float.PositiveInfinity;
        if (RenderSettings.fog && cam.clearFlags == CameraClearFlags.Skybox)
        {
            farLimit = fogEnd;
            foreach (var r in renderers)
                if (r.material.ignoreFog)
                {
                    var (c, rad) = r.worldBoundingSphere;
                    farLimit = MathF.Max(farLimit, Vector3.Distance(c, camPos) + rad);
                }
        }
        proj = cam.ProjectionMatrix(aspect, farLimit);

        Frustum.Planes(view * proj, planes);
        opaque.Clear(); transparent.Clear(); glowing.Clear();
        // room for every renderer: the lists grow in the frame that brings new renderers, not when they come into view
        opaque.EnsureCapacity(renderers.Count); transparent.EnsureCapacity(renderers.Count); glowing.EnsureCapacity(renderers.Count);
        foreach (var r in renderers)
        {
            if (r.fade < Renderer.FadedOut) { stats.culled++; continue; }
            var (c, rad) = r.worldBoundingSphere;
            if (!Frustum.Contains(planes, c, rad)) { stats.culled++; continue; }
            float d = Vector3.DistanceSquared(c, camPos);
            // a piece larger than the view reaches (the far ground, a sea) lies behind the rest: drawn last, the
            // pixels the others cover fail the depth test instead of being shaded twice
            if (rad >= far) d = float.MaxValue;
            if (r.seeThrough) transparent.Add((r, d)); else opaque.Add((r, d));
            if (QualitySettings.glow && r.material.glows) glowing.Add((r, d));
        }
        // near first: hidden pixels fail the depth test before shading (uniform changes are cached, so material order matters less)
        opaque.Sort((a, b) => a.d.CompareTo(b.d));
        transparent.Sort((a, b) => b.d.CompareTo(a.d));
    }
}

/// <summary>One stage of drawing the world for a camera, with its own GPU objects.</summary>
internal interface IWorldPass
{
    /// <summary>The window opened: load what the pass draws with.</summary>
    void Load(WorldFrame frame);
    /// <summary>The window is closing: free it while the context exists.</summary>
    void Unload();
    /// <summary>Draws for the camera <paramref name="frame"/> is on, inside its 3D view.</summary>
    void Draw(WorldFrame frame);
}

/// <summary>View-volume tests for culling.</summary>
internal static class Frustum
{
    /// <summary>Writes the six planes (inward normals) of a view-projection in row-vector layout and OpenGL depth into <paramref name="p"/>.</summary>
    public static void Planes(Matrix4x4 m, Vector4[] p)
    {
        var col1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var col2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var col3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var col4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p[0] = col4 + col1; p[1] = col4 - col1; p[2] = col4 + col2; p[3] = col4 - col2; p[4] = col4 + col3; p[5] = col4 - col3;
        for (int i = 0; i < 6; i++)
        {
            float l = new Vector3(p[i].X, p[i].Y, p[i].Z).Length();
            if (l > 1e-9f) p[i] /= l;
        }
    }

    /// <summary>Whether a sphere is at least partly inside the planes.</summary>
    public static bool Contains(Vector4[] planes, Vector3 c, float radius)
    {
        foreach (var p in planes)
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius) return false;
        return true;
    }
}
