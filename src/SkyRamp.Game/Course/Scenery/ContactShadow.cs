using System.Numerics;

namespace SkyRamp.Game.Course.Scenery;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;

/// <summary>
/// A soft dark patch on the surface under a vehicle, always drawn whatever the shadow setting (the shadow map adds
/// the sun's shadow on top when it is on): it ties the car to the road and shows how high a jump flies. A ray down
/// from the car finds the surface each frame; the patch fades and spreads with height and hides past
/// <see cref="maxHeight"/>. It only reads the physics world.
/// </summary>
public class ContactShadow : Behaviour
{
    /// <summary>The vehicle's footprint in metres (width, length).</summary>
    public Vector2 footprint = new(2f, 4f);
    public float maxHeight = 14f;
    public float darkness = 0.6f;

    private GameObject? patch;
    private Material? material;
    private Rigidbody? body;

    /// <summary>The patch's object (tests and tools look at it).</summary>
    public GameObject? shadowObject => patch;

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
        var origin = transform.position + new Vector3(0, 0.6f, 0);
        bool hit = body != null
            ? Physics.Raycast(origin, -Vector3.UnitY, out var h, maxHeight + 0.6f, body)
            : Physics.Raycast(origin, -Vector3.UnitY, out h, maxHeight + 0.6f);
        if (!hit || h.collider.isTrigger) { if (patch.activeSelf) patch.SetActive(false); return; }
        float height = MathF.Max(0f, h.distance - 0.6f);
        if (!patch.activeSelf) patch.SetActive(true);
        var n = h.normal.LengthSquared() > 0.01f ? Vector3.Normalize(h.normal) : Vector3.UnitY;
        var fwd = transform.forward - n * Vector3.Dot(transform.forward, n);
        if (fwd.LengthSquared() < 1e-4f) fwd = Vector3.Cross(n, Vector3.UnitX);
        patch.transform.position = h.point + n * 0.05f;
        patch.transform.rotation = VecMath.LookRotation(Vector3.Normalize(fwd), n);
        float spread = 1.25f + height * 0.06f;
        patch.transform.localScale = new Vector3(footprint.X * spread, 1f, footprint.Y * spread * 0.95f);
        var c = material.color;
        material.color = new Color(c.r, c.g, c.b, darkness * Math.Clamp(1f - height / maxHeight, 0f, 1f));
    }

    protected override void OnDestroy()
    {
        if (patch != null) Destroy(patch);
    }
}
