/*
 * Builds the result screen in code and wires it to a GameOver component on the same canvas.
 * BuildScreen creates that component first, then makes the card, buttons, offers and loading
 * panels, storing what must change later in its fields and binding most buttons to its methods;
 * the small helpers below make the repeated parts. Headings, stars, the next button, the flying
 * coin and the offers start switched off, so a result shows only once they are turned on.
 * ResultButtonRow works on its own, watching the next button each frame and placing home and
 * restart to match.
 */
using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>The scene "Game Over": the result screen of every attempt.</summary>
public static class GameOverScene
{
    public const string Name = SceneNames.GameOver;

    public static void Build() => BuildScreen();

    /// <summary>Builds the result canvas and returns its <see cref="GameOver"/> (tests reach the fields through it).</summary>
    public static GameOver BuildScreen()
    {
        // The GameOver component shares this object, and the helpers receive its transform as the
        // root of the whole screen.
        var canvas = UiKit.Canvas("ResultCanvas", 10).gameObject;
        var c = canvas.transform;
        var go = canvas.AddComponent<GameOver>();
        // Copies the time of each level of the current launch, in the order LevelFiles gives them,
        // so an index into LevelTime follows that order.
        go.LevelTime.AddRange(GamePlayScene.LevelFiles(Launch.Current).Select(l => l.time));

        var bg = UiKit.Gradient(c, "background", new Color(0.16f, 0.42f, 0.78f, 1f), new Color(0.03f, 0.06f, 0.14f, 1f));
        UiKit.Clouds(bg.transform, seed: 7);

        // coin balance, top right
        var coins = UiKit.Box(c, "coinPanel", new Vector2(1f, 0f), new Vector2(240, 64), new Vector2(-24, 20), UiKit.Theme.PanelDark);
        UiKit.Box(coins.transform, "coinIcon", new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(10, 0), UiKit.Theme.Gold, SpriteShape.Coin);
        go.totalEarningText = UiKit.Label(coins.transform, "totalEarningText", "0", new Vector2(1f, 0.5f), new Vector2(170, 56), new Vector2(-14, 0), 32, Color.White, TextAnchor.MiddleRight, bold: true, shadow: true);

        // the card
        var card = UiKit.Box(c, "card", new Vector2(0.5f, 0.5f), new Vector2(760, 560), new Vector2(0, -6), new Color(0.07f, 0.1f, 0.19f, 1f), SpriteShape.RoundedRect, 30);
        var cardImg = card.GetComponent<Image>()!;
        cardImg.outline = 3f;
        cardImg.outlineColor = new Color(1f, 1f, 1f, 0.18f);
        var k = card.transform;
        // Go by the captions, not the field names: crash carries the time-up text, hitOver the
        // failed text and timeUp the skipped text. The four headings lie on the same spot, so only
        // one should be active at a time. This one has no emblem because the stars take that
        // place.
        go.levelComplete = Heading(k, "levelComplete", Strings.LevelComplete, UiKit.Theme.Go, null);
        go.crash = Heading(k, "crash", Strings.TimeUp, UiKit.Theme.Accent, SpriteShape.Ring);
        go.hitOver = Heading(k, "hitOver", Strings.LevelFailed, UiKit.Theme.Stop, SpriteShape.Cross);
        go.timeUp = Heading(k, "timeUp", Strings.ResultSkipped, UiKit.Theme.Sky, SpriteShape.Arrow);

        // stars
        var stars = UiKit.Node(k, "StarObject");
        UiKit.Rect(stars).Place(new Vector2(0.5f, 0f), new Vector2(420, 130), new Vector2(0, 96));
        var fx = stars.AddComponent<starFxController>();
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and sits higher: i = 0 gives size 96 at (-130, 10), i = 1
            // gives 120 at (0, -8), i = 2 gives 96 at (130, 10). A positive y points down.
            float size = i == 1 ? 120 : 96, x = (i - 1) * 130, y = i == 1 ? -8 : 10;
            // The dark slot is made before the gold star at the same place and size and is never
            // hidden by itself, so a star not earned still shows as an empty shape.
            UiKit.Box(stars.transform, "slot", new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2(x, y), new Color(0.22f, 0.26f, 0.38f, 1f), SpriteShape.Star);
            var star = UiKit.Box(stars.transform, "star", new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2(x, y), UiKit.Theme.Gold, SpriteShape.Star);
            star.AddComponent<PopIn>().from = 0.1f;
            star.SetActive(false);
            // Filled from left to right, so starFX[0] is the left star. Each star is off on its
            // own as well as through the row: turning on StarObject alone shows three empty slots.
            fx.starFX.Add(star);
        }
        stars.SetActive(false);
        go.StarObject = stars;

