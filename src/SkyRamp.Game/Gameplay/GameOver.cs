using System.Collections;
using System.Globalization;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Screens;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// The result screen of every attempt. It reads the outcome the HUD stored, shows the matching panel and plays
/// the counting chain: level reward, time bonus, their sum, then the sum drains into the coin balance, which is
/// stored once. A win offers to double the sum before it is paid; a loss offers to skip the level afterwards.
/// The buttons in <see cref="IntrecButtons"/> stay not pressable until the coins are stored.
/// </summary>
public class GameOver : Behaviour
{
    public static GameOver? instance;

    public GameObject? crash;
    public GameObject? timeUp;
    public GameObject? levelComplete;
    public GameObject? hitOver;
    public GameObject? loading1;
    public GameObject? loading2;
    public GameObject? nextButton;
    public GameObject? restartButton;
    /// <summary>Opens the replay viewer on the attempt just driven.</summary>
    public GameObject? replayButton;
    public GameObject? rateUs;
    public GameObject? overLapPanel;
    public int totalEarning;
    public bool ismissionsuccess;
    public Text? levelearningText;
    public Text? netEarningText;
    public Text? timeRewardText;
    public Text? totalEarningText;
    public Text? StoreText;
    public Text? settingEarningText;
    public GameObject? StarObject;
    public int levelNum;
    // Coin amounts are exact 64-bit integers and the shown values doubles: a float stops counting near 2^30 (one
    // frame's step is below its spacing there) and is off by up to 15 above 2^24.
    public double currentDisplayScore;
    public double currentDisplayScore1;
    public double currentDisplayScore2;
    public double currentDisplayScoreDownNet;
    public double currentDisplayScoreTotalEarning;
    public long counterLevelEarning;
    public long counterTimeEarning;
    public long counterNetEarning;
    public long counterTotalEarning;
    public GameObject? DoubleRewardPanel;
    public GameObject? SkipMissionPanel;
    public bool totalearningsetbool;
    public GameObject? animatedCoin;
    public List<Button> IntrecButtons = new();
    public GameObject? rateUsBG;
    public Text? doublePanelEarningText;
    /// <summary>Clock start per level in seconds (as the HUD's), entry n − 1 for level n: a win's time taken is this less the time left.</summary>
    public List<float> LevelTime = new();

    /// <summary>Units counted per second of game time by every counter.</summary>
    public const float CountRate = 2000f;
    /// <summary>
    /// Seconds the settled figures of a win stay in view before the rate-us dialog comes over them: at once, it
    /// covered the total the player had just watched count up.
    /// </summary>
    public const float RateUsDelay = 3f;
    /// <summary>Coins per second left on the clock.</summary>
    public const int TimeBonusPerSecond = 5;
    /// <summary>The last level of the catalogue: finishing it unlocks nothing further.</summary>
    public static int LastLevel => Catalogue.Current.LevelCount;

    private bool doubleOfferOpen, skipOfferOpen, drained;
    // the next button is held like the IntrecButtons until the coins are stored, and then only comes on when a
    // next level exists; it is kept out of that list so the settlement cannot switch it on after the last level
    private bool nextAllowed;
    // what this visit pays into the balance (the net, doubled after a watched video)
    private long paying;

    protected override void Awake() => levelNum = Prefs.GetInt(Keys.CurrentLevel);

