namespace SkyRamp.Game.Services;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.State;

/// <summary>
/// The player's control settings that reach the vehicle kit: when the on-screen pedals and arrows show
/// ("TouchControls": 0 auto, 1 always, 2 never). Read at start-up; the display page changes and stores them.
/// </summary>
public static class ControlSettings
{
    public const int TouchAuto = 0, TouchAlways = 1, TouchNever = 2;

    /// <summary>The stored choice (auto when unset or not 0, 1 or 2, logged).</summary>
    public static int TouchControls
    {
        get
        {
            int v = Prefs.GetInt(Keys.TouchControls, TouchAuto);
            if (v is TouchAuto or TouchAlways or TouchNever) return v;
            Log.WarningOnce("touch:" + v, $"stored \"TouchControls\" {v} is not 0, 1 or 2; using 0 (auto)");
            return TouchAuto;
        }
    }

    /// <summary>Applies the stored choice to the kit (the start-up calls it, before the first scene).</summary>
    public static void Load() => VehicleKitSettings.touchControls = ModeOf(TouchControls);

    /// <summary>Sets, applies and stores when the on-screen controls show (0 auto, 1 always, 2 never; else refused, logged).</summary>
    public static void SetTouchControls(int mode)
    {
        if (mode is not (TouchAuto or TouchAlways or TouchNever)) { Log.Warning($"no on-screen controls mode {mode}"); return; }
        Prefs.SetInt(Keys.TouchControls, mode);
        VehicleKitSettings.touchControls = ModeOf(mode);
    }

    private static TouchControlsMode ModeOf(int v) => v switch
    {
        TouchAlways => TouchControlsMode.Always,
        TouchNever => TouchControlsMode.Never,
        _ => TouchControlsMode.Auto,
    };
}
