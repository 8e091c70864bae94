namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Vehicles;

/// <summary>
/// While nothing else drives the camera (the chase camera is off after a long fall and no viewpoint glide or
/// shake runs) the camera stays where it is but keeps turning after the vehicle, so a falling car stays in view
/// instead of leaving the picture behind a kerb.
/// </summary>
[ExecutionOrder(110)] // after the chase camera and the game's camera behaviours
public sealed class KeepFramed : Behaviour
{
    /// <summary>How quickly the view turns after the vehicle (1/s).</summary>
    public float turnRate = 5f;
    private VehicleCamera? chase;
    private CamLerp? lerp;
    private CameraShake? shake;

    protected override void Awake()
    {
        chase = GetComponent<VehicleCamera>();
        lerp = GetComponent<CamLerp>();
        shake = GetComponent<CameraShake>();
    }

    protected override void LateUpdate()
    {
        if (chase == null || chase.enabled || Cams.LerpEnabled(lerp) || (shake != null && shake.ShakeIntensity > 0f)) return;
        // only a fall let go of the camera: cut-scenes drive it themselves
        if (PlayerScript.instance is not { inAir: true } ps || ps.airTime < PlayerScript.StopChaseAfterSteps) return;
        var car = GamePlayLink.PlayerMould();
        if (car == null || !car.activeInHierarchy) return;
        var to = car.transform.position - transform.position;
        if (to.LengthSquared() < 0.25f) return;
        var want = VecMath.LookRotation(System.Numerics.Vector3.Normalize(to));
        transform.rotation = VecMath.Slerp(transform.rotation, want, Math.Clamp(turnRate * Time.deltaTime, 0f, 1f));
    }
}
