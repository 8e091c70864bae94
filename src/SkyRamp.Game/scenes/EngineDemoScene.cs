using System.Numerics;
using SkyRamp.Engine;

namespace SkyRamp.Game.Scenes;

/// <summary>
/// A small scene that shows the engine working end to end: a lit 3D course piece, a UI button and a toast on
/// click. Tools and tests open it with --scene "Engine Demo".
/// </summary>
public static class EngineDemoScene
{
    public const string Name = "Engine Demo";
    public const string ToastText = "The engine works!";

    public static void Build()
    {
        var canvas = UIFactory.Canvas("Canvas");
        UIFactory.Title(canvas.transform, "title", "SkyRamp engine", Anchor.Top, new Vector2(900, 90), new Vector2(0, 40));
        var button = UIFactory.Button(canvas.transform, "toastButton", "SHOW TOAST", Anchor.Bottom, new Vector2(360, 96), new Vector2(0, -140));
        button.onClick.AddListener(() => Toast.Show(ToastText));
    }
}
