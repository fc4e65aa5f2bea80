using Engine;
using Engine.Dynamics;
using Template.Scripts.DI;
using _Project.Scripts;

/// <summary>Drives four wheel colliders from the vehicle's input: motor torque from throttle, front steering from steering.</summary>
public class VehicleMovement : InjectedMono
{
    /// <summary>Full steering lock of the front wheels in degrees.</summary>
    public const float MaxSteerAngle = 30f;

    [Get]
    private IDirection _direction = null!;

    // The wheels push the body; the drive itself never touches it (filled by the container).
#pragma warning disable CS0414
    [Get]
    private Rigidbody _rig = null!;
#pragma warning restore CS0414

    [Authored]
    private WheelCollider _frontLeft = null!;

    [Authored]
    private WheelCollider _frontRight = null!;

    [Authored]
    private WheelCollider _backLeft = null!;

    [Authored]
    private WheelCollider _backRight = null!;

    public VehicleConfig Config = null!;

    protected override void OnFrame()
    {
        if (_direction.IsStop)
        {
            return;
        }

        var direction = _direction.Direction;
        var torque = direction.Y * Config.Power;
        _frontLeft.MotorTorque = torque;
        _frontRight.MotorTorque = torque;
        _backLeft.MotorTorque = torque;
        _backRight.MotorTorque = torque;

        var steer = MathHelper.Lerp(-MaxSteerAngle, MaxSteerAngle, (direction.X + 1f) * 0.5f);
        _frontLeft.SteerAngle = steer;
        _frontRight.SteerAngle = steer;
    }
}
