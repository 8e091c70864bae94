using System.Globalization;
using System.Numerics;
using SkyRamp.Engine;
using SkyRamp.Game.Content;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

namespace SkyRamp.Game.Gameplay;

/// <summary>
/// Races the level's ghost: a see-through copy of the best run's vehicle, made of shapes only (no body, no
/// collider, so nothing of it is in the physics world and it can never touch the player's car), placed each frame
/// at the pose the best run had after as many physics steps as this attempt has taken. At each save point the
/// HUD shows the gap to the ghost: "−1.2 s" in green when ahead, "+0.8 s" in red when behind.
/// </summary>
[ExecutionOrder(20)]
public class GhostRunner : Behaviour
{
    public static GhostRunner? instance;
    /// <summary>How long the gap stays on the HUD after a save point.</summary>
    public const float GapSeconds = 3f;
    public const float GhostAlpha = 0.45f;

    public GameObject? ghostCar;
    public Text? gapText;
    public Recording? ghost;
    private int savePointsSeen;
    private float gapShownFor;

    /// <summary>Whether ghosts are raced (the settings switch; on unless turned off).</summary>
    public static bool Enabled => Prefs.GetInt(Keys.Ghosts, 1) != 0;

    protected override void Start()
    {
        Instances.Claim(ref instance, this, static () => instance = null);
        var gm = GamePlayManager.instance;
        if (gm == null || !Enabled || AttemptRecorder.replaySource != null) return;
        ghost = GhostStore.Load(gm.levelIndex + 1);
        if (ghost == null || ghost.poses.Count == 0) { ghost = null; return; }
        ghostCar = BuildGhost(Catalogue.Current.Vehicle(ghost.vehicle));
        var hud = UIManager.instance?.transform;
        if (hud != null)
        {
            gapText = UiKit.Label(hud, "ghostGap", "", new Vector2(0.5f, 0f), new Vector2(200, 64), new Vector2(-250, 20), 40, Color.White, bold: true, shadow: true);
            gapText.gameObject.SetActive(false);
        }
        Place();
    }

    protected override void OnDestroy() => Instances.Release(ref instance, this);

    protected override void Update()
    {
        if (ghost == null) return;
        Place();
        var rec = AttemptRecorder.instance?.recording;
        if (rec != null && rec.savePointSteps.Count > savePointsSeen)
        {
            int i = savePointsSeen;
            savePointsSeen = rec.savePointSteps.Count;
            if (i < ghost.savePointSteps.Count) ShowGap((rec.savePointSteps[i] - ghost.savePointSteps[i]) * Time.fixedDeltaTime);
        }
        if (gapText != null && gapText.gameObject.activeSelf && (gapShownFor += Time.unscaledDeltaTime) > GapSeconds) gapText.gameObject.SetActive(false);
    }

    /// <summary>The gap as the HUD writes it: a minus sign (U+2212) when ahead of the ghost, a plus when behind.</summary>
    public static string GapLabel(float seconds) =>
        (seconds < 0 ? "\u2212" : "+") + MathF.Abs(seconds).ToString("0.0", CultureInfo.InvariantCulture) + " s";

    public void ShowGap(float seconds)
    {
        if (gapText == null) return;
        gapText.text = GapLabel(seconds);
        gapText.color = seconds < 0 ? UiKit.Theme.Go : UiKit.Theme.Stop;
        gapText.gameObject.SetActive(true);
        gapShownFor = 0f;
    }

    /// <summary>The ghost's pose after this attempt's steps so far (the last pose once its run is over).</summary>
    private void Place()
    {
        if (ghost == null || ghostCar == null) return;
        int step = AttemptRecorder.instance?.stepCount ?? 0;
        var (p, q) = ghost.poses[Math.Clamp(step, 0, ghost.poses.Count - 1)];
        ghostCar.transform.SetPositionAndRotation(p, q);
    }

    /// <summary>The vehicle's shapes in see-through paint; nothing of it joins the physics world.</summary>
    public static GameObject BuildGhost(VehicleData v, float alpha = GhostAlpha)
    {
        var d = VehicleTemplates.Design(v);
        var root = new GameObject("ghostCar");
        // the vehicle's own colours washed towards a pale blue, glowing a little, so it reads as a ghost in any light
        // (at full alpha, the replay's car: its own colours)
        Material Paint(Color c, string name) => alpha >= 1f ? new Material(c, name) { smoothness = 0.55f } :
            new(new Color(0.45f + c.r * 0.35f, 0.65f + c.g * 0.3f, 0.95f, alpha), name) { forceTransparent = true, emission = new Color(0.25f, 0.4f, 0.6f) };
        LevelTemplates.Visual(PrimitiveType.Cube, "body", root.transform, d.bodyCenter, d.bodySize, Paint(d.bodyColor, "ghostBody"));
        LevelTemplates.Visual(PrimitiveType.Cube, "cabin", root.transform, d.cabinCenter, d.cabinSize, Paint(d.cabinColor, "ghostCabin"));
        var tyre = Paint(d.wheelColor, "ghostTyre");
        foreach (var w in v.wheels)
        {
            var go = LevelTemplates.Visual(PrimitiveType.Cylinder, "wheel", root.transform, new Vector3(w.X, v.wheelRadius + w.Y, w.Z),
                new Vector3(v.wheelRadius * 2, v.wheelWidth, v.wheelRadius * 2), tyre);
            go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        }
        return root;
    }
}
