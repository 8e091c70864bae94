namespace SkyRamp.Game.Screens;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>
/// Asks for one to five stars. Four or five lead to the store and are remembered for good; fewer close
/// with a thank-you and record nothing, so the panel can be offered again.
/// </summary>
public class RateUs : Behaviour
{
    public Sprite? star;
    public Sprite? FilledStar;
    public List<GameObject> Stars = new();
    public GameObject? ThanksButton;
    public GameObject? SubmitButton;
    public GameObject? MainPanel;
    public static RateUs? instance;


    protected override void Awake() => Instances.Claim(ref instance, this, static () => instance = null);

    protected override void OnDestroy() => Instances.Release(ref instance, this);

    public void OpenRateUs()
    {
        if (Prefs.GetInt(Keys.RateUs, 0) != 0) return;
        MainPanel?.SetActive(true);
    }

    public void Rate(int value)
    {
        for (int i = 0; i < Stars.Count; i++)
            if (Stars[i].GetComponent<Image>() is { } img) img.sprite = i < value ? FilledStar : star;
        bool good = value >= 4;
        SubmitButton?.SetActive(good);
        ThanksButton?.SetActive(!good);
    }

    public void Thanks() => Close();

    public void Close() => MainPanel?.SetActive(false);

    public void Submit()
    {
        Close();
        Platform.OpenURL(Platform.OwnStoreWebPage);
        Prefs.SetInt(Keys.RateUs, 1);
    }

    /// <summary>What every other screen's rate button does: the store page once rated, the panel before.</summary>
    public static void RateButton(GameObject? rateUsBG)
    {
        if (Prefs.GetInt(Keys.RateUs, 0) == 1) Platform.OpenURL(Platform.OwnStorePage);
        else rateUsBG?.SetActive(true);
    }
}
