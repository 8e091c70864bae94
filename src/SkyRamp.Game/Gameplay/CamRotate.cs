using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;

/// <summary>
/// Orbits a vehicle: a one-finger drag (the held mouse) steers the orbit and narrows the view towards 50°;
/// with no finger it drifts round slowly and the view widens back towards 60°.
/// </summary>
public sealed class CamRotate : Behaviour
{
    public float cameraRotateSpeed = 5f;
    public Transform? vehicleRoot;
    public float x;
    private Vector2 lastPointer;
    private bool hadPointer;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var cam = Camera.main;
        if (Input.touchCount == 1)
        {
            var p = Input.mousePosition;
            var delta = hadPointer ? p - lastPointer : Vector2.Zero;
            bool began = Input.GetMouseButtonDown(0) || !hadPointer;
            lastPointer = p; hadPointer = true;
            if (!began && delta != Vector2.Zero)
            {
                x = Mathf.Lerp(x, Math.Clamp(delta.X, -2f, 2f) * cameraRotateSpeed, 3f * dt);
                if (cam != null)
                {
                    cam.fieldOfView = Math.Clamp(cam.fieldOfView, 50f, 60f);
                    cam.fieldOfView = Mathf.Lerp(cam.fieldOfView, 50f, dt);
                }
            }
        }
        else
        {
            hadPointer = false;
            x = Mathf.Lerp(x, cameraRotateSpeed * 0.02f, 3f * dt);
            if (cam != null) cam.fieldOfView = Mathf.Lerp(cam.fieldOfView, 60f, dt);
        }
        if (vehicleRoot is { IsAlive: true }) transform.RotateAround(vehicleRoot.position, VecMath.Up, x);
    }
}
