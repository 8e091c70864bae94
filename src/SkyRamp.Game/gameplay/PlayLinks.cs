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
    public static Behaviour? ControllerOf(GameObject? vehicle) { PlayLinks.Missing("VehicleController", "the vehicle is not driven"); return null; }
    public static Behaviour? ChaseCameraOf(GameObject? rig) { PlayLinks.Missing("ChaseCamera", "no chase camera"); return null; }
    public static void SetEngineAndControl(Behaviour? controller, bool on) { }
    public static bool Repaired(Behaviour? controller) => true;
    public static void RepairNow(Behaviour? controller) { }
    public static float Speed(Behaviour? controller) => 0f;
    public static float MinimumFieldOfView(Behaviour? chase) => 60f;
    public static void TopView(Behaviour? chase) { }
    public static void SetChaseEnabled(Behaviour? chase, bool on) { if (chase != null) chase.enabled = on; }
    public static bool InAir(Behaviour? controller) => false;
    /// <summary>Lets a moving or turning platform carry (or track) the vehicle riding it.</summary>
    public static void AttachPlatform(GameObject platform, bool rotating) { }
}

/// <summary>The game's own camera behaviours (viewpoint glide and shake).</summary>
internal static class Cams
{
    public static Behaviour? LerpOn(GameObject? rig) => null;
    public static bool LerpEnabled(Behaviour? lerp) => lerp != null && lerp.enabled;
    public static void SetLerpEnabled(Behaviour? lerp, bool on) { if (lerp != null) lerp.enabled = on; }
    public static void SetParent(Transform? viewpoints) { }
    public static void Glide(Transform? to) { }
    public static void CrashView() { }
    public static void ResetTime() { }
    public static void Shake() { }
    public static void OrbitOn(GameObject? rig, bool on) { }
}

internal static class Nitro
{
    public static void Off() { }
}

/// <summary>Sounds, fades, banner and the device.</summary>
internal static class Fx
{
    public static void Stars() { }
    public static void Glass() { }
    public static void Fail() { }
    public static void Success() { }
    public static void FadeBoth(float seconds) { }
    public static void HideBanner() { }
    public static void Vibrate() => Device.Current.Vibrate();
    public static bool Online => Device.IsOnline;
}
