using System.Collections;
using System.Text.Json;

namespace SkyRamp.Game.Promotion;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Services;

/// <summary>
/// A panel that shows one of the maker's other apps from a cached descriptor: its picture, title and a button to
/// its store page, chosen at random each time the panel is built. The descriptor is fetched once per run (and at
/// every start while no copy exists) and replaces the copy only with a higher version; pictures are cached one file
/// per position. <typeparamref name="TSelf"/> gives each handler class its own once-per-run flag.
/// </summary>
public abstract class ListCrossPromotionHandler<TSelf> : Behaviour, IDescriptorOwner<ListCrossPromotionHandler<TSelf>.CrossPromoDescriptor>
    where TSelf : ListCrossPromotionHandler<TSelf>
{
    public const string KEY_VERSION = CrossPromo.KEY_VERSION, KEY_APPLIST = CrossPromo.KEY_APPLIST, KEY_IOS = CrossPromo.KEY_IOS, KEY_ANDROID = CrossPromo.KEY_ANDROID;

    public sealed class AppItem
    {
        public string? AppTitle, IconUrl, Id;
    }

    public sealed class CrossPromoDescriptor : PromoDescriptor<AppItem>;

    public bool logOn;
    public string configFileUrl = "";
    public Image? PromoImage;
    public Button? PlayBtn;
    internal CrossPromoDescriptor? _currentDesc;
    internal static bool _updatesChecked { get => S._updatesChecked; set => S._updatesChecked = value; }
    public int randomNumberofApps;
    public string? id;
    private Action? playAction;

    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public bool _updatesChecked;
    }

    /// <summary>The handler's cache file names.</summary>
    protected abstract PromoFiles Files { get; }
    /// <summary>Whether the informational lines other than the data path are written (with <see cref="logOn"/>).</summary>
    protected abstract bool ChattyLog { get; }
    protected virtual void ShowTitle(string? title) { }

    protected override void Start()
    {
        if (Files.ConfigFileExists())
        {
            loadConfig();
            StartCoroutine(updateUI(false));
        }
        else checkForUpdates();
        CrossPromo.Info(logOn, "data path: " + Files.GetSettingsFilePath());
    }

    private static AppItem parseItem(JsonElement node) => new()
    {
        AppTitle = CrossPromo.Str(node, "AppTitle"),
        IconUrl = CrossPromo.Str(node, "IconUrl"),
        Id = CrossPromo.Str(node, "Id"),
    };

    private static CrossPromoDescriptor? parseResponse(string? json) => CrossPromo.Parse<CrossPromoDescriptor, AppItem>(json, parseItem);

    private void loadConfig() => _currentDesc = parseResponse(CrossPromo.ReadCopy(Files.GetSettingsFilePath()));

    private void checkForUpdates()
    {
        _updatesChecked = true;
        StartCoroutine(CrossPromo.RefreshDescriptor<CrossPromoDescriptor, AppItem>(this));
    }

    string IDescriptorOwner<CrossPromoDescriptor>.DescriptorAddress => configFileUrl;
    string IDescriptorOwner<CrossPromoDescriptor>.DescriptorCopy => Files.GetSettingsFilePath();
    bool IDescriptorOwner<CrossPromoDescriptor>.LogOn => logOn;
    bool IDescriptorOwner<CrossPromoDescriptor>.LogsRefresh => ChattyLog;
    CrossPromoDescriptor? IDescriptorOwner<CrossPromoDescriptor>.Current { get => _currentDesc; set => _currentDesc = value; }
    CrossPromoDescriptor? IDescriptorOwner<CrossPromoDescriptor>.Parse(string? json) => parseResponse(json);
    void IDescriptorOwner<CrossPromoDescriptor>.Forget(int app) => CrossPromo.TryDelete(Files.GetImagePath(app));
    IEnumerator IDescriptorOwner<CrossPromoDescriptor>.Kept(bool force) => updateUI(force);
    IEnumerator IDescriptorOwner<CrossPromoDescriptor>.Unchanged() { yield break; }

    private IEnumerator updateUI(bool forceReplace)
    {
        var desc = _currentDesc;
        if (desc == null)
        {
            CrossPromo.Error("desciptor is NULL");
            yield break;
        }
        for (int i = 0; i < desc.AppsCount; i++)
        {
            if (!forceReplace && File.Exists(Files.GetImagePath(i))) continue;
            var step = new CoroutineWithData(this, downloadImage(desc, i));
            yield return step.coroutine;
            if (step.result is not true) CrossPromo.Error("Failded to load image");
        }
        // an empty list leaves the panel as the scene set it up, with no store action
        if (desc.Items.Count > 0)
        {
            int r = CrossPromo.Pick(desc.Items.Count);
            randomNumberofApps = r;
            id = desc.Items[r].Id;
            if (id == PromotionServices.AppIdentifier) PromoImage?.gameObject.SetActive(false);
            else if (PromoImage != null)
            {
                // the picture shows in its own colours; with no cached file the element shows nothing
                PromoImage.sprite = Files.GetSprite(r);
                PromoImage.color = PromoImage.sprite != null ? Color.White : Color.Clear;
            }
            playAction = CrossPromo.SetAction(PlayBtn, playAction, getBtnAction(id));
            ShowTitle(desc.Items[r].AppTitle);
        }
        if (!forceReplace && !_updatesChecked) checkForUpdates();
    }

    private IEnumerator downloadImage(CrossPromoDescriptor desc, int index) =>
        CrossPromo.DownloadTo(CrossPromo.MediaAddress(desc.Items[index].IconUrl, configFileUrl), Files.GetImagePath(index),
            PromotionSettings.Current.pictureMaxBytes, MediaKind.Picture);

    private static Action getBtnAction(string? id) => () => PromotionServices.OpenURL(PromotionServices.StorePage(id));
}

