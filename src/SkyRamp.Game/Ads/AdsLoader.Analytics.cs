/*
 * Reports moments of play to analytics. Apart from quitting, which sends only a custom event, each
 * moment goes out twice: as a custom event whose name carries its data, and as an app event with a
 * number and one text parameter. The times come from a play clock that grows every frame and is
 * formatted as hours, minutes and seconds. Nothing here checks the platform or starts the ad
 * networks first.
 */
using System.Globalization;

namespace SkyRamp.Game.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;

// Analytics events: the key moments of play, as custom analytics events and as app events.
public sealed partial class AdsLoader
{
    /// <summary>Seconds of game time since the app started; stands still while the time scale is 0.</summary>
    public float TotalGamePlayTime;

    protected override void LateUpdate() => TotalGamePlayTime += Time.deltaTime;

    /// <summary>Hours, minutes and whole seconds joined by ":" without leading zeros (3725.5 s gives 1:2:5).</summary>
    public static string ConvertToTime(float Seconds)
    {
        if (!(Seconds > 0f)) Seconds = 0f;   // NaN and negative clocks read as no time
        // An infinite or huge clock is cut to about 2.1 billion seconds, which keeps the casts to
        // int below in range.
        if (Seconds > int.MaxValue) Seconds = int.MaxValue;
        // Each cast drops the fraction and the remainder moves on to the next unit: 7384.9 gives h
        // 2 with 184.9 left, m 3 with 4.9 left and s 4, so "2:3:4".
        int h = (int)(Seconds / 3600f);
        float rest = Seconds - h * 3600f;
        int m = (int)(rest / 60f);
        int s = (int)(rest - m * 60f);
        return string.Create(CultureInfo.InvariantCulture, $"{h}:{m}:{s}");
    }

    private string Time_() => ConvertToTime(TotalGamePlayTime);

    /// <summary>
    /// Goes through the assigned Analyticals object if there is one and otherwise straight to the
    /// Analytics service, so an event takes one route, not both.
    /// </summary>
    private void Custom(string name)
    {
        if (Analyticals != null) Analyticals.LogEvent(name);
        else Analytics.CustomEvent(name);
    }

    /// <summary>
    /// The value is the play clock for screen events, but the score for mission results and the
    /// price for purchases.
    /// </summary>
    private static void AppEvent(string name, float value, string parameter, string text) =>
        Analytics.AppEvent(name, value, new Dictionary<string, string>(StringComparer.Ordinal) { [parameter] = text });

    public const string ContentView = "fb_mobile_content_view";
    public const string LevelAchieved = "fb_mobile_level_achieved";
    public const string Purchase = "fb_mobile_purchase";
    public const string Description = "fb_description";
    public const string LevelParameter = "fb_level";

    /// <summary>
    /// The time is part of the event name: quitting after 65 seconds sends "GameQuit_GameplayTime:
    /// 0:1:5".
    /// </summary>
    public void GameQuitLogEvent() => Custom("GameQuit_GameplayTime: " + Time_());

    public void OpenGarageEventLog()
    {
        Custom("GarageOpened" + Time_());
        AppEvent(ContentView, TotalGamePlayTime, Description, "Garage Opened");
    }

    public void OpenShopEventLog()
    {
        Custom("ShopOpened:" + Time_());
        AppEvent(ContentView, TotalGamePlayTime, Description, "Shop Opened");
    }

    public void MissionOrLevelStartedEventLog(int MissionNumber)
    {
        Custom("MissionStarted" + Time_());
        AppEvent(ContentView, TotalGamePlayTime, LevelParameter, "Mission or Level Started");
    }

    public void MissionResultEventLog(int LevelScore, bool IsMissionSuccessful)
    {
        // A failed mission with score 250 sends "MissionComplete_Score:250Mission Status: Failed".
        Custom("MissionComplete_Score:" + LevelScore.ToString(CultureInfo.InvariantCulture) + "Mission Status:" + (IsMissionSuccessful ? " Successfull" : " Failed"));
        AppEvent(LevelAchieved, LevelScore, Description, "Mission or Level Complete");
    }

    public void ItemPurchaseEventLog(string ItemName, int ItemPrice)
    {
        Custom("ItemPurchased_Name:" + ItemName + "_ItemPrice:" + ItemPrice.ToString(CultureInfo.InvariantCulture));
        AppEvent(Purchase, ItemPrice, Description, "Item or feature Purchased");
    }

    public void PauseEventLog()
    {
        Custom("GamePaused_AtGameTime:" + Time_());
        AppEvent(ContentView, TotalGamePlayTime, Description, "Game Paused");
    }

    public void BackToMenuFromPauseEventLog()
    {
        Custom("BackToMenuFromPause_GameTime:" + Time_());
        AppEvent(ContentView, TotalGamePlayTime, Description, "Left game play from pause");
    }

    public void BackToMenuFromMissionResultEventLog()
    {
        Custom("BackToMenuFromMission_GameTime:" + Time_());
        AppEvent(ContentView, TotalGamePlayTime, Description, "back to menu from mission or level complete screen");
    }

    public void NextFromMissionResultEventLog()
    {
        Custom("NextMissionFromGameOver_GameTime" + Time_());
        AppEvent(ContentView, TotalGamePlayTime, Description, "back to menu from mission or level complete screen");
    }
}
