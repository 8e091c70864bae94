using System.Globalization;

namespace SkyRamp.Game.Services;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Game.State;

/// <summary>
/// The game's graphics and display settings: the quality level (0 "LOW", 1 "MEDIUM", 2 "HIGH"), the shadow switch,
/// fullscreen or a window (F11 and Alt+Enter switch), the window's size and place, the frame rate (vsync or a cap)
/// and the resolution scale. The start-up reads the stored choice ("Quality", "Shadow", "RenderScale") and applies
/// it before the first scene, and the window opens as <see cref="WindowOptions"/> says; the settings pages change
/// it here; the scenery and the screens read it here. The renderer and the window follow at once. Quality and
/// shadows are stored by the settings page's save; the display choices are stored the moment they change (a key
/// press has no save button), and the window's bounds when it closes.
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
    /// The display's stored values are checked the same way (<see cref="WindowOptions"/>).
    /// </summary>
    public static void Load()
    {
        int q = Prefs.GetInt(Keys.Quality, DefaultQuality);
        if (q is >= 0 and <= 2) SetQuality(q);
        else Log.Warning($"stored \"Quality\" {q} is not 0, 1 or 2; the quality stays as it is");
        int s = Prefs.GetInt(Keys.Shadow, DefaultShadows ? 1 : 0);
        if (s is 0 or 1) SetShadows(s == 1);
        else Log.Warning($"stored \"Shadow\" {s} is not 0 or 1; shadows stay as they are");
        QualitySettings.renderScale = RenderScalePercent / 100f;
        EngineContext.Current.System<DesktopWindow>();
        if (!closingHooked) { Display.Closing += RememberWindow; closingHooked = true; }
    }

    private static bool closingHooked;

    /// <summary>Stores the settings as they are now (the settings page's save).</summary>
    public static void Store()
    {
        Prefs.SetInt(Keys.Quality, Quality);
        Prefs.SetInt(Keys.Shadow, Shadows ? 1 : 0);
    }

    // ------------------------------------------------------------------ the display

    public const int DefaultWidth = 1280, DefaultHeight = 720;
    /// <summary>The frame-rate choices in the order the display page steps through them: 0 vsync, −1 no cap.</summary>
    public static readonly int[] FrameRates = [0, 30, 60, 120, 144, 240, -1];
    /// <summary>The resolution scales the display page offers, in percent.</summary>
    public static readonly int[] RenderScales = [100, 90, 80, 70, 60, 50];
    /// <summary>The cap that stays under vsync, where a driver does not honour it.</summary>
    public const int VsyncFallbackCap = 60;

    /// <summary>The stored choice: fullscreen (1) or a window (0, also when unset or not 0/1, logged).</summary>
    public static bool Fullscreen => Checked(Keys.Fullscreen, 0, v => v is 0 or 1, "0 or 1") == 1;

    /// <summary>The stored frame rate: one of <see cref="FrameRates"/> (vsync when unset or not one of them, logged).</summary>
    public static int FrameRate => Checked(Keys.FrameRate, 0, v => Array.IndexOf(FrameRates, v) >= 0, "one of " + string.Join(", ", FrameRates));

    /// <summary>The stored resolution scale in percent, 50 … 100 (100 when unset or outside, logged).</summary>
    public static int RenderScalePercent => Checked(Keys.RenderScale, 100, v => v is >= 50 and <= 100, "50 … 100");

    private static int Checked(string key, int fallback, Func<int, bool> ok, string wanted)
    {
        int v = Prefs.GetInt(key, fallback);
        if (ok(v)) return v;
        Log.WarningOnce($"display:{key}:{v}", $"stored \"{key}\" {v} is not {wanted}; using {fallback}");
        return fallback;
    }

    /// <summary>Goes fullscreen or back to the window, and keeps the choice for the next start.</summary>
    public static void SetFullscreen(bool on)
    {
        // the window's own bounds before it covers the monitor: they are what it goes back to next time
        if (on) RememberWindow();
        Prefs.SetInt(Keys.Fullscreen, on ? 1 : 0);
        Display.RequestFullscreen(on);
        Log.Info(on ? "display: fullscreen" : "display: windowed");
    }

    public static void ToggleFullscreen() => SetFullscreen(!Fullscreen);

    /// <summary>Sets and stores the frame rate (one of <see cref="FrameRates"/>; anything else is refused, logged).</summary>
    public static void SetFrameRate(int rate)
    {
        if (Array.IndexOf(FrameRates, rate) < 0) { Log.Warning($"no frame rate {rate}; it stays {FrameRate}"); return; }
        Prefs.SetInt(Keys.FrameRate, rate);
        var (fps, vsync) = FrameRateOf(rate);
        Display.RequestFrameRate(fps, vsync);
    }

    /// <summary>The cap and the vsync switch a stored frame rate stands for.</summary>
    public static (int fps, bool vsync) FrameRateOf(int rate) => rate switch
    {
        0 => (VsyncFallbackCap, true),
        < 0 => (0, false),
        _ => (rate, false),
    };

    /// <summary>Sets and stores the resolution scale in percent (50 … 100; anything else is refused, logged).</summary>
    public static void SetRenderScale(int percent)
    {
        if (percent is < 50 or > 100) { Log.Warning($"no resolution scale {percent} %; it stays {RenderScalePercent} %"); return; }
        Prefs.SetInt(Keys.RenderScale, percent);
        QualitySettings.renderScale = percent / 100f;
    }

    /// <summary>
    /// How the window opens: the stored size and place (a size outside 640×360 … 16384 a side, or half of it
    /// missing, falls back to 1280×720, logged; a place off every monitor is left to the desktop, logged by the
    /// window), fullscreen or not, and the frame rate.
    /// </summary>
    public static WindowOptions WindowOptions()
    {
        var o = new WindowOptions();
        int w = Prefs.GetInt(Keys.WindowWidth, 0), h = Prefs.GetInt(Keys.WindowHeight, 0);
        if (Prefs.HasKey(Keys.WindowWidth) || Prefs.HasKey(Keys.WindowHeight))
        {
            if (w is >= MinWidth and <= 16384 && h is >= MinHeight and <= 16384) { o.width = w; o.height = h; }
            else Log.Warning($"stored window size {w}×{h} is not within {MinWidth}×{MinHeight} … 16384×16384; the window opens at {DefaultWidth}×{DefaultHeight}");
        }
        if (Prefs.HasKey(Keys.WindowX) && Prefs.HasKey(Keys.WindowY))
        {
            o.x = Prefs.GetInt(Keys.WindowX);
            o.y = Prefs.GetInt(Keys.WindowY);
        }
        o.fullscreen = Fullscreen;
        (o.targetFps, o.vsync) = FrameRateOf(FrameRate);
        return o;
    }

    /// <summary>The smallest window the game remembers: its screens are laid out for 640×360 and up.</summary>
    public const int MinWidth = 640, MinHeight = 360;

    /// <summary>Stores the window's size and place as a window (what it opens with next time); nothing without a window.</summary>
    public static void RememberWindow()
    {
        var b = Display.windowed;
        if (b.isEmpty) return;
        // a window dragged smaller than the screens are laid out for opens at that smallest size next time
        Prefs.SetInt(Keys.WindowWidth, Math.Clamp(b.width, MinWidth, 16384));
        Prefs.SetInt(Keys.WindowHeight, Math.Clamp(b.height, MinHeight, 16384));
        Prefs.SetInt(Keys.WindowX, b.x);
        Prefs.SetInt(Keys.WindowY, b.y);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"display: window {b.width}×{b.height} at {b.x},{b.y} remembered"));
    }
}

/// <summary>
/// The desktop window's own keys and moods, first thing in every frame: F11 and Alt+Enter switch between fullscreen
/// and a window from any screen (the Enter presses nothing else); while the window is in the background (it lost
/// the focus or is minimised) every sound holds, music included; and the input of the frame it comes back in
/// is swallowed, so the click that brings the window forward presses no button (the level's pause menu stays
/// open under it: see <c>UIManager</c>).
/// </summary>
internal sealed class DesktopWindow : Engine.ISystem
{
    // before the pointer, the back key and every behaviour
    public int Order => -200;

    private bool background;

    public void PreUpdate()
    {
        if (AppLifecycle.isPaused != background)
        {
            background = AppLifecycle.isPaused;
            SkyRamp.Engine.Audio.AudioListener.background = background;
            if (!background) { Input.Swallow(); return; }
        }
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        if (Input.GetKeyDown(KeyCode.F11)) Input.Consume(KeyCode.F11);
        else if (alt && Input.GetKeyDown(KeyCode.Return)) Input.Consume(KeyCode.Return);
        else return;
        GraphicsSettings.ToggleFullscreen();
    }

    public void Reset()
    {
        background = false;
        SkyRamp.Engine.Audio.AudioListener.background = false;
    }
}
