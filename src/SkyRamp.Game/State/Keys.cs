namespace SkyRamp.Game.State;

/// <summary>
/// Every preference key the game reads or writes, letter for letter (the misspellings are the stored names and
/// must stay). No key text appears anywhere else in the code: use these constants and the family helpers.
/// </summary>
public static class Keys
{
    // progress and currency
    public const string TotalEarning = "TotalEarning";
    public const string UnLockLevel = "UnLockLevel";
    public const string CurrentLevel = "CurrentLevel";
    /// <summary>Read only for a diagnostic line; nothing writes it.</summary>
    public const string unlocklevel = "unlocklevel";

    // vehicles
    public const string Vehicle = "Vehicle";
    public const string activecheck = "activecheck";

    // level result hand-over
    public const string GameOver = "GameOver";
    public const string HitOver = "HitOver";
    public const string Time = "Time";
    public const string Earning = "Earning";
    public const string Stars = "Stars";

    // rewarded-video hand-over
    public const string R = "R";
    public const string FreeCash = "FreeCash";
    public const string IsFreeCash = "IsFreeCash";
    public const string dailyRewardD = "dailyRewardD";
    public const string DoubleDailyReward = "DoubleDailyReward";

    // settings
    public const string Quality = "Quality";
    public const string Shadow = "Shadow";
    public const string Controls = "Controls";
    public const string ControlLeftRight = "ControlLeftRight";
    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string Senstivity = "Senstivity";
    public const string SelectedLanguage = "SelectedLanguage";
    public const string isLanguageSelected = "isLanguageSelected";
    /// <summary>1 (the default, also when unset): race the level's best-run ghost; 0: no ghost.</summary>
    public const string Ghosts = "Ghosts";

    // the desktop's display: read when the window opens, changed by F11, Alt+Enter and the display page
    /// <summary>int: 1 the window covers the monitor; 0 (the default) a window.</summary>
    public const string Fullscreen = "Fullscreen";
    /// <summary>int: the window's size and place on the desktop when it last closed (not while fullscreen).</summary>
    public const string WindowWidth = "WindowWidth", WindowHeight = "WindowHeight", WindowX = "WindowX", WindowY = "WindowY";
    /// <summary>int: 0 (the default) vertical sync; 30, 60, 120, 144 or 240 a cap without it; −1 no cap at all.</summary>
    public const string FrameRate = "FrameRate";
    /// <summary>int: the share of the window's size per side the world is drawn at, in percent (50 … 100, default 100).</summary>
    public const string RenderScale = "RenderScale";
    /// <summary>
    /// string families, one per action ("Keys.throttle", "Pad.throttle"): the keys (up to two) and the pad button of
    /// the action, by name ("UpArrow W", "JoystickRT"); an action never rebound has none stored and does its defaults.
    /// </summary>
    public const string BindingKeysPrefix = "Keys.", BindingPadPrefix = "Pad.";
    public static string BindingKeys(string action) => BindingKeysPrefix + action;
    public static string BindingPad(string action) => BindingPadPrefix + action;
    /// <summary>int: when the on-screen pedals and arrows show: 0 (the default) while the pointer uses them, 1 always, 2 never.</summary>
    public const string TouchControls = "TouchControls";

    // first launch, consent and profile
    public const string Privacy = "Privacy";
    public const string GamePlayHandPref = "GamePlayHandPref";
    public const string PrivacyHandPref = "PrivacyHandPref";
    public const string FirstTime = "FirstTime";
    /// <summary>int: how many attempts have opened with the key hints (they show in the first three).</summary>
    public const string KeyHintsShown = "KeyHintsShown";
    /// <summary>int: 1 keeps the on-screen driving controls at their full touch size on a desktop window.</summary>
    public const string BigTouchControls = "BigTouchControls";
    public const string login = "login";
    public const string playerName = "playerName";
    public const string userAvatar = "userAvatar";

    // engagement
    public const string RateUs = "RateUs";
    public const string RatePref = "RatePref";
    public const string RatePrefCount = "RatePrefCount";
    public const string NotificationsSent = "NotificationsSent";

    // scene-level
    public const string Props = "Props";
    public const string DayNight = "DayNight";
    public const string Particels = "Particels";

    // daily-reward calendar (followed by "_" and the calendar id when the id is not 0)
    public const string LastRewardTime = "LastRewardTime";
    public const string LastReward = "LastReward";
    public const string DebugTime = "DebugTime";
    public const string DayCounter = "DayCounter";

    // families: prefix + decimal number, no separator
    public const string LevelStarPrefix = "LevelStar";
    public const string YourLevelTimePrefix = "YourLevelTime";
    public const string LevelEarnedCoinsPrefix = "LevelEarnedCoins";
    public const string EarnedXPPrefix = "EarnedXP";

    public const int LevelStarCount = 30;

    /// <summary>Ownership of vehicle n (1-based): "Vehicle5".</summary>
    public static string VehicleOwned(int number) => Vehicle + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string LevelStar(int index) => LevelStarPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string YourLevelTime(int levelIndex) => YourLevelTimePrefix + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string LevelEarnedCoins(int levelIndex) => LevelEarnedCoinsPrefix + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string EarnedXP(int levelIndex) => EarnedXPPrefix + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A calendar key: the plain key for calendar 0, else key + "_" + id.</summary>
    public static string Calendar(string key, int calendarId) =>
        calendarId == 0 ? key : key + "_" + calendarId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // values written to the string keys
    public const string LevelCompleted = "LevelCompleted";
    public const string Crash = "Crash";
    public const string Over = "Over";
    public const string NotOver = "NotOver";
}

/// <summary>Keys of the remote-settings service (not preference keys).</summary>
public static class RemoteKeys
{
    /// <summary>string: the 32-entry ad network sequence.</summary>
    public const string AdsSequence = "AdsSequence";
    /// <summary>int: non-zero enables banners.</summary>
    public const string AdsAmount = "AdsAmount";
}

/// <summary>Reward kinds written to "R".</summary>
public static class RewardKinds
{
    public const string Single = "Single";
    public const string Single1000 = "Single1000";
    public const string ComDoubleReward = "ComDoubleReward";
    public const string SkipMission = "SkipMission";
    public const string DailyDouble = "DailyDouble";
    public const string UnlockCar = "UnlockCar";
    public const string Revive = "Revive";
    public const string CompDouble = "CompDouble";
    public const string No = "No";
}

/// <summary>Scene names.</summary>
public static class SceneNames
{
    public const string VehicleSelection = "Vehicle Selection";
    public const string LevelSelection = "Level Selection";
    public const string GamePlay = "Game Play";
    public const string GameOver = "Game Over";
    public const string Splash = "Splash";
    public const string Replay = "Replay";
    public const string Editor = "Course Editor";
}

/// <summary>Tags the gameplay code tests.</summary>
public static class Tags
{
    public const string Finish = "Finish";
    public const string GameOver = "GameOver";
    public const string Coin = "Coin";
    public const string SavePoint = "SavePoint";
    public const string Glass = "Glass";
    public const string HurdleCrash = "HurdleCrash";
    public const string Ground = "Ground";
    public const string CheckPoint = "CheckPoint";
    public const string player = "player";
    public const string Player = "Player";
    public const string PlayerBody = "PlayerBody";
    public const string FireFighter = "FireFighter";
    public const string Level = "Level";
}
