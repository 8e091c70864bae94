using System.Numerics;

namespace SkyRamp.Engine.UI;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;

/// <summary>Something a script's "click NAME" can press.</summary>
public interface IClickable
{
    /// <summary>Whether a click would be taken now (active, pressable, not under a non-interactable group).</summary>
    bool CanClick { get; }
    void SimulateClick();
}

/// <summary>Pointer callbacks for elements that react to press, release and drag (on-screen pedals, wheels).</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 canvasPoint) { }
    void OnPointerUp(Vector2 canvasPoint) { }
    void OnDrag(Vector2 canvasPoint, Vector2 canvasDelta) { }
    void OnPointerClick(Vector2 canvasPoint) { }
}

/// <summary>
/// A control the player can press. When not <see cref="interactable"/> it takes no input and shows
/// <see cref="disabledColor"/> as its tint.
/// </summary>
public abstract class Selectable : Behaviour, IPointerHandler
{
    private bool interactableFlag = true;
    /// <summary>The graphic tinted by the control's state; the image on the same object when left empty.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.95f, 0.95f, 0.95f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.55f, 0.55f, 0.55f, 0.6f);

    public bool interactable { get => interactableFlag; set => interactableFlag = value; }
    public bool isPressed { get; internal set; }
    public bool isHovered { get; internal set; }

    /// <summary>Interactable and not under a canvas group that turned interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactableFlag) return false;
        // asked for every control every frame (tints, hit tests): walk the components in place, no lists
        for (var t = transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is CanvasGroup { interactable: false } && !c.destroyed) return false;
        return true;
    }

    /// <summary>The tint for the current state, multiplied into the target graphic's colour when drawn.</summary>
    public Color StateTint => !IsInteractable() ? disabledColor : isPressed ? pressedColor : isHovered ? highlightedColor : normalColor;

    public Graphic? Target => targetGraphic ?? GetComponent<Graphic>();
    public RectTransform rectTransform => (RectTransform)transform;

    public virtual void OnPointerDown(Vector2 p) { if (IsInteractable()) isPressed = true; }
    public virtual void OnPointerUp(Vector2 p) => isPressed = false;
    public virtual void OnDrag(Vector2 p, Vector2 d) { }
    public virtual void OnPointerClick(Vector2 p) { }

    protected internal override void OnDisable() { isPressed = false; isHovered = false; }
}

public class Button : Selectable, IClickable
{
    public readonly UIEvent onClick = new();

    public bool CanClick => isActiveAndEnabled && IsInteractable();

    public override void OnPointerClick(Vector2 p) { if (CanClick) onClick.Invoke(); }

    public void SimulateClick() { if (CanClick) onClick.Invoke(); }
}

public class Toggle : Selectable, IClickable
{
    private bool on;
    public readonly UIEvent<bool> onValueChanged = new();
    public Graphic? graphic;

    public bool isOn
    {
        get => on;
        set { if (on == value) return; on = value; if (graphic != null) graphic.canvasAlpha = on ? 1 : 0; onValueChanged.Invoke(on); }
    }

