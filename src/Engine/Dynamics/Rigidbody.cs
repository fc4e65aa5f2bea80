using System.Numerics;
using Engine.Hosting;
using Jitter2.Dynamics;

namespace Engine.Dynamics;

/// <summary>Axes a body may not move or turn along (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a force or torque acts; every mode acts in the coming physics step.</summary>
public enum ForceMode
{
    /// <summary>Newtons over the step, scaled by mass.</summary>
    Force,

    /// <summary>Acceleration over the step, mass ignored.</summary>
    Acceleration,

    /// <summary>An instant change of momentum.</summary>
    Impulse,

    /// <summary>An instant change of velocity, mass ignored.</summary>
    VelocityChange,
}

/// <summary>A physics body. Its colliders are those on its object and on children without a body of their own.</summary>
public sealed class Rigidbody : Component
{
    [Authored]
    private bool _isKinematic;

    [Authored]
    private float _mass = 1f;

    [Authored]
    private RigidbodyConstraints _constraints;

    [Authored]
    private Vector3 _centerOfMass;

    [Authored]
    private bool _centerOfMassSet;

    /// <summary>Linear drag per second: velocity falls by the factor exp(−Drag·t).</summary>
    public float Drag;

    /// <summary>Angular drag per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag = 0.05f;

    public bool UseGravity = true;

    /// <summary>
    /// Seconds at rest after which the body first falls asleep (with everything resting on it), then the usual second;
    /// below 0 the usual second from the start. A block stacked in a level's building sleeps soon after it settles, so
    /// the level's start does not simulate every block at rest for a second. Counts from the body's first step.
    /// </summary>
    public float FirstRestSeconds
    {
        get => _firstRestSeconds;
        set
        {
            _firstRestSeconds = value;
            if (State.Body is { } body && State.Entering)
            {
                State.World?.RestartSettling(this, body);
            }
        }
    }

    private float _firstRestSeconds = -1f;

    /// <summary>The physics world's side of this body: the world writes it, the body reads it (main thread only).</summary>
    internal readonly BodySimulation State = new();

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => State.Body is { } b ? b.Velocity.ToN() : State.StartVelocity;
        set
        {
            if (State.Body is not { } b)
            {
                State.StartVelocity = value;
            }
            else if (!_isKinematic)
            {
                b.Velocity = value.ToJ();
                WakeIfMoving(b, value);
            }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => State.Body is { } b ? b.AngularVelocity.ToN() : State.StartAngularVelocity;
        set
        {
            if (State.Body is not { } b)
            {
                State.StartAngularVelocity = value;
            }
            else if (!_isKinematic)
            {
                b.AngularVelocity = value.ToJ();
                WakeIfMoving(b, value);
            }
        }
    }

    /// <summary>A kinematic body follows its transform and pushes dynamic bodies without being pushed; switchable at run time.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            State.World?.OnMotionTypeChanged(this);
        }
    }

    /// <summary>Mass in kilograms (positive).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive finite number.");
            }

            _mass = value;
            if (State.Body is not null && !State.DirtyQueued)
            {
                // Only the scale of mass and inertia changes: the shapes and their contacts stay.
                PhysicsWorld.ApplyMass(this);
            }
        }
    }

    /// <summary>Replaces the whole set of frozen axes.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (State.Body is { } b)
            {
                b.AllowedMotion = ToMotionAxes(value);
            }
        }
    }

    /// <summary>Centre of mass in the object's local space: computed from the colliders unless set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            State.World?.Flush();
            if (_centerOfMassSet || State.Body is null)
            {
                return _centerOfMass;
            }

            var scale = Transform.LossyScale;
            return new Vector3(SafeDivide(State.ComOffset.X, scale.X), SafeDivide(State.ComOffset.Y, scale.Y), SafeDivide(State.ComOffset.Z, scale.Z));
        }

        set
        {
            _centerOfMass = value;
            _centerOfMassSet = true;
            State.World?.QueueBody(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(State.ComOffset, Transform.Rotation);

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        State.World?.QueueBody(this);
    }

    internal bool CenterOfMassSet => _centerOfMassSet;

    internal Vector3 CenterOfMassLocal => _centerOfMass;

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>
    /// The body's rotation. Setting it on a dynamic body turns the body in place and keeps its contacts (so a body
    /// kept upright every step does not start its collisions anew); turning the transform instead teleports.
    /// </summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (State.Body is not null && !_isKinematic)
            {
                State.World?.TurnInPlace(this);
            }
        }
    }

    /// <summary>Moves the body to a position in the coming step (a kinematic body sweeps there and pushes what it meets).</summary>
    public void MovePosition(Vector3 position) => Position = position;

    /// <summary>Turns the body to a rotation in the coming step.</summary>
    public void MoveRotation(Quaternion rotation) => Rotation = rotation;

    /// <summary>Adds a force (world axes) that acts in the coming physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force))
        {
            return;
        }

        var dt = StepLength;
        State.PendingVelocityChange += mode switch
        {
            ForceMode.Force => force * (dt / _mass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Adds a torque (world axes) that acts in the coming physics step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque))
        {
            return;
        }

        var dt = StepLength;
        switch (mode)
        {
            case ForceMode.Force:
                State.PendingAngularImpulse += torque * dt;
                break;
            case ForceMode.Acceleration:
                State.PendingAngularVelocityChange += torque * dt;
                break;
            case ForceMode.Impulse:
                State.PendingAngularImpulse += torque;
                break;
            default:
                State.PendingAngularVelocityChange += torque;
                break;
        }
    }

    /// <summary>Adds a torque given in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>True while the body rests and the simulation skips it.</summary>
    public bool IsSleeping => State.Body is { } b && !_isKinematic && !b.IsActive && !State.Entering;

    public void WakeUp() => State.Body?.SetActivationState(true);

    /// <summary>Asks the simulation to put the body to rest at the start of the next step.</summary>
    public void Sleep()
    {
        if (State.Body is { } b && !_isKinematic)
        {
            b.Velocity = default;
            b.AngularVelocity = default;
            b.SetActivationState(false);
        }
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        return axes;
    }

    internal override void EngineEnable() => (State.World = GameEngine.Require().Physics).AddBody(this);

    internal override void EngineDisable() => State.World?.RemoveBody(this);

    internal override void EngineDestroy() => State.World?.RemoveBody(this);

    private static float StepLength => GameEngine.Current?.Time.FixedDeltaTime ?? 0.02f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static void WakeIfMoving(RigidBody b, Vector3 v)
    {
        if (!b.IsActive && v != Vector3.Zero)
        {
            b.SetActivationState(true);
        }
    }
}
