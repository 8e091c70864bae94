using System.Numerics;

namespace SkyRamp.Engine.UI;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;

/// <summary>
/// The short system message at the bottom of the screen ("No Internet Connection"). It shows exactly the text
/// asked for for about two seconds of real time (it keeps counting while the game is paused), on its own canvas
/// above every scene that survives scene loads. A new message replaces the one showing.
/// </summary>
public sealed class Toast : Behaviour
{
    public const float Duration = 2f;
    public const int SortingOrder = 1000;
    private const float FadeIn = 0.15f, FadeOut = 0.3f;

    private static Toast? instance;
    private Text? label;
    private CanvasGroup? group;
    private GameObject? panel;
    private float remaining;
    private string? message;

    /// <summary>The text showing now, or null when no toast is up.</summary>
    public static string? Current => instance != null && !instance.destroyed && instance.remaining > 0f ? instance.message : null;

#pragma warning disable CA2255 // wired when the engine loads: every host, window or test, shows these troubles the same way
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void ShowDeviceTroubles() => DesktopDevice.OpenTrouble += Show;

    public static void Show(string message)
    {
        if (string.IsNullOrEmpty(message)) { Log.Warning("Toast.Show called without a message; nothing shown"); return; }
        var t = Ensure();
        t.message = message;
        t.remaining = Duration;
        if (t.label != null) t.label.text = message;
        t.panel?.SetActive(true);
        if (t.group != null) t.group.alpha = 0f;
        Log.Info($"Toast: {message}");
    }

    /// <summary>Takes the toast down at once.</summary>
    public static void Hide()
    {
        if (instance == null || instance.destroyed) return;
        instance.remaining = 0f;
        instance.panel?.SetActive(false);
    }

    private static Toast Ensure()
    {
        if (instance != null && !instance.destroyed) return instance;
        var canvas = UIFactory.Canvas("Toast", SortingOrder);
        World.DontDestroyOnLoad(canvas.gameObject);
        var t = canvas.gameObject.AddComponent<Toast>();
        var bg = UIFactory.Panel(canvas.transform, "ToastPanel", Anchor.Bottom, new Vector2(720, 76), new Vector2(0, -70),
            new Color(0.08f, 0.09f, 0.12f, 0.9f), radius: 38f);
        bg.raycastTarget = false;        // a toast never blocks a tap
        bg.outline = 0f;
        t.group = bg.gameObject.AddComponent<CanvasGroup>();
        t.group.blocksRaycasts = false;
        t.label = UIFactory.Label(bg.transform, "ToastText", "", Anchor.Center, null, default, 30, Color.White);
        t.label.rectTransform.Stretch(28, 6, 28, 6);
        t.panel = bg.gameObject;
        t.panel.SetActive(false);
        Instances.Claim(ref instance, t, static () => instance = null);
        return t;
    }

    protected internal override void Update()
    {
        if (remaining <= 0f) return;
        remaining -= Time.unscaledDeltaTime;
        if (remaining <= 0f) { remaining = 0f; panel?.SetActive(false); return; }
        float shown = Duration - remaining;
        if (group != null) group.alpha = Math.Min(1f, Math.Min(shown / FadeIn, remaining / FadeOut));
        if (label != null && panel != null)
        {
            // the pill grows with the message, up to most of the screen's width
            var rt = (RectTransform)panel.transform;
            rt.sizeDelta = new Vector2(Math.Clamp(message!.Length * 17f + 80f, 320f, 1100f), rt.sizeDelta.Y);
        }
    }
}

/// <summary>What a script's "click NAME" does: presses a control by object name or path.</summary>
public static class UIScript
{
    /// <summary>
    /// Clicks the first active object called <paramref name="nameOrPath"/> (a name, a full path, or the end of a path)
    /// whose control can take a click now. Returns false, with a log line, when there is none.
    /// </summary>
    public static bool Click(string nameOrPath)
    {
        if (TryClick(nameOrPath, out var fault)) return true;
        Log.Warning($"click {nameOrPath}: {fault}");
        return false;
    }

    /// <summary>
    /// Clicks like <see cref="Click"/> but leaves the logging to the caller: <paramref name="fault"/> says why nothing
    /// was pressed ("no such object", "the object is not active", "nothing to press there", "not pressable").
    /// </summary>
    public static bool TryClick(string nameOrPath, out string fault)
    {
        fault = "no such object";
        if (string.IsNullOrWhiteSpace(nameOrPath)) { fault = "no object name given"; return false; }
        var key = nameOrPath.Trim().TrimStart('/');
        bool anyInactive = false, anyActive = false, anyClickable = false;
        foreach (var go in World.Objects.ToArray())
        {
            if (!Matches(go, key)) continue;
            if (!go.activeInHierarchy) { anyInactive = true; continue; }
            anyActive = true;
            foreach (var c in go.GetComponents<IClickable>())
            {
                anyClickable = true;
                if (!c.CanClick) continue;
                Log.Info($"click {go.transform.GetPath()}");
                c.SimulateClick();
                return true;
            }
        }
        fault = anyClickable ? "not pressable" : anyActive ? "nothing to press there" : anyInactive ? "the object is not active" : "no such object";
        return false;
    }

    private static bool Matches(GameObject go, string key)
    {
        if (go.name == key) return true;
        if (!key.Contains('/')) return false;
        var path = go.transform.GetPath();
        return path == key || path.EndsWith("/" + key, StringComparison.Ordinal);
    }
}
