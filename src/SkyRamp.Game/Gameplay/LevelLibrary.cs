using SkyRamp.Engine;
using SkyRamp.Game.State;

namespace SkyRamp.Game.Gameplay;

/// <summary>
/// The game's levels and vehicles, read once per run from the content folder. A bad file is logged with its
/// fault and replaced by a plain fallback, so one broken file costs one level, not the game.
/// </summary>
public static class LevelLibrary
{
    private static List<LevelData>? levels;
    private static List<VehicleData>? vehicles;

    public static IReadOnlyList<LevelData> Levels => levels ??= LoadLevels(LevelFile.Folder);
    public static IReadOnlyList<VehicleData> Vehicles => vehicles ??= LoadVehicles(VehicleFile.Path);

    /// <summary>Forgets what was read (tests that swap content).</summary>
    public static void Reload() { levels = null; vehicles = null; }

    internal static List<LevelData> LoadLevels(string folder)
    {
        var list = new List<LevelData>(LevelFile.LevelCount);
        for (int n = 1; n <= LevelFile.LevelCount; n++)
        {
            try { list.Add(LevelFile.Load(Path.Combine(folder, LevelFile.FileName(n)))); }
            catch (ContentException e)
            {
                Log.Error(e.Message + " — level " + n + " is replaced by a plain practice strip");
                list.Add(Fallback(n));
            }
        }
        return list;
    }

    internal static List<VehicleData> LoadVehicles(string path)
    {
        try { return VehicleFile.Load(path); }
        catch (ContentException e)
        {
            Log.Error(e.Message + " — the garage falls back to one plain car");
            return [FallbackVehicle()];
        }
    }

    /// <summary>A straight strip with a fall zone and a finish: drivable, and honest about what it is.</summary>
    public static LevelData Fallback(int number)
    {
        var l = new LevelData
        {
            name = "Practice Strip " + number,
            time = 90,
            rewards = new RewardData { three = 300, two = 200, one = 100 },
            spawn = new PoseData { position = [0, 30.4f, -6], rotation = [0, 0, 0] },
            finish = new PoseData { position = [0, 30, -120], rotation = [0, 0, 0] },
            pieces =
            [
                new PieceData { type = PieceTypes.Platform, position = [0, 29.5f, -80], size = [12, 1, 170] },
                new PieceData { type = PieceTypes.FallZone, position = [0, 14, -80], size = [200, 6, 300] },
            ],
            route =
            [
                new WaypointData { position = [0, 30.6f, -12], speed = 50 },
                new WaypointData { position = [0, 30.6f, -120], speed = 60 },
            ],
            file = LevelFile.FileName(number),
        };
        return l;
    }

    public static VehicleData FallbackVehicle() => new()
    {
        name = "Spare Car",
        body = new BoxData { name = "body", size = [1.8f, 0.6f, 4f], offset = [0, 0.35f, 0], colour = "#9E9E9E" },
        cabin = new BoxData { name = "cabin", size = [1.5f, 0.5f, 2f], offset = [0, 0.9f, 0.2f], colour = "#424242" },
        parts = [new BoxData { name = "frontBumper", size = [1.8f, 0.25f, 0.2f], offset = [0, 0.15f, -2.1f], colour = "#212121" }],
        wheels = [[-0.82f, 0, -1.3f], [0.82f, 0, -1.3f], [-0.82f, 0, 1.25f], [0.82f, 0, 1.25f]],
    };
}

/// <summary>What the command line needs of the game to start a level directly.</summary>
public static class GameLaunch
{
    /// <summary>
    /// Writes "CurrentLevel" and "Vehicle" for a direct start of "Game Play". Numbers outside the lists are
    /// clamped into them with a warning. Returns the numbers written.
    /// </summary>
    public static (int level, int vehicle) PrepareLevel(int level, int vehicle)
    {
        int levels = LevelLibrary.Levels.Count, vehicles = LevelLibrary.Vehicles.Count;
        int l = Math.Clamp(level, 1, levels), v = Math.Clamp(vehicle, 1, vehicles);
        if (l != level) Log.Warning($"level {level} is outside 1…{levels}; starting level {l}");
        if (v != vehicle) Log.Warning($"vehicle {vehicle} is outside 1…{vehicles}; using vehicle {v}");
        Prefs.SetInt(Keys.CurrentLevel, l);
        Prefs.SetInt(Keys.Vehicle, v);
        return (l, v);
    }
}
