/*
 * Exercises small scene components (blinkers, timers, swinging lights, filling bars, preference
 * switches) by attaching them to bare objects, stepping time by hand and reading back the state.
 * Frames and Seconds, inherited through GameTest, advance the clock in steps of known size, so an
 * expected value can be worked out from the frame count. On/off timers are looked at between their
 * deadlines, so that rounding in the summed steps cannot decide a result. Preferences are stored
 * before the component that depends on them is added.
 */
using System.Numerics;

namespace SkyRamp.Game.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;

public class SceneBehavioursTests : GameTest
{
    private const float Dt = 0.05f;

    private static GameObject[] Lights(int n)
    {
        var r = new GameObject[n];
        // Dark from the start, so a light seen on was switched on by the component under test.
        for (int k = 0; k < n; k++) { r[k] = new GameObject($"light{k}"); r[k].SetActive(false); }
        return r;
    }

    /// <summary>
    /// One digit per light in array order, so "110" means the first two are lit.
    /// </summary>
    private static string Lit(GameObject[] lights) => string.Concat(lights.Select(l => l.activeSelf ? '1' : '0'));

    [Fact]
    public void Neon_chase_fills_one_per_tick_then_goes_dark_for_a_tick()
    {
        var lights = Lights(3);
        var neon = new GameObject("gate").AddComponent<NeonFinish>();
        neon.neonObject = lights;
        // ticks at 0.5, 0.65, 0.8, 0.95, 1.1 s; looked at between ticks: 0.45, 0.55, 0.7, 0.85, 1.0, 1.15 s
        var seen = new List<string>();
        // Three lights give a cycle of four ticks, the fourth being the dark one; the sixth look
        // shows the cycle starting over.
        foreach (int frames in new[] { 9, 2, 3, 3, 3, 3 }) { Frames(frames, Dt); seen.Add(Lit(lights)); }
        Assert.Equal(new[] { "000", "100", "110", "111", "000", "100" }, seen);
    }

    [Fact]
    public void Neon_chase_without_lights_only_resets_its_counter()
    {
        var neon = new GameObject("gate").AddComponent<NeonFinish>();
        // Starts away from zero, so the final 0 proves a reset. The 30 frames last 1.5 s, well
        // past the first tick at 0.5 s.
        neon.i = 4;
        Frames(30, Dt);
        Assert.Equal(0, neon.i);
    }

