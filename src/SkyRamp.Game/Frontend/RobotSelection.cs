using System.Globalization;

namespace SkyRamp.Game.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Screens;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>
/// The garage: one vehicle at a time with its details panel, browsed left and right. Owned vehicles can be
/// played; locked ones show their price and can be bought with coins or unlocked by a rewarded video.
/// </summary>
public class RobotSelection : Behaviour
{
    public static RobotSelection? instance;

    public GameObject? selectButton;
    public GameObject? Player_buyWithPriceButton;
    public GameObject? Player_buyWithVideoButton;
    public GameObject? loadingFadeIn;
    public GameObject? loadingSimp;
    public GameObject? unloockDialogue_Player;
    public GameObject? insuficentXPDialogue;
    public Button? rightButton_P;
    public Button? leftButton_P;
    public List<Transform> playerList = new();
    /// <summary>
    /// Matched to playerList by position; it may be shorter, and a vehicle past its end is shown
    /// without a panel.
    /// </summary>
    public List<GameObject> playerDetails = new();
    public List<int> playerPrice = new();
    public Text? playerPriceText;
    public bool isLocked_Player;
    public int activeObjectIdx;
    public Text? totalEarningText;
    public Text? totalEarningText1;
    public Text? unlockdialoguePriceText;
    public GameObject? ownedText;
    public GameObject? lockImage;
    public GameObject? rateUsBG;


    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
    private int Count => playerList.Count;
    /// <summary>
    /// Ownership keys count vehicles from 1, the lists from 0: position 2 is vehicle 3.
    /// </summary>
    private int Number => activeObjectIdx + 1;

    protected override void Start()
    {
        Instances.Claim(ref instance, this, static () => instance = null);
        activeObjectIdx = Prefs.GetInt(Keys.activecheck, 0);
        // The stored position indexes the vehicle list; one outside it (a store from a build with more
        // vehicles, or edited by hand) opens on the first vehicle instead of failing.
        if (Count > 0 && (activeObjectIdx < 0 || activeObjectIdx >= Count))
        {
            Log.Warning($"\"activecheck\" {activeObjectIdx} is outside the {Count} vehicles; showing vehicle 1");
            activeObjectIdx = 0;
        }
        if (Count > 0)
        {
            playerList[activeObjectIdx].gameObject.SetActive(true);
            if (activeObjectIdx < playerDetails.Count) playerDetails[activeObjectIdx].SetActive(true);
        }

        // Time scale and listener state are global, so whatever the previous scene left there is
        // reset before the garage runs.
        Time.timeScale = 1f;
        Platform.SetListenerVolume(1f);
        Platform.SetListenerPaused(false);
        Platform.KeepScreenOn();
        isLocked_Player = false;
        Prefs.SetInt(Keys.FirstTime, 1);
        // Vehicle 1 is marked owned on every start. This has to precede LockState below, which
        // would otherwise show it as locked on an empty store.
        Prefs.SetInt(Keys.VehicleOwned(1), 1);
        if (totalEarningText != null) totalEarningText.text = N(Prefs.GetInt(Keys.TotalEarning));
        if (Count == 0)
        {
            // nothing to show or play: keep the player out of the level scene rather than send an empty choice
            Log.Error("RobotSelection: the garage has no vehicles");
            // The set flag is what blocks Play, and it makes Update hide the select button.
            // LockState must not run on this path, as it would work out ownership for a vehicle
            // that does not exist.
            isLocked_Player = true;
            leftButton_P?.gameObject.SetActive(false);
            rightButton_P?.gameObject.SetActive(false);
            Player_buyWithPriceButton?.SetActive(false);
            Player_buyWithVideoButton?.SetActive(false);
            return;
        }
        BrowseButtons(activeObjectIdx, 0, Count - 1);
        LockState();
    }

    protected override void OnDestroy() => Instances.Release(ref instance, this);

    protected override void Update()
    {
        // Applied every frame from the flag, so code that locks or unlocks a vehicle only sets
        // isLocked_Player and leaves these two objects alone.
        selectButton?.SetActive(!isLocked_Player);
        lockImage?.SetActive(isLocked_Player);
        var coins = N(Prefs.GetInt(Keys.TotalEarning));
        if (totalEarningText != null) totalEarningText.text = coins;
        if (totalEarningText1 != null) totalEarningText1.text = coins;
    }

    /// <summary>
    /// The bounds are checked here because Show indexes playerList unguarded; at either end a press
    /// does nothing.
    /// </summary>
    public void LeftFun() { if (activeObjectIdx > 0) { activeObjectIdx--; Show(); } }
    public void RightFun() { if (activeObjectIdx < Count - 1) { activeObjectIdx++; Show(); } }

    private void Show()
    {
        // Everything is hidden first, so the step needs no memory of which vehicle was shown
        // before.
        foreach (var t in playerList) t.gameObject.SetActive(false);
        foreach (var d in playerDetails) d.SetActive(false);
        playerList[activeObjectIdx].gameObject.SetActive(true);
        if (activeObjectIdx < playerDetails.Count) playerDetails[activeObjectIdx].SetActive(true);
        LockState();
        BrowseButtons(activeObjectIdx, 0, Count - 1);
    }

