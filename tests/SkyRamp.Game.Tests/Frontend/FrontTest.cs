using System.Globalization;
using SkyRamp.Engine;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.State;

namespace SkyRamp.Game.Tests.Frontend;

/// <summary>
/// A fresh install with a small content folder: three vehicles (prices 0, 500, 1200) and twenty levels
/// (reward 500 + 100 × index), so the screens' rules can be checked against known numbers.
/// </summary>
public abstract class FrontTest : GameTest, IDisposable
{
    public static readonly int[] Prices = [0, 500, 1200];
    protected readonly string dir;
    private readonly string savedContent;
    protected readonly RecordingDevice device = new();

    protected FrontTest()
    {
        savedContent = Catalogue.ContentDir;
        dir = Path.Combine(Path.GetTempPath(), "skyramp-front-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        var vehicles = string.Join(",", Prices.Select((p, i) =>
            $$$"""{"name":"Car {{{i + 1}}}","price":{{{p}}},"mass":{{{1000 + 500 * i}}},"engine":{"torque":{{{2000 + 1000 * i}}},"topSpeed":{{{140 + 20 * i}}}},"wheelRadius":0.4,"grip":{{{(1 + 0.1 * i).ToString(CultureInfo.InvariantCulture)}}},"body":{"colour":"#FF0000"}}"""));
        File.WriteAllText(Path.Combine(dir, "vehicles.json"), "[" + vehicles + "]");
        for (int i = 0; i < 20; i++)
            File.WriteAllText(Path.Combine(dir, "levels", $"level{i + 1:00}.json"), $$$"""{"name":"Course {{{i + 1}}}","rewards":{"three":{{{500 + 100 * i}}}}}""");
        Catalogue.ContentDir = dir;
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
        Catalogue.ContentDir = savedContent;
        Device.Current = new RecordingDevice();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        base.Dispose();
    }
}
