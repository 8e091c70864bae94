/*
 * Builds both mirrored control layouts up front, so VehicleMobileButtons can switch hands by
 * toggling sets instead of rebuilding them. BuildControls calls BuildSet once per hand, and
 * BuildSet makes its buttons through Pedal and its wheel directly. The finished references are
 * stored on the VehicleButtonSet and VehicleMobileButtons components, which do the reading, hiding
 * and scaling at run time.
 */
using System.Numerics;

namespace SkyRamp.Engine.Vehicles;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;

/// <summary>Builds the kit's on-screen driving controls: a right-hand and a left-hand set on one canvas.</summary>
public static class VehicleKitUI
{
    /// <summary>
    /// BuildSet gives this colour to the left and right steering buttons; gas, brake and nitro have
    /// their own.
    /// </summary>
    public static readonly Color PedalColor = new(0.12f, 0.16f, 0.26f, 0.72f);
    public static readonly Color GasColor = new(0.26f, 0.78f, 0.35f, 0.85f);
    public static readonly Color BrakeColor = new(0.94f, 0.31f, 0.29f, 0.85f);
    public static readonly Color NitroColor = new(0.16f, 0.71f, 0.96f, 0.9f);

    /// <summary>
    /// Makes "VehicleControls" under <paramref name="parent"/> (a canvas or a stretched element) holding
    /// "RightHandControls" and "LeftHandControls". The right-hand set has the pedals on the right and the steering on
    /// the left; the left-hand set is its mirror. <paramref name="layoutKey"/> is the preference that picks the set.
    /// </summary>
    public static VehicleMobileButtons BuildControls(Transform parent, string layoutKey)
    {
        using (World.Build())
        {
            var root = UIFactory.Rect(parent, "VehicleControls", Anchor.Center, null);
            var right = BuildSet(root, "RightHandControls", pedalsRight: true);
            var left = BuildSet(root, "LeftHandControls", pedalsRight: false);
            // Awake takes its starting set from these fields, and OnEnable calls Rebind only if
            // layoutKey is not empty, so they need filling before those run.
            var mobile = root.gameObject.AddComponent<VehicleMobileButtons>();
            mobile.rightHandSet = right;
            mobile.leftHandSet = left;
            mobile.layoutKey = layoutKey;
            return mobile;
        }
    }

    /// <summary>
    /// Controls must stay direct children of the set: SetSize scales each child's offset, so at 0.5
    /// the gas offset (-40, -40) becomes (-20, -20). No handbrake button is made, so these sets
    /// read handbrake as 0.
    /// </summary>
    private static VehicleButtonSet BuildSet(Transform parent, string name, bool pedalsRight)
    {
        var rt = UIFactory.Rect(parent, name, Anchor.Center, null);
        var set = rt.gameObject.AddComponent<VehicleButtonSet>();
        Vector2 pedalCorner = pedalsRight ? Anchor.BottomRight : Anchor.BottomLeft;
        Vector2 steerCorner = pedalsRight ? Anchor.BottomLeft : Anchor.BottomRight;
        float ps = pedalsRight ? -1f : 1f;  // offsets grow inwards from the pedal corner
        float ss = -ps;

        // Canvas y grows downwards, so -40 lifts a control off the bottom edge. Gas spans 40 to
        // 170 from the side and brake starts at 190, leaving a gap of 20.
        set.gasButton = Pedal(rt, "gasButton", pedalCorner, new Vector2(130, 190), new Vector2(ps * 40, -40), GasColor, SpriteShape.Arrow, -90f);
        set.brakeButton = Pedal(rt, "brakeButton", pedalCorner, new Vector2(120, 130), new Vector2(ps * 190, -40), BrakeColor, SpriteShape.Arrow, 90f);
        // Gas reaches 40 + 190 = 230 up, so 250 clears it by 20.
        set.nitroButton = Pedal(rt, "nitroButton", pedalCorner, new Vector2(110, 110), new Vector2(ps * 50, -250), NitroColor, SpriteShape.Bolt, 0f, round: true);
        // The 40 and 200 swap with the corner, so left stays left of right in both sets rather
        // than being mirrored.
        set.leftButton = Pedal(rt, "leftButton", steerCorner, new Vector2(140, 140), new Vector2(ss * (pedalsRight ? 40 : 200), -40), PedalColor, SpriteShape.Arrow, 180f);
        set.rightButton = Pedal(rt, "rightButton", steerCorner, new Vector2(140, 140), new Vector2(ss * (pedalsRight ? 200 : 40), -40), PedalColor, SpriteShape.Arrow, 0f);

        // The steering wheel: a ring with a spoke, turned by dragging.
        var wheelImg = UIFactory.Image(rt, "steeringWheel", steerCorner, new Vector2(260, 260), new Vector2(ss * 50, -40),
            Sprite.Shape(SpriteShape.Ring, "SteeringWheel"), new Color(0.9f, 0.92f, 1f, 0.85f), raycastTarget: true);
        // The wheel shares the steering buttons' corner; ShowSteeringParts shows one or the other,
        // or neither for tilt.
        wheelImg.outline = 4f;
        // Spoke and marker are children of the ring, so they turn with it when the wheel rotates
        // its transform.
        UIFactory.Image(wheelImg.transform, "Spoke", Anchor.Center, new Vector2(34, 200), default, Sprite.Shape(SpriteShape.RoundedRect, "Spoke", 14f), new Color(0.9f, 0.92f, 1f, 0.85f));
        UIFactory.Image(wheelImg.transform, "Marker", Anchor.Top, new Vector2(40, 22), new Vector2(0, 8), Sprite.Shape(SpriteShape.RoundedRect, "Marker", 8f), UITheme.Default.Primary);
        var wheel = wheelImg.gameObject.AddComponent<VehicleSteeringWheel>();
        wheel.targetGraphic = wheelImg;
        set.steeringWheel = wheel;
        return set;
    }

    private static VehicleUIButton Pedal(Transform parent, string name, Vector2 corner, Vector2 size, Vector2 offset, Color color,
        SpriteShape icon, float iconRotation, bool round = false)
    {
        var img = UIFactory.Image(parent, name, corner, size, offset,
            Sprite.Shape(round ? SpriteShape.Circle : SpriteShape.RoundedRect, name, round ? size.X / 2 : 24f), color, raycastTarget: true);
        // VehicleUIButton saves this rim when pressed and restores it on release; a width of 3
        // becomes max(5, 6) = 6 while held.
        img.outline = 3f;
        img.outlineColor = new Color(1f, 1f, 1f, 0.35f);
        // Half the shorter side keeps the icon square: 65 on the 130 by 190 gas pedal.
        var iconImg = UIFactory.Icon(img.transform, "Icon", icon, Anchor.Center, new Vector2(MathF.Min(size.X, size.Y) * 0.5f, MathF.Min(size.X, size.Y) * 0.5f), default, Color.White);
        if (iconImg.sprite != null) iconImg.sprite.shapeRotation = iconRotation;
        var b = img.gameObject.AddComponent<VehicleUIButton>();
        b.targetGraphic = img;
        return b;
    }
}
