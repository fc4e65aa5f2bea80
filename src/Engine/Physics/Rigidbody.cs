using System.Numerics;

namespace Engine;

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

    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;

    public Vector3 Velocity { get; set; }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity { get; set; }

    public bool IsKinematic
    {
        get => _isKinematic;
        set => _isKinematic = value;
    }

    public float Mass
    {
        get => _mass;
        set => _mass = value;
    }

    /// <summary>Replaces the whole set of frozen axes.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set => _constraints = value;
    }

    /// <summary>Centre of mass in the body's local frame.</summary>
    public Vector3 CenterOfMass { get; set; }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public void MovePosition(Vector3 position) => Position = position;

    public void MoveRotation(Quaternion rotation) => Rotation = rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        _ = force;
        _ = mode;
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        _ = torque;
        _ = mode;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    public bool IsSleeping => false;

    public void WakeUp()
    {
    }

    public void Sleep()
    {
    }
}
