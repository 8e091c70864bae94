using System.Numerics;

namespace SkyRamp.Game.Screens;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// The settings page, in the menus and as the pause panel's page inside the level scene (<see cref="isGamePlay"/>).
/// Every change applies at once; save writes what the controls show.
/// </summary>
public class settingScript : Behaviour
{
    public static settingScript? instance;

    public float soundVolume = -20f;
    public float musicVolume = -20f;
    public Slider? soundSlider;
    public Slider? musicSlider;
    public Slider? SenstivitySlider;
    public Text? qualityText;
    public Text? shadowText;
    /// <summary>Shows whether the best run's ghost is raced (the "Ghosts" key; on unless turned off).</summary>
    public Text? ghostText;
    public Image? tiltControl;
    public Image? steeringControl;
    public Image? buttonControls;
    public int qualityCount;
    public int shadowCount;
    public int controlsCount;
    public int leftRightControlsCount;
    public bool isGamePlay;
    public GameObject? rightControls;
    public GameObject? leftControls;
    public GameObject? FlipButtonHover;
    /// <summary>The vehicle kit's on-screen buttons (level scene only).</summary>
    public VehicleMobileButtons? vkcmobilebtn;
    /// <summary>The page the controls sit on (shown by the screens' settings buttons).</summary>
    public GameObject? settingsPanel;

    /// <summary>The chosen language's own name ("Español"); the language buttons step through the list.</summary>
    public Text? languageText;

    public void OpenPage() => settingsPanel?.SetActive(true);

    /// <summary>The next (or, with −1, the previous) language, applied at once and stored.</summary>
    public void LanguageStep(int by)
    {
        int n = Strings.Languages.Length;
        GameLanguage.Choose(((GameLanguage.Stored + by) % n + n) % n);
        ShowLanguage();
    }

    private void ShowLanguage()
    {
        if (languageText != null) languageText.text = Localization.Get(Strings.LanguageName);
    }
    public void ClosePage() => settingsPanel?.SetActive(false);

    public static readonly Color Selected = Color.Yellow;
    public static readonly Color Unselected = Color.White;


    protected override void Awake()
    {
        Instances.Claim(ref instance, this, static () => instance = null, InstancePolicy.KeepFirst);
        Localization.LanguageChanged += OnLanguage;
        soundSlider?.onValueChanged.AddListener(adjustSoundVolume);
        musicSlider?.onValueChanged.AddListener(adjustMusicVolume);
    }

    protected override void OnDestroy()
    {
        Localization.LanguageChanged -= OnLanguage;
        Instances.Release(ref instance, this);
    }

    private void OnLanguage(string _) { ShowLanguage(); ShowGhost(); }

    protected override void Start()
    {
        ShowLanguage();
        ShowGhost();
        controlsCount = Prefs.GetInt(Keys.Controls, 2);
        leftRightControlsCount = Prefs.GetInt(Keys.ControlLeftRight, 0);
        if (!Prefs.HasKey(Keys.Sound))
        {
            Prefs.SetFloat(Keys.Sound, -20f);
            Prefs.SetFloat(Keys.Music, -20f);
        }
        defaultSettings();
    }

    private float MusicDb(float v) => isGamePlay ? v - 8f : v;

    public void defaultSettings()
    {
        float sound = Prefs.GetFloat(Keys.Sound), music = Prefs.GetFloat(Keys.Music);
        if (soundSlider != null) soundSlider.value = sound;
        if (musicSlider != null) musicSlider.value = music;
        Sounds.SetMixer(SoundBank.SoundVol, sound);
        Sounds.SetMixer(SoundBank.MusicVol, MusicDb(music));
        if (SenstivitySlider != null) SenstivitySlider.value = Prefs.GetFloat(Keys.Senstivity, 0.5f);

        // the graphics settings were applied at start-up: the page shows them as they are
        ShowQuality(GraphicsSettings.Quality);
        ShowShadows(GraphicsSettings.Shadows ? 1 : 0);

        switch (Prefs.GetInt(Keys.Controls, 2))
        {
            case 0: VehicleKit.SetControllerType(0); Tint(0); break;
            case 1: VehicleKit.SetControllerType(1); Tint(1); break;
            case 2: VehicleKit.SetControllerType(2); Tint(2); break;
        }

        int l = Prefs.GetInt(Keys.ControlLeftRight, 0);
        if (l == 1 || l == 0)
        {
            FlipButtonHover?.SetActive(l == 1);
            Mirror(l == 1);
            if (isGamePlay)
            {
                leftControls?.SetActive(l == 1);
                rightControls?.SetActive(l == 0);
                VehicleKit.RebindButtons(vkcmobilebtn);
            }
        }
    }

    public void adjustSoundVolume(float v)
    {
        Sounds.SetMixer(SoundBank.SoundVol, v);
        soundVolume = v;
    }

    public void adjustMusicVolume(float v)
    {
        Sounds.SetMixer(SoundBank.MusicVol, MusicDb(v));
        musicVolume = v;
    }

