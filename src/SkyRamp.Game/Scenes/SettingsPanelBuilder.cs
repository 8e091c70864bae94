using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Screens;
using SkyRamp.Game.Services;
using SkyRamp.Game.Ui;

/// <summary>
/// Builds the settings page: quality, shadows, controller type, layout, sensitivity and the two volumes,
/// with save. The menus show it as a dialog; the level scene's pause panel embeds it as its settings page
/// (<c>inGame</c>: the music plays 8 dB lower there, the layout switch moves the driving controls at once).
/// Call it inside the scene's build and fill <see cref="settingScript.rightControls"/>,
/// <see cref="settingScript.leftControls"/> and <see cref="settingScript.vkcmobilebtn"/> before the build ends.
/// </summary>
public static class SettingsPanelBuilder
{
    /// <summary>Range of both volume sliders in decibels.</summary>
    public const float MinDb = -40f, MaxDb = 0f;

    /// <summary>
    /// Builds the page under <paramref name="parent"/>. In the menus it is a dialog (hidden until opened, with a
    /// close button); in the game it fills its parent, the pause panel's page.
    /// </summary>
    public static settingScript Build(Transform parent, bool inGame)
    {
        GameObject root;
        Transform panel;
        if (inGame)
        {
            var page = UiKit.Rect(parent, "SettingsPage", Anchor.Center, null);
            root = page.gameObject;
            // the rows keep the dialog's width, centred on however wide the pause panel makes the page
            panel = UiKit.Rect(page, "rows", Anchor.Top, new Vector2(980, 600));
        }
        else
        {
            (root, panel) = UiKit.Dialog(parent, "SettingsPanel", Strings.SettingsTitle, new Vector2(980, 640));
        }
        // The behaviour sits on its own always-active object so it starts with the scene (first-launch volumes,
        // the stored layout) even while the page itself is hidden.
        var s = new GameObject(inGame ? "GamePlaySettings" : "Settings").AddComponent<settingScript>();
        s.isGamePlay = inGame;
        s.settingsPanel = root;

        float top = inGame ? 20 : 84;
        const float labelX = 60, valueX = 330;
        Row(panel, "quality", Strings.Graphics, top);
        UiKit.MenuButton(panel, "qualityLeftButton", "", Anchor.TopLeft, new Vector2(64, 64), new Vector2(valueX, top), UiKit.Theme.Secondary,
            () => s.QualityLeftRightBtn("Left"), SpriteShape.Arrow);
        RotateIcon(panel, "qualityLeftButton", 180);
        s.qualityText = UiKit.Say(panel, "qualityText", Strings.QualityMedium, Anchor.TopLeft, new Vector2(220, 64), new Vector2(valueX + 74, top), 32, UiKit.Theme.Primary, bold: true);
        UiKit.MenuButton(panel, "qualityRightButton", "", Anchor.TopLeft, new Vector2(64, 64), new Vector2(valueX + 304, top), UiKit.Theme.Secondary,
            () => s.QualityLeftRightBtn("Right"), SpriteShape.Arrow);

        float y = top + 68;
        Row(panel, "shadows", Strings.Shadows, y);
        var shadow = UiKit.MenuButton(panel, "shadowButton", "", Anchor.TopLeft, new Vector2(368, 64), new Vector2(valueX, y), UiKit.Theme.PanelInner, s.ShadowLeftRightBtn);
        s.shadowText = UiKit.Say(shadow.transform, "shadowText", Strings.Off, Anchor.Center, null, default, 32, UiKit.Theme.Primary, bold: true);

        // the right-hand column, beside the rows on the left and above the sliders (which reach under it): the
        // language (each press steps to the next one and applies it at once), the best run's ghost and the size of
        // the on-screen controls (applied and stored at once), each a caption over its button
        const float languageX = 735, columnW = 215, captionH = 30, buttonH = 56, pairH = 100;
        Text Caption(string name, string key, float at) =>
            UiKit.Say(panel, name, key, Anchor.TopLeft, new Vector2(columnW, captionH), new Vector2(languageX, at), 24, Color.White, TextAnchor.MiddleLeft, bold: true);
        Button Switch(string name, float at, Action onClick) =>
            UiKit.MenuButton(panel, name, "", Anchor.TopLeft, new Vector2(columnW, buttonH), new Vector2(languageX, at + captionH + 2), UiKit.Theme.PanelInner, onClick);
        Caption("languageLabel", Strings.LanguageTitle, top);
        var language = Switch("languageButton", top, () => s.LanguageStep(1));
        s.languageText = UiKit.Label(language.transform, "languageText", "English", Anchor.Center, null, default, 28, UiKit.Theme.Primary, bold: true);
        s.languageText.resizeTextForBestFit = true;
        Caption("ghostLabel", Strings.GhostSetting, top + pairH);
        var ghost = Switch("ghostButton", top + pairH, s.GhostToggle);
        s.ghostText = UiKit.Label(ghost.transform, "ghostText", "ON", Anchor.Center, null, default, 28, UiKit.Theme.Primary, bold: true);
        Caption("bigControlsLabel", Strings.BigTouchControls, top + 2 * pairH);
        Text? bigText = null;
        var big = Switch("bigControlsButton", top + 2 * pairH,
            () => { bool on = TouchControlSize.Toggle(); if (bigText != null) UiKit.ShowKey(bigText, on ? Strings.On : Strings.Off); });
        bigText = UiKit.Say(big.transform, "bigControlsText", TouchControlSize.Big ? Strings.On : Strings.Off, Anchor.Center, null, default, 28, UiKit.Theme.Primary, bold: true);

        y += 68;
        Row(panel, "controls", Strings.ControlsTitle, y);
        s.tiltControl = Choice(panel, "tiltControl", Strings.ControlTilt, SpriteShape.Arrow, valueX, y, s.tiltMode);
        s.steeringControl = Choice(panel, "steeringControl", Strings.ControlWheel, SpriteShape.Ring, valueX + 124, y, s.steeringMode);
        s.buttonControls = Choice(panel, "buttonControls", Strings.ControlButtons, SpriteShape.Play, valueX + 248, y, s.buttonMode);

        y += 104;
        Row(panel, "layout", Strings.Layout, y);
        var right = UiKit.MenuButton(panel, "rightHandButton", Strings.RightSide, Anchor.TopLeft, new Vector2(176, 64), new Vector2(valueX, y), UiKit.Theme.PanelInner, s.RightHandBtn);
        var left = UiKit.MenuButton(panel, "leftHandButton", Strings.LeftSide, Anchor.TopLeft, new Vector2(176, 64), new Vector2(valueX + 192, y), UiKit.Theme.PanelInner, s.LefthandBtn);
        Image Hover(Button b, string name) => UiKit.Image(b.transform, name, Anchor.Center, null, default, Sprite.Shape(SpriteShape.RoundedRect, "hover", UiKit.Theme.ButtonRadius), UiKit.Theme.Primary.WithAlpha(0.45f));
        s.FlipButtonHover = Hover(left, "FlipButtonHover").gameObject;
        // the right-hand layout is marked too, whenever the left one is not, so one side always reads as chosen
        right.gameObject.AddComponent<LayoutMark>().Use(Hover(right, "rightHandHover").gameObject, s.FlipButtonHover);

        y += 70;
        s.soundSlider = SliderRow(panel, "soundSlider", Strings.SoundVolume, labelX, y, MinDb, MaxDb);
        y += 50;
        s.musicSlider = SliderRow(panel, "musicSlider", Strings.MusicVolume, labelX, y, MinDb, MaxDb);
        y += 50;
        s.SenstivitySlider = SliderRow(panel, "SenstivitySlider", Strings.Sensitivity, labelX, y, 0f, 1f);

        // the desktop's own pages open over this one: the display, and the keys and pad buttons
        var display = BuildDisplayPage(CanvasOf(parent));
        var pagesSize = inGame ? new Vector2(220, 76) : new Vector2(220, 70);
        var pagesAt = inGame ? new Vector2(30, -20) : new Vector2(40, -14);
        UiKit.MenuButton(panel, "displayButton", Strings.DisplayButton, Anchor.BottomLeft, pagesSize, pagesAt, UiKit.Theme.Secondary, display.Open);
        var keys = BuildControlsPage(CanvasOf(parent));
        // beside the display button in the pause menu (its save sits at the right), at the right under the menus' centred save
        if (inGame) UiKit.MenuButton(panel, "keysButton", Strings.KeysButton, Anchor.BottomLeft, pagesSize, pagesAt + new Vector2(pagesSize.X + 16, 0), UiKit.Theme.Secondary, keys.Open);
        else UiKit.MenuButton(panel, "keysButton", Strings.KeysButton, Anchor.BottomRight, pagesSize, new Vector2(-pagesAt.X, pagesAt.Y), UiKit.Theme.Secondary, keys.Open);

        if (inGame)
            UiKit.MenuButton(panel, "settingsSaveButton", Strings.Save, Anchor.BottomRight, new Vector2(220, 76), new Vector2(-30, -20), UiKit.Theme.Positive, s.saveButtonClicked);
        else
        {
            UiKit.MenuButton(panel, "settingsSaveButton", Strings.Save, Anchor.Bottom, new Vector2(260, 70), new Vector2(0, -14), UiKit.Theme.Positive, () =>
            {
                s.saveButtonClicked();
                s.ClosePage();
            });
            UiKit.CloseButton(panel, "settingsCloseButton", s.ClosePage);
        }
        return s;
    }

