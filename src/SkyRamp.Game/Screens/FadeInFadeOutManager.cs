using System.Collections;

namespace SkyRamp.Game.Screens;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Tween;
using SkyRamp.Engine.UI;

/// <summary>
/// The full-screen fade of the level scene: to dark, to clear, or dark for a while and back (a respawn).
/// The first instance created stays the one <see cref="instance"/> names.
/// </summary>
public class FadeInFadeOutManager : Behaviour
{
    public static FadeInFadeOutManager? instance;

    public Image? fadeScreen;
    public GameObject? innerText;

    public const float DefaultSeconds = 2f, PlainFadeOutSeconds = 1.5f, HoldSeconds = 4f, OffAfterSeconds = 2f;

    // the one alpha fade running on the screen (a new fade replaces it, so two never fight)
    private int fadeId;

    protected override void Awake()
    {
        Instances.Claim(ref instance, this, static () => instance = null, InstancePolicy.KeepFirst);
    }

    protected override void OnDestroy()
    {
        Instances.Release(ref instance, this);
    }

    public void FadeIn() => FadeTo(1f, DefaultSeconds);
    public void FadeIn(bool val) { setRayCastTarget(val); FadeTo(1f, DefaultSeconds); }
    public void FadeIn(float duration) => FadeTo(1f, duration);

    /// <summary>To clear over 1.5 s of real time, so it also runs while the game is paused.</summary>
    public void FadeOut()
    {
        if (!EnsureScreen()) return;
        Tween.Cancel(fadeId);
        fadeScreen!.CrossFadeAlpha(0f, PlainFadeOutSeconds, true);
    }

    public void FadeOut(bool val) { setRayCastTarget(val); FadeTo(0f, DefaultSeconds); }
    public void FadeOut(float duration) => FadeTo(0f, duration);

    /// <summary>Dark over <paramref name="duration"/>, held until 4 s, clear over <paramref name="duration"/>, hidden at 6 s.</summary>
    public void FadeBoth(float duration) => StartCoroutine(fadeInFadeOut(duration));

    /// <summary>
    /// A short blink: dark over <paramref name="fadeSeconds"/>, dark for <paramref name="darkSeconds"/>, clear over
    /// <paramref name="fadeSeconds"/>, then hidden (a respawn puts the car back in the dark moment, so the player
    /// never looks at seconds of black).
    /// </summary>
    public void Blink(float fadeSeconds, float darkSeconds)
    {
        StopAllCoroutines();
        StartCoroutine(blink(Positive(fadeSeconds), Positive(darkSeconds)));
    }

    private static float Positive(float s) => float.IsFinite(s) ? Math.Max(0f, s) : 0f;

    private IEnumerator blink(float fade, float dark)
    {
        if (!EnsureScreen()) yield break;
        setRayCastTarget(true);
        FadeTo(1f, fade);
        yield return new WaitForSeconds(fade + dark);
        FadeTo(0f, fade);
        innerText?.SetActive(false);
        setRayCastTarget(false);
        yield return new WaitForSeconds(fade);
        fadeScreen?.gameObject.SetActive(false);
    }

    public void setRayCastTarget(bool val)
    {
        if (fadeScreen != null) fadeScreen.raycastTarget = val;
    }

    private IEnumerator fadeInFadeOut(float duration)
    {
        if (!EnsureScreen()) yield break;
        setRayCastTarget(true);
        FadeTo(1f, duration);
        yield return new WaitForSeconds(HoldSeconds);
        FadeTo(0f, duration);
        innerText?.SetActive(false);
        setRayCastTarget(false);
        yield return new WaitForSeconds(OffAfterSeconds);
        fadeScreen?.gameObject.SetActive(false);
    }

    private bool EnsureScreen()
    {
        if (fadeScreen == null || !fadeScreen.IsAlive)
        {
            Log.Error("FadeInFadeOutManager: no fade screen; nothing fades");
            return false;
        }
        fadeScreen.gameObject.SetActive(true);
        return true;
    }

    /// <summary>Starts an alpha tween of the screen's colour from what it shows now.</summary>
    private void FadeTo(float alpha, float seconds)
    {
        if (!EnsureScreen()) return;
        var img = fadeScreen!;
        Tween.Cancel(fadeId);
        // a plain fade-out works on the cross-fade alpha; fold it into the colour so this fade starts from what shows
        float shown = img.color.a * img.canvasAlpha;
        img.canvasAlpha = 1f;
        img.color = img.color.WithAlpha(shown);
        fadeId = Tween.Alpha(img, alpha, float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f).id;
    }
}
