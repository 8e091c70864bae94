using System.Collections;
using System.Globalization;

namespace SkyRamp.Game.Screens;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// The loading window: progress bar, a random tip, the coin balance and a promoted app. It holds the new
/// scene at 90 % until the player presses continue.
/// </summary>
public class LoadingManager : Behaviour
{
    public static LoadingManager? instance;

    public Image? loadingBar;
    public Button? LoadButton;
    public GameObject? LoadingWindow;
    /// <summary>The video promotion handler; may be empty, the window then shows its own promotion area.</summary>
    public Behaviour? promotionHandler;
    public List<string> TipStrings = new();
    public Text? TipText;
    public Text? totalEarningText;
    public string unloadSceneName = "";
    public string loadingSceneName = "";
    public AsyncOperation? operation;

    protected override void Awake() => Instances.Claim(ref instance, this, static () => instance = null);

    protected override void Start() => ShowBalance();

    protected override void OnDestroy()
    {
        Instances.Release(ref instance, this);
    }

    /// <summary>Loads through the open scene's loading window; without a usable window it loads directly (logged).</summary>
    public static void Load(string loadSceneName, string unloadSceneName)
    {
        if (instance != null && instance.IsAlive && instance.gameObject.activeInHierarchy) { instance.LoadLevel(loadSceneName, unloadSceneName); return; }
        Log.Warning($"LoadingManager: no active loading window in this scene; loading '{loadSceneName}' directly");
        SceneManager.LoadScene(loadSceneName);
    }

    private void ShowBalance()
    {
        if (totalEarningText != null) totalEarningText.text = Prefs.GetInt(Keys.TotalEarning).ToString(CultureInfo.InvariantCulture);
    }

    public void LoadLevel(string LoadSceneName, string UnloadSceneName)
    {
        ShowBalance();
        if (promotionHandler != null && promotionHandler.IsAlive) promotionHandler.Invoke("PlayLoadingCrossPromotion", 0f);
        if (LoadButton != null) LoadButton.interactable = false;
        StartCoroutine(LoadAsynchronously(LoadSceneName));
        unloadSceneName = UnloadSceneName;
        loadingSceneName = LoadSceneName;
        LoadingWindow?.SetActive(true);
        // a tip is a text key (a text that is none shows itself)
        if (TipText != null && TipStrings.Count > 0) UiKit.ShowKey(TipText, TipStrings[Rand.Range(0, TipStrings.Count)]);
    }

    private IEnumerator LoadAsynchronously(string name)
    {
        var op = SceneManager.LoadSceneAsync(name);
        operation = op;
        op.allowSceneActivation = false;
        while (!op.isDone)
        {
            if (loadingBar != null) loadingBar.fillAmount = Mathf.Clamp01(op.progress / LoadingSimple.ReadyProgress);
            if (op.progress >= LoadingSimple.ReadyProgress && LoadButton != null)
            {
                LoadButton.interactable = true;
                var pulse = LoadButton.GetComponentInChildren<BubbleFast>(true);
                if (pulse != null) pulse.enabled = true;
            }
            yield return null;
        }
    }

    /// <summary>The continue button: a click, then the held scene takes over.</summary>
    public void SwitchScene()
    {
        Sounds.Click();
        if (operation != null) operation.allowSceneActivation = true;
    }

    /// <summary>Gives up the load and goes back to the scene being left.</summary>
    public void CancelOperation()
    {
        StopAllCoroutines();
        operation = null;
        SceneManager.LoadScene(unloadSceneName);
    }
}
