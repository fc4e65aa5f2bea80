using System.Numerics;

namespace Engine;

/// <summary>A collision shape on a scene object; it joins the nearest rigid body above it, or is static.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports entry and exit instead of colliding.</summary>
    public bool IsTrigger;

    /// <summary>The body this collider belongs to: the nearest rigid body on its object or above, or null (static).</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>What a collision entry reports to each party.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 impulse, Vector3 relativeVelocity)
    {
        Collider = collider;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other party's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other party's body, or null for static geometry.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>Total impulse applied to resolve the contact in the step it began.</summary>
    public Vector3 Impulse { get; }

    /// <summary>Velocity of the other party relative to this one at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; }
}
