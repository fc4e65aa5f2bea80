using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Dynamics;

/// <summary>
/// Library bodies kept for reuse. A body that leaves the simulation stays in the library's world, parked: no shapes
/// (so no contacts, no pairs and nothing in the tree), static (so no island connections and no motion), at rest and with
/// the library's defaults; the next body or static collider to join takes it instead of a new one. Debris pieces
/// collected and fragments released while the game plays thus create no library objects.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Parked bodies beyond this many are removed from the library's world for good.</summary>
    internal const int MaxParkedBodies = 4096;

    // Sized for the bodies a long level hands back while it plays (collected pieces, fragments swept away).
    private readonly Stack<JBody> _parkedBodies = new(1024);

    // A new library body's material, read once from the world's own fixed body.
    private readonly float _defaultFriction;
    private readonly float _defaultRestitution;

    /// <summary>Parked bodies promised to objects made ahead (fragments waiting for their break): other bodies leave them.</summary>
    private int _reservedBodies;

    /// <summary>Bodies reserved and not yet brought in.</summary>
    internal int ReservedBodyCount => _reservedBodies;

    /// <summary>Library bodies waiting for reuse, for the tests and the benchmark.</summary>
    internal int ParkedBodyCount => _parkedBodies.Count;

    /// <summary>
    /// Parks <paramref name="count"/> more library bodies now and keeps them for a caller that will bring that many
    /// bodies into the simulation later (fragments made ahead of their break), so that doing so then creates none.
    /// The caller ends the reservation with <see cref="EndBodyReservation"/> just before its bodies join, or when
    /// they never will.
    /// </summary>
    internal void ReserveBodies(int count)
    {
        if (count <= 0 || _disposed)
        {
            return;
        }

        _reservedBodies += count;

        // Each of those bodies will come with one collider, and the world's lists should not grow then.
        _bodies.EnsureCapacity(_bodies.Count + _reservedBodies);
        _colliders.EnsureCapacity(_colliders.Count + _reservedBodies);
        _shapeOwners.EnsureCapacity(_shapeOwners.Count + _reservedBodies);
        while (_parkedBodies.Count < _reservedBodies && _parkedBodies.Count < MaxParkedBodies)
        {
            var body = NewBody();
            body.MotionType = MotionType.Static;
            _parkedBodies.Push(body);
        }
    }

    /// <summary>Bodies in the row that grows the library's own pools at world creation.</summary>
    internal const int WarmUpBodies = 64;

    /// <summary>Spheres on each of those bodies: each pair of neighbours then touches in this many squared contacts.</summary>
    internal const int WarmUpShapesPerBody = 4;

    /// <summary>
    /// Grows the library's own pools and scratch lists to a high-water mark before anything plays. The library keeps
    /// the contacts of removed shapes, the bodies to wake in its next step, its islands and its island search lists
    /// in collections that grow to the most they ever held, and removing shapes, bodies or contacts outside its step
    /// (collected pieces, destroyed buildings, a switch to kinematic) is what fills them: without this, each new
    /// high-water mark would allocate inside a frame of play. A row of touching bodies on a floor, each made of a few
    /// spheres, makes about 1,300 contacts in one step (more than the busiest shipped level holds at once) at the cost
    /// of few bodies; cutting the row in the middle makes both halves' island searches walk half of it; then every
    /// shape and body leaves and a second step empties the wake list; last, bare bodies fill the island pool. The world
    /// holds nothing afterwards, so what plays next plays as in a new world (the solver's order does not follow the
    /// library's pooled objects).
    /// </summary>
    private void WarmUpLibraryPools()
    {
        // Our lists of colliders are searched with the type's default comparer, which the runtime makes by reflection
        // on first use (the first trigger switched off in the process): made now.
        _ = EqualityComparer<Collider>.Default;

        var substeps = _world.SubstepCount;
        _world.SubstepCount = 1;
        var floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(WarmUpBodies + 2f, 1f, 4f));
        floor.MotionType = MotionType.Static;
        floor.Position = new JVector(0f, -0.5f, 0f);
        var row = new JBody[WarmUpBodies];
        for (var i = 0; i < row.Length; i++)
        {
            // 0.9 apart, so that each body overlaps its neighbours and the floor.
            row[i] = _world.CreateRigidBody();
            for (var s = 0; s < WarmUpShapesPerBody; s++)
            {
                row[i].AddShape(new SphereShape(0.5f), MassInertiaUpdateMode.Preserve);
            }

            row[i].Position = new JVector((i - (row.Length / 2)) * 0.9f, 0.45f, 0f);
        }

        // On the worker threads: the first step there starts the library's threads, whose own start-up would
        // otherwise allocate in the middle of the first big demolition.
        _world.Step(WarmUpStep, true);

        RemoveShapes(row[row.Length / 2]);
        foreach (var body in row)
        {
            RemoveShapes(body);
            _world.Remove(body);
        }

        _world.Remove(floor);
        _world.Step(WarmUpStep, false);
        _world.SubstepCount = substeps;

        // Every body holds an island of its own while it is alone (parked bodies included), and a contact that goes
        // can split an island in two: the islands of bare bodies, made and removed, wait in the library's pool.
        var bare = new JBody[WarmUpIslands];
        for (var i = 0; i < bare.Length; i++)
        {
            bare[i] = _world.CreateRigidBody();
        }

        foreach (var body in bare)
        {
            _world.Remove(body);
        }
    }

    /// <summary>Islands the warm-up leaves in the library's pool: more bodies than the busiest shipped level holds.</summary>
    internal const int WarmUpIslands = 1024;

    private const float WarmUpStep = 0.02f;

    /// <summary>Ends a reservation made with <see cref="ReserveBodies"/>: its bodies are free for the next ones to join.</summary>
    internal void EndBodyReservation(int count) => _reservedBodies = Math.Max(0, _reservedBodies - Math.Max(0, count));

    /// <summary>
    /// Removes the parked bodies from the library's world, between scenes: a scene then starts on a world that holds
    /// nothing of the scene before, so a level plays the same whatever was played before it (the deterministic
    /// solver's order follows the library's bodies).
    /// </summary>
    internal void RemoveParkedBodies()
    {
        _reservedBodies = 0;
        while (!_disposed && _parkedBodies.TryPop(out var body))
        {
            body.BeginCollide -= _beginCollide;
            _world.Remove(body);
        }
    }

    /// <summary>
    /// A body of the given motion for the simulation: a parked one when there is one, else a new one. Either way it has
    /// no shapes, contacts or connections, our event handler and a cleared filter. A parked body wakes at the start of
    /// the next step (a new one is awake at once); <see cref="BodySimulation.Entering"/> hides that difference.
    /// </summary>
    private JBody TakeBody(MotionType motion)
    {
        var body = _parkedBodies.Count > _reservedBodies ? _parkedBodies.Pop() : NewBody();

        // From static, the library wakes the body and its island for the next step.
        var mark = LibraryCallBegins();
        body.MotionType = motion;
        LibraryCallEnded(mark);
        return body;
    }

    private JBody NewBody()
    {
        var mark = LibraryCallBegins();
        var body = _world.CreateRigidBody();
        LibraryCallEnded(mark);
        body.Tag = new BodyFilter();
        body.BeginCollide += _beginCollide;
        return body;
    }

    /// <summary>Takes a body out of the simulation, parking it for reuse (or removing it when enough are parked).</summary>
    private void ReleaseBody(JBody body)
    {
        if (_parkedBodies.Count >= MaxParkedBodies)
        {
            ((BodyFilter)body.Tag!).Owner = null;
            var removing = LibraryCallBegins();
            body.BeginCollide -= _beginCollide;
            _world.Remove(body);
            LibraryCallEnded(removing);
            return;
        }

        // Removing the shapes removes every contact of the body (each one is between two shapes) and wakes the
        // bodies it touched, as removing the body would.
        RemoveShapes(body);
        var mark = LibraryCallBegins();

        // Axes first: freeing them wakes the body, and the switch to static then sends it to sleep for good (it also
        // clears velocities and pending forces). Damping is not put back: a dynamic body gets its own before its first
        // step, and kinematic and static bodies do not use it.
        body.AllowedMotion = MotionAxes.All;
        body.MotionType = MotionType.Static;
        body.AffectedByGravity = true;
        body.Friction = _defaultFriction;
        body.Restitution = _defaultRestitution;
        body.SetMassInertia();

        // Asleep at once, alone in its island since the switch: the library would otherwise put it to sleep only in
        // the step after next, and a body taken again before that would be sent to sleep in its first step (awake
        // bodies are not woken again).
        if (body.Island.Bodies.Count == 1)
        {
            _world.ForceSleepIsland(body.Island);
        }

        LibraryCallEnded(mark);

        var filter = (BodyFilter)body.Tag!;
        filter.Layer = 0;
        filter.Uniform = false;
        filter.Owner = null;
        _parkedBodies.Push(body);
    }

    /// <summary>Removes every shape of a body; the library's own clear-all makes a set on each call.</summary>
    private void RemoveShapes(JBody body)
    {
        var mark = LibraryCallBegins();
        var shapes = body.Shapes;
        for (var i = shapes.Count - 1; i >= 0; i--)
        {
            body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }

        LibraryCallEnded(mark);
    }

    /// <summary>Adds a shape to a body, the mass and inertia left as they are.</summary>
    private void AddShape(JBody body, RigidBodyShape shape)
    {
        var mark = LibraryCallBegins();
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        LibraryCallEnded(mark);
    }
}
