using System.Numerics;
using Engine.Hosting;

namespace Engine.Dynamics;

/// <summary>
/// A ray-cast wheel on a child of a vehicle body: a spring-damper suspension along the wheel's down axis, drive from
/// motor torque, braking, and grip that cancels sideways slip, all applied as impulses before each physics step.
/// </summary>
public sealed class WheelCollider : Component
{
    public float Radius = 0.5f;

    /// <summary>Travel of the suspension below the wheel's rest position.</summary>
    public float SuspensionDistance = 0.3f;

    /// <summary>Spring stiffness in newtons per unit of compression.</summary>
    public float Spring = 35000f;

    /// <summary>Damping in newtons per unit of compression speed.</summary>
    public float Damper = 4500f;

    /// <summary>Grip: the largest friction force as a multiple of the load on the wheel.</summary>
    public float Friction = 1f;

    /// <summary>Drive torque in newton metres (positive drives forward).</summary>
    public float MotorTorque;

    /// <summary>Braking torque in newton metres (not negative).</summary>
    public float BrakeTorque;

    /// <summary>Steering angle about the wheel's up axis in degrees; positive turns right.</summary>
    public float SteerAngle;

    private PhysicsWorld? _world;
    private Jitter2.Dynamics.RigidBody? _pendingBody;
    private Vector3 _pendingImpulse;
    private Vector3 _pendingPoint;

    /// <summary>True when the wheel touched the ground in the last physics step.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Where the wheel touched the ground in the last step, when grounded.</summary>
    public RaycastHit GroundHit { get; private set; }

    /// <summary>The body the wheel pushes: the nearest rigid body on its object or above.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    internal override void EngineEnable() => (_world = GameEngine.Require().Physics).AddWheel(this);

    internal override void EngineDisable()
    {
        _world?.RemoveWheel(this);
        IsGrounded = false;
    }

    internal override void EngineDestroy() => _world?.RemoveWheel(this);

    /// <summary>
    /// Computes this step's suspension, drive and grip impulse from the body's velocity before any wheel acts, so that
    /// the wheels of one body do not react to each other's impulses within the step.
    /// </summary>
    internal void Compute(PhysicsWorld world, float dt, int groundedWheels)
    {
        IsGrounded = false;
        _pendingBody = null;
        var rb = AttachedRigidbody;
        if (rb?.State.Body is not { } body || rb.IsKinematic)
        {
            return;
        }

        var t = Transform;
        var up = t.Up;
        var origin = t.Position;
        var reach = SuspensionDistance + Radius;
        if (!world.RaycastIgnoring(body, origin, -up, reach, out var hit))
        {
            return;
        }

        IsGrounded = true;
        GroundHit = hit;
        var centre = body.Position.ToN();
        var arm = hit.Point - centre;
        var velocity = body.Velocity.ToN() + Vector3.Cross(body.AngularVelocity.ToN(), arm);
        var compression = reach - hit.Distance;
        var compressionSpeed = -Vector3.Dot(velocity, up);
        var load = MathF.Max(0f, Spring * compression + Damper * compressionSpeed);
        var impulse = up * (load * dt);

        var steer = MathHelper.AngleAxis(SteerAngle, up);
        var forward = Vector3.Transform(t.Forward, steer);
        forward = Vector3.Normalize(forward - up * Vector3.Dot(forward, up));
        var side = Vector3.Cross(up, forward);

        // Mass share of this wheel: the body's mass spread over the wheels on the ground.
        var share = rb.Mass / Math.Max(1, groundedWheels);
        var maxFriction = Friction * load * dt;
        var sideImpulse = -Vector3.Dot(velocity, side) * share;
        var forwardSpeed = Vector3.Dot(velocity, forward);
        var driveImpulse = MotorTorque / Math.Max(Radius, 1e-3f) * dt;
        if (BrakeTorque > 0f)
        {
            var brake = BrakeTorque / Math.Max(Radius, 1e-3f) * dt;
            var stop = -forwardSpeed * share;
            driveImpulse += Math.Clamp(stop, -brake, brake);
        }

        var tangent = side * sideImpulse + forward * driveImpulse;
        var length = tangent.Length();
        if (length > maxFriction && length > 0f)
        {
            tangent *= maxFriction / length;
        }

        _pendingImpulse = impulse + tangent;
        _pendingPoint = hit.Point;
        _pendingBody = body;
    }

    /// <summary>Applies the impulse found by <see cref="Compute"/>.</summary>
    internal void ApplyPending()
    {
        if (_pendingBody is { } body)
        {
            body.ApplyImpulse(_pendingImpulse.ToJ(), _pendingPoint.ToJ());
            _pendingBody = null;
        }
    }
}
