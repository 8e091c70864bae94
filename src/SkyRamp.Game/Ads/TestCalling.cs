using System.Numerics;

namespace SkyRamp.Game.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Ui;

/// <summary>The on-screen debug panel of builds prepared for ad testing: <see cref="AdsLoader.Log"/> appends to its text.</summary>
public sealed class TestCalling : Behaviour
{
    private static TestCalling? current;

    public static TestCalling? instance => current != null && current.IsAlive ? current : null;

    public Text? DebugText;

    protected override void Awake() => Instances.Claim(ref current, this, static () => current = null);

    protected override void OnDestroy()
    {
        Instances.Release(ref current, this);
    }

    /// <summary>A panel on the left of the screen over every scene (it belongs to the surviving ads object).</summary>
    public static TestCalling Create(Transform parent)
    {
        var canvas = UiKit.Canvas("TestCallingCanvas", 940);
        canvas.transform.SetParent(parent, false);
        var panel = UiKit.Panel(canvas.transform, "DebugPanel", Anchor.Left, new Vector2(520, 600), new Vector2(16, 0), new Color(0, 0, 0, 0.6f), radius: 10f);
        panel.rectTransform.pivot = new Vector2(0, 0.5f);
        panel.raycastTarget = false;
        var text = UiKit.Label(panel.transform, "DebugText", "", Anchor.Center, null, default, 18, new Color(0.7f, 1f, 0.7f, 1f), TextAnchor.UpperLeft);
        text.rectTransform.Stretch(12, 10, 12, 10);
        text.resizeTextForBestFit = false;
        var t = canvas.gameObject.AddComponent<TestCalling>();
        t.DebugText = text;
        return t;
    }
}
