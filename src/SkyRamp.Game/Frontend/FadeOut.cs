using System.Collections;

namespace SkyRamp.Game.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;

/// <summary>A splash picture that fades out when the scene starts and is then switched off.</summary>
public class FadeOut : Behaviour
{
    public Image? splashImage;
    public float time = 0.5f;

    protected override void Start()
    {
        if (splashImage == null) { Log.Warning("FadeOut: no splash image"); return; }
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        FadeOutFun();
        yield return new WaitForSeconds(time);
        splashImage?.gameObject.SetActive(false);
    }

    public void FadeInFun() => splashImage?.CrossFadeAlpha(1f, time, false);
    public void FadeOutFun() => splashImage?.CrossFadeAlpha(0f, time, false);
}
