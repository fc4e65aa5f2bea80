using System.Numerics;
using Engine;
using Engine.Dynamics;

namespace MKitUtils.ExtensionMethods;

/// <summary>Helpers on dynamic physics bodies.</summary>
public static class RigidbodyExtensionMethods
{
    /// <summary>Keeps the speed and takes <paramref name="direction"/>; only a unit vector keeps the speed exactly.</summary>
    public static void ChangeDirection(this Rigidbody rigidbody, Vector3 direction) =>
        rigidbody.Velocity = direction * rigidbody.Velocity.Length();

    /// <summary>An instant change of velocity along the body's own up axis; mass is ignored.</summary>
    public static void Jump(this Rigidbody rigidbody, float jumpForce) =>
        rigidbody.AddForce(Vector3.Transform(Vector3.UnitY, rigidbody.Rotation) * jumpForce, ForceMode.VelocityChange);

    public static void FreezePosition(this Rigidbody rigidbody) => rigidbody.Constraints = RigidbodyConstraints.FreezePosition;

    public static void FreezeRotation(this Rigidbody rigidbody) => rigidbody.Constraints = RigidbodyConstraints.FreezeRotation;

    public static void FreezeAll(this Rigidbody rigidbody) => rigidbody.Constraints = RigidbodyConstraints.FreezeAll;

    public static void Rotate(this Rigidbody rigidbody, float xAngle, float yAngle, float zAngle, Space relativeTo) =>
        rigidbody.Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    /// <summary>Turns the body through its move-rotation call by Euler angles in degrees.</summary>
    public static void Rotate(this Rigidbody rigidbody, Vector3 eulerAngles, Space relativeTo)
    {
        if (relativeTo == Space.Self)
        {
            eulerAngles = rigidbody.Transform.TransformDirection(eulerAngles);
        }

        rigidbody.MoveRotation(rigidbody.Rotation * MathHelper.Euler(eulerAngles));
    }

    /// <summary>Turns the body through its move-rotation call by <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
    public static void Rotate(this Rigidbody rigidbody, Vector3 axis, float angle, Space relativeTo)
    {
        if (relativeTo == Space.Self)
        {
            axis = rigidbody.Transform.TransformDirection(axis);
        }

        rigidbody.MoveRotation(rigidbody.Rotation * MathHelper.AngleAxis(angle, axis));
    }
}

/// <summary>The collision shape that a grounding test measures, in the collider's local frame.</summary>
public readonly record struct GroundShape(bool IsCapsule, Vector3 Center, float Radius, float Height)
{
    public static GroundShape Sphere(Vector3 center, float radius) => new(false, center, radius, 0f);

    public static GroundShape Capsule(Vector3 center, float radius, float height) => new(true, center, radius, height);
}

/// <summary>A ray hit as the grounding test needs it.</summary>
public readonly record struct GroundHit(float Distance, Vector3 Normal);

/// <summary>The ray cast the grounding test uses.</summary>
public static class GroundingQueries
{
    /// <summary>Delegate for a ray cast: true and the hit when something lies within <paramref name="maxDistance"/>.</summary>
    public delegate bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out GroundHit hit);

    /// <summary>
    /// A physics ray over all layers with the default trigger handling that passes through the colliders of
    /// <paramref name="self"/>'s own body (the ray starts just inside the collider it tests).
    /// </summary>
    public static RayCast PhysicsRayIgnoring(Collider self) => (Vector3 origin, Vector3 direction, float maxDistance, out GroundHit hit) =>
    {
        var body = self.AttachedRigidbody;
        foreach (var h in Physics.RaycastAll(origin, direction, maxDistance, ~0))
        {
            if (ReferenceEquals(h.Collider, self) || (body is not null && ReferenceEquals(h.Collider.AttachedRigidbody, body)))
            {
                continue;
            }

            hit = new GroundHit(h.Distance, h.Normal);
            return true;
        }

        hit = default;
        return false;
    };
}

/// <summary>Grounding tests of sphere and capsule colliders.</summary>
public static class ColliderExtensionMethods
{
    /// <summary>
    /// True when a ray down the object's up axis from the bottom of the capsule hits ground less steep than
    /// <paramref name="slopeLimit"/> degrees, close enough for the shape to rest on it.
    /// </summary>
    public static bool IsGrounded(this CapsuleCollider collider, float slopeLimit)
    {
        ArgumentNullException.ThrowIfNull(collider);
        return IsGrounded(collider.Transform, GroundShape.Capsule(collider.Center, collider.Radius, collider.Height), slopeLimit, GroundingQueries.PhysicsRayIgnoring(collider));
    }

    /// <summary>The same test for a sphere collider.</summary>
    public static bool IsGrounded(this SphereCollider collider, float slopeLimit)
    {
        ArgumentNullException.ThrowIfNull(collider);
        return IsGrounded(collider.Transform, GroundShape.Sphere(collider.Center, collider.Radius), slopeLimit, GroundingQueries.PhysicsRayIgnoring(collider));
    }

    /// <summary>The grounding test for a given shape on <paramref name="transform"/> with a given ray cast.</summary>
    public static bool IsGrounded(Transform transform, GroundShape shape, float slopeLimit, GroundingQueries.RayCast ray)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(ray);
        var halfExtent = shape.IsCapsule ? MathF.Max(2f * shape.Radius, shape.Height) * 0.5f : shape.Radius;
        var bottom = transform.TransformPoint(shape.Center - Vector3.UnitY * halfExtent);
        var r = transform.TransformVector(new Vector3(shape.Radius, 0f, 0f)).Length();
        var up = transform.Up;
        if (!ray(bottom + up * 0.01f, -up, 5f * r, out var hit))
        {
            return false;
        }

        var cos = MathHelper.Clamp(Vector3.Dot(MathHelper.NormalizeSafe(hit.Normal), up), -1f, 1f);
        var angle = MathF.Acos(cos) * MathHelper.Rad2Deg;
        if (angle >= slopeLimit)
        {
            return false;
        }

        return hit.Distance < r / MathF.Cos(angle * 0.017453292f) - r + 0.02f;
    }
}
