using System.Numerics;

namespace SkyRamp.Engine;

/// <summary>Base of every collision shape. A trigger reports overlaps instead of colliding.</summary>
public abstract class Collider : Component
{
    private bool enabledFlag = true;
    public bool isTrigger;

    public bool enabled
    {
        get => enabledFlag;
        set { if (enabledFlag != value) { enabledFlag = value; OnEnabledChanged(); } }
    }

    protected virtual void OnEnabledChanged() { }
}

public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation);

/// <summary>What a behaviour learns when its object starts touching another body.</summary>
public sealed class Collision
{
    public required GameObject gameObject { get; init; }
    public required Collider collider { get; init; }
    public Transform transform => gameObject.transform;
    public ContactPoint[] contacts { get; init; } = [];
    public Vector3 relativeVelocity { get; init; }
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int i) => contacts[i];
}
