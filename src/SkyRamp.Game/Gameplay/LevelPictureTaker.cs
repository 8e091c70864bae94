using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Content;
using SkyRamp.Game.Services;

/// <summary>
/// Takes the level list's picture of the level being played, when the list has none for what the level is now
/// (see <see cref="LevelPictures"/>): once, at the level's first window frame, through a camera of its own behind and
/// above the start that is never drawn to the window. A headless run draws nothing and takes none; a demo drive in the
/// garage takes none either.
/// </summary>
public class LevelPictureTaker : Behaviour
{
    /// <summary>Where the picture is taken from: metres behind the start, above it, and how far ahead it looks.</summary>
    public float behind = 16f, above = 8f, ahead = 45f;
    public float fieldOfView = 60f;
    private Camera? camera;

    protected override void Start()
    {
        if (!Display.isOpen || GamePlayManager.instance is not { levelMould: { } level } manager || manager.demo) return;
        // the list's levels only: a course from the editor has no card
        if (manager.level is not { } data || manager.levelIndex >= Catalogue.Current.Levels.Count) return;
        if (LevelPictures.Has(data) || level.transform.childCount == 0) return;
        var spawn = level.transform.GetChild(0);
        var fwd = spawn.forward with { Y = 0f };
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : VecMath.Forward;
        var go = new GameObject("levelPictureCamera", transform);
        go.transform.position = spawn.position - fwd * behind + VecMath.Up * above;
        go.transform.LookAt(spawn.position + fwd * ahead);
        camera = go.AddComponent<Camera>();
        camera.fieldOfView = fieldOfView;
        camera.enabled = false;
        RenderWorldPass.Instance.RequestPicture(camera, LevelPictures.Width, LevelPictures.Height, pixels =>
        {
            LevelPictures.Save(data, pixels);
            if (camera != null) Destroy(camera.gameObject);
            camera = null;
        });
    }
}
