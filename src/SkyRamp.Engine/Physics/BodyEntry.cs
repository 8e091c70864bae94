using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SkyRamp.Engine.Physics;

using SkyRamp.Engine.Core;

/// <summary>One Jitter body: a <see cref="Rigidbody"/> with its colliders, or one static collider.</summary>
internal sealed class BodyEntry
{
    public readonly BodySync owner;
    public readonly RigidBody body;
    public readonly Rigidbody? rigidbody;
    public readonly Collider? staticCollider;
    public readonly List<Collider> colliders = new();
    /// <summary>
    /// The physics generation in which the body was created. Once the two numbers differ, the body
    /// belongs to a replaced world, so Rebuild leaves it alone.
    /// </summary>
    public readonly int generation;
    public bool needsRebuild;
    /// <summary>Counts rebuilds and changes of motion type (a mirror of the body in another world rebuilds after one).</summary>
    public int version;
    /// <summary>
    /// lastPos and lastRot hold the transform's pose, not the body's, which is offset by the centre
    /// of mass. preVelocity is the linear velocity the body takes into the step.
    /// </summary>
    public Vector3 lastPos, preVelocity;
    public Quaternion lastRot;
    private readonly Transform frameT;
    private Transform Frame => frameT;

    /// <summary>
    /// Exactly one of rb and staticCollider is expected, since it supplies the transform to follow.
    /// Jitter's own damping is switched off because PreStep applies drag itself.
    /// </summary>
    public BodyEntry(BodySync owner, RigidBody body, Rigidbody? rb, Collider? staticCollider)
    {
        this.owner = owner; this.body = body; rigidbody = rb; this.staticCollider = staticCollider;
        generation = owner.physics.generation;
        frameT = rb?.transform ?? staticCollider!.transform;
        body.Damping = (0f, 0f);
        body.Tag = this;
    }

    private Vector3 Com => rigidbody?.comLocal ?? Vector3.Zero;

    /// <summary>Rebuilds the body's shapes from its colliders, in the body's frame, centre of mass at the body's origin.</summary>
    public void Rebuild()
    {
        needsRebuild = false;
        if (generation != owner.physics.generation) return;
        version++; owner.changes++;
        var old = body.Shapes.ToArray();
        if (old.Length > 0) body.RemoveShapes(old, MassInertiaUpdateMode.Preserve);
        foreach (var c in colliders) { foreach (var s in c.shapes) owner.Unregister(s); c.shapes.Clear(); }

        var frame = Frame;
        var framePos = frame.position; var frameRot = frame.rotation;
        bool dynamic = rigidbody != null && !rigidbody.isKinematic && !rigidbody.isStatic;
        var built = PlaceShapes(colliders, frame, rigidbody != null, dynamic);

        // Centre of mass: mass-weighted centroid of the solid shapes unless the body says where it is.
        if (rigidbody != null && !rigidbody.comExplicit)
        {
            Vector3 sum = Vector3.Zero; float total = 0;
            foreach (var (c, s) in built)
            {
                if (c.isTrigger || s is TransformedShape { OriginalShape: TriangleShape }) continue;
                s.CalculateMassInertia(out _, out var com, out var m);
                if (!(m > 0) || !float.IsFinite(m)) continue;
                sum += (Vector3)com * m; total += m;
            }
            rigidbody.comLocal = total > 0 ? sum / total : Vector3.Zero;
        }
        var shift = Com;
        foreach (var (c, s) in built)
        {
            if (s is TransformedShape ts && shift != Vector3.Zero) ts.Translation -= (JVector)shift;
            c.shapes.Add(s);
            owner.Register(s, c);
        }
        body.Position = framePos + VecMath.Rotate(frameRot, shift);
        body.Orientation = frameRot;
        if (built.Count > 0) body.AddShapes(built.Select(b => b.s), MassInertiaUpdateMode.Preserve);
        lastPos = framePos; lastRot = frameRot;
        ApplyMaterial();
        ApplyMotionType();
        ApplyMass();
        ApplyConstraints();
        if (rigidbody != null)
        {
            body.AffectedByGravity = rigidbody.useGravity;
            body.EnableCcd = rigidbody.continuousCollision;
            if (body.MotionType == MotionType.Dynamic && (rigidbody.storedVelocity != Vector3.Zero || rigidbody.storedAngular != Vector3.Zero))
            {
                body.Velocity = rigidbody.storedVelocity; body.AngularVelocity = rigidbody.storedAngular;
                rigidbody.storedVelocity = rigidbody.storedAngular = Vector3.Zero;
            }
        }
    }