        // One clip serves all three counters; each row gets its own AudioSource for it, so they
        // can start and stop separately.
        var tick = CountingTick();
        go.levelearningText = Row(k, "levelearningText", Strings.ResultLevelReward, 250, tick);
        go.timeRewardText = Row(k, "timeRewardText", Strings.ResultTimeBonus, 312, tick);
        UiKit.Box(k, "rule", new Vector2(0.5f, 0f), new Vector2(600, 4), new Vector2(0, 356), new Color(1, 1, 1, 0.25f), SpriteShape.Rect);
        go.netEarningText = Row(k, "netEarningText", Strings.ResultTotal, 396, tick, big: true);

        // buttons along the bottom of the card
        var home = UiKit.HudButton(k, "homeButton", new Vector2(0.5f, 1f), new Vector2(96, 96), new Vector2(-230, -34), UiKit.Theme.PanelMid, "", SpriteShape.Home, onClick: go.HomeBtnFun);
        var restart = UiKit.HudButton(k, "restartButton", new Vector2(0.5f, 1f), new Vector2(96, 96), new Vector2(-110, -34), UiKit.Theme.Sky, "", SpriteShape.Restart, onClick: go.RestartBtnFun);
        // The pulse is attached but disabled, so the button rests until something enables the
        // component.
        restart.gameObject.AddComponent<BubbleFast>().enabled = false;
        go.restartButton = restart.gameObject;
        var next = UiKit.HudButton(k, "nextButton", new Vector2(0.5f, 1f), new Vector2(260, 96), new Vector2(110, -34), UiKit.Theme.Go, Strings.ResultNext, SpriteShape.Arrow, 36, go.NextBtnFun);
        next.gameObject.AddComponent<BubbleFast>().enabled = false;
        // Must start inactive: ResultButtonRow takes this flag as the sign whether there is a next
        // level to offer.
        next.gameObject.SetActive(false);
        go.nextButton = next.gameObject;
        // From here on the row component sets the positions of home and restart, so the offsets
        // given to those two buttons above hold only until its first LateUpdate. Change its
        // constants to move them.
        k.gameObject.AddComponent<ResultButtonRow>().Use(UiKit.Rect(home.gameObject), UiKit.Rect(restart.gameObject), next.gameObject);

        // small links under the card
        var rate = UiKit.HudButton(c, "rateButton", new Vector2(0.5f, 1f), new Vector2(200, 54), new Vector2(-220, -14), UiKit.Theme.PanelMid, Strings.PauseRate, SpriteShape.Star, 24, go.RateUsOn);
        var more = UiKit.HudButton(c, "moreGamesButton", new Vector2(0.5f, 1f), new Vector2(200, 54), new Vector2(0, -14), UiKit.Theme.PanelMid, Strings.PauseMore, SpriteShape.Play, 24, go.MoreGames);
        var privacy = UiKit.HudButton(c, "privacyButton", new Vector2(0.5f, 1f), new Vector2(200, 54), new Vector2(220, -14), UiKit.Theme.PanelMid, Strings.ResultPrivacy, SpriteShape.Check, 24, go.PrivacyLink);
        go.replayButton = UiKit.HudButton(c, "replayButton", new Vector2(1f, 1f), new Vector2(220, 64), new Vector2(-24, -20), UiKit.Theme.Sky, Strings.ReplayButton, SpriteShape.Play, 28, ReplayViewer.PlayLastAttempt).gameObject;
        // The "+100" is plain text; changing it does not change what WatchVideo does.
        var video = UiKit.HudButton(c, "watchVideoButton", new Vector2(0f, 0f), new Vector2(220, 64), new Vector2(24, 20), UiKit.Theme.Accent, "+100", SpriteShape.Play, 28, go.WatchVideo);
        // Next and replay are not in this list, so code that walks it leaves them alone; they are
        // reached through nextButton and replayButton.
        go.IntrecButtons.AddRange(new[] { home, restart, rate, more, privacy, video });

