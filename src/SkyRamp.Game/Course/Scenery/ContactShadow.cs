using System.Numerics;

namespace SkyRamp.Game.Course.Scenery;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;

/// <summary>
/// A dark patch on the surface under a vehicle, drawn whatever the shadow setting (the shadow map adds the sun's
/// shadow on top when it is on): it ties the car to the road at every quality level and shows, in a jump, where it
/// will come down and how high it flies. A ray straight down from the car finds the surface each frame (a ramp
/// under it, the deck below a jump); the patch lies on that surface, turned with the car and tilted with the
/// surface, solid under the body with a soft rim. It darkens what is under it by a share (<see cref="darkness"/>), so
/// it reads the same on a pale deck as on dark asphalt; with height it spreads and fades, and past
/// <see cref="maxHeight"/> it is gone. It only reads the physics world.
/// </summary>
public class ContactShadow : Behaviour
{
    /// <summary>The vehicle's footprint in metres (width, length).</summary>
    public Vector2 footprint = new(2f, 4f);
    /// <summary>Height over the surface (metres) past which there is no patch.</summary>
    public float maxHeight = 30f;
    /// <summary>Share of the light the patch takes away where the car stands on the surface.</summary>
    public float darkness = 0.8f;
    /// <summary>How much larger than the footprint the patch is on the ground (its soft rim lies outside the body).</summary>
    public float rim = 1.3f;
    /// <summary>How much it widens per metre of height.</summary>
    public float spreadPerMetre = 0.05f;

    private GameObject? patch;
    private Material? material;
    private Rigidbody? body;

    /// <summary>The patch's object (tests and tools look at it).</summary>
    public GameObject? shadowObject => patch;
    /// <summary>Height of the car over the surface under it in the last frame (metres; infinite over nothing).</summary>
    public float height { get; private set; } = float.PositiveInfinity;
    /// <summary>The patch's darkness now, 0 (none) … <see cref="darkness"/>.</summary>
    public float strength => material is { } m && patch is { activeSelf: true } ? m.color.a : 0f;

    /// <summary>How dark the patch is at <paramref name="metres"/> over the surface.</summary>
    public float StrengthAt(float metres)
    {
        if (!(metres < maxHeight)) return 0f;
        float k = 1f - MathF.Max(0f, metres) / maxHeight;
        return darkness * k * MathF.Sqrt(k);
    }

    // the patch exists (hidden) from the start, so a window readies its look with the scene before the first frame
    protected override void Awake()
    {
        patch = new GameObject("contactShadow");
        material = new Material(new Color(0f, 0f, 0f, darkness), "contactShadow") { unlit = true, mainTexture = SceneryTextures.ContactShadow, forceTransparent = true };
        var r = patch.AddComponent<MeshRenderer>();
        r.primitive = PrimitiveType.Plane;
        r.material = material;
        r.castShadows = false;
        r.receiveShadows = false;
        patch.SetActive(false);
    }

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void LateUpdate()
    {
        if (patch == null || material == null) return;
        const float above = 0.6f;
        var origin = transform.position + new Vector3(0, above, 0);
        bool hit = body != null
            ? Physics.Raycast(origin, -Vector3.UnitY, out var h, maxHeight + above, body)
            : Physics.Raycast(origin, -Vector3.UnitY, out h, maxHeight + above);
        if (!hit) { height = float.PositiveInfinity; if (patch.activeSelf) patch.SetActive(false); return; }
        height = MathF.Max(0f, h.distance - above);
        if (!patch.activeSelf) patch.SetActive(true);
        var n = h.normal.LengthSquared() > 0.01f ? Vector3.Normalize(h.normal) : Vector3.UnitY;
        var fwd = transform.forward - n * Vector3.Dot(transform.forward, n);
        if (fwd.LengthSquared() < 1e-4f) fwd = Vector3.Cross(n, Vector3.UnitX);
        patch.transform.position = h.point + n * 0.04f;
        patch.transform.rotation = VecMath.LookRotation(Vector3.Normalize(fwd), n);
        float spread = rim + height * spreadPerMetre;
        patch.transform.localScale = new Vector3(footprint.X * spread, 1f, footprint.Y * spread);
        material.color = new Color(0f, 0f, 0f, StrengthAt(height));
    }

    protected override void OnDestroy()
    {
        if (patch != null) Destroy(patch);
    }
}