    public void QualityLeftRightBtn(string name)
    {
        if (name == "Left") { if (qualityCount > 0) ApplyQuality(qualityCount - 1); }
        else if (name == "Right") { if (qualityCount <= 1) ApplyQuality(qualityCount + 1); }
    }

    public void graphicsSettingLow() => ApplyQuality(0);
    public void graphicsSettingMedium() => ApplyQuality(1);
    public void graphicsSettingHigh() => ApplyQuality(2);

    private void ApplyQuality(int q)
    {
        GraphicsSettings.SetQuality(q);
        ShowQuality(q);
    }

    private void ShowQuality(int q)
    {
        qualityCount = q;
        if (qualityText != null) UiKit.ShowKey(qualityText, q switch { 0 => Strings.QualityLow, 1 => Strings.QualityMedium, _ => Strings.QualityHigh });
    }

    /// <summary>Turns the ghost on or off; it is written at once and counts from the next attempt.</summary>
    public void GhostToggle()
    {
        Prefs.SetInt(Keys.Ghosts, Prefs.GetInt(Keys.Ghosts, 1) != 0 ? 0 : 1);
        ShowGhost();
    }

    private void ShowGhost()
    {
        if (ghostText != null) ghostText.text = Localization.Get(Prefs.GetInt(Keys.Ghosts, 1) != 0 ? Strings.On : Strings.Off);
    }

    public void ShadowLeftRightBtn() => ApplyShadows(shadowCount == 1 ? 0 : 1);

    private void ApplyShadows(int s)
    {
        GraphicsSettings.SetShadows(s == 1);
        ShowShadows(s);
    }

    private void ShowShadows(int s)
    {
        shadowCount = s;
        if (shadowText != null) UiKit.ShowKey(shadowText, s == 1 ? Strings.On : Strings.Off);
    }

    public void tiltMode() => Mode(0);
    public void steeringMode() => Mode(1);
    public void buttonMode() => Mode(2);

    private void Mode(int m)
    {
        VehicleKit.SetControllerType(m);
        controlsCount = m;
        Tint(m);
        if (isGamePlay) VehicleKit.RebindButtons(vkcmobilebtn);
    }

    private void Tint(int m)
    {
        if (tiltControl != null) tiltControl.color = m == 0 ? Selected : Unselected;
        if (steeringControl != null) steeringControl.color = m == 1 ? Selected : Unselected;
        if (buttonControls != null) buttonControls.color = m == 2 ? Selected : Unselected;
    }

    private void Mirror(bool left)
    {
        var s = left ? new Vector3(-1, 1, 1) : Vector3.One;
        foreach (var img in new[] { tiltControl, steeringControl, buttonControls })
            if (img != null) img.transform.localScale = s;
    }

    public void RightHandBtn()
    {
        leftRightControlsCount = 0;
        FlipButtonHover?.SetActive(false);
        Mirror(false);
        if (!isGamePlay) return;
        Prefs.SetInt(Keys.ControlLeftRight, 0);
        rightControls?.SetActive(true);
        leftControls?.SetActive(false);
        VehicleKit.RebindButtons(vkcmobilebtn);
    }

    public void LefthandBtn()
    {
        leftRightControlsCount = 1;
        Mirror(true);
        FlipButtonHover?.SetActive(true);
        if (!isGamePlay) return;
        Prefs.SetInt(Keys.ControlLeftRight, 1);
        leftControls?.SetActive(true);
        rightControls?.SetActive(false);
        VehicleKit.RebindButtons(vkcmobilebtn);
    }

    /// <summary>
    /// Writes the page as shown. The volumes come from the sliders themselves: a slider that was set to the
    /// stored value without moving never reported it, so the fields alone could hold their starting −20.
    /// </summary>
    public void saveButtonClicked()
    {
        GraphicsSettings.Store();
        Prefs.SetInt(Keys.Controls, controlsCount);
        Prefs.SetInt(Keys.ControlLeftRight, leftRightControlsCount);
        if (soundSlider != null) soundVolume = soundSlider.value;
        if (musicSlider != null) musicVolume = musicSlider.value;
        Prefs.SetFloat(Keys.Sound, soundVolume);
        Prefs.SetFloat(Keys.Music, musicVolume);
        if (soundSlider != null) soundSlider.value = Prefs.GetFloat(Keys.Sound);
        if (musicSlider != null) musicSlider.value = Prefs.GetFloat(Keys.Music);
        if (SenstivitySlider != null) Prefs.SetFloat(Keys.Senstivity, SenstivitySlider.value);
        if (isGamePlay) VehicleKit.RebindButtons(vkcmobilebtn);
    }
}

/// <summary>The pause panel's two tabs: the general page and the settings page.</summary>
public class settingGamePlay : Behaviour
{
    public static settingGamePlay? instance;
    public Button? general_Button;
    public Button? setting_Button;
    public GameObject? generalPanel;
    public GameObject? settingPanel;

    public static readonly Color ActiveTab = new(0, 1, 0.2f, 1);
    /// <summary>(255, 255, 255, 255) as channels clamp to white when drawn.</summary>
    public static readonly Color IdleTab = new(255, 255, 255, 255);


