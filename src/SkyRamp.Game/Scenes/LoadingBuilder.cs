using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Screens;
using SkyRamp.Game.Ui;

/// <summary>
/// The two loading screens every scene that leaves through a loader carries: the plain panel with
/// <see cref="LoadingSimple"/> and the window with <see cref="LoadingManager"/>. Both start hidden; showing one
/// registers its loader.
/// </summary>
public static class LoadingBuilder
{
    /// <summary>The tips' text keys (in <see cref="Strings"/>); the window shows one in the current language.</summary>
    public static readonly string[] Tips = Strings.Tips;

    /// <summary>The plain loading panel (inactive), carrying <see cref="LoadingSimple"/>.</summary>
    public static GameObject Simple(Transform parent, string name = "loadingSimple")
    {
        var panel = UiKit.Cover(parent, name, new Color(0.05f, 0.1f, 0.2f, 1f));
        UiKit.Gradient(panel.transform, "sky", new Color(0.14f, 0.36f, 0.7f, 1f), new Color(0.03f, 0.06f, 0.14f, 1f));
        var glow = UiKit.Box(panel.transform, "glow", new Vector2(0.5f, 0.45f), new Vector2(900, 360), Vector2.Zero, new Color(0.2f, 0.5f, 0.9f, 0.25f), SpriteShape.RoundedRect, 180);
        glow.GetComponent<Image>()!.raycastTarget = false;
        UiKit.Label(panel.transform, "title", "SKYRAMP", new Vector2(0.5f, 0.36f), new Vector2(900, 110), Vector2.Zero, 84, UiKit.Theme.Accent, bold: true, shadow: true);
        UiKit.Say(panel.transform, "caption", Strings.LoadingCaption, new Vector2(0.5f, 0.52f), new Vector2(400, 50), Vector2.Zero, 34, bold: true, shadow: true);
        var loader = panel.AddComponent<LoadingSimple>();
        for (int i = 0; i < 3; i++)
        {
            var dot = UiKit.Box(panel.transform, "dot", new Vector2(0.5f, 0.6f), new Vector2(26, 26), new Vector2(-48 + 48 * i, 0), UiKit.Theme.Accent, SpriteShape.Circle);
            loader.loadingImages.Add(dot.GetComponent<Image>()!);
        }
        loader.loadingBar = UiKit.Bar(panel.transform, "loadingBar", new Vector2(0.5f, 0.72f), new Vector2(640, 30), Vector2.Zero, UiKit.Theme.Accent);
        loader.loadingBar.fillAmount = 0f;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The loading window, carrying <see cref="LoadingManager"/> on its overlay. The overlay starts hidden unless
    /// <paramref name="active"/> (then the loader is registered from the start and only the window itself is hidden).
    /// </summary>
    /// <paramref name="promotion"/>, when given, fills the promotion area and is told each time the window opens.
    public static GameObject Window(Transform parent, string name = "loadingWindow", bool active = false, Promotion.VideoCrossPromotionHandler? promotion = null)
    {
        var overlay = UiKit.Node(parent, name);
        UiKit.Rect(overlay).Stretch();
        var lm = overlay.AddComponent<LoadingManager>();
        var window = UiKit.Cover(overlay.transform, "LoadingWindow", new Color(0.04f, 0.07f, 0.14f, 0.97f));
        var w = window.transform;
        UiKit.Say(w, "title", Strings.GetReady, new Vector2(0.5f, 0.1f), new Vector2(800, 80), Vector2.Zero, 54, UiKit.Theme.Accent, bold: true, shadow: true);

        var promo = UiKit.Box(w, "promotionArea", new Vector2(0.5f, 0.4f), new Vector2(640, 300), Vector2.Zero, UiKit.Theme.PanelMid);
        if (promotion != null)
        {
            PromotionPanels.LoadingArea(promotion, promo.transform);
            lm.promotionHandler = promotion;
        }
        else
        {
            var raw = UiKit.Node(promo.transform, "promotionImage");
            UiKit.Rect(raw).Stretch(8, 8, 8, 8);
            raw.AddComponent<RawImage>().color = new Color(0.15f, 0.3f, 0.5f, 1f);
            UiKit.Say(promo.transform, "promotionText", Strings.ComingSoon, new Vector2(0.5f, 0.5f), new Vector2(600, 60), Vector2.Zero, 30, bold: true, shadow: true);
        }

        var coins = UiKit.Box(w, "coins", new Vector2(1f, 0f), new Vector2(220, 64), new Vector2(-24, 24), UiKit.Theme.PanelMid);
        UiKit.Box(coins.transform, "coinIcon", new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(10, 0), UiKit.Theme.Gold, SpriteShape.Coin);
        lm.totalEarningText = UiKit.Label(coins.transform, "totalEarningText", "0", new Vector2(1f, 0.5f), new Vector2(150, 56), new Vector2(-12, 0), 32, Color.White, TextAnchor.MiddleRight, bold: true, shadow: true);

        lm.TipText = UiKit.Label(w, "TipText", "", new Vector2(0.5f, 0.7f), new Vector2(1000, 60), Vector2.Zero, 28, new Color(0.85f, 0.92f, 1f, 1f), TextAnchor.MiddleCenter, bold: false, shadow: true);
        lm.TipStrings.AddRange(Tips);
        lm.loadingBar = UiKit.Bar(w, "loadingBar", new Vector2(0.5f, 0.8f), new Vector2(640, 28), Vector2.Zero, UiKit.Theme.Sky);
        lm.loadingBar.fillAmount = 0f;
        lm.LoadButton = UiKit.HudButton(w, "LoadButton", new Vector2(0.5f, 0.91f), new Vector2(300, 76), Vector2.Zero, UiKit.Theme.Go, Strings.LoadingContinue, SpriteShape.Play, 32, lm.SwitchScene);
        lm.LoadButton.interactable = false;
        lm.LoadButton.gameObject.AddComponent<BubbleFast>().enabled = false;
        lm.LoadingWindow = window;
        window.SetActive(false);
        overlay.SetActive(active);
        return overlay;
    }
}
