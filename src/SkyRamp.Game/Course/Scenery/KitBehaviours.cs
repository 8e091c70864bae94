using System.Numerics;

namespace SkyRamp.Game.Course.Scenery;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

/// <summary>Keeps weather (rain, leaves, sand, embers) around the view: the emitter rides above the camera, its particles stay in the world.</summary>
public class FollowView : Behaviour
{
    public Vector3 offset = new(0, 20f, 0);
    /// <summary>The emitter's forward (−Z) turned by these angles: 90 pitch pours down, −90 rises, 0 with a yaw blows sideways.</summary>
    public float pitch = 90f, yaw;
    /// <summary>Metres along the view's level forward added to <see cref="offset"/>: blowing sand is born in front of
    /// the view, where it is seen, whichever way the view turns.</summary>
    public float ahead;

    protected override void Start() => transform.rotation = VecMath.Euler(pitch, yaw, 0);

    protected override void LateUpdate()
    {
        if (Camera.main is not { } cam) return;
        var at = cam.transform.position + offset;
        if (ahead != 0f)
        {
            var fwd = cam.transform.forward;
            fwd.Y = 0f;
            if (fwd.LengthSquared() > 1e-6f) at += Vector3.Normalize(fwd) * ahead;
        }
        transform.position = at;
    }
}

/// <summary>
/// Lightning over the storm: now and then a bolt shows for a moment, the sky flares towards its colour and the
/// scene's light jumps. The pauses come from a seeded sequence on game time, so a replayed attempt flashes at the
/// same moments; physics never sees it.
/// </summary>
public class LightningFlash : Behaviour
{
    public List<GameObject> bolts = new();
    public float minPause = 3.5f, maxPause = 8f, flashSeconds = 0.16f;
    /// <summary>The bolt's light on the sky: how far the sky's colours go towards <see cref="flashColour"/>.</summary>
    public float skyFlare = 0.45f;
    public Color flashColour = new(0.85f, 0.9f, 1f);
    private readonly Random rng = new(4242);
    private float next = 2.5f, until = -1f;
    private ColourGrade calm;
    private Color calmTop, calmHorizon, calmBottom;
    private GameObject? shown;

    protected override void Start()
    {
        calm = RenderSettings.grade;
        (calmTop, calmHorizon, calmBottom) = (RenderSettings.skyTopColor, RenderSettings.skyHorizonColor, RenderSettings.skyBottomColor);
    }

    protected override void Update()
    {
        float now = Time.time;
        if (until >= 0f && now >= until) Calm();
        if (now < next || bolts.Count == 0) return;
        next = now + minPause + (float)rng.NextDouble() * (maxPause - minPause);
        until = now + flashSeconds;
        shown = bolts[rng.Next(bolts.Count)];
        shown.SetActive(true);
        RenderSettings.grade = calm with { exposure = calm.exposure * 1.7f, saturation = calm.saturation * 0.7f };
        RenderSettings.skyTopColor = Color.Lerp(calmTop, flashColour, skyFlare * 0.6f);
        RenderSettings.skyHorizonColor = Color.Lerp(calmHorizon, flashColour, skyFlare);
        RenderSettings.skyBottomColor = Color.Lerp(calmBottom, flashColour, skyFlare * 0.5f);
    }

    private void Calm()
    {
        RenderSettings.grade = calm;
        (RenderSettings.skyTopColor, RenderSettings.skyHorizonColor, RenderSettings.skyBottomColor) = (calmTop, calmHorizon, calmBottom);
        shown?.SetActive(false);
        shown = null;
        until = -1f;
    }

    protected override void OnDestroy()
    {
        if (until >= 0f) Calm();
    }
}
