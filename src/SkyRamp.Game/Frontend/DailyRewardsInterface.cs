using System.Globalization;

namespace SkyRamp.Game.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>One day card of the calendar: the claimed tick, and the pulse while it is the day that can be claimed.</summary>
public sealed class DailyRewardUI : Behaviour
{
    public enum DailyRewardState { UNCLAIMED_AVAILABLE = 0, UNCLAIMED_UNAVAILABLE = 1, CLAIMED = 2 }

    public static DailyRewardUI? _instance;

    public GameObject? checkIn;
    public int day;
    public Reward? reward;
    public DailyRewardState state = DailyRewardState.UNCLAIMED_UNAVAILABLE;
    /// <summary>The card's pulse (optional).</summary>
    public BubbleFast? pulse;
    /// <summary>Lit while the day is due (optional).</summary>
    public GameObject? glow;

    protected override void Awake() => Instances.Claim(ref _instance, this, static () => _instance = null);

    protected override void OnDestroy() => Instances.Release(ref _instance, this);

    public void Refresh()
    {
        checkIn?.SetActive(state == DailyRewardState.CLAIMED);
        bool due = state == DailyRewardState.UNCLAIMED_AVAILABLE;
        if (pulse != null)
        {
            pulse.enabled = due;
            if (!due) pulse.transform.localScale = System.Numerics.Vector3.One;
        }
        glow?.SetActive(due);
    }
}

/// <summary>
/// The calendar panel: opens by itself once the calendar knows the time and a day is due (or always, with
/// <see cref="DailyRewards.keepOpen"/>), shows the days, the countdown, the claim button and the reward pop-up
/// with its double-by-video button, and the test panel in debug builds.
/// </summary>
public sealed class DailyRewardsInterface : Behaviour
{
    public GameObject? rewardPanel;
    public bool isDebug;
    public GameObject? panelDebug;
    public Button? buttonAdvanceDay, buttonAdvanceHour, buttonReset, buttonReloadScene;
    public GameObject? panelReward;
    public Text? textReward;
    public Button? buttonCloseReward;
    public Button? buttonClaim;
    public Text? textTimeDue;
    public List<GameObject> dailyRewardsListButtons = new();
    public bool readyToClaim;
    public List<DailyRewardUI> dailyRewardsUI = new();
    public DailyRewards? dailyRewards;
    public Text? dayText;
    public int dayNum;
    /// <summary>The pop-up's double-by-video button; hidden for a day that pays no coins.</summary>
    public GameObject? buttonDouble;
    /// <summary>The pop-up's picture: the claimed day's own.</summary>
    public Image? rewardPicture;
    /// <summary>Shown (on the button that opens the calendar) while a day is due.</summary>
    public GameObject? dueBadge;
    // dialogs that must be answered before the calendar opens by itself; private, so they keep their own names
    private readonly List<GameObject> opensAfter = new();
    private bool running, openPending;

    private bool Waiting => opensAfter.Exists(d => d.activeInHierarchy);

    /// <summary>Holds the automatic opening back while any of <paramref name="dialogs"/> is open (a first launch's language and privacy).</summary>
    public void OpensAfter(params GameObject?[] dialogs)
    {
        foreach (var d in dialogs) if (d != null) opensAfter.Add(d);
    }

    protected override void Awake()
    {
        rewardPanel?.SetActive(false);
        dailyRewards = gameObject.GetComponent<DailyRewards>();
    }

    protected override void OnEnable()
    {
        if (dailyRewards == null) return;
        dailyRewards.onClaimPrize += OnClaimPrize;
        dailyRewards.onInitialize += OnInitialize;
    }

    protected override void OnDisable()
    {
        if (dailyRewards == null) return;
        dailyRewards.onClaimPrize -= OnClaimPrize;
        dailyRewards.onInitialize -= OnInitialize;
    }

    protected override void Start()
    {
        if (dailyRewards == null) { Log.Error("DailyRewardsInterface: no DailyRewards on the same object"); return; }
        dailyRewardsUI.Clear();
        for (int i = 1; i <= dailyRewards.rewards.Count && i <= dailyRewardsListButtons.Count; i++)
        {
            var ui = dailyRewardsListButtons[i - 1].GetComponent<DailyRewardUI>();
            if (ui == null) continue;
            ui.day = i;
            ui.reward = dailyRewards.GetReward(i);
            dailyRewardsUI.Add(ui);
        }
        panelDebug?.SetActive(isDebug);
        buttonClaim?.onClick.AddListener(OnClaimClick);
        buttonCloseReward?.onClick.AddListener(CloseReward);
        buttonAdvanceDay?.onClick.AddListener(() => Advance(TimeSpan.FromDays(1)));
        buttonAdvanceHour?.onClick.AddListener(() => Advance(TimeSpan.FromHours(1)));
        buttonReset?.onClick.AddListener(OnResetClick);
        buttonReloadScene?.onClick.AddListener(() => SceneManager.LoadSceneAsync(SceneManager.GetActiveScene().name));
        if (dailyRewards.isInitialized) UpdateUI();
    }

