namespace SkyRamp.Game.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;

/// <summary>
/// The adapter to the analytics service: custom events by message, the standard game-start event when it is
/// created, and at quit the custom event "GameQuit_GameplayTime: " with its own play-time clock.
/// </summary>
public sealed class Analyticals : Behaviour
{
    /// <summary>Seconds of game time since the app started (it lives on the surviving ads object).</summary>
    public float playTime;
    private bool quitSent;

    protected override void Awake()
    {
        // the copy on a second ads object, which destroys itself at once, reports nothing
        if (!gameObject.IsAlive) return;
        Analytics.GameStart();
        AppLifecycle.Quitting += OnApplicationQuit;
    }

    protected override void OnDestroy() => AppLifecycle.Quitting -= OnApplicationQuit;

    protected override void LateUpdate() => playTime += Time.deltaTime;

    public void LogEvent(string message) => Analytics.CustomEvent(message);

    public void OnApplicationQuit()
    {
        if (quitSent) return;
        quitSent = true;
        LogEvent("GameQuit_GameplayTime: " + AdsLoader.ConvertToTime(playTime));
    }
}