        // the more-apps panel beside the card
        PromotionPanels.MoreApps(c, new Vector2(1f, 0.5f), new Vector2(-16, 0), 220);

        // the coin that flies from the total to the balance while it drains
        var coin = UiKit.Box(c, "animatedCoin", new Vector2(0.5f, 0.5f), new Vector2(56, 56), Vector2.Zero, UiKit.Theme.Gold, SpriteShape.Coin);
        // The coin crosses the screen over other controls, so it must not catch clicks meant for
        // them.
        coin.GetComponent<Image>()!.raycastTarget = false;
        var flight = coin.AddComponent<CoinFlight>();
        // Offsets from the middle of the screen with y pointing down: the start lies by the total
        // row, which is centred at 396 - 280 - 6 = 110, and the end lies up at the right by the
        // balance.
        flight.from = new Vector2(150, 120);
        flight.to = new Vector2(520, -330);
        coin.SetActive(false);
        go.animatedCoin = coin;

        // blocker over the buttons while counting
        var overlap = UiKit.Cover(c, "overLapPanel", Color.Clear);
        go.overLapPanel = overlap;

        go.DoubleRewardPanel = Offer(c, "DoubleRewardPanel", Strings.DoubleOffer, go.DoubleRewardFunction, go.NoThanksDoubleReward, out var amount);
        go.doublePanelEarningText = amount;
        // Reuses the coin offer's layout: the label meant for an amount comes back through the out
        // parameter and is turned into a sentence by the lines below, with smaller type and a
        // wider box.
        go.SkipMissionPanel = Offer(c, "SkipMissionPanel", Strings.SkipOffer, go.SkipMissionFunction, go.NoThanksSkipMission, out var skipText);
        UiKit.Localized(skipText, Strings.SkipOfferText);
        skipText.fontSize = 28;
        // the skip offer pays no coins: no coin beside its sentence, which takes the whole width instead
        go.SkipMissionPanel.transform.Find("box/coinIcon")!.gameObject.SetActive(false);
        // The coin offer shifts this label 40 to the right to make room for its coin; with the
        // coin hidden it goes back to the centre, and 560 leaves 20 on each side of the 600 wide
        // box.
        skipText.rectTransform.anchoredPosition = new Vector2(0, 104);
        skipText.rectTransform.sizeDelta = new Vector2(560, 92);