    protected override void Update()
    {
        if (!running || dailyRewards == null) return;
        dailyRewards.TickTime();
        CheckTimeDifference();
        if (openPending && !Waiting)
        {
            openPending = false;
            UpdateUI(); // its texts were set before the dialogs it waited for, in the language chosen there
            rewardPanel?.SetActive(true);
        }
        dueBadge?.SetActive(readyToClaim);
    }

    private void OnInitialize(bool error, string message)
    {
        if (error) return;
        UpdateUI();
        if (dailyRewards!.keepOpen || dailyRewards.availableReward > 0)
        {
            if (Waiting) openPending = true;
            else rewardPanel?.SetActive(true);
        }
        CheckTimeDifference();
        running = true;
    }

    /// <summary>Opens the calendar (the garage's calendar button); nothing happens before the calendar knows the time.</summary>
    public void Open()
    {
        if (dailyRewards is not { isInitialized: true })
        {
            Log.Warning("daily rewards: the calendar has no clock yet (or the world clock failed); it stays closed");
            return;
        }
        UpdateUI();
        CheckTimeDifference();
        rewardPanel?.SetActive(true);
    }

    /// <summary>Closes the calendar (its close button, Esc).</summary>
    public void Close()
    {
        panelReward?.SetActive(false);
        rewardPanel?.SetActive(false);
    }

    private void UpdateUI()
    {
        var d = dailyRewards!;
        d.CheckRewards();
        foreach (var ui in dailyRewardsUI)
        {
            ui.state = ui.day == d.availableReward ? DailyRewardUI.DailyRewardState.UNCLAIMED_AVAILABLE
                : ui.day <= d.lastReward ? DailyRewardUI.DailyRewardState.CLAIMED
                : DailyRewardUI.DailyRewardState.UNCLAIMED_UNAVAILABLE;
            ui.Refresh();
        }
        if (d.availableReward > 0)
        {
            if (textTimeDue != null) textTimeDue.text = Localization.Get(Strings.ClaimReady);
            if (buttonClaim != null) buttonClaim.interactable = true;
            readyToClaim = true;
        }
        else
        {
            if (buttonClaim != null) buttonClaim.interactable = false;
            readyToClaim = false;
        }
    }

    private void CheckTimeDifference()
    {
        if (readyToClaim) return;
        var left = dailyRewards!.GetTimeDifference();
        if (left.TotalSeconds <= 0)
        {
            readyToClaim = true;
            UpdateUI();
            return;
        }
        if (textTimeDue != null) textTimeDue.text = string.Format(CultureInfo.InvariantCulture, Localization.Get(Strings.ComeBackIn), DailyRewards.GetFormattedTime(left));
    }

    private void OnClaimClick()
    {
        dailyRewards!.ClaimPrize();
        readyToClaim = false;
        UpdateUI();
    }

    private void OnClaimPrize(int day)
    {
        panelReward?.SetActive(true);
        var r = dailyRewards!.GetReward(day);
        dayNum = day;
        if (textReward != null)
            textReward.text = r.reward >= 1
                ? string.Format(CultureInfo.InvariantCulture, Localization.Get(Strings.YouGotCoins), r.reward)
                : string.Format(CultureInfo.InvariantCulture, Localization.Get(Strings.YouGotPrize), r.unit);
        buttonDouble?.SetActive(r.reward >= 1);
        if (rewardPicture != null && r.sprite != null) rewardPicture.sprite = r.sprite;
        if (dayText != null) dayText.text = string.Format(CultureInfo.InvariantCulture, Localization.Get(Strings.Day), day);
    }

    /// <summary>Closes the reward pop-up (its button, Esc).</summary>
    public void CloseReward()
    {
        panelReward?.SetActive(false);
        rewardPanel?.SetActive(dailyRewards!.keepOpen);
    }

    /// <summary>The pop-up's double button: the day's coins once more for a rewarded video.</summary>
    public void DailyRewardDouble()
    {
        if (dayNum < 1) { Log.Error("daily rewards: nothing was claimed in this panel, so there is nothing to double"); return; }
        if (!Platform.OnlineOrToast()) return;
        AdFront.FreeCash();
        Prefs.SetInt(Keys.dailyRewardD, dailyRewards!.GetReward(dayNum).reward);
        Prefs.SetString(Keys.R, RewardKinds.DailyDouble);
        CloseReward();
    }

    private void Advance(TimeSpan by)
    {
        dailyRewards!.debugTime += by;
        UpdateUI();
    }

    private void OnResetClick()
    {
        var d = dailyRewards!;
        d.Reset();
        d.debugTime = TimeSpan.Zero;
        d.lastRewardTime = DateTime.MinValue;
        readyToClaim = false;
        UpdateUI();
    }
}
