using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace Engine.Dynamics;

/// <summary>A collision shape on a scene object; it joins the nearest rigid body above it, or is static.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports entry and exit instead of colliding.</summary>
    public bool IsTrigger;

    /// <summary>Offset of the shape's centre in the object's local axes (scaled with the object).</summary>
    public Vector3 Center;

    /// <summary>The friction a new collider has: the physics library's own default.</summary>
    public const float DefaultFriction = 0.2f;

    /// <summary>
    /// Friction of this collider's surface, 0 for none; a contact takes the higher friction of its two bodies, and a
    /// body made of several colliders the lowest of its solid ones. Negative values count as 0. A change while the
    /// collider touches something begins its contacts again.
    /// </summary>
    public float Friction = DefaultFriction;

    // Physics-side state, owned by PhysicsWorld and touched only on the main thread (the broad-phase filter reads
    // IsTrigger and the object's layer from worker threads while no one writes them).
    internal PhysicsWorld? World;
    internal int Id;
    internal int ListIndex = -1;
    internal bool DirtyQueued;
    internal Rigidbody? Owner;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal RigidBodyShape? Shape;
    internal int PlacementVersion;
    internal int KnownLayer;
    internal bool BuiltTrigger;
    internal bool InTriggerList;
    internal Vector3 BuiltScale;
    internal float BuiltFriction = DefaultFriction;

    // The last shape built and its placement wrapper, reused while free and built from the same values: a body rebuilds
    // every shape whenever one of its colliders changes, and a pooled object comes back with the same colliders.
    private RigidBodyShape? _lastShape;
    private Vector3 _lastShapeScale;
    private TransformedShape? _lastPlacement;

    /// <summary>The body this collider belongs to: the nearest rigid body on its object or above, or null (static).</summary>
    public Rigidbody? AttachedRigidbody => Owner ?? GetComponentInParent<Rigidbody>();

    /// <summary>World bounds of the shape as the physics sees it (empty when the collider is not in the simulation).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            World?.Flush();
            if (Shape is null)
            {
                return (Transform.Position, Transform.Position);
            }

            var box = Shape.WorldBoundingBox;
            return (box.Min.ToN(), box.Max.ToN());
        }
    }

    /// <summary>Whether the collider takes part in physics now: created, enabled, on an active object.</summary>
    internal bool IsLive => IsActiveAndEnabled && !IsDestroyed;

    /// <summary>Builds the library shape for an object of the given world scale, centred on the shape's own centre.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>
    /// The library shape for the given world scale: the last one built when it is on no body and nothing it was built
    /// from has changed since (<see cref="ShapeValuesChanged"/> compares against the values it was built from), else a
    /// new one. A reused hull may still carry the shift of its last placement.
    /// </summary>
    internal RigidBodyShape TakeShape(Vector3 scale)
    {
        if (_lastShape is { RigidBody: null } last && scale == _lastShapeScale && !ShapeValuesChanged())
        {
            return last;
        }

        _lastShape = CreateShape(scale);
        _lastShapeScale = scale;
        _lastPlacement = null;
        return _lastShape;
    }

    /// <summary>The shape placed at an offset and rotation on its body, in the wrapper last used for it when that is free.</summary>
    internal RigidBodyShape Place(RigidBodyShape shape, Jitter2.LinearMath.JVector offset, Jitter2.LinearMath.JMatrix rotation)
    {
        if (_lastPlacement is not { RigidBody: null } placement || !ReferenceEquals(placement.OriginalShape, shape))
        {
            return _lastPlacement = new TransformedShape(shape, offset, rotation);
        }

        placement.Translation = offset;
        placement.Transformation = rotation;
        return placement;
    }

    /// <summary>True when an authored shape value changed since the shape was built.</summary>
    internal abstract bool ShapeValuesChanged();

    /// <summary>Remembers the authored shape values the current shape was built from.</summary>
    internal abstract void RememberShapeValues();

    internal override void EngineEnable() => (World = GameEngine.Require().Physics).AddCollider(this);

    internal override void EngineDisable() => World?.RemoveCollider(this);

    internal override void EngineDestroy() => World?.RemoveCollider(this);

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    private protected static float Positive(float value) => MathF.Max(value, 1e-4f);

    /// <summary>The friction the physics library is given: never negative, the default for a value that is not a number.</summary>
    internal float SafeFriction => float.IsNaN(Friction) ? DefaultFriction : Math.Clamp(Friction, 0f, float.MaxValue);
}