        go.rateUs = RatePrompt(c, go);
        // Two separate panels: rateUs first asks whether the player enjoys the game, rateUsBG is
        // the rating panel shared with the menus.
        go.rateUsBG = MenuPanels.RateUsPanel(c);
        go.loading1 = LoadingBuilder.Simple(c, "loading1");
        go.loading2 = LoadingBuilder.Window(c, "loading2", promotion: PromotionPanels.VideoHandler(c));
        SoundBank.CreateSoundManager(isMainMenu: true, isGamePlay: false);
        return go;
    }

    /// <summary>
    /// Makes one result banner, hidden, at the top edge of the card. The colour is used for the
    /// banner and for the emblem's disc; a null emblem leaves the disc out.
    /// </summary>
    private static GameObject Heading(Transform card, string name, string text, Color color, SpriteShape? emblem)
    {
        var h = UiKit.Box(card, name, new Vector2(0.5f, 0f), new Vector2(640, 86), new Vector2(0, -30), color, SpriteShape.RoundedRect, 22);
        UiKit.Localized(UiKit.Fill(h.transform, "text", text, 52), text);
        h.AddComponent<PopIn>();
        if (emblem is { } shape)
        {
            // a lost or skipped attempt shows an emblem where a win shows its stars
            var disc = UiKit.Box(h.transform, "emblem", new Vector2(0.5f, 1f), new Vector2(120, 120), new Vector2(0, 140), color, SpriteShape.Circle);
            UiKit.Box(disc.transform, "icon", new Vector2(0.5f, 0.5f), new Vector2(64, 64), Vector2.Zero, Color.White, shape);
        }
        h.SetActive(false);
        return h;
    }

    /// <summary>
    /// Makes a caption, a coin and a number on one line and returns the number's Text for the
    /// counter to write to. The y is the middle of the line: at 250 the 56 high texts start at 222
    /// and the 40 high coin at 230, so all share one centre.
    /// </summary>
    private static Text Row(Transform card, string name, string caption, float y, AudioClip tick, bool big = false)
    {
        UiKit.Say(card, name + "Caption", caption, new Vector2(0f, 0f), new Vector2(360, 56), new Vector2(80, y - 28), big ? 36 : 30, big ? UiKit.Theme.Accent : new Color(0.85f, 0.9f, 1f, 1f), TextAnchor.MiddleLeft, bold: true, shadow: true);
        UiKit.Box(card, name + "Coin", new Vector2(1f, 0f), new Vector2(40, 40), new Vector2(-80, y - 20), UiKit.Theme.Gold, SpriteShape.Coin);
        var t = UiKit.Label(card, name, "0", new Vector2(1f, 0f), new Vector2(260, 56), new Vector2(-130, y - 28), big ? 46 : 36, Color.White, TextAnchor.MiddleRight, bold: true, shadow: true);
        var src = t.gameObject.AddComponent<AudioSource>();
        src.clip = tick;
        // Loops one short tick for as long as the number counts. It does not start by itself, so
        // whoever starts it must also stop it.
        src.loop = true;
        src.playOnAwake = false;
        src.volume = 0.5f;
        src.outputAudioMixerGroup = SoundBank.SoundGroup;
        return t;
    }

    /// <summary>
    /// Builds a hidden question over a shaded full-screen cover. The cover is what is returned, so
    /// switching it also switches the box inside. The caller gets the amount label through the out
    /// parameter, and BuildScreen looks up "box/coinIcon" by name, so those two names must stay.
    /// </summary>
    private static GameObject Offer(Transform c, string name, string title, Action watch, Action no, out Text amount)
    {
        var panel = UiKit.Cover(c, name, UiKit.Theme.Shade);
        var box = UiKit.Box(panel.transform, "box", new Vector2(0.5f, 0.5f), new Vector2(600, 400), Vector2.Zero, UiKit.Theme.PanelMid, SpriteShape.RoundedRect, 28);
        box.AddComponent<PopIn>().from = 0.6f;
        var b = box.transform;
        UiKit.Say(b, "title", title, new Vector2(0.5f, 0f), new Vector2(560, 70), new Vector2(0, 24), 44, UiKit.Theme.Accent, bold: true, shadow: true);
        UiKit.Box(b, "coinIcon", new Vector2(0.5f, 0f), new Vector2(64, 64), new Vector2(-120, 118), UiKit.Theme.Gold, SpriteShape.Coin);
        amount = UiKit.Label(b, "amount", "0", new Vector2(0.5f, 0f), new Vector2(440, 80), new Vector2(40, 110), 56, Color.White, bold: true, shadow: true);
        UiKit.HudButton(b, "watchVideo", new Vector2(0.5f, 1f), new Vector2(340, 80), new Vector2(0, -90), UiKit.Theme.Go, Strings.ResultWatchVideo, SpriteShape.Play, 32, watch);
        UiKit.HudButton(b, "noThanks", new Vector2(0.5f, 1f), new Vector2(220, 48), new Vector2(0, -24), new Color(0, 0, 0, 0.35f), Strings.ReviveNoThanks, null, 24, no);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Same cover and box as an offer, but with a caption instead of an amount. It takes the
    /// GameOver because both answers, RateUsAwi and Later, are methods on it.
    /// </summary>
    private static GameObject RatePrompt(Transform c, GameOver go)
    {
        var panel = UiKit.Cover(c, "rateUs", UiKit.Theme.Shade);
        var box = UiKit.Box(panel.transform, "box", new Vector2(0.5f, 0.5f), new Vector2(560, 320), Vector2.Zero, UiKit.Theme.PanelMid, SpriteShape.RoundedRect, 28);
        var b = box.transform;
        UiKit.Say(b, "title", Strings.EnjoyTitle, new Vector2(0.5f, 0f), new Vector2(520, 70), new Vector2(0, 24), 40, UiKit.Theme.Accent, bold: true, shadow: true);
        UiKit.Say(b, "caption", Strings.EnjoyText, new Vector2(0.5f, 0f), new Vector2(520, 50), new Vector2(0, 100), 26, Color.White, bold: false, shadow: true);
        UiKit.HudButton(b, "rateNow", new Vector2(0.5f, 1f), new Vector2(220, 70), new Vector2(-120, -30), UiKit.Theme.Go, Strings.PauseRate, SpriteShape.Star, 30, go.RateUsAwi);
        UiKit.HudButton(b, "later", new Vector2(0.5f, 1f), new Vector2(220, 70), new Vector2(120, -30), UiKit.Theme.PanelDark, Strings.ResultLater, null, 30, go.Later);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A soft ticking loop for the counters.</summary>
    private static AudioClip CountingTick()
    {
        const int rate = 22050;
        // Divides evenly: 22050 / 14 = 1575 samples, about 0.071 seconds, so looping the clip
        // gives the ticks their rhythm without a timer.
        int n = rate / 14; // fourteen ticks a second
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            // Fades to exp(-6.4), below 0.2 percent, by the last sample, and both sines start at
            // zero, so the loop joins without a click.
            float env = MathF.Exp(-t * 90f);
            // Two tones in the ratio 2 to 3, the upper at half strength. The sum can reach at most
            // 0.35 * 1.5 = 0.525, well inside the range of -1 to 1.
            data[i] = 0.35f * env * (MathF.Sin(2 * MathF.PI * 1760f * t) + 0.5f * MathF.Sin(2 * MathF.PI * 2640f * t));
        }
        return AudioClip.Create("counting tick", data, 1, rate);
    }
}

