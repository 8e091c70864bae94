namespace SkyRamp.Game.Services;

using SkyRamp.Engine.Core;
using SkyRamp.Game.State;

/// <summary>
/// How the ad front reaches the screen that pays a reward through its own operation (double reward, skip, revive,
/// unlock): the screens live above the ads' reach, so the start-up hands in how the open one is found
/// (<see cref="UseScreens"/>), and any screen may also register an operation with itself as owner; a destroyed
/// owner's hook is ignored, so a reward never reaches a closed screen.
/// </summary>
public static class RewardHooks
{
    private static Dictionary<string, (Behaviour owner, Action hook)> hooks => S.hooks;

    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public readonly Dictionary<string, (Behaviour owner, Action hook)> hooks = new(StringComparer.Ordinal);
    }

    private static Func<string, Action?> screens = _ => null;

    /// <summary>Sets how the open screen's operation for a kind is found (null when that screen is not open).</summary>
    public static void UseScreens(Func<string, Action?> finder) => screens = finder;

    /// <summary>The open screen's own operation for a kind, if its screen is open.</summary>
    public static Action? ScreenHook(string kind) => screens(kind);

    /// <summary>The reward kinds paid by a screen's operation rather than in coins.</summary>
    public static readonly string[] ScreenKinds = [RewardKinds.ComDoubleReward, RewardKinds.SkipMission, RewardKinds.UnlockCar, RewardKinds.Revive];

    public static void Register(string kind, Behaviour owner, Action hook)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(hook);
        if (Array.IndexOf(ScreenKinds, kind) < 0)
            throw new ArgumentException($"'{kind}' is not paid by a screen (use one of {string.Join(", ", ScreenKinds)})", nameof(kind));
        hooks[kind] = (owner, hook);
    }

    /// <summary>Drops every hook of an owner (optional: dead owners are skipped anyway).</summary>
    public static void Unregister(Behaviour owner)
    {
        foreach (var k in hooks.Where(h => ReferenceEquals(h.Value.owner, owner)).Select(h => h.Key).ToList()) hooks.Remove(k);
    }

    public static bool TryGet(string kind, out Action hook)
    {
        hook = null!;
        if (!hooks.TryGetValue(kind, out var h) || !h.owner.IsAlive) return false;
        hook = h.hook;
        return true;
    }
}