/// <summary>An axis-aligned box in the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full edge lengths in local units.</summary>
    public Vector3 Size = Vector3.One;

    private Vector3 _builtSize;
    private Vector3 _builtCenter;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(Size * scale);
        return new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }

    internal override bool ShapeValuesChanged() => Size != _builtSize || Center != _builtCenter;

    internal override void RememberShapeValues()
    {
        _builtSize = Size;
        _builtCenter = Center;
    }
}

/// <summary>A sphere; the largest axis of the object's scale scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    private float _builtRadius;
    private Vector3 _builtCenter;

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new SphereShape(Positive(Radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z))));

    internal override bool ShapeValuesChanged() => Radius != _builtRadius || Center != _builtCenter;

    internal override void RememberShapeValues()
    {
        _builtRadius = Radius;
        _builtCenter = Center;
    }
}

/// <summary>A capsule along the local Y axis: <see cref="Height"/> is the full height including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;

    private float _builtRadius;
    private float _builtHeight;
    private Vector3 _builtCenter;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var radius = Positive(Radius * MaxAbs(scale.X, scale.Z));
        var height = Height * MathF.Abs(scale.Y);
        var straight = height - 2f * radius;
        return straight > 1e-4f ? new CapsuleShape(radius, straight) : new SphereShape(radius);
    }

    internal override bool ShapeValuesChanged() => Radius != _builtRadius || Height != _builtHeight || Center != _builtCenter;

    internal override void RememberShapeValues()
    {
        _builtRadius = Radius;
        _builtHeight = Height;
        _builtCenter = Center;
    }
}

/// <summary>A cylinder along the local Y axis.</summary>
public sealed class CylinderCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;

    private float _builtRadius;
    private float _builtHeight;
    private Vector3 _builtCenter;

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new CylinderShape(Positive(Height * MathF.Abs(scale.Y)), Positive(Radius * MaxAbs(scale.X, scale.Z)));

    internal override bool ShapeValuesChanged() => Radius != _builtRadius || Height != _builtHeight || Center != _builtCenter;

    internal override void RememberShapeValues()
    {
        _builtRadius = Radius;
        _builtHeight = Height;
        _builtCenter = Center;
    }
}

/// <summary>The convex hull of a mesh's vertices (a point cloud of at most a few hundred points).</summary>
public sealed class ConvexCollider : Collider
{
    /// <summary>Points beyond this many are resampled on the hull.</summary>
    internal const int MaxPoints = 300;

    public Mesh? Mesh;

    // Scratch of hull building, one per thread: engines may run side by side on different threads.
    [ThreadStatic]
    private static HashSet<Vector3>? _unique;

    [ThreadStatic]
    private static List<Jitter2.LinearMath.JVector>? _points;

    private Mesh? _builtMesh;
    private int _builtMeshVersion;
    private Vector3 _builtCenter;
    private PointCloudShape? _prototype;
    private Mesh? _prototypeMesh;
    private int _prototypeVersion;
    private Vector3 _prototypeScale;
    private bool _hullQueued;
    private Vector3 _queuedScale;
    private PhysicsWorld? _queuedIn;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        if (_hullQueued)
        {
            _queuedIn?.BuildQueuedHulls();
        }

        var vertices = Mesh?.Vertices ?? [];
        if (vertices.Length == 0)
        {
            return new SphereShape(1e-3f);
        }

