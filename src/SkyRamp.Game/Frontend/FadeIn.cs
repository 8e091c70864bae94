using System.Collections;

namespace SkyRamp.Game.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;

/// <summary>A splash picture that fades in, stays 1.5 s from the start of its fade, and fades out.</summary>
public class FadeIn : Behaviour
{
    public Image? splashImage;
    public float time = 0.5f;

    protected override void Start()
    {
        if (splashImage == null) { Log.Warning("FadeIn: no splash image"); return; }
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        splashImage!.canvasAlpha = 0f;
        splashImage.gameObject.SetActive(true);
        FadeInFun();
        yield return new WaitForSeconds(1.5f);
        FadeOut();
    }

    public void FadeInFun() => splashImage?.CrossFadeAlpha(1f, time, false);
    public void FadeOut() => splashImage?.CrossFadeAlpha(0f, time, false);
}
