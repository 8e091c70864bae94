namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.UI;

public class BackKeyTests : EngineTest
{
    private static void Esc() { Input.SetKey(KeyCode.Escape, true); Input.BeginFrame(); Engine.Tick(1f / 60f); Input.SetKey(KeyCode.Escape, false); Input.BeginFrame(); Engine.Tick(1f / 60f); }

    /// <summary>Sees whether Esc reached the every-frame steps.</summary>
    private sealed class Listener : Behaviour
    {
        public int heard;
        protected internal override void Update() { if (Input.GetKeyDown(KeyCode.Escape)) heard++; }
    }

    [Fact]
    public void Esc_goes_to_the_topmost_open_handler_only()
    {
        var log = new List<string>();
        var listener = new GameObject("screen").AddComponent<Listener>();
        var low = UIFactory.Canvas("low", 10);
        var high = UIFactory.Canvas("high", 20);
        BackHandler.On(low.gameObject, () => log.Add("low"));
        var dialog = new GameObject("dialog");
        dialog.transform.SetParent(low.transform);
        BackHandler.On(dialog, () => { log.Add("dialog"); dialog.SetActive(false); });
        var ad = new GameObject("ad");
        ad.transform.SetParent(high.transform);
        ad.SetActive(false);
        BackHandler.On(ad, null);   // must be answered: swallows Esc

        Esc();                      // the dialog opened last on the same canvas
        Esc();                      // then the screen
        ad.SetActive(true);
        Esc();                      // the higher canvas swallows it
        Assert.Equal(new[] { "dialog", "low" }, log);
        Assert.Equal(0, listener.heard);
        Assert.Same(ad.GetComponent<BackHandler>(), BackKey.Top);

        World.Destroy(ad); World.Destroy(low.gameObject);
        Frames(1);
        Esc();                      // nothing open: the key is the game's again
        Assert.Equal(1, listener.heard);
        Assert.Null(BackKey.Top);
    }
}
