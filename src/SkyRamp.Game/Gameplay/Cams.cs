namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Vehicles;

/// <summary>The game's own camera behaviours (viewpoint glide and shake).</summary>
internal static class Cams
{
    /// <summary>Viewpoint index of the crash view among the camera viewpoints.</summary>
    public const int CrashViewIndex = 3;

    /// <summary>Puts the viewpoint glide (off until a crash or finish), the shake, the fall framing, the fading of what
    /// stands in the way and the nitro's blur on the kit's camera rig.</summary>
    public static void AddTo(GameObject rig)
    {
        rig.AddComponent<CamLerp>().enabled = false;
        rig.AddComponent<CameraShake>();
        rig.AddComponent<KeepFramed>();
        rig.AddComponent<OccluderFade>();
        var blur = new GameObject("@speedBlur", rig.transform);
        blur.AddComponent<MotionBlur>().enabled = false;
    }
    public static CamLerp? LerpOn(GameObject? rig) => rig?.GetComponent<CamLerp>();
    public static bool LerpEnabled(CamLerp? lerp) => lerp != null && lerp.enabled;
    public static void SetLerpEnabled(CamLerp? lerp, bool on) { if (lerp != null && lerp.enabled != on) lerp.enabled = on; }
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
        if (l == null || l.parent == null || l.parent.childCount <= CrashViewIndex) return;
        l.childNum = CrashViewIndex;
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
