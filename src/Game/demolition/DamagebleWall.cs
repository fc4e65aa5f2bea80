using System.Numerics;
using Engine;
using Engine.Dynamics;
using _Project.Scripts;

/// <summary>A wall that damages what hits it fast enough; every collision that starts counts.</summary>
public class DamagebleWall : Behaviour
{
    /// <summary>Slower bodies do no harm.</summary>
    public const float MinDamageSpeed = 0.5f;

    /// <summary>Damage dealt per hit.</summary>
    public float AmountToMultiply = 2f;

    // The collision is reported after the step that resolved it, when the solver has already stopped the body: the
    // speed that counts is the one it hit with, rebuilt from the relative velocity at the moment of contact.
    protected override void OnCollisionEntered(Collision collision)
    {
        var own = SceneObject.GetComponentInParent<Rigidbody>();
        OnHit(collision.Rigidbody, collision.RelativeVelocity + (own?.Velocity ?? Vector3.Zero));
    }

    /// <summary>The rule of one hit: the other party's body (null for static geometry) and its velocity as it hit.</summary>
    internal void OnHit(Rigidbody? other, Vector3 velocityAtContact)
    {
        if (other is not { } body)
        {
            return;
        }

        var damageable = body.SceneObject.GetComponentInChildren<IDamageable>(includeInactive: false);
        if (damageable is null || DrivingSpeed(velocityAtContact) < MinDamageSpeed)
        {
            return;
        }

        damageable.TakeDamage(AmountToMultiply);
    }

    // The vehicle sinks at a constant unit per second every step whatever it does, so the vertical part says nothing
    // about how hard it drove into the wall: only the speed over the ground counts, or a roller creeping at a
    // quarter unit per second (or standing and turning) would be hurt on every touch.
    private static float DrivingSpeed(Vector3 velocity) => new Vector2(velocity.X, velocity.Z).Length();
}
