using System.Collections;
using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Game.State;

/// <summary>
/// A moving platform that carries the vehicle: while the vehicle's "PlayerBody" volume stays in the platform's
/// trigger, the vehicle keeps its offset from the platform as the platform moves. It runs after the other
/// every-physics-step behaviours, so a platform moved in its own physics step carries the vehicle in the same step.
/// Platforms are meant to be colliders moved by their transform (no body of their own): a moving body would also
/// drag the vehicle along by friction and carry it twice.
/// </summary>
[ExecutionOrder(100)]
public sealed class PlateformAttach : Behaviour, ITriggerListener
{
    public GameObject? playercar;
    public GameObject? target;
    public Vector3 offset;

    protected override void Start() => StartCoroutine(FindCar());

    private IEnumerator FindCar()
    {
        target = null;
        yield return new WaitForSeconds(1f);
        var mould = GamePlayLink.PlayerMould();
        if (mould != null) playercar = mould;
    }

    void ITriggerListener.OnTriggerStay(Collider other)
    {
        if (!other.gameObject.CompareTag(Tags.PlayerBody) || playercar == null) return;
        target = playercar;
        offset = playercar.transform.localPosition - transform.localPosition;
    }

    void ITriggerListener.OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.PlayerBody)) target = null;
    }

    protected override void FixedUpdate()
    {
        if (target is { IsAlive: true }) target.transform.localPosition = transform.localPosition + offset;
    }
}
