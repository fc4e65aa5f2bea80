using System.Numerics;
using Engine.Hosting;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Dynamics;

/// <summary>
/// The physics of one engine: bodies, colliders, stepping, contact and trigger events, queries.
/// Everything runs on the engine's thread; only the library's solver and broad phase use worker threads inside a step.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>From this many awake bodies on, a step runs on the library's worker threads (sleeping ones cost nothing).</summary>
    public const int MultithreadThreshold = 200;

    /// <summary>Whether a step of <paramref name="world"/> goes to the library's worker threads: by its awake bodies.</summary>
    internal static bool StepsOnWorkers(World world, bool allowed) => allowed && world.RigidBodies.ActiveCount >= MultithreadThreshold;

    private readonly GameEngine _engine;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new(256);
    private readonly List<Collider> _colliders = new(256);
    private readonly List<Collider> _dirtyColliders = new(256);
    private readonly List<Rigidbody> _dirtyBodies = new(256);

    // What the step's write-back visits besides the library's awake bodies (see WriteBackBodies).
    private readonly List<Rigidbody> _enteringBodies = new(256);
    private List<Rigidbody> _wereActive = new(256);
    private List<Rigidbody> _stillActive = new(256);
    private ulong[] _writeBackMarks = new ulong[64];

    // The count of layer changes in the process at the last poll of the colliders (see PollColliders).
    private int _knownLayerChanges = -1;
    private readonly List<WheelCollider> _wheels = new(4);
    private readonly Dictionary<ulong, Collider> _shapeOwners = new(256);
    private readonly List<Collider> _scratchColliders = new(16);
    private int _nextColliderId = 1;
    private bool _deterministic;
    private bool _disposed;

    internal PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        _world = new World();
        // Several substeps keep a heavy vehicle on light debris and stacks of boxes steady at the 0.02 s step.
        _world.SubstepCount = 4;
        _world.SolverIterations = (6, 2);
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        _world.AllowDeactivation = true;

        // Before our filter and callbacks are set: the warm-up's bodies are the library's alone.
        WarmUpLibraryPools();

        // The first trigger pair added in the process allocated (the runtime's first use of that insert): done now.
        _pairs[0] = default;
        _pairs.Remove(0);

        _treeFilter = TreeFilter;
        _treeFilterAgain = TreeFilter;
        _world.DynamicTree.Filter = _treeFilter;
        _world.PostSubStep += OnPostSubStep;
        _beginCollide = OnBeginCollide;
        _defaultFriction = _world.NullBody.Friction;
        _defaultRestitution = _world.NullBody.Restitution;
        InitializeQueries();
    }

    /// <summary>Gravity in units per second squared; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToN();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Identical results from run to run and for any thread count, at some cost in speed (tests and replays).</summary>
    public bool Deterministic
    {
        get => _deterministic;
        set
        {
            _deterministic = value;
            _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
        }
    }

    /// <summary>Whether queries with <see cref="QueryTriggers.UseGlobal"/> report trigger colliders (true by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Substeps per physics step.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = value;
    }

    /// <summary>Solver and relaxation iterations per substep.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = value;
    }

    /// <summary>Run steps on worker threads when many bodies are awake; off runs every step on the engine's thread.</summary>
    public bool AllowMultithreading { get; set; } = true;

    /// <summary>Number of rigid bodies in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Number of colliders in the simulation.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>
    /// Bytes allocated on every thread inside the library's steps (new contact pairs on its workers), for the
    /// benchmark; counted only while <see cref="CountLibraryAllocations"/> is on.
    /// </summary>
    internal long LibraryAllocatedBytes { get; private set; }

    /// <summary>
    /// Counts <see cref="LibraryAllocatedBytes"/>. Off in the game: an exact count over all threads briefly stops
    /// the runtime's threads at each step.
    /// </summary>
    internal bool CountLibraryAllocations { get; set; }

    /// <summary>
    /// Bytes allocated on the engine's thread inside the library's steps, always counted (a cheap read of this thread's
    /// own count): the benchmark's table by frame phase takes them out of our share.
    /// </summary>
    internal long LibraryAllocatedBytesOnEngineThread { get; private set; }

    /// <summary>
    /// Bytes the library allocated on the engine's thread in the calls made to it outside its steps (shapes added and
    /// removed, bodies parked, created and removed, motion switched, contacts dropped): such a call can grow the
    /// library's own collections, as a removed contact that splits an island grows the set of bodies of the island that
    /// takes one side. Always counted (a cheap read of this thread's own count); the benchmark counts them as the
    /// library's share.
    /// </summary>
    internal long LibraryCallAllocatedBytes { get; private set; }

    /// <summary>Marks the start of a call into the library outside its step; <see cref="LibraryCallEnded"/> counts what it allocated.</summary>
    private static long LibraryCallBegins() => GC.GetAllocatedBytesForCurrentThread();

    private void LibraryCallEnded(long mark) => LibraryCallAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - mark;

    /// <summary>Stopwatch ticks spent inside the library's steps (our contact callbacks included), for the benchmark.</summary>
    internal long LibraryStepTicks { get; private set; }

    /// <summary>Physics steps taken so far, for the benchmarks that step the library alone alongside.</summary>
    internal long StepCount { get; private set; }

    /// <summary>The library world, for the benchmark that compares against it.</summary>
    internal World World => _world;

    /// <summary>Advances the simulation by one fixed step.</summary>
    internal void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Flush();
        PrepareBodies(dt);
        PollColliders();
        Flush();
        ApplyWheels(dt);
        _stepContacts.Clear();
        _begunThisStep.Clear();
        var allocatedBefore = CountLibraryAllocations ? GC.GetTotalAllocatedBytes(true) : 0;
        var allocatedHereBefore = GC.GetAllocatedBytesForCurrentThread();
        var startedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Step(dt, StepsOnWorkers(_world, AllowMultithreading));
        LibraryStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - startedAt;
        LibraryAllocatedBytesOnEngineThread += GC.GetAllocatedBytesForCurrentThread() - allocatedHereBefore;
        StepCount++;
        if (CountLibraryAllocations)
        {
            LibraryAllocatedBytes += GC.GetTotalAllocatedBytes(true) - allocatedBefore;
        }
        WriteBackBodies();
        if (_settling.Count > 0)
        {
            EndSettling();
        }

        CollectContacts();
        UpdateTriggers();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _world.Dispose();
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.State.Body is not null || _disposed)
        {
            return;
        }

        var t = rb.Transform;
        var body = TakeBody(rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic);
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        body.AffectedByGravity = rb.UseGravity;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.State.StartVelocity.ToJ();
            body.AngularVelocity = rb.State.StartAngularVelocity.ToJ();
        }

        StartSettling(rb, body);

        rb.State.Body = body;
        ((BodyFilter)body.Tag!).Owner = rb;
        rb.State.Entering = true;
        _enteringBodies.Add(rb);
        rb.State.AppliedGravity = rb.UseGravity;
        rb.State.AppliedDrag = float.NaN;
        rb.State.NeedsGravityKick = true;
        rb.State.SyncedVersion = t.Version;
        rb.State.ListIndex = _bodies.Count;
        _bodies.Add(rb);

        // Colliders below now belong to this body (or to a nearer one); they re-attach on the next flush.
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(false, _scratchColliders);
        foreach (var c in _scratchColliders)
        {
            if (c.ListIndex >= 0)
            {
                QueueCollider(c);
            }
        }

        QueueBody(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.State.Body is not { } body)
        {
            return;
        }

        foreach (var c in rb.State.Colliders)
        {
            EndTriggerPairsOf(c);
            ForgetShape(c);
            c.Owner = null;
            QueueCollider(c);
        }

        rb.State.Colliders.Clear();
        rb.State.ForgetMotion();
        ReleaseBody(body);
        rb.State.Body = null;
        RemoveAt(_bodies, rb.State.ListIndex);
        rb.State.ListIndex = -1;
    }

    internal void AddCollider(Collider c)
    {
        if (c.ListIndex >= 0 || _disposed)
        {
            return;
        }

        c.World = this;
        c.Id = _nextColliderId++;
        c.KnownLayer = c.SceneObject.Layer;
        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
        QueueCollider(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.ListIndex < 0)
        {
            return;
        }

        EndTriggerPairsOf(c);
        Detach(c);
        RemoveAt(_colliders, c.ListIndex);
        c.ListIndex = -1;
        SetTriggerMembership(c, false);
    }

    internal void AddWheel(WheelCollider wheel)
    {
        if (!_wheels.Contains(wheel))
        {
            _wheels.Add(wheel);
        }
    }

    internal void RemoveWheel(WheelCollider wheel) => _wheels.Remove(wheel);

    private void ApplyWheels(float dt)
    {
        if (_wheels.Count == 0)
        {
            return;
        }

        var grounded = 0;
        foreach (var wheel in _wheels)
        {
            grounded += wheel.IsGrounded ? 1 : 0;
        }

        // The spread of a body's mass over its wheels uses last step's contacts, at least one wheel.
        var perBody = Math.Max(1, grounded == 0 ? _wheels.Count : grounded);
        for (var i = 0; i < _wheels.Count; i++)
        {
            _wheels[i].Compute(this, dt, perBody);
        }

        for (var i = 0; i < _wheels.Count; i++)
        {
            _wheels[i].ApplyPending();
        }
    }

    internal void QueueBody(Rigidbody rb)
    {
        if (!rb.State.DirtyQueued && rb.State.Body is not null)
        {
            rb.State.DirtyQueued = true;
            _dirtyBodies.Add(rb);
        }
    }

    internal void QueueCollider(Collider c)
    {
        if (!c.DirtyQueued)
        {
            c.DirtyQueued = true;
            _dirtyColliders.Add(c);
        }
    }

    internal void OnMotionTypeChanged(Rigidbody rb)
    {
        if (rb.State.Body is not { } body)
        {
            return;
        }

        // A switch to kinematic drops the body's connections, which can split its island.
        var mark = LibraryCallBegins();
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        LibraryCallEnded(mark);
        body.Velocity = default;
        body.AngularVelocity = default;
        rb.State.KinematicMoving = false;
        rb.State.NeedsGravityKick = !rb.IsKinematic;
        rb.State.PendingVelocityChange = default;
        rb.State.PendingAngularImpulse = default;
        rb.State.PendingAngularVelocityChange = default;
        body.SetActivationState(true);
        QueueBody(rb);
    }
}
