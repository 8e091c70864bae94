namespace SkyRamp.Game.Services;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Game.State;

/// <summary>
/// The game's graphics settings: the quality level (0 "LOW", 1 "MEDIUM", 2 "HIGH") and the shadow switch. The
/// start-up reads the stored choice ("Quality", "Shadow") and applies it before the first scene; the settings page
/// (in the menus and in the pause menu) changes it here and a save stores it; the scenery and the screens read it
/// here. The renderer follows at once: these are its quality settings.
/// </summary>
public static class GraphicsSettings
{
    public const int DefaultQuality = QualitySettings.DefaultLevel;
    /// <summary>Shadows are off until a player turns them on.</summary>
    public const bool DefaultShadows = false;

    public static int Quality => QualitySettings.GetQualityLevel();
    public static bool Shadows => QualitySettings.shadows == ShadowQuality.All;

    /// <summary>Applies a level at once (the store is written by <see cref="Store"/>).</summary>
    public static void SetQuality(int level) => QualitySettings.SetQualityLevel(level);

    /// <summary>Switches shadows at once (the store is written by <see cref="Store"/>).</summary>
    public static void SetShadows(bool on) => QualitySettings.shadows = on ? ShadowQuality.All : ShadowQuality.Disable;

    /// <summary>
    /// Applies the stored choice (the start-up calls it, before the first scene). A stored level that is not 0, 1
    /// or 2, or a shadow switch that is not 0 or 1, is logged and the setting stays as it is; nothing is written.
    /// </summary>
    public static void Load()
    {
        int q = Prefs.GetInt(Keys.Quality, DefaultQuality);
        if (q is >= 0 and <= 2) SetQuality(q);
        else Log.Warning($"stored \"Quality\" {q} is not 0, 1 or 2; the quality stays as it is");
        int s = Prefs.GetInt(Keys.Shadow, DefaultShadows ? 1 : 0);
        if (s is 0 or 1) SetShadows(s == 1);
        else Log.Warning($"stored \"Shadow\" {s} is not 0 or 1; shadows stay as they are");
    }

    /// <summary>Stores the settings as they are now (the settings page's save).</summary>
    public static void Store()
    {
        Prefs.SetInt(Keys.Quality, Quality);
        Prefs.SetInt(Keys.Shadow, Shadows ? 1 : 0);
    }
}
