/*
 * Builds the dialogs and the profile chip that menu scenes share. Each method lays out its
 * widgets, attaches the screen component that does the work, and fills that component's fields and
 * lists, so widgets made in a loop must be added in index order. Callers get back a root object to
 * show or hide, a component, or, for the profile, a template that builds the dialog anew. StarTint
 * works alongside the rate-us panel and keeps its star colours in step with their sprites.
 */
using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Screens;
using SkyRamp.Game.Ui;

/// <summary>Panels the menu scenes share: dialogs, rate-us, privacy, exit, language, profile, coin chips.</summary>
public static class MenuPanels
{
    public static string[] Languages => Strings.Languages;

    /// <summary>Each language's name in itself, for the chooser's buttons.</summary>
    public static readonly string[] OwnNames = ["English", "Español", "Français", "Deutsch"];

    /// <summary>The rate-us panel with five star buttons, thank-you and submit; returns the panel root (the screens' "rateUsBG").</summary>
    public static GameObject RateUsPanel(Transform parent)
    {
        // The dialog wants its back action before the RateUs component exists, so the action
        // captures this variable, which is filled just below. Until then the call does nothing.
        RateUs? rateRef = null;
        var (root, panel) = UiKit.Dialog(parent, "RateUsPanel", Strings.RateTitle, new Vector2(720, 460), back: () => rateRef?.Close());
        // on an always-active holder, so the panel registers itself with the scene even while it is hidden
        var holder = UiKit.Rect(parent, "RateUs", Anchor.Center, Vector2.Zero);
        var rate = holder.gameObject.AddComponent<RateUs>();
        rateRef = rate;
        // Two separate sprites of the same shape: RateUs and StarTint tell an empty star from a
        // filled one by which sprite it carries, so they must not be merged into one.
        rate.star = Sprite.Shape(SpriteShape.Star, "star");
        rate.FilledStar = Sprite.Shape(SpriteShape.Star, "FilledStar");
        rate.MainPanel = root;
        UiKit.Say(panel, "question", Strings.RateQuestion, Anchor.Top, new Vector2(640, 60), new Vector2(0, 110), 28);
        for (int i = 0; i < 5; i++)
        {
            // A copy for each pass: the click handler would otherwise share the loop variable and
            // see its final value, so every star would give the same rating.
            int value = i + 1;
            // Five stars 110 units apart around the middle: offsets run from -220 to 220.
            var img = UiKit.Image(panel, "star" + value, Anchor.Center, new Vector2(92, 92), new Vector2((i - 2) * 110, 10), rate.star, UiKit.Theme.StarOn, raycastTarget: true);
            img.outline = 3f; img.outlineColor = new Color(0, 0, 0, 0.35f);
            var b = img.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            b.onClick.AddListener(() => rate.Rate(value));
            rate.Stars.Add(img.gameObject);
        }
        // Thanks and Submit occupy the same place and both start hidden, so no more than one
        // should be active at a time.
        rate.ThanksButton = UiKit.MenuButton(panel, "ThanksButton", Strings.Thanks, Anchor.Bottom, new Vector2(300, 84), new Vector2(0, -36), UiKit.Theme.Secondary, rate.Thanks).gameObject;
        rate.SubmitButton = UiKit.MenuButton(panel, "SubmitButton", Strings.Submit, Anchor.Bottom, new Vector2(300, 84), new Vector2(0, -36), UiKit.Theme.Positive, rate.Submit).gameObject;
        rate.ThanksButton.SetActive(false);
        rate.SubmitButton.SetActive(false);
        UiKit.CloseButton(panel, "rateClose", rate.Close);
        // Stars start empty until the player picks.
        foreach (var s in rate.Stars) s.GetComponent<Image>()!.color = UiKit.Theme.StarOff;
        // Sits on the holder, which stays active, and not on the panel that is shown and hidden.
        holder.gameObject.AddComponent<StarTint>().rate = rate;
        return root;
    }

    /// <summary>The privacy notice with accept and the policy link.</summary>
    public static GameObject PrivacyPanel(Transform parent, Action accept, Action link, bool active)
    {
        // the notice must be accepted: Esc neither closes it nor reaches what lies behind
        var (root, panel) = UiKit.Dialog(parent, "PrivacyPanel", Strings.PrivacyTitle, new Vector2(760, 440), active, mustAnswer: true);
        // Translations differ in length, so the text is allowed to shrink to fit its box.
        UiKit.Say(panel, "privacyText", Strings.PrivacyText, Anchor.Top, new Vector2(660, 150), new Vector2(0, 120), 26).resizeTextForBestFit = true;
        UiKit.MenuButton(panel, "privacyLinkButton", Strings.PrivacyRead, Anchor.Bottom, new Vector2(300, 80), new Vector2(-170, -40), UiKit.Theme.Secondary, link);
        UiKit.MenuButton(panel, "privacyAcceptButton", Strings.Accept, Anchor.Bottom, new Vector2(300, 80), new Vector2(170, -40), UiKit.Theme.Positive, accept);
        return root;
    }

