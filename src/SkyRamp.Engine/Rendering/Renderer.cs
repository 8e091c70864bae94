using System.Numerics;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>
/// Base of everything the world pass draws. Renderers register themselves while attached; the pass collects
/// the enabled ones whose object is live and active in the hierarchy, once per frame.
/// </summary>
public abstract class Renderer : Component
{
    // the index of renderers: a reset starts a fresh one, so components of a build abandoned by an exception (never
    // live, never destroyed) are forgotten with it
    internal static List<Renderer> all => RenderRegistry.Current.renderers;

    public bool enabled = true;
    public bool castShadows = true;
    public bool receiveShadows = true;
    /// <summary>
    /// How much of it shows, 0 … 1: below 1 it is drawn see-through, its material's alpha (and glow) times this;
    /// at (nearly) 0 it is not drawn. A piece faded out of a camera's way (see <see cref="OccluderFade"/>) keeps its
    /// shadow and its collider; only its look gives way.
    /// </summary>
    public float fade = 1f;
    /// <summary>Whether it draws the merged looks of several pieces (see <see cref="MeshCombiner"/>): it stands for
    /// all of them at once, so it cannot give way for one.</summary>
    public bool combined { get; internal set; }
    private Material? mat;

    /// <summary>Below this <see cref="fade"/> nothing of the renderer is drawn.</summary>
    public const float FadedOut = 0.004f;
    /// <summary>Whether the world pass draws it see-through: a see-through material, or faded.</summary>
    public bool seeThrough => fade < 0.999f || material.isTransparent;

    /// <summary>The material drawn; never null (falls back to <see cref="Material.Default"/>).</summary>
    public Material material { get => mat ?? Material.Default; set => mat = value; }
    public Material sharedMaterial { get => material; set => material = value; }

    /// <summary>True when the world pass would draw it this frame.</summary>
    public bool isVisible => enabled && !destroyed && gameObject.live && gameObject.activeInHierarchy;

    internal protected override void OnAttached() => all.Add(this);
    internal protected override void OnRemoved() => all.Remove(this);

    /// <summary>Fills <paramref name="into"/> with the renderers of type <typeparamref name="T"/> that draw this frame.</summary>
    public static void Collect<T>(List<T> into) where T : Renderer
    {
        into.Clear();
        foreach (var r in all) if (r is T t && r.isVisible) into.Add(t);
    }

    public static List<T> Collect<T>() where T : Renderer { var l = new List<T>(); Collect(l); return l; }
}

/// <summary>Draws a mesh (a built-in shape or a custom one) with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? meshRef;

    /// <summary>The geometry; a cube until set.</summary>
    public Mesh mesh { get => meshRef ??= Mesh.Primitive(PrimitiveType.Cube); set => meshRef = value; }

    /// <summary>Switches to a shared built-in shape.</summary>
    public PrimitiveType primitive { set => meshRef = Mesh.Primitive(value); }

    /// <summary>World-space sphere around the mesh, for culling.</summary>
    public (Vector3 center, float radius) worldBoundingSphere
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var c = Vector3.Transform(mesh.bounds.center, m);
            var s = transform.lossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return (c, mesh.boundingRadius * k);
        }
    }
}

/// <summary>Creates objects with a renderer in one line (scene builders, samples, tests).</summary>
public static class Shapes
{
    public static GameObject Create(PrimitiveType type, string name, Vector3 position, Vector3 size, Color color, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = type;
        r.material = new Material(color, name);
        return go;
    }
}

/// <summary>
/// What the world pass draws and lights with, indexed while attached: the engine context keeps one, and a reset
/// starts a fresh one.
/// </summary>
internal sealed class RenderRegistry
{
    public static RenderRegistry Current => Slot.Value;
    private static readonly StateSlot<RenderRegistry> Slot = EngineContext.Slot<RenderRegistry>();

    public readonly List<Renderer> renderers = new();
    public readonly List<Camera> cameras = new();
    public readonly List<Light> lights = new();
    public readonly List<ParticleSystem> particles = new();
    public readonly List<TrailRenderer> trails = new();
    public readonly List<SkidMarks> skidMarks = new();
}
