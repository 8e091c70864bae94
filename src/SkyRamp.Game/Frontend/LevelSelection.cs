using System.Globalization;
using System.Numerics;

namespace SkyRamp.Game.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Screens;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// The paged list of level buttons. Levels up to "UnLockLevel" are open, the highest of them is preselected
/// and marked "NEW"; the chosen level goes to "CurrentLevel" and play loads the level scene through the
/// loading window.
/// </summary>
public class levelSelectionScript : Behaviour
{
    public List<GameObject> levels = new();
    public List<GameObject> levelText = new();
    public List<GameObject> locks = new();
    public List<GameObject> hover_Levels = new();
    public GameObject? Loading;
    public GameObject? loadingSimp;
    public Text? cashText;
    public int selectedLevel;
    public Transform? scrolGroup;
    public List<Text> completedText = new();
    public GameObject? yourTimeObject;
    public Text? yourTimeText;
    public Text? totalCoins;
    public List<int> totalCoinsIndex = new();
    public Text? earnedCoins;
    public Text? earnedXp;
    public GameObject? privacyPanel;
    public Scrollbar? scroller;
    public GameObject? rateUsBG;

    /// <summary>Width of one page of level buttons; the left and right buttons move the row by it.</summary>
    public float pageWidth = 1600f;

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        selectedLevel = 1;
        Platform.KeepScreenOn();
    }

    protected override void Start()
    {
        Time.timeScale = 1f;
        int u = Prefs.GetInt(Keys.UnLockLevel, 1);
        if (Prefs.GetInt(Keys.UnLockLevel) == 0) Prefs.SetInt(Keys.UnLockLevel, 1);
        Log.Info("level selection: stored \"unlocklevel\" reads " + N(Prefs.GetInt(Keys.unlocklevel)) + " (" + N(Prefs.GetInt(Keys.unlocklevel, 1)) + " with its fallback)");
        int current = Prefs.GetInt(Keys.CurrentLevel) != 0 ? Prefs.GetInt(Keys.UnLockLevel) : 1;

        // The lists are sized by the scene; a stored number beyond them (a skipped last level, a store edited
        // by hand, or a build with fewer levels) would index past their end and name a level that does not
        // exist, so it is held at the last level the scene has.
        int stored = u;
        int count = levels.Count;
        if (count == 0) { Log.Error("levelSelectionScript: the scene has no level buttons"); Prefs.SetInt(Keys.CurrentLevel, current); return; }
        if (u > count || u < 1)
        {
            Log.Warning($"\"UnLockLevel\" {u} is outside the {count} levels on this screen; showing {Math.Clamp(u, 1, count)}");
            u = Math.Clamp(u, 1, count);
        }
        Prefs.SetInt(Keys.CurrentLevel, Math.Clamp(current, 1, count));

        foreach (var l in locks) l.SetActive(true);
        for (int i = 0; i < u && i < locks.Count; i++) locks[i].SetActive(false);
        for (int i = 0; i < levels.Count; i++) SetPressable(levels[i], i < u);
        foreach (var h in hover_Levels) h.SetActive(false);
        At(hover_Levels, u - 1)?.SetActive(true);
        if (u - 1 < completedText.Count) completedText[u - 1].text = "NEW";
        SetPulse(levels[u - 1], true);
        foreach (var t in levelText) t.SetActive(false);
        At(levelText, u - 1)?.SetActive(true);
        if (cashText != null) cashText.text = N(Prefs.GetInt(Keys.TotalEarning, 0));
        ShowReward(u);

        if (scroller != null && stored >= 5 && stored <= 20)
        {
            scroller.value = stored <= 8 ? 0.25f : stored <= 12 ? 0.5f : stored <= 16 ? 0.75f : 0.95f;
            // the row follows at once, whichever of the two starts first
            if (scrolGroup?.GetComponentInParent<ScrollRect>() is { } view) view.horizontalNormalizedPosition = scroller.value;
        }
    }

    protected override void Update()
    {
        if (cashText != null) cashText.text = N(Prefs.GetInt(Keys.TotalEarning));
    }

    /// <summary>A click on a locked level: a short toast names the level whose win opens it.</summary>
    public void LockedLevelClicked(int level)
    {
        Sounds.Click();
        Platform.Toast(Localization.Format(Strings.OpensAfter, level - 1, level));
    }

    public void LevelButtonClicked(int level)
    {
        if (level < 1 || level > levels.Count) { Log.Warning($"level button {level} is not on this screen"); return; }
        foreach (var h in hover_Levels) h.SetActive(false);
        At(hover_Levels, level - 1)?.SetActive(true);
        foreach (var b in levels) SetPulse(b, false);
        SetPulse(levels[level - 1], true);
        ShowReward(level);

        bool passed = level < Prefs.GetInt(Keys.UnLockLevel);
        int i = level - 1;
        if (passed)
        {
            yourTimeObject?.SetActive(true);
            if (yourTimeText != null) yourTimeText.text = "YOURTIME   " + N(Prefs.GetInt(Keys.YourLevelTime(i))) + " SEC";
            if (earnedCoins != null) { earnedCoins.gameObject.SetActive(true); earnedCoins.text = N(Prefs.GetInt(Keys.LevelEarnedCoins(i))); }
            if (earnedXp != null) { earnedXp.gameObject.SetActive(true); earnedXp.text = N(Prefs.GetInt(Keys.EarnedXP(i))); }
        }
        else
        {
            yourTimeObject?.SetActive(false);
            earnedCoins?.gameObject.SetActive(false);
            earnedXp?.gameObject.SetActive(false);
        }

        Prefs.SetInt(Keys.CurrentLevel, level);
        foreach (var t in levelText) t.SetActive(false);
        At(levelText, Prefs.GetInt(Keys.CurrentLevel, 1) - 1)?.SetActive(true);
    }

    public void LeftFun() => MoveRow(+pageWidth);
    public void RightFun() => MoveRow(-pageWidth);

    /// <summary>Moves the row by a page. Inside a scroll view the row stays within its ends and the scrollbar follows.</summary>
    private void MoveRow(float dx)
    {
        if (scrolGroup == null) return;
        if (scrolGroup is RectTransform rt) rt.anchoredPosition += new Vector2(dx, 0);
        else scrolGroup.localPosition += new Vector3(dx, 0, 0);
        if (scrolGroup.GetComponentInParent<ScrollRect>() is { } view)
        {
            view.normalizedPosition = view.normalizedPosition;
            scroller?.SetValueWithoutNotify(view.horizontalNormalizedPosition);
        }
    }

    public void playButtonClicked()
    {
        Prefs.SetInt(Keys.CurrentLevel, Prefs.GetInt(Keys.CurrentLevel, 1));
        Loading?.SetActive(true);
        LoadingManager.Load(SceneNames.GamePlay, SceneNames.LevelSelection);
    }

    public void BackButtonClicked()
    {
        loadingSimp?.SetActive(true);
        LoadingSimple.Load(SceneNames.VehicleSelection);
    }

    public void LoadingFalse()
    {
        Loading?.SetActive(false);
        Invoke(nameof(adCall), 0.5f);
    }

    public void LoadingFalseback() => Loading?.SetActive(false);

    /// <summary>Goes straight to the level scene. Its name is "Game Play"; there is no scene "GamePlay".</summary>
    public void adCall() => SceneManager.LoadScene(SceneNames.GamePlay);

    public void RateUs() => Screens.RateUs.RateButton(rateUsBG);
    public void MoreGames() => Platform.OpenURL(Platform.DeveloperPageUrl);
    public void PrivacyActiveBtn() => privacyPanel?.SetActive(true);
    public void PrivacySave() { Prefs.SetInt(Keys.Privacy, 1); privacyPanel?.SetActive(false); }
    public void PrivacyLink() => Platform.OpenURL(Platform.PrivacyPolicyUrl);

    public void WatchVideo()
    {
        if (!Platform.OnlineOrToast()) return;
        Prefs.SetString(Keys.R, RewardKinds.Single);
        AdFront.FreeCash();
    }

    private void ShowReward(int level)
    {
        if (totalCoins != null && level - 1 < totalCoinsIndex.Count) totalCoins.text = N(totalCoinsIndex[level - 1]);
    }

    private static GameObject? At(List<GameObject> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    private static void SetPressable(GameObject go, bool on)
    {
        if (go.GetComponent<Button>() is { } b) b.interactable = on;
    }

    /// <summary>Starts or stops the pulsing effect a level button carries.</summary>
    internal static void SetPulse(GameObject go, bool on)
    {
        if (go.GetComponentInChildren<BubbleFast>(true) is { } pulse) pulse.enabled = on;
    }
}

#pragma warning disable CS8981 // the widget keeps its designers' lower-case name
/// <summary>Lights a level's stars one after another: its stored "LevelStar" is the last star lit (0 the first).</summary>
public class levelstars : StarReveal
{
    public int lev;

    public levelstars() => delay = 0.3f;

    // the stored value is the last star's index, so one more are lit (without wrapping at the int's end)
    protected override int Earned() => (int)Math.Min(Prefs.GetInt(Keys.LevelStar(lev), 0) + 1L, int.MaxValue);
}
#pragma warning restore CS8981
