namespace SkyRamp.Game.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Game.Screens;
using SkyRamp.Game.Services;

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
