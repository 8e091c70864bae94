namespace SkyRamp.Game.Ui;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;

/// <summary>
/// The game's one look: the standard controls' colours and sizes (the menus' buttons, panels, sliders) and the
/// deeper panel and signal colours of the in-level screens (HUD, result card, loaders). Immutable, like the
/// engine's theme it extends: the kit hands it to every control it builds.
/// </summary>
public sealed record Theme : UITheme
{
    public Color PanelDark { get; init; } = new(0.06f, 0.09f, 0.16f, 1f);
    public Color PanelMid { get; init; } = new(0.12f, 0.18f, 0.3f, 1f);
    public Color Accent { get; init; } = new(1f, 0.72f, 0.1f, 1f);
    public Color Sky { get; init; } = new(0.2f, 0.62f, 0.95f, 1f);
    public Color Go { get; init; } = new(0.22f, 0.78f, 0.36f, 1f);
    public Color Stop { get; init; } = new(0.9f, 0.26f, 0.22f, 1f);
    /// <summary>The dim over a screen behind an in-level menu or offer.</summary>
    public Color Shade { get; init; } = new(0f, 0f, 0f, 0.72f);
    public Color Gold { get; init; } = new(1f, 0.82f, 0.2f, 1f);
}
