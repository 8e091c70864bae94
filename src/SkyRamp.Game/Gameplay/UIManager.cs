using System.Globalization;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Screens;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// The level HUD and the referee of one attempt: the clock, the level number and coin balance, the nitro
/// and brake buttons, the pause menu, the revive offer, and the end-of-attempt check that stores the outcome
/// and opens the result scene. The vehicle's events and level scripting report through <see cref="instance"/>
/// and the flags polled after every frame.
/// </summary>
[ExecutionOrder(-100)] // the vehicle reads instance in its own first-frame step
public class UIManager : Behaviour
{
    /// <summary>The HUD of the open level (overwritten by the newest).</summary>
    public static UIManager? instance;

    public GameObject? pauseMenu;
    public GameObject? loadingfadeIn;
    public GameObject? homeloadingfadeIn;
    public TimeSpan remianingTime;
    public float storeRemainingTime;
    public Text? timeText;
    public Text? coinsText;
    public Text? levelText;
    public Text? totalEarningText;
    public Text? totalEarningShoptext;
    public List<int> levelcoins = new();
    public bool isGameCompleted;
    public bool gameOver;
    public bool propsGameOver;
    public bool deadDely;
    public bool hitGameOver;
    public bool isPause;
    public int levelNum;
    public int earning;
    public float mytime;
    public bool isExit;
    public Transform? player;
    public VehicleController? vkcController;
    public List<float> LevelTime = new();
    public List<GameObject> comFailTextImage = new();
    public List<int> threeStarEarning = new();
    public List<int> twoStarEarning = new();
    public List<int> oneStarEarning = new();
    public List<GameObject> controls = new();
    public GameObject? rateUsBG;
    public GameObject? nosButton;
    public GameObject? nosButton1;
    public GameObject? respawnB;
    public GameObject? RevivePanel;
    public Image? reviveBar;
    public Text? reviveCounterText;
    public int reviveCounter;
    public bool revivecounterbool;
    /// <summary>The HUD's own brake pad, replaced by the kit's brake when the scene has the kit's controls.</summary>
    public GameObject? ownBrake;

    /// <summary>The attempt has ended and the result scene is on its way: nothing more is refereed.</summary>
    public bool attemptEnded { get; private set; }

    /// <summary>The colour the clock turns once ten seconds or fewer are left.</summary>
    public static readonly Color ClockWarning = new(1f, 0.16f, 0.12f, 1f);
    public const float PauseTimeScale = 0.001f;
    public const int ReviveSeconds = 10;
    /// <summary>Fill the revive bar loses each physics step (about 10.5 s from full at 0.02 s steps).</summary>
    public const float ReviveBarDrainPerStep = 0.0019f;
    /// <summary>What a failed attempt stores, whatever the clock showed.</summary>
    public const int FailTime = 5, FailEarning = 600, FailStars = 1;

    protected override void Awake()
    {
        Instances.Claim(ref instance, this, static () => instance = null);
        int current = Prefs.GetInt(Keys.CurrentLevel);
        Log.Info("level " + current.ToString(CultureInfo.InvariantCulture) + " starts");
        levelNum = current;
        // "LEVEL 7", in the player's language, also after it changes in the pause menu
        if (levelText != null)
            UiKit.ShowKey(levelText, Strings.HudLevel, levelNum);
    }

    protected override void Start()
    {
        Platform.KeepScreenOn();
        Invoke(nameof(ShowBanner), 2f);
        Platform.SetListenerVolume(1f);
        Time.timeScale = 1f;
        Instances.Claim(ref instance, this, static () => instance = null);
        mytime = ClockStart(levelNum);
        // the clock's readings and the speedometer's figures are made now, not while driving
        NumberText.Prepare(Math.Max((int)mytime + 1, 400));
        storeRemainingTime = 0f;
        AdFront.LevelStartedEvent(levelNum);
        var mould = GamePlayLink.PlayerMould();
        if (mould != null)
        {
            player = mould.transform;
            vkcController = VehicleKit.ControllerOf(mould);
        }
        if (timeText != null) timeText.text = SetTimeSpan(mytime);
        AdoptKitControls();
    }

