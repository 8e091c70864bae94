/*
 * Checks that CrossPromo.Pick repeats for a given seed and takes nothing from the sequence behind
 * Rand.value.
 */
namespace SkyRamp.Game.Tests.Promotion;

using SkyRamp.Engine.Core;
using SkyRamp.Game.Promotion;

public sealed class PromotionDrawTests : GameTest
{
    private static int[] Draws(int seed)
    {
        Engine.Reset();
        Rand.Seed(seed);
        return Enumerable.Range(0, 24).Select(_ => CrossPromo.Pick(1000)).ToArray();
    }

    [Fact]
    public void Promotion_draws_repeat_with_the_seed_and_leave_the_game_sequence_alone()
    {
        Assert.Equal(Draws(7), Draws(7));
        Assert.NotEqual(Draws(7), Draws(8));

        // the main sequence is the same whether or not promotions drew in between
        Engine.Reset();
        Rand.Seed(7);
        float plain = Rand.value;
        // Draws seeds with 7 again before picking, so the next Rand.value matches the first one if
        // the picks did not advance it.
        Draws(7);
        float afterDraws = Rand.value;
        Assert.Equal(plain, afterDraws);
    }
}
