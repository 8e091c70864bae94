namespace SkyRamp.Game.Screens;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Services;
using SkyRamp.Game.Ui;

/// <summary>
/// The controls page, opened from the settings: every action with its two keys and its pad button. A click on a
/// slot waits for the new key (or pad button), which is taken at once and stored; one that another action has, or
/// one the menus keep, is refused and the page says why. Esc (or the pad's B, for a key slot) stops waiting;
/// Backspace empties a second key or the pad slot. Defaults puts every action back.
/// </summary>
public class ControlsPage : Behaviour
{
    /// <summary>The slots' texts by action, in the order of <see cref="KeyBindings.Actions"/>: key, key, pad.</summary>
    public readonly List<Text?[]> slotTexts = new();
    /// <summary>What the page says: how to rebind, what it waits for, why a key was refused.</summary>
    public Text? message;

    /// <summary>The slot waiting for a key, or null.</summary>
    public (string action, int slot)? waiting { get; private set; }

    public void Open() { transform.SetAsLastSibling(); gameObject.SetActive(true); Show(); }

    /// <summary>Esc and the back button: a wait ends first, then the page closes.</summary>
    public void Back()
    {
        if (waiting != null) { StopWaiting(); Say(Strings.KeysNote); return; }
        gameObject.SetActive(false);
    }

    public void Close() { StopWaiting(); gameObject.SetActive(false); }

    public void Listen(string action, int slot)
    {
        waiting = (action, slot);
        PadNavigation.listening = slot == KeyBindings.PadSlot;
        Show();
        Say(slot == KeyBindings.PadSlot ? Strings.PressPad : Strings.PressKey);
    }

    public void ResetDefaults()
    {
        StopWaiting();
        KeyBindings.ResetAll();
        Show();
        Say(Strings.KeysNote);
    }

    protected override void OnEnable() { Show(); Say(Strings.KeysNote); }
    protected override void OnDisable() => StopWaiting();

    protected override void Update()
    {
        if (waiting is not { } w) return;
        KeyCode pressed = KeyCode.None;
        foreach (var k in Input.keysDown)
            if (Input.IsPadButton(k) == (w.slot == KeyBindings.PadSlot) || k == KeyCode.Backspace) { pressed = k; break; }
        if (pressed == KeyCode.None) return;
        Input.Consume(pressed);
        if (pressed == KeyCode.Backspace && w.slot != 0)
        {
            KeyBindings.Clear(w.action, w.slot);
            StopWaiting();
            Show();
            Say(Strings.KeysNote);
            return;
        }
        var refusal = KeyBindings.TryBind(w.action, w.slot, pressed, out var takenBy);
        StopWaiting();
        Show();
        if (refusal == null) { Say(Strings.KeysNote); return; }
        if (takenBy != null) SayNow(Strings.KeyTaken, KeyBindings.NameOf(pressed), Localization.Get(ActionLabel(takenBy)));
        else SayNow(Strings.KeyReserved, KeyBindings.NameOf(pressed));
        Log.Info($"binding: {pressed} for {w.action} refused ({refusal})");
    }

    private void StopWaiting()
    {
        waiting = null;
        PadNavigation.listening = false;
    }

    private void Say(string key) { if (message != null) UiKit.ShowKey(message, key); }
    private void SayNow(string key, params object[] values) { if (message != null) UiKit.ShowKey(message, key, values); }

    /// <summary>The words of an action on the page and in its refusals.</summary>
    public static string ActionLabel(string action) => action switch
    {
        DriveActions.SteerLeft => Strings.ActionSteerLeft,
        DriveActions.SteerRight => Strings.ActionSteerRight,
        DriveActions.Throttle => Strings.ActionThrottle,
        DriveActions.Brake => Strings.ActionBrake,
        DriveActions.Handbrake => Strings.ActionHandbrake,
        DriveActions.Nitro => Strings.ActionNitro,
        KeyBindings.Respawn => Strings.ActionRespawn,
        KeyBindings.Pause => Strings.ActionPause,
        _ => Strings.ActionCamera,
    };

    private void Show()
    {
        for (int a = 0; a < slotTexts.Count && a < KeyBindings.Actions.Count; a++)
        {
            var action = KeyBindings.Actions[a];
            var slots = KeyBindings.SlotsOf(action);
            for (int i = 0; i < KeyBindings.Slots; i++)
            {
                if (slotTexts[a][i] is not { } t) continue;
                if (waiting is { } w && w.action == action && w.slot == i) { t.text = "…"; continue; }
                if (t.GetComponent<LocalizedText>() is { } loc) loc.enabled = false;
                t.text = KeyBindings.NameOf(slots[i]);
            }
        }
    }
}