    protected override void Awake()
    {
        Instances.Claim(ref instance, this, static () => instance = null, InstancePolicy.KeepFirst);
        Colour(general_Button, ActiveTab);
        Colour(setting_Button, IdleTab);
    }

    protected override void OnDestroy() => Instances.Release(ref instance, this);

    private static void Colour(Button? b, Color c)
    {
        if (b?.GetComponentInChildren<Text>(true) is { } t) t.color = c;
    }

    public void generalButton_Clicked()
    {
        generalPanel?.SetActive(true);
        settingPanel?.SetActive(false);
        Colour(general_Button, ActiveTab);
        Colour(setting_Button, IdleTab);
    }

    public void settingButton_Clicked()
    {
        settingPanel?.SetActive(true);
        generalPanel?.SetActive(false);
        Colour(setting_Button, ActiveTab);
        Colour(general_Button, IdleTab);
    }

    public void SaveSettings_GamePlay() => Time.timeScale = 1f;
}

/// <summary>The language chooser: shown on the first launch with language 0 ticked, hidden afterwards.</summary>
public class SetLanguage : Behaviour
{
    public List<string> Languages = new();
    public List<GameObject> Ticks = new();

    protected override void Awake()
    {
        if (Prefs.GetInt(Keys.isLanguageSelected, 0) != 1) { ChangeLanguage(0); return; }
        int sel = Prefs.GetInt(Keys.SelectedLanguage, 0);
        if (sel < 0 || sel >= Languages.Count)
        {
            Log.Warning($"\"SelectedLanguage\" {sel} is not one of the {Languages.Count} languages; using language 0");
            sel = 0;
        }
        if (Languages.Count > 0) Platform.SetLanguage(Languages[sel]);
        gameObject.SetActive(false);
        ShowTick(sel);
    }

    public void ChangeLanguage(int LanguageID)
    {
        if (LanguageID < 0 || LanguageID >= Languages.Count) { Log.Warning($"no language {LanguageID}"); return; }
        GameLanguage.Choose(LanguageID);
        ShowTick(LanguageID);
    }

    protected override void OnEnable() => Localization.LanguageChanged += OnLanguage;
    protected override void OnDisable() => Localization.LanguageChanged -= OnLanguage;

    // the settings may change the language while the chooser is closed: its tick follows
    private void OnLanguage(string _) => ShowTick(Prefs.GetInt(Keys.SelectedLanguage, 0));

    private void ShowTick(int id)
    {
        for (int i = 0; i < Ticks.Count; i++) Ticks[i].SetActive(i == id);
    }

    // what opens once the chooser closes (the privacy notice while it is not accepted), so one dialog shows at a
    // time; not a public field, or the build would name the notice after it
    private GameObject? next;

    public void OpensAfter(GameObject? dialog) => next = dialog;

    /// <summary>Closes the chooser (its confirm button) and opens what waits behind it.</summary>
    public void Close()
    {
        gameObject.SetActive(false);
        if (next != null && Prefs.GetInt(Keys.Privacy, 0) != 1) next.SetActive(true);
    }
}

/// <summary>Shows its mark exactly while the other choice's mark is hidden (the two sides of the layout choice).</summary>
public class LayoutMark : Behaviour
{
    // not public fields: the build would rename the marks after them
    private GameObject? mark;
    private GameObject? other;
    public GameObject? Mark => mark;

    public void Use(GameObject ownMark, GameObject otherMark) { mark = ownMark; other = otherMark; }

    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        if (mark == null || other == null) return;
        bool on = !other.activeSelf;
        if (mark.activeSelf != on) mark.SetActive(on);
    }
}

/// <summary>
/// The player's language as the settings and the first-launch chooser store it ("SelectedLanguage",
/// "isLanguageSelected"), applied to every text at once.
/// </summary>
public static class GameLanguage
{
    /// <summary>The stored language number, 0 when none is stored or it is not one of the list (logged).</summary>
    public static int Stored
    {
        get
        {
            int sel = Prefs.GetInt(Keys.SelectedLanguage, 0);
            if (sel >= 0 && sel < Strings.Languages.Length) return sel;
            Log.WarningOnce("language:" + sel, $"\"SelectedLanguage\" {sel} is not one of the {Strings.Languages.Length} languages; using language 0");
            return 0;
        }
    }

    /// <summary>Applies and stores language <paramref name="id"/>.</summary>
    public static void Choose(int id)
    {
        if (id < 0 || id >= Strings.Languages.Length) { Log.Warning($"no language {id}"); return; }
        Prefs.SetInt(Keys.isLanguageSelected, 1);
        Prefs.SetInt(Keys.SelectedLanguage, id);
        Platform.SetLanguage(Strings.Languages[id]);
    }

    /// <summary>Applies the stored language, once one has been chosen; changes nothing stored.</summary>
    public static void Restore()
    {
        if (Prefs.GetInt(Keys.isLanguageSelected, 0) != 1) return;
        var name = Strings.Languages[Stored];
        if (Localization.CurrentLanguage != name) Platform.SetLanguage(name);
    }
}
