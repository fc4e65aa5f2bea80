using Jitter2.Collision.Shapes;

namespace Engine.Dynamics;

/// <summary>
/// Hulls made ahead while a scene loads, built side by side on worker threads. The library works out a point cloud's
/// mass and inertia when it is made, the larger part of making a level's fragments; each hull's numbers depend on its
/// own points alone, so a hull built on another thread is the same to the bit. The library numbers every shape in the
/// order it is made, and a contact's two shapes are taken in that order: the hulls built on the workers are copied
/// here in the order they were asked for, before any other shape is made, so every shape keeps its place in that order.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<ConvexCollider> _queuedHulls = new(0);
    private int _hullBatches;

    /// <summary>Whether hulls asked for now wait for <see cref="EndHullBatch"/> (or for the next shape made).</summary>
    internal bool BatchingHulls => _hullBatches > 0;

    /// <summary>Hulls waiting to be built, for the tests.</summary>
    internal int QueuedHullCount => _queuedHulls.Count;

    /// <summary>From here to <see cref="EndHullBatch"/>, hulls made ahead wait and are then built side by side.</summary>
    internal void BeginHullBatch() => _hullBatches++;

    /// <summary>Ends a batch begun with <see cref="BeginHullBatch"/>: the last one builds every hull still waiting.</summary>
    internal void EndHullBatch()
    {
        _hullBatches = Math.Max(0, _hullBatches - 1);
        if (_hullBatches == 0)
        {
            BuildQueuedHulls();
        }
    }

    internal void QueueHull(ConvexCollider collider) => _queuedHulls.Add(collider);

    /// <summary>
    /// Builds the waiting hulls on worker threads and gives each collider a copy made here, in the order they were
    /// asked for. Runs before any other shape is made (see <see cref="Flush"/> and the colliders' own shapes).
    /// </summary>
    internal void BuildQueuedHulls()
    {
        var count = _queuedHulls.Count;
        if (count == 0)
        {
            return;
        }

        // At load, behind the loading card: the allocations of the parallel loop are the load's.
        var built = new PointCloudShape?[count];
        var colliders = _queuedHulls.ToArray();
        _queuedHulls.Clear();
        if (OperatingSystem.IsWindows())
        {
            // The Windows build, run under the compatibility layer the checks use, fails in the runtime's finalizer
            // thread after a loop on pool threads: there the hulls are built on the calling thread, with the same
            // numbers in the same order.
            for (var i = 0; i < count; i++)
            {
                built[i] = colliders[i].BuildQueuedHull();
            }
        }
        else
        {
            Parallel.For(0, count, i => built[i] = colliders[i].BuildQueuedHull());
        }

        for (var i = 0; i < count; i++)
        {
            colliders[i].TakeQueuedHull(built[i]);
        }
    }
}
