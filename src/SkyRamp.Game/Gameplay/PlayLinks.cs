using SkyRamp.Engine;

namespace SkyRamp.Game.Gameplay;

// The level's behaviours reach the vehicle kit, the cameras, the nitro, the fades, the sounds and the ad front
// through these few calls, so each collaborator is touched in one place. A collaborator that is not part of the
// build yet is reported once in the log and the call does nothing.

internal static class PlayLinks
{
    internal static void Missing(string who, string effect) =>
        Log.WarningOnce("playlink." + who, $"{who} is not part of this build yet: {effect}");
}

/// <summary>The vehicle kit: controller flags and the chase camera.</summary>
internal static class Kit
{
    public static Behaviour? ControllerOf(GameObject? vehicle) => vehicle?.GetComponent<VehicleController>();
    public static Behaviour? ChaseCameraOf(GameObject? rig) => rig?.GetComponent<VehicleCamera>();
    public static void SetEngineAndControl(Behaviour? controller, bool on)
    {
        if (controller is VehicleController c) { c.engineRunning = on; c.canControl = on; }
    }
    public static bool Repaired(Behaviour? controller) => controller is not VehicleController c || c.repaired;
    public static void RepairNow(Behaviour? controller) { if (controller is VehicleController c) c.repairNow = true; }
    /// <summary>Speed in km/h.</summary>
    public static float Speed(Behaviour? controller) => controller is VehicleController c ? c.speed : 0f;
    public static float MinimumFieldOfView(Behaviour? chase) => chase is VehicleCamera v ? v.minimumFOV : 60f;
    public static void TopView(Behaviour? chase) { if (chase is VehicleCamera v) v.ChangeCamera(VehicleCameraMode.TOP); }
    public static void SetChaseEnabled(Behaviour? chase, bool on) { if (chase != null && chase.enabled != on) chase.enabled = on; }
    /// <summary>In the air: no wheel touches anything.</summary>
    public static bool InAir(Behaviour? controller) => controller is VehicleController c && c.wheels.Count > 0 && !c.isGrounded;
    /// <summary>Lets a moving or turning platform carry (or track) the vehicle riding it.</summary>
    public static void AttachPlatform(GameObject platform, bool rotating)
    {
        if (rotating) platform.AddComponent<PlateformAttachRotation>();
        else platform.AddComponent<PlateformAttach>();
    }
    public static void Follow(GameObject? rig, GameObject? vehicle)
    {
        if (rig?.GetComponent<VehicleCamera>() is { } chase) chase.SetTarget(vehicle?.transform);
    }
}

/// <summary>The game's own camera behaviours (viewpoint glide and shake).</summary>
internal static class Cams
{
    /// <summary>Puts the viewpoint glide (off until a crash or finish), the shake and the nitro's blur on the kit's camera rig.</summary>
    public static void AddTo(GameObject rig)
    {
        rig.AddComponent<CamLerp>().enabled = false;
        rig.AddComponent<CameraShake>();
        var blur = new GameObject("@speedBlur", rig.transform);
        blur.AddComponent<MotionBlur>().enabled = false;
    }
    public static Behaviour? LerpOn(GameObject? rig) => rig?.GetComponent<CamLerp>();
    public static bool LerpEnabled(Behaviour? lerp) => lerp != null && lerp.enabled;
    public static void SetLerpEnabled(Behaviour? lerp, bool on) { if (lerp != null && lerp.enabled != on) lerp.enabled = on; }
    public static void SetParent(Transform? viewpoints) { if (CamLerp.instance != null) CamLerp.instance.parent = viewpoints; }
    public static void Glide(Transform? to)
    {
        var l = CamLerp.instance;
        if (l == null) return;
        l.t = 0f;
        l.CurrentPos = to;
    }
    public static void CrashView()
    {
        var l = CamLerp.instance;
        if (l == null || l.parent == null || l.parent.childCount <= VehicleTemplates.CrashView) return;
        l.childNum = VehicleTemplates.CrashView;
        l.SetPosObject();
    }
    public static void ResetTime() { if (CamLerp.instance != null) CamLerp.instance.time2reach = 8f; }
    public static void Shake() => CameraShake.instance?.DoShake();
    public static void OrbitOn(GameObject? rig, bool on)
    {
        var orbit = rig?.GetComponent<MenuCamRotate>();
        if (orbit != null) orbit.enabled = on;
    }
}

internal static class Nitro
{
    public static void Off() => Set(false);
    public static void Set(bool on) { if (NosHolder.instance is { IsAlive: true } n) n.IsNosRun = on; }
}

/// <summary>Sounds, fades, banner and the device.</summary>
internal static class Fx
{
    public static void Stars() => Frontend.SoundManager.instance?.PlayStarsSound();
    public static void Glass() => Frontend.SoundManager.instance?.PlayGlassBrakeSound();
    public static void Fail() => Frontend.SoundManager.instance?.PlayFail();
    public static void Success() => Frontend.SoundManager.instance?.PlaySuccess();
    public static void FadeBoth(float seconds) => Frontend.FadeInFadeOutManager.instance?.FadeBoth(seconds);
    public static void HideBanner() => Ads.AdsLoader.instance.HideBanner();
    public static void Vibrate() => Device.Current.Vibrate();
    public static bool Online => Device.IsOnline;
}