    /// <summary>The canvas a part sits on (the pages open over everything else on it).</summary>
    private static Transform CanvasOf(Transform t)
    {
        var at = t;
        while (at.parent != null && at.GetComponent<Canvas>() == null) at = at.parent;
        return at;
    }

    /// <summary>The display page: a dialog over the settings, each row a value between step buttons or a switch.</summary>
    private static DisplayPage BuildDisplayPage(Transform canvas)
    {
        var (root, panel) = UiKit.Dialog(canvas, "DisplayPanel", Strings.DisplayTitle, new Vector2(900, 560));
        var page = root.AddComponent<DisplayPage>();
        UiKit.CloseButton(panel, "displayCloseButton", page.Close);
        const float valueX = 420, rowH = 84;
        float y = 110;
        Text Stepper(string name, string caption, Action<int> step)
        {
            Row(panel, name, caption, y, 340);
            UiKit.MenuButton(panel, name + "LeftButton", "", Anchor.TopLeft, new Vector2(64, 64), new Vector2(valueX, y), UiKit.Theme.Secondary, () => step(-1), SpriteShape.Arrow);
            RotateIcon(panel, name + "LeftButton", 180);
            var t = UiKit.Say(panel, name + "Text", "", Anchor.TopLeft, new Vector2(240, 64), new Vector2(valueX + 70, y), 30, UiKit.Theme.Primary, bold: true);
            t.resizeTextForBestFit = true;
            UiKit.MenuButton(panel, name + "RightButton", "", Anchor.TopLeft, new Vector2(64, 64), new Vector2(valueX + 316, y), UiKit.Theme.Secondary, () => step(1), SpriteShape.Arrow);
            y += rowH;
            return t;
        }
        Text Switch(string name, string caption, Action onClick)
        {
            Row(panel, name, caption, y, 340);
            var b = UiKit.MenuButton(panel, name + "Button", "", Anchor.TopLeft, new Vector2(380, 64), new Vector2(valueX, y), UiKit.Theme.PanelInner, onClick);
            var t = UiKit.Say(b.transform, name + "Text", "", Anchor.Center, new Vector2(360, 60), default, 30, UiKit.Theme.Primary, bold: true);
            t.resizeTextForBestFit = true;
            y += rowH;
            return t;
        }
        page.windowText = Switch("window", Strings.WindowMode, page.WindowToggle);
        page.frameRateText = Stepper("frameRate", Strings.FrameRateLabel, page.FrameRateStep);
        page.scaleText = Stepper("renderScale", Strings.RenderScaleLabel, page.ScaleStep);
        page.touchText = Switch("touchControls", Strings.TouchControlsLabel, page.TouchStep);
        UiKit.Say(panel, "displayKeysNote", Strings.DisplayKeysNote, Anchor.TopLeft, new Vector2(780, 40), new Vector2(60, y + 10), 24, Color.White).resizeTextForBestFit = true;
        return page;
    }

