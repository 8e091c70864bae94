using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// The driving read-outs of the desktop HUD: a speedometer, the course's progress from start to finish with its
/// save points marked, and the key hints shown in the first seconds of the player's first few attempts (counted
/// in "KeyHintsShown", whatever "FirstTime" says). R is the keyboard's respawn button: it answers only while the
/// button itself is on screen. While a cut-scene holds the screen the whole driving HUD (top bar, buttons, read-outs)
/// is hidden, and it comes back when the cut-scene ends.
/// </summary>
public sealed class DriveHud : Behaviour
{
    /// <summary>Attempts that open with the key hints.</summary>
    public const int HintAttempts = 3;
    public float hintSeconds = 8f;
    /// <summary>Speed (km/h) at which the speedometer's bar is full.</summary>
    public float fullScaleKmh = 200f;

    public Text? speedText;
    public Image? speedFill;
    public Image? progressFill;
    public RectTransform? progressTrack, progressCar;
    public GameObject? keyHints;
    /// <summary>The hints' words, made from the player's keys, or the pad's buttons while a pad is plugged in.</summary>
    public Text? keyHintsText;
    /// <summary>The node holding everything the HUD shows while driving.</summary>
    public GameObject? driving;

    public CourseLine? course { get; private set; }
    /// <summary>The share of the course behind the vehicle, 0 at the start and 1 at the finish.</summary>
    public float progress { get; private set; }
    public readonly List<float> savePoints = new();

    private float hintsLeft;
    private VehicleController? ctl;

    protected override void Start()
    {
        var gm = GamePlayManager.instance;
        if (gm?.level is { } level) Use(level);
        int shown = Prefs.GetInt(Keys.KeyHintsShown, 0);
        bool hints = shown < HintAttempts;
        if (hints) Prefs.SetInt(Keys.KeyHintsShown, shown + 1);
        hintsLeft = hints ? hintSeconds : 0f;
        keyHints?.SetActive(hints);
        ShowHints();
    }

    private bool? hintsForPad;

    /// <summary>Writes the hints with the player's keys (the pad's buttons while one is plugged in).</summary>
    private void ShowHints()
    {
        bool pad = Input.gamepadConnected;
        if (keyHintsText == null || hintsForPad == pad) return;
        hintsForPad = pad;
        var (drive, brake, nitro, respawn, pause) = KeyBindings.HintParts(pad);
        UiKit.ShowKey(keyHintsText, Strings.KeyHints, drive, brake, nitro, respawn, pause);
    }

    /// <summary>Measures the level's route and marks its save points on the bar.</summary>
    public void Use(LevelData level)
    {
        course = new CourseLine(level.route.Select(w => w.position));
        savePoints.Clear();
        if (course.points.Count < 2 || course.Length <= 0f) { course = null; return; }
        foreach (var p in level.pieces)
            if (p.type == PieceTypes.SavePoint) savePoints.Add(course.Project(p.position, 0f, course.Length) / course.Length);
        if (progressTrack == null) return;
        foreach (var f in savePoints)
        {
            var tick = UiKit.Box(progressTrack, "savePointMark", new Vector2(f, 0.5f), new Vector2(8, 22), Vector2.Zero, UiKit.Theme.Sky, SpriteShape.RoundedRect, 3);
            tick.GetComponent<Image>()!.raycastTarget = false;
        }
        progressCar?.SetAsLastSibling();
    }

    protected override void LateUpdate()
    {
        bool cinema = CutScenes.Playing;
        if (driving != null && driving.activeSelf == cinema) driving.SetActive(!cinema);
        if (hintsLeft > 0f)
        {
            hintsLeft -= Time.unscaledDeltaTime;
            if (hintsLeft <= 0f) keyHints?.SetActive(false);
            ShowHints();
        }
        PauseKey();
        CameraKey();
        var car = GamePlayLink.PlayerMould();
        if (car == null) return;
        if (ctl == null || ctl.gameObject != car) ctl = car.GetComponent<VehicleController>();
        int kmh = ctl?.GetComponent<Rigidbody>() is { } body ? Reading(body.velocity) : 0;
        if (speedText != null) speedText.text = NumberText.Of(kmh);
        if (speedFill != null) speedFill.fillAmount = kmh / MathF.Max(1f, fullScaleKmh);
        if (course != null)
        {
            progress = Math.Clamp(course.Follow(car.transform.position) / course.Length, 0f, 1f);
            if (progressFill != null) progressFill.fillAmount = progress;
            if (progressCar != null) { progressCar.anchorMin = progressCar.anchorMax = new Vector2(progress, 0.5f); }
        }
        RespawnKey();
    }

    /// <summary>Readings below this (km/h) show 0: a car at rest still sways a little on its springs.</summary>
    public const float RestKmh = 1f;

    /// <summary>
    /// What the speedometer shows for a body's velocity (m/s): the speed along the ground in whole km/h. The fall
    /// adds nothing, so a car that leaves the course does not read 400 on its way down.
    /// </summary>
    public static int Reading(Vector3 velocity)
    {
        float kmh = new Vector2(velocity.X, velocity.Z).Length() * 3.6f;
        return float.IsFinite(kmh) && kmh >= RestKmh ? (int)MathF.Min(MathF.Round(kmh), 9999f) : 0;
    }

    /// <summary>The player's pause key (or the pad's Start) opens the pause menu and closes it again, as Esc does.</summary>
    private static void PauseKey()
    {
        if (!KeyBindings.Down(KeyBindings.Pause)) return;
        var ui = UIManager.instance;
        if (ui == null || ui.attemptEnded || ui.pauseMenu == null) return;
        if (ui.RevivePanel != null && ui.RevivePanel.activeInHierarchy) return;
        if (ui.pauseMenu.activeSelf) ui.Resume(); else ui.PauseBtnFun();
    }

    /// <summary>The camera key steps the chase camera through its views: behind, above, on the bonnet.</summary>
    private static void CameraKey()
    {
        if (!KeyBindings.Down(KeyBindings.Camera) || UIManager.instance is { isPause: true }) return;
        if (World.FindObjectOfType<VehicleCamera>() is not { } chase || !chase.isActiveAndEnabled) return;
        var next = (VehicleCameraMode)(((int)chase.cameraMode + 1) % Enum.GetValues<VehicleCameraMode>().Length);
        chase.ChangeCamera(next);
        Log.Info($"camera: {next}");
    }

    private static void RespawnKey()
    {
        if (!KeyBindings.Down(KeyBindings.Respawn)) return;
        var ui = UIManager.instance;
        if (ui == null || ui.isPause || ui.respawnB == null || !ui.respawnB.activeInHierarchy) return;
        if (ui.RevivePanel != null && ui.RevivePanel.activeInHierarchy) return;
        ui.ReSpawnbtn();
    }
}
