namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>Lights the earned stars of the result screen one after another, <see cref="delay"/> seconds apart.</summary>
public class starFxController : Behaviour
{
    public static starFxController? myStarFxController;

    public List<GameObject> starFX = new();
    public int ea;
    public int currentEa;
    public float delay = 0.45f;
    public float currentDelay;
    public bool isEnd;
    public int idStar;

    protected override void Awake() => Instances.Claim(ref myStarFxController, this, static () => myStarFxController = null);

    protected override void Start()
    {
        Reset();
        ea = Math.Clamp(Prefs.GetInt(Keys.Stars), 0, starFX.Count);
    }

    protected override void OnDestroy()
    {
        Instances.Release(ref myStarFxController, this);
    }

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
        if (currentEa == ea)
        {
            isEnd = true;
            currentEa = 0;
            currentDelay = delay;
            return;
        }
        currentDelay = delay;
        starFX[currentEa]?.SetActive(true);
        Sounds.Stars();
        currentEa++;
    }
}