    /// <summary>The controls page: a row per action with its two key slots and its pad slot, a line for what it says, and the defaults.</summary>
    private static ControlsPage BuildControlsPage(Transform canvas)
    {
        ControlsPage? made = null;
        var (root, panel) = UiKit.Dialog(canvas, "ControlsPanel", Strings.KeysTitle, new Vector2(1000, 660), back: () => made?.Back());
        var page = made = root.AddComponent<ControlsPage>();
        UiKit.CloseButton(panel, "controlsCloseButton", page.Close);
        const float labelX = 50, keyX = 370, keyW = 176, padX = 760, padW = 190, rowH = 44, buttonH = 38;
        float y = 84;
        UiKit.Say(panel, "keysColumn", Strings.KeysColumn, Anchor.TopLeft, new Vector2(keyW * 2 + 8, 30), new Vector2(keyX, y), 22, UiKit.Theme.Primary, bold: true);
        UiKit.Say(panel, "padColumn", Strings.PadColumn, Anchor.TopLeft, new Vector2(padW, 30), new Vector2(padX, y), 22, UiKit.Theme.Primary, bold: true);
        y += 34;
        foreach (var action in KeyBindings.Actions)
        {
            UiKit.Say(panel, action + "Label", ControlsPage.ActionLabel(action), Anchor.TopLeft, new Vector2(keyX - labelX - 10, buttonH), new Vector2(labelX, y), 24, Color.White, TextAnchor.MiddleLeft, bold: true)
                .resizeTextForBestFit = true;
            var texts = new Text?[KeyBindings.Slots];
            for (int slot = 0; slot < KeyBindings.Slots; slot++)
            {
                int s = slot;
                float x = slot == KeyBindings.PadSlot ? padX : keyX + slot * (keyW + 8);
                float w = slot == KeyBindings.PadSlot ? padW : keyW;
                var b = UiKit.MenuButton(panel, $"{action}Slot{slot}", "", Anchor.TopLeft, new Vector2(w, buttonH), new Vector2(x, y), UiKit.Theme.PanelInner, () => page.Listen(action, s));
                var t = UiKit.Label(b.transform, $"{action}Slot{slot}Text", "", Anchor.Center, new Vector2(w - 12, buttonH - 4), default, 22, UiKit.Theme.Primary, bold: true);
                t.resizeTextForBestFit = true;
                texts[slot] = t;
            }
            page.slotTexts.Add(texts);
            y += rowH;
        }
        page.message = UiKit.Say(panel, "controlsMessage", Strings.KeysNote, Anchor.TopLeft, new Vector2(900, 36), new Vector2(50, y + 2), 22, Color.White);
        page.message.resizeTextForBestFit = true;
        UiKit.MenuButton(panel, "keysResetButton", Strings.KeysReset, Anchor.Bottom, new Vector2(260, 60), new Vector2(0, -14), UiKit.Theme.Secondary, page.ResetDefaults);
        return page;
    }

