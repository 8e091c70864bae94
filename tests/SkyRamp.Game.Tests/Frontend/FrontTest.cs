namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// A fresh install with a small content folder: three vehicles (prices 0, 500, 1200) and twenty levels
/// (reward 500 + 100 × index), so the screens' rules can be checked against known numbers.
/// </summary>
public abstract class FrontTest : GameTest, IDisposable
{
    public static readonly int[] Prices = [0, 500, 1200];
    protected readonly ContentFolder content = new();
    protected readonly string dir;
    protected readonly RecordingDevice device = new();

    protected FrontTest()
    {
        dir = content.Root;
        content.WriteVehicles(Prices.Select((p, i) => ContentFolder.Vehicle($"Car {i + 1}", p, mass: 1000 + 500 * i, torque: 2000 + 1000 * i,
            topSpeed: 140 + 20 * i, grip: 1 + 0.1f * i)).ToArray());
        for (int i = 0; i < 20; i++) content.WriteLevel(i + 1, ContentFolder.Level($"Course {i + 1}", 500 + 100 * i));
        content.Use();
        Strings.Register();
        Device.Current = device;
        // stand-ins for the scenes the menus lead to, when the game has not registered them
        foreach (var name in new[] { SceneNames.GamePlay })
            if (!SceneManager.HasScene(name)) SceneManager.Register(name, () => new GameObject("stand-in " + name));
    }

    protected static T Find<T>(string name) where T : class =>
        World.FindAny(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    protected static GameObject Obj(string name) => World.FindAny(name) ?? throw new InvalidOperationException($"no object '{name}'");

    protected static bool Active(string name) => Obj(name).activeInHierarchy;

    protected static void Click(string name)
    {
        var b = Find<Button>(name);
        Assert.True(b.CanClick, $"'{name}' is not pressable");
        b.SimulateClick();
    }

    protected static void Open(string scene)
    {
        SceneManager.Open(scene);
        Frames(3);
    }

    void IDisposable.Dispose()
    {
        content.Dispose();
        Device.Current = new RecordingDevice();
        base.Dispose();
    }
}