    protected override void Start()
    {
        Instances.Claim(ref instance, this, static () => instance = null);
        Platform.KeepScreenOn();
        Time.timeScale = 1f;
        foreach (var b in IntrecButtons) if (b != null) b.interactable = false;
        ShowBalance();

        int current = Prefs.GetInt(Keys.CurrentLevel);
        string outcome = Prefs.GetString(Keys.GameOver);
        if (outcome != Keys.LevelCompleted && outcome != Keys.Crash)
        {
            // opened without an attempt behind it: shown as a lost attempt so the buttons still come on
            Log.Warning($"GameOver: stored outcome '{outcome}' is neither {Keys.LevelCompleted} nor {Keys.Crash}; shown as a lost attempt");
            outcome = Keys.Crash;
        }
        AdFront.MissionResultEvent(Prefs.GetInt(Keys.Earning), outcome == Keys.LevelCompleted);
        if (outcome == Keys.LevelCompleted)
        {
            nextButton?.SetActive(true);
            if (current <= LastLevel - 1 && current >= Prefs.GetInt(Keys.UnLockLevel))
                Prefs.SetInt(Keys.UnLockLevel, Prefs.GetInt(Keys.UnLockLevel) + 1);
            nextAllowed = current < LastLevel;
            SetPressable(nextButton, false);
            StarObject?.SetActive(true);
            levelComplete?.SetActive(true);
            ismissionsuccess = true;
        }
        else
        {
            if (Prefs.GetString(Keys.HitOver) == Keys.Over) hitOver?.SetActive(true);
            else crash?.SetActive(true);
            SetPressable(nextButton, false);
            ismissionsuccess = false;
        }

        long earning = Prefs.GetInt(Keys.Earning), time = Prefs.GetInt(Keys.Time), balance = Prefs.GetInt(Keys.TotalEarning);
        counterLevelEarning = earning;
        counterTimeEarning = TimeBonusPerSecond * time;
        counterNetEarning = earning + TimeBonusPerSecond * time;
        paying = counterNetEarning;
        counterTotalEarning = NewBalance(balance, paying);

        currentDisplayScore = currentDisplayScore1 = currentDisplayScore2 = 0;
        currentDisplayScoreDownNet = counterNetEarning;
        currentDisplayScoreTotalEarning = balance;

        StartCoroutine(CountUpToTarget());
        if (doublePanelEarningText != null) doublePanelEarningText.text = Whole(counterNetEarning);
    }

    protected override void OnDestroy()
    {
        Instances.Release(ref instance, this);
    }

    protected override void Update()
    {
        if (totalearningsetbool) ShowBalance();
    }

    private void ShowBalance()
    {
        var s = Prefs.GetInt(Keys.TotalEarning).ToString(CultureInfo.InvariantCulture);
        if (totalEarningText != null) totalEarningText.text = s;
        if (settingEarningText != null) settingEarningText.text = s;
    }

