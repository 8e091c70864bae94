/*
 * Resolves the vehicle once by tag, then turns and moves the arrow each frame; aiming and
 * following are independent, so either reference may be missing.
 */
using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Game.State;

/// <summary>A pointer hovering 1.5 above the player vehicle that points at <see cref="Target"/> (aiming from last frame's place).</summary>
public sealed class ArrowFollowTarget : Behaviour
{
    public static ArrowFollowTarget? Instance;

    public Transform? Target;
    public Transform? PositionToFollow;

    protected override void Awake() => Instances.Claim(ref Instance, this, static () => Instance = null);
    protected override void OnDestroy() => Instances.Release(ref Instance, this);

    /// <summary>
    /// No later lookup happens: without a tagged player at this moment, the arrow aims but never
    /// follows unless PositionToFollow is assigned.
    /// </summary>
    protected override void Start() => PositionToFollow = GameObject.FindWithTag(Tags.Player)?.transform;

    protected override void Update()
    {
        // With no live target the arrow keeps its last rotation.
        if (Target is { IsAlive: true }) transform.LookAt(Target);
        if (PositionToFollow is { IsAlive: true }) transform.position = PositionToFollow.position + new Vector3(0, 1.5f, 0);
    }
}