    private static void Row(Transform panel, string name, string caption, float y, float width) =>
        UiKit.Say(panel, name + "Label", caption, Anchor.TopLeft, new Vector2(width, 64), new Vector2(60, y), 30, Color.White, TextAnchor.MiddleLeft, bold: true)
            .resizeTextForBestFit = true;

    private static void Row(Transform panel, string name, string caption, float y) =>
        UiKit.Say(panel, name + "Label", caption, Anchor.TopLeft, new Vector2(250, 64), new Vector2(60, y), 30, Color.White, TextAnchor.MiddleLeft, bold: true);

    private static void RotateIcon(Transform panel, string button, float degrees)
    {
        if (panel.Find(button + "/Icon")?.gameObject.GetComponent<Image>() is { sprite: { } sp }) sp.shapeRotation = degrees;
    }

    /// <summary>
    /// A choice button. It turns about its own centre when the layout mirrors it, and its caption sits below it
    /// as a sibling so the words never mirror.
    /// </summary>
    private static Image Choice(Transform panel, string name, string caption, SpriteShape icon, float x, float y, Action onClick)
    {
        var size = new Vector2(112, 72);
        var img = UiKit.Image(panel, name, Anchor.TopLeft, size, new Vector2(x + size.X / 2, y + size.Y / 2), Sprite.Shape(SpriteShape.RoundedRect, name, 18f), Color.White, raycastTarget: true);
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(Sounds.Click);
        b.onClick.AddListener(onClick);
        UiKit.Icon(img.transform, "icon", icon, Anchor.Center, new Vector2(46, 46), Vector2.Zero, UiKit.Theme.TextDark);
        UiKit.Say(panel, name + "Caption", caption, Anchor.TopLeft, new Vector2(124, 28), new Vector2(x - 6, y + size.Y + 2), 20, Color.White, bold: true)
            .resizeTextForBestFit = true;
        return img;
    }

    private static Slider SliderRow(Transform panel, string name, string caption, float x, float y, float min, float max)
    {
        UiKit.Say(panel, name + "Label", caption, Anchor.TopLeft, new Vector2(250, 52), new Vector2(x, y), 28, Color.White, TextAnchor.MiddleLeft, bold: true);
        return UiKit.Slider(panel, name, Anchor.TopLeft, new Vector2(540, 44), new Vector2(330, y + 4), min, max, 0f);
    }
}
