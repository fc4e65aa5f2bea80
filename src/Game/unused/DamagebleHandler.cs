using Engine;
using Engine.Dynamics;

/// <summary>Makes every active collider of its object and descendants a damaging wall.</summary>
public class DamagebleHandler : Behaviour
{
    protected override void OnCreate()
    {
        var colliders = SceneObject.GetComponentsInChildren<Collider>(includeInactive: false);
        foreach (var collider in colliders)
        {
            if (collider.SceneObject.GetComponent<DamagebleWall>() is null)
            {
                collider.SceneObject.AddComponent<DamagebleWall>();
            }
        }
    }
}
