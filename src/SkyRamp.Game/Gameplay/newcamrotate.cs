#pragma warning disable CS8981 // the class name is the one the scenes use
using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;

/// <summary>The device's gyroscope. The desktop has none: it stays unsupported and reads zero.</summary>
public static class Gyroscope
{
    public static bool supported { get => S.supported; set => S.supported = value; }
    public static bool enabled { get => S.enabled; set => S.enabled = value; }
    public static bool compensateSensors { get => S.compensateSensors; set => S.compensateSensors = value; }
    /// <summary>Rotation rate in the device's axes, degrees per physics step as the turning uses it.</summary>
    public static Vector3 rotationRateUnbiased { get => S.rotationRateUnbiased; set => S.rotationRateUnbiased = value; }

    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public bool supported;
        public bool enabled;
        public bool compensateSensors;
        public Vector3 rotationRateUnbiased;
    }
}

/// <summary>Turns its object by the gyroscope every physics step; without one (the desktop) it does nothing.</summary>
public sealed class newcamrotate : Behaviour
{
    protected override void Start()
    {
        Gyroscope.enabled = true;
        Gyroscope.compensateSensors = true;
        if (!Gyroscope.supported) Log.Info("newcamrotate: no gyroscope on this device; the view stays as it is");
    }

    protected override void FixedUpdate()
    {
        if (!Gyroscope.supported || !Gyroscope.enabled) return;
        var r = Gyroscope.rotationRateUnbiased;
        if (!float.IsFinite(r.X + r.Y + r.Z)) return;
        transform.Rotate(-r.X, -r.Y, r.Z, Space.Self);
    }
}
