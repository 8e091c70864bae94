namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Ui;

/// <summary>The dark cover the garage's next and back buttons raise.</summary>
internal static class LoadingPanels
{
    public static GameObject Fade(Transform parent)
    {
        var img = UiKit.Image(parent, "FadeIn", Anchor.Center, null, default, null, new Color(0, 0, 0, 0.85f), raycastTarget: true);
        img.gameObject.SetActive(false);
        return img.gameObject;
    }
}
