using System.Numerics;

namespace SkyRamp.Engine.Vehicles;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;

/// <summary>
/// One raycast wheel. Sits on a child object of the vehicle at the top of the wheel's travel; the wheel's
/// centre hangs up to <see cref="suspensionDistance"/> below it. The controller casts a ray down the body's
/// vertical axis each physics step, pushes the body up with a spring and damper and lets the tyre grip.
/// </summary>
public sealed class VehicleWheel : Component
{
    public float radius = 0.36f;
    /// <summary>Travel of the suspension in metres.</summary>
    public float suspensionDistance = 0.3f;
    /// <summary>Spring rate in N/m; 0 sizes it from the body's mass (about 45 % travel at rest).</summary>
    public float spring;
    /// <summary>Damper rate in N·s/m; 0 sizes it from the spring and the body's mass (about a third of critical).</summary>
    public float damper;
    /// <summary>Friction coefficient of the tyre on the ground.</summary>
    public float grip = 1.3f;
    public bool steer;
    public bool drive = true;
    public bool brake = true;
    /// <summary>The visible wheel: moved along the suspension, steered and spun. Usually a child of this object.</summary>
    public Transform? wheelModel;

    // ---- state of the last physics step
    public bool isGrounded { get; internal set; }
    /// <summary>0 fully extended … 1 fully compressed.</summary>
    public float compression { get; internal set; }
    public Vector3 hitPoint { get; internal set; }
    public Vector3 hitNormal { get; internal set; }
    public Collider? groundCollider { get; internal set; }
    /// <summary>Suspension force of the last step, newtons.</summary>
    public float load { get; internal set; }
    /// <summary>Current steering angle in degrees (positive to the right).</summary>
    public float steerAngle { get; internal set; }
    /// <summary>Rolling speed in revolutions per minute (positive forward).</summary>
    public float rpm { get; internal set; }
    /// <summary>Spin of the visible wheel in degrees.</summary>
    public float spinAngle { get; internal set; }
    /// <summary>Sideways sliding speed of the tyre over the ground, m/s (0 in the air).</summary>
    public float sideSlip { get; internal set; }
    /// <summary>
    /// How far the tyre is past its grip, 0…1: the share of the force asked of it (drive, brakes, cornering) that the
    /// ground could not give, so it spins, locks or slides. 0 while it grips and in the air.
    /// </summary>
    public float slip { get; internal set; }

    internal float lastLength = -1f;
    internal Vector3 modelRestLocal;
    internal Quaternion modelRestRotation = Quaternion.Identity;
    internal bool modelCaptured;
}
