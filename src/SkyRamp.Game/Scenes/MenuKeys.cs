namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.UI;

/// <summary>
/// Desktop keys for a menu screen: each key presses its button, exactly as a click would (so a button that is
/// hidden or not pressable ignores its key too). Keys do nothing while a dialog on <see cref="dialogs"/> is open.
/// </summary>
internal sealed class MenuKeys : Behaviour
{
    public readonly List<(KeyCode key, Button? button)> bindings = new();
    /// <summary>The canvas whose open panels (any active child) hold the keys back.</summary>
    public Transform? dialogs;

    public MenuKeys Bind(KeyCode key, Button? button) { bindings.Add((key, button)); return this; }

    protected override void Update()
    {
        if (dialogs != null)
            for (int i = 0; i < dialogs.childCount; i++)
                if (dialogs.GetChild(i) is { } child && child.gameObject.activeSelf && child.gameObject.GetComponent<Image>() != null) return;
        foreach (var (key, button) in bindings)
            if (Input.GetKeyDown(key) && button != null && button.CanClick) { button.SimulateClick(); return; }
    }
}
