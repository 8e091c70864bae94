namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;

/// <summary>A slow automatic orbit around a vehicle set in the scene (per frame, not per second).</summary>
public sealed class MenuCamRotate : Behaviour
{
    public float cameraRotateSpeed = 5f;
    public Transform? vehicleRoot;
    public float x;

    protected override void Update()
    {
        x = Mathf.Lerp(x, cameraRotateSpeed * 0.01f, 5f * Time.deltaTime);
        if (vehicleRoot is { IsAlive: true }) transform.RotateAround(vehicleRoot.position, VecMath.Up, x);
    }
}
