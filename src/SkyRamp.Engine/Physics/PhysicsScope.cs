namespace SkyRamp.Engine.Physics;

using SkyRamp.Engine.Core;

/// <summary>
/// Puts every <see cref="Rigidbody"/> and <see cref="Collider"/> of its object's subtree into another physics
/// world than the scene's, typically a companion made by <see cref="PhysicsWorld.CreateCompanion"/>. Set
/// <see cref="world"/> before the subtree's bodies first step; setting it later moves them over. Bodies of that
/// world never meet the scene's moving bodies, and their ray casts see only their own world.
/// </summary>
public sealed class PhysicsScope : Component
{
    private PhysicsWorld? target;

    public PhysicsWorld? world
    {
        get => target;
        set { if (target == value) return; target = value; if (gameObject.live) PhysicsWorld.RehomeTree(gameObject); }
    }
}
