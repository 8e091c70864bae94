using System.Numerics;
using Jitter2.Dynamics;

namespace SkyRamp.Engine.Physics;

using SkyRamp.Engine.Core;

public enum ForceMode
{
    /// <summary>A continuous force in newtons over the step (mass matters).</summary>
    Force,
    /// <summary>A continuous acceleration in m/s² over the step (mass does not matter).</summary>
    Acceleration,
    /// <summary>An instant impulse in N·s (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity in m/s (mass does not matter).</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. Dynamic bodies move under forces and contacts and write their pose to the transform after
/// every physics step; kinematic bodies follow their transform (or <see cref="MovePosition"/>) and push dynamic
/// ones; a static body never moves. Colliders on the object and its children (without a body of their own)
/// form its shape. Drag is applied by us, not by Jitter: velocity × (1 − drag × step) each step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float massValue = 1f;
    private bool kinematic, gravity = true, staticBody;
    private RigidbodyConstraints constraintFlags;
    private Vector3 com;
    internal bool comExplicit;
    public float drag;
    public float angularDrag = 0.05f;
    /// <summary>Sweeps fast bodies so they do not pass through thin pieces.</summary>
    public bool continuousCollision;

    internal BodyEntry? entry;
    /// <summary>The world this body belongs to (see <see cref="PhysicsScope"/>), found once and again after a move.</summary>
    internal PhysicsWorld? home;
    internal PhysicsWorld Home => home is { disposed: false } h ? h : home = PhysicsWorld.HomeOf(transform);
    // State kept while the body is not in the world (before activation, while inactive).
    internal Vector3 storedVelocity, storedAngular;
    internal Vector3? movePosition;
    internal Quaternion? moveRotation;