    /// <summary>
    /// The "no" action serves both the No button and the dialog's back action, so leaving with Esc
    /// is the same as declining.
    /// </summary>
    public static GameObject ExitDialog(Transform parent, Action yes, Action no)
    {
        var (root, panel) = UiKit.Dialog(parent, "ExitDialog", Strings.Quit, new Vector2(620, 360), back: no);
        UiKit.Say(panel, "exitText", Strings.QuitQuestion, Anchor.Center, new Vector2(560, 80), new Vector2(0, -10), 30);
        UiKit.MenuButton(panel, "exitYesButton", Strings.Yes, Anchor.Bottom, new Vector2(220, 80), new Vector2(-130, -36), UiKit.Theme.Negative, yes);
        UiKit.MenuButton(panel, "exitNoButton", Strings.No, Anchor.Bottom, new Vector2(220, 80), new Vector2(130, -36), UiKit.Theme.Positive, no);
        return root;
    }

    /// <summary>The first-launch language chooser; <see cref="SetLanguage"/> hides it on later launches.</summary>
    public static SetLanguage LanguageChooser(Transform parent)
    {
        // Filled once the component exists, since the dialog needs its back action first; a call
        // before that does nothing.
        SetLanguage? chooserRef = null;
        // Esc takes the ticked language, as the OK button does
        var (root, panel) = UiKit.Dialog(parent, "LanguageChooser", Strings.LanguageTitle, new Vector2(620, 560), active: true, back: () => chooserRef?.Close());
        var chooser = root.AddComponent<SetLanguage>();
        chooserRef = chooser;
        // Languages and Ticks must keep the same order, because ChangeLanguage receives the row's
        // index.
        chooser.Languages.AddRange(Languages);
        for (int i = 0; i < Languages.Length; i++)
        {
            // Copied so that each button keeps its own index after the loop has moved on.
            int id = i;
            // A language beyond the four own names falls back to its entry in Languages. Rows
            // start at 112 and step by 80, so the fourth ends at 422 and the OK button begins at
            // 454; a fifth row needs a taller panel.
            var b = UiKit.Button(panel, "language" + i, i < OwnNames.Length ? OwnNames[i] : Languages[i], Anchor.Top, new Vector2(420, 70), new Vector2(0, 112 + i * 80), UiKit.Theme.PanelInner);
            b.onClick.AddListener(() => chooser.ChangeLanguage(id));
            var tick = UiKit.Icon(b.transform, "tick", SpriteShape.Check, Anchor.Right, new Vector2(48, 48), new Vector2(-16, 0), UiKit.Theme.Positive);
            // With the pivot on the right edge, the offset of -16 is the space between the tick
            // and the button's edge.
            tick.rectTransform.pivot = new Vector2(1, 0.5f);
            chooser.Ticks.Add(tick.gameObject);
        }
        UiKit.MenuButton(panel, "languageOkButton", Strings.Ok, Anchor.Bottom, new Vector2(240, 76), new Vector2(0, -30), UiKit.Theme.Positive, chooser.Close);
        return chooser;
    }

    /// <summary>The profile chip (avatar and name) that opens the profile dialog.</summary>
    public static user_Pref ProfileChip(Transform parent, Vector2 anchor, Vector2 offset, Action open)
    {
        // A radius of 38 is half the height of 76, which gives the chip fully round ends.
        var chip = UiKit.Panel(parent, "profileButton", anchor, new Vector2(270, 76), offset, radius: 38f);
        var b = chip.gameObject.AddComponent<Button>();
        b.targetGraphic = chip;
        b.onClick.AddListener(open);
        var pref = chip.gameObject.AddComponent<user_Pref>();
        var av = UiKit.Image(chip.transform, "profileAvatar", Anchor.Left, new Vector2(64, 64), new Vector2(6, 0));
        av.rectTransform.pivot = new Vector2(0, 0.5f);
        pref.displayAvatar = av;
        var name = UiKit.Label(chip.transform, "profileName", "You", Anchor.Center, null, default, 28, Color.White, TextAnchor.MiddleLeft, bold: true);
        // The left inset of 82 clears the avatar, which ends at 6 + 64 = 70; long names shrink to
        // fit what remains.
        name.rectTransform.Stretch(82, 0, 14, 0);
        name.resizeTextForBestFit = true;
        pref.displayField = name;
        AvatarList(chip.transform, pref.avatarAll);
        return pref;
    }

