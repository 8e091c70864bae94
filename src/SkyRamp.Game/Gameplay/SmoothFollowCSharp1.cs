/*
 * Looks the tagged object up once at start, then in each LateUpdate eases the camera's yaw and
 * height toward it, while the horizontal distance is applied undamped.
 */
using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Game.State;

/// <summary>A damped follow camera behind and above the object tagged "Player".</summary>
public sealed class SmoothFollowCSharp1 : Behaviour
{
    public Transform? target;
    public float distance = 6f;
    public float height = 1.5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public GameObject? tempObj;

    protected override void Start() => tempObj = GameObject.FindWithTag(Tags.Player);

    protected override void LateUpdate()
    {
        // With no player found, or once it is no longer alive, the camera holds its last pose;
        // nothing searches again.
        if (tempObj is not { IsAlive: true }) return;
        target = tempObj.transform;
        float wantedYaw = target.eulerAngles.Y;
        float wantedHeight = target.position.Y + height;
        // The blend fraction is rate times frame time: 3 at 0.02 s closes 6% of the yaw gap that
        // frame.
        float yaw = Mathf.LerpAngle(transform.eulerAngles.Y, wantedYaw, rotationDamping * Time.deltaTime);
        float h = Mathf.Lerp(transform.position.Y, wantedHeight, heightDamping * Time.deltaTime);
        var pos = target.position - VecMath.Rotate(VecMath.Euler(0, yaw, 0), VecMath.Forward) * distance;
        pos.Y = h;
        transform.position = pos;
        transform.LookAt(target);
    }
}
