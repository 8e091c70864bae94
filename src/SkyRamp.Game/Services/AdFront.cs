namespace SkyRamp.Game.Services;

/// <summary>What the screens ask of the ad front: placements, banners, the free-coins video and analytics reports.</summary>
public interface IAdFront
{
    void ShowBanner_TopLeft();
    void HideBanner();
    void MainMenu_Ads();
    void PauseMenuAds();
    void Pause_RestartAds();
    void Pause_HomeAds();
    void GameOver_RestartAds();
    void GameOver_HomeAds();
    void ShowAdmob_Onnly();
    void FreeCash();
    void MissionOrLevelStartedEventLog(int MissionNumber);
    void PauseEventLog();
    void BackToMenuFromPauseEventLog();
    void MissionResultEventLog(int LevelScore, bool IsMissionSuccessful);
    void BackToMenuFromMissionResultEventLog();
    void NextFromMissionResultEventLog();
}

/// <summary>
/// The ad front as the screens reach it. The ad manager lives with the ads, above this folder, so the start-up
/// hands its finder in (<see cref="Use"/>); until then every call does nothing.
/// </summary>
public static class AdFront
{
    private static Func<IAdFront?> find = () => null;

    /// <summary>Sets how the ad manager of the run is found (or made).</summary>
    public static void Use(Func<IAdFront?> finder) => find = finder;

    private static IAdFront? Front => find();

    public static void ShowBannerTopLeft() => Front?.ShowBanner_TopLeft();
    public static void HideBanner() => Front?.HideBanner();
    public static void MainMenuAds() => Front?.MainMenu_Ads();
    public static void PauseMenuAds() => Front?.PauseMenuAds();
    public static void PauseRestartAds() => Front?.Pause_RestartAds();
    public static void PauseHomeAds() => Front?.Pause_HomeAds();
    public static void GameOverRestartAds() => Front?.GameOver_RestartAds();
    public static void GameOverHomeAds() => Front?.GameOver_HomeAds();
    public static void ShowAdmobOnly() => Front?.ShowAdmob_Onnly();
    public static void FreeCash() => Front?.FreeCash();

    // analytics reports of the key moments
    public static void LevelStartedEvent(int level) => Front?.MissionOrLevelStartedEventLog(level);
    public static void PauseEvent() => Front?.PauseEventLog();
    public static void BackToMenuFromPauseEvent() => Front?.BackToMenuFromPauseEventLog();
    public static void MissionResultEvent(int score, bool won) => Front?.MissionResultEventLog(score, won);
    public static void BackToMenuFromResultEvent() => Front?.BackToMenuFromMissionResultEventLog();
    public static void NextFromResultEvent() => Front?.NextFromMissionResultEventLog();
}
