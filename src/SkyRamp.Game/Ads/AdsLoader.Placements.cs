/*
 * Chooses which ad network to ask when a placement wants an ad. A comma-separated setting is
 * parsed at start-up into eight groups of four network codes, seven for interstitials and one for
 * rewarded videos. A request picks its group and that placement's counter, and the counter rotates
 * the order in which the four codes are tried until a network accepts. The counter then moves on,
 * so the next request starts with another entry. Start-up has to come before the first lookup, and
 * RequestAdSequence sees to that.
 */
using System.Globalization;

namespace SkyRamp.Game.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.State;

// Placement sequences: which network each screen transition asks first, second, third and fourth.
public sealed partial class AdsLoader
{
    /// <summary>
    /// Holds 32 codes, four for each of the eight groups in the order of Groups. Entries 4 to 7,
    /// "0,2,1,3", make the pause menu ask AdMob, Tessel Ads, AppLovin and ironSource when its
    /// counter is 0.
    /// </summary>
    public string DefaultAdsSequenceTemplete = "0,1,2,3,0,2,1,3,1,2,0,3,0,1,2,3,1,2,0,3,2,0,1,3,0,2,1,3,0,1,2,3";
    public string RemoteSettingSequence = "";
    /// <summary>
    /// Keeps every parsed entry in order, including those past the 32 the groups use; entries from
    /// a faulty piece onwards stay 0.
    /// </summary>
    public int[] intSequence = [];
    public string[] splitstr = [];

    public int[] MainMenuSequence = new int[4];
    public int[] PauseMenuSequence = new int[4];
    public int[] PauseRestartSequence = new int[4];
    public int[] PauseHomeSequence = new int[4];
    public int[] GameOverHomeSequence = new int[4];
    public int[] GameOverNextSequence = new int[4];
    public int[] GameOverRestartSequence = new int[4];
    public int[] FreeCashSequence = new int[4];

    /// <summary>
    /// Each counter is the starting position, 0 to 3, for its placement's next request. They
    /// advance independently, so pausing often does not shift the main menu's order.
    /// </summary>
    public int MainMenu_Ads_Counter;
    public int PauseMenuAds_Counter;
    public int Pause_RestartAds_Counter;
    public int Pause_HomeAds_Counter;
    public int GameOver_HomeAds_Counter;
    public int GameOver_NextAds_Counter;
    public int GameOver_RestartAds_Counter;
    public int FreeCash_Counter;

    /// <summary>
    /// Must stay in the same order as Groups, since ParseSequences pairs the two by index when it
    /// logs.
    /// </summary>
    private static readonly string[] GroupLabels =
    [
        "MainMenuSequence: ", "PauseMenuSequence: ", "PauseRestartSequence: ", "PauseHomeSequence: ",
        "GameOverHomeSequence: ", "GameOverNextSequence: ", "GameOverRestartSequence: ", "FreeCashSequence: ",
    ];

    /// <summary>
    /// The outer array is new on each read but holds the field arrays themselves, so writing
    /// through it fills the fields.
    /// </summary>
    private int[][] Groups => [MainMenuSequence, PauseMenuSequence, PauseRestartSequence, PauseHomeSequence,
        GameOverHomeSequence, GameOverNextSequence, GameOverRestartSequence, FreeCashSequence];

    /// <summary>
    /// Builds the eight groups from the remote "AdsSequence" (or the default). A piece that is no integer ends the
    /// parse there: the entries before it stand, the rest keep 0, the fault is logged and the start-up goes on.
    /// </summary>
    public void ParseSequences()
    {
        RemoteSettingSequence = RemoteSettings.GetString(RemoteKeys.AdsSequence, DefaultAdsSequenceTemplete) ?? DefaultAdsSequenceTemplete;
        splitstr = RemoteSettingSequence.Split(',');
        intSequence = new int[splitstr.Length];
        var groups = Groups;
        // The groups are emptied and refilled in place, not replaced: a screen may already have
        // passed one to RequestAdSequence before EnsureStarted runs this parse, and that reference
        // must see the new codes. A slot left at 0 means AdMob.
        foreach (var g in groups) Array.Clear(g);
        for (int j = 0; j < splitstr.Length; j++)
        {
            // Spaces and a sign are accepted, so " 2" and "-1" both parse; a number too large for
            // int counts as a fault. A negative code is stored here and turned down later by Ask.
            if (!int.TryParse(splitstr[j], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture, out var v))
            {
                SkyRamp.Engine.Core.Log.Error($"AdsSequence entry {j} '{splitstr[j]}' is not an integer; the entries from there on are not used");
                break;
            }
            intSequence[j] = v;
            // Entry 9 goes to groups[2][1], the second choice of PauseRestartSequence. Entries
            // from 32 on belong to no group.
            if (j < 32) groups[j / 4][j % 4] = v;
        }
        for (int g = 0; g < groups.Length; g++) SkyRamp.Engine.Core.Log.Info(GroupLabels[g] + Join(groups[g]));
    }

    // ------------------------------------------------------------------ placements

    public void MainMenu_Ads() => Placement(MainMenuSequence, "MainMenu_Ads");
    public void PauseMenuAds() => Placement(PauseMenuSequence, "PauseMenuAds");
    public void Pause_RestartAds() => Placement(PauseRestartSequence, "Pause_RestartAds");
    public void Pause_HomeAds() => Placement(PauseHomeSequence, "Pause_HomeAds");
    public void GameOver_HomeAds() => Placement(GameOverHomeSequence, "GameOver_HomeAds");
    public void GameOver_NextAds() => Placement(GameOverNextSequence, "GameOver_NextAds");
    public void GameOver_RestartAds() => Placement(GameOverRestartSequence, "GameOver_RestartAds");

