namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Game.State;

/// <summary>A slow automatic orbit around the object tagged "Player" (per frame, not per second).</summary>
public sealed class GamPlayCamRotate : Behaviour
{
    public float cameraRotateSpeed = 5f;
    public Transform? vehicleRoot;
    public float x;

    protected override void Start() => vehicleRoot = GameObject.FindWithTag(Tags.Player)?.transform;

    protected override void Update()
    {
        x = Mathf.Lerp(x, cameraRotateSpeed * 0.01f, 5f * Time.deltaTime);
        if (vehicleRoot is { IsAlive: true }) transform.RotateAround(vehicleRoot.position, VecMath.Up, x);
    }
}
