using System.Numerics;

namespace SkyRamp.Engine.UI;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;

/// <summary>
/// Menus driven by the pad: the d-pad or the stick moves a focus between the buttons a player can reach now (those
/// on top, not under a dialog), A presses the focused one, and B is the back key (see <see cref="BackKey"/>). The
/// first push only shows where the focus is, on the button nearest the screen's middle. The focused button shows as
/// hovered. A screen where the pad drives something else (a level while driving) holds the navigation with
/// <see cref="suspended"/>.
/// </summary>
public sealed class PadNavigation : Engine.ISystem
{
    // after the pointer (a click and a pad press in one frame: the click lands first), before the back key
    public int Order => -95;

    private static Selectable? focus;
    private static Vector2 heldDirection;
    private static double repeatAt;

    /// <summary>The button the pad's A presses now (null: none yet).</summary>
    public static Selectable? focused => focus is { destroyed: false } f && f.isActiveAndEnabled ? f : null;

    /// <summary>While true the pad moves nothing and A presses nothing here (the game reads them itself).</summary>
    public static bool suspended { get; set; }

    /// <summary>While true a page waits for a pad button of the player's (rebinding): no button moves, presses or goes back.</summary>
    public static bool listening { get; set; }

    /// <summary>A stick pushed further than this from the centre moves the focus.</summary>
    public const float StickPush = 0.6f;
    /// <summary>Seconds a held direction waits before it repeats, and between repeats.</summary>
    public const double FirstRepeat = 0.4, Repeat = 0.18;

    public static void Install() => Engine.AddSystem(Instance);
    private static readonly PadNavigation Instance = new();

    public void PreUpdate()
    {
        if (Input.quiet || !Input.gamepadConnected) return;
        if (listening) return;
        if (suspended) { Drop(); return; }
        var dir = Direction();
        bool press = Input.GetKeyDown(KeyCode.JoystickA);
        if (dir == Vector2.Zero && !press)
        {
            if (focus != null && focused == null) Drop();
            return;
        }
        var reach = LayoutAudit.Reachable().Where(s => s is IClickable).ToList();
        if (reach.Count == 0) { Drop(); return; }
        if (focused is not { } f || !reach.Contains(f))
        {
            // the first push shows the focus; it moves or presses nothing yet
            var middle = Middle(reach[0]);
            Focus(reach.OrderBy(s => Vector2.DistanceSquared(Centre(s), middle)).First());
            if (press) Input.Consume(KeyCode.JoystickA);
            return;
        }
        if (dir != Vector2.Zero && Next(reach, f, dir) is { } next) Focus(next);
        if (press && focused is IClickable click && click.CanClick)
        {
            Input.Consume(KeyCode.JoystickA);
            click.SimulateClick();
        }
    }

    /// <summary>The button nearest <paramref name="from"/> in the direction, weighing a step aside twice a step ahead.</summary>
    private static Selectable? Next(List<Selectable> reach, Selectable from, Vector2 dir)
    {
        var at = Centre(from);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in reach)
        {
            if (s == from) continue;
            var d = Centre(s) - at;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1f) continue;
            float aside = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = ahead + 2f * aside;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private static Vector2 Centre(Selectable s) => s.rectTransform.rect.Center;

    private static Vector2 Middle(Selectable any) =>
        any.GetComponentInParent<Canvas>() is { } c ? c.size / 2f : Input.screenSize / 2f;

    /// <summary>This frame's push: a d-pad press, or the stick crossing <see cref="StickPush"/> (repeating while held). Screen y down.</summary>
    private static Vector2 Direction()
    {
        if (Input.GetKeyDown(KeyCode.JoystickDpadUp)) return new Vector2(0, -1);
        if (Input.GetKeyDown(KeyCode.JoystickDpadDown)) return new Vector2(0, 1);
        if (Input.GetKeyDown(KeyCode.JoystickDpadLeft)) return new Vector2(-1, 0);
        if (Input.GetKeyDown(KeyCode.JoystickDpadRight)) return new Vector2(1, 0);
        var stick = Input.gamepadStick;
        var want = Vector2.Zero;
        if (stick.Length() >= StickPush)
            want = MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, -MathF.Sign(stick.Y));
        double now = Time.unscaledTimeAsDouble;
        if (want == Vector2.Zero) { heldDirection = Vector2.Zero; return Vector2.Zero; }
        if (want != heldDirection) { heldDirection = want; repeatAt = now + FirstRepeat; return want; }
        if (now < repeatAt) return Vector2.Zero;
        repeatAt = now + Repeat;
        return want;
    }

    private static void Focus(Selectable s)
    {
        if (focus == s) return;
        Drop();
        focus = s;
        s.isHovered = true;
    }

    private static void Drop()
    {
        if (focus is { destroyed: false }) focus.isHovered = false;
        focus = null;
    }

    public void Reset()
    {
        focus = null;
        heldDirection = Vector2.Zero;
        suspended = false;
        listening = false;
    }
}