    /// <summary>Invisible holders of the avatar pictures, by index (a display shows the one it is given).</summary>
    private static void AvatarList(Transform parent, List<GameObject> into)
    {
        // The inactive holder keeps the pictures from being drawn, while the list can still reach
        // them by index.
        var holder = UiKit.Rect(parent, "avatarPictures", Anchor.Center, Vector2.Zero);
        holder.gameObject.SetActive(false);
        for (int i = 0; i < AvatarArt.Count; i++)
        {
            var img = UiKit.Image(holder, "avatar" + i, Anchor.Center, new Vector2(96, 96));
            AvatarArt.Paint(img, i);
            into.Add(img.gameObject);
        }
    }

    /// <summary>
    /// The profile dialog as a template: every opening makes a fresh dialog, which is what makes it open
    /// pre-filled with the stored profile and with the highlight back on avatar 0.
    /// </summary>
    public static Template ProfileDialog(Transform parent, user_Pref? display) => new("ProfileDialog", () =>
    {
        // Created active, because the template builds the dialog at the moment it is opened.
        var (root, panel) = UiKit.Dialog(parent, "ProfileDialog", Strings.ProfileTitle, new Vector2(860, 600), active: true);
        var login = root.AddComponent<loginScript>();
        login.loginDialogue = root;
        var shown = UiKit.Image(panel, "displayAvatar", Anchor.TopLeft, new Vector2(150, 150), new Vector2(60, 120));
        AvatarArt.Paint(shown, 0);
        login.displayAvatar = shown;
        login.displayField = UiKit.Label(panel, "displayField", "", Anchor.TopLeft, new Vector2(560, 60), new Vector2(240, 120), 36, UiKit.Theme.Primary, TextAnchor.MiddleLeft, bold: true);
        var field = UiKit.InputField(panel, "inputField", Localization.Get(Strings.EnterName), Anchor.TopLeft, new Vector2(560, 76), new Vector2(240, 190), characterLimit: 16);
        login.inputField = field.gameObject;
        UiKit.Say(panel, "pickText", Strings.ChooseAvatar, Anchor.TopLeft, new Vector2(400, 40), new Vector2(60, 292), 26, Color.White, TextAnchor.MiddleLeft);
        int n = AvatarArt.Count;
        for (int i = 0; i < n; i++)
        {
            // Each avatar's click handler needs its own copy of the index.
            int id = i;
            // Avatars step by 94. The ring is 96 wide from x - 4 and the picture 84 wide from x +
            // 2, so the ring stands out by 6 units on each side; it is made first and so lies
            // behind.
            var x = 60 + i * 94f;
            var hover = UiKit.Image(panel, "hover" + i, Anchor.TopLeft, new Vector2(96, 96), new Vector2(x - 4, 336), Sprite.Shape(SpriteShape.Ring), UiKit.Theme.Primary);
            login.avatarHovers.Add(hover.gameObject);
            var img = UiKit.Image(panel, "avatarButton" + i, Anchor.TopLeft, new Vector2(84, 84), new Vector2(x + 2, 342), raycastTarget: true);
            AvatarArt.Paint(img, i);
            var b = img.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            b.onClick.AddListener(() => login.avatar1(id));
            login.avatarAll.Add(img.gameObject);
        }
        // The name is stored before the chip refreshes, so that the chip reads the new profile.
        // Without a display only the storing happens.
        login.okButton = UiKit.MenuButton(panel, "okButton", Strings.Ok, Anchor.Bottom, new Vector2(260, 84), new Vector2(0, -34), UiKit.Theme.Positive, () =>
        {
            login.storeName();
            display?.Refresh();
        });
        return root;
    });
}

/// <summary>Colours the rate-us stars to match their pictures (filled gold, empty dim).</summary>
internal sealed class StarTint : Behaviour
{
    public RateUs? rate;

    /// <summary>
    /// Runs over all stars on every pass, so changing a star's sprite is enough and no one has to
    /// set its colour. A colour set elsewhere would be overwritten here.
    /// </summary>
    protected override void LateUpdate()
    {
        if (rate == null) return;
        foreach (var s in rate.Stars)
            if (s.GetComponent<Image>() is { } img) img.color = img.sprite == rate.FilledStar ? UiKit.Theme.StarOn : UiKit.Theme.StarOff;
    }
}