        // The hull is built once per mesh, version and scale (fragments get theirs ahead, see PrepareHull).
        if (_prototype is null || !ReferenceEquals(_prototypeMesh, Mesh) || _prototypeVersion != Mesh!.Version || _prototypeScale != scale)
        {
            _prototype = BuildHull(vertices, scale);
            _prototypeMesh = Mesh;
            _prototypeVersion = Mesh!.Version;
            _prototypeScale = scale;
        }

        // The hull itself serves the collider's shape; a copy only when it is still on a body (a collider moving to
        // another body within one rebuild).
        return _prototype.RigidBody is null ? _prototype : _prototype.Clone();
    }

    /// <summary>
    /// Builds the hull for <paramref name="scale"/> now, ahead of the collider's first shape (fragments made at level
    /// start get theirs before the break that brings them into the simulation).
    /// </summary>
    internal void PrepareHull(Vector3 scale)
    {
        if (_hullQueued)
        {
            // Asked for again before the batch was built: the latest scale counts.
            _queuedScale = scale;
            return;
        }

        if (Mesh is { Vertices.Length: > 0 } mesh && (_prototype is null || !ReferenceEquals(_prototypeMesh, mesh) || _prototypeVersion != mesh.Version || _prototypeScale != scale))
        {
            if (GameEngine.Current?.Physics is { BatchingHulls: true } world)
            {
                // A scene loading: built with the scene's other hulls, side by side (see PhysicsWorld.BuildQueuedHulls).
                _hullQueued = true;
                _queuedScale = scale;
                _queuedIn = world;
                world.QueueHull(this);
                return;
            }

            _prototype = BuildHull(mesh.Vertices, scale);
            _prototypeMesh = mesh;
            _prototypeVersion = mesh.Version;
            _prototypeScale = scale;
        }
    }

    /// <summary>
    /// On a worker thread: the library's hull of the mesh at the queued scale, or null when there is nothing to build.
    /// Reads only the mesh, which nothing changes while the batch is built.
    /// </summary>
    internal PointCloudShape? BuildQueuedHull() => Mesh is { Vertices.Length: > 0 } mesh ? BuildHull(mesh.Vertices, _queuedScale) : null;

    /// <summary>
    /// Back on the engine's thread, in the order the hulls were asked for: a copy of the hull built on the worker
    /// (the library's numbers copied, not worked out again) becomes the collider's hull.
    /// </summary>
    internal void TakeQueuedHull(PointCloudShape? built)
    {
        _hullQueued = false;
        _queuedIn = null;
        if (built is null || Mesh is not { } mesh)
        {
            return;
        }

        _prototype = (PointCloudShape)built.Clone();
        _prototypeMesh = mesh;
        _prototypeVersion = mesh.Version;
        _prototypeScale = _queuedScale;
    }

    private static PointCloudShape BuildHull(Vector3[] vertices, Vector3 scale)
    {
        var unique = _unique ??= new HashSet<Vector3>();
        var points = _points ??= new List<Jitter2.LinearMath.JVector>();
        unique.Clear();
        points.Clear();
        foreach (var v in vertices)
        {
            if (unique.Add(v))
            {
                points.Add((v * scale).ToJ());
            }
        }

        unique.Clear();
        if (points.Count > MaxPoints)
        {
            return new PointCloudShape(ShapeHelper.SampleHull(points, 2));
        }

        // The shape copies the points out of the span: the scratch list is free again afterwards.
        return new PointCloudShape(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));
    }

    internal override bool ShapeValuesChanged() => !ReferenceEquals(Mesh, _builtMesh) || (Mesh is not null && Mesh.Version != _builtMeshVersion) || Center != _builtCenter;

    internal override void RememberShapeValues()
    {
        _builtMesh = Mesh;
        _builtMeshVersion = Mesh?.Version ?? 0;
        _builtCenter = Center;
    }
}
