namespace SkyRamp.Game.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>
/// Pays rewarded videos. The requesting screen wrote what is owed ("FreeCash" = 1 and the kind in "R"); when a
/// network reports a completed video, <see cref="GiveReward"/> pays that kind once and resets "R" to "Single".
/// </summary>
public sealed class OnRewardedComplete : Behaviour
{
    private static OnRewardedComplete? current;

    /// <summary>The live granter, or null.</summary>
    public static OnRewardedComplete? instance => current != null && current.IsAlive ? current : null;

    protected override void Awake()
    {
        Instances.Claim(ref current, this, static () => current = null, InstancePolicy.DestroyNewcomer);
    }

    protected override void OnDestroy()
    {
        Instances.Release(ref current, this);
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
        var hook = RewardHooks.ScreenHook(kind);
        if (hook == null)
        {
            Log.Error($"reward '{kind}' is owed but the screen that pays it is not open; nothing paid");
            return;
        }
        Pay(hook);
    }
}
