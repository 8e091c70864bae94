#pragma warning disable CS8981 // the class name is the one the scenes use

namespace SkyRamp.Game.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;

/// <summary>Empties its own image's fill whenever it is activated; the scene animates the fill from there.</summary>
public class myfade : Behaviour
{
    public Image? img;

    protected override void OnEnable()
    {
        img = GetComponent<Image>();
        if (img != null) img.fillAmount = 0f;
    }
}
