using Engine;
using Engine.Dynamics;
using _Project.Scripts;

namespace RubbleRoller.Vehicle;

/// <summary>
/// The player's vehicle as every game script sees it, whatever component drives it: its handling, its health, the
/// hits it takes and its booster looks. An object that carries one is the vehicle: triggers recognise it by the
/// presence of this on the body that enters them, and scripts find it with <see cref="Find"/>, never by its class.
/// </summary>
public interface IPlayerVehicle : IDirection, IDamageable
{
    /// <summary>The vehicle's object: the one that carries its rigid body.</summary>
    SceneObject SceneObject { get; }

    Transform Transform { get; }

    /// <summary>True once the vehicle's component is gone (a scene switch, a reload).</summary>
    bool IsDestroyed { get; }

    /// <summary>The vehicle's rigid body, which its handling drives.</summary>
    Rigidbody Body { get; }

    /// <summary>Health left; the walls wear it down.</summary>
    float Health { get; }

    /// <summary>The health the vehicle started with: the base of its health fraction.</summary>
    float StartHealth { get; }

    /// <summary>Sets the health the vehicle starts with, before any hit.</summary>
    void SetStartHealth(float health);

    /// <summary>Forward speed factor at full throttle.</summary>
    float MoveForce { get; }

    /// <summary>Yaw rate in radians per second while steering.</summary>
    float RotationForce { get; }

    /// <summary>The speed multiplier in force: the booster's while one runs, else 1.</summary>
    float SpeedFactor { get; }

    /// <summary>The look shown while a booster runs.</summary>
    Transform BoosterView { get; }

    /// <summary>The look shown otherwise.</summary>
    Transform NonBoosterView { get; }

    /// <summary>The player's vehicle on an active object of the loaded scenes, or null when there is none.</summary>
    static IPlayerVehicle? Find() => SceneObject.FindFirst<IPlayerVehicle>();

    /// <summary>The vehicle that <paramref name="body"/> belongs to, or null when the body is not the vehicle's.</summary>
    static IPlayerVehicle? Of(Rigidbody? body) => body is null ? null : body.SceneObject.GetComponent<IPlayerVehicle>();
}
