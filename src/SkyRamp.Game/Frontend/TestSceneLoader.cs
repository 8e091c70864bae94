using SkyRamp.Engine;
using SkyRamp.Game.Services;
using SkyRamp.Game.Ui;

namespace SkyRamp.Game.Frontend;

/// <summary>The two buttons of the loader demonstration scenes "FirstScene" and "SecondScene".</summary>
public class TestSceneLoader : Behaviour
{
    public const string First = "FirstScene", Second = "SecondScene";

    public void LoadSecondScene()
    {
        LoadingManager.Load(Second, First);
        AdFront.MainMenuAds();
    }

    public void LoadFirstScene()
    {
        LoadingManager.Load(First, Second);
        AdFront.GameOverHomeAds();
    }
}
