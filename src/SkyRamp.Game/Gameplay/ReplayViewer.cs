using System.Globalization;
using System.Numerics;
using SkyRamp.Engine;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

namespace SkyRamp.Game.Gameplay;

/// <summary>
/// Plays the last attempt back over its course: the car at the pose it had after each physics step (kept with the
/// recording), a chase camera or a free orbit camera on the mouse (drag to turn, wheel to zoom), pause, 0.25× to 4×
/// and scrubbing on the bar or with the arrow keys. Every step's pose is kept, so any moment is shown at once.
/// Keys: Space pause, Left/Right two seconds back or on, Up/Down faster or slower, C camera, Esc back.
/// </summary>
public class ReplayViewer : Behaviour
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    public const float ScrubSeconds = 2f;

    /// <summary>The recording the "Replay" scene plays; set before it opens.</summary>
    public static Recording? pending;
    static ReplayViewer() => Engine.Engine.OnReset(() => pending = null);

    public Recording? recording;
    public GameObject? car;
    public Camera? view;
    public Text? timeText, speedText, cameraText;
    public Slider? scrub;
    public float playhead;
    public int speedIndex = 2;
    public bool paused, orbit;
    public float yaw = 140f, pitch = 25f, distance = 10f;
    private Vector3 chasePos;
    private Vector2 lastMouse;
    private bool settingSlider;

    public float duration => recording == null ? 0f : MathF.Max(0, recording.poses.Count - 1) * Time.fixedDeltaTime;
    public float speed => Speeds[Math.Clamp(speedIndex, 0, Speeds.Length - 1)];

    protected override void Start()
    {
        recording ??= pending;
        if (recording == null || recording.poses.Count == 0) { Log.Warning("ReplayViewer: no recording to play"); return; }
        scrub?.onValueChanged.AddListener(v => { if (!settingSlider) playhead = v * duration; });
        Show();
    }

    protected override void Update()
    {
        if (recording == null || recording.poses.Count == 0) return;
        if (Input.GetKeyDown(KeyCode.Space)) TogglePause();
        if (Input.GetKeyDown(KeyCode.RightArrow)) Scrub(ScrubSeconds);
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Scrub(-ScrubSeconds);
        if (Input.GetKeyDown(KeyCode.UpArrow)) Faster();
        if (Input.GetKeyDown(KeyCode.DownArrow)) Slower();
        if (Input.GetKeyDown(KeyCode.C)) ToggleCamera();
        if (!paused) playhead = MathF.Min(duration, playhead + Time.unscaledDeltaTime * speed);
        if (orbit)
        {
            // drag with the mouse (left or right button) to turn the camera about the car
            if ((Input.GetMouseButton(0) || Input.GetMouseButton(1)) && !Input.GetMouseButtonDown(0) && !Input.GetMouseButtonDown(1))
            {
                var d = Input.mousePosition - lastMouse;
                yaw -= d.X * 0.3f;
                pitch = Math.Clamp(pitch + d.Y * 0.3f, -10f, 80f);
            }
            distance = Math.Clamp(distance - Input.mouseScrollDelta * 1.5f, 4f, 40f);
        }
        lastMouse = Input.mousePosition;
        Show();
    }

    public void TogglePause() => paused = !paused;
    public void Faster() => speedIndex = Math.Min(Speeds.Length - 1, speedIndex + 1);
    public void Slower() => speedIndex = Math.Max(0, speedIndex - 1);
    public void ToggleCamera() => orbit = !orbit;
    public void Scrub(float by) => playhead = Math.Clamp(playhead + by, 0f, duration);

    /// <summary>The car's pose at a moment of the recording, between the two steps around it.</summary>
    public (Vector3 position, Quaternion rotation) PoseAt(float seconds)
    {
        var poses = recording!.poses;
        float f = Math.Clamp(seconds / Time.fixedDeltaTime, 0f, poses.Count - 1);
        int i = (int)f;
        if (i >= poses.Count - 1) return poses[^1];
        float t = f - i;
        return (Vector3.Lerp(poses[i].position, poses[i + 1].position, t), Quaternion.Slerp(poses[i].rotation, poses[i + 1].rotation, t));
    }

    private void Show()
    {
        var (p, q) = PoseAt(playhead);
        car?.transform.SetPositionAndRotation(p, q);
        if (view != null)
        {
            var look = p + new Vector3(0, 1.2f, 0);
            Vector3 eye;
            if (orbit)
            {
                float y = yaw * Mathf.Deg2Rad, x = pitch * Mathf.Deg2Rad;
                eye = look + new Vector3(MathF.Sin(y) * MathF.Cos(x), MathF.Sin(x), MathF.Cos(y) * MathF.Cos(x)) * distance;
            }
            else
            {
                // behind and above the car, eased so the bumps of the course do not shake the view
                var back = Vector3.Transform(new Vector3(0, 3.2f, 8.5f), q);
                var want = p + back;
                chasePos = chasePos == Vector3.Zero || paused ? want : Vector3.Lerp(chasePos, want, MathF.Min(1f, Time.unscaledDeltaTime * 6f));
                eye = chasePos;
            }
            view.transform.SetPositionAndRotation(eye, VecMath.LookRotation(look - eye));
        }
        if (timeText != null)
            timeText.text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} / {1:0.0} s", playhead, duration);
        if (speedText != null) speedText.text = paused ? Localization.Get(Strings.ReplayPaused) : speed.ToString("0.##", CultureInfo.InvariantCulture) + "×";
        if (cameraText != null) cameraText.text = Localization.Get(orbit ? Strings.ReplayOrbit : Strings.ReplayChase);
        if (scrub != null && duration > 0) { settingSlider = true; scrub.value = playhead / duration; settingSlider = false; }
    }

    /// <summary>Back to the level list.</summary>
    public void Back() => SceneManager.LoadScene(SceneNames.LevelSelection);
}
