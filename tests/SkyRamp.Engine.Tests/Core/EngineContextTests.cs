/*
 * Pins down what `Engine.Reset` clears and what survives it. The first test moves many engine
 * settings off their defaults, keeps a `Busy` behaviour running, resets, and checks each value
 * again. The second works one level lower, on the context's state objects: a cached slot has to
 * follow replacements, and a state that implements `IResetState` chooses what its successor
 * carries over.
 */
using System.Collections;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;

/// <summary>One call returns every part the engine context owns to a fresh start.</summary>
public class EngineContextTests : EngineTest
{
    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// Static, so the counts outlive the component and can show whether anything still runs
        /// after the reset.
        /// </summary>
        public static int ticks, steps;
        protected internal override void Start()
        {
            InvokeRepeating(nameof(Tick), 0f, 0.05f);
            StartCoroutine(Count());
        }
        private void Tick() => ticks++;
        private static IEnumerator Count() { while (true) { steps++; yield return null; } }
    }

    [Fact]
    public void A_reset_starts_world_clocks_calls_scenes_input_atmosphere_settings_and_session_services_afresh()
    {
        var device = new RecordingDevice();
        Device.Current = device;
        SceneManager.Register("course", () => new GameObject("in the course").AddComponent<Busy>());
        SceneManager.Open("course");
        Time.timeScale = 0.4f;
        Time.maxStepsPerFrame = 2;
        Time.HoldGame(this);
        Input.SetKey(KeyCode.Space, true);
        Input.AddText("abc");
        RenderSettings.fogEndDistance = 99f;
        VehicleKitSettings.SetControllerType(VehicleControllerType.Tilt);
        Device.ForcedOnline = false;
        Analytics.Clock = () => DateTimeOffset.UnixEpoch;
        Time.ReleaseGame(this);
        // At time scale 0.4 five frames are only about 0.033 s of game time, less than the 0.05 s
        // repeat interval. The zero initial delay is what gets `Tick` called here.
        Frames(5);
        Assert.True(Busy.ticks > 0 && Busy.steps > 0);

        Engine.Reset();
        // Taken after the reset, so the next five frames would expose a timed call or sequence
        // that was still alive.
        int ticks = Busy.ticks, steps = Busy.steps;
        Frames(5);

        Assert.Equal((ticks, steps), (Busy.ticks, Busy.steps));       // no timed call or sequence outlived it
        Assert.Equal(0, World.ObjectCount);
        Assert.False(SceneManager.HasScene("course"));
        Assert.Equal("", SceneManager.activeScene.name);
        // The frame count of 5 covers just the frames run since the reset; the five before it are
        // forgotten.
        Assert.Equal((1f, 8, 5), (Time.timeScale, Time.maxStepsPerFrame, Time.frameCount));
        Assert.False(Time.gameHeld);
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.Equal("", Input.inputString);
        Assert.Equal(420f, RenderSettings.fogEndDistance);
        Assert.Equal(VehicleControllerType.TouchButtons, VehicleKitSettings.controllerType);
        Assert.Null(Device.ForcedOnline);
        Assert.NotEqual(DateTimeOffset.UnixEpoch, Analytics.Clock());
        Assert.Same(device, Device.Current);                            // what the host installed stays
    }

    private sealed class Probe { }

    private sealed class Kept : IResetState
    {
        public int kept;
        /// <summary>
        /// The returned object becomes the state after the reset. `Probe` has no such method and is
        /// simply made anew.
        /// </summary>
        public object AfterReset() => new Kept { kept = kept };
    }

    [Fact]
    public void A_state_slot_follows_every_replace_and_reset_and_a_state_keeps_only_what_it_says()
    {
        // The slot is fetched once and used throughout: it has to find the current object after
        // both `Replace` and a reset, not hold on to the first one it saw.
        var slot = EngineContext.Slot<Probe>();
        var first = slot.Value;
        Assert.Same(first, EngineContext.Current.State<Probe>());
        Assert.Same(first, slot.Value);
        var other = new Probe();
        EngineContext.Current.Replace(other);
        Assert.Same(other, slot.Value);
        EngineContext.Current.State<Kept>().kept = 7;

        Engine.Reset();

        var after = slot.Value;
        Assert.NotSame(other, after);
        Assert.Same(after, EngineContext.Current.State<Probe>());
        Assert.Equal(7, EngineContext.Current.State<Kept>().kept);
        // The context must also drop its own reference to the replaced state, not just stop
        // returning it.
        Assert.DoesNotContain(EngineContext.Current.States, s => ReferenceEquals(s, other));
    }
}
