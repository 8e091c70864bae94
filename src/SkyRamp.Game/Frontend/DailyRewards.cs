using System.Collections;
using System.Globalization;

namespace SkyRamp.Game.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.State;

/// <summary>
/// One day of the calendar: its coins (0 for a prize that is not coins, named by <see cref="unit"/>), its picture,
/// and the vehicle it unlocks (0 = none).
/// </summary>
public sealed record Reward(string unit, int reward, Sprite? sprite, int vehicle = 0);

/// <summary>
/// The daily-reward calendar: one day at a time, at least 24 hours of calendar time apart, starting over at day 1
/// after the last. What was claimed and when lives in the preference store.
/// </summary>
[ExecutionOrder(10)] // after the panel on the same object has filled its day elements
public sealed class DailyRewards : DailyRewardsCore<DailyRewards>
{
    public List<Reward> rewards = new();
    public DateTime lastRewardTime;
    public int availableReward;
    public int lastReward;
    public bool keepOpen = true;
    public event Action<int>? onClaimPrize;
    public TimeSpan debugTime;
    /// <summary>The furthest the test panel's shift reaches either way (ten years).</summary>
    public const int MaxDebugHours = 10 * 366 * 24;

    /// <summary>Sets the calendar up from the build data: the days, keep-open and the world clock.</summary>
    public void Use(DailyRewardsData data)
    {
        rewards = data.days.Select(d => new Reward(d.unit, d.reward,
            Sprite.Shape(d.sprite.Length > 0 ? Enum.Parse<SpriteShape>(d.sprite) : d.vehicle > 0 ? SpriteShape.Car : SpriteShape.Coin), d.vehicle)).ToList();
        keepOpen = data.keepOpen;
        worldClockUrl = data.worldClockUrl;
        useWorldClockApi = data.useWorldClockApi;
        worldClockFMT = data.worldClockFMT;
        worldClockTimeout = TimeSpan.FromSeconds(data.worldClockTimeoutSeconds);
        worldClockMaxBytes = data.worldClockMaxBytes;
    }

    private string Key(string key) => Keys.Calendar(key, instanceId);
    private string Id => instanceId.ToString(CultureInfo.InvariantCulture);

    protected override void Start() => StartCoroutine(Begin());

    private IEnumerator Begin()
    {
        yield return InitializeDate();
        if (!isErrorConnect)
        {
            // the test panel's shift: a stored one past ten years (a hand-edited store) would carry the calendar off the end of time
            debugTime = TimeSpan.FromHours(Math.Clamp(Prefs.GetInt(Key(Keys.DebugTime), 0), -MaxDebugHours, MaxDebugHours));
            CheckRewards();
            RaiseInitialize(false, "");
        }
        else RaiseInitialize(true, errorMessage);
    }

    /// <summary>Works out which day is due now from the last claim.</summary>
    public void CheckRewards()
    {
        var stamp = Prefs.GetString(Key(Keys.LastRewardTime), "");
        lastReward = Prefs.GetInt(Key(Keys.LastReward), 0);
        if (stamp.Length == 0)
        {
            availableReward = 1;
            return;
        }
        if (!DateTime.TryParseExact(stamp, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out lastRewardTime))
        {
            // the stored claim time is unreadable: it is kept, and the next day counts as due rather than locking
            // the calendar for good; the next claim writes a good time again
            Log.Error($"ID {Id} the last claim time '{stamp}' cannot be read; the next day is due");
            lastRewardTime = DateTime.MinValue;
            availableReward = NextDay();
            return;
        }
        if (lastRewardTime.Kind == DateTimeKind.Utc) lastRewardTime = lastRewardTime.ToLocalTime();
        var elapsed = now + debugTime - lastRewardTime;
        Log.Info($"ID {Id} Last claim was {elapsed.TotalHours.ToString("0.##", CultureInfo.InvariantCulture)} hours ago.");
        long days = (long)(Math.Abs(elapsed.TotalHours) / 24);
        if (days == 0)
        {
            availableReward = 0;
            return;
        }
        availableReward = NextDay();
        Log.Info($"ID {Id} Player can claim prize {availableReward}");
    }

    /// <summary>The day after the last claimed one; after the last day the calendar starts over.</summary>
    private int NextDay()
    {
        if (lastReward >= rewards.Count) { lastReward = 0; return 1; }
        return lastReward + 1;
    }

    /// <summary>Claims the due day: its coins, its vehicle and the claim time are written together.</summary>
    public void ClaimPrize()
    {
        if (availableReward == 0)
        {
            Log.Error("Error! The player is trying to claim the same reward twice.");
            CheckRewards();
            return;
        }
        int day = availableReward;
        var r = GetReward(day);
        var claimed = now + debugTime;
        // one write for the coins, the unlock and the claim time: a run killed half-way cannot pay a day
        // without marking it claimed, or mark it without paying
        Prefs.Transaction(() =>
        {
            Prefs.AddInt(Keys.TotalEarning, Math.Max(0, r.reward));
            if (r.vehicle > 0) Prefs.SetInt(Keys.VehicleOwned(r.vehicle), 1);
            Prefs.SetInt(Key(Keys.LastReward), day);
            Prefs.SetString(Key(Keys.LastRewardTime), claimed.ToString("O", CultureInfo.InvariantCulture));
            Prefs.SetInt(Key(Keys.DebugTime), (int)debugTime.TotalHours);
        });
        Log.Info($"ID {Id} Reward [{r.reward}] Claimed!");
        onClaimPrize?.Invoke(day);
        CheckRewards();
    }

    /// <summary>Time left until the next day is due.</summary>
    public TimeSpan GetTimeDifference() => lastRewardTime - now - debugTime + TimeSpan.FromHours(24);

    /// <summary>The reward of day 1 … n.</summary>
    public Reward GetReward(int day)
    {
        if (day < 1 || day > rewards.Count) throw new ArgumentOutOfRangeException(nameof(day), day, $"the calendar has days 1 … {rewards.Count}");
        return rewards[day - 1];
    }

    /// <summary>Forgets every claim (the test panel's reset).</summary>
    public void Reset()
    {
        Prefs.DeleteKey(Key(Keys.LastReward));
        Prefs.DeleteKey(Key(Keys.LastRewardTime));
        Prefs.DeleteKey(Key(Keys.DebugTime));
        Prefs.SetInt(Key(Keys.DayCounter), 0);
    }

    protected override void OnPauseOrResume() => CheckRewards();
}
