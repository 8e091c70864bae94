using System.Numerics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.UI;

public class InputSwallowTests : EngineTest
{
    public InputSwallowTests() { Input.SetScreenSize(new Vector2(1280, 720)); UI.Install(); }

    private static readonly Vector2 Mid = new(640, 360);

    [Fact]
    public void Swallowed_input_presses_nothing_and_a_held_key_or_button_stays_unseen_until_let_go()
    {
        var canvas = UIFactory.Canvas("C");
        int clicks = 0;
        var b = UIFactory.Button(canvas.transform, "b", "B", Anchor.Center, new Vector2(300, 100));
        b.onClick.AddListener(() => clicks++);
        EventSystemTests.Pointer(Mid, false);
        // a click and a held arrow wake the game; the one reading first takes them away from every later reader
        Input.SetMouseButton(0, true);
        Input.SetKey(KeyCode.RightArrow, true);
        Input.AddScroll(1f);
        Input.BeginFrame();
        Input.Swallow();
        Assert.False(Input.anyKeyDown || Input.anyKey || Input.GetMouseButtonDown(0) || Input.mouseScrollDelta != 0);
        Engine.Tick(1f / 60f);
        EventSystemTests.Pointer(Mid, true);
        Assert.False(Input.GetKey(KeyCode.RightArrow) || Input.GetMouseButton(0));   // still held, still unseen
        Input.SetKey(KeyCode.RightArrow, false);
        EventSystemTests.Pointer(Mid, false);
        Assert.False(Input.GetKeyUp(KeyCode.RightArrow) || Input.GetMouseButtonUp(0)); // the release is not reported
        Assert.Equal(0, clicks);
        // the next press is an ordinary one
        Input.SetKey(KeyCode.RightArrow, true);
        EventSystemTests.Tap(Mid);
        Assert.True(Input.GetKey(KeyCode.RightArrow));
        Assert.Equal(1, clicks);
    }
}
