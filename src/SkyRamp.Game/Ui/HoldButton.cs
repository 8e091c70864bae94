using System.Numerics;

namespace SkyRamp.Game.Ui;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;

/// <summary>A button held down: one call on press, one on release (brake and nitro).</summary>
public class HoldButton : Behaviour, IPointerHandler
{
    private Action? down, up;
    public bool held { get; private set; }

    public HoldButton Bind(Action onDown, Action onUp) { down = onDown; up = onUp; return this; }

    public void OnPointerDown(Vector2 p)
    {
        if (held) return;
        held = true;
        down?.Invoke();
    }

    public void OnPointerUp(Vector2 p) => Release();

    private void Release()
    {
        if (!held) return;
        held = false;
        up?.Invoke();
    }

    // a button hidden while held (nitro below speed) must not leave its action on
    protected override void OnDisable() => Release();
}
