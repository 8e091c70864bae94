using System.Collections;

namespace SkyRamp.Game.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Game.State;

/// <summary>The start scene: shows the game's name, then opens the garage after 2 s.</summary>
public class Splash : Behaviour
{
    public const float Seconds = 2f;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        // a time scale left over from a paused level would otherwise stall the wait
        Time.timeScale = 1f;
        yield return new WaitForSeconds(Seconds);
        SceneManager.LoadSceneAsync(SceneNames.VehicleSelection).allowSceneActivation = true;
    }
}
