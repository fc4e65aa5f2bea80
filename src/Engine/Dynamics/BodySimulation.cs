using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Dynamics;

/// <summary>
/// The physics world's side of a <see cref="Rigidbody"/>: the simulated body, its colliders and what the world
/// has applied to it or still has to. Only <see cref="PhysicsWorld"/> writes it (main thread only).
/// </summary>
internal sealed class BodySimulation
{
    public PhysicsWorld? World;

    /// <summary>The library's body while the component is in the world; null otherwise.</summary>
    public RigidBody? Body;

    public readonly List<Collider> Colliders = new(1);

    /// <summary>Index in the world's body list, or −1.</summary>
    public int ListIndex = -1;

    public bool DirtyQueued;

    /// <summary>
    /// Set from joining the simulation until the first step after: the library wakes a reused body only when that step
    /// starts, but the body counts as awake already, as a new one is.
    /// </summary>
    public bool Entering;

    /// <summary>The transform version last written to (or read from) the body.</summary>
    public int SyncedVersion;

    public Vector3 BuiltScale;
    public bool NeedsGravityKick;
    public bool KinematicMoving;
    public bool WasActive;
    public bool HasCompoundColliders;

    // What the world last gave the library, so it only writes changes.
    public float AppliedDrag = float.NaN;
    public float AppliedAngularDrag = float.NaN;
    public float AppliedDragStep;
    public bool AppliedGravity = true;

    // Forces and torques of the coming step, as velocity changes and impulses.
    public Vector3 PendingVelocityChange;
    public Vector3 PendingAngularImpulse;
    public Vector3 PendingAngularVelocityChange;

    public JSymmetricMatrix ShapeInertia;
    public float ShapeVolume;

    /// <summary>Offset from the object's origin to the body's centre of mass, in the object's rotated (unscaled) axes.</summary>
    public Vector3 ComOffset;

    /// <summary>
    /// The velocity the body starts with when it enters the world; while it is in the world, the library's body
    /// holds the one velocity.
    /// </summary>
    public Vector3 StartVelocity;

    public Vector3 StartAngularVelocity;

    /// <summary>A body that leaves the simulation comes back at rest.</summary>
    public void ForgetMotion()
    {
        StartVelocity = default;
        StartAngularVelocity = default;
        PendingVelocityChange = default;
        PendingAngularImpulse = default;
        PendingAngularVelocityChange = default;
    }
}
