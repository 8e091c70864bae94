using System.Runtime.CompilerServices;
using SkyRamp.Game.Ads;
using SkyRamp.Game.Services;

namespace SkyRamp.Game;

/// <summary>
/// Hands the collaborators that live above the services (the ad manager lives with the ads) to the facades the
/// screens call. It runs when the game's assembly loads, so every host and every test finds the facades wired
/// before any screen exists; nothing here holds state, so a reset leaves it standing.
/// </summary>
internal static class Wiring
{
#pragma warning disable CA2255 // the game is the application here; its facades must be wired before any of its code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Connect() => AdFront.Use(() => AdsLoader.instance);
}