    /// <summary>
    /// Builds the shapes of <paramref name="colliders"/> in the frame of <paramref name="frame"/> (scale applied);
    /// a body's shapes, and any shape away from the frame's origin, are wrapped with their offset. A mirror of this
    /// body in another world builds its shapes the same way, so they answer contacts and rays to the same bits.
    /// </summary>
    internal static List<(Collider c, RigidBodyShape s)> PlaceShapes(List<Collider> colliders, Transform frame, bool ofBody, bool dynamic)
    {
        var framePos = frame.position; var frameRot = frame.rotation;
        var inv = Quaternion.Inverse(frameRot);
        var built = new List<(Collider c, RigidBodyShape s)>();
        foreach (var c in colliders)
        {
            var scale = c.transform.lossyScale;
            List<RigidBodyShape> raw;
            try { raw = c.BuildShapes(scale, dynamic); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                Log.Error($"{c.GetType().Name} on '{c.gameObject.name}' could not be built ({ex.Message}); it takes no part in physics");
                continue;
            }
            var ct = c.transform;
            var rel = VecMath.Rotate(inv, ct.position + VecMath.Rotate(ct.rotation, c.center * scale) - framePos);
            var relRot = Quaternion.Normalize(VecMath.Mul(inv, ct.rotation));
            foreach (var s in raw)
            {
                RigidBodyShape placed = s;
                if (ofBody || rel.LengthSquared() > 0 || !IsIdentity(relRot))
                    placed = new TransformedShape(s, rel, JMatrix.CreateFromQuaternion(relRot));
                built.Add((c, placed));
            }
        }
        return built;
    }

