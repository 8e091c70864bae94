namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Vehicles;

/// <summary>
/// Extra tyre grip against sideways sliding and speed-dependent down-force while the wheels touch (or have just
/// left the ground), extra gravity after 0.3 s with all wheels in the air, and a pitch-dependent engine torque.
/// </summary>
public sealed class HandleTyreGrip : Behaviour
{
    public float unstableTime;
    public float airTime;
    public int tiresOnGround;
    public float xVel;
    public float tireGrip;
    public float downforce;
    public float zVel;
    public float MaxAngle;
    private VehicleController? controller;
    private Rigidbody? body;

    protected override void Awake()
    {
        controller = GetComponent<VehicleController>();
        body = GetComponent<Rigidbody>();
    }

    protected override void Start() { xVel = 0f; zVel = 0f; }

    protected override void Update()
    {
        tiresOnGround = 0;
        if (controller != null)
        {
            for (int i = 0; i < 4 && i < controller.wheels.Count; i++)
                if (controller.wheels[i].isGrounded) { tiresOnGround++; airTime = 0f; }
        }
        if (tiresOnGround == 0) airTime += Time.deltaTime;
        if (tiresOnGround == 4) unstableTime = 0f; else unstableTime += Time.deltaTime;
        if (controller != null) controller.engineTorque = transform.eulerAngles.X < MaxAngle ? 1000f : 450f;
    }

    protected override void FixedUpdate()
    {
        if (body == null) return;
        var local = transform.InverseTransformDirection(body.velocity);
        xVel = local.X;          // sideways, positive to the right
        zVel = -local.Z;         // forward (the vehicle looks along −Z)
        float dt = Time.fixedDeltaTime;
        if (tiresOnGround > 0 || airTime < 0.3f)
        {
            body.AddForce(transform.right * xVel * (tireGrip * -140f) * dt);
            body.AddForce(transform.up * (-MathF.Abs(zVel) * downforce) * dt);
        }
        else if (airTime > 0.3f)
        {
            body.AddForce(Physics.gravity * body.mass * 2f);
        }
    }
}
