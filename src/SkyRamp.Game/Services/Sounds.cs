namespace SkyRamp.Game.Services;

/// <summary>
/// The scene's interface and event sounds (played by its <see cref="SoundManager"/>; a scene without one is
/// silent) and the mixer's levels in decibels.
/// </summary>
public static class Sounds
{
    public static void Click() => SoundManager.instance?.PlayClickSound();
    public static void NextClick() => SoundManager.instance?.PlayNextClickSound();
    public static void Popup() => SoundManager.instance?.PlayPopupSound();
    public static void Stars() => SoundManager.instance?.PlayStarsSound();
    public static void Glass() => SoundManager.instance?.PlayGlassBrakeSound();
    public static void Fail() => SoundManager.instance?.PlayFail();
    public static void Success() => SoundManager.instance?.PlaySuccess();

    public static void SetMixer(string parameter, float db) => SoundBank.Mixer.SetFloat(parameter, db);
    public static float? GetMixer(string parameter) => SoundBank.Mixer.GetFloat(parameter, out var v) ? v : null;
}
