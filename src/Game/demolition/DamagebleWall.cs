using _Project.Scripts;
using Engine;

/// <summary>A wall that damages what hits it fast enough; every collision that starts counts.</summary>
public class DamagebleWall : Behaviour
{
    /// <summary>Slower bodies do no harm.</summary>
    public const float MinDamageSpeed = 0.5f;

    /// <summary>Damage dealt per hit.</summary>
    public float AmountToMultiply = 2f;

    protected override void OnCollisionEntered(Collision collision)
    {
        if (collision.Rigidbody is not { } body)
        {
            return;
        }

        var damageable = body.SceneObject.GetComponentInChildren<IDamageable>(includeInactive: false);
        // Collisions are delivered after the step, when a head-on hit has already stopped the body: the speed it
        // hit with is the contact's relative velocity.
        var speed = MathF.Max(body.Velocity.Length(), collision.RelativeVelocity.Length());
        if (damageable is null || speed < MinDamageSpeed)
        {
            return;
        }

        damageable.TakeDamage(AmountToMultiply);
    }
}
