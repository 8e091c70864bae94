using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Video;
using SkyRamp.Game.Content;
using SkyRamp.Game.Promotion;
using SkyRamp.Game.Services;
using SkyRamp.Game.Ui;

/// <summary>
/// The cross-promotion placements: the video handler with its three players, the garage's home video panel, the
/// loading window's promotion area, the full-screen video, the more-apps panel and the pop-up window. Addresses and
/// switches come from the build settings' "promotion" section; the house clip and icon ship in content/promo/.
/// </summary>
public static class PromotionPanels
{
    public const string HouseClip = "promo/house.mp4";
    public const string HouseIcon = "promo/house-icon.png";
    private static readonly Color Surface = new(0.05f, 0.08f, 0.16f, 1f);

    /// <summary>The scene's video promotion handler, on an object that stays active; each placement adds its player.</summary>
    public static VideoCrossPromotionHandler VideoHandler(Transform parent)
    {
        var go = UiKit.Node(parent, "videoCrossPromotion");
        var h = go.AddComponent<VideoCrossPromotionHandler>();
        var s = PromotionSettings.Current;
        h.configFileUrl = s.videoCrossPromoUrl;
        h.logOn = s.logOn;
        h.TimeToShowSkip = s.timeToShowSkip;
        h.AccountURL = PromotionServices.AccountPage;
        h.LtadVideo = VideoClip.FromContent(HouseClip);
        h.LtadIcon = PromoFiles.LoadPNG(Path.Combine(Web.ContentRoot, HouseIcon), followLinks: true);
        return h;
    }

    /// <summary>
    /// A player on the handler's object (which stays active); only placements the scene shows get one. It decodes at
    /// most twice its surface's size on the 1280×720 layout (sharp on a window of twice that), whatever the file holds.
    /// </summary>
    private static VideoPlayer Player(VideoCrossPromotionHandler h, string name, Vector2 surface)
    {
        var p = UiKit.Node(h.transform, name).AddComponent<VideoPlayer>();
        p.maxWidth = (int)(surface.X * 2);
        p.maxHeight = (int)(surface.Y * 2);
        return p;
    }

    /// <summary>
    /// Makes a picture that fills its parent and lets presses through, so that a button behind or
    /// around it still gets them. The texture is taken once, at the time of the call.
    /// </summary>
    private static RawImage Raw(string name, Transform parent, ITexture? texture)
    {
        var go = UiKit.Node(parent, name);
        UiKit.Rect(go).Stretch();
        var raw = go.AddComponent<RawImage>();
        raw.texture = texture;
        raw.raycastTarget = false;
        return raw;
    }

    /// <summary>The garage's home panel: a small looping video that is itself the button to the app's page.</summary>
    public static GameObject HomePanel(VideoCrossPromotionHandler h, Transform parent, Vector2 anchor, Vector2 offset, float width = 240)
    {
        var size = new Vector2(width, width * 9 / 16);
        var frame = UiKit.Box(parent, "homePromotion", anchor, size + new Vector2(8, 8), offset, Color.White, SpriteShape.RoundedRect, 10);
        var inner = UiKit.Node(frame.transform, "video");
        UiKit.Rect(inner).Stretch(4, 4, 4, 4);
        h.CrossPromoVideoPlayer = Player(h, "CrossPromoVideoPlayer", size);
        h.PromoVideoImage = Raw("PromoVideoImage", inner.transform, h.CrossPromoVideoPlayer.targetTexture);
        var band = UiKit.Box(inner.transform, "nameBand", new Vector2(0.5f, 1f), new Vector2(size.X, 34), Vector2.Zero, new Color(0, 0, 0, 0.55f), SpriteShape.Rect);
        band.GetComponent<Image>()!.raycastTarget = false;
        h.HomeAdGameNameText = UiKit.Label(band.transform, "HomeAdGameNameText", "", new Vector2(0.5f, 0.5f), new Vector2(size.X - 78, 30), new Vector2(-30, 0), 20, Color.White, TextAnchor.MiddleLeft, bold: true, shadow: true);
        var play = UiKit.Box(band.transform, "playBadge", new Vector2(1f, 0.5f), new Vector2(56, 26), new Vector2(-6, 0), UiKit.Theme.Go, SpriteShape.RoundedRect, 8);
        play.GetComponent<Image>()!.raycastTarget = false;
        UiKit.Fill(play.transform, "caption", "PLAY", 16);
        var b = frame.AddComponent<Button>();
        b.targetGraphic = frame.GetComponent<Image>();
        h.HomePlayButton = b;
        frame.name = "HomePlayButton";
        return frame;
    }

