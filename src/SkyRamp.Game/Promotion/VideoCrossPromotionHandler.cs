/*
 * Shows promoted apps in three placements, the home panel, the loading window and full screen,
 * from a cached JSON list and media files named by list position. Start hooks up the players,
 * reads the cached list if there is one and builds the home panel, while the loading and
 * full-screen placements are built when their public methods are called. A placement draws an
 * entry by its flags, gives its player a source and calls Prepare; the handlers added in Start
 * then begin playback, so Start must have run first. CrossPromo.RefreshDescriptor works on this
 * class through its IDescriptorOwner members, which expose the current list and the downloads.
 * Update and the player events take the full-screen video to its end picture, and
 * CloseFullScreenAd releases the held game.
 */
using System.Collections;
using System.Text.Json;

namespace SkyRamp.Game.Promotion;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Video;
using SkyRamp.Game.Content;
using SkyRamp.Game.Services;

/// <summary>File names of the video promotion's cache: one video, icon and promo picture per position.</summary>
public static class VideoCrossPromoUtils
{
    public enum ImageType { Icon = 0, Promo = 1 }

    /// <summary>
    /// The picture name pattern given here must stay equal to the Icon name in GetImagesPath, which
    /// the handler uses for its own icon reads and downloads.
    /// </summary>
    internal static readonly PromoFiles Files = new("VideoCrossPromotion.json", n => "Icon_" + n + ".png");
    public static string GetSettingsFilePath() => Files.GetSettingsFilePath();
    public static bool ConfigFileExists() => Files.ConfigFileExists();
    /// <summary>
    /// The position in the list is the key, not the app's id: entry 2 owns VideoCrossPromo_2.mp4,
    /// Icon_2.png and Promo_2.png. When a new list puts another app at position 2, the old files
    /// must be replaced or deleted, or they would show under the wrong title.
    /// </summary>
    public static string GetVideoPath(int index) => Path.Combine(PromotionServices.DataPath, "VideoCrossPromo_" + index + ".mp4");

    /// <summary>
    /// An undefined enum value gives null rather than an exception, so callers that pass Icon or
    /// Promo by name can use the null-forgiving operator.
    /// </summary>
    public static string? GetImagesPath(int index, ImageType imageType) => imageType switch
    {
        ImageType.Icon => Path.Combine(PromotionServices.DataPath, "Icon_" + index + ".png"),
        ImageType.Promo => Path.Combine(PromotionServices.DataPath, "Promo_" + index + ".png"),
        _ => null,
    };

    /// <summary>
    /// Lets the null of GetImagesPath pass through, so GetTexture returns null for an undefined
    /// image type.
    /// </summary>
    public static Texture2D? LoadPNG(string? filePath) => filePath == null ? null : PromoFiles.LoadPNG(filePath);
    public static Texture2D? GetTexture(int index, ImageType imageType) => LoadPNG(GetImagesPath(index, imageType));
}

/// <summary>
/// Promotes the maker's other apps with videos: a looping video on the home panel, a video or picture in the loading
/// window, and a full-screen video that can be skipped after <see cref="TimeToShowSkip"/> seconds and ends on a
/// picture. Without a listed app to show, the home panel and the loading window show the house promotion.
/// Every placement's button opens the promoted app's store page (one action per placement, replaced when it is
/// built again).
/// </summary>
public sealed class VideoCrossPromotionHandler : Behaviour, IDescriptorOwner<VideoCrossPromotionHandler.VideoCrossPromoDescriptor>
{
    public const string KEY_VERSION = CrossPromo.KEY_VERSION, KEY_APPLIST = CrossPromo.KEY_APPLIST, KEY_IOS = CrossPromo.KEY_IOS, KEY_ANDROID = CrossPromo.KEY_ANDROID;
    public const string Disabled = "VideoCrossPromotion Disabled......................................";
    public const string HouseHomeName = "Lanterns at Dusk", HouseLoadingName = "Lanterns At Dusk", HouseAccount = "LTAD";

    public sealed class AppItem
    {
        /// <summary>
        /// All values stay raw strings and may be null. IsFullScreen and IsLoading are compared
        /// with exactly "Yes" and "No" when a placement draws, and a LoadingImageURL of "-" means
        /// that the app has no picture.
        /// </summary>
        public string? AppTitle, VideoURL, IconURL, LoadingImageURL, Id, AccountName, IsFullScreen, IsLoading;
    }