    /// <summary>
    /// When the scene carries the vehicle kit's on-screen controls, their nitro and brake buttons are the HUD's:
    /// the nitro buttons of the right- and left-hand sets become <see cref="nosButton"/> and <see cref="nosButton1"/>,
    /// both brakes also call <see cref="BrakeDown"/>/<see cref="BrakeUp"/>, the HUD's own pads go, the controls
    /// hide with the other driving controls, and the pause panel's settings page moves them.
    /// </summary>
    private void AdoptKitControls()
    {
        var kit = World.FindObjectOfType<VehicleMobileButtons>(includeInactive: true);
        if (kit == null) return;
        var sets = new[] { kit.rightHandSet, kit.leftHandSet };
        foreach (var set in sets)
        {
            if (set == null) continue;
            if (set.nitroButton != null) set.nitroButton.gameObject.AddComponent<KitButtonWatch>().Bind(set.nitroButton, NosDown, NosUp);
            if (set.brakeButton != null) set.brakeButton.gameObject.AddComponent<KitButtonWatch>().Bind(set.brakeButton, BrakeDown, BrakeUp);
        }
        var own = new List<GameObject?> { nosButton, nosButton1, ownBrake };
        if (kit.rightHandSet?.nitroButton != null) nosButton = kit.rightHandSet.nitroButton.gameObject;
        if (kit.leftHandSet?.nitroButton != null) nosButton1 = kit.leftHandSet.nitroButton.gameObject;
        foreach (var pad in own)
        {
            if (pad == null || pad == nosButton || pad == nosButton1) continue;
            controls.Remove(pad);
            Destroy(pad);
        }
        ownBrake = null;
        if (!controls.Contains(kit.gameObject)) controls.Add(kit.gameObject);
        if (settingScript.instance is { isGamePlay: true } page)
        {
            page.rightControls ??= kit.rightHandSet?.gameObject;
            page.leftControls ??= kit.leftHandSet?.gameObject;
            page.vkcmobilebtn ??= kit;
        }
    }

    protected override void OnDestroy()
    {
        Instances.Release(ref instance, this);
        PadNavigation.suspended = false;
    }

    /// <summary>The clock start of a level; a level outside the list falls back to its nearest entry, logged.</summary>
    public float ClockStart(int level)
    {
        if (LevelTime.Count == 0)
        {
            Log.Error("UIManager: LevelTime is empty; the clock starts at 0");
            return 0f;
        }
        return PerLevel(LevelTime, level, nameof(LevelTime));
    }

    private static T PerLevel<T>(List<T> list, int level, string what)
    {
        int i = level - 1;
        if (i >= 0 && i < list.Count) return list[i];
        int c = Math.Clamp(i, 0, list.Count - 1);
        Log.WarningOnce($"UIManager.{what}.{level}", $"UIManager: level {level} has no entry in {what} ({list.Count} entries); using level {c + 1}'s");
        return list[c];
    }

    /// <summary>Escape (the device's back key) opens the pause menu, and closes it again; what opens over it answers first.</summary>
    protected override void OnEnable()
    {
        BackHandler.On(gameObject, OnBack, UiKit.ScreenBackLayer);
        AppLifecycle.PauseChanged += OnBackground;
    }

    protected override void OnDisable() => AppLifecycle.PauseChanged -= OnBackground;

    /// <summary>
    /// The window lost the focus or was minimised mid-drive: the pause menu opens, as if the player had pressed
    /// pause. Coming back leaves it open: the player resumes when ready.
    /// </summary>
    private void OnBackground(bool inBackground)
    {
        if (!inBackground || attemptEnded || isPause || pauseMenu == null || pauseMenu.activeSelf) return;
        Log.Info("the window went to the background: pause");
        PauseBtnFun();
    }

    private void OnBack()
    {
        if (attemptEnded || pauseMenu == null) return;
        if (pauseMenu.activeSelf) Resume(); else PauseBtnFun();
    }

    protected override void LateUpdate()
    {
        // texts change only when their figure does: formatting every frame made garbage for the same words
        int earningNow = Prefs.GetInt(Keys.TotalEarning);
        if (totalEarningText != null && earningNow != shownEarning)
        {
            shownEarning = earningNow;
            totalEarningText.text = NumberText.Of(earningNow);
        }

        if (attemptEnded) return;
        if (!isPause)
        {
            mytime -= Time.deltaTime;
            int second = ClockSecond(mytime);
            if (timeText != null && second != shownSecond) { shownSecond = second; timeText.text = SetTimeSpan(mytime); }
            // the clock runs on while the winner parks: the attempt is won only when the finish sequence hands it
            // over (isGameCompleted), and a clock that reaches 0 before that is a time-up like any other
            if (mytime <= 0f) gameOver = true;
            if (mytime <= 10f && timeText != null) timeText.color = ClockWarning;
        }

        GameOverController();
        // while the car is driven the pad's buttons are the car's (A the nitro); the pause menu and the offers take
        // the pad's focus
        PadNavigation.suspended = !isPause && !attemptEnded && !(RevivePanel != null && RevivePanel.activeInHierarchy);

        if (deadDely)
        {
            Invoke(nameof(Delaydead), 2f);
            deadDely = false;
        }

        bool fast = VehicleKit.Speed(vkcController) >= 5f;
        nosButton?.SetActive(fast);
        nosButton1?.SetActive(fast);
    }