    private static string Whole(double v) => ((long)Math.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>A balance after a payment, as the stored int holds it: at its limit rather than wrapped.</summary>
    private static long NewBalance(long balance, long pay) => Prefs.Saturate(balance + pay);

    private static void SetPressable(GameObject? go, bool on)
    {
        var b = go?.GetComponent<Button>();
        if (b != null) b.interactable = on;
    }

    private static void Sound(Text? carrier, bool on)
    {
        var src = carrier?.GetComponent<AudioSource>();
        if (src == null) return;
        if (on) { src.loop = true; if (!src.isPlaying) src.Play(); }
        else src.Stop();
    }

    /// <summary>
    /// Counts a shown value up to a target at <see cref="CountRate"/>, one step per frame, clamped to [0, target].
    /// The shown value is worked out from the time counted so far, not by adding steps, so the count reaches its
    /// target exactly in (target − start) / <see cref="CountRate"/> seconds however large the numbers are.
    /// A target already reached (a reward of 0) ends at once, so the chain still moves on.
    /// </summary>
    private static IEnumerator Count(Func<double> get, Action<double> set, long target, Text? text)
    {
        double from = get(), span = target - from, counted = 0;
        while (get() < target)
        {
            counted += CountRate * Time.deltaTime;
            set(counted >= span ? target : Math.Clamp(from + counted, 0, target));
            if (text != null) text.text = Whole(get());
            yield return null;
        }
        if (text != null) text.text = Whole(get());
    }

    public IEnumerator CountUpToTarget()
    {
        Sound(levelearningText, true);
        yield return Count(() => currentDisplayScore, v => currentDisplayScore = v, counterLevelEarning, levelearningText);
        Sound(levelearningText, false);
        StartCoroutine(CountUpToTime());
    }

    public IEnumerator CountUpToTime()
    {
        yield return new WaitForSeconds(0.2f);
        Sound(timeRewardText, true);
        yield return Count(() => currentDisplayScore1, v => currentDisplayScore1 = v, counterTimeEarning, timeRewardText);
        Sound(timeRewardText, false);
        StartCoroutine(CountUpToNet());
    }

    public IEnumerator CountUpToNet()
    {
        yield return new WaitForSeconds(0.2f);
        Sound(netEarningText, true);
        yield return Count(() => currentDisplayScore2, v => currentDisplayScore2 = v, counterNetEarning, netEarningText);
        Sound(netEarningText, false);
        if (levelearningText != null) levelearningText.text = "00";
        if (timeRewardText != null) timeRewardText.text = "00";
        if (ismissionsuccess)
        {
            yield return new WaitForSeconds(1f);
            DoubleRewardPanel?.SetActive(true);
            doubleOfferOpen = true;
            Sounds.Popup();
        }
        else
        {
            animatedCoin?.SetActive(true);
            Drain();
        }
    }

    public IEnumerator CountUpToNetDouble()
    {
        yield return new WaitForSeconds(0.2f);
        Sound(netEarningText, true);
        yield return Count(() => currentDisplayScore2, v => currentDisplayScore2 = v, counterNetEarning, netEarningText);
        Sound(netEarningText, false);
        animatedCoin?.SetActive(true);
        Drain();
    }

    /// <summary>The net drains into the balance; runs once per visit.</summary>
    private void Drain()
    {
        if (drained) return;
        drained = true;
        StartCoroutine(CountUpToTotalEarning());
        StartCoroutine(CountDownToNet());
    }

    public IEnumerator CountDownToNet()
    {
        yield return new WaitForSeconds(0.2f);
        while (currentDisplayScoreDownNet > 0)
        {
            currentDisplayScoreDownNet = Math.Max(0, currentDisplayScoreDownNet - CountRate * Time.deltaTime);
            if (netEarningText != null) netEarningText.text = currentDisplayScoreDownNet > 0 ? Whole(currentDisplayScoreDownNet) : "00";
            yield return null;
        }
        if (netEarningText != null) netEarningText.text = "00";
    }

    public IEnumerator CountUpToTotalEarning()
    {
        yield return new WaitForSeconds(0.2f);
        Sound(netEarningText, true);
        yield return Count(() => currentDisplayScoreTotalEarning, v => currentDisplayScoreTotalEarning = v, counterTotalEarning, totalEarningText);
        Sound(netEarningText, false);
        Settle();
    }

    private void Settle()
    {
        if (netEarningText != null) netEarningText.text = "00";
        animatedCoin?.SetActive(false);
        if (totalearningsetbool)
        {
            Log.Warning("GameOver: the coins of this visit are already stored; not stored again");
            return;
        }
        // the payment goes onto the balance stored now (a video may have paid coins during the count), together
        // with a win's level record, as one commit
        Prefs.Transaction(() =>
        {
            Prefs.AddInt(Keys.TotalEarning, paying);
            if (ismissionsuccess) RecordWin();
        });
        totalearningsetbool = true;
        ShowBalance();
        if (ismissionsuccess)
        {
            Invoke(nameof(NewRate), RateUsDelay);
            overLapPanel?.SetActive(false);
            SetPressable(nextButton, nextAllowed);
            Pulse(nextButton, true);
        }
        else
        {
            SkipMissionPanel?.SetActive(true);
            skipOfferOpen = true;
            overLapPanel?.SetActive(false);
        }
        foreach (var b in IntrecButtons) if (b != null) b.interactable = true;
    }

    /// <summary>The level list's stars, best time, coins and experience for the level just won.</summary>
    private void RecordWin()
    {
        int level = Prefs.GetInt(Keys.CurrentLevel), left = Prefs.GetInt(Keys.Time), stars = Prefs.GetInt(Keys.Stars);
        if (level < 1 || level > LevelTime.Count)
        {
            Log.Warning($"GameOver: no clock for level {level}; its record is not stored");
            return;
        }
        int taken = (int)MathF.Round(LevelTime[level - 1]) - left;
        LevelRecords.Won(level, stars, taken, Prefs.Saturate(paying), LevelRecords.Experience(stars, left));
    }

    private static void Pulse(GameObject? go, bool on)
    {
        var p = go?.GetComponent<BubbleFast>();
        if (p != null) p.enabled = on;
    }

    // ---------------------------------------------------------------- double reward (won)

    public void DoubleRewardFunction() => RequestVideo(RewardKinds.ComDoubleReward);

    /// <summary>The double-reward video was watched: the net counts on to twice its amount, then drains.</summary>
    public void DoDoubleReward()
    {
        if (!doubleOfferOpen)
        {
            Log.Warning("GameOver: a doubled reward arrived while no double-reward offer is open; ignored");
            return;
        }
        doubleOfferOpen = false;
        DoubleRewardPanel?.SetActive(false);
        counterNetEarning = 2 * counterNetEarning;
        currentDisplayScoreDownNet = counterNetEarning;
        paying = 2 * (TimeBonusPerSecond * (long)Prefs.GetInt(Keys.Time) + Prefs.GetInt(Keys.Earning));
        counterTotalEarning = NewBalance(Prefs.GetInt(Keys.TotalEarning), paying);
        StartCoroutine(CountUpToNetDouble());
    }

    public void NoThanksDoubleReward()
    {
        if (!doubleOfferOpen) return;
        doubleOfferOpen = false;
        DoubleRewardPanel?.SetActive(false);
        animatedCoin?.SetActive(true);
        Drain();
    }

    // ---------------------------------------------------------------- skip (lost)

    public void SkipMissionFunction() => RequestVideo(RewardKinds.SkipMission);

    /// <summary>The skip video was watched: the next level opens and the next button works.</summary>
    public void DoSkipMission()
    {
        if (!skipOfferOpen)
        {
            Log.Warning("GameOver: a skip arrived while no skip offer is open; ignored");
            return;
        }
        skipOfferOpen = false;
        SkipMissionPanel?.SetActive(false);
        Pulse(restartButton, false);
        SetPressable(nextButton, true);
        nextButton?.SetActive(true);
        crash?.SetActive(false);
        hitOver?.SetActive(false);
        timeUp?.SetActive(true);
        if (Prefs.GetInt(Keys.CurrentLevel) >= Prefs.GetInt(Keys.UnLockLevel))
            Prefs.SetInt(Keys.UnLockLevel, Prefs.GetInt(Keys.UnLockLevel) + 1);
    }

    public void NoThanksSkipMission()
    {
        skipOfferOpen = false;
        SkipMissionPanel?.SetActive(false);
        Pulse(restartButton, true);
        SetPressable(nextButton, false);
    }

    // ---------------------------------------------------------------- leaving

    /// <summary>
    /// On to the next level. After the last level (reachable through a skip) there is no level to play, so the
    /// level list opens instead.
    /// </summary>
    public void NextBtnFun()
    {
        AdFront.ShowAdmobOnly();
        AdFront.NextFromResultEvent();
        int next = Prefs.GetInt(Keys.CurrentLevel) + 1;
        loading1?.SetActive(true);
        if (next > LastLevel)
        {
            Log.Info($"GameOver: level {next} does not exist; opening the level list");
            LoadingSimple.Load(SceneNames.LevelSelection);
            return;
        }
        Prefs.SetInt(Keys.CurrentLevel, next);
        LoadingSimple.Load(SceneNames.GamePlay);
    }

    public void RestartBtnFun()
    {
        AdFront.GameOverRestartAds();
        Platform.SetListenerPaused(false);
        Prefs.SetString(Keys.R, RewardKinds.No);
        loading1?.SetActive(true);
        LoadingSimple.Load(SceneNames.GamePlay);
    }

    public void HomeBtnFun()
    {
        AdFront.GameOverHomeAds();
        AdFront.BackToMenuFromResultEvent();
        loading2?.SetActive(true);
        LoadingManager.Load(SceneNames.VehicleSelection, SceneNames.GameOver);
    }

    // ---------------------------------------------------------------- rating and links

    public void NewRate() => SettingsLink.OpenRateUs();

    public void RateUsOn()
    {
        if (Prefs.GetInt(Keys.RatePref) == 0) { rateUs?.SetActive(true); return; }
        int count = Prefs.GetInt(Keys.RatePrefCount);
        if (count < 2) Prefs.SetInt(Keys.RatePrefCount, count + 1);
        else
        {
            rateUs?.SetActive(true);
            Prefs.SetInt(Keys.RatePrefCount, 0);
        }
    }

    public void Later() => rateUs?.SetActive(false);

    public void RateUsAwi()
    {
        if (Prefs.GetInt(Keys.RateUs) != 0) Platform.OpenURL(Platform.OwnStorePage);
        else rateUsBG?.SetActive(true);
    }

    public void RateUsMy() => Platform.OpenURL(Platform.OwnStorePage);
    public void MoreGames() => Platform.OpenURL(Platform.DeveloperPageUrl);
    public void PrivacyLink() => Platform.OpenURL(Platform.PrivacyPolicyUrl);

    // ---------------------------------------------------------------- video coins

    public void WatchVideo() => RequestVideo(RewardKinds.Single);
    public void WatchVideo1000() => RequestVideo(RewardKinds.Single1000);

    /// <summary>Shows the level reward doubled; it asks for no video and pays nothing.</summary>
    public void DoubleEarning()
    {
        if (!Platform.OnlineOrToast()) return;
        Prefs.SetString(Keys.R, RewardKinds.CompDouble);
        if (levelearningText != null) levelearningText.text = (2L * Prefs.GetInt(Keys.Earning)).ToString(CultureInfo.InvariantCulture);
    }

    private static void RequestVideo(string kind)
    {
        if (!Platform.OnlineOrToast()) return;
        AdFront.FreeCash();
        Prefs.SetString(Keys.R, kind);
    }
}
