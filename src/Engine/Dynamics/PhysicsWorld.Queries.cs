/*
 * Answers ray, sphere-sweep and overlap queries from the library's dynamic tree, turning the
 * shapes it finds back into colliders through _shapeOwners. A query starts in BeginQuery, which
 * applies pending structural changes and stores the mask and trigger choice in fields. The tree
 * then calls AcceptProxy to filter candidates and, for the queries that return all hits,
 * CollectRay or CollectSweep to append results, which are sorted afterwards. Because the callbacks
 * read their parameters from shared fields, two queries must not overlap in time on one world.
 * InitializeQueries has to run before the first ray or sweep.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Dynamics;

/// <summary>Ray casts, sphere sweeps and overlap tests. The broad-phase filter does not apply: queries filter by their own mask.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Shared by the array-returning casts, which copy it out and clear it again so that it keeps
    /// no colliders referenced between calls.
    /// </summary>
    private readonly List<RaycastHit> _hitScratch = new(32);
    /// <summary>
    /// The four callbacks are bound once and kept, since converting an instance method to a
    /// delegate at each query would allocate.
    /// </summary>
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayCollect = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepCollect = null!;
    /// <summary>
    /// Bit i lets layer i through. AcceptProxy reads this mask and the trigger flag, both written
    /// by BeginQuery.
    /// </summary>
    private int _queryMask;
    private bool _queryTriggers;
    /// <summary>
    /// CollectRay turns a hit distance into a point with these two; the direction has unit length.
    /// </summary>
    private Vector3 _queryOrigin;
    private Vector3 _queryDirection;
    /// <summary>
    /// The caller's list, set only around a collecting cast and cleared after it so that the world
    /// does not hold on to it.
    /// </summary>
    private List<RaycastHit>? _queryResults;
    /// <summary>
    /// Null excludes no body; only RaycastIgnoring sets it.
    /// </summary>
    private Jitter2.Dynamics.RigidBody? _queryIgnoreBody;

    /// <summary>The closest hit of a ray; <paramref name="maxDistance"/> may be infinite.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        // An unusable direction or distance counts as a miss, not an error, and leaves the hit at
        // its default.
        if (!BeginQuery(direction, maxDistance, layerMask, triggers, out var unit))
        {
            return false;
        }

        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        // Infinity goes to the overload without a length limit and is not passed on as a number.
        if (float.IsPositiveInfinity(maxDistance))
        {
            // With no collecting callback the tree itself keeps the nearest accepted hit.
            found = _world.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), _rayPre, null, out proxy, out normal, out lambda);
        }
        else
        {
            found = _world.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        }

        if (!found || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var collider))
        {
            return false;
        }

        // The direction was normalised, so lambda is a world distance: from (0, 5, 0) along (0,
        // -2, 0), a floor at height 0 gives lambda 5, not 2.5.
        hit = new RaycastHit { Point = origin + unit * lambda, Normal = normal.ToN(), Distance = lambda, Collider = collider };
        return true;
    }

    /// <summary>Every hit of a ray, nearest first, appended to <paramref name="results"/>; returns how many were added.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!BeginQuery(direction, maxDistance, layerMask, triggers, out var unit))
        {
            return 0;
        }

        // The list may already hold entries. With 3 before and 2 new hits, only indices 3 and 4
        // are sorted and the method returns 2.
        var start = results.Count;
        _queryOrigin = origin;
        _queryDirection = unit;
        _queryResults = results;
        if (float.IsPositiveInfinity(maxDistance))
        {
            // The out values are dropped because CollectRay has already stored each hit and
            // accepts none as the nearest.
            _world.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), _rayPre, _rayCollect, out _, out _, out _);
        }
        else
        {
            _world.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), maxDistance, _rayPre, _rayCollect, out _, out _, out _);
        }

        _queryResults = null;
        // The span is taken after the cast, as appending may have moved the list to a larger
        // array.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results)[start..].Sort(HitOrder.Comparison);
        return results.Count - start;
    }

    /// <summary>Every hit of a ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        _hitScratch.Clear();
        RaycastAll(origin, direction, _hitScratch, maxDistance, layerMask, triggers);
        var array = _hitScratch.ToArray();
        _hitScratch.Clear();
        return array;
    }

    /// <summary>
    /// Every collider a sphere meets when swept from <paramref name="origin"/> along <paramref name="direction"/>, nearest
    /// first, appended to <paramref name="results"/>. Colliders the sphere starts in report distance 0 and a zero normal.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // radii.
        if (!(radius > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The sphere radius must be positive.");
        }

        if (!BeginQuery(direction, maxDistance, layerMask, triggers, out var unit))
        {
            return 0;
        }

        var start = results.Count;
        _queryOrigin = origin;
        _queryDirection = unit;
        _queryResults = results;
        var position = origin.ToJ();
        var sweep = unit.ToJ();
        if (float.IsPositiveInfinity(maxDistance))
        {
            _world.DynamicTree.SweepCastSphere(radius, in position, in sweep, _sweepPre, _sweepCollect, out _, out _, out _, out _, out _);
        }
        else
        {
            _world.DynamicTree.SweepCastSphere(radius, in position, in sweep, maxDistance, _sweepPre, _sweepCollect, out _, out _, out _, out _, out _);
        }

        _queryResults = null;
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results)[start..].Sort(HitOrder.Comparison);
        return results.Count - start;
    }

    /// <summary>Every collider a swept sphere meets, nearest first.</summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        _hitScratch.Clear();
        SphereCastAll(origin, radius, direction, _hitScratch, maxDistance, layerMask, triggers);
        var array = _hitScratch.ToArray();
        _hitScratch.Clear();
        return array;
    }

    /// <summary>Colliders that overlap a sphere, appended to <paramref name="results"/> in registration order.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var support = SupportPrimitives.CreateSphere(Math.Max(radius, 0f));
        var extents = new Vector3(radius);
        return Overlap(ref support, center, Quaternion.Identity, extents, results, layerMask, triggers);
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return [.. list];
    }

    /// <summary>Colliders that overlap an oriented box (half extents), appended to <paramref name="results"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = Layers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var support = SupportPrimitives.CreateBox(Vector3.Abs(halfExtents).ToJ());
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        var h = Vector3.Abs(halfExtents);
        // World-aligned half extents of the turned box, needed for the tree query; the exact test
        // still uses the orientation. Each world axis sums the absolute shares of the three box
        // axes, which are the matrix rows. Half extents (2, 1, 1) turned 45 degrees about Z give
        // about (2.12, 2.12, 1).
        var extents = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return Overlap(ref support, center, orientation, extents, results, layerMask, triggers);
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapBox(center, halfExtents, orientation, list, layerMask, triggers);
        return [.. list];
    }

    /// <summary>A ray for a wheel: nearest hit that is not a trigger and not on <paramref name="ignore"/>.</summary>
    internal bool RaycastIgnoring(Jitter2.Dynamics.RigidBody? ignore, Vector3 origin, Vector3 unitDirection, float maxDistance, out RaycastHit hit)
    {
        // Reaches AcceptProxy through the field, and the finally block resets it even on an
        // exception; otherwise later queries would go on missing this body.
        _queryIgnoreBody = ignore;
        try
        {
            return Raycast(origin, unitDirection, out hit, maxDistance, Layers.DefaultRaycastLayers, QueryTriggers.Ignore);
        }
        finally
        {
            _queryIgnoreBody = null;
        }
    }

    private void InitializeQueries()
    {
        _rayPre = AcceptProxy;
        _sweepPre = AcceptProxy;
        _rayCollect = CollectRay;
        _sweepCollect = CollectSweep;
    }

    private bool BeginQuery(Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, out Vector3 unit)
    {
        // Must precede any use of the tree, so that colliders added, moved between bodies or
        // removed since the last step are seen as they are now.
        Flush();
        unit = Vector3.Zero;
        var length = direction.Length();
        // The negated comparison also catches a NaN length. A maximum distance of zero is allowed.
        // On false the mask and trigger fields keep the previous query's values, so a caster must
        // stop there.
        if (!(length > 1e-12f) || !float.IsFinite(length) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return false;
        }

        unit = direction / length;
        _queryMask = layerMask;
        // An explicit Collide or Ignore wins; only UseGlobal consults QueriesHitTriggers.
        _queryTriggers = triggers == QueryTriggers.Collide || (triggers == QueryTriggers.UseGlobal && QueriesHitTriggers);
        return true;
    }

    /// <summary>
    /// Works in two stages: the tree gathers shapes whose bounds meet the box, then the narrow
    /// phase tests each accepted one exactly. The type parameter lets a struct support be used
    /// without boxing.
    /// </summary>
    private int Overlap<T>(ref T support, Vector3 center, Quaternion orientation, Vector3 extents, List<Collider> results, int layerMask, QueryTriggers triggers)
        where T : ISupportMappable
    {
        ArgumentNullException.ThrowIfNull(results);
        // An overlap has no direction, so a valid unit vector and zero distance are passed just to
        // get the flush and the filter fields; the result is then always true.
        BeginQuery(Vector3.UnitY, 0f, layerMask, triggers, out _);
        _overlapCandidates.Clear();
        var box = new JBoundingBox((center - extents).ToJ(), (center + extents).ToJ());
        var sink = new ProxySink(_overlapCandidates);
        _world.DynamicTree.Query(ref sink, in box);
        var start = results.Count;
        var queryOrientation = orientation.ToJ();
        var queryPosition = center.ToJ();
        foreach (var proxy in _overlapCandidates)
        {
            // This tree query takes no filter callback, so the filter is applied by hand. It also
            // guarantees the shape has an owner, which the indexer below relies on.
            if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape)
            {
                continue;
            }

            var body = shape.RigidBody;
            var orientationB = body.Orientation;
            var positionB = body.Position;
            if (NarrowPhase.Overlap(in support, in shape, in queryOrientation, in orientationB, in queryPosition, in positionB))
            {
                results.Add(_shapeOwners[shape.ShapeId]);
            }
        }

        _overlapCandidates.Clear();
        // The tree yields candidates in no useful order; sorting the new tail by Id makes the
        // result repeatable.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results)[start..].Sort(ColliderOrder.Comparison);
        return results.Count - start;
    }

    /// <summary>
    /// The filter behind every query here: it turns away shapes with no registered collider, those
    /// of the ignored body, layers outside the mask and, unless wanted, triggers.
    /// </summary>
    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var c))
        {
            return false;
        }

        if (_queryIgnoreBody is not null && ReferenceEquals(shape.RigidBody, _queryIgnoreBody))
        {
            return false;
        }

        // Layer 3 tests bit value 8. Layer 31 lands on the sign bit, making the result negative,
        // so the comparison must be with zero for inequality, not greater than.
        return (_queryMask & (1 << c.SceneObject.Layer)) != 0 && (_queryTriggers || !c.IsTrigger);
    }

    private bool CollectRay(DynamicTree.RayCastResult result)
    {
        if (result.Entity is RigidBodyShape shape && _shapeOwners.TryGetValue(shape.ShapeId, out var c))
        {
            _queryResults!.Add(new RaycastHit
            {
                Point = _queryOrigin + _queryDirection * result.Lambda,
                Normal = result.Normal.ToN(),
                Distance = result.Lambda,
                Collider = c,
            });
        }

        // False rejects the hit as the nearest, so the tree does not shorten the ray and goes on
        // to report farther ones. Returning true would lose hits behind it.
        return false;
    }

    /// <summary>
    /// Takes the contact point from the result, because origin plus direction times distance would
    /// be the sphere's centre. Returns false for the same reason as CollectRay.
    /// </summary>
    private bool CollectSweep(DynamicTree.SweepCastResult result)
    {
        if (result.Entity is RigidBodyShape shape && _shapeOwners.TryGetValue(shape.ShapeId, out var c))
        {
            // The library's sweep normal points from the swept sphere to the collider; a hit reports the surface normal.
            _queryResults!.Add(new RaycastHit
            {
                Point = result.PointB.ToN(),
                Normal = -result.Normal.ToN(),
                Distance = result.Lambda,
                Collider = c,
            });
        }

        return false;
    }

    private static class HitOrder
    {
        public static readonly Comparison<RaycastHit> Comparison = Compare;

        private static int Compare(RaycastHit x, RaycastHit y)
        {
            // Span sorting is not stable, so equal distances fall back to the Id: hits at 2.0 with
            // Ids 7 and 4 come out as 4, then 7.
            var c = x.Distance.CompareTo(y.Distance);
            return c != 0 ? c : x.Collider.Id.CompareTo(y.Collider.Id);
        }
    }

    private static class ColliderOrder
    {
        public static readonly Comparison<Collider> Comparison = static (x, y) => x.Id.CompareTo(y.Id);
    }
}