    public sealed class VideoCrossPromoDescriptor : PromoDescriptor<AppItem>;

    public bool logOn;
    public string configFileUrl = "";
    public VideoPlayer? CrossPromoVideoPlayer;
    public VideoPlayer? LoadingPromoVideoPlayer;
    public VideoPlayer? FullScreenPromoPlayer;
    public RawImage? PromoVideoImage;
    public RawImage? LoadingVideoImage;
    public RawImage? FullScreenVideoPromoImage;
    public RawImage? IconImage;
    public Text? AccountNameText;
    public Text? HomeAdGameNameText;
    public Text? LoadingGameNameText;
    public Button? HomePlayButton;
    public Button? LoadingPlayButton;
    /// <summary>
    /// Seconds of playback time, not of waiting: it is compared with the full-screen player's own
    /// time, so time spent preparing does not count.
    /// </summary>
    public float TimeToShowSkip = 5f;
    public Button? FullScreenPromoSkipButton;
    public Button? FullScreenAdCloseButton;
    public string AccountURL = "";
    public Texture2D? LtadIcon;
    public VideoClip? LtadVideo;
    /// <summary>
    /// Null until a list has been read or fetched. In that state the home panel and the loading
    /// window show the house promotion and the full-screen promotion does not open.
    /// </summary>
    internal VideoCrossPromoDescriptor? _currentDesc;
    /// <summary>
    /// The value lives in the engine context's session and not in the class, so handlers created
    /// later in the same run see that a refresh was already started.
    /// </summary>
    internal static bool _updatesChecked { get => S._updatesChecked; set => S._updatesChecked = value; }
    public int randomNumberofApps;
    /// <summary>
    /// Overwritten by whichever placement was built last. The buttons don't read it when clicked;
    /// each keeps the id it was built with.
    /// </summary>
    public string? id;
    public bool isSkipEnable;
    /// <summary>
    /// True from the start of a full-screen video until it ends, is stopped or fails. The player
    /// handlers and Update test it, so a late event after the end does nothing.
    /// </summary>
    public bool isFullScreenPlaying;
    /// <summary>
    /// The promo picture of the drawn app, loaded when the full-screen video is set up and put on
    /// the surface once the video is over.
    /// </summary>
    public Texture2D? FullScreenTexture;

