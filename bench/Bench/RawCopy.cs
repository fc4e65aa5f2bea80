using Engine;
using Engine.Dynamics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bench;

/// <summary>
/// The physics library alone holding a copy of our world as it is now: every body (static scenery and the ground
/// included) with every solid shape (boxes, spheres, capsules, cylinders, hulls, placed shapes), mass, inertia,
/// velocities, damping, time and speeds at rest before sleeping, and the same world settings. Trigger shapes are left out: ours never lets them collide.
/// Kinematic bodies take our bodies' velocities before each step, as any game loop over the library must move them.
/// </summary>
internal sealed class RawCopy : IDisposable
{
    private readonly List<(RigidBody Raw, RigidBody Ours)> _kinematic = new();
    private readonly bool _allowWorkers;

    public RawCopy(PhysicsWorld physics)
    {
        var ours = physics.World;
        World = new World
        {
            SubstepCount = ours.SubstepCount,
            SolverIterations = ours.SolverIterations,
            AllowDeactivation = ours.AllowDeactivation,
            SolveMode = ours.SolveMode,
            Gravity = ours.Gravity,
            ThreadModel = ours.ThreadModel,
        };

        var triggers = new HashSet<ulong>();
        foreach (var c in SceneObject.FindAll<Collider>())
        {
            if (c.BuiltTrigger && c.Shape is { } shape)
            {
                triggers.Add(shape.ShapeId);
            }
        }

        foreach (var b in ours.RigidBodies)
        {
            // Bodies our world keeps parked for reuse (static, without shapes) are not part of the scene.
            if (ReferenceEquals(b, ours.NullBody) || (b.MotionType == MotionType.Static && b.Shapes.Count == 0))
            {
                continue;
            }

            var copy = World.CreateRigidBody();
            var solid = 0;
            foreach (var shape in b.Shapes)
            {
                if (!triggers.Contains(shape.ShapeId))
                {
                    copy.AddShape(Copy(shape), MassInertiaUpdateMode.Preserve);
                    solid++;
                }
            }

            Shapes += solid;
            copy.Position = b.Position;
            copy.Orientation = b.Orientation;
            copy.AffectedByGravity = b.AffectedByGravity;
            copy.Friction = b.Friction;
            copy.Restitution = b.Restitution;
            copy.MotionType = b.MotionType;
            if (b.MotionType == MotionType.Dynamic)
            {
                copy.SetMassInertia(b.InverseInertia, 1f / b.Mass, setAsInverse: true);
                copy.AllowedMotion = b.AllowedMotion;
                copy.Velocity = b.Velocity;
                copy.AngularVelocity = b.AngularVelocity;
                copy.Damping = b.Damping;
                copy.DeactivationTime = b.DeactivationTime;
                copy.DeactivationThreshold = b.DeactivationThreshold;
                copy.SetActivationState(b.IsActive);
            }
            else if (b.MotionType == MotionType.Kinematic)
            {
                _kinematic.Add((copy, b));
            }

            Bodies++;
        }

        _allowWorkers = physics.AllowMultithreading;
    }

    public World World { get; }

    public int Bodies { get; }

    public int Shapes { get; }

    /// <summary>One step of the library alone, threaded by the same rule as ours.</summary>
    public void Step(float dt)
    {
        foreach (var (raw, ours) in _kinematic)
        {
            raw.Velocity = ours.Velocity;
            raw.AngularVelocity = ours.AngularVelocity;
        }

        World.Step(dt, PhysicsWorld.StepsOnWorkers(World, _allowWorkers));
    }

    /// <summary>Dynamic bodies awake in <paramref name="world"/>: the pieces in flight.</summary>
    public static int ActiveDynamic(World world)
    {
        var n = 0;
        foreach (var b in world.RigidBodies)
        {
            n += b.IsActive && b.MotionType == MotionType.Dynamic ? 1 : 0;
        }

        return n;
    }

    public void Dispose() => World.Dispose();

    private static RigidBodyShape Copy(RigidBodyShape shape) => shape switch
    {
        BoxShape box => new BoxShape(box.Size),
        SphereShape sphere => new SphereShape(sphere.Radius),
        CapsuleShape capsule => new CapsuleShape(capsule.Radius, capsule.Length),
        CylinderShape cylinder => new CylinderShape(cylinder.Height, cylinder.Radius),
        PointCloudShape cloud => Shifted(cloud),
        TransformedShape placed => new TransformedShape(Copy(placed.OriginalShape), placed.Translation, placed.Transformation),
        _ => throw new NotSupportedException($"the raw copy has no rule for {shape.GetType().Name}"),
    };

    private static PointCloudShape Shifted(PointCloudShape cloud)
    {
        var copy = cloud.Clone();
        copy.Shift = cloud.Shift;
        return copy;
    }
}
