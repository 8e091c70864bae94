namespace SkyRamp.Game.Ui;

using SkyRamp.Engine.Core;
using SkyRamp.Game.Services;

/// <summary>
/// Lights earned stars one after another, <see cref="delay"/> seconds apart: the result screen's and the level
/// list's. What counts as earned is the screen's (<see cref="Earned"/>, read when the reveal starts); the stars
/// beyond the list are never read.
/// </summary>
public abstract class StarReveal : Behaviour
{
    public List<GameObject> starFX = new();
    /// <summary>The stars to light (of <see cref="starFX"/>), from <see cref="Earned"/>.</summary>
    public int ea;
    public int currentEa;
    public float delay = 0.45f;
    public float currentDelay;
    public bool isEnd;

    /// <summary>How many stars were earned (clamped to the list).</summary>
    protected abstract int Earned();

    /// <summary>Whether each star rings as it lights.</summary>
    protected virtual bool Rings => false;

    protected override void Start()
    {
        Reset();
        ea = Math.Clamp(Earned(), 0, starFX.Count);
    }

    /// <summary>Every star dark, the reveal from its start.</summary>
    public void Reset()
    {
        foreach (var s in starFX) s?.SetActive(false);
        currentEa = 0;
        isEnd = false;
        currentDelay = delay;
    }

    protected override void Update()
    {
        if (isEnd) return;
        currentDelay -= Time.deltaTime;
        if (currentDelay > 0f) return;
        currentDelay = delay;
        if (currentEa >= ea)
        {
            isEnd = true;
            currentEa = 0;
            return;
        }
        starFX[currentEa]?.SetActive(true);
        if (Rings) Sounds.Stars();
        currentEa++;
    }
}
