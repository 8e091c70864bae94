using System.Numerics;

namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.Screens;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>
/// The player's keys: a rebound key drives the car and the hints say so, conflicts and the menus' keys are refused
/// and change nothing, stored bindings that do not read fall back slot by slot and stay stored, and the pad (its
/// state set through the input layer) steers with its stick and moves and presses the menus' buttons.
/// </summary>
public class KeyBindingTests : GameTest
{
    public KeyBindingTests()
    {
        Prefs.SetInt(Keys.isLanguageSelected, 1);
        Prefs.SetInt(Keys.Privacy, 1);
        Prefs.SetInt(Keys.FirstTime, 1);
        // no day of the calendar is due: it does not open over the garage
        Prefs.SetString(Keys.LastRewardTime, DateTime.Now.ToString("O"));
        Prefs.SetInt(Keys.LastReward, 1);
        Device.ForcedOnline = false;
    }

    private static VehicleController Level()
    {
        ControlSettings.Load();
        Launch.Begin(LaunchRequest.AtLevel(1, 1));
        SceneManager.Open(SceneNames.GamePlay);
        Frames(30);
        return VehicleKit.ControllerOf(GamePlayLink.PlayerMould())!;
    }

    private static float SpeedAfter(KeyCode key, int frames)
    {
        Input.SetKey(key, true);
        Frames(frames);
        float kmh = VehicleKit.Speed(VehicleKit.ControllerOf(GamePlayLink.PlayerMould()));
        Input.SetKey(key, false);
        return kmh;
    }

    [Fact]
    public void A_rebound_throttle_key_drives_the_car_the_old_one_does_not_and_the_hints_name_it()
    {
        ControlSettings.Load();
        Assert.Null(KeyBindings.TryBind(DriveActions.Throttle, 0, KeyCode.I, out _));
        Assert.True(KeyBindings.Clear(DriveActions.Throttle, 1));
        var car = Level();
        Assert.True(SpeedAfter(KeyCode.UpArrow, 60) < 1f, "the old key still drives");
        Assert.True(SpeedAfter(KeyCode.I, 120) > 15f, "the new key does not drive");
        var hints = World.FindObjectOfType<DriveHud>()!.keyHintsText!.text;
        Assert.StartsWith("I←↓→", hints);
        Assert.DoesNotContain("W", hints);
        Assert.NotNull(car);
        // stored by name: the next start reads it back
        Assert.Equal("I", Prefs.GetString(Keys.BindingKeys(DriveActions.Throttle)));
    }

    /// <summary>A bind, whether it is refused (and why), and by which action a refused key is taken.</summary>
    public static TheoryData<string, int, KeyCode, string?, string?> Binds() => new()
    {
        { DriveActions.Nitro, 0, KeyCode.N, null, null },
        { DriveActions.Nitro, 0, KeyCode.W, "taken", DriveActions.Throttle },
        { KeyBindings.Camera, 2, KeyCode.JoystickA, "taken", DriveActions.Nitro },
        { KeyBindings.Pause, 0, KeyCode.Escape, "reserved", null },
        { KeyBindings.Pause, 0, KeyCode.F11, "reserved", null },
        { KeyBindings.Respawn, 2, KeyCode.JoystickB, "reserved", null },
        { KeyBindings.Respawn, 0, KeyCode.JoystickY, "not a key", null },
        { KeyBindings.Respawn, 2, KeyCode.T, "not a pad button", null },
        { DriveActions.Nitro, 1, KeyCode.LeftShift, null, null },   // its own other key moves over
    };

