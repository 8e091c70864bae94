namespace SkyRamp.Game.Services;

/// <summary>
/// How the ad front reaches the screen that pays a reward through its own operation (double reward, skip, revive,
/// unlock): the screens live above the ads' reach, so the start-up hands in how the open one is found
/// (<see cref="UseScreens"/>); a kind whose screen is not open gets no operation, so a reward never reaches a
/// closed screen.
/// </summary>
public static class RewardHooks
{
    private static Func<string, Action?> screens = _ => null;

    /// <summary>Sets how the open screen's operation for a kind is found (null when that screen is not open).</summary>
    public static void UseScreens(Func<string, Action?> finder) => screens = finder;

    /// <summary>The open screen's own operation for a kind, if its screen is open.</summary>
    public static Action? ScreenHook(string kind) => screens(kind);
}