    public void SetIsOnWithoutNotify(bool v) { on = v; if (graphic != null) graphic.canvasAlpha = on ? 1 : 0; }
    public bool CanClick => isActiveAndEnabled && IsInteractable();
    public override void OnPointerClick(Vector2 p) { if (CanClick) isOn = !isOn; }
    public void SimulateClick() { if (CanClick) isOn = !isOn; }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between min and max; the change callback runs only when the value really changes.</summary>
public class Slider : Selectable
{
    private float v;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>The filled part (its image's fill follows the value) and the handle (moved along).</summary>
    public RectTransform? fillRect, handleRect;
    public readonly UIEvent<float> onValueChanged = new();

    public float value { get => v; set => Set(value, true); }
    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (v - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        float c = Mathf.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers) c = MathF.Round(c);
        if (c == v) return;
        v = c;
        SyncVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>Puts the fill and the handle where the value says.</summary>
    public void SyncVisuals()
    {
        float t = normalizedValue;
        if (direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop) t = 1 - t;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        if (fillRect?.GetComponent<Image>() is { type: ImageType.Filled } img)
        {
            img.fillAmount = normalizedValue;
            img.fillMethod = horizontal ? FillMethod.Horizontal : FillMethod.Vertical;
            img.fillOrigin = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1 : 0;
        }
        if (handleRect != null)
        {
            var a = horizontal ? new Vector2(t, 0.5f) : new Vector2(0.5f, t);
            handleRect.anchorMin = handleRect.anchorMax = a;
            handleRect.pivot = new Vector2(0.5f, 0.5f);
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }

    public override void OnPointerDown(Vector2 p) { base.OnPointerDown(p); if (IsInteractable()) DragTo(p); }
    public override void OnDrag(Vector2 p, Vector2 d) { if (IsInteractable()) DragTo(p); }

    private void DragTo(Vector2 canvasPoint)
    {
        var r = ((RectTransform)transform).rect;
        float t = direction switch
        {
            SliderDirection.LeftToRight => (canvasPoint.X - r.X) / Math.Max(1f, r.Width),
            SliderDirection.RightToLeft => 1 - (canvasPoint.X - r.X) / Math.Max(1f, r.Width),
            SliderDirection.BottomToTop => 1 - (canvasPoint.Y - r.Y) / Math.Max(1f, r.Height),
            _ => (canvasPoint.Y - r.Y) / Math.Max(1f, r.Height),
        };
        normalizedValue = t;
    }
}

/// <summary>A 0 … 1 position with an optional number of steps; the callback runs only on change.</summary>
public class Scrollbar : Selectable
{
    private float v;
    public float size = 0.2f;
    public int numberOfSteps;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();

    public float value { get => v; set => Set(value, true); }
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        float c = Mathf.Clamp01(value);
        if (numberOfSteps > 1) c = MathF.Round(c * (numberOfSteps - 1)) / (numberOfSteps - 1);
        if (c == v) return;
        v = c;
        SyncVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>Sizes and places the handle along the track for the value and size.</summary>
    public void SyncVisuals()
    {
        if (handleRect == null) return;
        float sz = Mathf.Clamp01(size);
        float t = direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop ? 1 - v : v;
        float start = t * (1 - sz);
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        handleRect.anchorMin = horizontal ? new Vector2(start, 0) : new Vector2(0, start);
        handleRect.anchorMax = horizontal ? new Vector2(start + sz, 1) : new Vector2(1, start + sz);
        handleRect.pivot = new Vector2(0.5f, 0.5f);
        handleRect.sizeDelta = Vector2.Zero;
        handleRect.anchoredPosition = Vector2.Zero;
    }

    public override void OnPointerDown(Vector2 p) { base.OnPointerDown(p); if (IsInteractable()) DragTo(p); }
    public override void OnDrag(Vector2 p, Vector2 d) { if (IsInteractable()) DragTo(p); }

    private void DragTo(Vector2 p)
    {
        var r = ((RectTransform)transform).rect;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // the handle's centre follows the pointer: the free travel is the track minus the handle
        float sz = Mathf.Clamp01(size);
        float len = horizontal ? r.Width : r.Height, travel = Math.Max(1f, len * (1 - sz));
        float t = ((horizontal ? p.X - r.X : p.Y - r.Y) - len * sz / 2f) / travel;
        if (direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop) t = 1 - t;
        value = t;
    }
}

/// <summary>A text box: a click focuses it, typed characters go in, Return or a click elsewhere ends the edit.</summary>
public class InputField : Selectable, IClickable
{
    private string content = "";
    public int characterLimit;
    public Text? textComponent;
    public Text? placeholder;
    public bool isFocused { get; internal set; }
    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();

    public string text
    {
        get => content;
        set
        {
            var s = Clean(value ?? "");
            // the limit counts what the player sees as characters (an emoji, a letter with its accents), so a
            // cut never splits one and leaves half a surrogate pair behind
            if (characterLimit > 0)
            {
                var info = new System.Globalization.StringInfo(s);
                if (info.LengthInTextElements > characterLimit) s = info.SubstringByTextElements(0, characterLimit);
            }
            if (s == content) return;
            content = s;
            Refresh();
            onValueChanged.Invoke(content);
        }
    }

    public void SetTextWithoutNotify(string value) { content = Clean(value ?? ""); Refresh(); }

    /// <summary>Control characters (tabs, line breaks, escapes, the typed Backspace or Delete) are never text.</summary>
    private static string Clean(string s) => s.Any(char.IsControl) ? new string(s.Where(c => !char.IsControl(c)).ToArray()) : s;

    private void Refresh()
    {
        if (textComponent != null) textComponent.text = content;
        if (placeholder != null) placeholder.gameObject.SetActive(content.Length == 0);
    }

    public bool CanClick => isActiveAndEnabled && IsInteractable();
    public void SimulateClick() { if (CanClick) Focus(); }
    public override void OnPointerClick(Vector2 p) { if (CanClick) Focus(); }

    public void Focus()
    {
        if (InputFocus.Current != null && InputFocus.Current != this) InputFocus.Current.EndEdit();
        InputFocus.Current = this;
        isFocused = true;
    }

    public void EndEdit()
    {
        if (!isFocused) return;
        isFocused = false;
        if (InputFocus.Current == this) InputFocus.Current = null;
        onEndEdit.Invoke(content);
    }

    /// <summary>Applies this frame's typing (called by the UI system while focused).</summary>
    internal void TakeTyping()
    {
        var typed = Input.inputString;
        if (typed.Length > 0) text = content + typed;
        if (Input.GetKeyDown(KeyCode.Backspace) && content.Length > 0)
        {
            // one text element goes, whole
            var info = new System.Globalization.StringInfo(content);
            text = info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
        }
        if (Input.GetKeyDown(KeyCode.Return)) EndEdit();
    }

    protected internal override void OnDisable() { base.OnDisable(); EndEdit(); }
}

/// <summary>The input field being typed into; the engine context keeps it (a reset drops it).</summary>
internal static class InputFocus
{
    public static InputField? Current { get => Slot.Value.field; set => Slot.Value.field = value; }
    private static readonly StateSlot<Focus> Slot = EngineContext.Slot<Focus>();

    private sealed class Focus { public InputField? field; }
}

/// <summary>Scrolls a content rectangle inside a viewport by dragging or the mouse wheel.</summary>
public class ScrollRect : Behaviour, IPointerHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public Scrollbar? horizontalScrollbar, verticalScrollbar;
    public float scrollSensitivity = 40f;
    public readonly UIEvent<Vector2> onValueChanged = new();

    private RectF View => (viewport ?? (RectTransform)transform).rect;

    /// <summary>0 = left/top, 1 = right/bottom (y down, like the canvas).</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content == null) return Vector2.Zero;
            var view = View; var c = content.rect;
            float sx = c.Width - view.Width, sy = c.Height - view.Height;
            return new Vector2(sx > 0 ? Mathf.Clamp01((view.X - c.X) / sx) : 0, sy > 0 ? Mathf.Clamp01((view.Y - c.Y) / sy) : 0);
        }
        set
        {
            if (content == null) return;
            var view = View; var c = content.rect;
            float sx = Math.Max(0, c.Width - view.Width), sy = Math.Max(0, c.Height - view.Height);
            var target = new Vector2(view.X - Mathf.Clamp01(value.X) * sx, view.Y - Mathf.Clamp01(value.Y) * sy);
            var shift = target - new Vector2(c.X, c.Y);
            if (!horizontal) shift.X = 0;
            if (!vertical) shift.Y = 0;
            if (shift == Vector2.Zero) return;
            content.anchoredPosition += shift;
            Sync();
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    public float horizontalNormalizedPosition { get => normalizedPosition.X; set => normalizedPosition = new Vector2(value, normalizedPosition.Y); }
    public float verticalNormalizedPosition { get => normalizedPosition.Y; set => normalizedPosition = new Vector2(normalizedPosition.X, value); }

    protected internal override void Start()
    {
        horizontalScrollbar?.onValueChanged.AddListener(v => horizontalNormalizedPosition = v);
        verticalScrollbar?.onValueChanged.AddListener(v => verticalNormalizedPosition = v);
    }

    public void OnDrag(Vector2 p, Vector2 d) => ScrollBy(-d);

    public void ScrollBy(Vector2 canvasDelta)
    {
        if (content == null) return;
        var view = View; var c = content.rect;
        var np = normalizedPosition;
        float sx = c.Width - view.Width, sy = c.Height - view.Height;
        if (horizontal && sx > 0) np.X = Mathf.Clamp01(np.X + canvasDelta.X / sx);
        if (vertical && sy > 0) np.Y = Mathf.Clamp01(np.Y + canvasDelta.Y / sy);
        normalizedPosition = np;
    }

    private void Sync()
    {
        var np = normalizedPosition;
        horizontalScrollbar?.SetValueWithoutNotify(np.X);
        verticalScrollbar?.SetValueWithoutNotify(np.Y);
    }
}
