using System.Collections;
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Routines;
using Engine.Scenes;
using Engine.Tweening;
using RubbleRoller.Vehicle;
using Template.Scripts.DI;
using Template.Scripts.UI.WinLose;

namespace _Project.Scripts;

/// <summary>
/// The player's vehicle. Every physics step it turns the shared driving input into a forward velocity and an
/// all-or-nothing yaw rate and stands the body upright; walls hurt it, and when its health is gone the level is lost.
/// </summary>
public class VehicleDirectionHandler : InjectedMono, IPlayerVehicle, ILoadPreparation
{
    /// <summary>Steering below this size counts as straight ahead.</summary>
    public const float SteeringDeadZone = 0.001f;

    /// <summary>A health fraction below this ends the level as lost.</summary>
    public const float LostFraction = 0.01f;

    /// <summary>The vertical velocity every step: the vehicle sinks onto the ground at a constant rate instead of falling.</summary>
    public const float SinkSpeed = -1f;

    /// <summary>The pitch, in degrees, that a hit rocks the vehicle's looks back by before they settle.</summary>
    public const float JoltPitch = -8f;

    /// <summary>Seconds a jolted look takes to settle back to level.</summary>
    public const float JoltSettleSeconds = 0.3f;

    /// <summary>Current health; only decreases and is never clamped.</summary>
    public float Health = 10f;

    [In]
    private InputData _data = null!;

    [GetChild]
    private HealthBar _bar = null!;

    [Authored]
    private float _moveForce = 1000f;

    [Authored]
    private float __rotationForce = 1f;

    [Authored]
    private float _backRotationHit = 5000f;

    [Authored]
    private Transform _rotationPoint = null!;

    [Get]
    private Rigidbody _rigidbody = null!;

    /// <summary>
    /// Sets the fields a scene file sets by name, for vehicles built in code; forces not given keep their authored
    /// values. Returns the handler.
    /// </summary>
    internal VehicleDirectionHandler Wire(Transform rotationPoint, float? moveForce = null, float? rotationForce = null)
    {
        _rotationPoint = rotationPoint;
        _moveForce = moveForce ?? _moveForce;
        __rotationForce = rotationForce ?? __rotationForce;
        return this;
    }

    private float _startHealth;

    /// <summary>Speed multiplier while a booster runs.</summary>
    public float SpeedBooster = 2f;

    private float _speedFromBoosterRuntime = 1f;

    /// <summary>The look shown in booster mode.</summary>
    public Transform BoosterView = null!;

    /// <summary>The look shown otherwise.</summary>
    public Transform NonBoosterView = null!;

    public Vector2 Direction { get; private set; }

    /// <summary>Nothing stops the vehicle: always false.</summary>
    public bool IsStop { get; private set; }

    float IPlayerVehicle.Health => Health;

    public float StartHealth => _startHealth;

    public Rigidbody Body => _rigidbody ?? GetComponent<Rigidbody>()!;

    public float MoveForce => _moveForce;

    public float RotationForce => __rotationForce;

    public float SpeedFactor => _speedFromBoosterRuntime;

    Transform IPlayerVehicle.BoosterView => BoosterView;

    Transform IPlayerVehicle.NonBoosterView => NonBoosterView;

    // The callback subscribed at the start, the bus's room for it and the tilt's wait, made during the level's load.
    private Action<OnBoosterSignal>? _subOnBooster;
    private readonly WaitSeconds _tiltWait = new(0f);

    public void PrepareAtLoad()
    {
        _subOnBooster ??= OnBooster;
        _signalBus.Reserve<OnBoosterSignal>();
    }

    public override void OnSyncStart()
    {
        _startHealth = Health;
        SetBoosterMode(false);
        _signalBus.Sub(_subOnBooster ??= OnBooster);
    }

    /// <summary>Sets the health the vehicle starts with, before any hit: the current health and the base of its fraction.</summary>
    public void SetStartHealth(float health)
    {
        Health = health;
        _startHealth = health;
    }

    /// <summary>Applies a hit: loses health, ends the level as lost below 1 % of the start health, jolts the body and updates the bar.</summary>
    public void TakeDamage(float amount)
    {
        Health -= amount;
        var fraction = Health / _startHealth;

        // Fired again for every further hit: the finish handler acts on the first one only.
        if (fraction < LostFraction)
        {
            _signalBus.Fire(new FinishLevelHandler.FinishSignal { IsWin = false, AmountOfPoints = 0, ShowPoints = false });
        }

        // The next physics step resets angular velocity and rotation; a body that freezes its pitch shows none of
        // this torque, so the looks carry the visible jolt.
        _rigidbody.AddRelativeTorque(new Vector3(_backRotationHit, 0f, 0f), ForceMode.Acceleration);
        Jolt(NonBoosterView);
        Jolt(BoosterView);
        _bar.UpdateBar(fraction);
    }

    public override IEnumerator OnSyncLastCallRoutine()
    {
        var tilted = new Vector3(-15f, 0f, 0f);

        // One wait, made with the component and set again before each yield: the routine runs as long as the level.
        var wait = _tiltWait;
        wait.Seconds = Rng.Range(3f, 10f);
        yield return wait;

        // One wait after each tween (the wait includes it): back from the return straight to the next tilt.
        while (true)
        {
            Tweens.LocalRotate(_rotationPoint, tilted, Rng.Range(1f, 3f));
            wait.Seconds = Rng.Range(3f, 10f);
            yield return wait;
            Tweens.LocalRotate(_rotationPoint, Vector3.Zero, Rng.Range(1f, 3f));
            wait.Seconds = Rng.Range(3f, 10f);
            yield return wait;
        }
    }

    protected override void OnPhysicsStep()
    {
        Direction = _data.Input;

        var rotation = _rigidbody.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var s = Direction.Y * Time.DeltaTime * _moveForce * _speedFromBoosterRuntime;
        _rigidbody.Velocity = new Vector3(forward.X * s, SinkSpeed, forward.Z * s);

        // Only the sign of the steering matters once it is past the dead zone.
        if (MathF.Abs(Direction.X) > SteeringDeadZone)
        {
            var sign = Direction.X >= 0f ? 1f : -1f;
            _rigidbody.AngularVelocity = Vector3.UnitY * (sign * __rotationForce);
        }
        else
        {
            _rigidbody.AngularVelocity = Vector3.Zero;
        }

        _rigidbody.Rotation = MathHelper.Euler(0f, MathHelper.ToEuler(rotation).Y, 0f);
    }

    // The look rocks back about the vehicle's right axis at once and settles within a fraction of a second; a hit
    // during the settling starts over from the full angle.
    private static void Jolt(Transform look)
    {
        Tweens.KillAll(look);
        look.LocalRotation = MathHelper.Euler(JoltPitch, 0f, 0f);
        Tweens.LocalRotate(look, Vector3.Zero, JoltSettleSeconds);
    }

    private void OnBooster(OnBoosterSignal signal) => SetBoosterMode(signal.IsEnabled);

    private void SetBoosterMode(bool isBooster)
    {
        BoosterView.SceneObject.SetActive(isBooster);
        NonBoosterView.SceneObject.SetActive(!isBooster);
        _speedFromBoosterRuntime = isBooster ? SpeedBooster : 1f;
    }
}
