namespace _Project.Scripts;

/// <summary>Something that walls can hurt.</summary>
public interface IDamageable
{
    void TakeDamage(float amount);
}
