namespace SkyRamp.Game.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// The profile dialog: a name and one avatar out of a fixed set. It opens every time it is created,
/// pre-filled once a profile was confirmed; the highlight and the preview start on the avatar the garage shows
/// (the stored one, or the garage's default before any was stored), so OK without a pick keeps what the player saw.
/// </summary>
public class loginScript : Behaviour
{
    public GameObject? loginDialogue;
    public string userName = "";
    public GameObject? inputField;
    public Image? displayAvatar;
    public Text? displayField;
    public List<GameObject> avatarAll = new();
    public List<GameObject> avatarHovers = new();
    public int avatarCount;
    public Button? okButton;

    protected override void Awake()
    {
        loginDialogue?.SetActive(true);
        if (Prefs.GetInt(Keys.login, 0) != 0 && displayField != null) displayField.text = Prefs.GetString(Keys.playerName, "");
        avatar1(AvatarPictures.Shown(avatarAll.Count));
    }

    protected override void Update()
    {
        if (okButton != null) okButton.interactable = TypedName().Length > 0;
    }

    /// <summary>The typed name without surrounding blanks: a name of spaces only is no name.</summary>
    private string TypedName() => (inputField?.GetComponent<InputField>()?.text ?? "").Trim();

    public void avatar1(int temp)
    {
        for (int i = 0; i < avatarHovers.Count; i++) avatarHovers[i].SetActive(i == temp);
        avatarCount = temp;
        ShowAvatar(temp);   // the big preview follows the pick
    }

    public void storeName()
    {
        userName = TypedName();
        if (displayField != null) displayField.text = userName;
        Prefs.SetString(Keys.playerName, userName);
        okAvatarDialogue();
    }

    public void okAvatarDialogue()
    {
        Prefs.SetInt(Keys.userAvatar, avatarCount);
        loginDialogue?.SetActive(false);
        ShowAvatar(Prefs.GetInt(Keys.userAvatar, 0));
        Prefs.SetInt(Keys.login, 1);
    }

    private void ShowAvatar(int index) => AvatarPictures.Show(avatarAll, index, displayAvatar);
}

/// <summary>Shows the stored profile elsewhere: "You" and avatar 1 until a profile was confirmed.</summary>
public class user_Pref : Behaviour
{
    public List<GameObject> avatarAll = new();
    public Image? displayAvatar;
    public Text? displayField;

    protected override void Start() => Refresh();

    // the default name is a word of the player's language
    protected override void OnEnable() => Localization.LanguageChanged += OnLanguage;
    protected override void OnDisable() => Localization.LanguageChanged -= OnLanguage;
    private void OnLanguage(string _) => Refresh();

    /// <summary>Shows the stored profile again (after the dialog confirmed a new one).</summary>
    public void Refresh()
    {
        if (displayField != null)
        {
            var name = Prefs.GetString(Keys.playerName, "");
            displayField.text = name.Length > 0 ? name : Localization.Get(Strings.DefaultPlayerName);
        }
        AvatarPictures.Show(avatarAll, Prefs.GetInt(Keys.userAvatar, AvatarPictures.GarageDefault), displayAvatar);
    }
}

internal static class AvatarPictures
{
    /// <summary>The avatar the garage shows before a profile was confirmed.</summary>
    public const int GarageDefault = 1;

    /// <summary>The index of the avatar the garage shows now, among <paramref name="count"/> (what <see cref="Show"/> would paint).</summary>
    public static int Shown(int count)
    {
        int index = Prefs.GetInt(Keys.userAvatar, GarageDefault);
        return index >= 0 && index < count ? index : 0;
    }

    /// <summary>
    /// Copies avatar <paramref name="index"/>'s picture into the display. The stored index is not trusted:
    /// one outside the list (an edited or older store) shows avatar 0 and says so in the log.
    /// </summary>
    public static void Show(List<GameObject> avatars, int index, Image? display)
    {
        if (display == null || avatars.Count == 0) return;
        if (index < 0 || index >= avatars.Count)
        {
            Log.Warning($"avatar {index} is not in the list of {avatars.Count}; showing avatar 0");
            index = 0;
        }
        AvatarArt.Paint(display, index);
    }
}