    /// <summary>
    /// With four vehicles (min 0, max 3), position 0 disables left, position 3 disables right, and
    /// 1 or 2 enables both. If either button is missing, neither is touched.
    /// </summary>
    private void BrowseButtons(int number, int min, int max)
    {
        if (leftButton_P == null || rightButton_P == null) return;
        if (number != min && number != max) { leftButton_P.interactable = true; rightButton_P.interactable = true; }
        if (number == min) { leftButton_P.interactable = false; rightButton_P.interactable = true; }
        if (number == max) { rightButton_P.interactable = false; leftButton_P.interactable = true; }
    }

    /// <summary>
    /// A position past the end of playerPrice reads as 0 instead of throwing.
    /// </summary>
    private int Price => activeObjectIdx < playerPrice.Count ? playerPrice[activeObjectIdx] : 0;

    private void LockState()
    {
        if (Prefs.GetInt(Keys.VehicleOwned(Number)) != 0) ShowOwned();
        else
        {
            isLocked_Player = true;
            Player_buyWithPriceButton?.SetActive(true);
            // The video button comes back for every locked vehicle; hidden once, it would never offer itself again.
            Player_buyWithVideoButton?.SetActive(true);
            if (playerPriceText != null) playerPriceText.text = N(Price);
            ownedText?.SetActive(false);
        }
    }

    /// <summary>
    /// Only fills in the price and opens the unlock dialogue; no ad is requested here. Buy_Player
    /// and UnlockNo both close it again.
    /// </summary>
    public void WatchAdDialogue()
    {
        if (unlockdialoguePriceText != null) unlockdialoguePriceText.text = N(Price);
        unloockDialogue_Player?.SetActive(true);
    }

    public void UnlockNo() => unloockDialogue_Player?.SetActive(false);

    public void Buy_Player()
    {
        unloockDialogue_Player?.SetActive(false);
        // ownership and the new balance are one commit, from the balance stored at that moment: a kill or a full
        // disk leaves the vehicle both owned and paid, or neither
        int number = Number, price = Price;
        var bought = Prefs.Transaction(() =>
        {
            if (Prefs.GetInt(Keys.VehicleOwned(number)) != 0) return (int?)null;
            int coins = Prefs.GetInt(Keys.TotalEarning);
            if (coins < price) return -1;
            Prefs.SetInt(Keys.VehicleOwned(number), 1);
            Prefs.SetInt(Keys.TotalEarning, coins - price);
            return coins - price;
        });
        if (bought == null) return;
        if (bought < 0) { insuficentXPDialogue?.SetActive(true); return; }
        ShowOwned();
        if (totalEarningText != null) totalEarningText.text = N(bought.Value);
    }

    /// <summary>
    /// The vehicle shown is owned: play instead of the lock, and neither way to unlock it (however it became owned,
    /// with coins or a video: an unlock video for an owned vehicle would play and give nothing).
    /// </summary>
    private void ShowOwned()
    {
        isLocked_Player = false;
        Player_buyWithPriceButton?.SetActive(false);
        Player_buyWithVideoButton?.SetActive(false);
        ownedText?.SetActive(true);
    }

    public void CloseInsufficient() => insuficentXPDialogue?.SetActive(false);

    public void BuyWatchVideo()
    {
        // a press that reaches an owned vehicle (the button hides for them) asks for no video that pays nothing
        if (Count == 0 || Prefs.GetInt(Keys.VehicleOwned(Number)) != 0) return;
        RequestVideo(RewardKinds.UnlockCar);
    }

    public void WatchVideo() => RequestVideo(RewardKinds.Single);

    /// <summary>
    /// When the online check fails, nothing is stored and no ad is requested. Otherwise the reward
    /// kind is stored before the ad call, so it is already in place when the ad starts.
    /// </summary>
    private static void RequestVideo(string kind)
    {
        if (!Platform.OnlineOrToast()) return;
        Prefs.SetString(Keys.R, kind);
        AdFront.FreeCash();
    }

    /// <summary>A completed "UnlockCar" video: the vehicle shown now becomes owned, free of charge.</summary>
    public void OnVideoUnlockFunction()
    {
        Prefs.SetInt(Keys.VehicleOwned(Number), 1);
        ShowOwned();
    }

    public void FreeCash()
    {
        // AddInt's return value is shown as the new total, which saves a second read.
        int coins = Prefs.AddInt(Keys.TotalEarning, 100);
        if (totalEarningText != null) totalEarningText.text = N(coins);
    }

    public void Play()
    {
        if (isLocked_Player) return;
        // Stores the same choice in two forms, together: for the third vehicle, Vehicle becomes 3
        // and activecheck 2. Start reads activecheck back to reopen the garage on that vehicle.
        Prefs.Transaction(() =>
        {
            Prefs.SetInt(Keys.Vehicle, activeObjectIdx + 1);
            Prefs.SetInt(Keys.activecheck, activeObjectIdx);
        });
        AdFront.MainMenuAds();
        loadingSimp?.SetActive(true);
        LoadingSimple.Load(SceneNames.LevelSelection);
    }

    public void LoadNextLevel() => loadingFadeIn?.SetActive(true);
    public void BackFun() => loadingFadeIn?.SetActive(true);

    public void RateUs() => Screens.RateUs.RateButton(rateUsBG);
    public void MoreGames() => Platform.OpenURL(Platform.DeveloperPageUrl);
}
