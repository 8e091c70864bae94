/*
 * Replays autopilot attempts in one process and compares where the car ends up, once straight
 * after the first attempt and once with another level and vehicle driven in between.
 */
using System.Numerics;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

public class ReplayInProcessTests : GameTest
{
    /// <summary>An autopilot attempt of a fixed length, with no engine reset before it; where the car ends up.</summary>
    private static Vector3 Attempt(int level, int vehicle, int frames)
    {
        Launch.Use(Launch.Current with { Autopilot = true });
        Device.ForcedOnline = false;
        try
        {
            Launch.Begin(Launch.Current with { Level = level, Vehicle = vehicle });
            SceneManager.Open(SceneNames.GamePlay);
            // 750 frames make 15 s of game time; the fixed step keeps the real frame rate out of
            // the result.
            for (int i = 0; i < frames; i++) { Input.BeginFrame(); Engine.Tick(0.02f); }
            return World.FindWithTag(Tags.Player)!.transform.position;
        }
        finally
        {
            // Undone even when an attempt throws, because these settings are static and would
            // carry into later tests.
            Launch.Use(Launch.Current with { Autopilot = false });
            Device.ForcedOnline = null;
        }
    }

    [Fact]
    public void A_level_opened_again_in_the_same_process_replays_the_first_attempt_bit_for_bit()
    {
        var first = Attempt(5, 6, 750);
        var again = Attempt(5, 6, 750);
        Attempt(3, 2, 200);
        var afterOther = Attempt(5, 6, 750);
        Assert.Equal(first, again);   // Vector3 equality compares the exact floats
        Assert.Equal(first, afterOther);
    }
}
