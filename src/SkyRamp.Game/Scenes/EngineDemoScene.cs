using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Ui;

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
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = VecMath.LookRotation(RenderSettings.DefaultSunDirection);
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 6, 14);
        cam.transform.LookAt(new Vector3(0, 1, 0));

        var course = new GameObject("course");
        Shapes.Create(PrimitiveType.Cube, "platform", new Vector3(0, -0.5f, 0), new Vector3(12, 1, 16), Color.FromHex("#3C8DDE"), course.transform);
        var ramp = Shapes.Create(PrimitiveType.Wedge, "ramp", new Vector3(0, 0.75f, -3), new Vector3(4, 1.5f, 5), Color.FromHex("#FFB300"), course.transform);
        ramp.GetComponent<MeshRenderer>()!.material.pattern = SurfacePattern.Stripes;
        Shapes.Create(PrimitiveType.Sphere, "ball", new Vector3(-3.5f, 1f, 2), new Vector3(2, 2, 2), Color.FromHex("#F0504A"), course.transform);
        Shapes.Create(PrimitiveType.Cylinder, "pillar", new Vector3(3.5f, 1.5f, 2), new Vector3(1.5f, 3, 1.5f), Color.FromHex("#43C75A"), course.transform);
        course.AddComponent<Spin>();

        var canvas = UiKit.Canvas("Canvas");
        UiKit.Title(canvas.transform, "title", "SkyRamp engine", Anchor.Top, new Vector2(900, 90), new Vector2(0, 40));
        var button = UiKit.Button(canvas.transform, "toastButton", "SHOW TOAST", Anchor.Bottom, new Vector2(360, 96), new Vector2(0, -140));
        button.onClick.AddListener(() => Toast.Show(ToastText));
    }

    /// <summary>Turns the course slowly so the light visibly moves over it.</summary>
    private sealed class Spin : Behaviour
    {
        protected override void Update() => transform.Rotate(0, 12f * Time.deltaTime, 0);
    }
}