    /// <summary>The loading window's promotion area: video or picture, icon, name, account and a play button.</summary>
    public static void LoadingArea(VideoCrossPromotionHandler h, Transform area)
    {
        var videoSize = new Vector2(384, 216);
        var video = UiKit.Box(area, "videoFrame", new Vector2(0f, 0.5f), videoSize, new Vector2(16, 0), Surface, SpriteShape.Rect);
        h.LoadingPromoVideoPlayer = Player(h, "LoadingPromoVideoPlayer", videoSize);
        h.LoadingVideoImage = Raw("LoadingVideoImage", video.transform, h.LoadingPromoVideoPlayer.targetTexture);
        var icon = UiKit.Box(area, "iconFrame", new Vector2(1f, 0f), new Vector2(96, 96), new Vector2(-72, 16), Color.White, SpriteShape.RoundedRect, 16);
        var iconImage = UiKit.Node(icon.transform, "IconImage");
        UiKit.Rect(iconImage).Stretch(4, 4, 4, 4);
        h.IconImage = iconImage.AddComponent<RawImage>();
        h.IconImage.raycastTarget = false;
        h.LoadingGameNameText = UiKit.Label(area, "LoadingGameNameText", "", new Vector2(1f, 0f), new Vector2(208, 40), new Vector2(-16, 120), 26, Color.White, bold: true, shadow: true);
        h.AccountNameText = UiKit.Label(area, "AccountNameText", "", new Vector2(1f, 0f), new Vector2(208, 30), new Vector2(-16, 160), 20, new Color(0.8f, 0.88f, 1f, 1f), bold: false, shadow: true);
        h.LoadingPlayButton = UiKit.HudButton(area, "LoadingPlayButton", new Vector2(1f, 1f), new Vector2(180, 56), new Vector2(-30, -20), UiKit.Theme.Go, "PLAY", SpriteShape.Play, 24);
    }

    /// <summary>The full-screen video (hidden): pressing it opens the app's page; skip and close buttons hidden until due.</summary>
    public static GameObject FullScreen(VideoCrossPromotionHandler h, Transform parent)
    {
        h.FullScreenPromoPlayer = Player(h, "FullScreenPromoPlayer", new Vector2(960, 540));
        var cover = UiKit.Node(parent, "FullScreenVideoPromoImage");
        UiKit.Rect(cover).Stretch();
        var raw = cover.AddComponent<RawImage>();
        raw.color = Color.White;
        var b = cover.AddComponent<Button>();
        b.targetGraphic = raw;
        h.FullScreenVideoPromoImage = raw;
        h.FullScreenPromoSkipButton = UiKit.HudButton(cover.transform, "FullScreenPromoSkipButton", new Vector2(1f, 0f), new Vector2(170, 60), new Vector2(-24, 24), UiKit.Theme.PanelMid, "SKIP", SpriteShape.Arrow, 26, h.StopFullScreenVideoPromo);
        h.FullScreenPromoSkipButton.gameObject.SetActive(false);
        h.FullScreenAdCloseButton = UiKit.HudButton(cover.transform, "FullScreenAdCloseButton", new Vector2(1f, 0f), new Vector2(64, 64), new Vector2(-24, 24), UiKit.Theme.Stop, "", SpriteShape.Cross, onClick: h.CloseFullScreenAd);
        h.FullScreenAdCloseButton.gameObject.SetActive(false);
        cover.SetActive(false);
        return cover;
    }

