namespace SkyRamp.Engine.UI;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Localization;

/// <summary>Keeps a text element showing <see cref="key"/> in the current language, also after a language change.</summary>
public sealed class LocalizedText : Behaviour
{
    public string key = "";
    /// <summary>Values for {0}, {1}… places in the text.</summary>
    public object[] args = [];
    private Text? label;

    // it listens from its first showing to its end, so a text on a page that is hidden right now (a menu tab)
    // is already in the new language when the page shows again
    protected internal override void Awake()
    {
        label = GetComponent<Text>();
        Localization.LanguageChanged += OnLanguage;
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDestroy() => Localization.LanguageChanged -= OnLanguage;

    private void OnLanguage(string _)
    {
        // an engine reset drops objects without their end moments: a listener left behind lets go here
        if (destroyed) { Localization.LanguageChanged -= OnLanguage; return; }
        Refresh();
    }

    /// <summary>Shows a new key (and values) at once.</summary>
    public void SetKey(string newKey, params object[] values)
    {
        key = newKey ?? "";
        args = values ?? [];
        Refresh();
    }

    public void Refresh()
    {
        label ??= GetComponent<Text>();
        if (label == null) { Log.WarningOnce("loctext:" + gameObject.name, $"LocalizedText on '{gameObject.name}' has no text to fill"); return; }
        if (key.Length == 0) return;
        label.text = args.Length > 0 ? Localization.Format(key, args) : Localization.Get(key);
    }
}
