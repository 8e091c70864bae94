namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

public enum ShadowQuality { Disable, All }

/// <summary>
/// Graphics quality levels 0 "LOW", 1 "MEDIUM", 2 "HIGH" and the shadow switch. A level decides the render
/// resolution (LOW draws the world at 60 % and scales it up; HIGH draws at 150 % and scales it down, which is
/// the anti-aliasing: the window's own multisampling is fixed when it opens, so it could not follow the level),
/// the draw distance (far plane and fog), the particle budget, emissive halos and the shadow map's size and softness.
/// </summary>
public static class QualitySettings
{
    public static readonly IReadOnlyList<string> names = ["LOW", "MEDIUM", "HIGH"];
    public const int DefaultLevel = 1;

    // the engine context holds the values: a reset brings the defaults back and drops the listeners
    private static Values S => Slot.Value;
    private static readonly StateSlot<Values> Slot = EngineContext.Slot<Values>();
    private static ref int level => ref S.level;
    private static ref ShadowQuality shadowMode => ref S.shadowMode;

    private sealed class Values
    {
        public int level = DefaultLevel;
        public ShadowQuality shadowMode = ShadowQuality.All;
        public float renderScale = 1f;
        public Action? changed;
    }

    /// <summary>Raised after the level or the shadow switch changed.</summary>
    public static event Action? changed { add => S.changed += value; remove => S.changed -= value; }

    public static int GetQualityLevel() => level;
    public static string levelName => names[level];

    /// <summary>Applies a level at once. Out-of-range numbers are clamped to 0…2 and logged.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        int clamped = Math.Clamp(index, 0, names.Count - 1);
        if (clamped != index) Log.Warning($"quality level {index} does not exist; using {clamped} \"{names[clamped]}\"");
        if (clamped == level) return;
        level = clamped;
        S.changed?.Invoke();
    }

    public static ShadowQuality shadows
    {
        get => shadowMode;
        set
        {
            if (!Enum.IsDefined(value)) { Log.Warning($"shadow mode {(int)value} does not exist; shadows off"); value = ShadowQuality.Disable; }
            if (value == shadowMode) return;
            shadowMode = value;
            S.changed?.Invoke();
        }
    }

    /// <summary>Render-target size relative to the window: the level's own scale times the player's <see cref="renderScale"/>.</summary>
    public static float resolutionScale => (level switch { 0 => lowScale, 1 => 1f, _ => 1.5f }) * S.renderScale;

    public const float MinRenderScale = 0.5f, MaxRenderScale = 1f;

    /// <summary>
    /// The player's resolution scale for slow machines: the world is drawn at this share of the window's size per
    /// side (0.5 … 1) and scaled up; the interface stays sharp. A value outside the range is clamped and logged.
    /// </summary>
    public static float renderScale
    {
        get => S.renderScale;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, MaxRenderScale) : MaxRenderScale;
            if (v != value) Log.Warning($"resolution scale {value} is outside {MinRenderScale}…{MaxRenderScale}; using {v}");
            if (v == S.renderScale) return;
            S.renderScale = v;
            S.changed?.Invoke();
        }
    }
    /// <summary>
    /// LOW's render scale. Drawing 36 % of the pixels and scaling the picture up in one textured quad measured 3–10 %
    /// faster than drawing LOW at the window's size with the same effects: the blit costs about what the fewer lit
    /// pixels save (the benchmark's <c>--low-forms</c> measures both).
    /// </summary>
    internal static float lowScale = 0.6f;
    /// <summary>True when the world is anti-aliased (by supersampling).</summary>
    public static bool antiAliasing => level >= 2;
    /// <summary>Farthest distance drawn; cameras' far planes and the fog are cut to it.</summary>
    public static float drawDistance => level switch { 0 => 260f, 1 => 520f, _ => 1000f };
    /// <summary>Fraction of each particle system's particles that are emitted.</summary>
    public static float particleFraction => level switch { 0 => 0.35f, 1 => 0.7f, _ => 1f };
    /// <summary>
    /// The speed smear of the picture (the nitro's blur). Only HIGH: it draws the world into a target of its own
    /// anyway, so the smear rides on the copy to the window; MEDIUM draws straight to the window and would need
    /// a whole extra copy of the picture for it.
    /// </summary>
    public static bool motionBlur => level >= 2;
    /// <summary>Halos around emissive surfaces.</summary>
    public static bool glow => level >= 1;
    /// <summary>The sky mirrored in varnished surfaces (car paint); LOW draws them with the plain highlight only.</summary>
    public static bool clearCoat => level >= 1;
    public static bool shadowsEnabled => shadowMode != ShadowQuality.Disable;
    public static int shadowMapSize => level switch { 0 => 768, 1 => 1024, _ => 2048 };
    /// <summary>Shadow filter taps per side (each tap a bilinear 4-texel comparison): 1 hard-ish, 2 soft, 3 softest.</summary>
    public static int shadowFilterTaps => level switch { 0 => 1, 1 => 2, _ => 3 };
    /// <summary>How far from the camera shadows are drawn.</summary>
    public static float shadowDistance => level switch { 0 => 45f, 1 => 70f, _ => 100f };
}
