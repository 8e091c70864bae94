namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Vehicles;

/// <summary>
/// The nitro of the spawned vehicle: while on, a flame and speed lines show, the camera blurs, the vehicle is pushed
/// forward (mass-independent, only below <see cref="maxVelocity"/>) and the chase camera's minimum field of view
/// grows towards <see cref="MaxFOV"/>. Switched on and off from outside (the HUD's nitro button, finish, crash).
/// The kit's own nitro (Shift, the pad, the autopilot) brings the same flame, lines, blur and wider view.
/// </summary>
public sealed class NosHolder : Behaviour
{
    public static NosHolder? instance;

    /// <summary>Turns the player's nitro on or off (no live nitro in the scene: nothing happens).</summary>
    public static void Set(bool on) { if (instance is { IsAlive: true } n) n.IsNosRun = on; }

    public float value = 10f;
    public float maxVelocity = 50f;
    public float CameraFovSpeed = 10f;
    public Rigidbody? m_rigidbody;
    public GameObject? AfterBurner;
    public VehicleCamera? mainCam;
    public float minFOV;
    public float MaxFOV;
    public bool IsNosCollected;
    public bool IsNosRun;
    public GameObject? speedPart;
    public MotionBlur? MB;
    public float DUMY;
    private VehicleController? kit;

    protected override void Awake()
    {
        Instances.Claim(ref instance, this, static () => instance = null);
        mainCam = GamePlayLink.ChaseCamera();
        if (mainCam != null) MB = mainCam.GetComponentInChildren<MotionBlur>(true);
        m_rigidbody = GetComponent<Rigidbody>();
        kit = GetComponent<VehicleController>();
        DUMY = mainCam != null ? mainCam.minimumFOV : 0f;
        if (mainCam == null) Log.WarningOnce("NosHolder.camera", "NosHolder finds no chase camera: the nitro will not widen the view");
    }

    protected override void OnDestroy() => Instances.Release(ref instance, this);

    /// <summary>True while a nitro burns: the HUD's boost, or the kit's own that Shift and the pad fire.</summary>
    public bool burning => IsNosRun || (kit != null && kit.nitroActive);

    protected override void FixedUpdate()
    {
        // Shift and the pad fire the kit's own nitro, which pushes through the driven wheels: it shows and widens the
        // view like the HUD's boost, and only the HUD's boost adds the push of its own below
        if (!burning)
        {
            AfterBurner?.SetActive(false);
            speedPart?.SetActive(false);
            if (MB != null) MB.enabled = false;
            if (mainCam != null && minFOV < mainCam.minimumFOV) mainCam.minimumFOV = DUMY;
            return;
        }
        AfterBurner?.SetActive(true);
        speedPart?.SetActive(true);
        if (MB != null) MB.enabled = true;
        if (IsNosRun && m_rigidbody != null && m_rigidbody.velocity.Length() < maxVelocity)
            m_rigidbody.AddForce(transform.forward * value, ForceMode.Acceleration);
        if (mainCam != null && MaxFOV > mainCam.minimumFOV)
            mainCam.minimumFOV += CameraFovSpeed * Time.fixedDeltaTime;
    }
}