/// <summary>
/// Keeps the result card's bottom row balanced: home and restart sit left of the next button while it shows,
/// and in the middle of the card when it does not (a failed attempt has no next level to offer).
/// </summary>
public class ResultButtonRow : Behaviour
{
    // not public fields: the build would rename the buttons after them, and scripts find them by their names
    private RectTransform? home, restart;
    private GameObject? next;
    public RectTransform? Home => home;
    public RectTransform? Restart => restart;

    /// <summary>
    /// Must be called once before the row does anything; until then LateUpdate returns early and
    /// the buttons stay where they were built.
    /// </summary>
    public void Use(RectTransform homeButton, RectTransform restartButton, GameObject nextButton)
    {
        home = homeButton; restart = restartButton; next = nextButton;
    }
    /// <summary>
    /// These repeat the offsets used when the buttons are built, so both places should change
    /// together. Next covers -20 to 240 and restart ends at -62, which leaves 42 between them.
    /// </summary>
    public static readonly Vector2 HomeWithNext = new(-230, -34), RestartWithNext = new(-110, -34);
    /// <summary>
    /// Keeps the same step of 120 but centred: with buttons 96 wide, home covers -108 to -12 and
    /// restart 12 to 108.
    /// </summary>
    public static readonly Vector2 HomeAlone = new(-60, -34), RestartAlone = new(60, -34);

    /// <summary>
    /// Runs every frame, so switching the next button on or off needs no call to this class. It
    /// also means that any other code moving home or restart is overruled.
    /// </summary>
    protected override void LateUpdate()
    {
        if (home == null || restart == null || next == null) return;
        // Reads the button's own flag, not whether its parents are shown, so hiding the whole card
        // does not rearrange the row.
        bool withNext = next.activeSelf;
        home.anchoredPosition = withNext ? HomeWithNext : HomeAlone;
        restart.anchoredPosition = withNext ? RestartWithNext : RestartAlone;
    }
}
