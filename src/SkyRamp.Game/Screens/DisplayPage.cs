namespace SkyRamp.Game.Screens;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Services;
using SkyRamp.Game.Ui;

/// <summary>
/// The display page, opened from the settings: fullscreen or a window, the frame rate (vsync or a cap), the
/// resolution scale and when the on-screen pedals show. Each change applies at once and is stored at once, like
/// F11, whose switch the page follows while it is open.
/// </summary>
public class DisplayPage : Behaviour
{
    public Text? windowText;
    public Text? frameRateText;
    public Text? scaleText;
    public Text? touchText;

    private (bool full, int rate, int scale, int touch) shownAs = (false, int.MinValue, 0, -1);

    /// <summary>Opens the page over whatever else is on its canvas.</summary>
    public void Open() { transform.SetAsLastSibling(); gameObject.SetActive(true); Show(); }
    public void Close() => gameObject.SetActive(false);

    public void WindowToggle() { GraphicsSettings.ToggleFullscreen(); Show(); }

    /// <summary>The next (or with −1 the previous) frame rate of the list, stopping at its ends.</summary>
    public void FrameRateStep(int by)
    {
        var list = GraphicsSettings.FrameRates;
        int i = Math.Clamp(Array.IndexOf(list, GraphicsSettings.FrameRate) + by, 0, list.Length - 1);
        GraphicsSettings.SetFrameRate(list[i]);
        Show();
    }

    /// <summary>A step down (−1, sharper) or up (+1, lighter on the machine) the list of scales, stopping at its ends.</summary>
    public void ScaleStep(int by)
    {
        var list = GraphicsSettings.RenderScales;
        int at = Array.IndexOf(list, GraphicsSettings.RenderScalePercent);
        if (at < 0) at = 0;
        GraphicsSettings.SetRenderScale(list[Math.Clamp(at + by, 0, list.Length - 1)]);
        Show();
    }

    public void TouchStep()
    {
        ControlSettings.SetTouchControls((ControlSettings.TouchControls + 1) % 3);
        Show();
    }

    protected override void OnEnable() => Show();

    // F11 may switch while the page is open
    protected override void LateUpdate() => Show();

    private void Show()
    {
        var now = (GraphicsSettings.Fullscreen, GraphicsSettings.FrameRate, GraphicsSettings.RenderScalePercent, ControlSettings.TouchControls);
        if (now == shownAs) return;
        shownAs = now;
        if (windowText != null) UiKit.ShowKey(windowText, now.Item1 ? Strings.FullscreenMode : Strings.Windowed);
        if (frameRateText != null)
        {
            if (now.Item2 == 0) UiKit.ShowKey(frameRateText, Strings.Vsync);
            else if (now.Item2 < 0) UiKit.ShowKey(frameRateText, Strings.NoCap);
            else UiKit.ShowKey(frameRateText, Strings.FpsValue, now.Item2);
        }
        if (scaleText != null) UiKit.ShowKey(scaleText, Strings.PercentValue, now.Item3);
        if (touchText != null)
            UiKit.ShowKey(touchText, now.Item4 switch { ControlSettings.TouchAlways => Strings.TouchAlways, ControlSettings.TouchNever => Strings.TouchNever, _ => Strings.TouchAuto });
    }
}