    // the one store action each placement holds on its button
    private Action? homeAction, loadingAction, fullScreenAction;

    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public bool _updatesChecked;
    }

    private static PromotionSettings Settings => PromotionSettings.Current;

    protected override void Start()
    {
        // the home and loading players repeat their clip: the decoder loops it in place, with no new process per pass
        if (LoadingPromoVideoPlayer != null)
        {
            LoadingPromoVideoPlayer.isLooping = true;
            // PlayFile and PlayHouseClip only call Prepare; this subscription is what makes the
            // clip play. It has to be in place before UpdateHomeCrossPromotion at the end of Start
            // prepares the first home clip.
            LoadingPromoVideoPlayer.prepareCompleted += PlayWhenPrepared;
        }
        if (CrossPromoVideoPlayer != null)
        {
            CrossPromoVideoPlayer.isLooping = true;
            CrossPromoVideoPlayer.prepareCompleted += PlayWhenPrepared;
        }
        if (FullScreenPromoPlayer != null)
        {
            // prepared only by the handler: it starts playing here; its end and a file that does not play end the promotion
            FullScreenPromoPlayer.prepareCompleted += p => { if (isFullScreenPlaying) p.Play(); };
            // The end can be noticed here or by the frame check in Update. Whichever comes first
            // clears isFullScreenPlaying, and the other then finds nothing to do.
            FullScreenPromoPlayer.loopPointReached += _ => { if (isFullScreenPlaying) VideoCompleted(); };
            FullScreenPromoPlayer.errorReceived += (_, _) => { if (isFullScreenPlaying) StopFullScreenVideoPromo(); };
        }
        if (!string.IsNullOrEmpty(configFileUrl))
        {
            // Without a cached copy the refresh starts here regardless of _updatesChecked. With a
            // copy, UpdateHomeCrossPromotion builds the panel first and then refreshes only if
            // this run has not done so yet.
            if (VideoCrossPromoUtils.ConfigFileExists()) loadConfig();
            else checkForUpdates();
            CrossPromo.Info(logOn, "data path: " + VideoCrossPromoUtils.GetSettingsFilePath());
        }
        else Log.Error(Disabled);
        UpdateHomeCrossPromotion();
    }

    protected override void Update()
    {
        if (!isFullScreenPlaying || FullScreenPromoPlayer == null) return;
        // isSkipEnable works as a latch, so the button is switched on once per video. With the
        // default of 5, a time of 5.0 is not enough and the first frame beyond it shows the
        // button.
        if (FullScreenPromoPlayer.time > TimeToShowSkip && !isSkipEnable)
        {
            isSkipEnable = true;
            FullScreenPromoSkipButton?.gameObject.SetActive(true);
        }
        // Backs up the loopPointReached event. The cast makes the count comparable with the signed
        // frame number, and VideoCompleted clears isFullScreenPlaying, so this does not fire again
        // on the next Update.
        if (FullScreenPromoPlayer.frame > (long)FullScreenPromoPlayer.frameCount) VideoCompleted();
    }

    private static void PlayWhenPrepared(VideoPlayer p) => p.Play();

    /// <summary>
    /// Returns with preparation merely requested; playback starts later from prepareCompleted. The
    /// source kind is set each time because the same player may have shown the house clip before.
    /// </summary>
    private static void PlayFile(VideoPlayer? player, string path)
    {
        if (player == null) return;
        player.source = VideoSource.Url;
        player.url = path;
        player.Prepare();
    }

    private void PlayHouseClip(VideoPlayer? player)
    {
        if (player == null) return;
        player.source = VideoSource.VideoClip;
        player.clip = LtadVideo;
        player.Prepare();
    }

    /// <summary>
    /// Yes and No are not opposites: null, "" or "yes" is neither. The home panel needs both flags
    /// to be other than "Yes", while loading and full screen each need their own flag to be other
    /// than "No". So "No"/"No" is drawn for home only, IsFullScreen "Yes" with IsLoading "No" for
    /// full screen only, and an entry with both flags unset can be drawn for all three.
    /// </summary>
    private static bool Yes(string? flag) => flag == "Yes";
    private static bool No(string? flag) => flag == "No";
    /// <summary>
    /// Keeps the running game from advertising itself in the home and loading draws.
    /// </summary>
    private bool IsOwn(AppItem e) => e.Id == PromotionServices.AppIdentifier;

    // ------------------------------------------------------------ home panel
    private void UpdateHomeCrossPromotion()
    {
        var desc = _currentDesc;
        if (desc == null) { HouseHome(); return; }
        // The draw yields a list position, and a negative one means no entry fits. The position
        // must be kept as it is, since it also names the cached files.
        int r = CrossPromo.Draw(desc.Items.Count, i => !Yes(desc.Items[i].IsFullScreen) && !Yes(desc.Items[i].IsLoading) && !IsOwn(desc.Items[i]));
        // One draw is made and not repeated: if the drawn app's clip is not cached yet, the house
        // promotion shows even when another entry has its clip. As the panel is built only in
        // Start, clips downloaded later appear there with the next Start.
        if (r >= 0 && File.Exists(VideoCrossPromoUtils.GetVideoPath(r)))
        {
            randomNumberofApps = r;
            id = desc.Items[r].Id;
            PlayFile(CrossPromoVideoPlayer, VideoCrossPromoUtils.GetVideoPath(r));
            if (HomeAdGameNameText != null) HomeAdGameNameText.text = desc.Items[r].AppTitle ?? "";
            homeAction = CrossPromo.SetAction(HomePlayButton, homeAction, getBtnAction(id));
        }
        else HouseHome();
        // Comes after the panel is built, so the cached list is on show without waiting for the
        // network.
        if (!_updatesChecked) checkForUpdates();
    }

    private void HouseHome()
    {
        PlayHouseClip(CrossPromoVideoPlayer);
        if (HomeAdGameNameText != null) HomeAdGameNameText.text = HouseHomeName;
        homeAction = CrossPromo.SetAction(HomePlayButton, homeAction, AccountLink());
    }

    // ------------------------------------------------------------ loading window
    public void PlayLoadingCrossPromotion()
    {
        // Stops the home clip so that it does not go on playing behind the loading window.
        CrossPromoVideoPlayer?.Stop();
        // Read anew at each call, so a list that a refresh has replaced during the run is used
        // here without a restart.
        var desc = _currentDesc;
        int i = desc == null ? -1 : CrossPromo.Draw(desc.Items.Count, n => !No(desc.Items[n].IsLoading) && !IsOwn(desc.Items[n]));
        if (desc == null || i < 0) { HouseLoading(); return; }
        var item = desc.Items[i];
        id = item.Id;
        Texture2D? icon;
        // The video comes first, then the pair of pictures, then the house promotion. The pictures
        // count only when both icon and promo exist; a lone icon still leads to the house
        // promotion.
        if (File.Exists(VideoCrossPromoUtils.GetVideoPath(i)))
        {
            Log.Info("video available");
            // The picture branch below puts a still image on this same surface, so a video has to
            // take it back for the player's output.
            if (LoadingVideoImage != null && LoadingPromoVideoPlayer != null) LoadingVideoImage.texture = LoadingPromoVideoPlayer.targetTexture;
            icon = VideoCrossPromoUtils.GetTexture(i, VideoCrossPromoUtils.ImageType.Icon);
            PlayFile(LoadingPromoVideoPlayer, VideoCrossPromoUtils.GetVideoPath(i));
            if (LoadingPromoVideoPlayer != null) LoadingPromoVideoPlayer.isLooping = true;
        }
        else if (File.Exists(VideoCrossPromoUtils.GetImagesPath(i, VideoCrossPromoUtils.ImageType.Icon))
                 && File.Exists(VideoCrossPromoUtils.GetImagesPath(i, VideoCrossPromoUtils.ImageType.Promo)))
        {
            icon = VideoCrossPromoUtils.GetTexture(i, VideoCrossPromoUtils.ImageType.Icon);
            var promo = VideoCrossPromoUtils.GetTexture(i, VideoCrossPromoUtils.ImageType.Promo);
            if (LoadingVideoImage != null) LoadingVideoImage.texture = promo;
        }
        else { HouseLoading(); return; }
        if (LoadingGameNameText != null) LoadingGameNameText.text = item.AppTitle ?? "";
        if (IconImage != null) IconImage.texture = icon;
        if (AccountNameText != null) AccountNameText.text = item.AccountName ?? "";
        loadingAction = CrossPromo.SetAction(LoadingPlayButton, loadingAction, getBtnAction(id));
    }

    private void HouseLoading()
    {
        if (LoadingGameNameText != null) LoadingGameNameText.text = HouseLoadingName;
        if (AccountNameText != null) AccountNameText.text = HouseAccount;
        if (IconImage != null) IconImage.texture = LtadIcon;
        loadingAction = CrossPromo.SetAction(LoadingPlayButton, loadingAction, AccountLink());
        // the house clip shows on the surface even when an earlier build left a promoted app's picture there
        if (LoadingVideoImage != null && LoadingPromoVideoPlayer != null) LoadingVideoImage.texture = LoadingPromoVideoPlayer.targetTexture;
        PlayHouseClip(LoadingPromoVideoPlayer);
        if (LoadingPromoVideoPlayer != null) LoadingPromoVideoPlayer.isLooping = true;
    }

    public void StopLoadingCrossPromotion() => LoadingPromoVideoPlayer?.Stop();

    // ------------------------------------------------------------ full screen
    public void PlayFullScreenPromoVideo()
    {
        var desc = _currentDesc;
        // Tests just the full-screen flag and not whether the clip is cached; a missing clip is
        // dealt with after Prepare.
        int i = desc == null ? -1 : CrossPromo.Draw(desc.Items.Count, n => !No(desc.Items[n].IsFullScreen));
        // Leaves before anything is shown or held. Past this point the game is held, so whatever
        // is added below must still lead to a close button or to CloseFullScreenAd.
        if (desc == null || i < 0 || FullScreenVideoPromoImage == null || FullScreenPromoPlayer == null)
        {
            CrossPromo.Info(logOn, "no app to promote full screen");
            return;
        }
        id = desc.Items[i].Id;
        fullScreenAction = CrossPromo.SetAction(FullScreenVideoPromoImage.GetComponent<Button>(), fullScreenAction, getBtnAction(id));
        // like a full-screen ad it holds the game under it, and Esc is its own: it closes once closing is offered
        BackHandler.On(FullScreenVideoPromoImage.gameObject, CloseFullScreenWithEsc);
        // Paired with ReleaseGame on the same object in CloseFullScreenAd and OnDestroy. The end
        // of the video does not release the game.
        Time.HoldGame(this);
        FullScreenVideoPromoImage.gameObject.SetActive(true);
        FullScreenAdCloseButton?.gameObject.SetActive(false);
        FullScreenPromoSkipButton?.gameObject.SetActive(false);
        FullScreenPromoPlayer.isLooping = false;
        FullScreenPromoPlayer.source = VideoSource.Url;
        FullScreenPromoPlayer.url = VideoCrossPromoUtils.GetVideoPath(i);
        FullScreenVideoPromoImage.texture = FullScreenPromoPlayer.targetTexture;
        // Loaded now so that it is ready when the video stops, which may be before this method
        // returns.
        FullScreenTexture = VideoCrossPromoUtils.GetTexture(i, VideoCrossPromoUtils.ImageType.Promo);
        FullScreenPromoPlayer.Prepare();
        isSkipEnable = false;
        // Set after Prepare, so an error raised inside that call is ignored by the errorReceived
        // handler; the check below catches that case and ends on the picture.
        isFullScreenPlaying = true;
        // a missing file, or no ffmpeg on the machine: nothing will play, so end on the picture and the close button
        if (!FullScreenPromoPlayer.isPreparing && !FullScreenPromoPlayer.isPrepared) StopFullScreenVideoPromo();
    }

    /// <summary>
    /// Ends the video but not the promotion: the surface stays up with the picture, the skip button
    /// gives way to the close button and the game remains held until CloseFullScreenAd.
    /// </summary>
    public void StopFullScreenVideoPromo()
    {
        FullScreenPromoPlayer?.Stop();
        isFullScreenPlaying = false;
        FullScreenPromoSkipButton?.gameObject.SetActive(false);
        FullScreenAdCloseButton?.gameObject.SetActive(true);
        if (FullScreenVideoPromoImage != null) FullScreenVideoPromoImage.texture = FullScreenTexture;
    }

    /// <summary>
    /// Adds the reset of isSkipEnable to what StopFullScreenVideoPromo does. The next full-screen
    /// video resets it as well, so ending by either method leaves a clean start.
    /// </summary>
    public void VideoCompleted()
    {
        isSkipEnable = false;
        isFullScreenPlaying = false;
        FullScreenPromoSkipButton?.gameObject.SetActive(false);
        FullScreenAdCloseButton?.gameObject.SetActive(true);
        StopFullScreenVideoPromo();
    }

    public void CloseFullScreenAd()
    {
        FullScreenVideoPromoImage?.gameObject.SetActive(false);
        FullScreenAdCloseButton?.gameObject.SetActive(false);
        Time.ReleaseGame(this);
    }

    // the scene ending under a full-screen promotion must not leave the next one standing still
    protected override void OnDestroy() => Time.ReleaseGame(this);

    private void CloseFullScreenWithEsc()
    {
        // Esc does nothing while the video runs, even once skipping is offered, because the close
        // button appears only when the video has ended.
        if (FullScreenAdCloseButton != null && FullScreenAdCloseButton.gameObject.activeInHierarchy) CloseFullScreenAd();
    }

    /// <summary>
    /// Reads AccountURL at the moment of the click, so a change after the button was built still
    /// takes effect.
    /// </summary>
    private Action AccountLink() => () => PromotionServices.OpenURL(AccountURL);
    /// <summary>
    /// Captures the id passed in, not the field of the same name. When the loading window later
    /// sets the field to another app, the home button still opens the store page of the app it
    /// shows.
    /// </summary>
    private static Action getBtnAction(string? id) => () => PromotionServices.OpenURL(PromotionServices.StorePage(id));

    // ------------------------------------------------------------ descriptor and cache
    private static AppItem parseItem(JsonElement node) => new()
    {
        AppTitle = CrossPromo.Str(node, "AppTitle"),
        VideoURL = CrossPromo.Str(node, "VideoURL"),
        IconURL = CrossPromo.Str(node, "IconURL"),
        LoadingImageURL = CrossPromo.Str(node, "LoadingImageURL"),
        Id = CrossPromo.Str(node, "Id"),
        AccountName = CrossPromo.Str(node, "AccountName"),
        IsFullScreen = CrossPromo.Str(node, "IsFullScreen"),
        IsLoading = CrossPromo.Str(node, "IsLoading"),
    };

    /// <summary>
    /// Serves both the cached copy and, through the interface, the text handed over by the refresh,
    /// so both are read by the same rules.
    /// </summary>
    private static VideoCrossPromoDescriptor? parseResponse(string? json) => CrossPromo.Parse<VideoCrossPromoDescriptor, AppItem>(json, parseItem);

    private void loadConfig() => _currentDesc = parseResponse(CrossPromo.ReadCopy(VideoCrossPromoUtils.GetSettingsFilePath()));

    private void checkForUpdates()
    {
        // Leaves before the flag is set, so an offline start does not use up the run's one check
        // and a later Start can try again.
        if (!PromotionServices.IsOnline) return;
        if (!string.IsNullOrEmpty(configFileUrl)) StartCoroutine(CrossPromo.RefreshDescriptor<VideoCrossPromoDescriptor, AppItem>(this));
        _updatesChecked = true;
    }

    string IDescriptorOwner<VideoCrossPromoDescriptor>.DescriptorAddress => configFileUrl;
    string IDescriptorOwner<VideoCrossPromoDescriptor>.DescriptorCopy => VideoCrossPromoUtils.GetSettingsFilePath();
    bool IDescriptorOwner<VideoCrossPromoDescriptor>.LogOn => logOn;
    bool IDescriptorOwner<VideoCrossPromoDescriptor>.LogsRefresh => true;
    /// <summary>
    /// The setter swaps the list under the whole handler. Downloads already running hold their own
    /// reference and finish with the list they began with.
    /// </summary>
    VideoCrossPromoDescriptor? IDescriptorOwner<VideoCrossPromoDescriptor>.Current { get => _currentDesc; set => _currentDesc = value; }
    VideoCrossPromoDescriptor? IDescriptorOwner<VideoCrossPromoDescriptor>.Parse(string? json) => parseResponse(json);

    /// <summary>
    /// Removes the video, icon and promo files of one list position. A new kind of cached file has
    /// to be added here too, or it would outlive its app.
    /// </summary>
    void IDescriptorOwner<VideoCrossPromoDescriptor>.Forget(int app)
    {
        CrossPromo.TryDelete(VideoCrossPromoUtils.GetVideoPath(app));
        CrossPromo.TryDelete(VideoCrossPromoUtils.GetImagesPath(app, VideoCrossPromoUtils.ImageType.Icon)!);
        CrossPromo.TryDelete(VideoCrossPromoUtils.GetImagesPath(app, VideoCrossPromoUtils.ImageType.Promo)!);
    }

    /// <summary>
    /// A forced pass downloads over files that exist, which is needed when positions may now belong
    /// to other apps; an unforced pass fills gaps.
    /// </summary>
    IEnumerator IDescriptorOwner<VideoCrossPromoDescriptor>.Kept(bool force) => DownloadMedia(force);

    // an unchanged descriptor still fetches what is missing from the cache
    IEnumerator IDescriptorOwner<VideoCrossPromoDescriptor>.Unchanged() => DownloadMedia(false);

    /// <summary>
    /// Being an iterator, it starts nothing until it is run. It then launches images and videos
    /// side by side and ends at once, so waiting for it does not mean that the files have arrived.
    /// </summary>
    private IEnumerator DownloadMedia(bool force)
    {
        StartCoroutine(DownloadImages(force));
        StartCoroutine(DownloadVideos(force));
        yield break;
    }

    private IEnumerator DownloadVideos(bool isForceReplace)
    {
        var desc = _currentDesc;
        if (desc == null)
        {
            CrossPromo.Error("desciptor is NULL");
            yield break;
        }
        if (!PromotionServices.PlaysVideos)
        {
            // nothing plays here, so nothing is fetched or checked; a clip of a replaced list would show another app,
            // so it goes, and the next run that plays videos fetches the clips it misses
            if (isForceReplace)
                for (int i = 0; i < desc.AppsCount; i++) CrossPromo.TryDelete(VideoCrossPromoUtils.GetVideoPath(i));
            CrossPromo.Info(logOn, "Videos are fetched by a run that plays them");
            yield break;
        }
        // Runs through the list one clip at a time and whatever the flags, since each placement
        // can play a clip. AppsCount must not exceed the number of Items, as it is used to index
        // them.
        for (int i = 0; i < desc.AppsCount; i++)
        {
            if (!isForceReplace && File.Exists(VideoCrossPromoUtils.GetVideoPath(i))) continue;
            var step = new CoroutineWithData(this, DownloadVideo(desc, i));
            yield return step.coroutine;
            // A result of null counts as a failure here, as does false. The loop goes on, so one
            // bad clip doesn't cost the rest, and a clip still missing is tried again by a later
            // unforced pass.
            if (step.result is not true) CrossPromo.Error("Failded to load videos");
        }
    }

    private IEnumerator DownloadImages(bool isForceReplace)
    {
        var desc = _currentDesc;
        if (desc == null) yield break;
        for (int i = 0; i < desc.AppsCount; i++)
        {
            var e = desc.Items[i];
            // Pictures are fetched for entries with at least one flag at "Yes". An entry with both
            // flags unset gets its video but no icon or promo.
            if (!Yes(e.IsFullScreen) && !Yes(e.IsLoading)) continue;
            // Promo and icon are checked separately, so an entry with one file cached fetches just
            // the other. The promo goes first, and if it fails the icon is left for a later pass.
            if (isForceReplace || !File.Exists(VideoCrossPromoUtils.GetImagesPath(i, VideoCrossPromoUtils.ImageType.Promo)))
            {
                var promo = new CoroutineWithData(this, DownloadPromos(desc, i));
                yield return promo.coroutine;
                // a "-" picture produces nothing: the icon is still fetched
                if (promo.result is false) { CrossPromo.Error("Failded to load image"); continue; }
            }
            if (isForceReplace || !File.Exists(VideoCrossPromoUtils.GetImagesPath(i, VideoCrossPromoUtils.ImageType.Icon)))
            {
                var icon = new CoroutineWithData(this, DownloadIcons(desc, i));
                yield return icon.coroutine;
                if (icon.result is not true) CrossPromo.Error("Failded to load image");
            }
        }
    }

    /// <summary>
    /// The size cap comes from the build settings; unless they set another, a video may have 64
    /// &lt;&lt; 20 = 67,108,864 bytes and a picture 8 &lt;&lt; 20 = 8,388,608.
    /// </summary>
    private IEnumerator DownloadVideo(VideoCrossPromoDescriptor desc, int index) =>
        CrossPromo.DownloadTo(CrossPromo.MediaAddress(desc.Items[index].VideoURL, configFileUrl), VideoCrossPromoUtils.GetVideoPath(index), Settings.videoMaxBytes, MediaKind.Video);

    private IEnumerator DownloadIcons(VideoCrossPromoDescriptor desc, int index) =>
        CrossPromo.DownloadTo(CrossPromo.MediaAddress(desc.Items[index].IconURL, configFileUrl),
            VideoCrossPromoUtils.GetImagesPath(index, VideoCrossPromoUtils.ImageType.Icon)!, Settings.pictureMaxBytes, MediaKind.Picture);

    /// <summary>No request for an app without a picture ("-"); the step then produces nothing.</summary>
    private IEnumerator DownloadPromos(VideoCrossPromoDescriptor desc, int index) => desc.Items[index].LoadingImageURL == "-"
        ? Enumerable.Empty<object>().GetEnumerator()
        : CrossPromo.DownloadTo(CrossPromo.MediaAddress(desc.Items[index].LoadingImageURL, configFileUrl),
            VideoCrossPromoUtils.GetImagesPath(index, VideoCrossPromoUtils.ImageType.Promo)!, Settings.pictureMaxBytes, MediaKind.Picture);
}
