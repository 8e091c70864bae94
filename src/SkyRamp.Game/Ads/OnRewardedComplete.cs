using SkyRamp.Engine;
using SkyRamp.Game.State;

namespace SkyRamp.Game.Ads;

/// <summary>
/// Where a screen that pays a reward through its own operation can hand that operation in when the granter does
/// not know it (the result screen, the garage and the level HUD are called through their <c>instance</c>). A screen
/// registers with itself as owner; a destroyed owner's hook is ignored, so a reward never reaches a closed screen.
/// </summary>
public static class RewardHooks
{
    private static readonly Dictionary<string, (Behaviour owner, Action hook)> hooks = new(StringComparer.Ordinal);

    static RewardHooks() => Engine.Engine.OnReset(hooks.Clear);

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

/// <summary>
/// Pays rewarded videos. The requesting screen wrote what is owed ("FreeCash" = 1 and the kind in "R"); when a
/// network reports a completed video, <see cref="GiveReward"/> pays that kind once and resets "R" to "Single".
/// </summary>
public sealed class OnRewardedComplete : Behaviour
{
    private static OnRewardedComplete? current;
    static OnRewardedComplete() => Engine.Engine.OnReset(() => current = null);

    /// <summary>The live granter, or null.</summary>
    public static OnRewardedComplete? instance => current != null && current.IsAlive ? current : null;

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        current = this;
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>A network's completed-video notification.</summary>
    public static void Report(string network)
    {
        var g = instance;
        if (g == null) { Log.Error($"a {network} rewarded video completed but there is no reward granter; nothing paid"); return; }
        g.GiveReward();
    }

    /// <summary>
    /// Pays the owed kind. Everything it writes (the paid mark, the coins or the screen's keys, "R") is one commit,
    /// so a kill or a failed write leaves the reward either paid and marked or still owed.
    /// </summary>
    public void GiveReward() => Prefs.Transaction(() =>
    {
        if (Prefs.GetInt(Keys.FreeCash, 0) != 1) return;
        var kind = Prefs.GetString(Keys.R);
        switch (kind)
        {
            case RewardKinds.Single: Pay(() => AddCoins(100)); break;
            case RewardKinds.ComDoubleReward: PayThroughScreen(kind); break;
            case RewardKinds.SkipMission: PayThroughScreen(kind); break;
            case RewardKinds.DailyDouble: Pay(() => AddCoins(Prefs.GetInt(Keys.dailyRewardD, 0))); break;
            case RewardKinds.Single1000: Pay(() => AddCoins(1000)); break;
            case RewardKinds.UnlockCar: PayThroughScreen(kind); break;
            case RewardKinds.Revive: PayThroughScreen(kind); break;
        }
        Prefs.SetString(Keys.R, RewardKinds.Single);
    });

    /// <summary>The open screen's own operation for a kind: the result screen's, the garage's or the level HUD's.</summary>
    private static Action? ScreenHook(string kind) => kind switch
    {
        RewardKinds.ComDoubleReward when Alive(Gameplay.GameOver.instance) => Gameplay.GameOver.instance!.DoDoubleReward,
        RewardKinds.SkipMission when Alive(Gameplay.GameOver.instance) => Gameplay.GameOver.instance!.DoSkipMission,
        RewardKinds.Revive when Alive(Gameplay.UIManager.instance) => Gameplay.UIManager.instance!.ReSpawnBtnFun,
        RewardKinds.UnlockCar when Alive(Frontend.RobotSelection.instance) => Frontend.RobotSelection.instance!.OnVideoUnlockFunction,
        _ => null,
    };

    private static bool Alive(Behaviour? b) => b != null && b.IsAlive;

    private static void Pay(Action pay)
    {
        Prefs.SetInt(Keys.FreeCash, 0);
        try { pay(); }
        catch (Exception e) when (!Debugger.RethrowAll)
        {
            Log.Error($"paying reward '{Prefs.GetString(Keys.R)}' threw {e.GetType().Name}: {e.Message}");
        }
    }

    // the stored balance, read inside the payout's transaction; stops at the int's limit instead of wrapping
    private static void AddCoins(int amount) => Prefs.AddInt(Keys.TotalEarning, amount);

    /// <summary>
    /// A kind paid by a screen's own operation. When that screen is no longer open the reward cannot be paid:
    /// the error is logged and nothing is marked paid, exactly as for a kind no reward handles.
    /// </summary>
    private static void PayThroughScreen(string kind)
    {
        var hook = ScreenHook(kind);
        if (hook == null && !RewardHooks.TryGet(kind, out hook)) hook = null;
        if (hook == null)
        {
            Log.Error($"reward '{kind}' is owed but the screen that pays it is not open; nothing paid");
            return;
        }
        Pay(hook);
    }
}
