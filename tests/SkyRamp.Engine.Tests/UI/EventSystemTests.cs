/*
 * Feeds simulated mouse, wheel, key and text input to the UI and checks which control reacts and
 * what it reports. The constructors set a 1280 by 720 screen and call UI.Install before each test.
 * Pointer then plays one frame: it stores the input state, lets Input.BeginFrame turn it into this
 * frame's events and calls Engine.Tick so the UI handles them. Tap strings three such frames into
 * a click, and both test classes share these helpers. Positions are in screen pixels, with y
 * growing downwards.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.UI;

public class EventSystemTests : EngineTest
{
    public EventSystemTests() { Input.SetScreenSize(new Vector2(1280, 720)); UI.Install(); }

    /// <summary>One frame with the pointer at a screen point and the left button held or not.</summary>
    internal static void Pointer(Vector2 at, bool held, float wheel = 0f, string typed = "")
    {
        Input.SetMouse(at);
        Input.SetMouseButton(0, held);
        if (wheel != 0f) Input.AddScroll(wheel);
        if (typed.Length > 0) Input.AddText(typed);
        // Has to come after the input calls and before the tick: it works out what was pressed,
        // released or typed since the last frame, which is what the tick then reads.
        Input.BeginFrame();
        Engine.Tick(1f / 60f);
    }

    /// <summary>
    /// The first frame moves the pointer there with the button up, so the second counts as a fresh
    /// press.
    /// </summary>
    internal static void Tap(Vector2 at) { Pointer(at, false); Pointer(at, true); Pointer(at, false); }

    /// <summary>
    /// Centre of the 1280 by 720 screen, where controls anchored to Center lie.
    /// </summary>
    private static readonly Vector2 Mid = new(640, 360);

    [Fact]
    public void A_press_and_release_inside_one_frame_still_clicks()
    {
        var canvas = UIFactory.Canvas("C");
        int clicks = 0;
        var b = UIFactory.Button(canvas.transform, "b", "B", Anchor.Center, new Vector2(300, 100));
        b.onClick.AddListener(() => clicks++);
        Pointer(Mid, false);
        // both events arrive between two frames (a quick tap at 20 frames a second)
        Input.SetMouse(Mid);
        Input.SetMouseButton(0, true);
        // The button ends up where it began, so comparing the state of two frames would miss this
        // click; the press and release must be remembered until BeginFrame.
        Input.SetMouseButton(0, false);
        Input.BeginFrame();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        Engine.Tick(1f / 20f);
        Assert.Equal(1, clicks);
        // a tap the host saw only as events, the button already up again by the frame
        Input.TapMouseButton(0);
        Input.BeginFrame();
        Engine.Tick(1f / 20f);
        Assert.Equal(2, clicks);
        // A further idle frame shows that the tap is used up and does not click again.
        Pointer(Mid, false);
        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_tapped_between_frames_reads_down_and_up_but_never_held(bool asEvent)
    {
        if (asEvent) Input.TapKey(KeyCode.Space);
        else { Input.SetKey(KeyCode.Space, true); Input.SetKey(KeyCode.Space, false); }
        Input.BeginFrame();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
        // Down and up last for one frame, so the next BeginFrame clears them even without new
        // input.
        Input.BeginFrame();
        Assert.False(Input.GetKeyDown(KeyCode.Space) || Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void Topmost_element_takes_the_click_and_listeners_run_in_order()
    {
        var canvas = UIFactory.Canvas("C");
        var log = new List<string>();
        var under = UIFactory.Button(canvas.transform, "under", "Under", Anchor.Center, new Vector2(300, 100));
        // Created later on the same canvas, so it lies on top. It reaches 100 pixels to each side
        // of the centre and the lower one 150, so a point 130 to the right hits the lower button
        // alone.
        var over = UIFactory.Button(canvas.transform, "over", "Over", Anchor.Center, new Vector2(200, 80));
        under.onClick.AddListener(() => log.Add("under"));
        over.onClick.AddListener(() => log.Add("over1"));
        over.onClick.AddListener(() => log.Add("over2"));
        Tap(Mid);
        Assert.Equal(new[] { "over1", "over2" }, log);
        log.Clear();
        Tap(Mid + new Vector2(130, 0)); // only the larger button reaches here
        Assert.Equal(new[] { "under" }, log);
    }

    [Theory]
    [InlineData("raycastTarget", true)]
    [InlineData("blocksRaycasts", true)]
    [InlineData("none", false)]
    public void Elements_that_do_not_catch_the_pointer_let_it_through(string how, bool underGetsIt)
    {
        var canvas = UIFactory.Canvas("C");
        int under = 0;
        UIFactory.Button(canvas.transform, "under", "U", Anchor.Center, new Vector2(300, 100)).onClick.AddListener(() => under++);
        // Covers the whole button and catches the pointer by default; the case "none" leaves it
        // that way, so the button gets nothing.
        var cover = UIFactory.Image(canvas.transform, "cover", Anchor.Center, new Vector2(400, 200), raycastTarget: true);
        if (how == "raycastTarget") cover.raycastTarget = false;
        if (how == "blocksRaycasts") cover.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Tap(Mid);
        Assert.Equal(underGetsIt ? 1 : 0, under);
    }

    [Theory]
    [InlineData(false, true, 0)]   // not interactable
    [InlineData(true, false, 0)]   // a canvas group turned interaction off
    [InlineData(true, true, 1)]
    public void Disabled_controls_take_no_click(bool interactable, bool groupInteractable, int expected)
    {
        var canvas = UIFactory.Canvas("C");
        int n = 0;
        var b = UIFactory.Button(canvas.transform, "b", "B", Anchor.Center, new Vector2(300, 100));
        b.onClick.AddListener(() => n++);
        b.interactable = interactable;
        // The group sits on the canvas, above the button, so its setting has to reach down to
        // child controls.
        canvas.gameObject.AddComponent<CanvasGroup>().interactable = groupInteractable;
        Tap(Mid);
        Assert.Equal(expected, n);
        // A scripted click obeys the same switches as a real one and returns whether it clicked.
        Assert.Equal(expected == 1, UIScript.Click("b"));
        // One click from the tap and one from the script when enabled, none otherwise.
        Assert.Equal(expected * 2, n);
    }

    [Fact]
    public void Higher_sorting_order_wins_and_a_dim_backdrop_swallows_taps_outside_its_panel()
    {
        var low = UIFactory.Canvas("Low", 0);
        var high = UIFactory.Canvas("High", 5);
        int lowClicks = 0, highClicks = 0;
        UIFactory.Button(low.transform, "lowB", "L", Anchor.TopLeft, new Vector2(200, 100), default).onClick.AddListener(() => lowClicks++);
        UIFactory.Button(high.transform, "highB", "H", Anchor.Center, new Vector2(200, 100)).onClick.AddListener(() => highClicks++);
        // The middle of the 200 by 100 button in the top left corner.
        Tap(new Vector2(100, 50));
        Tap(Mid);
        Assert.Equal((1, 1), (lowClicks, highClicks));
        // The panel itself covers x 490 to 790 and y 260 to 460, so what stops the next tap at
        // (100, 50) is its backdrop.
        var dialog = UIFactory.Panel(high.transform, "dialog", Anchor.Center, new Vector2(300, 200), dimBackdrop: true);
        Tap(new Vector2(100, 50));
        Assert.Equal(1, lowClicks);
        // Hiding the panel must take the backdrop with it, or the lower canvas would stay blocked.
        dialog.gameObject.SetActive(false);
        Tap(new Vector2(100, 50));
        Assert.Equal(2, lowClicks);
    }

    [Fact]
    public void Release_outside_the_pressed_button_is_not_a_click_and_rotation_is_respected()
    {
        var canvas = UIFactory.Canvas("C");
        int n = 0;
        var b = UIFactory.Button(canvas.transform, "b", "B", Anchor.Center, new Vector2(400, 40));
        b.onClick.AddListener(() => n++);
        Pointer(Mid, true);
        // The button is 40 high, so a release 300 pixels lower is far outside it.
        Pointer(Mid + new Vector2(0, 300), false);
        Assert.Equal(0, n);
        // The 400 by 40 button now reaches 200 up and down but 20 sideways, so a tap 150 below
        // hits and one 150 to the right misses.
        b.transform.localEulerAngles = new Vector3(0, 0, 90); // now tall and thin
        Tap(Mid + new Vector2(0, 150));
        Assert.Equal(1, n);
        Tap(Mid + new Vector2(150, 0));
        Assert.Equal(1, n);
    }

    [Fact]
    public void Canvas_scales_with_the_window()
    {
        // Replaces the constructor's screen size before the canvas is made; twice the width and
        // height gives a scale factor of 2.
        Input.SetScreenSize(new Vector2(2560, 1440));
        var canvas = UIFactory.Canvas("C");
        int n = 0;
        UIFactory.Button(canvas.transform, "b", "B", Anchor.TopLeft, new Vector2(100, 100), default, null).onClick.AddListener(() => n++);
        Tap(new Vector2(180, 180)); // 90,90 in canvas units at scale 2
        Assert.Equal(2f, canvas.scaleFactor);
        Assert.Equal(1, n);
        // 220 pixels are 110 canvas units, just past the 100-unit button.
        Tap(new Vector2(220, 220));
        Assert.Equal(1, n);
    }

    [Fact]
    public void Slider_and_scrollbar_report_only_real_changes()
    {
        var canvas = UIFactory.Canvas("C");
        var slider = UIFactory.Slider(canvas.transform, "s", Anchor.Center, new Vector2(400, 40), default, 0, 10, 5);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        slider.value = 5;          // same value
        slider.value = 7;
        slider.value = 7;
        slider.value = 99;         // clamped to 10
        // Moves the slider without an event, so 2 is missing from the list although the fill
        // follows: 2 of 10 is 0.2.
        slider.SetValueWithoutNotify(2);
        Assert.Equal(new[] { 7f, 10f }, values);
        Assert.Equal(0.2f, ((Image)slider.fillRect!.GetComponent<Image>()!).fillAmount, 3);

        // dragging to the right end through the pointer
        Pointer(Mid, false);
        // A press alone moves the value to the pointer: the centre of a 0 to 10 slider is 5, a
        // change from 2 and so reported.
        Pointer(Mid, true);
        // The slider ends 200 pixels from the centre, so 250 is past its end and clamps to 10. The
        // release at the same point adds no event.
        Pointer(Mid + new Vector2(250, 0), true);
        Pointer(Mid + new Vector2(250, 0), false);
        Assert.Equal(10f, slider.value);
        Assert.Equal(new[] { 7f, 10f, 5f, 10f }, values);

        var bar = UIFactory.Scrollbar(canvas.transform, "bar", Anchor.Top, new Vector2(30, 300), new Vector2(0, 10));
        var sv = new List<float>();
        bar.onValueChanged.AddListener(sv.Add);
        // Three steps allow the values 0, 0.5 and 1, and a change is judged after rounding.
        bar.numberOfSteps = 3;
        bar.value = 0.1f;   // rounds to 0: no change
        bar.value = 0.6f;   // rounds to 0.5
        bar.value = 0.5f;
        Assert.Equal(new[] { 0.5f }, sv);
        bar.value = float.NaN; // ignored
        Assert.Equal(0.5f, bar.value);
    }

    [Fact]
    public void Input_field_takes_typing_while_focused()
    {
        var canvas = UIFactory.Canvas("C");
        var field = UIFactory.InputField(canvas.transform, "name", "Your name", Anchor.Center, new Vector2(400, 70), default, characterLimit: 6);
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        // Nothing has focus yet, so this text must be dropped and not turn up once the field is
        // tapped.
        Pointer(Vector2.Zero, false, typed: "ignored");
        Assert.Equal("", field.text);
        Assert.True(field.placeholder!.gameObject.activeSelf);
        Tap(Mid);
        Assert.True(field.isFocused);
        Pointer(Mid, false, typed: "Ana");
        // "Ana" and "bella!!" make 10 characters, of which the limit of 6 keeps "Anabel".
        Pointer(Mid, false, typed: "bella!!");
        Assert.Equal("Anabel", field.text);           // the limit cuts the rest
        Assert.Equal("Anabel", field.textComponent!.text);
        Assert.False(field.placeholder.gameObject.activeSelf);
        // The key is let go after the frame, so a later press counts as new; the release itself is
        // picked up by the next BeginFrame.
        Input.SetKey(KeyCode.Backspace, true); Pointer(Mid, false); Input.SetKey(KeyCode.Backspace, false);
        Assert.Equal("Anabe", field.text);
        Tap(new Vector2(10, 10));                      // a tap elsewhere ends the edit
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Anabe" }, ended);
        // Typing after the edit has ended must leave the text alone.
        Pointer(Mid, false, typed: "x");
        Assert.Equal("Anabe", field.text);
    }

    /// <summary>
    /// The limit is 4 visible characters, not UTF-16 units: "Ana" plus the emoji is 4 characters in
    /// 7 units, and the x would be the fifth. One Backspace removes the whole emoji, or the letter
    /// together with its accent.
    /// </summary>
    [Theory]
    [InlineData("Ana\U0001F44D\U0001F3FDx", "Ana\U0001F44D\U0001F3FD", "Ana")]   // a thumbs-up with its skin tone is one character
    [InlineData("Jose\u0301phine", "Jose\u0301", "Jos")]                          // e and its combining accent
    [InlineData("A\tn\u0007a\u001B\u007F", "Ana", "An")]                         // control characters are not taken
    public void Input_field_cuts_and_erases_whole_characters_and_takes_no_control_characters(string typed, string kept, string afterBackspace)
    {
        var canvas = UIFactory.Canvas("C");
        var field = UIFactory.InputField(canvas.transform, "name", "Your name", Anchor.Center, new Vector2(400, 70), default, characterLimit: 4);
        Tap(Mid);
        Pointer(Mid, false, typed: typed);
        Assert.Equal(kept, field.text);
        // U+FFFD is the replacement character, which would betray a surrogate pair cut in half.
        Assert.DoesNotContain('\uFFFD', field.text);
        Input.SetKey(KeyCode.Backspace, true); Pointer(Mid, false); Input.SetKey(KeyCode.Backspace, false);
        Assert.Equal(afterBackspace, field.text);
    }

    [Fact]
    public void Wheel_and_drag_scroll_a_scroll_view_and_a_drag_is_not_a_click()
    {
        var canvas = UIFactory.Canvas("C");
        // The content is 1200 high in a view of 400, which leaves room to scroll.
        var sr = UIFactory.ScrollRect(canvas.transform, "list", Anchor.Center, new Vector2(400, 400), new Vector2(380, 1200));
        int clicks = 0;
        // Before scrolling, the item covers y 260 to 460 on screen, so the pointer at the centre
        // is over it.
        UIFactory.Button(sr.content!, "item", "Item", Anchor.TopLeft, new Vector2(300, 200), new Vector2(0, 100), null).onClick.AddListener(() => clicks++);
        Frames(1);
        Assert.Equal(0f, sr.verticalNormalizedPosition);
        // A negative wheel step moves towards the end of the list; position 0 is its top.
        Pointer(Mid, false, wheel: -2f);
        float afterWheel = sr.verticalNormalizedPosition;
        Assert.True(afterWheel > 0f);
        Assert.Equal(afterWheel, sr.verticalScrollbar!.value, 4);
        // Press, move and release 120 pixels higher: the content follows the pointer up, and the
        // movement must cancel the click on whatever was pressed.
        Pointer(Mid, true);
        Pointer(Mid + new Vector2(0, -60), true);
        Pointer(Mid + new Vector2(0, -120), false);
        Assert.True(sr.verticalNormalizedPosition > afterWheel);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Toast_shows_exactly_the_message_for_about_two_seconds_even_when_paused()
    {
        Toast.Show("No Internet Connection");
        // With game time stopped, the toast can only run out on unscaled time.
        Time.timeScale = 0f;
        Frames(1);
        Assert.Equal("No Internet Connection", Toast.Current);
        var text = World.Find("Toast/ToastPanel/ToastText")!.GetComponent<Text>()!;
        Assert.Equal("No Internet Connection", text.text);
        Seconds(1.5f);
        Assert.NotNull(Toast.Current);
        // Brings the total to just over 2.1 s, past the toast's life, after it was still seen at
        // about 1.5 s.
        Seconds(0.6f);
        Assert.Null(Toast.Current);
        Assert.False(text.gameObject.activeInHierarchy);
        Toast.Show("");
        Assert.Null(Toast.Current);
        Assert.True(Log.Contains("without a message", LogLevel.Warning));
    }

    [Fact]
    public void Toast_survives_a_scene_load()
    {
        // The scene builds nothing, so a toast seen after the load must have outlived the change
        // of scene.
        SceneManager.Register("S", () => { });
        Toast.Show("hello");
        SceneManager.LoadScene("S");
        Frames(2);
        Assert.Equal("hello", Toast.Current);
    }

    /// <summary>
    /// A target may be a bare name, the last part of a path or the full path from the canvas; an
    /// unknown one returns false.
    /// </summary>
    [Theory]
    [InlineData("Panel/go", true)]
    [InlineData("go", true)]
    [InlineData("C/Panel/go", true)]
    [InlineData("missing", false)]
    [InlineData("", false)]
    public void Script_clicks_by_name_or_path(string target, bool clicked)
    {
        var canvas = UIFactory.Canvas("C");
        var panel = UIFactory.Panel(canvas.transform, "Panel", Anchor.Center, new Vector2(500, 400));
        int n = 0;
        UIFactory.Button(panel.transform, "go", "Go", Anchor.Center, new Vector2(200, 80)).onClick.AddListener(() => n++);
        Assert.Equal(clicked, UIScript.Click(target));
        Assert.Equal(clicked ? 1 : 0, n);
        // The button itself stays switched on, but its hidden parent must keep a script from
        // clicking it.
        panel.gameObject.SetActive(false);
        Assert.False(UIScript.Click("go"));
    }
}

/// <summary>
/// Covers clipping by a scroll view's viewport and fades under stopped game time, using the pointer
/// helpers of EventSystemTests.
/// </summary>
public class EventSystemMaskAndFadeTests : EngineTest
{
    /// <summary>
    /// The helpers borrowed from EventSystemTests are static and do not run its constructor, so the
    /// same set-up is repeated here.
    /// </summary>
    public EventSystemMaskAndFadeTests() { Input.SetScreenSize(new System.Numerics.Vector2(1280, 720)); UI.Install(); }

    [Fact]
    public void Items_scrolled_out_of_the_viewport_take_no_taps()
    {
        var canvas = UIFactory.Canvas("C");
        // The view is 300 high and the content 900, so the full scroll range is 600.
        var sr = UIFactory.ScrollRect(canvas.transform, "list", Anchor.TopLeft, new System.Numerics.Vector2(400, 300), new System.Numerics.Vector2(380, 900), default);
        int n = 0;
        // Lies at 500 to 600 in the content, below the 300 visible at the start.
        UIFactory.Button(sr.content!, "far", "Far", Anchor.TopLeft, new System.Numerics.Vector2(300, 100), new System.Numerics.Vector2(0, 500), null).onClick.AddListener(() => n++);
        EventSystemTests.Tap(new System.Numerics.Vector2(150, 560));   // where the button is, but outside the viewport
        Assert.Equal(0, n);
        // 0.8 of 600 scrolls by 480, which brings the button to about 20 to 120, inside the view.
        sr.verticalNormalizedPosition = 0.8f;                            // scroll it into view
        Assert.Equal(0.8f, sr.verticalScrollbar!.value, 3);
        // Read after scrolling, so the tap goes to where the button is now.
        var r = sr.content!.GetChild(0).GetComponent<RectTransform>()!.rect;
        EventSystemTests.Tap(r.Center);
        Assert.Equal(1, n);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void Cross_fades_step_on_the_chosen_clock(bool unscaled, float expected)
    {
        var canvas = UIFactory.Canvas("C");
        var img = UIFactory.Image(canvas.transform, "i", Anchor.Center, new System.Numerics.Vector2(10, 10));
        img.CrossFadeAlpha(0f, 0.5f, unscaled);
        Time.timeScale = 0f;
        // 40 frames of 1/60 s are about 0.67 s, longer than the 0.5 s fade.
        for (int i = 0; i < 40; i++) EventSystemTests.Pointer(System.Numerics.Vector2.Zero, false);
        Assert.Equal(expected, img.canvasAlpha, 3);
        // The scaled fade got no time, so it is still pending at full alpha, while the unscaled
        // one has ended.
        Assert.Equal(!unscaled, img.isFading);
    }
}
