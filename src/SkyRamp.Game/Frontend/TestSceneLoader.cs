using SkyRamp.Engine;
using SkyRamp.Game.Gameplay;

namespace SkyRamp.Game.Frontend;

/// <summary>The two buttons of the loader demonstration scenes "FirstScene" and "SecondScene".</summary>
public class TestSceneLoader : Behaviour
{
    public const string First = "FirstScene", Second = "SecondScene";

    public void LoadSecondScene()
    {
        LoadingManager.Load(Second, First);
        AdsLink.MainMenuAds();
    }

    public void LoadFirstScene()
    {
        LoadingManager.Load(First, Second);
        AdsLink.GameOverHomeAds();
    }
}
