using System.Reflection;

namespace SkyRamp.Game.Tests.Flow;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Replays;
using SkyRamp.Game.Scenes;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// A reset is one call and leaves nothing behind: after it, no manager's static <c>instance</c> anywhere in the
/// game (nor any other static field of the game or the engine) points at an object the reset destroyed: the next
/// scene would find it and talk to a dead object.
/// </summary>
public class ResetTests : GameTest
{
    /// <summary>Every static field named "instance" in the game, found by reflection so a new manager is covered too.</summary>
    private static List<FieldInfo> InstanceFields() =>
        typeof(GameBoot).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => f.Name == "instance")
            .ToList();

    /// <summary>Every static field of the game and the engine (a registration under another name is just as stale).</summary>
    private static IEnumerable<FieldInfo> StaticFields() =>
        typeof(GameBoot).Assembly.GetTypes().Concat(typeof(EngineContext).Assembly.GetTypes())
            .Where(t => !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral);

    public static TheoryData<string, int, bool> Scenes()
    {
        var d = new TheoryData<string, int, bool>();
        foreach (var name in SceneRegistry.Names) d.Add(name, 1, false);
        for (int level = 2; level <= 18; level++) d.Add(SceneNames.GamePlay, level, false);
        // online, the screens show ads and offers (their overlays register too)
        foreach (var name in new[] { SceneNames.VehicleSelection, SceneNames.LevelSelection, SceneNames.GamePlay, SceneNames.GameOver }) d.Add(name, 1, true);
        return d;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void After_a_reset_no_instance_points_at_a_dead_object(string scene, int level, bool online)
    {
        Strings.Register();
        Device.ForcedOnline = online;
        ResultHandOver.Write(Keys.LevelCompleted, earning: 300, time: 20, level: level, unlock: level, balance: 1000);
        Prefs.SetInt(Keys.Vehicle, 1);
        // a level starts from a launch request (a plain one for the menus), with the autopilot at the wheel
        if (scene == SceneNames.GamePlay) Launch.Begin(LaunchRequest.AtLevel(level, 1, autopilot: true));
        SceneManager.Open(scene);
        Seconds(3f, 0.02f);
        var set = InstanceFields().Where(f => f.GetValue(null) != null).Select(Name).ToList();
        var held = EngineContext.Current.States.ToList();

        Engine.Reset();

        var dead = StaticFields().Where(f => f.GetValue(null) is EngineObject o && EngineObject.IsNull(o)).Select(Name).ToList();
        Assert.True(dead.Count == 0, $"after '{scene}' (set before the reset: {string.Join(", ", set)}) these still point at destroyed objects: {string.Join(", ", dead)}");
        // the run's state lives in the engine context: none of what it held before survives the reset
        var kept = EngineContext.Current.States.Where(now => held.Any(before => ReferenceEquals(before, now))).Select(k => k.GetType().FullName).ToList();
        Assert.True(kept.Count == 0, "kept through the reset: " + string.Join(", ", kept));
        Assert.True(held.Count > 5, $"only {held.Count} states were held");
        Assert.Equal(LaunchRequest.Plain, Launch.Current);
    }

    [Fact]
    public void The_search_finds_the_managers_of_every_screen()
    {
        var names = InstanceFields().Select(Name).ToList();
        Assert.Contains("UIManager.instance", names);
        Assert.Contains("SoundManager.instance", names);
        Assert.Contains("CamLerp.instance", names);
        Assert.Contains("NosHolder.instance", names);
        Assert.Contains("GameOver.instance", names);
    }

    private static string Name(FieldInfo f) => $"{f.DeclaringType!.Name}.{f.Name}";
}
