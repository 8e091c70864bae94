using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Vehicles;

/// <summary>
/// A short random shake of the camera (a crash into a hurdle). The last shaken pose stays. The shaken turn keeps the
/// horizon level: the random nudges of the rotation move where the camera looks, but a rolled horizon would read as
/// the car tumbling, so the roll they make is left out.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public static CameraShake? instance;

    public bool Shaking;
    public float ShakeDecay;
    public float ShakeIntensity;
    public Vector3 OriginalPos;
    public Quaternion OriginalRot = Quaternion.Identity;

    protected override void Start()
    {
        Instances.Claim(ref instance, this, static () => instance = null);
        Shaking = false;
    }

    protected override void OnDestroy() => Instances.Release(ref instance, this);

    public void DoShake()
    {
        // A call during a shake takes the already shaken pose as the new centre.
        OriginalPos = transform.position;
        OriginalRot = transform.rotation;
        ShakeDecay = 0.02f;
        ShakeIntensity = 0.3f;
        Shaking = true;
    }

    protected override void Update()
    {
        if (ShakeIntensity > 0f)
        {
            transform.position = OriginalPos + Rand.insideUnitSphere * ShakeIntensity;
            float rx = Rand.Range(-ShakeIntensity, ShakeIntensity) * 0.2f;
            float ry = Rand.Range(-ShakeIntensity, ShakeIntensity) * 0.2f;
            float rz = Rand.Range(-ShakeIntensity, ShakeIntensity) * 0.2f;
            float rw = Rand.Range(-ShakeIntensity, ShakeIntensity) * 0.2f;
            var shaken = Quaternion.Normalize(new Quaternion(OriginalRot.X + rx, OriginalRot.Y + ry, OriginalRot.Z + rz, OriginalRot.W + rw));
            transform.rotation = VehicleCamera.LevelRotation(VecMath.Rotate(shaken, VecMath.Forward), OriginalRot);
            ShakeIntensity -= ShakeDecay;
        }
        else if (Shaking)
        {
            Shaking = false;
        }
    }
}
