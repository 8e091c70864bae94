/*
 * Sets a target reference from playercar while a PlayerBody collider stays in the trigger, and
 * clears it on exit or when the start coroutine runs.
 */
using System.Collections;
using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Game.State;

/// <summary>A rotating platform that only notes when the vehicle is on it; it moves nothing.</summary>
public sealed class PlateformAttachRotation : Behaviour, ITriggerListener
{
    public GameObject? playercar;
    public GameObject? target;
    public Quaternion offset = Quaternion.Identity;

    protected override void Start() => StartCoroutine(Wait());

    private IEnumerator Wait()
    {
        target = null;
        yield return new WaitForSeconds(1f);
    }

    void ITriggerListener.OnTriggerStay(Collider other)
    {
        // Assigned again on every stay callback, so a later change of playercar reaches target,
        // null included.
        if (other.gameObject.CompareTag(Tags.PlayerBody)) target = playercar;
    }

    void ITriggerListener.OnTriggerExit(Collider other)
    {
        // With two tagged colliders inside, the first to leave clears target until the other's
        // next stay callback.
        if (other.gameObject.CompareTag(Tags.PlayerBody)) target = null;
    }
}
