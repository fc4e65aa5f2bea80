using System.Numerics;

namespace Engine.Dynamics;

/// <summary>
/// What a collision entry reports to each party. The engine reuses these objects: read them during the
/// collision hook and copy what you need to keep.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 impulse, Vector3 relativeVelocity)
    {
        Collider = collider;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other party's collider.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>The other party's body, or null for static geometry.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>Total impulse the contact applied to this party over the step it began (N·s, world axes).</summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>Velocity of the other party relative to this one at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
