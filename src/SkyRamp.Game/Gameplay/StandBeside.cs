using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;

/// <summary>
/// Puts the finish's driver figure on the ground beside the player's parked vehicle, clear of its body however
/// wide the vehicle is, turned to face the same way, each time the figure shows.
/// </summary>
public sealed class StandBeside : Behaviour
{
    /// <summary>Gap between the vehicle's side and the figure, metres.</summary>
    public float gap = 0.7f;

    protected override void OnEnable()
    {
        var car = GamePlayLink.PlayerMould();
        if (car == null) return;
        var box = car.GetComponent<BoxCollider>();
        float half = box != null ? box.size.X / 2f + MathF.Abs(box.center.X) : 1.2f;
        var t = car.transform;
        var side = t.right; side.Y = 0;
        side = VecMath.SafeNormalize(side);
        var at = t.position + side * (half + gap + 0.3f);
        // stand on what is under that spot (the deck), not in the air or under it
        if (car.GetComponent<Rigidbody>() is { } rb && Physics.Raycast(at + new Vector3(0, 3f, 0), new Vector3(0, -1, 0), out var hit, 8f, rb)) at.Y = hit.point.Y;
        var fwd = t.forward; fwd.Y = 0;
        transform.SetPositionAndRotation(at, VecMath.LookRotation(VecMath.SafeNormalize(fwd)));
    }
}
