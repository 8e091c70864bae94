namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

/// <summary>Keeps an object (a label, a sign) facing a camera: once, or every frame.</summary>
public sealed class LookAtCamera : Behaviour
{
    public Camera? lookAtCamera;
    public bool lookOnlyOnAwake;

    protected override void Start()
    {
        lookAtCamera ??= Camera.main;
        if (lookOnlyOnAwake) LookCam();
    }

    protected override void Update()
    {
        if (!lookOnlyOnAwake) LookCam();
    }

    public void LookCam()
    {
        if (lookAtCamera is not { IsAlive: true }) return;
        transform.LookAt(lookAtCamera.transform);
    }
}
