/*
 * Builds overlays under a parent the caller supplies and hands each back inactive, so nothing
 * shows until the caller activates the returned object. Simple is a nearly opaque panel with a
 * title and a progress bar, Fade is a plain dark tint, and Window only forwards to Simple.
 */
using System.Numerics;
using SkyRamp.Engine;

namespace SkyRamp.Game.Scenes;

/// <summary>The loading overlays the menus activate before they start a load.</summary>
internal static class LoadingPanels
{
    public static GameObject Simple(Transform parent)
    {
        var root = UIFactory.Rect(parent, "LoadingPanel", Anchor.Center, null);
        var bg = root.gameObject.AddComponent<Image>();
        bg.color = new Color(0.06f, 0.1f, 0.2f, 0.96f);
        // The backdrop takes pointer hits while the panel is active, so they don't fall through to
        // controls beneath it.
        bg.raycastTarget = true;
        UIFactory.Title(root, "loadingTitle", "LOADING", Anchor.Center, new Vector2(600, 90), new Vector2(0, -40));
        UIFactory.ProgressBar(root, "loadingBar", Anchor.Center, new Vector2(600, 36), new Vector2(0, 50));
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    public static GameObject Fade(Transform parent)
    {
        var img = UIFactory.Image(parent, "FadeIn", Anchor.Center, null, default, null, new Color(0, 0, 0, 0.85f), raycastTarget: true);
        img.gameObject.SetActive(false);
        return img.gameObject;
    }

    public static GameObject Window(Transform parent) => Simple(parent);
}
