using System.Collections;

namespace SkyRamp.Game.Screens;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;

/// <summary>
/// The plain loading panel: a progress bar and blinking loading images. It lets the new scene take over by
/// itself as soon as loading reaches 90 %.
/// </summary>
public class LoadingSimple : Behaviour
{
    public static LoadingSimple? instance;

    public List<Image> loadingImages = new();
    public Image? loadingBar;
    public AsyncOperation? operation;

    /// <summary>Where the bar is full: an asynchronous load with held activation stops here.</summary>
    public const float ReadyProgress = 0.9f;

    protected override void Awake() => Instances.Claim(ref instance, this, static () => instance = null);

    protected override void Start() => InvokeRepeating(nameof(StartLoading), 0.02f, 2f);

    protected override void OnDestroy()
    {
        Instances.Release(ref instance, this);
    }

    /// <summary>Loads a scene through the open scene's loading panel; without a usable panel it loads directly (logged).</summary>
    public static void Load(string sceneName)
    {
        if (instance != null && instance.IsAlive && instance.gameObject.activeInHierarchy) { instance.LoadLevel(sceneName); return; }
        Log.Warning($"LoadingSimple: no active loading panel in this scene; loading '{sceneName}' directly");
        SceneManager.LoadScene(sceneName);
    }

    public void LoadLevel(string name) => StartCoroutine(LoadAsynchronously(name));

    public void SwitchScene()
    {
        if (operation != null) operation.allowSceneActivation = true;
    }

    /// <summary>Hides all loading images and shows them again one by one.</summary>
    public void StartLoading()
    {
        foreach (var img in loadingImages) img?.gameObject.SetActive(false);
        if (gameObject.activeInHierarchy) StartCoroutine(Loading());
    }

    private IEnumerator Loading()
    {
        for (int i = 0; i < loadingImages.Count; i++)
        {
            yield return new WaitForSeconds(0.5f);
            loadingImages[i]?.gameObject.SetActive(true);
        }
    }

    private IEnumerator LoadAsynchronously(string name)
    {
        var op = SceneManager.LoadSceneAsync(name);
        operation = op;
        op.allowSceneActivation = false;
        while (!op.isDone)
        {
            if (loadingBar != null) loadingBar.fillAmount = Mathf.Clamp01(op.progress / ReadyProgress);
            if (op.progress >= ReadyProgress) SwitchScene();
            yield return null;
        }
    }
}
