#pragma warning disable CS8981 // the class name is the one the scenes use

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Vehicles;

/// <summary>
/// Collects the vehicle's audio sources before its first frame. The looping one (the engine) has its pitch follow
/// the vehicle's speed: <see cref="idlePitch"/> at rest up to <see cref="topPitch"/> at the controller's top speed.
/// </summary>
public sealed class vehiclesoundmanager : Behaviour
{
    public List<AudioSource> audioS = new();
    public float idlePitch = 0.6f;
    public float topPitch = 2.0f;
    private VehicleController? controller;
    private AudioSource? engine;

    protected override void Start()
    {
        audioS = GetComponentsInChildren<AudioSource>();
        controller = GetComponent<VehicleController>();
        engine = audioS.Find(a => a.loop);
    }

    protected override void Update()
    {
        if (engine is not { IsAlive: true } || controller == null) return;
        engine.pitch = EnginePitch(controller.speed, controller.maxspeed, idlePitch, topPitch);
    }

    /// <summary>Pitch for a speed: idle at rest, top at the top speed, clamped between; bad numbers give idle.</summary>
    public static float EnginePitch(float speedKmh, float topSpeedKmh, float idle, float top)
    {
        if (!float.IsFinite(speedKmh) || !(topSpeedKmh > 0)) return idle;
        return Mathf.Lerp(idle, top, MathF.Abs(speedKmh) / topSpeedKmh);
    }
}
