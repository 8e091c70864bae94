namespace SkyRamp.Game.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// The first menu the player reaches (it lives in the garage). Clears what a level may have left behind,
/// writes the first-launch keys, asks before quitting (also on Escape) and shows the privacy notice.
/// </summary>
public class MainMenu : Behaviour
{
    public GameObject? exitdlg;
    public GameObject? privacyPanel;
    public bool isExit;

    protected override void Start()
    {
        Time.timeScale = 1f;
        Platform.SetListenerPaused(false);
        // (the desktop window never hides or captures the pointer, so there is no cursor to give back)

        // one commit: a first start killed half-way must not leave "LevelStar0" written and the rest missing,
        // since "LevelStar0" is what says the list was written
        Prefs.Transaction(() =>
        {
            if (!Prefs.HasKey(Keys.Privacy))
            {
                Prefs.SetInt(Keys.Privacy, 0);
                Prefs.SetInt(Keys.GamePlayHandPref, 0);
                Prefs.SetInt(Keys.PrivacyHandPref, 0);
            }
            if (!Prefs.HasKey(Keys.LevelStar(0)))
                for (int i = 0; i < Keys.LevelStarCount; i++) Prefs.SetInt(Keys.LevelStar(i), -1);
        });
    }

    /// <summary>Esc on the bare screen asks before quitting; an open dialog answers Esc itself first.</summary>
    protected override void OnEnable() => BackHandler.On(gameObject, OnBack, ScreenLayer);

    /// <summary>Screens answer Esc below every dialog and overlay.</summary>
    public const int ScreenLayer = UiKit.ScreenBackLayer;

    private void OnBack()
    {
        if (!isExit) { exitdlg?.SetActive(true); isExit = true; }
        else { exitdlg?.SetActive(false); isExit = false; }
    }

    public void ExitFun() { exitdlg?.SetActive(true); isExit = true; }
    public void Yes() => Platform.Quit();
    public void No() { exitdlg?.SetActive(false); isExit = false; }
    public void PrivacyActiveBtn() => privacyPanel?.SetActive(true);
    public void PrivacySave() { Prefs.SetInt(Keys.Privacy, 1); privacyPanel?.SetActive(false); }
    public void PrivacyLink() => Platform.OpenURL(Platform.PrivacyPolicyUrl);
}
