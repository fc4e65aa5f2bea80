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
        if (damageable is null || body.Velocity.Length() < MinDamageSpeed)
        {
            return;
        }

        damageable.TakeDamage(AmountToMultiply);
    }
}
