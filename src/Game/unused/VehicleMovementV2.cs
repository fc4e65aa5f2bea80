using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Dynamics;
using Template.Scripts.DI;
using _Project.Scripts;

/// <summary>Drives the body directly: throttle adds forward velocity, steering adds spin; a stop halves the motion every frame.</summary>
public class VehicleMovementV2 : InjectedMono
{
    /// <summary>Velocity and spin added per second at full input.</summary>
    public const float Acceleration = 30f;

    [Get]
    private IDirection _direction = null!;

    [Get]
    private Rigidbody _rig = null!;

    /// <summary>Kept for vehicles that share a config with the wheel drive; this drive does not read it.</summary>
    public VehicleConfig? Config;

    protected override void OnFrame()
    {
        if (_direction.IsStop)
        {
            _rig.Velocity *= 0.5f;
            _rig.AngularVelocity *= 0.5f;
            return;
        }

        var direction = _direction.Direction;
        var dt = Time.DeltaTime;
        _rig.Velocity += Transform.Forward * (direction.Y * dt * Acceleration);
        _rig.AngularVelocity += Vector3.UnitY * (direction.X * dt * Acceleration);
        Log.Info(_rig.AngularVelocity.ToString());
    }

    protected override void OnCollisionEntered(Collision collision) => _rig.Velocity -= collision.Impulse / 5f;
}