    [Fact]
    public void The_two_blinkers_run_in_opposite_phase()
    {
        var a = new GameObject("a").AddComponent<imageonoff>();
        var b = new GameObject("b").AddComponent<trucklightsonoff>();
        var seen = new List<string>();
        // Looks fall at 0.05, 0.35, 0.65, 0.95 and 1.25 s, and both objects have flipped at each.
        // An object that switched itself off has to come back on, so the blinking must go on while
        // it is inactive.
        for (int k = 0; k < 5; k++) { Frames(k == 0 ? 1 : 6, Dt); seen.Add($"{(a.gameObject.activeSelf ? 1 : 0)}{(b.gameObject.activeSelf ? 1 : 0)}"); }
        Assert.Equal(new[] { "10", "01", "10", "01", "10" }, seen);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(0, true)]
    public void Interactable_off_only_for_the_value_one(int stored, bool interactable)
    {
        Prefs.SetInt(Keys.GamePlayHandPref, stored);
        using (World.Build())
        {
            var go = new GameObject("hand", rectTransform: true);
            go.AddComponent<Button>();
            // The key is assigned inside the build scope, so it is in place before the frame below
            // runs.
            go.AddComponent<IntrectableOff>().prefname = Keys.GamePlayHandPref;
        }
        Frames(1);
        Assert.Equal(interactable, GameObject.Find("hand")!.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void Jeep_returns_to_its_first_position_on_every_activation()
    {
        var go = new GameObject("jeep");
        go.transform.position = new Vector3(1, 2, 3);
        go.AddComponent<jeeponenabled>();
        Frames(1);
        go.transform.position = new Vector3(9, 9, 9);
        go.SetActive(false);
        // No frame runs between this and the check, so the position must be restored during the
        // activation itself.
        go.SetActive(true);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Vehicle_lights_follow_day_and_night(int dayNight, bool on)
    {
        Prefs.SetInt(Keys.DayNight, dayNight);
        var go = new GameObject("lights");
        go.AddComponent<jeeplightscript>();
        Frames(1);
        Assert.Equal(on, go.activeSelf);
    }

    [Fact]
    public void Object_off_destroys_after_three_seconds()
    {
        var go = new GameObject("fx");
        go.AddComponent<ObjectOff>();
        // 2.9 s and then 3.1 s bracket the deadline with two frames to spare on either side.
        Seconds(2.9f, Dt);
        Assert.True(go.IsAlive);
        Seconds(0.2f, Dt);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Enable_and_disable_events_run_their_actions_in_order()
    {
        var trace = new List<string>();
        var go = new GameObject("panel");
        // Inactive before the actions are added, so the first SetActive(true) is a real change and
        // fires them; on an already active panel the first "on1", "on2" would be missing from the
        // trace.
        go.SetActive(false);
        var on = go.AddComponent<OnEnableEvent>();
        on.m_MyEvent.AddRange([() => trace.Add("on1"), () => trace.Add("on2")]);
        go.AddComponent<OnDisableEvent>().m_MyEvent.Add(() => trace.Add("off"));
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "on1", "on2", "off", "on1", "on2" }, trace);
    }

    [Fact]
    public void Light_swings_back_and_forth_while_paused()
    {
        var go = new GameObject("lamp");
        go.AddComponent<LightMovement>().axis = new Vector3(0, 0, 40);
        // With game time stopped, the swing has to run on unscaled time. It climbs to 40° in 1 s
        // and returns at the same pace: 20° at 1.5 s, 0° at 2 s.
        Time.timeScale = 0f;
        Frames(20, Dt);
        Assert.Equal(40f, go.transform.localEulerAngles.Z, 1);
        Frames(10, Dt);
        Assert.Equal(20f, go.transform.localEulerAngles.Z, 1);
        Frames(10, Dt);
        Assert.Equal(0f, go.transform.localEulerAngles.Z, 1);
    }

    [Fact]
    public void Sky_turns_with_game_time_and_water_scrolls()
    {
        new GameObject("sky").AddComponent<skyboxrotate>();
        var water = new GameObject("water");
        var mr = water.AddComponent<MeshRenderer>();
        mr.material = new Material("Water");
        water.AddComponent<doomoffset>();
        Seconds(2f, Dt);
        // The sky turns one degree per second of game time, and the water moves half a texture per
        // second, so 2 s give about 2° and an offset of 1.
        Assert.Equal(Time.time, RenderSettings.skybox.GetFloat("_Rotation"), 4);
        Assert.Equal(2f, RenderSettings.skybox.GetFloat("_Rotation"), 2);
        Assert.Equal(new Vector2(Time.time * 0.5f, 0), mr.material.mainTextureOffset);

        // Without a mesh renderer there is nothing to scroll; the component must report that in
        // the log and let the frames run on.
        new GameObject("dry").AddComponent<doomoffset>();
        Frames(2);
        Assert.True(Log.Contains("has no mesh renderer", LogLevel.Warning));
    }

    [Fact]
    public void Bar_fills_to_its_amount_in_as_many_seconds_and_restarts_when_shown_again()
    {
        GameObject go;
        using (World.Build())
        {
            go = new GameObject("bar", rectTransform: true);
            go.AddComponent<Image>().type = ImageType.Filled;
            go.AddComponent<specbaranimator>().fillAmount = 0.8f;
        }
        var img = go.GetComponent<Image>()!;
        // Read before any frame has run, so the bar must already be empty when the build scope
        // closes.
        Assert.Equal(0f, img.fillAmount);
        Frames(8, Dt);   // 0.4 s
        Assert.Equal(0.4f, img.fillAmount, 3);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(0f, img.fillAmount);
        // A full second is longer than the 0.8 s the fill needs, so this also shows that it stops
        // at its amount.
        Frames(20, Dt);
        Assert.Equal(0.8f, img.fillAmount, 3);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void Fan_turns_a_fixed_angle_per_frame(float dt)
    {
        var go = new GameObject("fan");
        var fan = go.AddComponent<helifanrotate>();
        fan.rotation = new Vector3(0, 1, 0);
        Frames(4, dt);
        // Four frames at 10° each, whatever their length: the two cases differ sixfold in frame
        // time and must give the same angle.
        Assert.Equal(40f, go.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void Shown_for_one_second_after_each_activation()
    {
        var go = new GameObject("hint");
        go.AddComponent<onenabledoff>();
        Frames(14, Dt);            // 0.7 s
        go.SetActive(false);
        go.SetActive(true);        // shown again at 0.7 s: stays until 1.7 s
        // A timer left over from the first activation would hide the object at 1.0 s, so being
        // visible at 1.1 s proves that the wait was restarted.
        Frames(8, Dt);             // 1.1 s
        Assert.True(go.activeSelf);
        Frames(13, Dt);            // 1.75 s
        Assert.False(go.activeSelf);
    }
}
