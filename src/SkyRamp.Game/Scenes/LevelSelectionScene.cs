/*
 * Builds the whole level selection screen in code. Build makes one canvas for the screen and one
 * for its dialogs, puts levelSelectionScript on the first, and hands that script each widget it
 * has to change later. LevelButton runs once per level and appends to the script's lists, so index
 * i means the same level in all of them; a step that skipped a level would shift the rest.
 * MyCoursesDialog wires the dialog for the player's own courses, SkyBackdrop makes the 3D scenery
 * behind the row, and NewBadge runs afterwards on each card to follow its label.
 */
using System.Globalization;
using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Editor;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Services;
using SkyRamp.Game.Ui;

/// <summary>
/// "Level Selection": a horizontally scrolling row of level buttons with locks, highlight, "NEW" label and
/// stars; below it the chosen level's caption, reward and, for a passed level, its statistics; play goes
/// through the loading window, back returns to the garage.
/// </summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// The view holds four whole cards: 4 * 230 plus five gaps of 24 is 1040, within 1060. Change
    /// the three together, since card positions, content width and paging are all worked out from
    /// them.
    /// </summary>
    public const float ButtonWidth = 230f, ButtonGap = 24f, ViewWidth = 1060f;
    /// <summary>Where a card starts in the row: room above it for its "NEW" tag, which sits 16 units over its edge.</summary>
    private const float CardTop = 22f;

    public static void Build()
    {
        // back from a course of the player's: its writes aside are dropped
        Replays.Launch.EndCourse();
        // The list is taken once and then sets the row's width, the cards and the captions, so
        // their counts agree.
        var levels = Catalogue.Current.Levels;
        var canvas = UiKit.Canvas("Canvas");
        var ui = canvas.transform;
        // Dialogs hang on a canvas of their own because MenuKeys watches its direct children: an
        // active one with an Image holds the keyboard shortcuts back.
        var top = UiKit.Canvas("Dialogs", 10).transform;
        SoundBank.CreateSoundManager(isMainMenu: true, isGamePlay: false);
        // Must exist before the widgets: the buttons below bind their click handlers to this
        // instance, and many results are stored in its fields.
        var sel = canvas.gameObject.AddComponent<levelSelectionScript>();

        SkyBackdrop(levels.Count);
        UiKit.Say(ui, "levelTitle", Strings.LevelSelectTitle, Anchor.Top, new Vector2(560, 80), new Vector2(0, 14), UiKit.Theme.TitleFontSize, bold: true, shadow: true);
        UiKit.MenuButton(ui, "backButton", "", Anchor.TopLeft, new Vector2(76, 76), new Vector2(20, 20), UiKit.Theme.Secondary, sel.BackButtonClicked, SpriteShape.Home);
        sel.cashText = UiKit.CoinChip(ui, "cashText", Anchor.TopRight, new Vector2(-180, 20));
        UiKit.MenuButton(ui, "freeCoinsButton", "+100", Anchor.TopRight, new Vector2(140, 64), new Vector2(-30, 20), UiKit.Theme.Positive, sel.WatchVideo, SpriteShape.Play, 26);
        UiKit.MenuButton(ui, "rateUsButton", "", Anchor.TopLeft, new Vector2(64, 64), new Vector2(110, 26), UiKit.Theme.Primary, sel.RateUs, SpriteShape.Star);
        // Made early because the same handler serves the button below, the loading window and the
        // full-screen panel.
        var promotion = PromotionPanels.VideoHandler(ui);
        UiKit.MenuButton(ui, "moreGamesButton", "", Anchor.TopLeft, new Vector2(64, 64), new Vector2(186, 26), UiKit.Theme.Neutral, promotion.PlayFullScreenPromoVideo, SpriteShape.Play);
        UiKit.MenuButton(ui, "privacyButton", "", Anchor.TopLeft, new Vector2(64, 64), new Vector2(262, 26), UiKit.Theme.Neutral, sel.PrivacyActiveBtn, SpriteShape.Lock);

        // ---- the scrolling row
        float contentWidth = levels.Count * (ButtonWidth + ButtonGap) + ButtonGap;
        // tall enough for a card with its highlight around it and its "NEW" tag over its top edge: the row scrolls
        // sideways only, so what it cuts across can never be seen whole
        var scroll = UiKit.ScrollRect(ui, "levelScroll", Anchor.Top, new Vector2(ViewWidth + 16, 380), new Vector2(contentWidth, 342), new Vector2(0, 112),
            vertical: false, horizontal: true, scrollbar: true);
        sel.scrolGroup = scroll.content;
        sel.scroller = scroll.horizontalScrollbar;
        // One page is four cards with their gaps, 4 * 254 = 1016 units, so a step of this size
        // leaves the next cards where the last ones stood.
        sel.pageWidth = 4 * (ButtonWidth + ButtonGap);
        UiKit.MenuButton(ui, "pageLeftButton", "", Anchor.Top, new Vector2(64, 64), new Vector2(-(ViewWidth / 2 + 60), 270), UiKit.Theme.Secondary, sel.LeftFun, SpriteShape.Arrow);
        // Finds the arrow by its path, so it has to follow the button's creation and match its
        // name. If nothing is found, Flip does nothing and the arrow stays unturned, with no
        // error.
        Flip(ui.Find("pageLeftButton/Icon"));
        UiKit.MenuButton(ui, "pageRightButton", "", Anchor.Top, new Vector2(64, 64), new Vector2(ViewWidth / 2 + 60, 270), UiKit.Theme.Secondary, sel.RightFun, SpriteShape.Arrow);

        // Adds the cards in catalogue order, which fixes the index each level has in the script's
        // lists.
        for (int i = 0; i < levels.Count; i++) LevelButton(sel, scroll.content!, levels[i], i);

        // ---- the chosen level
        var info = UiKit.Panel(ui, "levelInfo", Anchor.Bottom, new Vector2(760, 170), new Vector2(-150, -24));
        // The panel only displays, so it should not catch the pointer.
        info.raycastTarget = false;
        // One caption per level is made in advance, all in the same place and all hidden. Only one
        // may be active at a time or the texts would overlap; levelText[i] belongs to the card at
        // index i.
        for (int i = 0; i < levels.Count; i++)
        {
            var cap = UiKit.Label(info.transform, "caption" + (i + 1), "", Anchor.Top, new Vector2(720, 50), new Vector2(0, 12), 32, UiKit.Theme.Primary, bold: true, shadow: true);
            // The key is stored with its arguments, the number counted from 1 and the name in
            // capitals, rather than a finished text. The invariant upper case does not depend on
            // the machine's culture.
            cap.gameObject.AddComponent<LocalizedText>().SetKey(Strings.LevelCaption, i + 1, levels[i].name.ToUpperInvariant());
            cap.resizeTextForBestFit = true;
            cap.gameObject.SetActive(false);
            sel.levelText.Add(cap.gameObject);
        }
        UiKit.Say(info.transform, "rewardCaption", Strings.Reward, Anchor.TopLeft, new Vector2(160, 40), new Vector2(30, 72), 26, Color.White, TextAnchor.MiddleLeft, bold: true);
        UiKit.Icon(info.transform, "rewardCoin", SpriteShape.Coin, Anchor.TopLeft, new Vector2(40, 40), new Vector2(170, 72), UiKit.Theme.Primary);
        sel.totalCoins = UiKit.Label(info.transform, "totalCoins", "0", Anchor.TopLeft, new Vector2(200, 40), new Vector2(220, 72), 30, Color.White, TextAnchor.MiddleLeft, bold: true);
        // The time text sits in a holder, and the holder is what gets switched on and off.
        var timeBox = UiKit.Rect(info.transform, "yourTimeObject", Anchor.TopLeft, new Vector2(420, 40), new Vector2(30, 118));
        sel.yourTimeText = UiKit.Label(timeBox, "yourTimeText", "", Anchor.Center, null, default, 24, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleLeft);
        sel.yourTimeObject = timeBox.gameObject;
        sel.earnedCoins = UiKit.Label(info.transform, "earnedCoins", "0", Anchor.TopRight, new Vector2(140, 40), new Vector2(-60, 72), 26, Color.White, TextAnchor.MiddleLeft);
        // The coin is a child of the label, so hiding earnedCoins hides its icon too; the XP
        // caption below hangs on earnedXp in the same way.
        UiKit.Icon(sel.earnedCoins.transform, "earnedCoinIcon", SpriteShape.Coin, Anchor.Left, new Vector2(34, 34), new Vector2(-44, 0), UiKit.Theme.Primary);
        sel.earnedXp = UiKit.Label(info.transform, "earnedXp", "0", Anchor.TopRight, new Vector2(140, 40), new Vector2(-60, 118), 26, Color.White, TextAnchor.MiddleLeft);
        UiKit.Say(sel.earnedXp.transform, "xpCaption", Strings.Xp, Anchor.Left, new Vector2(50, 40), new Vector2(-56, 0), 24, UiKit.Theme.Secondary, TextAnchor.MiddleLeft, bold: true);
        // The three statistics start hidden, so a level without a result shows no empty figures.
        sel.yourTimeObject.SetActive(false);
        sel.earnedCoins.gameObject.SetActive(false);
        sel.earnedXp.gameObject.SetActive(false);

        UiKit.MenuButton(ui, "playButton", Strings.Play, Anchor.BottomRight, new Vector2(330, 110), new Vector2(-40, -54), UiKit.Theme.Positive, sel.playButtonClicked, SpriteShape.Play, 46);
        // the player's own courses: make one, or play, edit, share what was made
        var mine = MyCoursesDialog(top);
        UiKit.MenuButton(ui, "createButton", Strings.EditorCreate, Anchor.BottomRight, new Vector2(130, 52), new Vector2(-240, -172), UiKit.Theme.Secondary, MyCourses.Create, fontSize: 22);
        UiKit.MenuButton(ui, "myCoursesButton", Strings.MyCourses, Anchor.BottomRight, new Vector2(190, 52), new Vector2(-40, -172), UiKit.Theme.Secondary, mine.Open, fontSize: 22);

        // ---- overlays
        sel.rateUsBG = MenuPanels.RateUsPanel(top);
        sel.privacyPanel = MenuPanels.PrivacyPanel(top, sel.PrivacySave, sel.PrivacyLink, active: false);
        // Gets the shared promotion handler, so its promotion area is filled by that handler and
        // not by the "coming soon" text.
        sel.Loading = LoadingBuilder.Window(top, "Loading", promotion: promotion);
        PromotionPanels.FullScreen(promotion, top);
        sel.loadingSimp = LoadingBuilder.Simple(top, "loadingSimp");

        var keys = canvas.gameObject.AddComponent<MenuKeys>();
        keys.dialogs = top;
        var back = ui.Find("backButton")?.gameObject.GetComponent<Button>();
        // Going back presses the real button, so it takes the same path as a click and is ignored
        // while the button cannot be clicked.
        BackHandler.On(canvas.gameObject, () => { if (back != null && back.CanClick) back.SimulateClick(); }, UiKit.ScreenBackLayer);
        // The buttons are looked up by the names given above. A renamed button gives null here,
        // which MenuKeys accepts and skips, so its key would just stop working.
        keys.Bind(KeyCode.Return, ui.Find("playButton")?.gameObject.GetComponent<Button>())
            .Bind(KeyCode.LeftArrow, ui.Find("pageLeftButton")?.gameObject.GetComponent<Button>())
            .Bind(KeyCode.RightArrow, ui.Find("pageRightButton")?.gameObject.GetComponent<Button>());
    }

    /// <summary>"My courses": the player's courses with play, edit and export, an import field, and Create.</summary>
    private static MyCourses MyCoursesDialog(Transform top)
    {
        // Everything is placed on the panel, while root is the object that is shown and hidden;
        // MyCourses sits on root and keeps it as its dialog.
        var (root, panel) = UiKit.Dialog(top, "myCoursesDialog", Strings.MyCourses, new Vector2(760, 560));
        var mine = root.AddComponent<MyCourses>();
        mine.dialog = root;
        mine.rows = UiKit.Rect(panel, "rows", Anchor.Top, new Vector2(660, 250), new Vector2(0, 84));
        // Lies inside the area of the rows, so it is meant for when there are none.
        mine.emptyText = UiKit.Say(panel, "emptyText", Strings.CoursesNone, Anchor.Top, new Vector2(660, 50), new Vector2(0, 110), 26, Color.White);
        // The placeholder is turned into text here, while the scene is being built; up to 400
        // characters leave room for a long path.
        mine.importField = UiKit.InputField(panel, "importField", Localization.Get(Strings.CoursesImportPath), Anchor.Bottom, new Vector2(440, 56), new Vector2(-110, -112), characterLimit: 400);
        UiKit.MenuButton(panel, "importButton", Strings.CoursesImport, Anchor.Bottom, new Vector2(170, 56), new Vector2(210, -112), UiKit.Theme.Secondary, mine.Import, fontSize: 24);
        mine.messageText = UiKit.Label(panel, "messageText", "", Anchor.Bottom, new Vector2(660, 40), new Vector2(0, -64), 20, UiKit.Theme.Accent);
        mine.messageText.resizeTextForBestFit = true;
        UiKit.MenuButton(panel, "newCourseButton", Strings.EditorCreate, Anchor.Bottom, new Vector2(200, 48), new Vector2(-120, -14), UiKit.Theme.Positive, MyCourses.Create, fontSize: 24);
        // Closing only deactivates the root, so the component and its widgets remain for the next
        // opening.
        UiKit.MenuButton(panel, "closeButton", Strings.Close, Anchor.Bottom, new Vector2(200, 48), new Vector2(120, -14), UiKit.Theme.PanelMid, () => root.SetActive(false), fontSize: 24);
        return mine;
    }

    /// <summary>The sky course behind the list: floating decks and ramps in the levels' colours, drifting past.</summary>
    private static void SkyBackdrop(int count)
    {
        RenderSettings.skyTopColor = Color.FromHex("#1E6FD9");
        RenderSettings.skyHorizonColor = Color.FromHex("#BFE6FF");
        RenderSettings.skyBottomColor = Color.FromHex("#E8F6FF");
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = VecMath.LookRotation(Vector3.Normalize(new Vector3(-0.3f, -0.8f, -0.5f)));
        RenderSettings.sun = sun;
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        // Stands at z 18 and looks slightly down towards negative z, where the decks lie at -30,
        // -44 and -58.
        cam.transform.position = new Vector3(0, 6, 18);
        cam.transform.LookAt(new Vector3(0, 1, -20));
        var course = new GameObject("skyCourse");
        // The deck count follows the level count but stays between 6 and 12: 3 levels give 6
        // decks, 9 give 9, and 40 give 12.
        for (int i = 0; i < Math.Max(6, Math.Min(count, 12)); i++)
        {
            var c = LevelColour(i);
            // Decks step 12 units along x, while depth repeats every 3 and height every 4, so
            // neighbours do not line up. Deck 5, for example, lands at x 26, z -58, y -1.5.
            float x = -34 + i * 12f, z = -30 - (i % 3) * 14f, y = -4 + (i % 4) * 2.5f;
            Shapes.Create(PrimitiveType.Cube, "deck" + i, new Vector3(x, y, z), new Vector3(9, 1.2f, 6), c, course.transform);
            // The rise of 1.1 is half the deck's height of 1.2 plus half the ramp's of 1.0, which
            // sets the ramp's base level with the deck's top.
            var ramp = Shapes.Create(PrimitiveType.Wedge, "ramp" + i, new Vector3(x + 6.5f, y + 1.1f, z), new Vector3(4, 1.0f, 5), Color.FromHex("#FFC400"), course.transform);
            // The quarter turn lays the ramp's 5-unit side along x, the direction in which the
            // decks follow each other.
            ramp.transform.localRotation = VecMath.Euler(0, 90, 0);
            ramp.GetComponent<MeshRenderer>()!.material.pattern = SurfacePattern.Stripes;
        }
        // Decks and ramps are children of this object, so turning it moves them all together; at
        // 1.5 degrees per second a full round takes 240 seconds.
        course.AddComponent<TurntableSpin>().degreesPerSecond = 1.5f;
    }

    /// <summary>
    /// Turns the shape inside the sprite by 180 degrees and leaves the transform alone. A null
    /// icon, a missing Image or an Image without a sprite is passed over.
    /// </summary>
    private static void Flip(Transform? icon)
    {
        if (icon?.gameObject.GetComponent<Image>() is { sprite: { } sp }) sp.shapeRotation = 180;
    }

    /// <summary>
    /// Makes one card and adds exactly one entry each to hover_Levels, levels, completedText, locks
    /// and totalCoinsIndex. Call it in order of i, with no gaps, or the lists no longer match.
    /// Within the card, later children lie over earlier ones, so the order of the steps matters.
    /// </summary>
    private static void LevelButton(levelSelectionScript sel, RectTransform content, LevelData level, int i)
    {
        // Starts with one gap: card 0 is at 24, card 1 at 278, card 3 at 786.
        float x = ButtonGap + i * (ButtonWidth + ButtonGap);
        // Made before the button so that it lies behind it. It is 16 units larger each way and
        // starts 8 units earlier, which leaves an 8-unit rim around the 230 by 300 card.
        var hover = UiKit.Image(content, "hover" + (i + 1), Anchor.TopLeft, new Vector2(ButtonWidth + 16, 316), new Vector2(x - 8, CardTop - 8),
            Sprite.Shape(SpriteShape.RoundedRect, "hover", 30f), UiKit.Theme.Primary);
        hover.gameObject.SetActive(false);
        sel.hover_Levels.Add(hover.gameObject);

        var theme = ContentFormat.Colour(level.theme.skyTop, LevelColour(i));
        // The click passes level.number from the level's data, while object names, the printed
        // number and the lock use the position i + 1.
        var b = UiKit.MenuButton(content, "level" + (i + 1), "", Anchor.TopLeft, new Vector2(ButtonWidth, 300), new Vector2(x, CardTop), theme,
            () => sel.LevelButtonClicked(level.number));
        sel.levels.Add(b.gameObject);
        // Added switched off; it has no effect until something enables it.
        b.gameObject.AddComponent<BubbleFast>().enabled = false;
        // the level's picture, which the game takes the first time the level is played in a window
        if (LevelPictures.Load(level) is { } picture)
        {
            // The width is the card's less 20, that is 210, and the height keeps the picture's
            // proportions: 320 by 180 would give about 118. Without a stored picture nothing is
            // added and the card shows its plain colour.
            var shot = UiKit.Rect(b.transform, "picture", Anchor.Top, new Vector2(ButtonWidth - 20, (ButtonWidth - 20) * LevelPictures.Height / (float)LevelPictures.Width), new Vector2(0, 70));
            shot.gameObject.AddComponent<RawImage>().texture = picture;
        }
        UiKit.Say(b.transform, "levelCaption", Strings.LevelWord, Anchor.Top, new Vector2(200, 36), new Vector2(0, 30), 26, Color.White, bold: true, shadow: true);
        UiKit.Label(b.transform, "levelNumber", (i + 1).ToString(CultureInfo.InvariantCulture), Anchor.Center, new Vector2(200, 110), new Vector2(0, -20), 96, Color.White, bold: true, shadow: true);
        var tagImg = UiKit.Image(b.transform, "newTag", Anchor.Top, new Vector2(110, 38), new Vector2(0, -16), Sprite.Shape(SpriteShape.RoundedRect, "newTag", 16f), UiKit.Theme.Primary);
        tagImg.outline = 2f; tagImg.outlineColor = Color.White;
        var label = UiKit.Label(tagImg.transform, "completed", "", Anchor.Center, null, default, 26, UiKit.Theme.TextDark, bold: true);
        // The label starts empty, so the badge hides the tag until a text is set through
        // completedText.
        var badge = tagImg.gameObject.AddComponent<NewBadge>();
        badge.label = label;
        sel.completedText.Add(label);

        // stars: three dim ones, and the lit ones the widget shows one after another
        var stars = b.gameObject.AddComponent<levelstars>();
        // Counted from 0, unlike the number printed on the card.
        stars.lev = i;
        stars.delay = 0.25f;
        for (int s = 0; s < 3; s++)
        {
            // Gives x offsets of -58, 0 and 58, with the middle star 10 units higher than the
            // outer two.
            var off = new Vector2((s - 1) * 58, s == 1 ? -54 : -44);
            UiKit.Icon(b.transform, "starBack" + s, SpriteShape.Star, Anchor.Bottom, new Vector2(50, 50), off, UiKit.Theme.StarOff);
            // Same place and size as the dim star and made after it, so it covers it once active.
            // starFX holds them from left to right.
            var lit = UiKit.Icon(b.transform, "star" + s, SpriteShape.Star, Anchor.Bottom, new Vector2(50, 50), off, UiKit.Theme.StarOn);
            lit.gameObject.SetActive(false);
            stars.starFX.Add(lit.gameObject);
        }

        // Added last, so it covers picture, number and stars; its colour is partly transparent,
        // which lets the number show through.
        var lockCover = UiKit.Image(b.transform, "lock" + (i + 1), Anchor.Center, null, default, Sprite.Shape(SpriteShape.RoundedRect, "lockCover", UiKit.Theme.ButtonRadius), new Color(0.05f, 0.07f, 0.14f, 0.62f));
        // the lock takes the place of the stars (a locked level has none) and leaves the number readable
        UiKit.Icon(lockCover.transform, "lockIcon", SpriteShape.Lock, Anchor.Center, new Vector2(76, 76), new Vector2(0, 78), Color.White);
        // a click on a locked level is answered: the lock says which level opens it
        lockCover.raycastTarget = true;
        int number = i + 1;
        // The cover has a button of its own: while it is active it takes the click, and the level
        // button beneath does not start the level.
        lockCover.gameObject.AddComponent<Button>().onClick.AddListener(() => sel.LockedLevelClicked(number));
        sel.locks.Add(lockCover.gameObject);
        sel.totalCoinsIndex.Add(level.rewards.three);
    }

    /// <summary>
    /// Repeats the nine colours: index 9 gives the first again. The index must not be negative,
    /// since the remainder would be negative too and fall outside the array.
    /// </summary>
    private static Color LevelColour(int i)
    {
        string[] palette = ["#FF7043", "#29B6F6", "#66BB6A", "#AB47BC", "#FFA726", "#26A69A", "#EC407A", "#5C6BC0", "#8D6E63"];
        return Color.FromHex(palette[i % palette.Length]);
    }
}

/// <summary>Shows the yellow tag behind a level's label only while the label has text ("NEW").</summary>
internal sealed class NewBadge : Behaviour
{
    internal Text? label;   // not public: the label keeps the name the level list gives it
    /// <summary>
    /// Checked on every pass, so code that sets the text need not know about the tag. Only the
    /// Image is switched, not the object, so this behaviour keeps running and can bring the tag
    /// back.
    /// </summary>
    protected override void LateUpdate()
    {
        if (label != null && GetComponent<Image>() is { } tagImage) tagImage.enabled = label.text.Length > 0;
    }
}
