using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Dynamics;

/// <summary>Keeping body poses and object transforms in step, and the per-step forces, drag and gravity.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A kinematic body that would need more than this speed to reach its target is teleported instead.</summary>
    private const float KinematicTeleportSpeed = 200f;

    /// <summary>
    /// Before a step: teleports bodies whose transforms game code moved, drives kinematic bodies towards their
    /// transforms, applies drag, gravity and the forces added for this step.
    /// </summary>
    private void PrepareBodies(float dt)
    {
        var gravity = _world.Gravity.ToN();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.State.Body!;
            var t = rb.Transform;
            if (t.Version != rb.State.SyncedVersion)
            {
                // A kinematic body without colliders has nothing to rescale (a shrinking debris copy): just move it.
                if (t.LossyScale != rb.State.BuiltScale && !(rb.IsKinematic && rb.State.Colliders.Count == 0))
                {
                    RebuildBody(rb);
                }
                else if (rb.IsKinematic)
                {
                    DriveKinematic(rb, body, t, dt);
                }
                else
                {
                    body.Position = (t.Position + Vector3.Transform(rb.State.ComOffset, t.Rotation)).ToJ();
                    body.Orientation = t.Rotation.ToJ();
                    body.SetActivationState(true);
                }

                rb.State.SyncedVersion = t.Version;
                RememberCompoundPlacements(rb);
            }
            else if (rb.State.KinematicMoving)
            {
                body.Velocity = default;
                body.AngularVelocity = default;
                rb.State.KinematicMoving = false;
            }

            if (rb.IsKinematic)
            {
                continue;
            }

            if (rb.UseGravity != rb.State.AppliedGravity)
            {
                body.AffectedByGravity = rb.UseGravity;
                rb.State.AppliedGravity = rb.UseGravity;
            }

            if (rb.Drag != rb.State.AppliedDrag || rb.AngularDrag != rb.State.AppliedAngularDrag || dt != rb.State.AppliedDragStep)
            {
                body.Damping = (DampingFactor(rb.Drag, dt), DampingFactor(rb.AngularDrag, dt));
                rb.State.AppliedDrag = rb.Drag;
                rb.State.AppliedAngularDrag = rb.AngularDrag;
                rb.State.AppliedDragStep = dt;
            }

            var deltaV = rb.State.PendingVelocityChange;
            var deltaW = rb.State.PendingAngularVelocityChange;
            if (rb.State.PendingAngularImpulse != Vector3.Zero)
            {
                deltaW += JitterMath.ApplyInverseInertiaWorld(body, rb.State.PendingAngularImpulse);
            }

            if (rb.State.NeedsGravityKick)
            {
                // The library gives a body no gravity in its first step and after a motion-type switch.
                rb.State.NeedsGravityKick = false;
                if (rb.UseGravity)
                {
                    deltaV += gravity * dt;
                }
            }

            if (deltaV != Vector3.Zero || deltaW != Vector3.Zero)
            {
                var frozen = rb.Constraints;
                deltaV = Mask(deltaV, frozen, RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ);
                deltaW = Mask(deltaW, frozen, RigidbodyConstraints.FreezeRotationX, RigidbodyConstraints.FreezeRotationY, RigidbodyConstraints.FreezeRotationZ);
                body.Velocity = (body.Velocity.ToN() + deltaV).ToJ();
                body.AngularVelocity = (body.AngularVelocity.ToN() + deltaW).ToJ();
                if (!body.IsActive)
                {
                    body.SetActivationState(true);
                }

                rb.State.PendingVelocityChange = default;
                rb.State.PendingAngularImpulse = default;
                rb.State.PendingAngularVelocityChange = default;
            }
        }
    }

    /// <summary>
    /// Gives a dynamic body its transform's pose by writing the library's body data directly: unlike a teleport this
    /// keeps cached contacts, which the next step updates.
    /// </summary>
    internal void TurnInPlace(Rigidbody rb)
    {
        var body = rb.State.Body!;
        var t = rb.Transform;
        if (t.LossyScale != rb.State.BuiltScale)
        {
            return;
        }

        ref var data = ref body.Data;
        var rotation = t.Rotation;
        data.Orientation = rotation.ToJ();
        data.Position = (t.Position + Vector3.Transform(rb.State.ComOffset, rotation)).ToJ();
        rb.State.SyncedVersion = t.Version;
        RememberCompoundPlacements(rb);
        if (!body.IsActive)
        {
            body.SetActivationState(true);
        }
    }

    private static void DriveKinematic(Rigidbody rb, RigidBody body, Transform t, float dt)
    {
        var target = t.Position + Vector3.Transform(rb.State.ComOffset, t.Rotation);
        var rotation = t.Rotation;
        var current = body.Position.ToN();
        var move = target - current;
        if (move.Length() > KinematicTeleportSpeed * dt)
        {
            body.Position = target.ToJ();
            body.Orientation = rotation.ToJ();
            body.Velocity = default;
            body.AngularVelocity = default;
            rb.State.KinematicMoving = false;
            return;
        }

        var delta = Quaternion.Normalize(rotation * Quaternion.Conjugate(body.Orientation.ToN()));
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        var sinHalf = axis.Length();
        var angular = sinHalf > 1e-7f ? axis / sinHalf * (2f * MathF.Atan2(sinHalf, delta.W) / dt) : Vector3.Zero;
        body.Velocity = (move / dt).ToJ();
        body.AngularVelocity = angular.ToJ();
        rb.State.KinematicMoving = true;
        if (!body.IsActive)
        {
            body.SetActivationState(true);
        }
    }

    /// <summary>
    /// Between steps: re-reads collider values, layers and placements that game code may have changed, and moves static
    /// colliders that follow their transforms.
    /// </summary>
    private void PollColliders()
    {
        // Layers are read again only after some object changed layer (read before the walk: a change made by the walk's
        // own rebuilds is seen in the next step, as it was when every layer was read every step).
        var layerChanges = SceneObject.LayerChanges;
        var layersMayHaveChanged = layerChanges != _knownLayerChanges;
        _knownLayerChanges = layerChanges;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shape is null)
            {
                continue;
            }

            if (layersMayHaveChanged)
            {
                var layer = c.SceneObject.Layer;
                if (layer != c.KnownLayer)
                {
                    c.KnownLayer = layer;
                    OnColliderLayerChanged(c);
                }
            }

            if (c.IsTrigger != c.BuiltTrigger)
            {
                // A collider that stops being a trigger ends its trigger pairs; one that becomes one ends its contacts.
                EndTriggerPairsOf(c);
                QueueCollider(c);
                continue;
            }

            if (c.ShapeValuesChanged())
            {
                QueueCollider(c);
                continue;
            }

            // The library fixes a contact's friction when the contact begins: the shape is built again, so the
            // contacts it has now begin again with the new value.
            if (c.SafeFriction != c.BuiltFriction)
            {
                QueueCollider(c);
                continue;
            }

            // A collider on its body's own object moves with the body, which follows its transform itself; one of no
            // body and no static body of its own has nothing to move.
            if (c.StaticBody is null && (c.Owner is null || ReferenceEquals(c.SceneObject, c.Owner.SceneObject)))
            {
                continue;
            }

            var t = c.Transform;
            if (t.Version == c.PlacementVersion)
            {
                continue;
            }

            if (c.StaticBody is { } staticBody)
            {
                if (t.LossyScale != c.BuiltScale)
                {
                    BuildStatic(c);
                }
                else
                {
                    staticBody.Position = t.TransformPoint(c.Center).ToJ();
                    staticBody.Orientation = t.Rotation.ToJ();
                    c.PlacementVersion = t.Version;
                }
            }
            else if (c.Owner is { } owner && !ReferenceEquals(c.SceneObject, owner.SceneObject))
            {
                // A collider of a compound body moved relative to its body.
                QueueBody(owner);
                c.PlacementVersion = t.Version;
            }
        }
    }

    /// <summary>
    /// After a step: moving bodies hand their pose to their transforms, those that fell asleep in it once more. Visits
    /// only the library's awake bodies and the bodies awake at the last write-back, in the order of the world's body
    /// list (a body under another body is written after it whenever it comes later there, as in a walk of the whole
    /// list), marked in a bit set by their place in the list.
    /// </summary>
    private void WriteBackBodies()
    {
        for (var i = 0; i < _enteringBodies.Count; i++)
        {
            _enteringBodies[i].State.Entering = false;
        }

        _enteringBodies.Clear();
        var words = (_bodies.Count + 63) >> 6;
        if (_writeBackMarks.Length < words)
        {
            _writeBackMarks = new ulong[Math.Max(words, _writeBackMarks.Length * 2)];
        }

        var marks = _writeBackMarks;
        var active = _world.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is BodyFilter { Owner: { } owner } && owner.State.ListIndex >= 0)
            {
                Mark(marks, owner.State.ListIndex);
            }
        }

        // Bodies awake at the last write-back. One out of the world keeps its flag, as it did when only the world's
        // list was walked, and is looked at again once it is back (a destroyed one never comes back).
        var next = _stillActive;
        next.Clear();
        for (var i = 0; i < _wereActive.Count; i++)
        {
            var rb = _wereActive[i];
            if (rb.State.ListIndex >= 0)
            {
                Mark(marks, rb.State.ListIndex);
            }
            else if (!rb.IsDestroyed)
            {
                next.Add(rb);
            }
        }

        for (var word = 0; word < words; word++)
        {
            var bits = marks[word];
            marks[word] = 0;
            while (bits != 0)
            {
                var index = (word << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                WriteBack(_bodies[index]);
                if (_bodies[index].State.WasActive)
                {
                    next.Add(_bodies[index]);
                }
            }
        }

        _stillActive = _wereActive;
        _wereActive = next;
    }

    private static void Mark(ulong[] marks, int index) => marks[index >> 6] |= 1UL << (index & 63);

    private static void WriteBack(Rigidbody rb)
    {
        if (rb.IsKinematic)
        {
            return;
        }

        var body = rb.State.Body!;
        var active = body.IsActive;
        if (!active && !rb.State.WasActive)
        {
            return;
        }

        rb.State.WasActive = active;
        var t = rb.Transform;
        var rotation = body.Orientation.ToN();
        var position = body.Position.ToN() - Vector3.Transform(rb.State.ComOffset, rotation);
        if (t.Parent is null)
        {
            t.SetLocalPositionAndRotation(position, rotation);
        }
        else
        {
            t.Position = position;
            t.Rotation = rotation;
        }

        rb.State.SyncedVersion = t.Version;
        if (rb.State.HasCompoundColliders)
        {
            RememberCompoundPlacements(rb);
        }
    }

    private static void RememberCompoundPlacements(Rigidbody rb)
    {
        foreach (var c in rb.State.Colliders)
        {
            c.PlacementVersion = c.Transform.Version;
        }
    }

    private static float DampingFactor(float drag, float dt) => drag <= 0f ? 0f : Math.Clamp(1f - MathF.Exp(-drag * dt), 0f, 1f);

    private static Vector3 Mask(Vector3 v, RigidbodyConstraints frozen, RigidbodyConstraints x, RigidbodyConstraints y, RigidbodyConstraints z) =>
        new((frozen & x) != 0 ? 0f : v.X, (frozen & y) != 0 ? 0f : v.Y, (frozen & z) != 0 ? 0f : v.Z);
}
