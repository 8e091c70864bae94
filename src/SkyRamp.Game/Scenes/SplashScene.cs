/*
 * Builds the start screen in code, back to front: sky and clouds, then the ramp with its speed
 * lines, then the title plate. SceneRegistry lists this scene first, which makes it the start
 * scene, and restores the stored language before calling Build.
 */
using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>The start scene: the game's name on a sky backdrop, then the garage.</summary>
public static class SplashScene
{
    public const string Name = SceneNames.Splash;

    public static void Build()
    {
        var canvas = UiKit.Canvas("SplashCanvas", 0).gameObject;
        var c = canvas.transform;
        var sky = UiKit.Gradient(c, "sky", new Color(0.2f, 0.5f, 0.88f, 1f), new Color(0.04f, 0.08f, 0.2f, 1f));
        // The two cloud bands, 4-16% and 80-95% down the sky, stay clear of the title plate
        // centred at 45%.
        UiKit.Clouds(sky.transform, seed: 3, count: 6, top: 0.04f, bottom: 0.16f, solid: new Color(0.42f, 0.66f, 0.96f, 1f));
        UiKit.Clouds(sky.transform, seed: 5, count: 5, top: 0.8f, bottom: 0.95f, solid: new Color(0.16f, 0.26f, 0.5f, 1f));
        // a ramp rising into the sky under the name, with speed lines
        var ramp = UiKit.Box(c, "ramp", new Vector2(0.5f, 0.8f), new Vector2(700, 30), Vector2.Zero, UiKit.Theme.Accent, SpriteShape.RoundedRect, 15);
        // The quaternion takes radians, so the 8 degree tilt is converted to about 0.14.
        ramp.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 8f * MathF.PI / 180f);
        // Each line is shorter, further right and fainter: widths 180, 140, 100, x offsets -420,
        // -390, -360, alphas 0.5, 0.38, 0.26.
        for (int i = 0; i < 3; i++)
            UiKit.Box(c, "speedLine", new Vector2(0.5f, 0.72f), new Vector2(180 - 40 * i, 8), new Vector2(-420 + 30 * i, 22 * i), new Color(1, 1, 1, 0.5f - 0.12f * i), SpriteShape.RoundedRect, 4);

        var logo = UiKit.Node(c, "splashImage");
        UiKit.Rect(logo).Place(new Vector2(0.5f, 0.45f), new Vector2(900, 260), Vector2.Zero);
        var plate = logo.AddComponent<Image>();
        plate.sprite = Sprite.Shape(SpriteShape.RoundedRect, radius: 40);
        plate.color = new Color(0.04f, 0.07f, 0.15f, 0.75f);
        // Anchors here are fractions of the 900x260 plate, not of the screen.
        UiKit.Label(logo.transform, "title", "SKYRAMP", new Vector2(0.5f, 0.42f), new Vector2(860, 160), Vector2.Zero, 130, UiKit.Theme.Accent, bold: true, shadow: true);
        UiKit.Label(logo.transform, "subtitle", "STUNT DRIVING IN THE CLOUDS", new Vector2(0.5f, 0.82f), new Vector2(860, 50), Vector2.Zero, 30, Color.White, bold: true, shadow: true);
        var fade = canvas.AddComponent<FadeIn>();
        // Only the plate's image is handed over; the two labels are separate children.
        fade.splashImage = plate;
        fade.time = 0.5f;
        canvas.AddComponent<Splash>();
    }
}