    public float mass
    {
        get => massValue;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                Log.Warning($"Rigidbody on '{gameObject?.name}' cannot have mass {value}; keeping {massValue}");
                return;
            }
            massValue = value;
            entry?.ApplyMass();
        }
    }

    public bool isKinematic
    {
        get => kinematic;
        set { if (kinematic == value) return; kinematic = value; entry?.ApplyMotionType(); }
    }

    /// <summary>A body that never moves (a static piece that still owns its children's colliders).</summary>
    public bool isStatic
    {
        get => staticBody;
        set { if (staticBody == value) return; staticBody = value; entry?.ApplyMotionType(); }
    }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; if (entry != null) entry.body.AffectedByGravity = value; }
    }

    public RigidbodyConstraints constraints
    {
        get => constraintFlags;
        set { constraintFlags = value; entry?.ApplyConstraints(); }
    }

    /// <summary>The centre of mass in the object's own axes (metres). Computed from the colliders unless set.</summary>
    public Vector3 centerOfMass
    {
        get { Home.SyncIfPending(); return com; }
        set { com = value; comExplicit = true; Home.Rebuild(this); }
    }

    internal Vector3 comLocal { get => com; set => com = value; }

    public void ResetCenterOfMass() { comExplicit = false; Home.Rebuild(this); }

    public Vector3 worldCenterOfMass => transform.position + VecMath.Rotate(transform.rotation, centerOfMass);

    public Vector3 velocity
    {
        get { var e = Live; return e != null ? e.body.Velocity : storedVelocity; }
        set
        {
            if (!Finite(value)) { Log.Warning($"Rigidbody on '{gameObject.name}': ignoring velocity {value}"); return; }
            var e = Live;
            if (e != null) { if (e.body.MotionType == MotionType.Dynamic) e.body.Velocity = value; }
            else storedVelocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 angularVelocity
    {
        get { var e = Live; return e != null ? e.body.AngularVelocity : storedAngular; }
        set
        {
            if (!Finite(value)) { Log.Warning($"Rigidbody on '{gameObject.name}': ignoring angular velocity {value}"); return; }
            var e = Live;
            if (e != null) { if (e.body.MotionType == MotionType.Dynamic) e.body.AngularVelocity = value; }
            else storedAngular = value;
        }
    }

    /// <summary>The body's pose as the simulation sees it (the transform's pose, centre of mass aside).</summary>
    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;

    private BodyEntry? Live
    {
        get { if (entry == null) Home.SyncIfPending(); return entry; }
    }

    private bool Dynamic => !kinematic && !staticBody;

    /// <summary>Velocity of a point of the body given in world coordinates.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    // Continuous forces gathered until the next step. Jitter would apply its own force one step late,
    // so the world turns these into velocity itself just before stepping.
    internal Vector3 accForce, accTorque, accAngularAccel;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var e = Live;
        if (e == null || !Dynamic || !Finite(force)) { WarnBad(force); return; }
        switch (mode)
        {
            case ForceMode.Force: accForce += force; break;
            case ForceMode.Acceleration: accForce += force * massValue; break;
            case ForceMode.Impulse: e.body.Velocity += (Jitter2.LinearMath.JVector)(force / massValue); break;
            case ForceMode.VelocityChange: e.body.Velocity += (Jitter2.LinearMath.JVector)force; break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(transform.TransformDirection(force), mode);

    /// <summary>A force applied at a world point: it also turns the body. Impulse modes act at once.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        var e = Live;
        if (e == null || !Dynamic || !Finite(force) || !Finite(worldPoint)) { WarnBad(force); WarnBad(worldPoint); return; }
        var arm = worldPoint - (Vector3)e.body.Position;
        switch (mode)
        {
            case ForceMode.Force: accForce += force; accTorque += Vector3.Cross(arm, force); break;
            case ForceMode.Acceleration: accForce += force * massValue; accTorque += Vector3.Cross(arm, force * massValue); break;
            case ForceMode.Impulse: ApplyImpulse(e, force, arm); break;
            case ForceMode.VelocityChange: ApplyImpulse(e, force * massValue, arm); break;
        }
    }

    private void ApplyImpulse(BodyEntry e, Vector3 impulse, Vector3 arm)
    {
        e.body.Velocity += (Jitter2.LinearMath.JVector)(impulse / massValue);
        e.body.AngularVelocity += (Jitter2.LinearMath.JVector)VecMath.TransformPoint(WorldInverseInertia(e), Vector3.Cross(arm, impulse));
    }

    /// <summary>A torque about world axes: N·m for Force, N·m·s for Impulse, rad/s² for Acceleration, rad/s for VelocityChange.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var e = Live;
        if (e == null || !Dynamic || !Finite(torque)) { WarnBad(torque); return; }
        switch (mode)
        {
            case ForceMode.Force: accTorque += torque; break;
            case ForceMode.Acceleration: accAngularAccel += torque; break;
            case ForceMode.Impulse: e.body.AngularVelocity += (Jitter2.LinearMath.JVector)VecMath.TransformPoint(WorldInverseInertia(e), torque); break;
            case ForceMode.VelocityChange: e.body.AngularVelocity += (Jitter2.LinearMath.JVector)torque; break;
        }
    }

    internal static Matrix4x4 WorldInverseInertia(BodyEntry e)
    {
        var local = ToMatrix(e.body.InverseInertia);
        var r = Matrix4x4.CreateFromQuaternion(e.body.Orientation);
        // Row-vector convention: v' = v · Rᵀ · I⁻¹ · R turns a world vector into body axes, applies I⁻¹ and turns it back.
        return VecMath.Mul(VecMath.Mul(Matrix4x4.Transpose(r), local), r);
    }

    /// <summary>Turns the gathered forces into velocity for a step of <paramref name="dt"/>.</summary>
    internal void ApplyAccumulated(BodyEntry e, float dt)
    {
        if (accForce != Vector3.Zero) e.body.Velocity += (Jitter2.LinearMath.JVector)(accForce / massValue * dt);
        if (accTorque != Vector3.Zero || accAngularAccel != Vector3.Zero)
            e.body.AngularVelocity += (Jitter2.LinearMath.JVector)((VecMath.TransformPoint(WorldInverseInertia(e), accTorque) + accAngularAccel) * dt);
        accForce = accTorque = accAngularAccel = Vector3.Zero;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(transform.TransformDirection(torque), mode);

    /// <summary>Moves a kinematic body to a pose during the next step (it pushes what it meets); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 p)
    {
        if (!Finite(p)) { WarnBad(p); return; }
        if (kinematic) movePosition = p; else { transform.position = p; }
    }

    public void MoveRotation(Quaternion q)
    {
        if (!float.IsFinite(q.X + q.Y + q.Z + q.W) || q.LengthSquared() < 1e-12f) { Log.Warning($"Rigidbody on '{gameObject.name}': ignoring rotation {q}"); return; }
        q = Quaternion.Normalize(q);
        if (kinematic) moveRotation = q; else transform.rotation = q;
    }

    /// <summary>Stops the body dead.</summary>
    public void Sleep() { velocity = Vector3.Zero; angularVelocity = Vector3.Zero; }

    public void WakeUp() => entry?.body.SetActivationState(true);

    private static Matrix4x4 ToMatrix(Jitter2.LinearMath.JSymmetricMatrix m) => new(
        m.M11, m.M12, m.M13, 0,
        m.M12, m.M22, m.M23, 0,
        m.M13, m.M23, m.M33, 0,
        0, 0, 0, 1);

    private void WarnBad(Vector3 v)
    {
        if (!Finite(v)) Log.Warning($"Rigidbody on '{gameObject.name}': ignoring non-finite force or point {v}");
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnAttached() => PhysicsWorld.Instance.Touch();
    protected internal override void OnActiveChanged(bool active) => Home.Refresh(this);
    protected internal override void OnRemoved() => Home.Remove(this);
}