    /// <summary>Two-digit minutes and seconds of a time left ("01:05" for 65.4 s). Hours are not shown; below 0 reads "00:00".</summary>
    public static string SetTimeSpan(float seconds)
    {
        return NumberText.Clock(ClockSecond(seconds));
    }

    private int shownEarning = int.MinValue, shownSecond = int.MinValue;

    /// <summary>The whole second the clock shows (what <see cref="SetTimeSpan"/> writes depends on it alone).</summary>
    private static int ClockSecond(float seconds) => float.IsNaN(seconds) || seconds < 0f ? 0 : (int)Math.Min(seconds, 86399.0);

    /// <summary>Stars for the seconds left at the finish: 50 or more 3, 20 or more 2, else 1.</summary>
    public static int StarsFor(float secondsLeft) => secondsLeft >= 50f ? 3 : secondsLeft >= 20f ? 2 : 1;

    /// <summary>How a lost attempt ended, as the recorder and a replay report it.</summary>
    public const string LostOutOfTime = "the clock ran out", LostCrashed = "a crash or a fall";

    /// <summary>The end-of-attempt check: stores the outcome and opens the result scene (not while paused).</summary>
    public void GameOverController()
    {
        if (isPause || attemptEnded) return;
        // asked every frame: nothing to hand over until the attempt is won or lost
        if (!isGameCompleted && !gameOver && !hitGameOver) return;
        // the hand-over to the result screen is one commit: a kill never leaves one attempt's outcome with
        // another's figures
        bool ended = Prefs.Transaction(() =>
        {
            if (isGameCompleted)
            {
                int stars = StarsFor(mytime);
                Prefs.SetInt(Keys.Stars, stars);
                var list = stars == 3 ? threeStarEarning : stars == 2 ? twoStarEarning : oneStarEarning;
                earning = list.Count > 0 ? PerLevel(list, levelNum, stars == 3 ? nameof(threeStarEarning) : stars == 2 ? nameof(twoStarEarning) : nameof(oneStarEarning)) : 0;
                Prefs.SetString(Keys.GameOver, Keys.LevelCompleted);
                Prefs.SetInt(Keys.Earning, earning);
                // the clock may have ticked just below 0 in the finishing frame; no negative bonus
                Prefs.SetInt(Keys.Time, (int)MathF.Truncate(MathF.Max(0f, mytime)));
                isGameCompleted = false;
                GamePlayManager.instance?.attemptLog?.Won();
                return true;
            }
            if (gameOver || hitGameOver)
            {
                GamePlayManager.instance?.attemptLog?.Lost(gameOver ? LostOutOfTime : LostCrashed);
                mytime = storeRemainingTime;
                Prefs.SetString(Keys.GameOver, Keys.Crash);
                Prefs.SetString(Keys.HitOver, gameOver ? Keys.NotOver : Keys.Over);
                Prefs.SetInt(Keys.Time, FailTime);
                Prefs.SetInt(Keys.Earning, FailEarning);
                Prefs.SetInt(Keys.Stars, FailStars);
                if (gameOver) gameOver = false; else hitGameOver = false;
                return true;
            }
            return false;
        });
        if (!ended) return;

        attemptEnded = true;
        AdFront.HideBanner();
        SceneManager.LoadScene(SceneNames.GameOver);
    }

    public void Delaydead() => hitGameOver = true;

    public void ShowBanner() => AdFront.ShowBannerTopLeft();

    // ---------------------------------------------------------------- revive offer

    public void RevivePanelTrue()
    {
        reviveCounter = ReviveSeconds;
        if (reviveCounterText != null) reviveCounterText.text = ReviveSeconds.ToString(CultureInfo.InvariantCulture);
        if (reviveBar != null) reviveBar.fillAmount = 1f;
        RevivePanel?.SetActive(true);
        revivecounterbool = true;
        // a countdown left over from an earlier offer would make this one run at double speed
        CancelInvoke(nameof(RCounterCheck));
        InvokeRepeating(nameof(RCounterCheck), 1f, 1f);
    }

