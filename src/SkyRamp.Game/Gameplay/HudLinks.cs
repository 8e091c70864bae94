using SkyRamp.Engine;

namespace SkyRamp.Game.Gameplay;

// The HUD and the result screen talk to the vehicle, the level bootstrap, the ad front, the settings page and
// the device through these few calls, so each collaborator is reached in one place. A collaborator whose class
// is not part of the build yet is reported once in the log and the call does nothing.

/// <summary>The level bootstrap of "Game Play".</summary>
internal static class GamePlayLink
{
    public static GameObject? PlayerMould() => GamePlayManager.instance?.playerMould;

    /// <summary>The kit's chase-camera rig; null until the bootstrap is built (callers fall back to the scene's chase camera).</summary>
    public static GameObject? VkcCamera() => GamePlayManager.instance?.vkcCamera;

    internal static void Missing(string who, string effect) =>
        Log.WarningOnce("link." + who, $"{who} is not part of this build yet: {effect}");
}

/// <summary>The player's vehicle: its events behaviour, controller, body and nitro.</summary>
internal static class VehicleLink
{
    public static VehicleController? ControllerOf(GameObject vehicle) =>
        vehicle.GetComponent<VehicleController>() ?? vehicle.GetComponentInChildren<VehicleController>(true);

    public static float Speed(VehicleController? controller) => controller != null && controller.IsAlive ? controller.speed : 0f;
    public static bool AllWheelsGrounded(VehicleController? controller) => controller != null && controller.IsAlive && controller.allWheelsGrounded;

    private static Rigidbody? BodyOf(Transform? vehicle) =>
        vehicle == null || !vehicle.gameObject.IsAlive ? null : vehicle.GetComponent<Rigidbody>() ?? vehicle.GetComponentInChildren<Rigidbody>(true);

    public static void MakeKinematic(Transform? vehicle) { if (BodyOf(vehicle) is { } rb) rb.isKinematic = true; }
    public static void SetDrag(Transform? vehicle, float drag) { if (BodyOf(vehicle) is { } rb) rb.drag = drag; }

    public static bool IsCrashed() => PlayerScript.instance?.itsCrash ?? false;
    public static void SetNitro(bool on)
    {
        if (NosHolder.instance is { IsAlive: true } nos) nos.IsNosRun = on;
        else GamePlayLink.Missing("NosHolder", "nitro stays off");
    }
    public static void Respawn() => PlayerScript.instance?.RespawnCar();
    public static void FailOver() => PlayerScript.instance?.FailOver();
}

/// <summary>The ad front's banner, placements and rewarded videos.</summary>
internal static class AdsLink
{
    public static void ShowBannerTopLeft() => Ads.AdsLoader.instance.ShowBanner_TopLeft();
    public static void HideBanner() => Ads.AdsLoader.instance.HideBanner();
    public static void PauseMenuAds() => Ads.AdsLoader.instance.PauseMenuAds();
    public static void PauseRestartAds() => Ads.AdsLoader.instance.Pause_RestartAds();
    public static void PauseHomeAds() => Ads.AdsLoader.instance.Pause_HomeAds();
    public static void GameOverRestartAds() => Ads.AdsLoader.instance.GameOver_RestartAds();
    public static void GameOverHomeAds() => Ads.AdsLoader.instance.GameOver_HomeAds();
    public static void MainMenuAds() => Ads.AdsLoader.instance.MainMenu_Ads();
    public static void ShowAdmobOnly() => Ads.AdsLoader.instance.ShowAdmob_Onnly();
    public static void FreeCash() => Ads.AdsLoader.instance.FreeCash();

    // analytics reports of the key moments
    public static void LevelStartedEvent(int level) => Ads.AdsLoader.instance.MissionOrLevelStartedEventLog(level);
    public static void PauseEvent() => Ads.AdsLoader.instance.PauseEventLog();
    public static void BackToMenuFromPauseEvent() => Ads.AdsLoader.instance.BackToMenuFromPauseEventLog();
    public static void MissionResultEvent(int score, bool won) => Ads.AdsLoader.instance.MissionResultEventLog(score, won);
    public static void BackToMenuFromResultEvent() => Ads.AdsLoader.instance.BackToMenuFromMissionResultEventLog();
    public static void NextFromResultEvent() => Ads.AdsLoader.instance.NextFromMissionResultEventLog();
}

/// <summary>The settings page inside the pause panel, and the rate-us panel.</summary>
internal static class SettingsLink
{
    public static void Save() => Frontend.settingScript.instance?.saveButtonClicked();

    public static void OpenRateUs()
    {
        if (Frontend.RateUs.instance is { } r && r.IsAlive) r.OpenRateUs();
        else Log.Warning("RateUs: no rate-us panel in this scene");
    }
}

/// <summary>Device services: network, links, toast, screen, audio listener.</summary>
internal static class DeviceLink
{
    public static string DeveloperPageUrl => Frontend.MenuPlatform.DeveloperPageUrl;
    public static string PrivacyPolicyUrl => Frontend.MenuPlatform.PrivacyPolicyUrl;
    public static string OwnStorePage => "market://details?id=" + Device.Current.AppIdentifier;

    public static bool IsOnline() => Device.IsOnline;
    public static void Toast(string message) => Engine.Toast.Show(message);
    public static void OpenURL(string url) => Device.OpenUrl(url);
    public static void KeepScreenOn() => Device.Current.KeepScreenOn = true;
    public static void SetListenerVolume(float v) => AudioListener.volume = v;
    public static void SetListenerPaused(bool paused) => AudioListener.pause = paused;
}

/// <summary>The scene's sound manager (none in the scene: no sound).</summary>
internal static class SoundLink
{
    public static void Click() => Frontend.SoundManager.instance?.PlayClickSound();
    public static void NextClick() => Frontend.SoundManager.instance?.PlayNextClickSound();
    public static void Popup() => Frontend.SoundManager.instance?.PlayPopupSound();
    public static void Stars() => Frontend.SoundManager.instance?.PlayStarsSound();
}
