using System.Numerics;

namespace Engine.Dynamics;

/// <summary>One hit of a ray or sweep query.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit; for a sweep, the touching point on the collider hit.</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the hit, facing the query; zero when the query started inside the collider.</summary>
    public Vector3 Normal;

    /// <summary>Distance travelled along the query direction until the hit (0 when it started inside).</summary>
    public float Distance;

    public Collider Collider;

    /// <summary>The collider's body, or null for static geometry.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly Transform Transform => Collider.Transform;
}
