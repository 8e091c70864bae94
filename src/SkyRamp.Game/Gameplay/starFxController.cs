namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>Lights the result screen's earned stars ("Stars") one after another, each with its sound.</summary>
public class starFxController : StarReveal
{
    public static starFxController? myStarFxController;

    protected override void Awake() => Instances.Claim(ref myStarFxController, this, static () => myStarFxController = null);

    protected override void OnDestroy()
    {
        Instances.Release(ref myStarFxController, this);
    }

    protected override int Earned() => Prefs.GetInt(Keys.Stars);

    protected override bool Rings => true;
}
