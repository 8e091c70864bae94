using System.Numerics;

namespace SkyRamp.Engine.UI;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;

/// <summary>
/// Routes the pointer (the mouse; its left button is the finger) to the UI every frame before the behaviours
/// update: fits canvases to the window, finds the topmost element under the pointer, and sends press, release,
/// click, drag, hover and wheel to the control that owns it; a focused input field takes the typed text.
/// </summary>
public sealed class EventSystem : Engine.ISystem
{
    /// <summary>Pointer travel (canvas units) after which a press inside a scroll view turns into scrolling.</summary>
    public const float DragThreshold = 10f;

    public int Order => -100;

    private IPointerHandler? pressed;
    private IPointerHandler? dragTarget;
    private Canvas? pressCanvas;
    private Vector2 pressPoint, lastPoint;
    private bool dragging, clickCancelled;
    private Selectable? hovered;

    /// <summary>The element the pointer was over this frame (null when none).</summary>
    public Graphic? PointerTarget { get; private set; }
    /// <summary>True when the pointer is over a UI element that catches it (the game can skip world input).</summary>
    public bool IsPointerOverUI => PointerTarget != null;

    public void Reset()
    {
        pressed = dragTarget = null; pressCanvas = null; hovered = null; PointerTarget = null;
        dragging = clickCancelled = false;
    }

    public void PreUpdate()
    {
        var screen = Input.screenSize;
        var canvases = UIRegistry.SortedCanvases();
        foreach (var c in canvases) c.Fit(screen.X, screen.Y);
        if (UIRegistry.Fading.Count > 0)
        {
            foreach (var g in UIRegistry.Fading.ToArray()) if (!g.destroyed) g.StepFade();
            UIRegistry.Fading.RemoveWhere(g => g.destroyed || !g.isFading);
        }

        // frames run without input (a replay's recorded frames) leave the pointer's press, drag and hover as they were
        if (Input.quiet) return;
        var hit = Raycast(Input.mousePosition, out var hitCanvas);
        PointerTarget = hit;
        var handler = hit == null ? null : HandlerOf(hit);
        Vector2 Point(Canvas? c) => c == null ? Input.mousePosition : c.ScreenToCanvas(Input.mousePosition);

        // hover
        var hoverNow = handler as Selectable;
        if (hovered != hoverNow)
        {
            if (hovered != null && !hovered.destroyed) hovered.isHovered = false;
            hovered = hoverNow;
            if (hovered != null) hovered.isHovered = true;
        }

        if (Input.GetMouseButtonDown(0))
        {
            var p = Point(hitCanvas);
            if (InputFocus.Current is { } focused && !ReferenceEquals(focused, handler)) focused.EndEdit();
            pressed = handler;
            pressCanvas = hitCanvas;
            pressPoint = lastPoint = p;
            dragging = false; clickCancelled = false;
            dragTarget = handler;
            if (handler is Button or Toggle or InputField && hit != null)
                dragTarget = (IPointerHandler?)hit.GetComponentInParent<ScrollRect>() ?? handler;
            Safe(handler, h => h.OnPointerDown(p));
        }
        else if (Input.GetMouseButton(0) && pressed != null)
        {
            if (!Alive(pressed)) { pressed = dragTarget = null; }
            else
            {
                var p = Point(pressCanvas);
                var delta = p - lastPoint;
                if (!dragging && Vector2.Distance(p, pressPoint) > DragThreshold) dragging = true;
                if (dragging && delta != Vector2.Zero && dragTarget != null && Alive(dragTarget))
                {
                    if (!ReferenceEquals(dragTarget, pressed)) clickCancelled = true; // the scroll view took over
                    Safe(dragTarget, h => h.OnDrag(p, delta));
                }
                else if (delta != Vector2.Zero && ReferenceEquals(dragTarget, pressed) && Alive(pressed))
                    Safe(pressed, h => h.OnDrag(p, delta)); // sliders follow the pointer from the first pixel
                lastPoint = p;
            }
        }

        if (Input.GetMouseButtonUp(0) && pressed != null)
        {
            var p = Point(pressCanvas);
            var was = pressed;
            pressed = dragTarget = null;
            if (Alive(was))
            {
                Safe(was, h => h.OnPointerUp(p));
                if (!clickCancelled && ReferenceEquals(was, handler)) Safe(was, h => h.OnPointerClick(p));
            }
        }

        float wheel = Input.mouseScrollDelta;
        if (wheel != 0f && hit?.GetComponentInParent<ScrollRect>() is { } scroll && scroll.isActiveAndEnabled)
        {
            var d = -wheel * scroll.scrollSensitivity;
            scroll.ScrollBy(scroll.vertical ? new Vector2(0, d) : new Vector2(d, 0));
        }

        if (InputFocus.Current is { } field)
        {
            if (field.destroyed || !field.isActiveAndEnabled || !field.IsInteractable()) field.EndEdit();
            else field.TakeTyping();
        }
    }

    private static bool Alive(IPointerHandler h) => h is not EngineObject o || (!o.destroyed && (h is not Behaviour b || b.isActiveAndEnabled));

    private static void Safe(IPointerHandler? h, Action<IPointerHandler> a)
    {
        if (h == null) return;
        try { a(h); }
        catch (Exception e) when (!Debugger.RethrowAll)
        {
            Log.Error($"UI pointer handler {h.GetType().Name} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            Debugger.OnException?.Invoke(e);
        }
    }

    /// <summary>The control that answers for an element: the nearest pointer handler on it or its parents.</summary>
    public static IPointerHandler? HandlerOf(Graphic g)
    {
        for (var t = g.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
                if (c is IPointerHandler h && !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled)) return h;
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>
    /// The topmost element under a screen point that catches the pointer: canvases from the highest sorting order
    /// down, and within a canvas the element drawn last (hierarchy order).
    /// </summary>
    public static Graphic? Raycast(Vector2 screenPoint, out Canvas? canvas)
    {
        var canvases = UIRegistry.SortedCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            var p = c.ScreenToCanvas(screenPoint);
            Graphic? top = null;
            Visit(c.transform, p, ref top, isRoot: true);
            if (top != null) { canvas = c; return top; }
        }
        canvas = null;
        return null;
    }

    private static void Visit(Transform t, Vector2 p, ref Graphic? top, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (!isRoot && go.GetComponent<Canvas>() != null) return; // a nested canvas answers for itself
        foreach (var c in go.components)
            if (c is CanvasGroup { blocksRaycasts: false } && !c.destroyed) return;
        if (go.GetComponent<RectMask>() is { } mask && t is RectTransform mrt && !mrt.Contains(p)) return;
        foreach (var c in go.components)
        {
            if (c is not Graphic g || c.destroyed || !g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (g is Image { backdrop.a: > 0f } || (t is RectTransform rt && rt.Contains(p))) top = g;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], p, ref top, false);
    }
}

/// <summary>Switches the UI on: the pointer router and the canvas drawing pass. Safe to call any number of times.</summary>
public static class UI
{
    private static EventSystem? events;

    public static EventSystem Events => events ?? Install();

    public static EventSystem Install()
    {
        events ??= new EventSystem();
        Engine.AddSystem(events);
        PadNavigation.Install();
        RenderPipeline.Add(UIRenderPass.Main);
        RenderPipeline.Add(UIRenderPass.Overlay);
        return events;
    }
}
