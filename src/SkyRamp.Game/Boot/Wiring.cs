using System.Runtime.CompilerServices;

namespace SkyRamp.Game;

using SkyRamp.Engine.Core;
using SkyRamp.Game.Ads;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>
/// Hands the collaborators that live above the services (the ad manager lives with the ads; the screens that pay
/// rewards are peers of the ads) to the facades the screens and the ads call. It runs when the game's assembly
/// loads, so every host and every test finds the facades wired before any screen exists; nothing here holds
/// state, so a reset leaves it standing.
/// </summary>
internal static class Wiring
{
#pragma warning disable CA2255 // the game is the application here; its facades must be wired before any of its code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Connect()
    {
        AdFront.Use(() => AdsLoader.instance);
        RewardHooks.UseScreens(ScreenHook);
    }

    /// <summary>The open screen's own operation for a reward kind: the result screen's, the garage's or the level HUD's.</summary>
    private static Action? ScreenHook(string kind) => kind switch
    {
        RewardKinds.ComDoubleReward when Alive(GameOver.instance) => GameOver.instance!.DoDoubleReward,
        RewardKinds.SkipMission when Alive(GameOver.instance) => GameOver.instance!.DoSkipMission,
        RewardKinds.Revive when Alive(UIManager.instance) => UIManager.instance!.ReSpawnBtnFun,
        RewardKinds.UnlockCar when Alive(RobotSelection.instance) => RobotSelection.instance!.OnVideoUnlockFunction,
        _ => null,
    };

    private static bool Alive(Behaviour? b) => b != null && b.IsAlive;
}