    /// <summary>The more-apps panel: one promoted app's picture, its title and a button to its page.</summary>
    public static SelfCrossPromotionHandler MoreApps(Transform parent, Vector2 anchor, Vector2 offset, float width)
    {
        // The picture is 16:9 with a 6-unit margin: a width of 300 gives 288 by 162 and a panel
        // 212 high. The 44 units left over hold the title and the play button.
        var picture = new Vector2(width - 12, (width - 12) * 9 / 16);
        var panel = UiKit.Box(parent, "moreAppsPanel", anchor, new Vector2(width, picture.Y + 50), offset, UiKit.Theme.PanelDark, SpriteShape.RoundedRect, 14);
        // The handler sits on the panel itself, so deactivating the panel also stops the handler's
        // updates; PopUp keeps the two apart.
        var h = panel.AddComponent<SelfCrossPromotionHandler>();
        var s = PromotionSettings.Current;
        h.configFileUrl = s.selfCrossPromoUrl;
        h.logOn = s.logOn;
        // Backing of the same size as the picture in front. The picture box starts clear and keeps
        // its image's proportions, so this colour shows until an image arrives, and beside one
        // that is not 16:9.
        UiKit.Box(panel.transform, "pictureBack", new Vector2(0.5f, 0f), picture, new Vector2(0, 6), Surface, SpriteShape.RoundedRect, 10);
        var face = UiKit.Box(panel.transform, "PromoImage", new Vector2(0.5f, 0f), picture, new Vector2(0, 6), Color.Clear, SpriteShape.RoundedRect, 10);
        h.PromoImage = face.GetComponent<Image>()!;
        h.PromoImage.preserveAspect = true;
        h.Description = UiKit.Label(panel.transform, "Description", "More games", new Vector2(0.5f, 1f), new Vector2(width - 68, 36), new Vector2(-26, -4), 20, Color.White, TextAnchor.MiddleLeft, bold: true, shadow: true);
        h.PlayBtn = UiKit.HudButton(panel.transform, "PlayBtn", new Vector2(1f, 1f), new Vector2(48, 34), new Vector2(-8, -5), UiKit.Theme.Go, "", SpriteShape.Play);
        return h;
    }

    /// <summary>The pop-up promotion window (hidden) and its handler, which stays active to keep its cache up to date.</summary>
    public static FullscreenCrossPromotionHandler PopUp(Transform parent)
    {
        var h = UiKit.Node(parent, "fullscreenCrossPromotion").AddComponent<FullscreenCrossPromotionHandler>();
        var s = PromotionSettings.Current;
        h.configFileUrl = s.fullscreenCrossPromoUrl;
        h.logOn = s.logOn;
        // The handler is a sibling of the dialog and not a child, so hiding the window leaves it
        // running.
        var (root, panel) = UiKit.Dialog(parent, "PromoWindow", "", new Vector2(700, 500));
        UiKit.Box(panel, "pictureBack", new Vector2(0.5f, 0f), new Vector2(640, 360), new Vector2(0, 30), Surface, SpriteShape.RoundedRect, 12);
        var face = UiKit.Box(panel, "PromoImage", new Vector2(0.5f, 0f), new Vector2(640, 360), new Vector2(0, 30), Color.Clear, SpriteShape.RoundedRect, 12);
        // The field takes the clear front box, not the backing, so a new picture covers the
        // backing without changing it.
        h.PromoImage = face.GetComponent<Image>()!;
        h.PromoImage.preserveAspect = true;
        h.PlayBtn = UiKit.HudButton(panel, "PlayBtn", new Vector2(0.5f, 1f), new Vector2(260, 72), new Vector2(0, -20), UiKit.Theme.Go, "PLAY", SpriteShape.Play, 32);
        UiKit.CloseButton(panel, "closeButton", h.CloseFullscreenCrosspormotion);
        // The handler gets the dialog's root rather than the inner panel, so switching it on or
        // off takes the entire window along.
        h.PromoWindow = root;
        return h;
    }
}
