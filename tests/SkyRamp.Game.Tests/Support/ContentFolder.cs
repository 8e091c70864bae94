using System.Globalization;
using System.Text.Json.Nodes;

namespace SkyRamp.Game.Tests;

using SkyRamp.Game.Content;

/// <summary>
/// A content folder of the test's own (levels/, vehicles.json, kits.json) in the temp folder, deleted on dispose, with
/// small files that pass every check. <see cref="Use"/> makes it the run's catalogue until disposed.
/// </summary>
public sealed class ContentFolder : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("skyramp-content-").FullName;
    private Catalogue? saved;

    public string LevelsDir => Path.Combine(Root, Catalogue.LevelFolder);
    public string LevelPath(int number) => Path.Combine(LevelsDir, Catalogue.LevelFileName(number));
    public string VehiclesPath => Path.Combine(Root, Catalogue.VehicleFile);

    public string KitsPath => Path.Combine(Root, KitCatalogue.File);

    /// <summary>With the game's own kit file: the worlds of a level's theme are the game's.</summary>
    public ContentFolder()
    {
        Directory.CreateDirectory(LevelsDir);
        File.Copy(Path.Combine(Catalogue.DefaultRoot, KitCatalogue.File), KitsPath);
    }

    /// <summary>A small level that passes every check: a strip, a fall zone and a route to the finish.</summary>
    public static string Level(string name, int three = 3) => $$"""
        {"name":"{{name}}","time":60,"rewards":{"three":{{three}},"two":{{Math.Min(2, three)}},"one":{{Math.Min(1, three)}}},
         "spawn":{"position":[0,1,0],"rotation":[0,0,0]},"finish":{"position":[0,0,-50],"rotation":[0,0,0]},
         "pieces":[{"type":"platform","position":[0,-0.5,-25],"size":[10,1,60]},
                   {"type":"fallzone","position":[0,-20,-25],"size":[100,4,100]}],
         "route":[{"position":[0,1,-5],"speed":50},{"position":[0,1,-48],"speed":50}]}
        """;

    /// <summary>A vehicle that passes every check, built on the game's first vehicle with these figures.</summary>
    public static JsonObject Vehicle(string name, int price, float mass = 1200, float torque = 3000, float topSpeed = 150, float grip = 1f)
    {
        var v = JsonNode.Parse(File.ReadAllText(Path.Combine(Catalogue.DefaultRoot, Catalogue.VehicleFile)))!.AsArray()[0]!.AsObject().DeepClone().AsObject();
        v["name"] = name;
        v["price"] = price;
        v["mass"] = mass;
        v["engine"]!["torque"] = torque;
        v["engine"]!["topSpeed"] = topSpeed;
        v["grip"] = grip;
        v["wheelRadius"] = 0.4f;
        return v;
    }

    public ContentFolder WriteLevel(int number, string json) { File.WriteAllText(LevelPath(number), json); return this; }

    public ContentFolder WriteVehicles(params JsonObject[] vehicles) => WriteVehicles(new JsonArray(vehicles).ToJsonString());

    public ContentFolder WriteVehicles(string json) { File.WriteAllText(VehiclesPath, json); return this; }

    /// <summary>Copies the game's own content (every level file and the vehicle list).</summary>
    public ContentFolder CopyGame()
    {
        foreach (var f in Directory.GetFiles(Path.Combine(Catalogue.DefaultRoot, Catalogue.LevelFolder), "*.json"))
            File.Copy(f, Path.Combine(LevelsDir, Path.GetFileName(f)), true);
        File.Copy(Path.Combine(Catalogue.DefaultRoot, Catalogue.VehicleFile), VehiclesPath, true);
        return this;
    }

    /// <summary>Reads the folder and makes it the run's catalogue (until disposed).</summary>
    public Catalogue Use()
    {
        saved ??= Catalogue.Current;
        return Catalogue.Current = Catalogue.Load(Root);
    }

    public static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (saved != null) Catalogue.Current = saved;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
