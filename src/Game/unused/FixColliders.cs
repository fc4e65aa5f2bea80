using Engine;
using Engine.Dynamics;

/// <summary>An editing aid that strips the colliders of an object and its active descendants.</summary>
public class FixColliders : Behaviour
{
    /// <summary>Destroys, immediately, every active collider on the object and its descendants.</summary>
    public void RemoveColliders()
    {
        var colliders = SceneObject.GetComponentsInChildren<Collider>(includeInactive: false);
        foreach (var collider in colliders)
        {
            DestroyImmediate(collider);
        }
    }
}