    /// <summary>
    /// W needn't be checked: in a unit quaternion it is then close to 1 or -1, and both mean no
    /// rotation.
    /// </summary>
    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.X) < 1e-7f && MathF.Abs(q.Y) < 1e-7f && MathF.Abs(q.Z) < 1e-7f;

    private void ApplyMaterial()
    {
        // Starting from 0 makes a body without colliders, or with only negative values, end up
        // with 0.
        float f = 0, r = 0;
        foreach (var c in colliders) { f = MathF.Max(f, c.friction); r = MathF.Max(r, c.bounciness); }
        body.Friction = Math.Clamp(f, 0f, 10f);
        body.Restitution = Math.Clamp(r, 0f, 1f);
    }

    public void ApplyMotionType()
    {
        var t = rigidbody == null || rigidbody.isStatic ? MotionType.Static : rigidbody.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType == t) return;
        version++; owner.changes++;
        if (t != MotionType.Dynamic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
        body.MotionType = t;
        if (t == MotionType.Dynamic)
        {
            ApplyMass();
            // A kinematic body only moves during a step: one placed by game code and made dynamic in the
            // same frame must start from its new pose, not be pulled back to where the last step left it.
            var f = Frame;
            body.Position = f.position + VecMath.Rotate(f.rotation, Com); body.Orientation = f.rotation;
            lastPos = f.position; lastRot = f.rotation;
        }
    }

    public void ApplyMass()
    {
        if (rigidbody == null || body.MotionType != MotionType.Dynamic) return;
        bool solid = false;
        // Stays false for a body with only triangles or no shapes at all; it then gets a uniform
        // inertia of a tenth of its mass, for example 1 on each axis for mass 10.
        foreach (var s in body.Shapes) if (s is not TransformedShape { OriginalShape: TriangleShape }) { solid = true; break; }
        try
        {
            if (solid) body.SetMassInertia(rigidbody.mass);
            else body.SetMassInertia(JSymmetricMatrix.Identity * (rigidbody.mass * 0.1f), rigidbody.mass, false);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"Rigidbody on '{rigidbody.gameObject.name}': inertia from its shapes failed ({ex.Message}); using a box-like inertia");
            body.SetMassInertia(JSymmetricMatrix.Identity * (rigidbody.mass * 0.1f), rigidbody.mass, false);
        }
    }

    public void ApplyConstraints()
    {
        if (rigidbody == null) return;
        var f = rigidbody.constraints;
        // Starts from all axes each time, so a constraint that was lifted frees its axis again.
        var allowed = MotionAxes.All;
        if (f.HasFlag(RigidbodyConstraints.FreezePositionX)) allowed &= ~MotionAxes.LinearX;
        if (f.HasFlag(RigidbodyConstraints.FreezePositionY)) allowed &= ~MotionAxes.LinearY;
        if (f.HasFlag(RigidbodyConstraints.FreezePositionZ)) allowed &= ~MotionAxes.LinearZ;
        if (f.HasFlag(RigidbodyConstraints.FreezeRotationX)) allowed &= ~MotionAxes.AngularX;
        if (f.HasFlag(RigidbodyConstraints.FreezeRotationY)) allowed &= ~MotionAxes.AngularY;
        if (f.HasFlag(RigidbodyConstraints.FreezeRotationZ)) allowed &= ~MotionAxes.AngularZ;
        if (body.AllowedMotion != allowed) body.AllowedMotion = allowed;
    }

    /// <summary>A static collider follows its transform if game code moved it (teleported, no velocity).</summary>
    /// <summary>The transform's pose count when a still body last looked: unchanged, the pose is as it was.</summary>
    private int seenPoseVersion = -1;

    public void PreStepStatic()
    {
        // any change since the last look moved the count on (a clean pose goes out of date only through a change)
        int version = frameT.poseVersion;
        if (version == seenPoseVersion) return;
        seenPoseVersion = version;
        var pos = frameT.position; var rot = frameT.rotation;
        if (pos == lastPos && rot == lastRot) return;
        body.Position = pos; body.Orientation = rot;
        lastPos = pos; lastRot = rot;
    }

    public void PreStep(float dt)
    {
        var frame = Frame;
        var pos = frame.position; var rot = frame.rotation;
        var com = Com;
        switch (body.MotionType)
        {
            case MotionType.Static:
                if (pos != lastPos || rot != lastRot)
                {
                    body.Position = pos + VecMath.Rotate(rot, com); body.Orientation = rot;
                    lastPos = pos; lastRot = rot;
                }
                preVelocity = Vector3.Zero;
                break;
            case MotionType.Kinematic:
            {
                var rb = rigidbody!;
                var tp = rb.movePosition ?? pos; var tr = rb.moveRotation ?? rot;
                var target = tp + VecMath.Rotate(tr, com);
                var v = (target - (Vector3)body.Position) / dt;
                Quaternion cur = body.Orientation;
                var w = Vector3.Zero;
                if (tr != cur)
                {
                    var dq = Quaternion.Normalize(VecMath.Mul(tr, Quaternion.Inverse(cur)));
                    if (dq.W < 0) dq = -dq;
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    float sin = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                    if (sin > 1e-6f) w = new Vector3(dq.X, dq.Y, dq.Z) / sin * (angle / dt);
                }
                // Setting Jitter's velocities wakes the body; skip it when nothing changed.
                if (v != (Vector3)body.Velocity) body.Velocity = v;
                if (w != (Vector3)body.AngularVelocity) body.AngularVelocity = w;
                preVelocity = v;
                kinTarget = (tp, tr);
                break;
            }
            default:
            {
                if (pos != lastPos || rot != lastRot)
                {
                    // Moved by game code since the last step: teleport, keeping the velocity.
                    body.Position = pos + VecMath.Rotate(rot, com); body.Orientation = rot;
                }
                var rb = rigidbody!;
                rb.ApplyAccumulated(this, dt);
                if (rb.drag > 0) body.Velocity *= MathF.Max(0f, 1f - rb.drag * dt);
                if (rb.angularDrag > 0) body.AngularVelocity *= MathF.Max(0f, 1f - rb.angularDrag * dt);
                preVelocity = body.Velocity;
                break;
            }
        }
    }

    /// <summary>
    /// Set by PreStep for a kinematic body, then used and cleared by the PostStep that follows.
    /// </summary>
    private (Vector3 pos, Quaternion rot)? kinTarget;

    public void PostStep()
    {
        if (body.MotionType == MotionType.Static) return;
        var frame = Frame;
        if (body.MotionType == MotionType.Kinematic)
        {
            if (kinTarget is { } k)
            {
                // Land exactly on the target (integration leaves a rounding error); moving a body costs, so only when off.
                var want = k.pos + VecMath.Rotate(k.rot, Com);
                if (want != (Vector3)body.Position) body.Position = want;
                if (k.rot != (Quaternion)body.Orientation) body.Orientation = k.rot;
                var rb = rigidbody!;
                if (rb.movePosition != null || rb.moveRotation != null)
                {
                    frame.SetPositionAndRotation(k.pos, k.rot);
                    rb.movePosition = null; rb.moveRotation = null;
                }
                kinTarget = null;
            }
            lastPos = frame.position; lastRot = frame.rotation;
            return;
        }
        Quaternion rot = body.Orientation;
        rot = Quaternion.Normalize(rot);
        var pos = (Vector3)body.Position - VecMath.Rotate(rot, Com);
        frame.SetPositionAndRotation(pos, rot);
        lastPos = frame.position; lastRot = frame.rotation;
    }
}
