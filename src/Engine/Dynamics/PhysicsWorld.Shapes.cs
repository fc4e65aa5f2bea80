using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Dynamics;

/// <summary>
/// Structural changes, applied lazily before a step or query: colliders joining and leaving bodies, static colliders'
/// own bodies, shapes placed on a body around its centre of mass, and mass and inertia.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Applies pending structural changes: colliders joining or leaving bodies, shapes and masses rebuilt.</summary>
    internal void Flush()
    {
        // Hulls asked for earlier are made before the shapes of this flush (the library numbers shapes as they come).
        if (_queuedHulls.Count > 0)
        {
            BuildQueuedHulls();
        }

        if (_dirtyColliders.Count == 0 && _dirtyBodies.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            c.DirtyQueued = false;
            ResolveCollider(c);
        }

        _dirtyColliders.Clear();
        for (var i = 0; i < _dirtyBodies.Count; i++)
        {
            var rb = _dirtyBodies[i];
            rb.State.DirtyQueued = false;
            if (rb.State.Body is not null)
            {
                RebuildBody(rb);
            }
        }

        _dirtyBodies.Clear();
    }

    private static void RemoveAt<T>(List<T> list, int index)
        where T : class
    {
        var last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            switch (moved)
            {
                case Rigidbody rb:
                    rb.State.ListIndex = index;
                    break;
                case Collider c:
                    c.ListIndex = index;
                    break;
            }
        }

        list.RemoveAt(last);
    }

    private void ResolveCollider(Collider c)
    {
        if (c.ListIndex < 0 || !c.IsLive)
        {
            Detach(c);
            return;
        }

        var owner = c.GetComponentInParent<Rigidbody>();
        if (owner is not null && owner.State.Body is null)
        {
            // The body is not in the simulation yet; the collider waits for it.
            Detach(c);
            return;
        }

        var scale = c.Transform.LossyScale;
        var changed = c.ShapeValuesChanged() || c.BuiltTrigger != c.IsTrigger || c.BuiltScale != scale || c.BuiltFriction != c.SafeFriction;
        if (!ReferenceEquals(owner, c.Owner) || (owner is null && c.StaticBody is null))
        {
            Detach(c);
            Attach(c, owner);
        }
        else if (changed)
        {
            if (owner is null)
            {
                BuildStatic(c);
            }
            else
            {
                QueueBody(owner);
            }
        }
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        c.Owner = owner;
        if (owner is null)
        {
            c.StaticBody = TakeBody(MotionType.Static);
            BuildStatic(c);
        }
        else
        {
            owner.State.Colliders.Add(c);
            QueueBody(owner);
        }
    }

    private void Detach(Collider c)
    {
        if (c.Owner is { } owner)
        {
            owner.State.Colliders.Remove(c);
            ForgetShape(c);
            QueueBody(owner);
            c.Owner = null;
        }

        if (c.StaticBody is { } body)
        {
            ForgetShape(c);
            ReleaseBody(body);
            c.StaticBody = null;
        }
    }

    private void SetTriggerMembership(Collider c, bool member)
    {
        if (member == c.InTriggerList)
        {
            return;
        }

        c.InTriggerList = member;
        if (member)
        {
            _triggers.Add(c);
        }
        else
        {
            _triggers.Remove(c);
        }
    }

    private void ForgetShape(Collider c)
    {
        if (c.Shape is { } shape)
        {
            _shapeOwners.Remove(shape.ShapeId);
            c.Shape = null;
        }
    }

    private void BuildStatic(Collider c)
    {
        var body = c.StaticBody!;
        var t = c.Transform;
        ForgetShape(c);
        RemoveShapes(body);
        var scale = t.LossyScale;
        var shape = c.TakeShape(scale);
        if (shape is PointCloudShape cloud)
        {
            // A reused hull may have sat off the centre of a body.
            SetShift(cloud, JVector.Zero);
        }

        body.Position = t.TransformPoint(c.Center).ToJ();
        body.Orientation = t.Rotation.ToJ();
        Remember(c, shape, scale);
        UpdateFilter(body, c, null);
        AddShape(body, shape);
        body.Friction = c.BuiltFriction;
    }

    /// <summary>A body's friction: the lowest of its solid colliders', the default when it has none.</summary>
    private static void ApplyFriction(Rigidbody rb)
    {
        var friction = float.MaxValue;
        foreach (var c in rb.State.Colliders)
        {
            if (!c.IsTrigger)
            {
                friction = MathF.Min(friction, c.BuiltFriction);
            }
        }

        rb.State.Body!.Friction = friction == float.MaxValue ? Collider.DefaultFriction : friction;
    }

    /// <summary>Caches what the broad-phase filter needs on the body, so that most pairs need no look-up.</summary>
    private static void UpdateFilter(JBody body, Collider? single, List<Collider>? colliders)
    {
        var filter = (BodyFilter)body.Tag!;
        if (single is not null)
        {
            filter.Layer = single.SceneObject.Layer;
            filter.Uniform = !single.IsTrigger;
            return;
        }

        filter.Uniform = true;
        filter.Layer = colliders!.Count > 0 ? colliders[0].SceneObject.Layer : 0;
        foreach (var c in colliders)
        {
            filter.Uniform &= !c.IsTrigger && c.SceneObject.Layer == filter.Layer;
        }
    }

    private void Remember(Collider c, RigidBodyShape shape, Vector3 scale)
    {
        c.Shape = shape;
        _shapeOwners[shape.ShapeId] = c;
        c.RememberShapeValues();
        c.BuiltTrigger = c.IsTrigger;
        SetTriggerMembership(c, c.IsTrigger);
        c.BuiltScale = scale;
        c.BuiltFriction = c.SafeFriction;
        c.PlacementVersion = c.Transform.Version;
        c.KnownLayer = c.SceneObject.Layer;
    }

    private RigidBodyShape[] _rebuildShapes = new RigidBodyShape[8];
    private Vector3[] _rebuildCentres = new Vector3[8];

    /// <summary>Places every collider of a body on it, centred on the centre of mass, and sets mass and inertia.</summary>
    private void RebuildBody(Rigidbody rb)
    {
        var body = rb.State.Body!;
        var t = rb.Transform;
        foreach (var c in rb.State.Colliders)
        {
            ForgetShape(c);
        }

        RemoveShapes(body);
        var origin = t.Position;
        var rotation = t.Rotation;
        var inverse = Quaternion.Conjugate(rotation);

        // Scratch kept between rebuilds: bodies rebuild whenever a collider joins, leaves or changes (every demolition).
        if (_rebuildShapes.Length < rb.State.Colliders.Count)
        {
            _rebuildShapes = new RigidBodyShape[Math.Max(rb.State.Colliders.Count, _rebuildShapes.Length * 2)];
            _rebuildCentres = new Vector3[_rebuildShapes.Length];
        }

        var shapes = _rebuildShapes;
        var centres = _rebuildCentres;
        var weighted = Vector3.Zero;
        var totalVolume = 0f;
        rb.State.HasCompoundColliders = false;
        for (var i = 0; i < rb.State.Colliders.Count; i++)
        {
            var c = rb.State.Colliders[i];
            var ct = c.Transform;
            shapes[i] = c.TakeShape(ct.LossyScale);
            centres[i] = ct.TransformPoint(c.Center);
            rb.State.HasCompoundColliders |= !ReferenceEquals(c.SceneObject, rb.SceneObject);
            if (!c.IsTrigger)
            {
                shapes[i].CalculateMassInertia(out _, out var com, out var volume);
                if (shapes[i] is PointCloudShape reused)
                {
                    // A reused hull still carries its last placement on the body.
                    com -= reused.Shift;
                }

                weighted += (centres[i] + Vector3.Transform(com.ToN(), ct.Rotation)) * volume;
                totalVolume += volume;
            }
        }

        var centre = rb.CenterOfMassSet ? t.TransformPoint(rb.CenterOfMassLocal) : totalVolume > 0f ? weighted / totalVolume : origin;
        rb.State.ComOffset = Vector3.Transform(centre - origin, inverse);

        UpdateFilter(body, null, rb.State.Colliders);
        var inertia = default(JSymmetricMatrix);
        for (var i = 0; i < rb.State.Colliders.Count; i++)
        {
            var c = rb.State.Colliders[i];
            var offset = Vector3.Transform(centres[i] - centre, inverse);
            var relative = Quaternion.Normalize(inverse * c.Transform.Rotation);
            var shape = shapes[i];
            var turned = MathF.Abs(relative.W) < 0.999999f;
            var moved = offset.LengthSquared() > 1e-12f;
            var cloud = shape as PointCloudShape;
            if (!turned && moved && cloud is not null)
            {
                // A point cloud (a fragment's hull) takes the offset into its own vertices: every support query of the
                // narrow phase then skips a wrapper shape and its transform. Shifting recomputes its mass and inertia,
                // so a reused hull at the same place is left as it is.
                SetShift(cloud, offset.ToJ());
            }
            else
            {
                if (cloud is not null)
                {
                    SetShift(cloud, JVector.Zero);
                }

                if (turned || moved)
                {
                    shape = c.Place(shape, offset.ToJ(), relative.ToJMatrix());
                }
            }

            // Known before the tree sees it, so that the pair filter can place it.
            Remember(c, shape, c.Transform.LossyScale);
            AddShape(body, shape);
            if (!c.IsTrigger)
            {
                shape.CalculateMassInertia(out var shapeInertia, out _, out _);
                inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
            }
        }

        rb.State.ShapeInertia = inertia;
        rb.State.ShapeVolume = totalVolume;
        ApplyMass(rb);
        ApplyFriction(rb);

        body.Position = (origin + Vector3.Transform(rb.State.ComOffset, rotation)).ToJ();
        body.Orientation = rotation.ToJ();
        rb.State.BuiltScale = t.LossyScale;
        rb.State.SyncedVersion = t.Version;
        Array.Clear(shapes, 0, rb.State.Colliders.Count);
    }

    private static void SetShift(PointCloudShape cloud, JVector shift)
    {
        if (cloud.Shift != shift)
        {
            cloud.Shift = shift;
        }
    }

    /// <summary>Filter data of one library body: when all its shapes are solid and on one layer, pairs need no look-up.</summary>
    internal sealed class BodyFilter
    {
        public int Layer;
        public bool Uniform;

        /// <summary>The rigid body the library's body simulates; null for a static collider's body and a parked one.</summary>
        public Rigidbody? Owner;
    }

    /// <summary>Sets mass and inertia from the shapes' unit-density inertia, scaled to the body's mass.</summary>
    internal static void ApplyMass(Rigidbody rb)
    {
        var body = rb.State.Body!;
        if (rb.State.ShapeVolume > 0f)
        {
            body.SetMassInertia(JSymmetricMatrix.Multiply(rb.State.ShapeInertia, rb.Mass / rb.State.ShapeVolume), rb.Mass);
        }
        else
        {
            body.SetMassInertia(rb.Mass);
        }
    }
}