/// <summary>File names of the more-apps panel's cache.</summary>
public static class SelfCrossPromoUtils
{
    internal static readonly PromoFiles Files = new("Fernwick_SelfCrossPromo.json", n => "SelfCrossPromo_" + n + ".png");
    public static string GetSettingsFilePath() => Files.GetSettingsFilePath();
    public static bool ConfigFileExists() => Files.ConfigFileExists();
    public static string GetImagePath(int index) => Files.GetImagePath(index);
    public static Texture2D? LoadPNG(string filePath) => PromoFiles.LoadPNG(filePath);
    public static Sprite? SpriteFromTex2d(Texture2D? tex) => PromoFiles.SpriteFromTex2d(tex);
    public static Sprite? GetSprite(int index) => Files.GetSprite(index);
}

/// <summary>File names of the full-screen pop-up's cache.</summary>
public static class FullscreenCrossPromoUtils
{
    internal static readonly PromoFiles Files = new("FullscreenCrossPromo.json", n => "FullscreenCrossPromotion" + n + ".png");
    public static string GetSettingsFilePath() => Files.GetSettingsFilePath();
    public static bool ConfigFileExists() => Files.ConfigFileExists();
    public static string GetImagePath(int index) => Files.GetImagePath(index);
    public static Texture2D? LoadPNG(string filePath) => PromoFiles.LoadPNG(filePath);
    public static Sprite? SpriteFromTex2d(Texture2D? tex) => PromoFiles.SpriteFromTex2d(tex);
    public static Sprite? GetSprite(int index) => Files.GetSprite(index);
}

/// <summary>The more-apps panel: picture, title and store button of one promoted app.</summary>
public sealed class SelfCrossPromotionHandler : ListCrossPromotionHandler<SelfCrossPromotionHandler>
{
    /// <summary>The chosen app's title; may be left unset.</summary>
    public Text? Description;
    protected override PromoFiles Files => SelfCrossPromoUtils.Files;
    protected override bool ChattyLog => true;
    protected override void ShowTitle(string? title) { if (Description != null) Description.text = title ?? ""; }
}

/// <summary>The same promotion in a pop-up window, opened by a control of the scene and closed 0.55 s after its close.</summary>
public sealed class FullscreenCrossPromotionHandler : ListCrossPromotionHandler<FullscreenCrossPromotionHandler>
{
    public GameObject? PromoWindow;
    protected override PromoFiles Files => FullscreenCrossPromoUtils.Files;
    protected override bool ChattyLog => false;

    public void OpenPromotion() => PromoWindow?.SetActive(true);
    public void CloseFullscreenCrosspormotion() => Invoke(nameof(Close), 0.55f);
    private void Close() => PromoWindow?.SetActive(false);
}
