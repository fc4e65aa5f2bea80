using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Dynamics;

/// <summary>
/// The layer collision matrix and the pair filter that applies it and keeps triggers out of contacts. The filter runs
/// in the library's tree when two shapes' bounds start to overlap (on worker threads: reads only), so a layer change
/// rebuilds the collider's shapes and a matrix change re-filters every pair.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Row i holds one bit per layer j: set when layers i and j collide. Read by worker threads during a step.
    private readonly uint[] _layerMatrix = CreateMatrix();
    private readonly List<Arbiter> _arbitersToRemove = new(16);
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _treeFilter;
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _treeFilterAgain;

    /// <summary>Sets whether objects on two layers collide (and meet in triggers); both orders change together.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (GetLayerCollision(layerA, layerB) == collide)
        {
            return;
        }

        if (collide)
        {
            _layerMatrix[layerA] |= 1u << layerB;
            _layerMatrix[layerB] |= 1u << layerA;
        }
        else
        {
            _layerMatrix[layerA] &= ~(1u << layerB);
            _layerMatrix[layerB] &= ~(1u << layerA);
            RemoveFilteredContacts();
        }

        // Assigning a different filter instance makes the tree filter its potential pairs anew.
        _world.DynamicTree.Filter = ReferenceEquals(_world.DynamicTree.Filter, _treeFilter) ? _treeFilterAgain : _treeFilter;
    }

    /// <summary>Whether objects on the two layers collide.</summary>
    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerMatrix[layerA] & (1u << layerB)) != 0;
    }

    internal bool LayersCollide(int layerA, int layerB) =>
        (uint)layerA < 32 && (uint)layerB < 32 && (_layerMatrix[layerA] & (1u << layerB)) != 0;

    /// <summary>Whether two shapes may touch: neither is a trigger and their layers collide.</summary>
    internal bool PairAllowed(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb)
        {
            return true;
        }

        if (sa.RigidBody.Tag is BodyFilter { Uniform: true } fa && sb.RigidBody.Tag is BodyFilter { Uniform: true } fb)
        {
            return LayersCollide(fa.Layer, fb.Layer);
        }

        if (!_shapeOwners.TryGetValue(sa.ShapeId, out var ca) || !_shapeOwners.TryGetValue(sb.ShapeId, out var cb))
        {
            return true;
        }

        return !ca.IsTrigger && !cb.IsTrigger && LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer);
    }

    /// <summary>A collider's object changed layer: its shape is rebuilt, so its pairs are filtered anew and old contacts end.</summary>
    private void OnColliderLayerChanged(Collider c)
    {
        (c.Owner?.State.Body ?? c.StaticBody)?.SetActivationState(true);
        if (c.Owner is { } owner)
        {
            QueueBody(owner);
        }
        else if (c.StaticBody is not null)
        {
            BuildStatic(c);
        }
    }

    private bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) => Jitter2.World.DefaultDynamicTreeFilter(a, b) && PairAllowed(a, b);

    /// <summary>Removes existing contacts that the matrix now rejects and wakes their bodies.</summary>
    private void RemoveFilteredContacts()
    {
        _arbitersToRemove.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i].State.Body!;
            foreach (var arbiter in body.Contacts)
            {
                var key = arbiter.Handle.Data.Key;
                if (!_shapeOwners.TryGetValue(key.Key1, out var a) || !_shapeOwners.TryGetValue(key.Key2, out var b))
                {
                    continue;
                }

                if (!LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer) && !_arbitersToRemove.Contains(arbiter))
                {
                    _arbitersToRemove.Add(arbiter);
                }
            }
        }

        var mark = LibraryCallBegins();
        foreach (var arbiter in _arbitersToRemove)
        {
            arbiter.Body1.SetActivationState(true);
            arbiter.Body2.SetActivationState(true);
            _world.Remove(arbiter);
        }

        LibraryCallEnded(mark);

        _arbitersToRemove.Clear();
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= 32)
        {
            throw new ArgumentOutOfRangeException(name, layer, "Layers are numbered 0 to 31.");
        }
    }

    private static uint[] CreateMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }
}
