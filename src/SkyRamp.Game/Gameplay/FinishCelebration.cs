/*
 * Recolours and retunes the finish gate's particle systems to suit the open level. Start runs the
 * job once: it takes the level's index and its theme's two colours from GamePlayManager, picks a
 * style from the table and hands all three to Dress. Dress writes the values straight into the
 * particle systems it has been given and starts or stops none of them, so they must be assigned
 * before Start runs or be dressed by a later call.
 */
namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Content;

/// <summary>How a world cheers at its finish gate.</summary>
public enum CelebrationStyle { Confetti, Snow, Embers, Spray, Leaves, Sparks, Sand, Glitter }

/// <summary>
/// Dresses the finish gate's confetti and light show in the open level's colours and its world's way of
/// cheering (snow on the ice, embers by the lava, spray at the harbour, leaves in the woods…). Only the look
/// changes: when and how long the celebration plays stays with the finish sequence.
/// </summary>
public sealed class FinishCelebration : Behaviour
{
    /// <summary>One style per level, in level order; levels past the end cheer with confetti.</summary>
    public static readonly CelebrationStyle[] ByLevel =
    [
        CelebrationStyle.Confetti, CelebrationStyle.Confetti, CelebrationStyle.Glitter, CelebrationStyle.Sand,
        CelebrationStyle.Snow, CelebrationStyle.Glitter, CelebrationStyle.Leaves, CelebrationStyle.Embers,
        CelebrationStyle.Spray, CelebrationStyle.Sparks, CelebrationStyle.Leaves, CelebrationStyle.Glitter,
        CelebrationStyle.Confetti, CelebrationStyle.Sand, CelebrationStyle.Snow, CelebrationStyle.Sparks,
        CelebrationStyle.Embers, CelebrationStyle.Spray,
    ];

    /// <summary>
    /// May stay null: Dress then skips the shape and motion settings but still records the style
    /// and colours the bursts.
    /// </summary>
    public ParticleSystem? confetti;
    public List<ParticleSystem> bursts = new();
    public CelebrationStyle style { get; private set; }

    protected override void Start()
    {
        var gm = GamePlayManager.instance;
        // With no manager or no open level nothing is dressed, and style keeps the enum's first
        // value, Confetti.
        if (gm?.level is not { } level) return;
        var theme = level.theme;
        // The index counts from 0: 4 gives Snow, while 18, one past the table's last entry, falls
        // back to Confetti.
        Dress(gm.levelIndex < ByLevel.Length ? ByLevel[gm.levelIndex] : CelebrationStyle.Confetti,
            ContentFormat.Colour(theme.accent, Color.White), ContentFormat.Colour(theme.neon, Color.White));
    }

    public void Dress(CelebrationStyle s, Color accent, Color neon)
    {
        style = s;
        // These shared values are written before the switch because each style overrides only some
        // of them. They cover every field a case touches, so dressing again in another style
        // leaves nothing behind from the last one.
        if (confetti is { } c)
        {
            (c.startColor, c.endColor) = (accent, neon.WithAlpha(0));
            (c.gravityModifier, c.startSpeedMin, c.startSpeedMax, c.additive, c.stretch) = (0.35f, 3f, 8f, false, 0f);
            (c.startSize, c.endSize) = (0.35f, 0.25f);
            // Confetti has no case and keeps the shared values.
            switch (s)
            {
                case CelebrationStyle.Snow:
                    (c.startColor, c.endColor, c.gravityModifier, c.startSpeedMin, c.startSpeedMax) = (Color.White, new Color(0.8f, 0.9f, 1f, 0f), 0.08f, 0.5f, 2f);
                    break;
                // Negative gravity makes the embers rise; their speed stays at the shared 3 to 8.
                case CelebrationStyle.Embers:
                    (c.startColor, c.endColor, c.gravityModifier, c.additive) = (new Color(1f, 0.6f, 0.15f), new Color(1f, 0.1f, 0f, 0f), -0.25f, true);
                    (c.startSize, c.endSize) = (0.22f, 0.05f);
                    break;
                case CelebrationStyle.Spray:
                    (c.startColor, c.endColor, c.gravityModifier, c.startSpeedMin, c.startSpeedMax, c.stretch) = (new Color(0.75f, 0.9f, 1f, 0.8f), new Color(0.9f, 0.97f, 1f, 0f), 0.9f, 6f, 11f, 0.05f);
                    break;
                case CelebrationStyle.Leaves:
                    (c.startColor, c.endColor, c.gravityModifier, c.startSpeedMin, c.startSpeedMax) = (accent, new Color(0.55f, 0.3f, 0.08f, 0f), 0.12f, 1f, 3f);
                    (c.startSize, c.endSize) = (0.45f, 0.4f);
                    break;
                case CelebrationStyle.Sparks:
                    (c.startColor, c.endColor, c.gravityModifier, c.startSpeedMin, c.startSpeedMax, c.additive, c.stretch) = (new Color(0.85f, 0.95f, 1f), neon.WithAlpha(0), 0.8f, 8f, 14f, true, 0.04f);
                    (c.startSize, c.endSize) = (0.12f, 0.05f);
                    break;
                case CelebrationStyle.Sand:
                    (c.startColor, c.endColor, c.gravityModifier, c.startSpeedMin, c.startSpeedMax) = (new Color(0.95f, 0.8f, 0.5f, 0.7f), new Color(0.9f, 0.75f, 0.45f, 0f), 0.05f, 5f, 9f);
                    break;
                // Swaps the shared colour order, starting neon and fading towards the accent.
                case CelebrationStyle.Glitter:
                    (c.startColor, c.endColor, c.additive, c.gravityModifier) = (neon, accent.WithAlpha(0), true, 0.15f);
                    (c.startSize, c.endSize) = (0.25f, 0.08f);
                    break;
            }
        }
        for (int i = 0; i < bursts.Count; i++)
        {
            // Bursts 0, 2, 4 take the accent and 1, 3, 5 the neon; only their colours change. Snow
            // starts them white, yet they still fade towards this tint.
            var col = i % 2 == 0 ? accent : neon;
            bursts[i].startColor = s == CelebrationStyle.Snow ? Color.White : col;
            bursts[i].endColor = col.WithAlpha(0);
        }
    }
}
