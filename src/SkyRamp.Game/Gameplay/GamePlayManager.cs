using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>
/// Builds the chosen level in "Game Play": spawns level template "CurrentLevel" − 1 and vehicle template
/// "Vehicle" − 1 on the level's spawn point, and keeps the handles the other gameplay behaviours reach
/// through <see cref="instance"/>. It spawns when created, so every other behaviour can read the handles from
/// its own first-frame step on.
/// </summary>
[ExecutionOrder(-200)]
public class GamePlayManager : Behaviour
{
    // statics of a level do not outlive the engine (restarts, tests)

    /// <summary>The manager of the open level scene (overwritten by the newest).</summary>
    public static GamePlayManager? instance;

    public List<Template> levels = new();
    /// <summary>The level files the templates were built from, in the same order (a course of the player's after the catalogue's).</summary>
    public List<LevelData> levelFiles = new();
    public List<Template> players_Array = new();
    /// <summary>The spawn point: child 0 of the spawned level; moved to each save point reached, so also the respawn point.</summary>
    public Transform? playerPosition;
    public GameObject? playerMould;
    public GameObject? levelMould;
    public VehicleController? vkccarcontroller;
    public GameObject? vkcCanvas;
    public GameObject? vkcCamera;
    public GameObject? TraficSpaw;
    public int levelNum;
    public GameObject? finishPoint;

    /// <summary>The recorder of this attempt, told of save points and respawn presses (it registers itself).</summary>
    public IAttemptLog? attemptLog { get; set; }

    /// <summary>The level index actually spawned (0-based) after a stored number outside the list was clamped.</summary>
    public int levelIndex { get; private set; }
    public int vehicleIndex { get; private set; }

    /// <summary>The file of the level spawned (null when the scene was given templates without files).</summary>
    public LevelData? level => levelIndex < levelFiles.Count ? levelFiles[levelIndex] : null;

    /// <summary>
    /// A demo drive (the garage's attract mode) instead of an attempt: it spawns <see cref="demoLevel"/> and
    /// <see cref="demoVehicle"/> (1-based) rather than the stored choice, and nothing of the level writes the
    /// store, shows an ad or buzzes the device while it drives.
    /// </summary>
    public bool demo;
    public int demoLevel, demoVehicle;

    /// <summary>Whether the level that is driving is a demo (see <see cref="demo"/>).</summary>
    public static bool Demo => instance is { demo: true };

    protected override void Awake()
    {
        Instances.Claim(ref instance, this, static () => instance = null);
        levelNum = demo ? demoLevel : Prefs.GetInt(Keys.CurrentLevel);
        if (levels.Count == 0 || players_Array.Count == 0)
        {
            Log.Error($"GamePlayManager: {levels.Count} level and {players_Array.Count} vehicle templates; nothing to spawn");
            return;
        }
        if (demo)
        {
            // the demo's numbers come from the garage: clamped quietly, the store is not the demo's to mend
            levelIndex = Math.Clamp(demoLevel - 1, 0, levels.Count - 1);
            vehicleIndex = Math.Clamp(demoVehicle - 1, 0, players_Array.Count - 1);
            levelNum = levelIndex + 1;
        }
        else
        {
            levelIndex = ClampIndex(levelNum, levels.Count, Keys.CurrentLevel);
            // the HUD and the result screen read the same key: let them see the level actually played
            if (levelIndex + 1 != levelNum) { levelNum = levelIndex + 1; Prefs.SetInt(Keys.CurrentLevel, levelNum); }
            int vehicle = Prefs.GetInt(Keys.Vehicle);
            vehicleIndex = ClampIndex(vehicle, players_Array.Count, Keys.Vehicle);
            if (vehicleIndex + 1 != vehicle) Prefs.SetInt(Keys.Vehicle, vehicleIndex + 1);
        }
        levelMould = Instantiate(levels[levelIndex], transform.position, transform.rotation);
        if (levelMould.transform.childCount < 2)
        {
            Log.Error($"GamePlayManager: level template '{levels[levelIndex].name}' has no spawn point and finish placement (children 0 and 1)");
            return;
        }
        playerPosition = levelMould.transform.GetChild(0);
        // the balloons keep out of a world whose kit has no open sky (a cavern)
        if (level is { } played && Catalogue.Current.Kits.Kit(played.theme.kit) is { look.skyTraffic: false }) TraficSpaw?.SetActive(false);
        playerMould = Instantiate(players_Array[vehicleIndex], playerPosition.position, playerPosition.rotation);
    }

    protected override void Start()
    {
        if (playerMould == null || playerPosition == null) return;
        playerMould.transform.SetPositionAndRotation(playerPosition.position, playerPosition.rotation);
        vkccarcontroller = VehicleKit.ControllerOf(playerMould);
        VehicleKit.Follow(vkcCamera, playerMould);
    }

    protected override void OnDestroy()
    {
        Instances.Release(ref instance, this);
    }

    /// <summary>
    /// The list index for a stored 1-based number. A number outside the list (a hand-edited store, an old save
    /// with more levels) is clamped into it with a warning rather than crashing the scene.
    /// </summary>
    public static int ClampIndex(int number, int count, string key) => Catalogue.Clamp(number, count, $"stored \"{key}\" =") - 1;

    /// <summary>Hides the kit's camera rig and on-screen controls (bound to controls and animation events).</summary>
    public void vkcoff()
    {
        vkcCamera?.SetActive(false);
        vkcCanvas?.SetActive(false);
    }

    /// <summary>Carries the traffic spawner with the camera rig (its grandchild's origin).</summary>
    public void TraficSIn()
    {
        if (TraficSpaw == null || vkcCamera == null) return;
        if (vkcCamera.transform.childCount == 0 || vkcCamera.transform.GetChild(0).childCount == 0)
        {
            Log.Warning("GamePlayManager: the camera rig has no grandchild to carry the traffic spawner");
            return;
        }
        TraficSpaw.transform.SetParent(vkcCamera.transform.GetChild(0).GetChild(0), true);
        TraficSpaw.transform.localPosition = Vector3.Zero;
    }

    /// <summary>Leaves the traffic spawner where it is, in the world.</summary>
    public void TraficSOut()
    {
        TraficSpaw?.transform.SetParent(null, true);
    }
}

/// <summary>What an attempt's recorder hears from play itself.</summary>
public interface IAttemptLog
{
    /// <summary>A save point was reached on this step.</summary>
    void SavePointReached();
    /// <summary>The respawn button was pressed (by the player, or by a replay of a press).</summary>
    void RespawnPressed();
    /// <summary>The HUD ended the attempt as lost (<paramref name="how"/>: the clock ran out, a crash or a fall); the
    /// clock may also run out after the finish line, while the winner parks.</summary>
    void Lost(string how);
    /// <summary>The HUD stored the attempt as won (the finish sequence, or a level script, handed it over).</summary>
    void Won();
}