    /// <summary>
    /// Keeps a failure from reaching the screen that asked for the ad, unless Debugger.RethrowAll
    /// is set.
    /// </summary>
    private void Placement(int[] group, string name)
    {
        try { RequestAdSequence(group, name); }
        catch (Exception e) when (!Debugger.RethrowAll) { SkyRamp.Engine.Core.Log.Error($"{name}: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Runs one placement ("MainMenu_Ads" … "GameOver_RestartAds") or the rewarded group ("Rewarded").</summary>
    public void RequestAdSequence(int[] adsequence, string type)
    {
        // Off a device the request ends here, before the counter moves.
        if (!RunsOnDevice()) return;
        // Creates the networks and fills the groups if a screen asks before the first frame;
        // without it the lookup could find no networks.
        EnsureStarted();
        switch (type)
        {
            case "MainMenu_Ads": Interstitial(adsequence, "MainMenu_Ads counter: ", ref MainMenu_Ads_Counter); break;
            case "PauseMenuAds": Interstitial(adsequence, "PauseMenuAds counter: ", ref PauseMenuAds_Counter); break;
            case "Pause_RestartAds": Interstitial(adsequence, "Pause_RestartAds counter: ", ref Pause_RestartAds_Counter); break;
            case "Pause_HomeAds": Interstitial(adsequence, "Pause_HomeAds counter: ", ref Pause_HomeAds_Counter); break;
            case "GameOver_HomeAds": Interstitial(adsequence, "GameOver_HomeAds counter: ", ref GameOver_HomeAds_Counter); break;
            case "GameOver_NextAds": Interstitial(adsequence, "GameOver_NextAds counter: ", ref GameOver_NextAds_Counter); break;
            case "GameOver_RestartAds": Interstitial(adsequence, "GameOver_RestartAds counter: ", ref GameOver_RestartAds_Counter); break;
            // FreeCash and DoubleDailyReward both arrive here, so they share one counter.
            case "Rewarded":
                Log("Free Cash counter: " + FreeCash_Counter.ToString(CultureInfo.InvariantCulture));
                RunVideoAdSequence(adsequence, FreeCash_Counter);
                FreeCash_Counter = Advance(FreeCash_Counter);
                break;
        }
    }

    /// <summary>
    /// The counter is passed by reference so that this one method can advance the field of
    /// whichever placement called.
    /// </summary>
    private void Interstitial(int[] adsequence, string prefix, ref int counter)
    {
        Log(prefix + counter.ToString(CultureInfo.InvariantCulture));
        RunIntertitialSequence(adsequence, counter);
        counter = Advance(counter);
    }

    /// <summary>0→1→2→3→0, whether or not an ad was shown.</summary>
    private static int Advance(int counter) => counter > 2 ? 0 : counter + 1;

    /// <summary>The order in which the entries of a group are tried for a counter value; empty outside 0–3.</summary>
    public static int[] Order(int counter, bool rewarded) => counter switch
    {
        0 => [0, 1, 2, 3],
        1 => [1, 2, 3, 0],
        2 => [2, 3, 0, 1],
        3 => rewarded ? [3, 2, 1, 0] : [3, 0, 1, 2],
        _ => [],
    };

    /// <summary>
    /// This and the next method neither check the platform nor advance a counter; RequestAdSequence
    /// does both around them.
    /// </summary>
    public void RunIntertitialSequence(int[] adsequence, int counter) => RunGroup(adsequence, counter, rewarded: false);
    public void RunVideoAdSequence(int[] adsequence, int counter) => RunGroup(adsequence, counter, rewarded: true);

    /// <summary>
    /// Order gives positions in the group, not network codes. For the group 0,2,1,3 and counter 1
    /// the positions 1,2,3,0 give the codes 2,1,3,0, so Tessel Ads is asked first and AdMob last.
    /// </summary>
    private void RunGroup(int[] adsequence, int counter, bool rewarded)
    {
        var order = Order(counter, rewarded);
        if (order.Length == 0) return;
        foreach (var index in order)
        {
            // A group shorter than four yields -1 for the missing positions, which Ask declines,
            // so the loop goes on to the next one.
            int code = index < adsequence.Length ? adsequence[index] : -1;
            // Stops at the first network that accepts, so one request starts at most one ad.
            if (rewarded ? RequestVideoAd(code) : RequestInterstitialAd(code)) return;
        }
        SkyRamp.Engine.Core.Log.Info("No Ad");
    }

    /// <summary>Asks network <paramref name="adid"/> for an interstitial; any other code shows nothing.</summary>
    public bool RequestInterstitialAd(int adid) => Ask(adid, rewarded: false);

    /// <summary>Asks network <paramref name="adid"/> for a rewarded video; any other code shows nothing.</summary>
    public bool RequestVideoAd(int adid) => Ask(adid, rewarded: true);

    private bool Ask(int adid, bool rewarded)
    {
        // The second test covers a networks array that is still empty or shorter than four.
        if (adid is < 0 or > 3 || adid >= networks.Length) return false;
        var n = networks[adid];
        // A network that throws counts as one that declined: the error is logged and RunGroup
        // tries the next entry.
        try { return rewarded ? n.ShowRewarded() : n.ShowInterstitial(); }
        catch (Exception e) when (!Debugger.RethrowAll)
        {
            SkyRamp.Engine.Core.Log.Error($"{n.Name} {(rewarded ? "rewarded" : "interstitial")}: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }
}
