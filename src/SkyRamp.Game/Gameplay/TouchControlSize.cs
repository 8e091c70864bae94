namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.State;

/// <summary>
/// Sizes the on-screen driving controls for a desktop window: smaller than a phone's thumb needs, so they hide
/// less of the road, unless "BigTouchControls" is 1. Sits on the controls' object and applies the setting
/// whenever the controls show; the settings page flips it with <see cref="Toggle"/>.
/// </summary>
public sealed class TouchControlSize : Behaviour
{
    /// <summary>The controls' scale on a desktop window.</summary>
    public const float DesktopScale = 0.72f;

    public static bool Big => Prefs.GetInt(Keys.BigTouchControls, 0) == 1;

    protected override void OnEnable() => Apply();

    /// <summary>Sizes the controls that drive now to the setting.</summary>
    public static void Apply() => VehicleMobileButtons.active?.SetSize(Big ? 1f : DesktopScale);

    /// <summary>Switches between the big and the desktop size, stores it and applies it at once.</summary>
    public static bool Toggle()
    {
        Prefs.SetInt(Keys.BigTouchControls, Big ? 0 : 1);
        Apply();
        return Big;
    }
}