    [Theory]
    [MemberData(nameof(Binds))]
    public void Binding_a_key_takes_it_or_refuses_it_and_a_refusal_changes_nothing(string action, int slot, KeyCode key, string? refusal, string? takenBy)
    {
        ControlSettings.Load();
        var before = KeyBindings.Actions.ToDictionary(a => a, a => KeyBindings.SlotsOf(a).ToArray());
        var stored = Prefs.All().Count;
        Assert.Equal(refusal, KeyBindings.TryBind(action, slot, key, out var taken));
        Assert.Equal(takenBy, taken);
        if (refusal != null)
        {
            foreach (var a in KeyBindings.Actions) Assert.Equal(before[a], KeyBindings.SlotsOf(a));
            Assert.Equal(stored, Prefs.All().Count);
            return;
        }
        Assert.Equal(key, KeyBindings.SlotsOf(action)[slot]);
        Assert.Equal(1, KeyBindings.SlotsOf(action).Count(k => k == key));
        Assert.Equal(action, Bindings.ActionWith(key));
        // every key does one action at most
        var all = KeyBindings.Actions.SelectMany(a => KeyBindings.SlotsOf(a)).Where(k => k != KeyCode.None).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    /// <summary>Stored text, and the slots it reads as (None: empty), with or without a warning.</summary>
    public static TheoryData<string, string, KeyCode[], bool> StoredBindings() => new()
    {
        { "I K", "JoystickRB", [KeyCode.I, KeyCode.K, KeyCode.JoystickRB], false },
        { "I", "", [KeyCode.I, KeyCode.None, KeyCode.None], false },
        { "Banana W", "JoystickRT", [KeyCode.UpArrow, KeyCode.W, KeyCode.JoystickRT], true },
        { "Escape", "JoystickRT", [KeyCode.UpArrow, KeyCode.None, KeyCode.JoystickRT], true },
        { "UpArrow", "T", [KeyCode.UpArrow, KeyCode.None, KeyCode.JoystickRT], true },
        { "S", "JoystickRT", [KeyCode.S, KeyCode.None, KeyCode.JoystickRT], true },   // the brake's own S: see below
    };

    [Theory]
    [MemberData(nameof(StoredBindings))]
    public void Stored_bindings_read_slot_by_slot_with_a_warning_for_what_does_not_and_stay_stored(string keys, string pad, KeyCode[] slots, bool warned)
    {
        Prefs.SetString(Keys.BindingKeys(DriveActions.Throttle), keys);
        Prefs.SetString(Keys.BindingPad(DriveActions.Throttle), pad);
        Log.Clear();
        ControlSettings.Load();
        var read = KeyBindings.SlotsOf(DriveActions.Throttle).ToArray();
        Assert.Equal(slots, read);
        // a key stored for the throttle that the brake has by default: the throttle, listed first, keeps it
        if (keys == "S") Assert.DoesNotContain(KeyCode.S, KeyBindings.SlotsOf(DriveActions.Brake));
        Assert.Equal(warned, Log.Entries.Any(e => e.Level == LogLevel.Warning));
        Assert.Equal(keys, Prefs.GetString(Keys.BindingKeys(DriveActions.Throttle)));
        Assert.Equal(pad, Prefs.GetString(Keys.BindingPad(DriveActions.Throttle)));
    }

    [Fact]
    public void The_controls_page_waits_for_a_key_refuses_a_taken_one_with_its_reason_and_resets_to_the_defaults()
    {
        ControlSettings.Load();
        SceneManager.Open(SceneNames.VehicleSelection);
        Frames(5);
        var page = World.FindObjectOfType<ControlsPage>(includeInactive: true)!;
        page.Open();
        Frames(1);
        page.Listen(DriveActions.Handbrake, 0);
        Input.TapKey(KeyCode.D);
        Frames(1);
        Assert.Null(page.waiting);
        Assert.Equal(KeyCode.Space, KeyBindings.SlotsOf(DriveActions.Handbrake)[0]);
        Assert.Contains("D", page.message!.text);
        Assert.Contains("Steer right", page.message.text);
        page.Listen(DriveActions.Handbrake, 0);
        Input.TapKey(KeyCode.H);
        Frames(1);
        Assert.Equal(KeyCode.H, KeyBindings.SlotsOf(DriveActions.Handbrake)[0]);
        Assert.Equal("H", page.slotTexts[KeyBindings.Actions.ToList().IndexOf(DriveActions.Handbrake)][0]!.text);
        // Esc while it waits stops the wait and leaves the page open
        page.Listen(DriveActions.Handbrake, 0);
        Input.TapKey(KeyCode.Escape);
        Frames(1);
        Assert.Null(page.waiting);
        Assert.True(page.gameObject.activeInHierarchy);
        page.ResetDefaults();
        Assert.Equal(KeyCode.Space, KeyBindings.SlotsOf(DriveActions.Handbrake)[0]);
        Assert.Equal("Space", Prefs.GetString(Keys.BindingKeys(DriveActions.Handbrake)));
    }

    [Fact]
    public void The_pad_steers_with_its_stick_past_the_dead_zone_and_drives_with_its_trigger()
    {
        ControlSettings.Load();
        Input.SetGamepad(true, Input.DeadZone(new Vector2(0.1f, 0f), Input.StickDeadZone), 0f, 0f);
        Frames(1);
        Assert.Equal(0f, VehicleInputs.ReadKeysAndPad().steer);
        Input.SetGamepad(true, Input.DeadZone(new Vector2(0.575f, 0f), Input.StickDeadZone), 0.5f, 0f);
        Frames(1);
        var s = VehicleInputs.ReadKeysAndPad();
        Assert.Equal(0.5f, s.steer, 3);
        Assert.False(s.keySteer);
        Assert.Equal(0.5f, s.throttle, 3);
        Input.SetGamepad(false, Vector2.Zero, 0f, 0f);
    }

    [Fact]
    public void The_pad_moves_the_focus_between_the_buttons_on_top_presses_with_A_and_goes_back_with_B()
    {
        ControlSettings.Load();
        SceneManager.Open(SceneNames.VehicleSelection);
        Frames(5);
        var settings = settingScript.instance!;
        Input.SetGamepad(true, Vector2.Zero, 0f, 0f);
        void Pad(KeyCode b) { Input.TapKey(b); Frames(1); }
        // the settings page is open: the focus only goes between its own buttons
        settings.OpenPage();
        Frames(1);
        Pad(KeyCode.JoystickDpadDown);
        var first = PadNavigation.focused;
        Assert.NotNull(first);
        Assert.True(first!.transform.IsChildOf(settings.settingsPanel!.transform), $"the focus went to {first.gameObject.name}, under the page");
        Assert.True(first.isHovered);
        // down the left column to the display button, then A opens the display page
        for (int i = 0; i < 8 && PadNavigation.focused?.gameObject.name != "displayButton"; i++) Pad(KeyCode.JoystickDpadDown);
        for (int i = 0; i < 4 && PadNavigation.focused?.gameObject.name != "displayButton"; i++) Pad(KeyCode.JoystickDpadLeft);
        Assert.Equal("displayButton", PadNavigation.focused?.gameObject.name);
        Pad(KeyCode.JoystickA);
        var display = World.FindObjectOfType<DisplayPage>(includeInactive: true)!;
        Assert.True(display.gameObject.activeInHierarchy, "A did not press the focused button");
        Pad(KeyCode.JoystickB);
        Assert.False(display.gameObject.activeInHierarchy, "B did not go back");
        Assert.True(settings.settingsPanel.activeInHierarchy);
        Input.SetGamepad(false, Vector2.Zero, 0f, 0f);
    }
}