    public void RCounterCheck()
    {
        reviveCounter -= 1;
        if (reviveCounterText != null) reviveCounterText.text = reviveCounter.ToString(CultureInfo.InvariantCulture);
    }

    protected override void FixedUpdate()
    {
        if (revivecounterbool && reviveBar != null) reviveBar.fillAmount = reviveBar.fillAmount - ReviveBarDrainPerStep;
        if (revivecounterbool && reviveCounter <= 0)
        {
            reviveCounter = 0;
            if (reviveBar != null) reviveBar.fillAmount = 0f;
            revivecounterbool = false;
            NoThanksRevive();
        }
    }

    private void StopReviveCountdown()
    {
        revivecounterbool = false;
        CancelInvoke(nameof(RCounterCheck));
    }

    public void WatchVideoRevive() => RequestVideo(RewardKinds.Revive);

    /// <summary>Revive granted (the rewarded video was watched): back to the last save point.</summary>
    public void ReSpawnBtnFun()
    {
        if (!(PlayerScript.instance?.itsCrash ?? false)) VehicleKit.MakeKinematic(player);
        RevivePanel?.SetActive(false);
        reviveCounter = ReviveSeconds;
        StopReviveCountdown();
        PlayerScript.instance?.RespawnCar();
    }

    public void NoThanksRevive()
    {
        StopReviveCountdown();
        RevivePanel?.SetActive(false);
        PlayerScript.instance?.FailOver();
    }

    // ---------------------------------------------------------------- driving buttons

    public void ReSpawnbtn()
    {
        GamePlayManager.instance?.attemptLog?.RespawnPressed();
        VehicleKit.MakeKinematic(player);
        PlayerScript.instance?.RespawnCar();
    }

    public void NosDown()
    {
        if (vkcController == null) return;
        if (VehicleKit.AllWheelsGrounded(vkcController) && VehicleKit.Speed(vkcController) >= 2f) NosHolder.Set(true);
    }

    public void NosUp() => NosHolder.Set(false);

    public const float BrakeDrag = 1f, ReleasedDrag = 0.05f;
    public void BrakeDown() => VehicleKit.SetDrag(player, BrakeDrag);
    public void BrakeUp() => VehicleKit.SetDrag(player, ReleasedDrag);

    public void controlsOff()
    {
        foreach (var c in controls) c?.SetActive(false);
    }

    // ---------------------------------------------------------------- pause menu

    public void PauseBtnFun()
    {
        Time.timeScale = 0f;
        AdFront.HideBanner();
        AdFront.PauseMenuAds();
        AdFront.PauseEvent();
        pauseMenu?.SetActive(true);
        isPause = true;
        Time.timeScale = PauseTimeScale;
    }

    public void Resume()
    {
        Time.timeScale = 1f;
        AdFront.ShowBannerTopLeft();
        SettingsLink.Save();
        pauseMenu?.SetActive(false);
        isPause = false;
    }

    public void Restart()
    {
        Prefs.SetString(Keys.R, RewardKinds.No);
        Platform.SetListenerPaused(false);
        AdFront.HideBanner();
        AdFront.PauseRestartAds();
        Time.timeScale = 1f;
        SettingsLink.Save();
        player?.gameObject.SetActive(false);
        loadingfadeIn?.SetActive(true);
        LoadingSimple.Load(SceneNames.GamePlay);
    }

    public void Home()
    {
        AdFront.HideBanner();
        AdFront.PauseHomeAds();
        AdFront.BackToMenuFromPauseEvent();
        homeloadingfadeIn?.SetActive(true);
        LoadingManager.Load(SceneNames.VehicleSelection, SceneNames.GamePlay);
    }

    public void Yes()
    {
        Time.timeScale = 1f;
        homeloadingfadeIn?.SetActive(true);
    }

    public void No()
    {
        Time.timeScale = 1f;
        isExit = false;
    }

    // ---------------------------------------------------------------- videos and links

    public void WatchVideo() => RequestVideo(RewardKinds.Single);
    public void WatchVideo1000() => RequestVideo(RewardKinds.Single1000);

    private static void RequestVideo(string kind)
    {
        if (!Platform.OnlineOrToast()) return;
        AdFront.FreeCash();
        Prefs.SetString(Keys.R, kind);
    }

    public void MoreGames() => Platform.OpenURL(Platform.DeveloperPageUrl);

    public void RateUs()
    {
        if (Prefs.GetInt(Keys.RateUs) != 0) Platform.OpenURL(Platform.OwnStorePage);
        else rateUsBG?.SetActive(true);
    }
}
